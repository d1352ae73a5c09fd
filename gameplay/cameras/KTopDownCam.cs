using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>A camera at a fixed angle above the character: fixed in place, or following it (optionally at a fixed height).</summary>
public class KTopDownCam : KCameraTypeBase
{
    public bool m_FollowCharacter;
    public bool m_IsStaticPosY;
    public float m_StaticPosY;

    [NotAuthored]
    public Vector3 m_InitCharacterPos;

    public override void Init(Transform camTrans, KLocomotion? locomotion)
    {
        base.Init(camTrans, locomotion);
        if (!locomotion.IsAlive() || !camTrans.IsAlive())
        {
            Log.Error(KFirstPersonCam.c_NoLocomotionMessage2 + Name);
            return;
        }
        m_InitCharacterPos = locomotion.m_Trans.Position;
        // The fixed height is known before the first placement uses it.
        if (m_IsStaticPosY)
        {
            m_StaticPosY = m_InitCharacterPos.Y + m_InitDistanceToCharacter.Y;
        }
        UpdateCameraPos(locomotion.m_Trans);
    }

    public override void Setup(Transform trans, KLocomotion loco)
    {
        CalculateDistanceToCharacter(trans, loco);
        m_Angle = MathX.ToEuler(trans.Rotation);
    }

    public override void UpdateCameraRot(Transform characterTrans)
    {
        if (m_Trans.IsAlive())
        {
            m_Trans.Rotation = MathX.FromEuler(m_Angle);
        }
    }

    public override void UpdateCameraPos(Transform characterTrans)
    {
        if (!m_Trans.IsAlive())
        {
            return;
        }
        if (!m_FollowCharacter || !characterTrans.IsAlive())
        {
            m_Trans.Position = m_InitCharacterPos + m_InitDistanceToCharacter;
            return;
        }
        var pos = characterTrans.Position + m_InitDistanceToCharacter;
        if (m_IsStaticPosY)
        {
            pos.Y = m_StaticPosY;
        }
        m_Trans.Position = pos;
    }

    /// <summary>The fixed angles of the camera (set up once), not the camera's current ones.</summary>
    public override Vector3 GetCamAngle() => m_Angle;
}
