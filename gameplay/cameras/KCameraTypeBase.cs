using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Vandrel;

/// <summary>
/// A camera behaviour (first person, static, third person, top down), shared by every character that uses
/// it: its per-camera state belongs to whichever camera initialised it last.
/// </summary>
public abstract class KCameraTypeBase : DataAsset
{
    public const string c_NoLocomotionMessage = "locomotion NULL";

    public enum TYPE
    {
        THIRD_PERSON = 0,
        FIRST_PERSON = 1,
    }

    public TYPE m_Type = TYPE.THIRD_PERSON;

    /// <summary>Lowest pitch, degrees.</summary>
    public float m_LimitRotX_Min = -70f;

    /// <summary>Highest pitch, degrees.</summary>
    public float m_LimitRotX_Max = 85f;

    /// <summary>Current camera angles, degrees; a fixed-angle camera keeps the ones recorded by its set-up.</summary>
    public Vector3 m_Angle;

    [NotAuthored]
    public KLocomotion? m_Locomotion;

    [NotAuthored]
    public Camera? m_Cam;

    [NotAuthored]
    public Transform? m_Trans;

    [NotAuthored]
    public SceneObject? m_GO;

    /// <summary>Camera position minus character position, recorded by the editor set-up.</summary>
    public Vector3 m_InitDistanceToCharacter;

    [NotAuthored]
    public Vector3 m_DistanceUpdated;

    /// <summary>Binds the behaviour to a camera and a hub; without a hub it says so and binds nothing.</summary>
    public virtual void Init(Transform camTrans, KLocomotion? locomotion)
    {
        if (!locomotion.IsAlive())
        {
            Log.Error(c_NoLocomotionMessage);
            return;
        }
        m_Locomotion = locomotion;
        m_Cam = Camera.Main;
        m_Trans = camTrans;
        m_GO = camTrans?.SceneObject;
    }

    /// <summary>Turns the camera; the hub calls it before the abilities run.</summary>
    public abstract void UpdateCameraRot(Transform characterTrans);

    /// <summary>Places the camera; the hub calls it after the character has moved.</summary>
    public abstract void UpdateCameraPos(Transform characterTrans);

    /// <summary>Editor set-up: places the camera and records its offset.</summary>
    public abstract void Setup(Transform trans, KLocomotion loco);

    public void CalculateDistanceToCharacter(Transform transCam, KLocomotion loco)
        => m_InitDistanceToCharacter = transCam.Position - loco.Transform.Position;

    /// <summary>The camera's Euler angles in degrees (kept in <see cref="m_Angle"/>).</summary>
    public virtual Vector3 GetCamAngle()
    {
        if (m_Trans.IsAlive())
        {
            m_Angle = MathX.ToEuler(m_Trans.Rotation);
        }
        return m_Angle;
    }

    public Quaternion GetRotation() => m_Trans.IsAlive() ? m_Trans.Rotation : Quaternion.Identity;

    public virtual void Reset(Transform camTrans, KLocomotion? loco)
    {
    }
}
