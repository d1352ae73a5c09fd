using Quorvex.Engine;
using Quorvex.Scheduler;

namespace Quorvex.Vandrel;

/// <summary>
/// Runs whenever the character is airborne and not rising: it falls at <see cref="m_NewGravity"/>, steers in
/// the air, and on the ground plays a landing of <see cref="m_WaitAnimationLand"/> seconds before it stops.
/// </summary>
public class KFallAbility : KAbilityBase
{
    public const string c_StartMessage = "Start Fall Abl";
    public const int c_AbilityIndex = 2;

    public float m_NewGravity = -9.8f;

    [NotAuthored]
    public KJumpAbility? m_JumpAbility;

    [NotAuthored]
    public KDieAbility? m_DieAbility;

    public float m_WaitAnimationLand = 0.5f;
    public KAudioParam? mSoundOnLand;

    /// <summary>Set when a jump hands over; no decision reads it.</summary>
    [NotAuthored]
    public bool m_FallFromJump;

    private bool _lookedUp;
    private ScheduleData? _landing;
    private Action? _onStop;

    public KFallAbility()
    {
        m_StartType = START_TYPE.AUTO;
        m_StopType = STOP_TYPE.AUTO;
    }

    public override void Init(KLocomotion _locomotion)
    {
        base.Init(_locomotion);
        m_StartType = START_TYPE.AUTO;
        m_StopType = STOP_TYPE.AUTO;
        _lookedUp = false;
    }

    public override bool CanStart()
    {
        LookUp();
        return !IsRunning(m_JumpAbility) && !KAbilityParams.IsGrounded(this);
    }

    public override void Start()
    {
        base.Start();
        LookUp();
        if (!IsRunning(m_DieAbility) && KAbilityParams.Driver(this) is { } driver)
        {
            driver.SetMove(false);
            driver.SetMovementSetID(0);
            driver.SetAbilityIndex(c_AbilityIndex);
            driver.SetAbilityChange();
        }
        Log.Info(c_StartMessage);
    }

    public override void Update()
    {
        if (KAbilityParams.IsGrounded(this))
        {
            RequestStop(false);
        }
    }

    /// <summary>
    /// Lands: the landing sound, "AbilityIntData" 1, then the stop at once or after the landing delay. A second
    /// request during the landing adds nothing, except that an immediate one ends a landing still under way.
    /// </summary>
    public override bool RequestStop(bool _immediately)
    {
        if (m_RequestStop)
        {
            if (_immediately && m_IsRunning)
            {
                OnStop();
            }
            return true;
        }
        if (mSoundOnLand.IsAlive())
        {
            mSoundOnLand.Play(null);
        }
        m_RequestStart = false;
        m_RequestStop = true;
        KAbilityParams.Driver(this)?.SetAbilityInt(1);
        if (_immediately)
        {
            OnStop();
        }
        else
        {
            Scheduler.Scheduler.Cancel(_landing);
            _landing = Scheduler.Scheduler.Schedule(m_WaitAnimationLand, _onStop ??= LandingOver);
        }
        return true;
    }

    public override void OnStop()
    {
        base.OnStop();
        Scheduler.Scheduler.Cancel(_landing);
        _landing = null;
        m_FallFromJump = false;
        m_HozVerInputOV = Vector2.Zero;
        LookUp();
        if (!IsRunning(m_DieAbility) && KAbilityParams.Driver(this) is { } driver)
        {
            driver.SetMovementSetID(0);
            driver.SetMove(false);
            driver.SetAbilityInt(0);
            driver.SetAbilityIndex(0);
            driver.SetAbilityChange();
        }
    }

    public override bool IsOverWrite_HozVerInput(ref Vector2 _hozVer)
    {
        m_HozVerInputOV = _hozVer;
        _hozVer = Vector2.Zero;
        return true;
    }

    public override bool IsOverWrite_Gravity(ref float _gravity)
    {
        _gravity = m_NewGravity;
        return true;
    }

    public override bool IsOverWrite_WorldDirection(ref Vector3 _worldDirection)
        => !KAbilityParams.IsGrounded(this) && KAbilityParams.AirSteering(this, ref _worldDirection);

    public override bool IsConcurrent() => true;

    public override void OnCopyDestroy()
    {
        Scheduler.Scheduler.Cancel(_landing);
        _landing = null;
    }

    private void LandingOver()
    {
        _landing = null;
        if (this.IsAlive())
        {
            OnStop();
        }
    }

    private void LookUp()
    {
        if (_lookedUp || !m_Locomotion.IsAlive())
        {
            return;
        }
        _lookedUp = true;
        m_DieAbility = m_Locomotion.GetAbility<KDieAbility>();
        m_JumpAbility = m_Locomotion.GetAbility<KJumpAbility>();
    }

    /// <summary>A missing ability counts as not running.</summary>
    private static bool IsRunning(KAbilityBase? ability) => ability.IsAlive() && ability.IsRunning();
}
