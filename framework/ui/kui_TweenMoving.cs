using Quorvex.Engine;
using Quorvex.Engine.Tweening;
using Quorvex.Engine.UI;

/// <summary>
/// Slides the view in from <see cref="m_StartPos"/> to where it stood when created, then punches it a tenth of
/// the way on and shakes its scale; slides it back to the start rectangle to hide it. The view stands at the
/// start rectangle, hidden, from its creation on.
/// </summary>
public class kui_TweenMoving : kui_TweenBase
{
    public const string c_ShowUI = "ShowUI";
    public const string c_HideUI = "HideUI";
    public const string c_NoStartMessage = "m_StartPos NULL, the view slides from where it stands: ";
    public const float c_DirectionEpsilon = 0.00001f;
    public const float c_PunchFactor = 0.1f;

    /// <summary>Where the view comes from and goes to.</summary>
    public RectTransform? m_StartPos;

    /// <summary>Seconds of the slide.</summary>
    public float m_Duration = 0.2f;

    /// <summary>Played when a show starts; a missing one is taken from the resource "ShowUI".</summary>
    public KAudioParam? m_AudioShow;

    /// <summary>Played when a hide starts; a missing one is taken from the resource "HideUI".</summary>
    public KAudioParam? m_AudioHide;

    [NotAuthored]
    public Vector3 m_OriginPos;

    [NotAuthored]
    public Vector3 m_DirectionNormal;

    [NotAuthored]
    public Vector3 m_PunchForce;

    protected override void Awake()
    {
        base.Awake();
        m_AudioShow ??= Resources.Load<KAudioParam>(c_ShowUI);
        m_AudioHide ??= Resources.Load<KAudioParam>(c_HideUI);
        var rect = m_RectTrans;
        if (rect is null)
        {
            return;
        }
        if (!m_StartPos.IsAlive())
        {
            Log.Error(c_NoStartMessage + SceneObject.Name, this);
        }
        rect.ForceUpdateRectTransforms();
        m_OriginPos = rect.Position;
        var start = StartPosition();
        rect.Position = start;
        var d = m_OriginPos - start;
        var length = d.Length();
        m_DirectionNormal = length > c_DirectionEpsilon ? d / length : Vector3.Zero;
        m_PunchForce = length * m_DirectionNormal * c_PunchFactor;
        BuildSequences(rect, start);
        HideAfterCreation();
    }

    public override void ShowTransition(Action? _onComplete) => StartShowSequence(_onComplete);

    public override void HideTransition(Action? _onComplete) => StartHideSequence(_onComplete);

    /// <summary>At its place, visible.</summary>
    public override void ShowInstant()
    {
        base.ShowInstant();
        if (m_RectTrans.IsAlive())
        {
            m_RectTrans.Position = m_OriginPos;
        }
    }

    /// <summary>At the start rectangle, hidden.</summary>
    public override void HideInstant()
    {
        base.HideInstant();
        if (m_RectTrans.IsAlive())
        {
            m_RectTrans.Position = StartPosition();
        }
    }

    private Vector3 StartPosition()
    {
        if (!m_StartPos.IsAlive())
        {
            return m_OriginPos;
        }
        m_StartPos.ForceUpdateRectTransforms();
        return m_StartPos.Position;
    }

    private void BuildSequences(RectTransform rect, Vector3 hideEnd)
    {
        m_SeqShow = KeptSequence()
            .AppendCallback(() =>
            {
                RevealView();
                PlaySound(m_AudioShow);
                rect.Position = StartPosition();
            })
            .Append(rect.TweenPosition(m_OriginPos, m_Duration))
            .Append(rect.ShakeScale(0.1f, 0.1f, 10, 90f, fadeOut: true))
            .Join(rect.PunchPosition(m_PunchForce, 0.5f, 8, 1f))
            .AppendCallback(EndShow);
        m_SeqShow.Pause();

        m_SeqHide = KeptSequence()
            .AppendCallback(() =>
            {
                PlaySound(m_AudioHide);
                rect.Position = m_OriginPos;
            })
            .Append(rect.TweenPosition(hideEnd, m_Duration))
            .AppendCallback(EndHide);
        m_SeqHide.Pause();
    }
}
