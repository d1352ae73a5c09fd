using Quorvex.CachedCompoent;
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// What a character carries: a count per item type. It picks up the items its channel reports, shows the
/// counts in the inventory view when it has one, and is emptied on retry and next level.
/// </summary>
public class KItemCollection : Behaviour
{
    public const string c_NothingToRemoveMessage = "Nothing to remove";
    public const string c_WrongAmountMessage = "Wrong amount number";
    public const string c_NoItemAssetMessage = "KItemCollection: the item has no m_ItemAsset, nothing is picked";
    public const string c_SaveSuffix = "inv";

    /// <summary>Set by <see cref="kui_Inventory.AttachToCharacter"/>; without one the counts are kept unseen.</summary>
    public kui_Inventory? m_InventoryUI;

    /// <summary>The channel on which item detections arrive, addressed to this object.</summary>
    public KSignalSensor? m_SigEvent;

    public KAudioParam? m_SoundPick;

    [NotAuthored]
    public SceneObject m_GO = null!;

    /// <summary>Count per type; an entry at 0 counts as absent.</summary>
    [NotAuthored]
    public Dictionary<KItemAsset, int> m_DicItemCount = new(ReferenceEqualityComparer.Instance);

    private KSignalListening _listening;
    private Action? _onReset;
    private KEventsManager? _events;

    protected override void Awake()
    {
        m_GO = SceneObject;
        m_DicItemCount = new Dictionary<KItemAsset, int>(ReferenceEqualityComparer.Instance);
    }

    protected override void Start()
    {
        _listening.Listen(m_SigEvent, m_GO, OnDetect);
        _events = KEventsManager.s_Instance;
        if (_events.IsAlive())
        {
            _onReset = RemoveAllItems;
            _events.m_OnMissonRetry.AddListener(_onReset);
            _events.m_OnMissonNextLevel.AddListener(_onReset);
        }
    }

    protected override void OnDestroy()
    {
        m_DicItemCount.Clear();
        _listening.Stop();
        if (_onReset is not null && _events.IsAlive())
        {
            _events.m_OnMissonRetry.RemoveListener(_onReset);
            _events.m_OnMissonNextLevel.RemoveListener(_onReset);
        }
        _onReset = null;
    }

    /// <summary>
    /// A pickable item reported on the channel is added, but only on a detection of an item whose object is
    /// active: a loss, or a report about an item already picked and put away, adds nothing.
    /// </summary>
    public void OnDetect(KSensorTarget _target, KSignalSensor.Info _info)
    {
        if (!_target.IsAlive() || _target.m_Type != KSensorTarget.TYPE.ITEM_PICK || !_info.m_IsDetected)
        {
            return;
        }
        var host = _target.mHost;
        var item = host.IsAlive() ? host.SceneObject.GetCachedComponent<KItemObject>() : null;
        if (!item.IsAlive() || !item.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        AddItem(item);
    }

    /// <summary>Adds the item's units, shows the new count, plays the pick sound and lets the item put itself away.</summary>
    public void AddItem(KItemObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var type = item.m_ItemAsset;
        if (!type.IsAlive())
        {
            Log.Error(c_NoItemAssetMessage, item.SceneObject);
            return;
        }
        m_DicItemCount.TryGetValue(type, out var count);
        count += item.m_Anount;
        m_DicItemCount[type] = count;
        if (m_InventoryUI.IsAlive())
        {
            m_InventoryUI.UpdateItem(type, count);
        }
        if (m_SoundPick.IsAlive())
        {
            m_SoundPick.Play(null);
        }
        item.OnPicked();
    }

    public bool HasItem(KItemAsset? itemAsset)
        => itemAsset is not null && m_DicItemCount.TryGetValue(itemAsset, out var count) && count > 0;

    /// <summary>Takes units away; more than are held leaves 0 with an error.</summary>
    public void RemoveItem(KItemAsset? itemAsset, int amount)
    {
        if (itemAsset is null || !m_DicItemCount.TryGetValue(itemAsset, out var count))
        {
            Log.Error(c_NothingToRemoveMessage, this);
            return;
        }
        count -= amount;
        if (count < 0)
        {
            Log.Error(c_WrongAmountMessage, this);
            count = 0;
        }
        m_DicItemCount[itemAsset] = count;
        if (!m_InventoryUI.IsAlive())
        {
            return;
        }
        if (count == 0)
        {
            m_InventoryUI.RemoveItem(itemAsset);
        }
        else
        {
            m_InventoryUI.UpdateItem(itemAsset, count);
        }
    }

    /// <summary>Every held type leaves the view and drops to 0; the entries stay.</summary>
    public void RemoveAllItems()
    {
        foreach (var (type, count) in m_DicItemCount)
        {
            if (count <= 0)
            {
                continue;
            }
            if (m_InventoryUI.IsAlive())
            {
                m_InventoryUI.RemoveItem(type);
            }
            m_DicItemCount[type] = 0;
        }
    }

    public string SaveName => string.Format("{0}{1}", (m_GO ?? SceneObject).Name, c_SaveSuffix);

    public void Save() => new KDictionarySaveLoad<KItemAsset, int>(m_DicItemCount).Save(SaveName);

    /// <summary>Replaces the counts with the saved ones and shows every loaded entry, one at 0 included.</summary>
    public void Load()
    {
        var loaded = new KDictionarySaveLoad<KItemAsset, int>(null).Load(SaveName);
        m_DicItemCount = new Dictionary<KItemAsset, int>(loaded, ReferenceEqualityComparer.Instance);
        if (!m_InventoryUI.IsAlive())
        {
            return;
        }
        m_InventoryUI.RemoveAll();
        foreach (var (type, count) in m_DicItemCount)
        {
            m_InventoryUI.UpdateItem(type, count);
        }
    }
}
