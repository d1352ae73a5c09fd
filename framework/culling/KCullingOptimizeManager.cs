using System.Globalization;
using MorlGame;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

/// <summary>
/// One per scene: keeps a fixed table of bounding spheres in the engine's culling group and turns each of the
/// group's reports (a sphere's visibility or distance band changed) into calls of the client registered under
/// that index. The slot of a destroyed client is given to the next registration; a registration beyond
/// <see cref="m_MaxObject"/> is refused.
/// </summary>
public class KCullingOptimizeManager : KBehaviour
{
    public enum DISTANCE_DEFINE
    {
        AUTO_BY_CAM_FAR_CLIP = 0,
        MANUAL = 1,
    }

    public const string c_TableMessage = "m_BoundingSphereArr m_Count=";
    public const string c_ExecuteEventFormat = "Index={0} indexDistance={1}  Visible={2}";
    public const string c_SkipMessage = "skipFrstObjs=";
    public const string c_CountMessage = "Count= ";
    public const string c_NoReferencePointMessage = "KCulling_ReferencePoint s_Instance NULL, Must Add component KCulling_ReferencePoint to main camera";

    /// <summary>The last band's limit: everything nearer than this is in band 2 or below.</summary>
    public const float c_OverDistance = 3.4028235e38f;

    /// <summary>Seconds of game time between a registration and the push of its first state.</summary>
    public const float c_FirstStateDelay = 1f;

    public static KCullingOptimizeManager? s_Instance;

    /// <summary>Size of the sphere table.</summary>
    public int m_MaxObject = 1000;

    public DISTANCE_DEFINE m_DistanceDefine;
    public float m_CloseDistance;
    public float m_MediumDistance;
    public float m_FarDistance;

    /// <summary>Slots handed out so far (the next new index); slots given back are reused first.</summary>
    [NotAuthored]
    public int m_Count;

    [NotAuthored]
    public CullingGroup? m_CullingGroup;

    [NotAuthored]
    public BoundingSphere[]? m_BoundingSphereArr;

    [NotAuthored]
    public float[] m_DistanceArr = new float[4];

    [NotAuthored]
    public string[] m_DistanceName = ["Close", " Medium", " Far"];

    [NotAuthored]
    public Dictionary<int, Action>? m_OnCloseDistanceDic;

    [NotAuthored]
    public Dictionary<int, Action>? m_OnMediumDistanceDic;

    [NotAuthored]
    public Dictionary<int, Action>? m_OnFarDistanceDic;

    [NotAuthored]
    public Dictionary<int, Action>? m_OnOverDistanceDic;

    [NotAuthored]
    public Dictionary<int, Action>? m_OnVisibleDic;

    [NotAuthored]
    public Dictionary<int, Action>? m_OnInVisibleDic;

    private readonly Stack<int> _freeSlots = new();
    private readonly List<(KCullingClientBase Client, int Index, float DueSeconds)> _firstStates = [];
    private Action<CullingGroupEvent>? _onStateChanged;

    /// <summary>Slots held by registered clients.</summary>
    public int RegisteredCount => m_Count - _freeSlots.Count;

    /// <summary>
    /// Takes a slot for a sphere and returns its index, or -1 when every slot is taken (the registration is
    /// refused with an error). Handing out the last slot logs an error naming the count and the maximum.
    /// </summary>
    public int AddBounding(Vector3 position, float radius)
    {
        EnsureTables();
        var table = m_BoundingSphereArr!;
        int index;
        if (_freeSlots.Count > 0)
        {
            index = _freeSlots.Pop();
        }
        else if (m_Count >= table.Length)
        {
            Log.Error($"KCullingOptimizeManager: all m_MaxObject={table.Length} spheres are taken; the registration is refused and its object is not culled.", this);
            return -1;
        }
        else
        {
            index = m_Count++;
            if (m_Count >= table.Length)
            {
                Log.Error($"KCullingOptimizeManager: m_Count={m_Count} has reached m_MaxObject={table.Length}.", this);
            }
        }
        table[index] = new BoundingSphere(position, radius);
        m_CullingGroup?.SetBoundingSphereCount(m_Count);
        return index;
    }

    public void UpdatePos(int index, Transform trans, Vector3 offset)
    {
        var table = m_BoundingSphereArr;
        if (table is not null && (uint)index < (uint)table.Length)
        {
            table[index].Position = trans.Position + offset;
        }
    }

