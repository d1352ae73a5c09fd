using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Scheduler;

namespace Quorvex.Vandrel;

/// <summary>
/// Rises after a wind-up: on the ground for <see cref="m_WaitAnimationJump"/> seconds (air steering only), then
/// up at <see cref="c_RiseSpeed"/> until the ground ray from the feet misses (more than the jump height above
/// solid ground) or the body hits a ceiling; then it hands over to the character's own fall ability.
/// </summary>
public class KJumpAbility : KAbilityBase
{
    public const string c_StartMessage = "Start Jump Abl";

    /// <summary>Vertical speed of the rise, units per second.</summary>
    public const float c_RiseSpeed = 9.8f;

    public const int c_AbilityIndex = 1;

    public float m_JumpHeight = 2f;
    public float m_WaitAnimationJump = 1f;

    /// <summary>The fall asset set in the editor; the hand-over goes to the character's own fall copy.</summary>
    public KFallAbility? m_FallAbility;

    /// <summary>Start of the ground ray relative to the feet.</summary>
    public Vector3 m_OffsetRaycast = new(0f, 0.1f, 0f);

    [NotAuthored]
    public bool m_StartMoveUp;

    private ScheduleData? _windUp;
    private Action? _beginRise;

    public KJumpAbility()
    {
        m_StartType = START_TYPE.MANUAL;
        m_StopType = STOP_TYPE.AUTO;
    }

    public override void Init(KLocomotion _locomotion)
    {
        base.Init(_locomotion);
        m_StartType = START_TYPE.MANUAL;
        m_StopType = STOP_TYPE.AUTO;
        m_StartMoveUp = false;
    }

    public override bool CanStart() => KAbilityParams.IsGrounded(this);

    public override void Start()
    {
        base.Start();
        m_StartMoveUp = false;
        Scheduler.Scheduler.Cancel(_windUp);
        _windUp = Scheduler.Scheduler.Schedule(m_WaitAnimationJump, _beginRise ??= BeginRise);
        if (KAbilityParams.Driver(this) is { } driver)
        {
            driver.SetMove(false);
            driver.SetMovementSetID(0);
            driver.SetAbilityIndex(c_AbilityIndex);
            driver.SetAbilityInt(1);
            driver.SetAbilityChange();
        }
        Log.Info(c_StartMessage);
    }

    public override void Update()
    {
        if (!m_StartMoveUp || !m_Locomotion.IsAlive())
        {
            return;
        }
        if (TouchedCeiling())
        {
            RequestStop(false);
            return;
        }
        var hub = m_Locomotion;
        var feet = hub.m_FeetPos.IsAlive() ? hub.m_FeetPos.Position : hub.m_Trans.Position;
        if (!hub.Raycast(feet + m_OffsetRaycast, -Vector3.UnitY, out _, m_OffsetRaycast.Y + m_JumpHeight))
        {
            RequestStop(false);
        }
    }

    public override void OnStop()
    {
        base.OnStop();
        Scheduler.Scheduler.Cancel(_windUp);
        _windUp = null;
        m_StartMoveUp = false;
        var fall = m_Locomotion.IsAlive() ? m_Locomotion.GetAbility<KFallAbility>() : null;
        if (fall is not null)
        {
            fall.m_FallFromJump = true;
        }
        KAbilityParams.Change(this, KFallAbility.c_AbilityIndex, 0);
        fall?.RequestStart();
    }

    public override bool IsOverWrite_HozVerInput(ref Vector2 _hozVer)
    {
        m_HozVerInputOV = _hozVer;
        _hozVer = Vector2.Zero;
        return true;
    }

    public override bool IsOverWrite_Gravity(ref float _gravity)
    {
        if (!m_StartMoveUp)
        {
            return false;
        }
        _gravity = c_RiseSpeed;
        return true;
    }

    public override bool IsOverWrite_WorldDirection(ref Vector3 _worldDirection) => KAbilityParams.AirSteering(this, ref _worldDirection);

    public override bool IsConcurrent() => true;

    public override void OnCopyDestroy()
    {
        Scheduler.Scheduler.Cancel(_windUp);
        _windUp = null;
    }

    /// <summary>The wind-up is over; a call left from an earlier jump was cancelled at its stop.</summary>
    private void BeginRise()
    {
        _windUp = null;
        if (m_IsRunning)
        {
            m_StartMoveUp = true;
        }
    }

    /// <summary>The body's last move touched something above (the engine mover reports it).</summary>
    private bool TouchedCeiling()
        => m_CharacterController is KEngineCharacterController { m_Controller: { } controller } && controller.IsAlive()
            && (controller.CollisionFlags & CollisionFlags.Above) != 0;
}
