using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>Turns a signal channel's reports about targets into an ability's zone-enter and zone-exit calls.</summary>
public class KTriggerAbilityComp : Behaviour
{
    public const string c_NoAbilityMessage = "KTriggerAbilityComp: m_Ability NULL";
    public const string c_NoSensorMessage = "Sensor null";
    public const string c_NoColliderMessage = "collider=null";

    public KSignalSensor? m_SigSensor;

    /// <summary>The short class name of the ability to feed.</summary>
    public string m_AbilityClassName = "KAimAbility";

    [NotAuthored]
    public KAbilityBase? m_Ability;

    [NotAuthored]
    public KLocomotion? m_Locomotion;

    private Action<KSensorTarget, KSignalSensor.Info>? _onDetect;

    private bool _started;

    /// <summary>
    /// Listens from creation: a trigger sensor reports what already overlaps it at its first physics step, which
    /// comes before <see cref="Start"/>, and a target that stays inside is never reported again.
    /// </summary>
    protected override void Awake() => Subscribe();

    protected override void Start()
    {
        _started = true;
        m_Locomotion = GetComponentInParent<KLocomotion>();
        m_Ability = m_Locomotion.IsAlive() ? m_Locomotion.GetAbility(m_AbilityClassName) : null;
        if (m_Ability is null)
        {
            Log.Error(c_NoAbilityMessage);
        }
        Subscribe();
    }

    /// <summary>No caller in the game; forwards a zone exit.</summary>
    public void ExitTrigger(Collider other)
    {
        if (m_Ability.IsAlive())
        {
            m_Ability.OnZoneExit(other);
        }
    }

    protected override void OnDestroy()
    {
        if (_onDetect is not null && m_SigSensor.IsAlive())
        {
            m_SigSensor.Unregistry(SceneObject, _onDetect);
        }
    }

    private void Subscribe()
    {
        if (_onDetect is null && m_SigSensor.IsAlive())
        {
            _onDetect = OnDetect;
            m_SigSensor.RegistryEvent(SceneObject).AddListener(_onDetect);
        }
    }

    private void OnDetect(KSensorTarget target, KSignalSensor.Info info)
    {
        if (!target.IsAlive())
        {
            Log.Error(c_NoSensorMessage);
            return;
        }
        if (!m_Ability.IsAlive() && !_started)
        {
            // A report before the start step: find the ability quietly, the start step reports a missing one.
            m_Locomotion = GetComponentInParent<KLocomotion>();
            m_Ability = m_Locomotion.IsAlive() ? m_Locomotion.m_LstAbility?.FirstOrDefault(a => a.IsAlive() && a.GetType().Name == m_AbilityClassName) : null;
        }
        if (!m_Ability.IsAlive())
        {
            return;
        }
        var collider = target.m_Collider;
        if (!collider.IsAlive())
        {
            Log.Error(c_NoColliderMessage);
            return;
        }
        if (info.m_IsDetected)
        {
            m_Ability.OnZoneEnter(collider);
        }
        else
        {
            m_Ability.OnZoneExit(collider);
        }
    }
}
