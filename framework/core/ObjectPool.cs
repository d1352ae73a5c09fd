using Ostrel.Pattern;
using Quorvex.CachedCompoent;
using Quorvex.Engine;

namespace Quorvex.ObjectPool;

/// <summary>
/// One pool per template. Instances are handed out and given back, never destroyed while the pool lives; idle
/// ones wait inactive under the pool's lasting object. The first call for a template fixes its activate flag
/// and return time for good. An instance destroyed elsewhere while handed out (with its scene, or under a
/// destroyed parent) is taken out of the pool's books, so it neither counts towards the cap nor comes back.
/// On mission retry and next level, instances whose automatic return is pending go back at once.
/// </summary>
public class ObjectPool : Behaviour
{
    public const string c_FlagNullMessage = " KPoolFlag NULL";
    public const string c_RealFlagNullMessage = "REAL KPoolFlag NULL";
    public const string c_ErrorFromCacheMessage = "ERROR from cache";
    public const string c_AlreadyInPoolMessage = "Already in pool, NOT destroy...";
    public const string c_NotInPoolMessage = " Not in OIbjectPool";
    public const string c_NoPoolMessage = "ObjectPool s_Instance NULL, Must Add component ObjectPool to Scene";
    public const string c_LiveCounterName = "pooled objects in use";

    private static readonly Func<int> s_countInUse = InUseCountOfInstance;

    public static ObjectPool s_Instance = null!;

    public int m_MaxObjInAPool = 5000;

    private Dictionary<EngineObject, Pool<SceneObject>>? m_DicPool;
    private Dictionary<SceneObject, EngineObject>? m_DicReference;
    private Transform? m_Trans;
    private static bool s_Init;

    public ComponentEvent m_OnReparentToOrigin = new();

    // Flags whose automatic return is scheduled; retry and next level give their objects back at once.
    private readonly HashSet<KPoolFlag> _pendingAutoReturns = [];
    private readonly List<KPoolFlag> _returnScratch = [];
    private Action<EngineObject>? _onObjectDestroyed;
    private Action? _returnPendingAutoReturns;

    /// <summary>An instance of <paramref name="template"/>, or nothing when its pool is full.</summary>
    public static SceneObject? Instantiate(Template template, bool _IsAutoActiveSceneObjectWhenSpawn, float _timeAutoDestroy)
        => InstantiateFrom(template, _IsAutoActiveSceneObjectWhenSpawn, _timeAutoDestroy);

    /// <summary>The same with a live object as the template.</summary>
    public static SceneObject? Instantiate(SceneObject template, bool _IsAutoActiveSceneObjectWhenSpawn, float _timeAutoDestroy)
        => InstantiateFrom(template, _IsAutoActiveSceneObjectWhenSpawn, _timeAutoDestroy);

    /// <summary>Gives an instance back to its template's pool.</summary>
    public static void Destroy(SceneObject? obj)
    {
        var pool = s_Instance;
        if (!pool.IsAlive() || pool.m_DicReference is null)
        {
            Log.Error(c_NoPoolMessage);
            return;
        }
        pool.GiveBack(obj);
    }

