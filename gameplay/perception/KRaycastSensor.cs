using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;

namespace Quorvex.Vandrel;

/// <summary>
/// Line of sight. In <see cref="RAY_CAST_TYPE.CUSTOM"/> mode it learns the targets that enter its trigger volume
/// and, in gated frames while something stays inside, checks each one with a ray from <see cref="mRaycastFrom"/>:
/// a target is seen when the ray's first hit is the target itself. In <see cref="RAY_CAST_TYPE.CAMERA_FORWARD"/>
/// mode it reports what the main camera looks at. Rays go through the scene's raycast queue and their results
/// come back late in the same frame.
/// </summary>
public class KRaycastSensor : KSensorAbstract
{
    public const string c_NotHintViewMessage = "mWhoReceiveEvent MUST be a kui_DetectObject";
    public const string c_NotInMapMessage = "mDicTarget not contain target ";
    public const string c_HitNothingMessage = "Raycast Hit Nothing";
    public const string c_HitMessage = "Hit ";
    public const string c_HitNothingCamMessage = "Hit nothing: ";
    public const string c_NoCameraMessage = "KRaycastSensor: no main camera; the camera ray is not cast.";
    public const string c_NoOriginMessage = "KRaycastSensor: mRaycastFrom NULL; no ray is cast.";

    public enum RAY_CAST_TYPE
    {
        CUSTOM = 0,
        CAMERA_FORWARD = 1,
    }

    /// <summary>Editor drawing only.</summary>
    public Color mColorLenRaycast = Color.Red;

    public bool m_SendEventUndetectObject;

    public RAY_CAST_TYPE m_RaycastType = RAY_CAST_TYPE.CUSTOM;

    public Transform? mRaycastFrom;

    public float mLenRay;

    /// <summary>Targets are checked in frames whose number is a multiple of this; 0 or less checks every frame.</summary>
    public int mFrameIntervalRaycast = 3;

    public LayerMask mMaskWallCharacter = Physics.DefaultRaycastLayers;

    /// <summary>Deactivated when something enters the volume; re-activated on reset.</summary>
    public SceneObject?[] mDisableOthers = [];

    /// <summary>Activated when the last known target has left.</summary>
    public SceneObject?[] mActiveOthers = [];

    [NotAuthored]
    public Transform?[] mArrDetectedArr_Debug = [];

    [NotAuthored]
    public Transform?[] mArrUnDetectedArr_Debug = [];

    [NotAuthored]
    public Camera? m_Cam;

    [NotAuthored]
    public Transform? m_CamTrans;

    // The target each queued ray was cast at, by request id (its list position when queued).
    private Transform?[] _rayTargets = new Transform?[4];
    private Action<int, RaycastHit[]>? _onResult;
    private bool _checkDue;
    private bool _reportedNoCamera;
    private bool _reportedNoOrigin;

    // Destroyed targets found in the map, removed after the scan (reused, so pruning allocates nothing).
    private readonly List<Transform> _deadKeys = [];

    protected override void Awake()
    {
        base.Awake();
        _onResult = ResultRaycast;
        m_Cam = Camera.Main;
        m_CamTrans = m_Cam?.Transform;
    }

    protected override void Start()
    {
        if (m_RaycastType == RAY_CAST_TYPE.CAMERA_FORWARD && !HasHintView(mWhoReceiveEvent))
        {
            Log.Error(c_NotHintViewMessage, SceneObject);
        }
    }

