/*
 * Keeps a derived display's UpdateUI subscribed to the step event of the timer beside it, from
 * creation until destruction.
 */
using Quorvex.Engine;

/// <summary>A display of the <see cref="KTimerSeconds"/> on its object, updated at every step of the count.</summary>
public abstract class KTimerUpdateForUI : Behaviour
{
    public const string c_NoTimerMessage = "m_Timer NULL, needs a KTimerSeconds on its object: ";

    [NotAuthored]
    public KTimerSeconds? m_Timer;

    private Action<int>? _update;

    protected override void Awake()
    {
        m_Timer = GetComponent<KTimerSeconds>();
        if (m_Timer is null)
        {
            Log.Error(c_NoTimerMessage + SceneObject.Name, this);
            return;
        }
        _update = UpdateUI;
        m_Timer.m_OnUpdateValue.AddListener(_update);
    }

    protected override void OnDestroy()
    {
        if (m_Timer.IsAlive() && _update is not null)
        {
            m_Timer.m_OnUpdateValue.RemoveListener(_update);
        }
    }

    /// <summary>
    /// Counting from 10 to 0, the first call gets 9, because the timer reports its starting value
    /// only when that equals the end value.
    /// </summary>
    public abstract void UpdateUI(int _value);
}
