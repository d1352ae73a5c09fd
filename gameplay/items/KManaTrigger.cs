using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>
/// A zone that grants mana: once per entry, or, charging continuously, once per <see cref="m_Interval"/> to
/// whichever staying collider the physics step reports first.
/// </summary>
public class KManaTrigger : Behaviour
{
    public float m_ValueEarn = 1f;

    public bool m_Chargecontinuously;

    /// <summary>Least game time between grants while inside, in seconds.</summary>
    public float m_Interval = 0.5f;

    /// <summary>Game time of the last grant while inside; one value for the whole zone.</summary>
    [NotAuthored]
    public float m_LastTime;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!m_Chargecontinuously)
        {
            Grant(other);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!m_Chargecontinuously)
        {
            return;
        }
        var now = Time.Seconds;
        if (now - m_LastTime >= m_Interval)
        {
            m_LastTime = now;
            Grant(other);
        }
    }

    private void Grant(Collider other)
    {
        var target = other.SceneObject.GetCachedComponent<KSensorTarget>();
        if (!target.IsAlive() || !target.mHost.IsAlive())
        {
            return;
        }
        var mana = target.mHost.SceneObject.GetCachedComponent<KManaAttribute>();
        if (mana.IsAlive())
        {
            mana.ModifyValue(m_ValueEarn);
        }
    }
}
