using System.Runtime.CompilerServices;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Meta;

/// <summary>
/// A view that shows players' shares of a whole as coloured slots stacked one after another. Shares are shown
/// from <see cref="c_RefreshRate"/> seconds after <see cref="Show"/> on, every late frame, until <see cref="Hide"/>.
/// A handle is the slot's index; a released handle leaves an empty entry that the next registration takes.
/// </summary>
public abstract class PercentView<T> : View<T> where T : Component
{
    public const float c_RefreshRate = 0.2f;

    /// <summary>The bar or circle the slots are created under.</summary>
    public RectTransform? m_Background;

    /// <summary>One slot: a rectangle with an image.</summary>
    public SceneObject? m_PlayerSlot;

    [NotAuthored]
    public List<PlayerSlot?>? m_PlayerSlots;

    [NotAuthored]
    public bool m_IsRefreshing;

    [NotAuthored]
    public float m_RefreshTime;

    public override void Show([CallerFilePath] string callerFilePath = "")
    {
        base.Show(callerFilePath);
        m_IsRefreshing = true;
        m_RefreshTime = Time.Seconds;
    }

    public override void Hide()
    {
        base.Hide();
        m_IsRefreshing = false;
    }

    /// <summary>Adds a slot of <paramref name="_Color"/> with share 0 and returns its handle.</summary>
    public int RegisterPlayer(Color _Color)
    {
        m_PlayerSlots ??= [];
        var slot = new PlayerSlot(_Color);
        if (!m_PlayerSlot.IsAlive() || !m_Background.IsAlive())
        {
            Log.Error($"Percent view '{SceneObject.Path}' needs its background and slot template; the player's slot is not drawn.", this);
        }
        else
        {
            var instance = Instantiate(m_PlayerSlot, m_Background);
            instance.SetActive(true);
            slot.m_Transform = instance.Transform as RectTransform;
            slot.m_Image = instance.GetComponentInChildren<Image>(includeInactive: true);
            if (slot.m_Image is not null)
            {
                slot.m_Image.Color = _Color;
            }
            m_Background.SetAsFirstSibling();
        }
        for (var i = 0; i < m_PlayerSlots.Count; i++)
        {
            if (m_PlayerSlots[i] is null)
            {
                m_PlayerSlots[i] = slot;
                return i;
            }
        }
        m_PlayerSlots.Add(slot);
        return m_PlayerSlots.Count - 1;
    }

    /// <summary>Destroys the slot's object and frees its handle.</summary>
    public void UnregisterPlayer(int _Index)
    {
        if (SlotAt(_Index, nameof(UnregisterPlayer)) is not { } slot)
        {
            return;
        }
        if (slot.m_Transform.IsAlive())
        {
            Destroy(slot.m_Transform.SceneObject);
        }
        m_PlayerSlots![_Index] = null;
    }

    /// <summary>Stores the player's share; it shows at the next refresh.</summary>
    public void UpdatePlayer(int _Index, float _Percent)
    {
        if (SlotAt(_Index, nameof(UpdatePlayer)) is not { } slot)
        {
            return;
        }
        if (!float.IsFinite(_Percent))
        {
            Log.Error($"Percent view '{SceneObject.Path}': share {_Percent} of player {_Index} is not a number; it keeps {slot.m_Percent}.", this);
            return;
        }
        slot.m_Percent = _Percent;
    }

    /// <summary>Shows one slot; <paramref name="_Percent"/> is the sum of the shares of the slots before it.</summary>
    public virtual void RefreshSlot(PlayerSlot _Slot, float _Percent)
    {
        if (_Slot.m_Image.IsAlive())
        {
            _Slot.m_Image.FillAmount = _Slot.m_Percent;
        }
    }

    protected override void LateUpdate()
    {
        if (!m_IsRefreshing || m_PlayerSlots is null || m_PlayerSlots.Count == 0 || Time.Seconds - m_RefreshTime < c_RefreshRate)
        {
            return;
        }
        var sum = 0f;
        foreach (var slot in m_PlayerSlots)
        {
            if (slot is null)
            {
                continue;
            }
            RefreshSlot(slot, sum);
            sum += slot.m_Percent;
        }
    }

    private PlayerSlot? SlotAt(int index, string operation)
    {
        if (m_PlayerSlots is null || index < 0 || index >= m_PlayerSlots.Count || m_PlayerSlots[index] is null)
        {
            Log.Warning($"Percent view '{SceneObject.Path}': {operation} with handle {index}, which no player holds; nothing changes.", this);
            return null;
        }
        return m_PlayerSlots[index];
    }

    /// <summary>One player's slot: colour, share, and the rectangle and image that show it.</summary>
    public class PlayerSlot
    {
        public Color m_Color;
        public float m_Percent;
        public RectTransform? m_Transform;
        public Image? m_Image;

        public PlayerSlot(Color m_Color)
        {
            this.m_Color = m_Color;
        }

        public PlayerSlot(Color m_Color, float m_Percent, RectTransform? m_Transform, Image? m_Image)
        {
            this.m_Color = m_Color;
            this.m_Percent = m_Percent;
            this.m_Transform = m_Transform;
            this.m_Image = m_Image;
        }
    }
}
