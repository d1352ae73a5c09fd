/*
 * Turns a camera that never moves toward the character's position on each rotation step. Init only
 * binds the camera and hub through the base, and Setup records the offset and rotation without
 * changing either.
 */
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>A camera that stays where it is and keeps looking at the character.</summary>
public class KStaticCam : KCameraTypeBase
{
    /// <summary>The rotation recorded by <see cref="Setup"/>.</summary>
    public Quaternion m_Rot = Quaternion.Identity;

    public override void Init(Transform camTrans, KLocomotion? locomotion)
    {
        base.Init(camTrans, locomotion);
        if (!locomotion.IsAlive() || !camTrans.IsAlive())
        {
            Log.Error(KFirstPersonCam.c_NoLocomotionMessage2 + Name);
            return;
        }
        UpdateCameraPos(locomotion.m_Trans);
    }

    public override void Setup(Transform trans, KLocomotion loco)
    {
        CalculateDistanceToCharacter(trans, loco);
        m_Rot = trans.Rotation;
    }

    public override void UpdateCameraRot(Transform characterTrans)
    {
        if (m_Trans.IsAlive() && characterTrans.IsAlive())
        {
            // The direction is taken from the camera to the character's root, not to its head,
            // with the world's up axis keeping the view level.
            m_Trans.Rotation = MathX.LookRotation(characterTrans.Position - m_Trans.Position, Vector3.UnitY, m_Trans.Rotation);
        }
    }

    /// <summary>
    /// Left empty on purpose: the base demands a placement step, and doing nothing here is what
    /// keeps the camera in place.
    /// </summary>
    public override void UpdateCameraPos(Transform characterTrans)
    {
    }
}
