using Quorvex.Engine.UI;

/// <summary>Fills an image with the part of the count done (or, with <see cref="m_Inverse"/>, the part left).</summary>
public class KTimerUpdateImage : KTimerUpdateForUI
{
    /// <summary>The top, for a full-circle or half-circle radial fill.</summary>
    public const int c_FillOriginTop = 2;

    public Image? m_Image;

    public bool m_Inverse;

    protected override void Start()
    {
        if (m_Image is not null)
        {
            m_Image.FillOrigin = c_FillOriginTop;
        }
    }

    public override void UpdateUI(int _value)
    {
        if (m_Image is null || m_Timer is null)
        {
            return;
        }
        var span = m_Timer.m_EndValue - m_Timer.m_InitValue;
        // The part left; none when start and end are equal (such a count is over as it starts).
        var left = span == 0 ? 0f : (m_Timer.m_EndValue - _value) / (float)span;
        m_Image.FillAmount = m_Inverse ? left : 1f - left;
    }
}
