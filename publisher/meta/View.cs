using System.Runtime.CompilerServices;
using Ostrel.Pattern;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Meta;

/// <summary>A notification without arguments.</summary>
public delegate void StateEvent();

/// <summary>
/// A full-screen panel behind a canvas group that fades in and out on game time. It takes input only once a
/// fade in has finished; every fade starts from its edge value, so a <see cref="Show"/> during a fade out starts
/// again from alpha 0. Views wake before ordinary components so that a demo may show one from its own creation step.
/// </summary>
[ExecutionOrder(c_ExecutionOrder)]
public abstract class View<T> : SingletonComponent<T> where T : Component
{
    public const int c_ExecutionOrder = -100;
    public const string c_NoGroupMessage = "This view has no canvas group; it cannot fade: ";

    /// <summary>Raised by every <see cref="Hide"/>.</summary>
    public event StateEvent? OnHide;

    /// <summary>Raised by every <see cref="Show"/>.</summary>
    public event StateEvent? OnShow;

    /// <summary>Raised when a fade ends.</summary>
    public event StateEvent? OnTransitionFinished;

    public float m_FadeInDuration = 0.3f;
    public float m_FadeOutDuration = 0.3f;
    public CanvasGroup? m_Group;

    /// <summary>The state the view is in or fading to.</summary>
    [NotAuthored]
    public bool m_Visible;

    /// <summary>Game seconds at the start of the current fade.</summary>
    [NotAuthored]
    public float m_StartTime;

    [NotAuthored]
    public float m_Duration;

    [NotAuthored]
    public bool m_InTransition;

    private bool _reportedNoGroup;

    protected override void Awake() => Init();

    /// <summary>Makes the view hidden at once: not visible, transparent, deaf to input.</summary>
    public virtual void Init()
    {
        m_Visible = false;
        m_InTransition = false;
        if (Group() is { } group)
        {
            group.Alpha = 0f;
            group.Interactable = false;
            group.BlocksRaycasts = false;
        }
    }

    /// <summary>Fades the view in. <paramref name="callerFilePath"/> names the caller; views pass it on and never use it.</summary>
    public virtual void Show([CallerFilePath] string callerFilePath = "")
    {
        Transition(true);
        OnShow?.Invoke();
    }

    /// <summary>Fades the view out when it is visible; raises <see cref="OnHide"/> in any case.</summary>
    public virtual void Hide()
    {
        if (m_Visible)
        {
            Transition(false);
        }
        OnHide?.Invoke();
    }

    internal void Transition(bool _Visible)
    {
        m_Visible = _Visible;
        m_StartTime = Time.Seconds;
        m_Duration = _Visible ? m_FadeInDuration : m_FadeOutDuration;
        m_InTransition = true;
        if (Group() is { } group)
        {
            group.Interactable = false;
            group.BlocksRaycasts = false;
        }
    }

    protected override void Update()
    {
        if (!m_InTransition)
        {
            return;
        }
        // A fade of no length ends on its first frame.
        var p = m_Duration > 0f ? (Time.Seconds - m_StartTime) / m_Duration : 1f;
        var group = Group();
        if (p < 1f)
        {
            if (group is not null)
            {
                group.Alpha = m_Visible ? Math.Max(p, 0f) : Math.Min(1f - p, 1f);
            }
            return;
        }
        m_InTransition = false;
        if (group is not null)
        {
            group.Alpha = m_Visible ? 1f : 0f;
            group.Interactable = m_Visible;
            group.BlocksRaycasts = m_Visible;
        }
        OnTransitionFinished?.Invoke();
    }

    private CanvasGroup? Group()
    {
        if (m_Group.IsAlive())
        {
            return m_Group;
        }
        if (!_reportedNoGroup)
        {
            _reportedNoGroup = true;
            Log.Error(c_NoGroupMessage + SceneObject.Name, this);
        }
        return null;
    }
}
