using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.UI;

/// <summary>Shows the average frame rate over the last interval of game time on the label of its object.</summary>
public class kui_FPS : Behaviour
{
    public float m_TimeUIUpdate = 2f;

    [NotAuthored]
    public Label? m_TxtFPS;

    [NotAuthored]
    public float m_LastTime;

    [NotAuthored]
    public int m_FrameCount;

    protected override void Awake() => m_TxtFPS = GetComponent<Label>();

    protected override void Update()
    {
        m_FrameCount++;
        var now = Time.Seconds;
        if (now - m_LastTime < m_TimeUIUpdate)
        {
            return;
        }
        m_LastTime = now;
        if (m_TxtFPS is not null)
        {
            m_TxtFPS.Text = ((int)(m_FrameCount / m_TimeUIUpdate)).ToString(CultureInfo.InvariantCulture);
        }
        m_FrameCount = 0;
    }
}
