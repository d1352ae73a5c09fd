using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>
/// Announces itself every few seconds of game time: a detection of its own object, sent to its fixed
/// receivers first and then to whatever is inside its trigger volume.
/// </summary>
public class KEmitAttentionSensor : KSensorAbstract
{
    public float m_SecondEmitEvent = 3f;

    [NotAuthored]
    public float mLastTimeEmit;

    public SceneObject?[] m_HostAlwaysReceiveEvent = [];

    [NotAuthored]
    public List<SceneObject>? m_DynamicHostReceiveEvent;

    protected override void Awake()
    {
        base.Awake();
        m_DynamicHostReceiveEvent = [];
    }

    protected override void Start()
    {
        LearnTarget(mTrans, throughCache: false, logMissing: true, SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (m_DynamicHostReceiveEvent is not null && !m_DynamicHostReceiveEvent.Contains(obj))
        {
            m_DynamicHostReceiveEvent.Add(obj);
        }
    }

    protected override void OnTriggerExit(Collider other) => m_DynamicHostReceiveEvent?.Remove(other.SceneObject);

    protected override void Update()
    {
        var now = Time.Seconds;
        if (now - mLastTimeEmit >= m_SecondEmitEvent)
        {
            SendEventAttention();
            mLastTimeEmit = now;
        }
    }

    /// <summary>
    /// Reports itself to every fixed receiver, then to every receiver inside the volume. Receivers that were
    /// destroyed or deactivated (the engine sends no leave for those) are skipped, and dropped from the volume's list.
    /// </summary>
    public void SendEventAttention()
    {
        foreach (var receiver in m_HostAlwaysReceiveEvent)
        {
            if (receiver.IsAlive() && receiver.ActiveInHierarchy)
            {
                SendEventDetectTarget(receiver, mTrans);
            }
        }
        var dynamic = m_DynamicHostReceiveEvent;
        if (dynamic is null)
        {
            return;
        }
        dynamic.RemoveAll(static r => !r.IsAlive() || !r.ActiveInHierarchy);
        for (var i = 0; i < dynamic.Count; i++)
        {
            SendEventDetectTarget(dynamic[i], mTrans);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_DynamicHostReceiveEvent = null;
    }
}
