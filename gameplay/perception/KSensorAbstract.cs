using Quorvex.CachedCompoent;
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// The base of every sensor: whom it reports to, on which channel, under which id, and the targets it has met.
/// </summary>
public abstract class KSensorAbstract : Behaviour
{
    public const string c_TargetNullMessage = "target NULL";
    public const string c_DicNullMessage = "mDicTarget NULL";
    public const string c_DicTargetNullMessage = "mDicTarget[target] NULL";
    public const string c_HostNullMessage = "send event host NULL ";
    public const string c_SawMessage = "Saw :";
    public const string c_NoTargetMessage = "Not have KSensorTarget";
    public const string c_NoChannelMessage = "mSignalDef NULL: the sensor has no channel to report on";

    public bool mShowDebug;

    /// <summary>The receiver to which reports are addressed.</summary>
    public SceneObject? mWhoReceiveEvent;

    public string mIDStr = string.Empty;

    /// <summary>The id carried in every report; the hash of <see cref="mIDStr"/> when that is set.</summary>
    public int mIDSensor = 1;

    public KSignalSensor? mSignalDef;

    [NotAuthored]
    public Transform mTrans = null!;

    /// <summary>Targets currently known, in order of arrival.</summary>
    [NotAuthored]
    public List<Transform>? mLstTarget;

    /// <summary>Every target the sensor has met; reports are only made about these.</summary>
    [NotAuthored]
    public Dictionary<Transform, KSensorTarget>? mDicTarget;

    /// <summary>The creation step: caches the transform and starts with no targets.</summary>
    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(mIDStr))
        {
            mIDSensor = mIDStr.Hash();
        }
        mTrans = Transform;
        mLstTarget = [];
        mDicTarget = new Dictionary<Transform, KSensorTarget>(ReferenceEqualityComparer.Instance);
    }

    /// <summary>Forgets every target; the code is passed through for derived sensors.</summary>
    public virtual void Reset(int code)
    {
        mDicTarget?.Clear();
        mLstTarget?.Clear();
    }

    /// <summary>The destruction step: empties and drops the targets.</summary>
    protected override void OnDestroy()
    {
        mLstTarget?.Clear();
        mLstTarget = null;
        mDicTarget?.Clear();
        mDicTarget = null;
    }

    /// <summary>
    /// The single road of every report: the target must be one the sensor has met, alive and with a host.
    /// Each refusal is logged and skips the report.
    /// </summary>
    public void SendEvent(SceneObject? receiver, Transform? target, bool isDetectd)
    {
        if (target is null)
        {
            Log.Error(c_TargetNullMessage, this);
            return;
        }
        if (mDicTarget is null)
        {
            Log.Error(c_DicNullMessage, this);
            return;
        }
        if (!mDicTarget.TryGetValue(target, out var sensorTarget) || !sensorTarget.IsAlive())
        {
            Log.Error(c_DicTargetNullMessage, SceneObject);
            return;
        }
        var host = sensorTarget.mHost;
        if (!host.IsAlive())
        {
            Log.Error(c_HostNullMessage, sensorTarget.SceneObject);
            return;
        }
        if (!mSignalDef.IsAlive())
        {
            Log.Error(c_NoChannelMessage, SceneObject);
            return;
        }
        mSignalDef.Invoke(receiver, sensorTarget, new KSignalSensor.Info(isDetectd, mIDSensor));
        if (mShowDebug)
        {
            Log.Info(c_SawMessage + host.SceneObject.Name, this);
        }
    }

    public void SendEventDetectTarget(SceneObject? receiver, Transform? target) => SendEvent(receiver, target, true);

    public void SendEventUnDetectTarget(SceneObject? receiver, Transform? target) => SendEvent(receiver, target, false);

    /// <summary>
    /// Learns a target: a transform met for the first time is added to the map with the <see cref="KSensorTarget"/>
    /// on its object. Returns false (logging <see cref="c_NoTargetMessage"/> when asked) when it has none.
    /// </summary>
    protected bool LearnTarget(Transform? target, bool throughCache, bool logMissing, EngineObject? context)
    {
        if (target is null || mDicTarget is null)
        {
            return false;
        }
        if (mDicTarget.ContainsKey(target))
        {
            return true;
        }
        var sensorTarget = throughCache ? target.SceneObject.GetCachedComponent<KSensorTarget>() : target.GetComponent<KSensorTarget>();
        if (sensorTarget is null)
        {
            if (logMissing)
            {
                Log.Error(c_NoTargetMessage, context);
            }
            return false;
        }
        mDicTarget.Add(target, sensorTarget);
        return true;
    }
}
