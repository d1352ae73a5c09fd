/*
 * Maps stick X to world X and stick Y to world Z without reading the camera, and faces that
 * direction; UpdateLocalHozVer then needs the resulting rotation to express the stick in the
 * character's frame.
 */
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>Moves on the fixed world axes, seen from above, and turns to face its direction of travel.</summary>
public class KTopDown_Mov : KMovementTypeBase
{
    public float m_SpeedRotation = 1f;

    [NotAuthored]
    public Vector3 m_RotationVector;

    [NotAuthored]
    public Vector3 m_LookDirection;

    [NotAuthored]
    public Vector3 m_RawDirection;

    [NotAuthored]
    public Vector3 m_LocalDirection;

    public override void UpdateDesiredRot(Vector2 _rawHozVerInput, ref Vector3 _worldHozVer, ref Quaternion _rot)
    {
        if (!HasInput(_rawHozVerInput))
        {
            return;
        }
        m_LookDirection = new Vector3(_rawHozVerInput.X, 0f, _rawHozVerInput.Y);
        _rot = MathX.LookRotation(m_LookDirection, Vector3.UnitY, _rot);
        _worldHozVer = m_LookDirection;
        m_LastoutDesiredtRot = _rot;
    }

    public override void UpdateLocalHozVer(Vector2 _rawHozVerInput, Vector3 _worldHozVerInput, Quaternion _desiredRot, out Vector2 _localHozVer)
    {
        // Starts from the raw stick, so a zero stick gives zero even while the world stick keeps
        // an older value; with the facing along the travel, (1, 0) gives about (0, 1).
        m_RawDirection = new Vector3(_rawHozVerInput.X, 0f, _rawHozVerInput.Y);
        m_LocalDirection = Vector3.Transform(m_RawDirection, Quaternion.Inverse(_desiredRot));
        _localHozVer = new Vector2(m_LocalDirection.X, m_LocalDirection.Z);
        m_LastOutLocalInput = _localHozVer;
    }

    /// <summary>The last stick direction as the character's transform sees it.</summary>
    public void Test()
    {
        // Uses the transform's present rotation, not the desired one, and overwrites
        // m_LocalDirection; m_RawDirection is from the last UpdateLocalHozVer.
        if (m_Trans.IsAlive())
        {
            m_LocalDirection = m_Trans.InverseTransformDirection(m_RawDirection);
        }
    }
}
