using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>The animation-parameter writes the abilities share; each is skipped when the character has no driver.</summary>
internal static class KAbilityParams
{
    public static KAnimationLocomotion? Driver(KAbilityBase ability) => ability.m_Animation.IsAlive() ? ability.m_Animation : null;

    /// <summary>"MovementSetID", "Moving", "AbilityIndex", "AbilityIntData", then "AbilityChange".</summary>
    public static void Change(KAbilityBase ability, int abilityIndex, int intData)
    {
        if (Driver(ability) is not { } driver)
        {
            return;
        }
        driver.SetMovementSetID(0);
        driver.SetMove(false);
        driver.SetAbilityIndex(abilityIndex);
        driver.SetAbilityInt(intData);
        driver.SetAbilityChange();
    }

    /// <summary>
    /// Air steering: from the character's rotation and a zero world stick, the active movement type turns the
    /// kept stick into a world direction. False when there is no movement type to ask.
    /// </summary>
    public static bool AirSteering(KAbilityBase ability, ref Vector3 worldDirection)
    {
        var hub = ability.m_Locomotion;
        if (!hub.IsAlive() || !hub.m_ActiveMovementType.IsAlive())
        {
            return false;
        }
        var rot = hub.m_Trans.Rotation;
        var worldStick = Vector3.Zero;
        var movementType = hub.m_ActiveMovementType;
        movementType.UpdateDesiredRot(ability.m_HozVerInputOV, ref worldStick, ref rot);
        movementType.UpdateWorldDirection(ability.m_HozVerInputOV, worldStick, rot, out worldDirection);
        return true;
    }

    public static bool IsGrounded(KAbilityBase ability) => ability.m_Locomotion.IsAlive() && ability.m_Locomotion.IsGrounded();
}
