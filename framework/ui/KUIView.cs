using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.Scheduler;

/// <summary>
/// Base of the studio's views: a screen on its own canvas beneath a <see cref="KRootCanvas"/>, shown and hidden
/// at once or through the <see cref="kui_TweenBase"/> transition on its object. Each show lists the view on the
/// root canvas (once: a view shown again moves to the end) and draws it one above the last listed view; each
/// hide takes the view's own entry out. A shown view raises <see cref="mOnShowView"/> at once once it has
/// started; a view shown before it started raises it 0.01 s of game time after its start, if it is still shown
/// then.
/// <para>Derived views override <see cref="OnViewCreated"/>, <see cref="OnViewStarted"/> and
/// <see cref="OnViewDestroyed"/> and call the base operation from their override.</para>
/// </summary>
public abstract class KUIView : Behaviour
{
    public const float c_ShowEventDelay = 0.01f;
    public const string c_NoRootCanvasMessage = "KRootCanvas NULL, view not listed: ";
    public const string c_NoCanvasMessage = "Canvas NULL on view: ";
    public const string c_NoTransitionMessage = "m_TweenShowHide NULL, shown or hidden at once: ";
    public const string c_StackSeparator = "=>";

    /// <summary>Made afresh when the view is created: subscribers add their handlers at run time.</summary>
    public ComponentEvent mOnShowView = new();

    /// <summary>Made afresh when the view is created; raised before any hide transition runs.</summary>
    public ComponentEvent mOnHideView = new();

    /// <summary>Set in the editor, or else the nearest one on the view's object or above it.</summary>
    public KRootCanvas? mRootCanvas;

    [NotAuthored]
    public SceneObject? m_GO;

    [NotAuthored]
    public Transform? m_Trans;

    [NotAuthored]
    public bool mStart;

    /// <summary>Set by every show and never cleared.</summary>
    [NotAuthored]
    public bool mCallShow;

    /// <summary>The sorting order given at the last show.</summary>
    [NotAuthored]
    public int mSortOrder;

    [NotAuthored]
    public Canvas? mCanvas;

    [NotAuthored]
    public kui_TweenBase? m_TweenShowHide;

    // Between a show and the next hide: what the deferred show event checks.
    private bool _shown;

    private bool _setUp;

    protected sealed override void Awake() => SetUp();

    protected sealed override void Start() => OnViewStarted();

    protected sealed override void OnDestroy() => OnViewDestroyed();

    /// <summary>
    /// Sets the view up once: when it is created, or earlier, from a transition listed before it on the object
    /// that deactivates the object while it is being created.
    /// </summary>
    internal void SetUp()
    {
        if (_setUp)
        {
            return;
        }
        _setUp = true;
        OnViewCreated();
    }

    /// <summary>Runs when the view is created: finds its root canvas, transition and canvas, and makes its events.</summary>
    protected virtual void OnViewCreated()
    {
        if (!mRootCanvas.IsAlive())
        {
            mRootCanvas = GetComponentInParent<KRootCanvas>(includeInactive: true);
        }
        m_TweenShowHide = GetComponent<kui_TweenBase>();
        m_GO = SceneObject;
        m_Trans = Transform;
        mOnShowView = new ComponentEvent();
        mOnHideView = new ComponentEvent();
        mCanvas = GetComponent<Canvas>();
        if (mCanvas is null)
        {
            Log.Error(c_NoCanvasMessage + SceneObject.Name, this);
            return;
        }
        mCanvas.OverrideSorting = true;
    }

    /// <summary>Runs once, when the view starts.</summary>
    protected virtual void OnViewStarted()
    {
        if (mStart)
        {
            return;
        }
        mStart = true;
        if (mCallShow)
        {
            Scheduler.Schedule(c_ShowEventDelay, RaiseDeferredShowEvent);
        }
    }

    /// <summary>Runs when the view is destroyed: its events lose their run-time handlers.</summary>
    protected virtual void OnViewDestroyed()
    {
        mOnShowView.RemoveAllListeners();
        mOnHideView.RemoveAllListeners();
    }

    /// <summary>The view object's own active flag (its parents are not considered).</summary>
    public virtual bool IsVisible() => SceneObject.ActiveSelf;

    public virtual void ShowMe_Simple() => ShowMe_Internal(true, null);

