using Quorvex.Engine;
using Quorvex.Engine.Tweening;
using Quorvex.Engine.UI;

/// <summary>
/// A view's show and hide transition, on the view's object. Each transition runs a kept sequence restarted from
/// its beginning at every use; starting one stops the other where it is, without completing it, so that only
/// the transition started last ends, raises its completion event and calls the action it was given. The
/// transition also decides how a hidden view is hidden (<see cref="m_HideMethob"/>).
/// </summary>
public abstract class kui_TweenBase : Behaviour
{
    public enum HIDE_METHOB
    {
        /// <summary>Deactivate the view's object.</summary>
        DISABLE = 0,

        /// <summary>Canvas group transparent, not interactable and letting the pointer through; the object stays active.</summary>
        CANVAS_GROUP_ALPHA = 1,
    }

    public const string c_NoCanvasGroupMessage = "m_CanvasGroup NULL, CANVAS_GROUP_ALPHA needs a CanvasGroup: ";
    public const string c_NoRectMessage = "m_RectTrans NULL, the transition needs a RectTransform: ";

    public HIDE_METHOB m_HideMethob = HIDE_METHOB.CANVAS_GROUP_ALPHA;

    /// <summary>Raised when a show transition ends; editor-set handlers stay.</summary>
    public ComponentEvent m_OnShowComplete = new();

    /// <summary>Raised when a hide transition ends, before the view is hidden; editor-set handlers stay.</summary>
    public ComponentEvent m_OnHideComplete = new();

    [NotAuthored]
    public SceneObject? m_GO;

    [NotAuthored]
    public CanvasGroup? m_CanvasGroup;

    [NotAuthored]
    public RectTransform? m_RectTrans;

    /// <summary>The completion action of the transition started last.</summary>
    [NotAuthored]
    public Action? m_ActionComplete;

    [NotAuthored]
    public Sequence? m_SeqShow;

    [NotAuthored]
    public Sequence? m_SeqHide;

    // The action each running sequence was given; taken when it ends, dropped when it is stopped.
    private Action? _showAction;
    private Action? _hideAction;

    /// <summary>The creation step; a derived transition runs it first, then builds its sequences and hides the view.</summary>
    protected override void Awake()
    {
        m_GO = SceneObject;
        m_RectTrans = Transform as RectTransform;
        m_CanvasGroup = GetComponent<CanvasGroup>();
        m_OnShowComplete ??= new ComponentEvent();
        m_OnHideComplete ??= new ComponentEvent();
        if (m_RectTrans is null)
        {
            Log.Error(c_NoRectMessage + SceneObject.Name, this);
        }
        if (m_HideMethob == HIDE_METHOB.CANVAS_GROUP_ALPHA && m_CanvasGroup is null)
        {
            Log.Error(c_NoCanvasGroupMessage + SceneObject.Name, this);
        }
    }

    public abstract void ShowTransition(Action? _onComplete);

    public abstract void HideTransition(Action? _onComplete);

    /// <summary>Stops both sequences and puts the view in its shown state at once (no sound, no events).</summary>
    public virtual void ShowInstant()
    {
        StopSequences();
        RevealView();
    }

    /// <summary>Stops both sequences and puts the view in its hidden state at once (no sound, no events).</summary>
    public virtual void HideInstant()
    {
        StopSequences();
        HideView();
    }

    /// <summary>Makes the view visible and usable in the way of <see cref="m_HideMethob"/>.</summary>
    public void RevealView()
    {
        if (m_HideMethob == HIDE_METHOB.DISABLE)
        {
            SceneObject.SetActive(true);
        }
        else if (m_CanvasGroup.IsAlive())
        {
            m_CanvasGroup.Alpha = 1f;
            m_CanvasGroup.Interactable = true;
            m_CanvasGroup.BlocksRaycasts = true;
        }
    }

    /// <summary>Hides the view in the way of <see cref="m_HideMethob"/>.</summary>
    public void HideView()
    {
        if (m_HideMethob == HIDE_METHOB.DISABLE)
        {
            SceneObject.SetActive(false);
        }
        else if (m_CanvasGroup.IsAlive())
        {
            m_CanvasGroup.Alpha = 0f;
            m_CanvasGroup.Interactable = false;
            m_CanvasGroup.BlocksRaycasts = false;
        }
    }

    /// <summary>
    /// The last creation step of a transition: hides the view. Hiding by deactivating the object would keep a view
    /// listed after the transition from ever being created with it, so the views on the object are set up first.
    /// </summary>
    protected void HideAfterCreation()
    {
        if (m_HideMethob == HIDE_METHOB.DISABLE)
        {
            foreach (var view in GetComponents<KUIView>())
            {
                view.SetUp();
            }
        }
        HideView();
    }

    /// <summary>Restarts the show sequence with its action, stopping a running hide without completing it.</summary>
    protected void StartShowSequence(Action? _onComplete)
    {
        m_ActionComplete = _onComplete;
        Stop(m_SeqHide);
        _hideAction = null;
        _showAction = _onComplete;
        if (m_SeqShow is null)
        {
            // Nothing to play (no rectangle): shown at once, completed at once.
            RevealView();
            EndShow();
            return;
        }
        m_SeqShow.Restart();
    }

    /// <summary>Restarts the hide sequence with its action, stopping a running show without completing it.</summary>
    protected void StartHideSequence(Action? _onComplete)
    {
        m_ActionComplete = _onComplete;
        Stop(m_SeqShow);
        _showAction = null;
        _hideAction = _onComplete;
        if (m_SeqHide is null)
        {
            EndHide();
            return;
        }
        m_SeqHide.Restart();
    }

    /// <summary>The last step of the show sequence.</summary>
    protected void EndShow()
    {
        m_OnShowComplete.Invoke();
        var action = _showAction;
        _showAction = null;
        action?.Invoke();
    }

    /// <summary>The last step of the hide sequence: the event, the action, then the view is hidden.</summary>
    protected void EndHide()
    {
        m_OnHideComplete.Invoke();
        var action = _hideAction;
        _hideAction = null;
        action?.Invoke();
        HideView();
    }

    protected static void PlaySound(KAudioParam? sound)
    {
        if (sound.IsAlive())
        {
            sound.Play(null);
        }
    }

    /// <summary>A kept sequence: paused until restarted, left at its end when it completes.</summary>
    protected static Sequence KeptSequence() => Tweens.Sequence().SetAutoKill(false);

    protected override void OnDestroy()
    {
        m_SeqShow?.Kill();
        m_SeqHide?.Kill();
        m_SeqShow = null;
        m_SeqHide = null;
    }

    private void StopSequences()
    {
        Stop(m_SeqShow);
        Stop(m_SeqHide);
        _showAction = null;
        _hideAction = null;
    }

    // Rewinding puts what the sequence moved back where it started, so that no scale or offset is left half-way.
    private static void Stop(Sequence? sequence)
    {
        if (sequence is { IsPlaying: true })
        {
            sequence.Rewind();
        }
    }
}
