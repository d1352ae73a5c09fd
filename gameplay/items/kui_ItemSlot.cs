/*
 * Holds one item type for the inventory view, which finds a free slot through IsEmptySlot, fills
 * it with UpdateItem and frees it with RemoveItem. Whether a slot is free depends on m_ItemAsset
 * alone, not on the object being active.
 */
using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Vandrel;

/// <summary>One inventory slot: visible exactly while it shows an item type, with its icon and count.</summary>
public class kui_ItemSlot : Behaviour
{
    [NotAuthored]
    public KItemAsset? m_ItemAsset;

    public Image? m_ItemImage;

    public Label? m_TxtAmount;

    [NotAuthored]
    public SceneObject m_GO = null!;

    protected override void Awake()
    {
        m_GO = SceneObject;
        m_GO.SetActive(false);
    }

    public void UpdateItem(KItemAsset itemAsset, int amount)
    {
        m_ItemAsset = itemAsset;
        if (m_ItemImage.IsAlive())
        {
            m_ItemImage.OverrideSprite = itemAsset.m_Sprite;
        }
        if (m_TxtAmount.IsAlive())
        {
            // An amount of 0 is shown as "0" and the slot stays taken until RemoveItem clears the
            // type.
            m_TxtAmount.Text = amount.ToString(CultureInfo.InvariantCulture);
        }
        (m_GO ?? SceneObject).SetActive(true);
    }

    public void RemoveItem()
    {
        m_ItemAsset = null;
        if (m_ItemImage.IsAlive())
        {
            m_ItemImage.OverrideSprite = null;
        }
        (m_GO ?? SceneObject).SetActive(false);
    }

    public bool IsEmptySlot() => m_ItemAsset is null;
}
