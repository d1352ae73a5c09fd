/*
 * Turns the character with the camera and hands the raw stick on as local input. While this type
 * is active, the hub runs the rotation step each frame, but the direction and local steps only
 * when the stick is held and no ability has overridden them.
 */
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>Faces where the camera looks, always, also when standing; moves relative to it (strafing).</summary>
public class KFirstPerson_Mov : KMovementTypeBase
{
    public float m_SpeedRotation = 1f;

    [NotAuthored]
    public Vector3 m_RotationVector;

    [NotAuthored]
    public Vector3 m_LookDirection;

    [NotAuthored]
    public Vector3 m_worldDirection;

    [NotAuthored]
    public Vector3 m_LocalDirection;

    public override void UpdateDesiredRot(Vector2 _rawHozVerInput, ref Vector3 _worldHozVer, ref Quaternion _rot)
        => FollowCamera(_rawHozVerInput, ref _worldHozVer, ref _rot);

    public override void UpdateWorldDirection(Vector2 _rawHozVerInput, Vector3 _worldHozVerInput, Quaternion _desiredRot, out Vector3 _worldDirection)
    {
        // Stored before the hub scales its own value by speed and time, and kept while standing.
        base.UpdateWorldDirection(_rawHozVerInput, _worldHozVerInput, _desiredRot, out _worldDirection);
        m_worldDirection = _worldDirection;
    }

    public override void UpdateLocalHozVer(Vector2 _rawHozVerInput, Vector3 _worldHozVerInput, Quaternion _desiredRot, out Vector2 _localHozVer)
    {
        // The body follows the camera, so (1, 0) stays (1, 0), a pure sidestep.
        _localHozVer = _rawHozVerInput;
        m_LastOutLocalInput = _localHozVer;
    }

    /// <summary>The last world direction as the character's transform sees it.</summary>
    public void Test()
    {
        // Without a live transform the earlier result stays.
        if (m_Trans.IsAlive())
        {
            m_LocalDirection = m_Trans.InverseTransformDirection(m_worldDirection);
        }
    }
}
