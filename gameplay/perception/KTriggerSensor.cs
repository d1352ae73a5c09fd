using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>Reports what enters its trigger volume and, when asked, what leaves it.</summary>
public class KTriggerSensor : KSensorAbstract
{
    /// <summary>Also report targets that leave.</summary>
    public bool m_SendEventUnDetectObj;

    protected override void OnTriggerEnter(Collider other)
    {
        if (LearnTarget(other.Transform, throughCache: false, logMissing: false, this))
        {
            SendEventDetectTarget(mWhoReceiveEvent, other.Transform);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (m_SendEventUnDetectObj && mDicTarget is not null && mDicTarget.ContainsKey(other.Transform))
        {
            SendEventUnDetectTarget(mWhoReceiveEvent, other.Transform);
        }
    }
}
