using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>Runs a plain patrol over the children of <see cref="m_PatrolParent"/>.</summary>
public class KsmExample_Patrol : Behaviour
{
    /// <summary>The parent of the waypoints.</summary>
    public Transform? m_PatrolParent;

    [NotAuthored]
    public SM_Patrol? m_Patrol;

    protected override void Awake()
    {
        m_Patrol = new SM_Patrol(SceneObject, m_PatrolParent);
        m_Patrol.Init();
    }

    protected override void Update() => m_Patrol?.OnLogic();
}
