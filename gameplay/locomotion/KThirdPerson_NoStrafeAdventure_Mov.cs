/*
 * Converts the stick to a camera-relative world direction and derives the facing from it, so
 * UpdateDesiredRot has to run before the world direction and the local input, which both read its
 * results.
 */
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// Turns to face its direction of travel, which is the stick relative to the camera's yaw; keeps its last
/// facing when the stick is released.
/// </summary>
public class KThirdPerson_NoStrafeAdventure_Mov : KMovementTypeBase
{
    public float m_SpeedRotation = 1f;

    [NotAuthored]
    public Vector3 m_RotationVector;

    [NotAuthored]
    public Vector3 m_LookDirection;

    [NotAuthored]
    public Vector3 m_WorldDirection;

    [NotAuthored]
    public Vector3 m_LocalDirection;

    public override void UpdateDesiredRot(Vector2 _rawHozVerInput, ref Vector3 _worldHozVer, ref Quaternion _rot)
    {
        if (!HasInput(_rawHozVerInput))
        {
            return;
        }
        // Pitch and roll are left out so that a camera looking down can't tilt the direction of
        // travel off the horizontal plane.
        var yawOnly = MathX.FromEuler(0f, CamYaw(), 0f);
        _worldHozVer = Vector3.Transform(new Vector3(_rawHozVerInput.X, 0f, _rawHozVerInput.Y), yawOnly);
        _rot = MathX.LookRotation(_worldHozVer, Vector3.UnitY, _rot);
        m_LastoutDesiredtRot = _rot;
    }

    public override void UpdateWorldDirection(Vector2 _rawHozVerInput, Vector3 _worldHozVerInput, Quaternion _desiredRot, out Vector3 _worldDirection)
    {
        base.UpdateWorldDirection(_rawHozVerInput, _worldHozVerInput, _desiredRot, out _worldDirection);
        m_WorldDirection = _worldDirection;
    }

    public override void UpdateLocalHozVer(Vector2 _rawHozVerInput, Vector3 _worldHozVerInput, Quaternion _desiredRot, out Vector2 _localHozVer)
    {
        // With the facing along the travel, only the forward part remains: stick (0.3, 0.4) gives
        // about (0, 0.5).
        _localHozVer = LocalFromWorld(_worldHozVerInput, _desiredRot);
        m_LastOutLocalInput = _localHozVer;
    }
}
