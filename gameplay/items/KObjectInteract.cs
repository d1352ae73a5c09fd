using Quorvex.Engine;
using Quorvex.Engine.Tweening;

namespace Quorvex.Vandrel;

/// <summary>
/// Each operation toggles the actor between a destination anchor and its placement at creation, with a short
/// sequence: the before-step, a wait, the interact step, the motion and the complete step.
/// </summary>
public class KObjectInteract : KInteractBase
{
    public const string c_NoAnchorMessage = ": no destination anchor, nothing moves";
    public const string c_NoOperatorMessage = ": no operator to choose a destination anchor by, nothing moves";
    public const string c_NotFiniteMessage = ": the destination is not a finite placement, the motion is skipped";

    /// <summary>Choose the nearer destination anchor instead of the farther.</summary>
    public bool m_Inverse;

    /// <summary>
    /// From rest or on the way back: to a destination anchor; at or toward a destination: back. A destination
    /// needs an anchor (one set anchor is used alone) and, to choose between two, an operator; without them
    /// the phase stays and nothing moves.
    /// </summary>
    public override void DoAction(KLocomotion? locomotion, KItemCollection? itemCollection)
    {
        if (m_Phase == PHASE.DEST_ANIM)
        {
            m_Phase = PHASE.TO_INIT;
            Play(m_InitPos, m_InitRot);
            return;
        }
        var anchor = ChooseAnchor(locomotion);
        if (anchor is null)
        {
            return;
        }
        m_Phase = PHASE.DEST_ANIM;
        Play(anchor.Trans.Position, MathX.ToEuler(anchor.Trans.Rotation));
    }

    private KDestAnimInteract? ChooseAnchor(KLocomotion? locomotion)
    {
        var has1 = m_DestAnim1.IsAlive();
        var has2 = m_DestAnim2.IsAlive();
        if (!has1 && !has2)
        {
            Log.Error(SceneObject.Name + c_NoAnchorMessage, SceneObject);
            return null;
        }
        if (has1 != has2)
        {
            return has1 ? m_DestAnim1 : m_DestAnim2;
        }
        if (!locomotion.IsAlive())
        {
            Log.Error(SceneObject.Name + c_NoOperatorMessage, SceneObject);
            return null;
        }
        return ChooseBetween(locomotion.Transform.Position, m_DestAnim1!, m_DestAnim2!, m_Inverse);
    }

    /// <summary>The farther anchor by handle (the nearer with <paramref name="inverse"/>); a tie takes anchor 2, or anchor 1 with <paramref name="inverse"/>.</summary>
    public static KDestAnimInteract ChooseBetween(Vector3 operatorPos, KDestAnimInteract anchor1, KDestAnimInteract anchor2, bool inverse)
    {
        var d1 = Vector3.DistanceSquared(operatorPos, anchor1.Handle.Position);
        var d2 = Vector3.DistanceSquared(operatorPos, anchor2.Handle.Position);
        if (inverse)
        {
            return d2 < d1 ? anchor2 : anchor1;
        }
        return d1 > d2 ? anchor1 : anchor2;
    }

    private void Play(Vector3 position, Vector3 euler)
    {
        var seq = Tweens.Sequence();
        seq.AppendCallback(OnBeforeInteract);
        seq.AppendInterval(m_Delay);
        seq.AppendCallback(OnInteract);
        var motion = Motion(position, euler);
        if (motion is null)
        {
            seq.AppendInterval(m_Duration);
        }
        else
        {
            seq.Append(motion);
        }
        seq.AppendCallback(OnInteractComplete);
        seq.SetAutoKill(true);
        m_Seq1 = seq;
        seq.Play();
    }

    private Tween? Motion(Vector3 position, Vector3 euler)
    {
        if (!m_Rigid.IsAlive())
        {
            Log.Error(SceneObject.Name + c_NeedRigidBodyMessage, SceneObject);
            return null;
        }
        if (m_TypeAnim == TYPE_ANIMATION.MOVE)
        {
            if (!IsFinite(position))
            {
                Log.Error(SceneObject.Name + c_NotFiniteMessage, SceneObject);
                return null;
            }
            return m_Rigid.TweenMovePosition(position, m_Duration);
        }
        if (!IsFinite(euler))
        {
            Log.Error(SceneObject.Name + c_NotFiniteMessage, SceneObject);
            return null;
        }
        return m_Rigid.TweenMoveRotation(euler, m_Duration);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