    /// <summary>Runs <see cref="ExecuteEvent"/> with the group's current band and visibility of the sphere.</summary>
    public void FireEvent(int index)
    {
        if (m_CullingGroup is { } group)
        {
            ExecuteEvent(index, group.GetDistance(index), group.IsVisible(index));
        }
    }

    public bool IsVisible(int index) => m_CullingGroup?.IsVisible(index) ?? false;

    /// <summary>
    /// The visible or invisible hook of <paramref name="index"/>, then the hook of its band (0 close, 1 medium,
    /// 2 far, 3 over); so every report refreshes the client's visibility before its band reaction.
    /// </summary>
    public void ExecuteEvent(int index, int indexDistance, bool isVisible)
    {
        Run(isVisible ? m_OnVisibleDic : m_OnInVisibleDic, index);
        if (Log.Enabled)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, c_ExecuteEventFormat, index, indexDistance, isVisible), this);
        }
        switch (indexDistance)
        {
            case 0:
                Run(m_OnCloseDistanceDic, index);
                break;
            case 1:
                Run(m_OnMediumDistanceDic, index);
                break;
            case 2:
                Run(m_OnFarDistanceDic, index);
                break;
            case 3:
                Run(m_OnOverDistanceDic, index);
                break;
        }
    }

    /// <summary>Debug: runs the hooks of every sphere from <paramref name="skipFrstObjs"/> on as the group sees it now.</summary>
    public void QueryCuliingManual(int skipFrstObjs)
    {
        Log.Info(c_SkipMessage + skipFrstObjs, this);
        if (m_CullingGroup is not { } group)
        {
            return;
        }
        var indices = new int[Math.Max(1, m_Count)];
        RunAll(m_OnVisibleDic, indices, group.QueryIndices(true, indices, skipFrstObjs));
        RunAll(m_OnInVisibleDic, indices, group.QueryIndices(false, indices, skipFrstObjs));
        RunAll(m_OnCloseDistanceDic, indices, group.QueryIndices(0, indices, skipFrstObjs));
        RunAll(m_OnMediumDistanceDic, indices, group.QueryIndices(1, indices, skipFrstObjs));
        RunAll(m_OnFarDistanceDic, indices, group.QueryIndices(2, indices, skipFrstObjs));
    }

    public void GetCountObjClient() => Log.Info(c_CountMessage + m_Count, this);

    /// <summary>The largest half-size of the combined bounds of the renderers under <paramref name="trans"/>.</summary>
    public static float CalculateRadius(Transform trans)
    {
        var e = MyTool.GetBoundsAll(trans).Extents;
        return MathF.Max(e.X, MathF.Max(e.Y, e.Z));
    }

    /// <summary>The band limits: fractions of the reference camera's far clip, or the manual limits.</summary>
    public void DefineDistance()
    {
        if (m_DistanceDefine == DISTANCE_DEFINE.AUTO_BY_CAM_FAR_CLIP)
        {
            var camera = KCulling_ReferencePoint.s_Instance.IsAlive() ? KCulling_ReferencePoint.s_Instance.m_CameraForCulling : null;
            var far = camera.IsAlive() ? camera.FarClipPlane : 0f;
            m_DistanceArr = [0.2f * far, 0.5f * far, far, c_OverDistance];
        }
        else
        {
            m_DistanceArr = [m_CloseDistance, m_MediumDistance, m_FarDistance, c_OverDistance];
        }
        m_CullingGroup?.SetBoundingDistances(m_DistanceArr);
    }

    public override void LateStart()
    {
        if (m_CullingGroup is not null && m_BoundingSphereArr is not null)
        {
            m_CullingGroup.SetBoundingSpheres(m_BoundingSphereArr);
        }
        Log.Info(c_TableMessage + m_Count, this);
    }

    /// <summary>Puts a client's hooks under its index.</summary>
    internal void SetHooks(int index, Action visible, Action invisible, Action close, Action medium, Action far, Action over)
    {
        EnsureTables();
        m_OnVisibleDic![index] = visible;
        m_OnInVisibleDic![index] = invisible;
        m_OnCloseDistanceDic![index] = close;
        m_OnMediumDistanceDic![index] = medium;
        m_OnFarDistanceDic![index] = far;
        m_OnOverDistanceDic![index] = over;
    }

    /// <summary>Takes a client's hooks away and frees its slot for the next registration.</summary>
    internal void ReleaseBounding(int index)
    {
        if (m_OnVisibleDic is null || (uint)index >= (uint)m_Count)
        {
            return;
        }
        m_OnVisibleDic.Remove(index);
        m_OnInVisibleDic!.Remove(index);
        m_OnCloseDistanceDic!.Remove(index);
        m_OnMediumDistanceDic!.Remove(index);
        m_OnFarDistanceDic!.Remove(index);
        m_OnOverDistanceDic!.Remove(index);
        if (!_freeSlots.Contains(index))
        {
            _freeSlots.Push(index);
        }
    }

    /// <summary>
    /// The client's first state is pushed <see cref="c_FirstStateDelay"/> seconds of game time from now. The
    /// manager keeps these itself, so that nothing that empties the scheduler (a retry, the next level) drops one.
    /// </summary>
    internal void ScheduleFirstState(KCullingClientBase client, int index)
        => _firstStates.Add((client, index, Time.Seconds + c_FirstStateDelay));

    protected override void Awake()
    {
        base.Awake();
        KSingleTone.Create(ref s_Instance!, this, false);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(s_Instance, this))
        {
            return;
        }
        var reference = KCulling_ReferencePoint.s_Instance;
        m_CullingGroup = new CullingGroup();
        if (reference.IsAlive())
        {
            m_CullingGroup.TargetCamera = reference.m_CameraForCulling;
            m_CullingGroup.SetDistanceReferencePoint(reference.mTrans);
        }
        else
        {
            Log.Error(c_NoReferencePointMessage, this);
        }
        EnsureTables();
        _onStateChanged ??= OnStateChanged;
        m_CullingGroup.StateChanged = _onStateChanged;
        DefineDistance();
        m_CullingGroup.SetBoundingSphereCount(m_Count);
        base.Start();
    }

    protected override void Update()
    {
        if (_firstStates.Count == 0)
        {
            return;
        }
        var now = Time.Seconds;
        var kept = 0;
        // A pushed state may register further clients; they wait for a later frame.
        var count = _firstStates.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = _firstStates[i];
            if (now < entry.DueSeconds)
            {
                _firstStates[kept++] = entry;
                continue;
            }
            if (entry.Client.IsAlive())
            {
                entry.Client.PushFirstState(this, entry.Index);
                if (_firstStates.Count < count)
                {
                    // Destroyed at once by a reaction: the list has been emptied.
                    return;
                }
            }
        }
        for (var i = count; i < _firstStates.Count; i++)
        {
            _firstStates[kept++] = _firstStates[i];
        }
        _firstStates.RemoveRange(kept, _firstStates.Count - kept);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_Instance, this))
        {
            return;
        }
        m_CullingGroup?.Dispose();
        m_CullingGroup = null;
        foreach (var map in new[] { m_OnCloseDistanceDic, m_OnMediumDistanceDic, m_OnFarDistanceDic, m_OnOverDistanceDic, m_OnVisibleDic, m_OnInVisibleDic })
        {
            map?.Clear();
        }
        m_OnCloseDistanceDic = m_OnMediumDistanceDic = m_OnFarDistanceDic = m_OnOverDistanceDic = m_OnVisibleDic = m_OnInVisibleDic = null;
        _firstStates.Clear();
    }

    private void OnStateChanged(CullingGroupEvent e) => ExecuteEvent(e.Index, e.CurrentDistance, e.IsVisible);

    private void EnsureTables()
    {
        m_BoundingSphereArr ??= new BoundingSphere[Math.Max(0, m_MaxObject)];
        m_OnCloseDistanceDic ??= [];
        m_OnMediumDistanceDic ??= [];
        m_OnFarDistanceDic ??= [];
        m_OnOverDistanceDic ??= [];
        m_OnVisibleDic ??= [];
        m_OnInVisibleDic ??= [];
    }

    private static void Run(Dictionary<int, Action>? hooks, int index)
    {
        if (hooks is not null && hooks.TryGetValue(index, out var hook))
        {
            hook();
        }
    }

    private static void RunAll(Dictionary<int, Action>? hooks, int[] indices, int count)
    {
        for (var i = 0; i < count; i++)
        {
            Run(hooks, indices[i]);
        }
    }
}
