using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// The base of every sensor: whom it reports to, on which channel, under which id, and the targets it has met.
/// </summary>
public abstract class KSensorAbstract : Behaviour
{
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
}
