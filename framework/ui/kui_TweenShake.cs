/*
 * Awake builds two kept sequences that the base class restarts, and their closing callbacks,
 * EndShow and EndHide, raise the events and run the caller's action. Without a rectangle both stay
 * null, and the base then completes each transition at once.
 */
using Quorvex.Engine;
using Quorvex.Engine.Tweening;

/// <summary>Shows the view with a half-second shake of its scale and hides it after a shorter one.</summary>
public class kui_TweenShake : kui_TweenBase
{
    public KAudioParam? m_AudioShow;

    public KAudioParam? m_AudioHide;

    protected override void Awake()
    {
        base.Awake();
        if (m_RectTrans is { } rect)
        {
            m_SeqShow = KeptSequence()
                .AppendCallback(() =>
                {
                    // Comes before the shake, which would otherwise play on a hidden view.
                    RevealView();
                    PlaySound(m_AudioShow);
                })
                .Append(rect.ShakeScale(0.5f, 0.1f, 10, 90f, fadeOut: true))
                .AppendCallback(EndShow);
            m_SeqShow.Pause();

            m_SeqHide = KeptSequence()
                .AppendCallback(() => PlaySound(m_AudioHide))
                .Append(rect.ShakeScale(0.2f, 0.1f, 5, 90f, fadeOut: true))
                .AppendCallback(EndHide);
            m_SeqHide.Pause();
        }
        // Stands outside the rectangle check, so a view without one starts hidden too.
        HideAfterCreation();
    }

    public override void ShowTransition(Action? _onComplete) => StartShowSequence(_onComplete);

    public override void HideTransition(Action? _onComplete) => StartHideSequence(_onComplete);
}
