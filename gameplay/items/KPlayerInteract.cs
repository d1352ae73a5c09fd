using Quorvex.CachedCompoent;
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// Operates the interactables that the character's channel reports. The detected flag is not looked at: a
/// detection and a loss both operate it, so a door opens as the character comes and closes as it goes.
/// </summary>
public class KPlayerInteract : Behaviour
{
    public const string c_InteractNullMessage = "interact NULL";

    public KSignalSensor? m_SigEvent;

    [NotAuthored]
    public SceneObject m_GO = null!;

    [NotAuthored]
    public KLocomotion? m_Locomotion;

    [NotAuthored]
    public KItemCollection? m_ItemCollection;

    private Action<KSensorTarget, KSignalSensor.Info>? _onDetect;
    private KSignalSensor? _channel;

    protected override void Awake()
    {
        m_GO = SceneObject;
        m_Locomotion = m_GO.GetCachedComponent<KLocomotion>();
        m_ItemCollection = m_GO.GetCachedComponent<KItemCollection>();
    }

    protected override void Start()
    {
        if (m_SigEvent.IsAlive())
        {
            _channel = m_SigEvent;
            _onDetect = OnDetect;
            _channel.RegistryEvent(m_GO).AddListener(_onDetect);
        }
    }

    protected override void OnDestroy()
    {
        if (_onDetect is not null && _channel.IsAlive())
        {
            _channel.Unregistry(m_GO, _onDetect);
        }
        _onDetect = null;
    }

    public void OnDetect(KSensorTarget? _target, KSignalSensor.Info _info)
    {
        if (!_target.IsAlive() || _target.m_Type != KSensorTarget.TYPE.ITEM_INTERACT)
        {
            return;
        }
        var host = _target.mHost;
        var interact = host.IsAlive() ? host.SceneObject.GetCachedComponent<KInteractBase>() : null;
        if (!interact.IsAlive())
        {
            Log.Error(c_InteractNullMessage, _target.SceneObject);
            return;
        }
        if (interact.CanInteract(m_Locomotion, m_ItemCollection))
        {
            interact.DoAction(m_Locomotion, m_ItemCollection);
        }
    }
}
