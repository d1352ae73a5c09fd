/*
 * Films from above the character's root and turns with the look axes. Setup records the height,
 * taking it from the head bone when there is one; Init binds hub and input and places the camera
 * once. After that UpdateCameraRot turns it and UpdateCameraPos carries it along, independently of
 * each other.
 */
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>A camera at the character's eye height, turned by the look axes; it hides the character's renderers.</summary>
public class KFirstPersonCam : KCameraTypeBase
{
    public const string c_NoLocomotionMessage2 = "Locomotion Null ";

    public float m_SpeedRotate = 2f;

    /// <summary>The rotation recorded by <see cref="Setup"/>.</summary>
    public Quaternion m_Rot = Quaternion.Identity;

    [NotAuthored]
    public KInputGamepadBase? m_Input;

    public KFirstPersonCam() => m_Type = TYPE.FIRST_PERSON;

    public override void Init(Transform camTrans, KLocomotion? locomotion)
    {
        m_Type = TYPE.FIRST_PERSON;
        base.Init(camTrans, locomotion);
        // The base has already logged a missing hub and bound nothing; a missing camera is
        // reported only here, after the base stored the hub.
        if (!locomotion.IsAlive() || !camTrans.IsAlive())
        {
            Log.Error(c_NoLocomotionMessage2 + Name);
            return;
        }
        m_Input = locomotion.m_InputControl;
        UpdateCameraPos(locomotion.m_Trans);
        // The next turn starts from the camera's own rotation, so this sets the opening view
        // direction.
        camTrans.Rotation = locomotion.m_Trans.Rotation;
    }

    public override void Setup(Transform trans, KLocomotion loco)
    {
        var head = KMouseLook.Head(loco);
        if (head is not null)
        {
            // Without a head bone the camera stays where it was placed, and the offset is measured
            // from there.
            trans.Position = head.Position;
        }
        CalculateDistanceToCharacter(trans, loco);
        m_Rot = trans.Rotation;
    }

    public override void UpdateCameraRot(Transform characterTrans)
    {
        if (!m_Trans.IsAlive())
        {
            return;
        }
        m_Input = KMouseLook.Input(m_Locomotion, m_Input);
        m_Angle = KMouseLook.Turn(this, m_Trans, m_Input, m_SpeedRotate);
    }

    /// <summary>At the character's position raised by the recorded offset's height only.</summary>
    public override void UpdateCameraPos(Transform characterTrans)
    {
        if (m_Trans.IsAlive() && characterTrans.IsAlive())
        {
            // With an offset of (0.1, 1.6, 0.2) and the character at (5, 0, 3), the camera goes to
            // (5, 1.6, 3).
            m_Trans.Position = characterTrans.Position + new Vector3(0f, m_InitDistanceToCharacter.Y, 0f);
        }
    }

    public override Vector3 GetCamAngle() => m_Angle;
}
