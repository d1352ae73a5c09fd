/*
 * Runs the character faster from a requested start to a requested stop. The ability does no work
 * per frame: its whole effect is the speed override, while input and gravity pass through
 * unchanged.
 */
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>Raises the speed to <see cref="m_NewSpeed"/> while it runs.</summary>
public class KRunAbility : KAbilityBase
{
    public const string c_StartMessage = "Start Run Abl";

    public float m_NewSpeed = 6f;

    /// <summary>The hub's base speed when the run started; not used afterwards.</summary>
    [NotAuthored]
    public float m_PrevSpeed;

    public override void Init(KLocomotion _locomotion)
    {
        base.Init(_locomotion);
        m_StartType = START_TYPE.MANUAL;
        m_StopType = STOP_TYPE.MANUAL;
    }

    public override bool CanStart() => true;

    public override void Start()
    {
        base.Start();
        // Without a living hub the recorded speed is 0.
        m_PrevSpeed = m_Locomotion.IsAlive() ? m_Locomotion.m_InitSpeed : 0f;
        Log.Info(c_StartMessage);
    }

    public override void Update()
    {
    }

    public override bool IsOverWrite_HozVerInput(ref Vector2 _hozVer) => false;

    public override bool IsOverWrite_Gravity(ref float _gravity) => false;

    /// <summary>
    /// Replaces the incoming speed outright rather than scaling it, so 6 results whatever came in.
    /// </summary>
    public override bool IsOverWrite_Speed(ref float _speed)
    {
        _speed = m_NewSpeed;
        return true;
    }

    public override bool IsConcurrent() => true;
}