    /// <summary>Only scene objects go back to a pool; anything else is refused.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is SceneObject sceneObject)
        {
            Destroy(sceneObject);
            return;
        }
        Log.Error($"ObjectPool.Destroy accepts only scene objects; refused {obj?.ToString() ?? "null"}.", obj);
    }

    /// <summary>The object was handed out by the pool at some time (and has not been destroyed since).</summary>
    public static bool IsPooledObject(SceneObject? obj)
        => obj is not null && s_Instance.IsAlive() && s_Instance.m_DicReference?.ContainsKey(obj) == true;

    /// <summary>Puts the object back under the pool's transform.</summary>
    public static void ReparentToOrigin(SceneObject? obj)
    {
        if (!obj.IsAlive() || !s_Instance.IsAlive() || s_Instance.m_Trans is null)
        {
            return;
        }
        obj.Transform.SetParent(s_Instance.m_Trans, true);
    }

    public Transform GetTransform() => m_Trans ?? Transform;

    /// <summary>Objects handed out and not yet given back, over every template's pool.</summary>
    public int InUseCount
    {
        get
        {
            var count = 0;
            if (m_DicPool is not null)
            {
                foreach (var pool in m_DicPool.Values)
                {
                    count += pool.InUseCount;
                }
            }
            return count;
        }
    }

    private static int InUseCountOfInstance()
    {
        var pool = s_Instance;
        return pool.IsAlive() && pool.IsRegistered ? pool.InUseCount : 0;
    }

    internal static void TrackAutoReturn(KPoolFlag flag, bool pending)
    {
        var pool = s_Instance;
        if (!pool.IsAlive())
        {
            return;
        }
        if (pending)
        {
            pool._pendingAutoReturns.Add(flag);
        }
        else
        {
            pool._pendingAutoReturns.Remove(flag);
        }
    }

    protected override void Awake()
    {
        // Only the first pool component acts; a later one is neither registered nor removed.
        if (s_Init)
        {
            return;
        }
        s_Init = true;
        KSingleTone.Create(ref s_Instance, this, true);
        m_DicPool = new Dictionary<EngineObject, Pool<SceneObject>>(ReferenceEqualityComparer.Instance);
        m_DicReference = new Dictionary<SceneObject, EngineObject>(ReferenceEqualityComparer.Instance);
        m_Trans = Transform;
        m_OnReparentToOrigin = new ComponentEvent();
        _onObjectDestroyed = OnObjectDestroyed;
        EngineObject.Destroyed += _onObjectDestroyed;
        LiveSnapshot.RegisterCounter(c_LiveCounterName, s_countInUse);
    }

    protected override void Start()
    {
        if (!IsRegistered)
        {
            return;
        }
        _returnPendingAutoReturns = ReturnPendingAutoReturns;
        KEventsManager.s_Instance.m_OnMissonRetry.AddListener(_returnPendingAutoReturns);
        KEventsManager.s_Instance.m_OnMissonNextLevel.AddListener(_returnPendingAutoReturns);
    }

    protected override void OnDestroy()
    {
        if (!IsRegistered)
        {
            return;
        }
        if (_onObjectDestroyed is not null)
        {
            EngineObject.Destroyed -= _onObjectDestroyed;
        }
        if (_returnPendingAutoReturns is not null && KEventsManager.s_Instance.IsAlive())
        {
            KEventsManager.s_Instance.m_OnMissonRetry.RemoveListener(_returnPendingAutoReturns);
            KEventsManager.s_Instance.m_OnMissonNextLevel.RemoveListener(_returnPendingAutoReturns);
        }
        var pools = m_DicPool!;
        m_DicPool = null;
        m_DicReference = null;
        _pendingAutoReturns.Clear();
        foreach (var pool in pools.Values)
        {
            pool.Dispose();
        }
        // A later engine run in this process starts with a fresh pool.
        s_Init = false;
    }

    private bool IsRegistered => ReferenceEquals(s_Instance, this) && m_DicPool is not null;

    private static SceneObject? InstantiateFrom(EngineObject? template, bool activate, float timeAutoDestroy)
    {
        var pool = s_Instance;
        if (!pool.IsAlive() || pool.m_DicPool is null)
        {
            Log.Error(c_NoPoolMessage);
            return null;
        }
        if (!template.IsAlive())
        {
            Log.Error("ObjectPool.Instantiate: the template is missing.");
            return null;
        }
        return pool.Take(template, activate, timeAutoDestroy);
    }

    private SceneObject? Take(EngineObject template, bool activate, float timeAutoDestroy)
    {
        if (!m_DicPool!.TryGetValue(template, out var pool))
        {
            pool = new Pool<SceneObject>(new KSceneObjectPoolCycle(template, m_Trans, activate, timeAutoDestroy)) { maxCount = m_MaxObjInAPool };
            m_DicPool.Add(template, pool);
        }
        var item = pool.Get(false);
        if (item is null)
        {
            return null;
        }
        m_DicReference!.TryAdd(item, template);
        return item;
    }

    private void GiveBack(SceneObject? obj)
    {
        if (!obj.IsAlive())
        {
            // Destroyed while handed out: it has already left the pool's books.
            Log.Warning($"ObjectPool.Destroy: {obj?.Name ?? "null"} is missing or destroyed; nothing to give back.");
            return;
        }
        var flag = obj.GetCachedComponent<KPoolFlag>();
        if (!flag.IsAlive())
        {
            Log.Error(obj.Name + c_FlagNullMessage, obj);
            Log.Error(obj.GetComponent<KPoolFlag>() is null ? c_RealFlagNullMessage : c_ErrorFromCacheMessage);
            return;
        }
        if (flag.m_IsInStack)
        {
            Log.Error(c_AlreadyInPoolMessage, obj);
            return;
        }
        if (!m_DicReference!.TryGetValue(obj, out var template))
        {
            Log.Error($"{obj.Name}: no template is known for this object; the ObjectPool did not create it.", obj);
            return;
        }
        if (!m_DicPool!.TryGetValue(template, out var pool))
        {
            Log.Error(obj.Name + c_NotInPoolMessage);
            return;
        }
        obj.Transform.SetParent(m_Trans, true);
        pool.Free(obj);
    }

    private void OnObjectDestroyed(EngineObject destroyed)
    {
        switch (destroyed)
        {
            case SceneObject obj when m_DicReference is not null && m_DicReference.Remove(obj, out var template):
                if (m_DicPool!.TryGetValue(template, out var pool))
                {
                    pool.Forget(obj);
                }
                break;
            case KPoolFlag flag:
                _pendingAutoReturns.Remove(flag);
                break;
        }
    }

    private void ReturnPendingAutoReturns()
    {
        _returnScratch.Clear();
        _returnScratch.AddRange(_pendingAutoReturns);
        foreach (var flag in _returnScratch)
        {
            if (flag.IsAlive() && flag.HasPendingAutoReturn && !flag.m_IsInStack && flag.m_GO.IsAlive())
            {
                GiveBack(flag.m_GO);
            }
        }
        _returnScratch.Clear();
    }
}
