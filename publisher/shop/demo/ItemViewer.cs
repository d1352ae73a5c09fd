/*
 * Waits hidden for Shop.itemUnlocked: Start subscribes and then deactivates the object, and
 * OnItemUnlocked puts in the icon and shows it through SetVisible, which Close uses to hide it
 * again.
 */
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Shop.UI.Demo;

/// <summary>A pop-up that shows an item once it is fully unlocked; hidden from its start until then.</summary>
public class ItemViewer : Behaviour
{
    public Image? image;

    [NotAuthored]
    public CanvasGroup? canvasGroup;

    /// <summary>
    /// Set once Start has subscribed, so OnDestroy unsubscribes only a handler that was added.
    /// </summary>
    private bool _listening;

    protected override void Start()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        Shop.itemUnlocked += OnItemUnlocked;
        _listening = true;
        // Deactivating does not unsubscribe, so OnItemUnlocked can still run and show the object
        // again.
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _listening = false;
            Shop.itemUnlocked -= OnItemUnlocked;
        }
    }

    public void SetVisible(bool isVisible)
    {
        SceneObject.SetActive(isVisible);
        if (canvasGroup.IsAlive())
        {
            canvasGroup.Alpha = isVisible ? 1f : 0f;
            canvasGroup.Interactable = isVisible;
            canvasGroup.BlocksRaycasts = isVisible;
        }
    }

    /// <summary>A button's action.</summary>
    public void Close() => SetVisible(false);

    private void OnItemUnlocked(Item item, bool autoSelect)
    {
        // A step that leaves the item short of its maximum shows nothing.
        if (item is null || !item.IsMaxedOut)
        {
            return;
        }
        if (image.IsAlive())
        {
            image.Sprite = item.Icon;
        }
        SetVisible(true);
    }
}
