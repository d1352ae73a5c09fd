/*
 * Orbits the character by rotating a fixed offset with the camera's own pitch and yaw. Setup
 * records that offset, UpdateCameraRot turns the camera and stores the rotated offset in
 * m_DistanceUpdated, and UpdateCameraPos adds it to the character's position. The rotation step
 * therefore has to come before the placement step. Reset does both at once from the character's
 * rotation, for a jump without blending.
 */
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>An orbit camera: the look axes turn it round the character at the recorded offset.</summary>
public class KThirdPersonCam : KCameraTypeBase
{
    public const string c_NoHubMessage = "m_Locomotion NULL";
    public const string c_NoHubTransformMessage = "Loco trans NULL ";

    /// <summary>Where <see cref="Setup"/> puts the camera relative to the head bone, in world axes.</summary>
    public static readonly Vector3 s_SetupOffsetFromHead = new(0f, 0.5f, -2f);

    public float m_SpeedRotate = 2f;

    [NotAuthored]
    public KInputGamepadBase? m_Input;

    /// <summary>The head bone, set by <see cref="Setup"/>.</summary>
    [NotAuthored]
    public Transform? m_LookatTarget;

    public override void Init(Transform camTrans, KLocomotion? locomotion)
    {
        base.Init(camTrans, locomotion);
        if (!locomotion.IsAlive() || !camTrans.IsAlive())
        {
            Log.Error(KFirstPersonCam.c_NoLocomotionMessage2 + Name);
            return;
        }
        m_Input = locomotion.m_InputControl;
    }

    public override void Setup(Transform trans, KLocomotion loco)
    {
        // Replaces whatever pitch limits the asset held, so running the set-up discards hand-tuned
        // values.
        m_LimitRotX_Min = -10f;
        m_LimitRotX_Max = 30f;
        // A model without a head bone is framed from the hub's own transform instead.
        var head = KMouseLook.Head(loco) ?? loco.Transform;
        trans.Position = head.Position + s_SetupOffsetFromHead;
        // The camera is placed from the head but the offset is measured from the root: a head 1.6
        // straight above the root gives (0, 2.1, -2).
        CalculateDistanceToCharacter(trans, loco);
        m_LookatTarget = head;
        trans.Rotation = MathX.LookRotation(head.Position - trans.Position, Vector3.UnitY, trans.Rotation);
    }

    public override void UpdateCameraRot(Transform characterTrans)
    {
        if (!m_Trans.IsAlive())
        {
            return;
        }
        m_Input = KMouseLook.Input(m_Locomotion, m_Input);
        m_Angle = KMouseLook.Turn(this, m_Trans, m_Input, m_SpeedRotate);
        // Roll is left out so that the orbit stays level. At pitch 0 and yaw 180 an offset of (0,
        // 2.1, -2) becomes (0, 2.1, 2), on the opposite side of the character.
        m_DistanceUpdated = Vector3.Transform(m_InitDistanceToCharacter, MathX.FromEuler(m_Angle.X, m_Angle.Y, 0f));
    }

    public override void UpdateCameraPos(Transform characterTrans)
    {
        if (m_Trans.IsAlive() && characterTrans.IsAlive())
        {
            m_Trans.Position = characterTrans.Position + m_DistanceUpdated;
        }
    }

    /// <summary>Puts the camera behind the character at once, looking the way it looks.</summary>
    public override void Reset(Transform camTrans, KLocomotion? loco)
    {
        if (!loco.IsAlive())
        {
            Log.Error(c_NoHubMessage);
            return;
        }
        if (!loco.m_Trans.IsAlive())
        {
            Log.Error(c_NoHubTransformMessage + loco, camTrans?.SceneObject);
            return;
        }
        if (!camTrans.IsAlive())
        {
            return;
        }
        var character = loco.m_Trans;
        m_Angle = MathX.ToEuler(character.Rotation);
        camTrans.Rotation = character.Rotation;
        // The same formula as in UpdateCameraRot, so a placement step that follows directly keeps
        // the camera here.
        m_DistanceUpdated = Vector3.Transform(m_InitDistanceToCharacter, MathX.FromEuler(m_Angle.X, m_Angle.Y, 0f));
        camTrans.Position = character.Position + m_DistanceUpdated;
    }

    public override Vector3 GetCamAngle() => m_Angle;
}
