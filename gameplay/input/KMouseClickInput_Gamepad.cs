/*
 * Turns a pointer press into a ground point and that point into a stick. Update stores the point
 * on a press, and GetHozVer works out the direction afresh from the current position on each call.
 * m_IsHit links the two: the raycast sets or clears it, and arrival clears it. The path is a
 * straight line, with no regard for obstacles.
 */
using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;

namespace Quorvex.Vandrel;

/// <summary>Steers toward the last clicked ground point, with a stick of length <see cref="m_Speed"/>.</summary>
public class KMouseClickInput_Gamepad : KInputGamepadBase
{
    public const string c_ClickMessage = "Click ";
    public const string c_NoCameraMessage = "KMouseClickInput_Gamepad: no main camera, the click is ignored";

    /// <summary>Within this distance (horizontal) the clicked point counts as reached.</summary>
    public const float c_ReachDistance = 0.1f;

    public float m_Speed = 1f;

    public LayerMask m_LayerGround;

    /// <summary>The main camera's far clip distance.</summary>
    [NotAuthored]
    public float m_DistanceRay;

    [NotAuthored]
    public Camera? m_Cam;

    [NotAuthored]
    public bool m_IsHit;

    [NotAuthored]
    public Vector3 m_HitPoint;

    [NotAuthored]
    public Vector2 m_Direction;

    protected override void Awake()
    {
        base.Awake();
        m_Cam = Camera.Main;
        m_DistanceRay = m_Cam?.FarClipPlane ?? 0f;
    }

    protected override void Update()
    {
        if (!Pointer.GetButtonDown())
        {
            return;
        }
        // A destroyed camera is looked up again, and the ray length is refreshed with it.
        if (!m_Cam.IsAlive())
        {
            m_Cam = Camera.Main;
            m_DistanceRay = m_Cam?.FarClipPlane ?? 0f;
        }
        if (m_Cam is null)
        {
            Log.Error(c_NoCameraMessage, this);
            return;
        }
        var ray = m_Cam.ScreenPointToRay(new Vector3(Pointer.Position, 0f));
        // A press that misses the ground clears m_IsHit and so cancels the walk to the earlier
        // point.
        m_IsHit = Physics.Raycast(ray.Origin, ray.Direction, out var hit, m_DistanceRay, m_LayerGround, QueryTriggerInteraction.Ignore);
        if (m_IsHit)
        {
            m_HitPoint = hit.Point;
            Log.Error(c_ClickMessage + m_HitPoint);
        }
    }

    /// <summary>
    /// Reading has a side effect: the call that finds the point reached also drops it.
    /// </summary>
    public override Vector2 GetHozVer()
    {
        if (!m_IsHit)
        {
            return Vector2.Zero;
        }
        var position = m_Trans.Position;
        // Height is left out, so a point straight above or below counts as reached.
        var d = new Vector2(m_HitPoint.X - position.X, m_HitPoint.Z - position.Z);
        if (d.Length() < c_ReachDistance)
        {
            m_IsHit = false;
            m_Direction = Vector2.Zero;
            return m_Direction;
        }
        // From (1, 0, 2) to a hit at (4, 5, 6), d is (3, 4) with length 5, giving (0.6, 0.8) at
        // m_Speed 1.
        m_Direction = MathX.NormalizeOrZero(d) * m_Speed;
        return m_Direction;
    }

    public override Vector2 GetMouseXY() => Vector2.Zero;

    /// <summary>This source has no buttons.</summary>
    public override bool GetButton(string _name) => false;

    /// <summary>This source has no buttons.</summary>
    public override bool GetButtonDown(string _name) => false;
}