    private static bool HasHintView(SceneObject? receiver) => receiver.IsAlive() && receiver.GetComponent<kui_DetectObject>() is not null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (mShowDebug)
        {
            Log.Info(other.SceneObject.Name, other.SceneObject);
        }
        if (!other.SceneObject.ActiveInHierarchy || mLstTarget is null || mDicTarget is null)
        {
            return;
        }
        SetActiveAll(mDisableOthers, false);
        ForgetDestroyedTargets();
        var trans = other.Transform;
        if (!mDicTarget.ContainsKey(trans) && LearnTarget(trans, throughCache: true, logMissing: false, this))
        {
            mLstTarget.Add(trans);
        }
    }

    protected override void OnTriggerExit(Collider other) => OnTargetLeave(other.Transform);

    /// <summary>A known target left: reported as lost when asked, then forgotten.</summary>
    private void OnTargetLeave(Transform trans)
    {
        if (mLstTarget is null || mDicTarget is null)
        {
            return;
        }
        if (mDicTarget.ContainsKey(trans))
        {
            if (m_SendEventUndetectObject)
            {
                SendEventUnDetectTarget(mWhoReceiveEvent, trans);
            }
            mLstTarget.Remove(trans);
            mDicTarget.Remove(trans);
        }
        if (mLstTarget.Count == 0)
        {
            SetActiveAll(mActiveOthers, true);
        }
    }

    /// <summary>Once per staying collider per physics step: marks the targets due for a check in gated frames.</summary>
    protected override void OnTriggerStay(Collider other)
    {
        if (IsGatedFrame(Time.FrameCount, mFrameIntervalRaycast))
        {
            _checkDue = true;
        }
    }

    /// <summary>Whether targets are checked in this frame: frame numbers that are multiples of the interval; every frame for 0 or less.</summary>
    public static bool IsGatedFrame(int frame, int interval) => interval <= 0 || frame % interval == 0;

    protected override void Update()
    {
        if (m_RaycastType == RAY_CAST_TYPE.CAMERA_FORWARD)
        {
            _checkDue = false;
            RaycastCheckSeeTarget(null, 0);
            return;
        }
        var list = mLstTarget;
        if (list is null)
        {
            return;
        }
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count)
            {
                continue;
            }
            var target = list[i];
            if (!target.IsAlive())
            {
                list.RemoveAt(i);
            }
            else if (!target.SceneObject.ActiveInHierarchy)
            {
                OnTargetLeave(target);
            }
        }
        if (!_checkDue)
        {
            return;
        }
        _checkDue = false;
        for (var i = 0; i < list.Count; i++)
        {
            RaycastCheckSeeTarget(list[i], i);
        }
    }

    /// <summary>Queues the ray that checks one target (camera mode: the camera's view ray), with the request id <paramref name="index"/>.</summary>
    public void RaycastCheckSeeTarget(Transform? target, int index)
    {
        Vector3 origin;
        Vector3 direction;
        if (m_RaycastType == RAY_CAST_TYPE.CAMERA_FORWARD)
        {
            if (!m_CamTrans.IsAlive())
            {
                if (!_reportedNoCamera)
                {
                    _reportedNoCamera = true;
                    Log.Error(c_NoCameraMessage, SceneObject);
                }
                return;
            }
            origin = m_CamTrans.Position;
            direction = m_CamTrans.Forward;
        }
        else
        {
            if (target is null || mDicTarget is null || !mDicTarget.TryGetValue(target, out var sensorTarget) || !sensorTarget.IsAlive())
            {
                if (mShowDebug)
                {
                    Log.Error(c_NotInMapMessage + (target.IsAlive() ? target.SceneObject.Name : "null"), this);
                }
                return;
            }
            if (!mRaycastFrom.IsAlive())
            {
                if (!_reportedNoOrigin)
                {
                    _reportedNoOrigin = true;
                    Log.Error(c_NoOriginMessage, SceneObject);
                }
                return;
            }
            origin = mRaycastFrom.Position;
            var aim = sensorTarget.mRaycastToMe.IsAlive() ? sensorTarget.mRaycastToMe : target;
            direction = aim.Position - origin;
        }
        RememberRayTarget(index, target);
        KRaycastCommand.Raycast(index, origin, direction, mLenRay, mMaskWallCharacter, 1, _onResult!);
    }

    private void RememberRayTarget(int index, Transform? target)
    {
        if (index < 0)
        {
            return;
        }
        if (index >= _rayTargets.Length)
        {
            Array.Resize(ref _rayTargets, Math.Max(index + 1, _rayTargets.Length * 2));
        }
        _rayTargets[index] = target;
    }

    public void ResultRaycast(int id, RaycastHit[] hits)
    {
        if (mLstTarget is null || mDicTarget is null)
        {
            return;
        }
        if (m_RaycastType == RAY_CAST_TYPE.CUSTOM && (id < 0 || id >= _rayTargets.Length))
        {
            Log.Error("id=" + id + " mLstTarget.Count=" + mLstTarget.Count, this);
            return;
        }
        if (hits[0].Collider is null && mShowDebug)
        {
            Log.Error(c_HitNothingMessage, this);
        }
        if (m_RaycastType == RAY_CAST_TYPE.CUSTOM)
        {
            ResultRaycast_Custom(id, hits);
        }
        else
        {
            ResultRaycast_CamForward(hits);
        }
    }

    private void ResultRaycast_Custom(int id, RaycastHit[] hits)
    {
        var target = _rayTargets[id];
        _rayTargets[id] = null;
        if (target is null || !mLstTarget!.Contains(target))
        {
            // The target left between the queuing and the result: the result is about nobody now.
            return;
        }
        var hitTrans = hits[0].Collider?.Transform;
        if (ReferenceEquals(hitTrans, target))
        {
            SendEventSawTarget(target);
            return;
        }
        if (mShowDebug && hits[0].Collider is not null)
        {
            Log.Info(c_HitMessage + hits[0].Collider!.Name, this);
        }
        if (m_SendEventUndetectObject)
        {
            SendEventUnDetectTarget(mWhoReceiveEvent, target);
        }
    }

    private void ResultRaycast_CamForward(RaycastHit[] hits)
    {
        var seen = hits[0].Transform;
        if (seen is not null)
        {
            if (LearnTarget(seen, throughCache: false, logMissing: true, this))
            {
                SendEventSawTarget(seen);
            }
            return;
        }
        if (mShowDebug)
        {
            Log.Info(c_HitNothingCamMessage, this);
        }
        // Targets destroyed since they entered (a level unloaded) raise no exit: drop them, so the loss is about a live one.
        ForgetDestroyedTargets();
        if (m_SendEventUndetectObject && mLstTarget!.Count > 0)
        {
            SendEventUnDetectTarget(mWhoReceiveEvent, mLstTarget[0]);
        }
    }

    /// <summary>
    /// Drops targets destroyed since they entered from the list and the map: a destroyed collider raises no exit, and a
    /// sensor that outlives the levels (the player's) would otherwise keep every unloaded level's targets alive.
    /// </summary>
    private void ForgetDestroyedTargets()
    {
        if (mLstTarget is null || mDicTarget is null)
        {
            return;
        }
        for (var i = mLstTarget.Count - 1; i >= 0; i--)
        {
            if (!mLstTarget[i].IsAlive())
            {
                mLstTarget.RemoveAt(i);
            }
        }
        if (mDicTarget.Count == mLstTarget.Count)
        {
            return;
        }
        _deadKeys.Clear();
        foreach (var key in mDicTarget.Keys)
        {
            if (!key.IsAlive())
            {
                _deadKeys.Add(key);
            }
        }
        foreach (var key in _deadKeys)
        {
            mDicTarget.Remove(key);
        }
        _deadKeys.Clear();
    }

    /// <summary>Re-activates what entering targets switched off; the known targets stay as they are.</summary>
    public override void Reset(int code) => SetActiveAll(mDisableOthers, true);

    public void SendEventSawTarget(Transform target) => SendEventDetectTarget(mWhoReceiveEvent, target);

    private static void SetActiveAll(SceneObject?[] objects, bool active)
    {
        foreach (var obj in objects)
        {
            if (obj.IsAlive())
            {
                obj.SetActive(active);
            }
        }
    }
}