    public virtual void HideMe_Simple() => HideMe_Internal(true, null);

    /// <summary>
    /// Shows the view, at once or through its transition; <paramref name="_onComplete"/> is called when the
    /// transition ends (at once when there is no transition, never for an instant show).
    /// </summary>
    public virtual void ShowMe(bool instantAction, Action? _onComplete) => ShowMe_Internal(instantAction, _onComplete);

    /// <summary>
    /// Hides the view, at once or through its transition; <paramref name="_onComplete"/> is called when the
    /// transition ends, before the view is hidden (at once when there is no transition, never for an instant hide).
    /// </summary>
    public virtual void HideMe(bool instantAction, Action? _onComplete) => HideMe_Internal(instantAction, _onComplete);

    /// <summary>Logs the names of the listed views in list order, each followed by "=>".</summary>
    public void ShowLstViewStack()
    {
        var list = mRootCanvas.IsAlive() ? mRootCanvas.mLstViewShowed : null;
        if (list is null)
        {
            return;
        }
        var text = new System.Text.StringBuilder();
        foreach (var view in list)
        {
            text.Append(view.IsAlive() ? view.SceneObject.Name : "null").Append(c_StackSeparator);
        }
        Log.Info(text.ToString(), this);
    }

    /// <summary>The shown views are forgotten when the application quits.</summary>
    protected override void OnApplicationQuit()
    {
        if (mRootCanvas.IsAlive() && mRootCanvas.mLstViewShowed is { } list)
        {
            list.Clear();
            mRootCanvas.mLstViewShowed = null;
        }
    }

    private void ShowMe_Internal(bool instantAction, Action? _onComplete)
    {
        // Activating first also creates a view whose object has never been active.
        var completeNow = false;
        if (instantAction)
        {
            SceneObject.SetActive(true);
            if (m_TweenShowHide.IsAlive())
            {
                m_TweenShowHide.ShowInstant();
            }
        }
        else
        {
            if (!SceneObject.ActiveSelf)
            {
                SceneObject.SetActive(true);
            }
            if (m_TweenShowHide.IsAlive())
            {
                m_TweenShowHide.ShowTransition(_onComplete);
            }
            else
            {
                Log.Warning(c_NoTransitionMessage + SceneObject.Name, this);
                completeNow = true;
            }
        }
        mCallShow = true;
        _shown = true;
        ListOnRootCanvas();
        if (mStart)
        {
            mOnShowView.Invoke();
        }
        if (completeNow)
        {
            _onComplete?.Invoke();
        }
    }

    private void HideMe_Internal(bool instantAction, Action? _onComplete)
    {
        _shown = false;
        UnlistFromRootCanvas();
        mOnHideView.Invoke();
        if (instantAction)
        {
            if (m_TweenShowHide.IsAlive())
            {
                m_TweenShowHide.HideInstant();
            }
            SceneObject.SetActive(false);
        }
        else if (m_TweenShowHide.IsAlive())
        {
            m_TweenShowHide.HideTransition(_onComplete);
        }
        else
        {
            Log.Warning(c_NoTransitionMessage + SceneObject.Name, this);
            _onComplete?.Invoke();
            SceneObject.SetActive(false);
        }
    }

    private void RaiseDeferredShowEvent()
    {
        if (_shown)
        {
            mOnShowView.Invoke();
        }
    }

    /// <summary>The root canvas's list, or null (with an error when the view has no root canvas).</summary>
    private List<KUIView>? ShownList()
    {
        if (!mRootCanvas.IsAlive())
        {
            Log.Error(c_NoRootCanvasMessage + SceneObject.Name, this);
            return null;
        }
        // Null once the application quits.
        return mRootCanvas.mLstViewShowed;
    }

    private void ListOnRootCanvas()
    {
        var list = ShownList();
        if (list is null)
        {
            return;
        }
        list.Remove(this);
        mSortOrder = list.Count == 0 ? mRootCanvas!.mSortOrder : list[^1].mSortOrder + 1;
        list.Add(this);
        if (mCanvas.IsAlive())
        {
            mCanvas.OverrideSorting = true;
            mCanvas.SortingOrder = mSortOrder;
        }
    }

    private void UnlistFromRootCanvas() => ShownList()?.Remove(this);
}
