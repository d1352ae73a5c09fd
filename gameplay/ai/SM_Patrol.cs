using Quorvex.Engine;
using Quorvex.Engine.StateMachine;

namespace Quorvex.Vandrel;

/// <summary>
/// Walks an agent from waypoint to waypoint (the children of <see cref="m_PatrolParent"/>, in order) with a
/// 4 s guard at each: guard, walk to child 1, guard, child 2, … wrapping to child 0. With no waypoint it logs
/// once and stays on guard.
/// </summary>
public class SM_Patrol : StateMachine<int>
{
    public const float c_GuardSeconds = 4f;
    public const string c_NoWaypointMessage = "SM_Patrol: the patrol parent has no waypoints, staying on guard: ";

    public readonly int c_GO_TO;
    public readonly int c_GUARD;
    public readonly int c_NEXT_WP;

    public StateMachine<int> m_sfm;

    public Transform? m_PatrolParent;

    public Transform[] m_Waypoints = [];

    public int m_WPCount;

    public int m_Index;

    public readonly ST_Goto<int> m_Goto;

    public readonly ST_Delay<int> m_Guard;

    public SM_Patrol(SceneObject _agent, Transform? _patrolParent)
        : base(needsExitTime: false)
    {
        c_GO_TO = "goto".Hash();
        c_GUARD = "guard".Hash();
        c_NEXT_WP = "nextWP".Hash();
        m_sfm = this;
        m_PatrolParent = _patrolParent;
        GetWaypoints();
        if (m_WPCount == 0)
        {
            Log.Error(c_NoWaypointMessage + _agent.Name, _agent);
        }

        m_Goto = new ST_Goto<int>(_agent);
        m_Guard = new ST_Delay<int>();
        m_Guard.m_TimeExit = c_GuardSeconds;
        m_sfm.AddState(c_GO_TO, m_Goto);
        m_sfm.AddState(c_GUARD, m_Guard);
        m_sfm.AddState(c_NEXT_WP, onEnter: _ =>
        {
            NextWayPoint();
            m_Goto.GotoDest(WayPoint().Position);
        });

        m_sfm.AddTransition(c_GO_TO, c_GUARD, () => m_Goto.CanExit);
        // The walk step needs a waypoint: without one the patrol stays on guard.
        m_sfm.AddTransition(c_GUARD, c_NEXT_WP, () => m_WPCount > 0);
        m_sfm.AddTransition(c_NEXT_WP, c_GO_TO, () => m_Goto.CanTransitionToMe);
        m_sfm.SetStartState(c_GUARD);
    }

    private void GetWaypoints()
    {
        m_Index = 0;
        var parent = m_PatrolParent.IsAlive() ? m_PatrolParent : null;
        m_WPCount = parent?.ChildCount ?? 0;
        m_Waypoints = new Transform[m_WPCount];
        for (var i = 0; i < m_WPCount; i++)
        {
            m_Waypoints[i] = parent!.GetChild(i);
        }
    }

    private Transform WayPoint() => m_Waypoints[m_Index];

    private void NextWayPoint()
    {
        m_Index++;
        if (m_Index >= m_WPCount)
        {
            m_Index = 0;
        }
    }
}
