/*
 * Strafing movement: UpdateDesiredRot has the base set rotation and world stick from the camera,
 * and UpdateWorldDirection, called after it, passes that world stick on.
 */
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>Faces the camera's way and strafes while the stick is held; keeps its last facing when released.</summary>
public class KThirdPerson_Adventure_Mov : KMovementTypeBase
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
        // Below the threshold both refs keep the caller's values; AirSteering, which passes a zero
        // world stick, gets zero back.
        if (HasInput(_rawHozVerInput))
        {
            FollowCamera(_rawHozVerInput, ref _worldHozVer, ref _rot);
        }
    }

    public override void UpdateWorldDirection(Vector2 _rawHozVerInput, Vector3 _worldHozVerInput, Quaternion _desiredRot, out Vector3 _worldDirection)
    {
        base.UpdateWorldDirection(_rawHozVerInput, _worldHozVerInput, _desiredRot, out _worldDirection);
        m_WorldDirection = _worldDirection;
    }

    public override void UpdateLocalHozVer(Vector2 _rawHozVerInput, Vector3 _worldHozVerInput, Quaternion _desiredRot, out Vector2 _localHozVer)
    {
        // While the stick is held the desired rotation has the camera's yaw, so the raw stick
        // already reads as sideways and forward.
        _localHozVer = _rawHozVerInput;
        m_LastOutLocalInput = _localHozVer;
    }
}
