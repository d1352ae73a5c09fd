/*
 * Moves, teleports and resizes a character through the engine's capsule controller. Awake looks
 * the controller up and records its height and centre, which SetHeight and RestoreHeight later
 * work from. The other calls go through Controller(), which checks on each call that the component
 * is still alive; without it they skip the work or return zero or false, except that SetPosition
 * still places the transform.
 */
using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>The body mover over the engine's character controller (a capsule that slides along colliders).</summary>
public class KEngineCharacterController : KCharacterControllerBase
{
    public const string c_NoControllerMessage = "KEngineCharacterController: m_Controller NULL ";
    public const string c_BadPositionMessage = "KEngineCharacterController: position is not finite, refused ";

    [NotAuthored]
    public CharacterController? m_Controller;

    /// <summary>
    /// The last displacement passed to Move, in units per frame rather than per second; GetVelocity
    /// does not read it.
    /// </summary>
    [NotAuthored]
    public Vector3 m_Velocity;

    [NotAuthored]
    public float m_Height;

    [NotAuthored]
    public Vector3 m_Center;

    /// <summary>
    /// Never cleared, so a missing controller is logged once per instance rather than every frame.
    /// </summary>
    private bool _reportedMissing;

    protected override void Awake()
    {
        base.Awake();
        m_Controller = GetComponent<CharacterController>();
        if (m_Controller is null)
        {
            ReportMissing();
            return;
        }
        m_Height = m_Controller.Height;
        m_Center = m_Controller.Center;
    }

    public override void Move(float _x, float _y, float _z)
    {
        if (m_IsPause)
        {
            return;
        }
        m_Velocity = new Vector3(_x, _y, _z);
        if (Controller() is { } controller)
        {
            controller.Move(m_Velocity);
        }
    }

    public override void SetPosition(Vector3 _pos)
    {
        // One NaN or infinite component refuses the whole teleport, and the body stays where it
        // was. A pause does not block teleports, unlike Move.
        if (!float.IsFinite(_pos.X) || !float.IsFinite(_pos.Y) || !float.IsFinite(_pos.Z))
        {
            Log.Error(c_BadPositionMessage + _pos, this);
            return;
        }
        var controller = Controller();
        if (controller is null)
        {
            m_Trans.Position = _pos;
            return;
        }
        // Off while placed, so that the engine does not sweep the capsule from the old place to the new one.
        controller.Enabled = false;
        m_Trans.Position = _pos;
        controller.Enabled = true;
    }

    /// <summary>The capsule's bottom stays where it is: the centre moves down by half the height lost.</summary>
    public override void SetHeight(float _height)
    {
        if (Controller() is not { } controller)
        {
            return;
        }
        var center = controller.Center;
        // Measured from the recorded height and centre, so repeated calls do not add up. With
        // height 2 and centre Y 1, a new height of 1 gives centre Y 0.5, and the bottom stays at
        // 0.
        controller.Center = new Vector3(center.X, m_Center.Y - (0.5f * (m_Height - _height)), center.Z);
        controller.Height = _height;
    }

    public override void RestoreHeight()
    {
        if (Controller() is not { } controller)
        {
            return;
        }
        controller.Height = m_Height;
        controller.Center = m_Center;
    }

    public override float GetHeight() => Controller()?.Height ?? 0f;

    public override bool IsGrounded() => Controller()?.IsGrounded ?? false;

    public override Vector3 GetVelocity() => m_IsPause ? Vector3.Zero : Controller()?.Velocity ?? Vector3.Zero;

    private CharacterController? Controller()
    {
        if (m_Controller.IsAlive())
        {
            return m_Controller;
        }
        ReportMissing();
        return null;
    }

    private void ReportMissing()
    {
        if (!_reportedMissing)
        {
            _reportedMissing = true;
            Log.Error(c_NoControllerMessage + SceneObject.Name, this);
        }
    }
}
