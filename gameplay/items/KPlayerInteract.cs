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

    private KSignalListening _listening;

    protected override void Awake()
    {
        m_GO = SceneObject;
        m_Locomotion = m_GO.GetCachedComponent<KLocomotion>();
        m_ItemCollection = m_GO.GetCachedComponent<KItemCollection>();
    }

    protected override void Start()
    {
        _listening.Listen(m_SigEvent, m_GO, OnDetect);
    }

    protected override void OnDestroy()
    {
        _listening.Stop();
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
