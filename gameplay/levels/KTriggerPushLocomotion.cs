using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>
/// A push zone: a character standing in the trigger volume is shoved along <see cref="m_DirectionPush"/> (in
/// the zone's own space) through its hub's external force, every frame while stay reports keep coming and at
/// most <see cref="m_MaxTimeForce"/> seconds after the last one. Any collider leaving ends the push.
/// </summary>
public class KTriggerPushLocomotion : Behaviour
{
    public const string c_CollisionMessage = "BABA 1";
    public const string c_BadDirectionMessage = "KTriggerPushLocomotion: m_DirectionPush is not finite, no push: ";

    public KAudioParam? m_SoundHit;

    /// <summary>Push strength, units per second.</summary>
    public float m_Force = 10f;

    /// <summary>Push direction in the zone's own space.</summary>
    public Vector3 m_DirectionPush;

    /// <summary>The push stops this long after the last stay report, in seconds.</summary>
    public float m_MaxTimeForce = 2f;

    /// <summary>Game time of the last stay report; -1 until the first.</summary>
    [NotAuthored]
    public float m_TimeStartForce = -1f;

    [NotAuthored]
    public KLocomotion? m_Loco;

    [NotAuthored]
    public Vector3 m_WorlForceDir;

    [NotAuthored]
    public Transform m_Trans = null!;

    private bool _reportedBadDirection;

    protected override void Awake() => m_Trans = Transform;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_SoundHit.IsAlive() && other.SceneObject.GetCachedComponent<KLocomotion>().IsAlive())
        {
            m_SoundHit.PlayAtTransform(m_Trans, null);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        var loco = other.SceneObject.GetCachedComponent<KLocomotion>();
        if (!loco.IsAlive())
        {
            return;
        }
        var direction = m_Trans.TransformDirection(m_DirectionPush);
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y) || !float.IsFinite(direction.Z))
        {
            if (!_reportedBadDirection)
            {
                _reportedBadDirection = true;
                Log.Error(c_BadDirectionMessage + m_DirectionPush, this);
            }
            return;
        }
        m_WorlForceDir = direction;
        m_Loco = loco;
        m_TimeStartForce = Time.Seconds;
    }

    protected override void OnTriggerExit(Collider other) => m_Loco = null;

    protected override void Update()
    {
        if (m_Loco.IsAlive() && m_TimeStartForce > 0f && Time.Seconds - m_TimeStartForce < m_MaxTimeForce)
        {
            m_Loco.AddForce(m_WorlForceDir * m_Force * Time.DeltaSeconds);
        }
    }

    protected override void OnCollisionEnter(Collision collision) => Log.Error(c_CollisionMessage, this);

    public KAudioParam[] GetSoundCached() => KAudioManager.GetSoundCached();
}
