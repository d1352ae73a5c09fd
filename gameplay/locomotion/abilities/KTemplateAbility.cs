/*
 * Provides a minimal ability that can be started and stopped by request, logs its start and leaves
 * input, gravity and speed as they are.
 */
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>The starting point for new abilities: starts on request, overrides nothing.</summary>
public class KTemplateAbility : KAbilityBase
{
    public const string c_StartMessage = "Start Crouch Abl";

    /// <summary>
    /// The types are set after the base call, so the manual settings here win over anything the
    /// base assigns.
    /// </summary>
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
        Log.Info(c_StartMessage);
    }

    public override void Update()
    {
    }

    /// <summary>
    /// Returning false leaves the ref argument untouched, as in the overrides below.
    /// </summary>
    public override bool IsOverWrite_HozVerInput(ref Vector2 _hozVer) => false;

    public override bool IsOverWrite_Gravity(ref float _gravity) => false;

    public override bool IsOverWrite_Speed(ref float _speed) => false;

    public override bool IsOverWrite_LocalInput(ref Vector2 _localInput) => false;

    public override bool IsConcurrent() => true;
}
