/*
 * Start builds one reusable slide from the foreground's resting place to the background's and
 * hooks Press and Release to the button on the same object. Press replays the slide from its
 * beginning, while Release halts it and writes the stored resting place back. OnDestroy kills the
 * slide and unhooks both handlers.
 */
using Quorvex.Engine;
using Quorvex.Engine.Tweening;
using Quorvex.Engine.UI;

/// <summary>
/// The pressed look of a two-layer button: on pointer down the foreground slides onto the background in 0.1 s;
/// on pointer up it is back at its place at once.
/// </summary>
public class kui_ButtonPressAnimation : Behaviour
{
    public const float c_PressSeconds = 0.1f;
    public const string c_NoPartsMessage = "kui_ButtonPressAnimation needs m_rectTransBackground, m_rectTransForeground and a kui_Button: ";

    public RectTransform? m_rectTransBackground;

    public RectTransform? m_rectTransForeground;

    [NotAuthored]
    public Sequence? m_SeqPress;

    [NotAuthored]
    public Vector3 m_OriginPos;

    [NotAuthored]
    public kui_Button? m_Button;

    /// <summary>
    /// Kept in fields so that OnDestroy removes the same delegates that Start added.
    /// </summary>
    private Action? _press;
    private Action? _release;

    protected override void Start()
    {
        m_Button = GetComponent<kui_Button>();
        if (!m_rectTransForeground.IsAlive() || !m_rectTransBackground.IsAlive() || m_Button is null)
        {
            Log.Error(c_NoPartsMessage + SceneObject.Name, this);
            return;
        }
        m_OriginPos = m_rectTransForeground.LocalPosition;
        // The target is read once, here, so moving the background later does not change the slide.
        // Without SetAutoKill(false) the sequence would be gone after the first press.
        m_SeqPress = Tweens.Sequence()
            .Append(m_rectTransForeground.TweenLocalPosition(m_rectTransBackground.LocalPosition, c_PressSeconds))
            .SetAutoKill(false);
        m_SeqPress.Pause();
        _press = Press;
        _release = Release;
        m_Button.mOnPointerDown.AddListener(_press);
        m_Button.mOnPointerUp.AddListener(_release);
    }

    protected override void OnDestroy()
    {
        m_SeqPress?.Kill();
        m_SeqPress = null;
        if (m_Button.IsAlive())
        {
            if (_press is not null)
            {
                m_Button.mOnPointerDown.RemoveListener(_press);
            }
            if (_release is not null)
            {
                m_Button.mOnPointerUp.RemoveListener(_release);
            }
        }
    }

    public void Press() => m_SeqPress?.Restart();

    public void Release()
    {
        // Paused before the position is written, or a slide still running would move the
        // foreground again: a release at 0.05 s stops it half-way.
        m_SeqPress?.Pause();
        if (m_rectTransForeground.IsAlive())
        {
            m_rectTransForeground.LocalPosition = m_OriginPos;
        }
    }
}
