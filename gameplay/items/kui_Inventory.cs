using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Vandrel;

/// <summary>
/// The inventory view of the first scene: a fixed row of slots, each showing one item type with its count.
/// The slot grid lays out always-active cells, each holding one <see cref="kui_ItemSlot"/>, so that a slot
/// emptying does not move the others.
/// </summary>
public class kui_Inventory : Behaviour
{
    public const string c_NotHasItemMessage = "Not has item to remove";
    public const string c_NoFreeSlotMessage = "No free item slot, not shown: ";
    public const string c_NoCollectionMessage = "kui_Inventory.AttachToCharacter: the character has no KItemCollection";
    public const string c_NoCharacterMessage = "kui_Inventory.AttachToCharacter: no character";

    public static kui_Inventory? s_Instance;

    /// <summary>Background of one slot.</summary>
    public Template? m_ItemSlotBack;

    /// <summary>One cell holding a <see cref="kui_ItemSlot"/>.</summary>
    public Template? m_ItemSlot;

    public int m_MaxItemSlot = 4;

    public kui_ItemSlot?[] m_ArrItemSlot = [];

    [NotAuthored]
    public Dictionary<KItemAsset, kui_ItemSlot> m_DicItems = new(ReferenceEqualityComparer.Instance);

    public Vector2 m_CellSize = new(100f, 100f);

    public Vector2 m_Spacing = new(10f, 10f);

    public GridLayoutGroup? m_gridLayoutBackground;

    public GridLayoutGroup? m_gridLayoutSlotList;

    // Types already reported as finding no free slot, so that each is logged once.
    private readonly HashSet<KItemAsset> _reportedNoSlot = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Registers as the instance; a view whose content left the slots empty collects them from its children
    /// and, finding none, generates them from the templates.
    /// </summary>
    protected override void Awake()
    {
        var instance = s_Instance!;
        if (KSingleTone.Create(ref instance, this, false))
        {
            return;
        }
        s_Instance = instance;
        m_DicItems = new Dictionary<KItemAsset, kui_ItemSlot>(ReferenceEqualityComparer.Instance);
        if (!HasSlots())
        {
            OnValidate();
            if (!HasSlots() && m_ItemSlot is not null)
            {
                GenerateItemSlot();
            }
        }
        ApplyGridSizes();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }

    /// <summary>The view's editor refresh: the slots become every slot among the children, and the grids take the cell size and spacing.</summary>
    public void OnValidate()
    {
        m_ArrItemSlot = GetComponentsInChildren<kui_ItemSlot>(includeInactive: true);
        ApplyGridSizes();
    }

    /// <summary>Destroys every child of both grids at once (last first), then makes the slot backgrounds and slots anew.</summary>
    public void GenerateItemSlot()
    {
        ClearChildren(m_gridLayoutBackground);
        ClearChildren(m_gridLayoutSlotList);
        for (var i = 0; i < m_MaxItemSlot; i++)
        {
            if (m_ItemSlotBack is not null && m_gridLayoutBackground.IsAlive())
            {
                Instantiate(m_ItemSlotBack, m_gridLayoutBackground.Transform);
            }
        }
        for (var i = 0; i < m_MaxItemSlot; i++)
        {
            if (m_ItemSlot is not null)
            {
                Instantiate(m_ItemSlot, m_gridLayoutSlotList.IsAlive() ? m_gridLayoutSlotList.Transform : Transform);
            }
        }
        OnValidate();
    }

    /// <summary>Makes the view show the counts of the character's collection.</summary>
    public void AttachToCharacter(KLocomotion? loco)
    {
        if (!loco.IsAlive())
        {
            Log.Error(c_NoCharacterMessage, this);
            return;
        }
        var collection = loco.SceneObject.GetCachedComponent<KItemCollection>();
        if (!collection.IsAlive())
        {
            Log.Error(c_NoCollectionMessage, loco.SceneObject);
            return;
        }
        collection.m_InventoryUI = this;
    }

    /// <summary>
    /// Shows a type with an amount: in the slot already showing it, else in the first empty slot. A type that
    /// finds no free slot shows nothing and is logged once.
    /// </summary>
    public void UpdateItem(KItemAsset itemAsset, int amount)
    {
        ArgumentNullException.ThrowIfNull(itemAsset);
        if (!m_DicItems.TryGetValue(itemAsset, out var slot) || !slot.IsAlive())
        {
            slot = FirstEmptySlot();
            if (slot is null)
            {
                if (_reportedNoSlot.Add(itemAsset))
                {
                    Log.Error(c_NoFreeSlotMessage + itemAsset.Name, this);
                }
                return;
            }
            m_DicItems[itemAsset] = slot;
        }
        slot.UpdateItem(itemAsset, amount);
    }

    public void RemoveItem(KItemAsset itemAsset)
    {
        if (itemAsset is null || !m_DicItems.Remove(itemAsset, out var slot))
        {
            Log.Error(c_NotHasItemMessage, this);
            return;
        }
        if (slot.IsAlive())
        {
            slot.RemoveItem();
        }
    }

    public void RemoveAll()
    {
        foreach (var slot in m_DicItems.Values)
        {
            if (slot.IsAlive())
            {
                slot.RemoveItem();
            }
        }
        m_DicItems.Clear();
        _reportedNoSlot.Clear();
    }

    private kui_ItemSlot? FirstEmptySlot()
    {
        foreach (var slot in m_ArrItemSlot)
        {
            if (slot.IsAlive() && slot.IsEmptySlot())
            {
                return slot;
            }
        }
        return null;
    }

    private bool HasSlots()
    {
        foreach (var slot in m_ArrItemSlot)
        {
            if (slot.IsAlive())
            {
                return true;
            }
        }
        return false;
    }

    private void ApplyGridSizes()
    {
        foreach (var grid in (ReadOnlySpan<GridLayoutGroup?>)[m_gridLayoutBackground, m_gridLayoutSlotList])
        {
            if (grid.IsAlive())
            {
                grid.CellSize = m_CellSize;
                grid.Spacing = m_Spacing;
            }
        }
    }

    private static void ClearChildren(GridLayoutGroup? grid)
    {
        if (!grid.IsAlive())
        {
            return;
        }
        var trans = grid.Transform;
        for (var i = trans.ChildCount - 1; i >= 0; i--)
        {
            DestroyImmediate(trans.GetChild(i).SceneObject);
        }
    }
}
