using Quorvex.Engine;

/// <summary>
/// Counts whole seconds of game time from <see cref="m_InitValue"/> towards <see cref="m_EndValue"/>, one step
/// a second starting one second after it starts (or restarts), raising <see cref="m_OnUpdateValue"/> at every
/// step. On reaching the end value it disables itself and raises <see cref="m_OnReachTime"/>; a counter whose
/// start and end are equal reaches at once.
/// </summary>
public class KTimerSeconds : Behaviour
{
    public const float c_StepSeconds = 1f;

    public int m_InitValue;

    public int m_EndValue;

    /// <summary>The current count.</summary>
    [NotAuthored]
    public int m_Value;

    /// <summary>Game time of the last step (or of the start).</summary>
    [NotAuthored]
    public float m_LastTime;

    /// <summary>Raised when the end value is reached; editor-set handlers stay.</summary>
    public ComponentEvent m_OnReachTime = new();

    /// <summary>Raised with the new count at every step; editor-set handlers stay.</summary>
    public ComponentEvent<int> m_OnUpdateValue = new();

    protected override void Awake()
    {
        m_OnReachTime ??= new ComponentEvent();
        m_OnUpdateValue ??= new ComponentEvent<int>();
    }

    protected override void Start() => Begin();

    protected override void Update()
    {
        var now = Time.Seconds;
        if (now - m_LastTime >= c_StepSeconds)
        {
            m_LastTime = now;
            Tick();
        }
    }

    /// <summary>Counts again from <see cref="m_InitValue"/>, enabled.</summary>
    public void Restart()
    {
        Enabled = true;
        Begin();
    }

    /// <summary>One step towards the end value.</summary>
    public void Tick()
    {
        m_Value += m_InitValue < m_EndValue ? 1 : -1;
        Report();
    }

    private void Begin()
    {
        m_Value = m_InitValue;
        m_LastTime = Time.Seconds;
        if (m_InitValue == m_EndValue)
        {
            Report();
        }
    }

    private void Report()
    {
        m_OnUpdateValue.Invoke(m_Value);
        if (m_Value == m_EndValue)
        {
            Enabled = false;
            m_OnReachTime.Invoke();
        }
    }
}
