using Quorvex.Engine;

namespace Ostrel.Shop.Demo;

/// <summary>A demo character that wears the item selected in its category: a copy of the item's 3D preview.</summary>
public class FakePlayer : Behaviour
{
    /// <summary>The shop category whose selection this player wears.</summary>
    public int category;

    /// <summary>The name of the worn item's material, for display.</summary>
    [NotAuthored]
    public string data = string.Empty;

    [NotAuthored]
    public Item? currentItem;

    [NotAuthored]
    public SceneObject? playerInstance;

    protected override void Start()
    {
        if (Shop.IsInit && category >= 0 && category < Shop.GetCategories().Count && Shop.GetSelectedItem(category) is { } item)
        {
            UpdateDisplayedItem(item);
        }
    }

    public void UpdateDisplayedItem(Item item)
    {
        currentItem = item;
        if (playerInstance.IsAlive())
        {
            Destroy(playerInstance);
        }
        playerInstance = null;
        if (item?.Preview3D is { } preview)
        {
            playerInstance = Instantiate(preview, Transform);
            playerInstance.SetActive(true);
        }
        if (item?.config is ItemConfigCustom { material: { } material })
        {
            data = material.Name;
        }
    }
}
