using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.Services;
using Quorvex.Engine.UI;

/// <summary>
/// Shows the device's available memory in whole mebibytes, in test mode only. Asking the system is slow, so it
/// asks at most once per <see cref="m_IntervalUpdate"/> seconds.
/// </summary>
public class kui_MEM : Behaviour
{
    public const string c_StartText = "Mem";
    public const long c_BytesPerMebibyte = 1_048_576;

    public Label? m_TxtMem;
    public float m_IntervalUpdate = 10f;

    [NotAuthored]
    public float m_LastTime;

    /// <summary>Available memory in whole mebibytes.</summary>
    public static float GetMem() => Platform.AvailableMemoryBytes / c_BytesPerMebibyte;

    protected override void Start()
    {
        SetText(c_StartText);
        SceneObject.SetActive(KTestManager.m_TestMode);
    }

    protected override void Update()
    {
        var now = Time.Seconds;
        if (m_LastTime != 0f && now - m_LastTime < m_IntervalUpdate)
        {
            return;
        }
        SetText(string.Format(CultureInfo.InvariantCulture, "M={0}", GetMem()));
        m_LastTime = now;
    }

    private void SetText(string text)
    {
        if (m_TxtMem is not null)
        {
            m_TxtMem.Text = text;
        }
    }
}
