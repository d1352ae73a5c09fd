using Quorvex.Engine;

/// <summary>
/// The concrete culling client: per band, switches its object on or off by raising its active or inactive
/// event, following the camera's view, the band, or both, as its settings say.
/// </summary>
public class KCullingObject : KCullingClientBase
{
    public enum AFFECT_TYPE
    {
        /// <summary>Follow visibility.</summary>
        CamFrustum = 0,

        /// <summary>Follow the band only.</summary>
        CamDistance = 1,

        /// <summary>Both.</summary>
        CamFrustumDistance = 2,
    }

    public const string c_CloseActiveMessage = "CamDistance - Active=true";

    public INVISIBLE_RANGE m_InvisibleRange = INVISIBLE_RANGE.OVER;
    public AFFECT_TYPE m_AffectInCloseRange = AFFECT_TYPE.CamDistance;
    public AFFECT_TYPE m_AffectInOtherRange = AFFECT_TYPE.CamFrustumDistance;

    /// <summary>The affect type of the last reaction.</summary>
    [NotAuthored]
    public AFFECT_TYPE m_AffectType;

    public override void OnCloseDistance()
    {
        base.OnCloseDistance();
        if (!m_AllowCulling)
        {
            return;
        }
        m_AffectType = m_AffectInCloseRange;
        if (m_AffectType == AFFECT_TYPE.CamDistance)
        {
            if (m_ShowLog)
            {
                Log.Info(Name + c_CloseActiveMessage, this);
            }
            SetActive(true);
            return;
        }
        SetActive(m_IsVisible);
    }

    public override void OnMediumDistance()
    {
        base.OnMediumDistance();
        if (!m_AllowCulling)
        {
            return;
        }
        ApplyOtherRange(offHere: m_InvisibleRange == INVISIBLE_RANGE.MEDIUM);
    }

    public override void OnFarDistance()
    {
        base.OnFarDistance();
        if (!m_AllowCulling)
        {
            return;
        }
        ApplyOtherRange(offHere: m_InvisibleRange != INVISIBLE_RANGE.OVER);
    }

    /// <summary>Outside the near band: show or hide by the affect type used there.</summary>
    private void ApplyOtherRange(bool offHere)
    {
        m_AffectType = m_AffectInOtherRange;
        switch (m_AffectType)
        {
            case AFFECT_TYPE.CamFrustum:
                SetActive(m_IsVisible);
                break;
            case AFFECT_TYPE.CamDistance:
                SetActive(!offHere);
                break;
            default:
                SetActive(!offHere && m_IsVisible);
                break;
        }
    }

    public override void OnOverDistance()
    {
        base.OnOverDistance();
        if (!m_AllowCulling)
        {
            return;
        }
        m_AffectType = m_AffectInOtherRange;
        SetActive(false);
    }
}
