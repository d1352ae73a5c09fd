using MorlGame;
using Quorvex.Engine;
using Quorvex.ObjectPool;

/// <summary>
/// A scene object's entry in the scene's culling manager: a bounding sphere that registers one frame after
/// the start step and follows the object every frame (unless the object is marked static), and the hooks the
/// manager calls when the sphere's visibility or distance band changes. Derived clients decide what to switch.
/// An object that goes back to the object pool keeps its entry; when it comes out again in a scene with
/// another manager, it registers there.
/// </summary>
public abstract class KCullingClientBase : KBehaviour
{
    /// <summary>The nearest band from which the object is switched off.</summary>
    public enum INVISIBLE_RANGE
    {
        OVER = 0,
        FAR = 1,
        MEDIUM = 2,
    }

    public const string c_DisableAllForTestMessage = " m_DisableAllForTest=true in Real mode";
    public const string c_VisibleMessage = " Visible";
    public const string c_InVisibleMessage = " InVisible";
    public const string c_CloseMessage = " Close Distance";
    public const string c_MediumMessage = " Medium distance";
    public const string c_FarMessage = " Far distance";
    public const string c_OverMessage = " OnOverDistance Always invisible";

    /// <summary>Test switch: the client never registers.</summary>
    public bool m_DisableAllForTest;

    /// <summary>Log the client's reactions.</summary>
    public bool m_ShowLog;

    public bool m_ShowGizmos;
    public Color m_ColorGizmos = new(1f, 0f, 0f, 1f);
    public float m_RadiusSphere = 1f;

    /// <summary>Sphere centre relative to the object's position.</summary>
    public Vector3 m_OffsetPos;

    public ComponentEvent m_OnActive = new();
    public ComponentEvent m_OnInActive = new();

    [NotAuthored]
    public Transform? m_Transform;

    [NotAuthored]
    public SceneObject? m_SceneObject;

    /// <summary>Index in the manager's table; -1 when not registered or refused.</summary>
    [NotAuthored]
    public int mIndexCulling = -1;

    /// <summary>Register at all.</summary>
    public bool m_EnableCheckCulling = true;

    /// <summary>Optional extra hooks, given the current visibility.</summary>
    public Action<bool>? m_OnCloseDistance;

    public Action<bool>? m_OnMediumDistance;
    public Action<bool>? m_OnFarDistance;
    public Action? m_OnOverDistance;

    /// <summary>Last band: 0 close, 1 medium, 2 far, 3 over.</summary>
    [NotAuthored]
    public int mCurrentDistance;

    [NotAuthored]
    public bool m_IsVisible;

    /// <summary>Registered.</summary>
    [NotAuthored]
    public bool mInit;

    /// <summary>The object pool made the object.</summary>
    [NotAuthored]
    public bool mUseObjectPool;

    /// <summary>The component is enabled; reactions are ignored while it is not.</summary>
    [NotAuthored]
    public bool m_AllowCulling = true;

    // The manager whose table holds mIndexCulling.
    private KCullingOptimizeManager? _manager;
    private bool _registerWhenActive;
    private Action? _onVisible;
    private Action? _onInVisible;
    private Action? _onClose;
    private Action? _onMedium;
    private Action? _onFar;
    private Action? _onOver;

    /// <summary>
    /// Raises <see cref="m_OnActive"/> or <see cref="m_OnInActive"/> and returns <paramref name="active"/>;
    /// an object idle in the object pool raises nothing and gives false.
    /// </summary>
    public virtual bool SetActive(bool active)
    {
        if (mUseObjectPool && !SceneObject.ActiveSelf)
        {
            return false;
        }
        (active ? m_OnActive : m_OnInActive).Invoke();
        return active;
    }

    public virtual void OnVisible()
    {
        if (!m_AllowCulling || !KCullingOptimizeManager.s_Instance.IsAlive())
        {
            return;
        }
        if (m_ShowLog)
        {
            Log.Info(Name + c_VisibleMessage, this);
        }
        m_IsVisible = true;
    }

    public virtual void OnInVisible()
    {
        if (!m_AllowCulling || !KCullingOptimizeManager.s_Instance.IsAlive())
        {
            return;
        }
        if (m_ShowLog)
        {
            Log.Info(Name + c_InVisibleMessage, this);
        }
        m_IsVisible = false;
    }

    public virtual void OnCloseDistance()
    {
        if (!m_AllowCulling)
        {
            return;
        }
        if (m_ShowLog)
        {
            Log.Info(Name + c_CloseMessage, this);
        }
        m_OnCloseDistance?.Invoke(m_IsVisible);
        mCurrentDistance = 0;
    }

    public virtual void OnMediumDistance()
    {
        if (!m_AllowCulling)
        {
            return;
        }
        if (m_ShowLog)
        {
            Log.Info(Name + c_MediumMessage, this);
        }
        m_OnMediumDistance?.Invoke(m_IsVisible);
        mCurrentDistance = 1;
    }

