using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>One queued ray request: how many hits it asked for, the caller's id and where the result goes.</summary>
public struct KRaycastCmdData
{
    public int mMaxHitInRay;
    public int mID;
    public Action<int, RaycastHit[]> mCallbackResult;

    public KRaycastCmdData(int _maxHit, int _id, Action<int, RaycastHit[]> _callback)
    {
        mMaxHitInRay = _maxHit;
        mID = _id;
        mCallbackResult = _callback;
    }
}

/// <summary>
/// The scene's raycast queue: sensors queue short rays during the frame and the whole queue runs late in the
/// frame as one batch of engine ray jobs; each request's result goes to its callback, in queue order, on the
/// main thread. Every callback of a batch gets the same small hit array: read it before returning, never keep it.
/// </summary>
public class KRaycastCommand : Behaviour
{
    public const string c_WaitForResultMessage = "May Not important, But Added raycast when wait for result!";
    public const string c_MaxHitMessage = "ERROR maxHit> m_MaxHitPerRayInProject";
    public const string c_NoQueueMessage = "KRaycastCommand: no raycast queue in the scene; the ray request is dropped.";
    public const string c_NotFiniteMessage = "KRaycastCommand: a ray needs a finite origin, direction and length; the request is dropped. ";
    public const string c_NoEventsMessage = "KRaycastCommand: no KEventsManager; pause, retry and next level are not followed.";

    public const int m_MaxHitPerRayInProject = 3;
    public const int mCommandPerJob = 10;

    /// <summary>Directions this short or shorter are cast as the zero vector.</summary>
    public const float c_MinDirectionLength = 1e-5f;

    public static KRaycastCommand s_Instance = null!;

    /// <summary>Given to the engine-wide switch that lets queries hit trigger volumes, on creation.</summary>
    public bool m_HitTrigger;

    /// <summary>Request lines per frame: the starting capacity of the queue (the result buffer holds three per line).</summary>
    public int m_MaxRaycastLine = 50;

    [NotAuthored]
    public int mRaycastCount;

    /// <summary>The rays, in queue order (the first <see cref="mRaycastCount"/> are in use).</summary>
    [NotAuthored]
    public RaycastCommand[] mCommandLst = [];

    [NotAuthored]
    public List<KRaycastCmdData> mData = [];

    [NotAuthored]
    public RaycastHit[] mResults = [];

    [NotAuthored]
    public bool mIsWaitForResult;

    [NotAuthored]
    public bool mPause;

    // Shared by every callback of every batch; entries 1 and 2 stay empty for one-hit rays.
    private readonly RaycastHit[] _sharedHits = new RaycastHit[m_MaxHitPerRayInProject];
    private Action<bool>? _onPause;
    private Action? _onReset;
    private bool _registered;
    private int _resetCount;

    protected override void Awake()
    {
        if (KSingleTone.Create(ref s_Instance, this, false))
        {
            return;
        }
        _registered = true;
        Physics.QueriesHitTriggers = m_HitTrigger;
        var lines = Math.Max(1, m_MaxRaycastLine);
        mCommandLst = new RaycastCommand[lines];
        mData = new List<KRaycastCmdData>(lines);
        mResults = new RaycastHit[lines * m_MaxHitPerRayInProject];
    }

    protected override void Start()
    {
        if (!_registered)
        {
            return;
        }
        var events = KEventsManager.s_Instance;
        if (!events.IsAlive())
        {
            Log.Error(c_NoEventsMessage, this);
            return;
        }
        _onPause = OnPause;
        _onReset = OnResetGame;
        events.m_OnPause.AddListener(_onPause);
        events.m_OnMissonRetry.AddListener(_onReset);
        events.m_OnMissonNextLevel.AddListener(_onReset);
    }

    /// <summary>Queues a ray; the direction is normalised. <paramref name="removeCmdAfterComplete"/> is not read: every request is served once.</summary>
    public static void Raycast(int id, Vector3 from, Vector3 direction, float distance, LayerMask mask, int maxHit, Action<int, RaycastHit[]> callback, bool removeCmdAfterComplete)
        => Raycast(id, from, direction, distance, mask, maxHit, callback);

    public static void Raycast(int id, Vector3 from, Vector3 direction, float distance, LayerMask mask, int maxHit, Action<int, RaycastHit[]> callback)
    {
        var queue = s_Instance;
        if (!queue.IsAlive())
        {
            Log.Error(c_NoQueueMessage);
            return;
        }
        var length = direction.Length();
        direction = length > c_MinDirectionLength ? direction / length : Vector3.Zero;
        queue.AddCommand(id, from, direction, distance, mask, maxHit, callback);
    }

