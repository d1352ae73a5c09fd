using Quorvex.Engine;
using Quorvex.Engine.Tweening;

/// <summary>
/// A tutorial tap: the finger moves onto a point, two rings grow there one after the other, and the finger
/// moves back; one pass lasts 2.5 s and repeats until hidden.
/// </summary>
public class KFingerPoint : Behaviour
{
    public const string c_PauseMessage = "Pause";
    public const string c_ResumeMessage = "Resume";
    public const float c_StepSeconds = 0.5f;

    /// <summary>Where the finger rests: this far below, left of and before the tapped point.</summary>
    public static readonly Vector3 c_RestOffset = new(0.5f, 0.5f, 0.5f);

    /// <summary>The finger picture.</summary>
    public Transform? m_Finger;

    /// <summary>The two ring pictures.</summary>
    public Transform? m_Circle1;

    public Transform? m_Circle2;

    [NotAuthored]
    public Sequence? m_SeqFinger;

    /// <summary>The rings' scale when they appear.</summary>
    [NotAuthored]
    public Vector3 m_initCircleScale = new(0.1f);

    [NotAuthored]
    public SceneObject? m_SceneObject;

    [NotAuthored]
    public Transform? m_Trans;

    protected override void Awake()
    {
        m_SceneObject = SceneObject;
        m_Trans = Transform;
    }

    protected override void Start() => m_initCircleScale = new Vector3(0.1f);

    protected override void OnDestroy()
    {
        m_SeqFinger?.Kill();
        m_SeqFinger = null;
    }

    /// <summary>Starts the tap loop at the world position <paramref name="pos"/>.</summary>
    public void TapAnimation(Vector3 pos)
    {
        SceneObject.SetActive(true);
        SetActive(m_Circle1, false);
        SetActive(m_Circle2, false);
        m_SeqFinger?.Kill();
        m_SeqFinger = null;
        if (!m_Finger.IsAlive() || !m_Circle1.IsAlive() || !m_Circle2.IsAlive())
        {
            return;
        }
        var finger = m_Finger;
        var ring1 = m_Circle1;
        var ring2 = m_Circle2;
        var initPos = pos - c_RestOffset;
        finger.Position = initPos;
        m_SeqFinger = Tweens.Sequence()
            .AppendCallback(() =>
            {
                Transform.Position = pos;
                finger.Position = initPos;
            })
            .Append(finger.TweenPosition(pos, c_StepSeconds))
            .AppendCallback(() =>
            {
                ring1.LocalScale = m_initCircleScale;
                ring1.SceneObject.SetActive(true);
            })
            .Append(ring1.TweenScale(0.5f, c_StepSeconds))
            .AppendCallback(() =>
            {
                ring2.LocalScale = m_initCircleScale;
                ring2.SceneObject.SetActive(true);
            })
            .Append(ring1.TweenScale(1f, c_StepSeconds))
            .Join(ring2.TweenScale(0.5f, c_StepSeconds))
            .AppendCallback(() => ring1.SceneObject.SetActive(false))
            .Append(ring2.TweenScale(1f, c_StepSeconds))
            .AppendCallback(() => ring2.SceneObject.SetActive(false))
            .Append(finger.TweenPosition(initPos, c_StepSeconds))
            .SetLoops(-1)
            .SetAutoKill(false);
        m_SeqFinger.Play();
    }

    public void OnPauseSequence()
    {
        Log.Error(c_PauseMessage, this);
        m_SeqFinger?.Pause();
    }

    public void OnResumeSequence()
    {
        Log.Error(c_ResumeMessage, this);
        m_SeqFinger?.Play();
    }

    public void Hide()
    {
        m_SeqFinger?.Pause();
        SceneObject.SetActive(false);
    }

    private static void SetActive(Transform? t, bool active)
    {
        if (t.IsAlive())
        {
            t.SceneObject.SetActive(active);
        }
    }
}