    public virtual void OnFarDistance()
    {
        if (!m_AllowCulling)
        {
            return;
        }
        if (m_ShowLog)
        {
            Log.Info(Name + c_FarMessage, this);
        }
        m_OnFarDistance?.Invoke(m_IsVisible);
        mCurrentDistance = 2;
    }

    public virtual void OnOverDistance()
    {
        if (!m_AllowCulling)
        {
            return;
        }
        if (m_ShowLog)
        {
            Log.Info(Name + c_OverMessage, this);
        }
        m_OnOverDistance?.Invoke();
        mCurrentDistance = 3;
    }

    public int GetDistanceRange() => mCurrentDistance;

    /// <summary>Sets the radius to the largest half-size of the combined bounds of the renderers under the object.</summary>
    public void CalculateBounds() => m_RadiusSphere = KCullingOptimizeManager.CalculateRadius(Transform);

    /// <summary>Registers one frame after the start step.</summary>
    public override void LateStart() => Init();

    /// <summary>The first state, 1 s after registering: the sphere is placed (static objects too) and its state pushed.</summary>
    internal void PushFirstState(KCullingOptimizeManager manager, int index)
    {
        if (!ReferenceEquals(manager, _manager) || index != mIndexCulling || !manager.IsAlive())
        {
            return;
        }
        manager.UpdatePos(index, m_Transform!, m_OffsetPos);
        manager.FireEvent(index);
    }

    protected override void Awake()
    {
        base.Awake();
        if (!m_DisableAllForTest)
        {
            Enabled = true;
        }
        m_Transform = Transform;
        m_SceneObject = SceneObject;
        m_OnActive ??= new ComponentEvent();
        m_OnInActive ??= new ComponentEvent();
    }

    protected override void Start()
    {
        base.Start();
        mUseObjectPool = ObjectPool.IsPooledObject(SceneObject);
        if (!KTestManager.m_TestMode && m_DisableAllForTest)
        {
            Log.Error(Name + c_DisableAllForTestMessage, this);
        }
    }

    protected override void OnEnable()
    {
        m_AllowCulling = true;
        if (_registerWhenActive)
        {
            _registerWhenActive = false;
            if (!mInit)
            {
                CallDelay(1, LateStart);
            }
        }
    }

    protected override void OnDisable()
    {
        m_AllowCulling = false;
        // Deactivating the object stops the pending registration; it is made again when the object is back.
        if (mIsRoutineRuning && !mInit && !SceneObject.ActiveInHierarchy)
        {
            CancelCallDelay();
            _registerWhenActive = true;
        }
    }

    /// <summary>Moves the sphere with the object, and registers again when the scene's manager has changed.</summary>
    protected override void Update()
    {
        if (!mInit)
        {
            return;
        }
        var manager = KCullingOptimizeManager.s_Instance;
        if (!ReferenceEquals(manager, _manager))
        {
            Reregister(manager);
            return;
        }
        if (mIndexCulling < 0 || !m_AllowCulling || m_SceneObject!.IsStatic || !manager.IsAlive())
        {
            return;
        }
        manager.UpdatePos(mIndexCulling, m_Transform!, m_OffsetPos);
    }

    protected override void OnDestroy()
    {
        if (_manager.IsAlive() && mIndexCulling >= 0)
        {
            _manager.ReleaseBounding(mIndexCulling);
        }
        _manager = null;
        mIndexCulling = -1;
    }

    private void Init()
    {
        if (m_DisableAllForTest || mInit || !m_EnableCheckCulling)
        {
            return;
        }
        var manager = KCullingOptimizeManager.s_Instance;
        if (!manager.IsAlive())
        {
            return;
        }
        Register(manager);
    }

    private void Register(KCullingOptimizeManager manager)
    {
        mInit = true;
        _manager = manager;
        mIndexCulling = manager.AddBounding(m_Transform!.Position + m_OffsetPos, m_RadiusSphere);
        if (mIndexCulling < 0)
        {
            return;
        }
        _onVisible ??= OnVisible;
        _onInVisible ??= OnInVisible;
        _onClose ??= OnCloseDistance;
        _onMedium ??= OnMediumDistance;
        _onFar ??= OnFarDistance;
        _onOver ??= OnOverDistance;
        manager.SetHooks(mIndexCulling, _onVisible, _onInVisible, _onClose, _onMedium, _onFar, _onOver);
        manager.ScheduleFirstState(this, mIndexCulling);
    }

    private void Reregister(KCullingOptimizeManager? manager)
    {
        if (!manager.IsAlive())
        {
            return;
        }
        if (_manager.IsAlive() && mIndexCulling >= 0)
        {
            _manager.ReleaseBounding(mIndexCulling);
        }
        Register(manager);
    }
}