    public void AddCommand(int id, Vector3 from, Vector3 direction, float distance, LayerMask mask, int maxHit, Action<int, RaycastHit[]> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (mIsWaitForResult)
        {
            Log.Error(c_WaitForResultMessage, this);
        }
        if (maxHit > m_MaxHitPerRayInProject)
        {
            Log.Error(c_MaxHitMessage, this);
            return;
        }
        if (!IsFinite(from) || !IsFinite(direction) || float.IsNaN(distance))
        {
            Log.Error(c_NotFiniteMessage + "from " + from + ", direction " + direction + ", length " + distance, this);
            return;
        }
        var command = new RaycastCommand(from, direction, distance, mask);
        if (mPause && TryReplace(id, callback, command, maxHit))
        {
            return;
        }
        if (mRaycastCount == mCommandLst.Length)
        {
            Array.Resize(ref mCommandLst, Math.Max(4, mCommandLst.Length * 2));
        }
        mCommandLst[mRaycastCount] = command;
        mData.Add(new KRaycastCmdData(maxHit, id, callback));
        mRaycastCount++;
    }

    /// <summary>While paused the queue is not served: a newer request of the same caller and id takes the older one's place.</summary>
    private bool TryReplace(int id, Action<int, RaycastHit[]> callback, in RaycastCommand command, int maxHit)
    {
        for (var i = 0; i < mRaycastCount; i++)
        {
            var data = mData[i];
            if (data.mID == id && data.mCallbackResult.Equals(callback))
            {
                mCommandLst[i] = command;
                mData[i] = new KRaycastCmdData(maxHit, id, callback);
                return true;
            }
        }
        return false;
    }

    protected override void LateUpdate()
    {
        if (!mPause && mRaycastCount > 0)
        {
            DoRayCast();
        }
    }

    /// <summary>
    /// Runs the queue as one batch and serves the requests that were queued before it; requests made inside a
    /// callback stay queued, with their own rays, for the next batch.
    /// </summary>
    public void DoRayCast()
    {
        var count = mRaycastCount;
        if (count == 0)
        {
            return;
        }
        if (mResults.Length < count)
        {
            mResults = new RaycastHit[Math.Max(count, mResults.Length * 2)];
        }
        mIsWaitForResult = true;
        try
        {
            RaycastBatch.Run(mCommandLst, mResults, count, mCommandPerJob);
        }
        finally
        {
            mIsWaitForResult = false;
        }
        var shared = _sharedHits;
        var resets = _resetCount;
        for (var n = 0; n < count; n++)
        {
            var data = mData[n];
            // One hit per ray: from the first empty entry on, every entry up to the maximum is empty too.
            shared[0] = mResults[n];
            shared[1] = default;
            shared[2] = default;
            try
            {
                data.mCallbackResult(data.mID, shared);
            }
            catch (Exception e)
            {
                Log.Exception(e, data.mCallbackResult.Target as EngineObject);
            }
            if (_resetCount != resets)
            {
                // A callback emptied the queue (a retry raised inside it); what is queued now is new.
                shared[0] = default;
                return;
            }
        }
        shared[0] = default;
        RemoveServed(count);
    }

    private void RemoveServed(int served)
    {
        var left = mRaycastCount - served;
        if (left > 0)
        {
            Array.Copy(mCommandLst, served, mCommandLst, 0, left);
        }
        Array.Clear(mCommandLst, left, served);
        mData.RemoveRange(0, served);
        mRaycastCount = left;
    }

    public void OnPause(bool pause)
    {
        mPause = pause;
        Enabled = !pause;
    }

    public void OnResetGame() => ResetAll();

    public void ResetAll()
    {
        _resetCount++;
        Array.Clear(mCommandLst, 0, mRaycastCount);
        mData.Clear();
        mRaycastCount = 0;
    }

    protected override void OnDestroy()
    {
        if (!_registered)
        {
            return;
        }
        ResetAll();
        mCommandLst = [];
        mResults = [];
        if (KEventsManager.s_Instance.IsAlive())
        {
            if (_onPause is not null)
            {
                KEventsManager.s_Instance.m_OnPause.RemoveListener(_onPause);
            }
            if (_onReset is not null)
            {
                KEventsManager.s_Instance.m_OnMissonRetry.RemoveListener(_onReset);
                KEventsManager.s_Instance.m_OnMissonNextLevel.RemoveListener(_onReset);
            }
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
