/*
 * Each frame moves one step towards the current waypoint, through the character controller if
 * there is one and otherwise by setting the position. An empty loop leaves the character standing.
 */
using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Game.Examples;

/// <summary>Walks its character controller round a fixed loop of points on the ground, facing where it goes.</summary>
public class KPerceptionExampleWalker : Behaviour
{
    public Vector3[] m_Waypoints = [];

    /// <summary>Metres per second.</summary>
    public float m_Speed = 2.5f;

    [NotAuthored]
    public int mNext;

    private CharacterController? _controller;

    protected override void Start() => _controller = GetComponent<CharacterController>();

    protected override void Update()
    {
        if (m_Waypoints.Length == 0)
        {
            return;
        }
        var position = Transform.Position;
        var goal = m_Waypoints[mNext];
        // Height is left out, so a waypoint above or below the character can still be reached.
        var toGoal = new Vector3(goal.X - position.X, 0f, goal.Z - position.Z);
        var distance = toGoal.Length();
        var stepLength = m_Speed * Time.DeltaSeconds;
        // Shortens the last step so it does not overshoot: at 2.5 m/s and 0.02 s a step is 0.05 m,
        // but with 0.03 m left it moves 0.03.
        if (distance <= stepLength)
        {
            mNext = (mNext + 1) % m_Waypoints.Length;
            stepLength = distance;
        }
        // Avoids dividing by zero below.
        if (distance < 1e-4f)
        {
            return;
        }
        var direction = toGoal / distance;
        var motion = direction * stepLength;
        if (_controller.IsAlive())
        {
            _controller.Move(motion);
        }
        else
        {
            Transform.Position = position + motion;
        }
        Transform.LookAt(Transform.Position + direction);
    }
}
