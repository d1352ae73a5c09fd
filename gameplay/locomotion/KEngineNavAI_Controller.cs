using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Navigation;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>
/// The body mover of an AI character on the navigation grid, and its navigation service. The agent on the
/// object plans; it also moves and turns the body, unless <see cref="m_UseWithCharacterController"/> is set:
/// then the engine character controller moves the body by the hub's displacement and the agent's simulated
/// position is put back on the body after every move, so that the path and the arrival follow the body.
/// A character on this mover always counts as grounded.
/// </summary>
public class KEngineNavAI_Controller : KCharacterControllerBase, iNavigationAIBase
{
    public const string c_TooNearMessage = "Careful!!! Dest too near from the start pos";
    public const string c_NoAgentMessage = "m_Agent NULL";
    public const string c_NotFoundMessage = ":Not found Pos Around";
    public const string c_BadDestMessage = "KEngineNavAI_Controller: the destination is not finite, refused ";
    public const string c_BadPositionMessage = "KEngineNavAI_Controller: the position is not finite, refused ";
    public const string c_AgentOffMessage = "KEngineNavAI_Controller: the navigation agent is missing or disabled on ";

    /// <summary>Below this squared length a displacement or velocity counts as none.</summary>
    public const float c_SqrZero = 9.9999994e-11f;

    /// <summary>Moved no farther than 0.1 from the start (squared).</summary>
    public const float c_SqrStillDistance = 0.01f;

    public const int c_SearchTries = 11;
    public const float c_SearchStepDegrees = 20f;

    public bool m_UseWithCharacterController;

    [NotAuthored]
    public NavigationAgent? m_Agent;

    [NotAuthored]
    public Vector3 m_Dest;

    [NotAuthored]
    public float m_SqrStopDistance;

    [NotAuthored]
    public Vector3 m_StartPosBeforeMove;

    [NotAuthored]
    public float m_SqrDistance_Dest_Start;

    [NotAuthored]
    public Vector3 m_Move;

    [NotAuthored]
    public bool m_NeedCalculate_ReachDest;

    /// <summary>Inspection text; nothing uses it.</summary>
    public string m_Info_Debug = "";

    [NotAuthored]
    public float m_InitY;

    [NotAuthored]
    public CharacterController? m_CharacterController;

    [NotAuthored]
    public SceneObject m_GameObj = null!;

    // The agent was reported missing or disabled; reported again only after it was usable meanwhile.
    private bool _reportedAgentOff;

    protected override void Awake()
    {
        base.Awake();
        m_GameObj = SceneObject;
        m_Agent = m_GameObj.GetCachedComponent<NavigationAgent>();
        if (m_Locomotion.IsAlive() && !m_Locomotion.m_UseGravity)
        {
            m_InitY = m_Trans.Position.Y;
        }
        if (m_UseWithCharacterController)
        {
            m_CharacterController = m_GameObj.GetCachedComponent<CharacterController>();
        }
        if (m_Agent is not null)
        {
            m_Agent.UpdatePosition = !m_UseWithCharacterController;
            m_Agent.UpdateRotation = !m_UseWithCharacterController;
        }
    }

    protected override void Start()
    {
        var stop = m_Agent.IsAlive() ? m_Agent.StoppingDistance : 0f;
        m_SqrStopDistance = stop * stop;
        m_Dest = m_Trans.Position;
    }

    /// <summary>The hub's displacement of this frame; nothing while paused.</summary>
    public override void Move(float _x, float _y, float _z)
    {
        if (m_IsPause)
        {
            return;
        }
        m_Move = new Vector3(_x, _y, _z);
        if (m_Agent.IsAlive() && m_Locomotion.IsAlive())
        {
            m_Agent.Speed = m_Locomotion.m_RealSpeed;
        }
        if (m_UseWithCharacterController)
        {
            if (m_Move.LengthSquared() < c_SqrZero || !m_CharacterController.IsAlive() || !m_CharacterController.Enabled)
            {
                return;
            }
            m_CharacterController.Move(m_Move);
            if (UsableAgent(report: false) is { } agent)
            {
                agent.NextPosition = m_Trans.Position;
            }
            return;
        }
        if (m_Locomotion.IsAlive() && m_Locomotion.m_UseGravity)
        {
            return;
        }
        var pos = m_Trans.Position;
        m_Trans.Position = new Vector3(pos.X, m_InitY + _y, pos.Z);
    }

    /// <summary>Teleports: the collider off, the agent and (while the agent does not write it) the transform placed, the collider on.</summary>
    public override void SetPosition(Vector3 _pos)
    {
        if (!IsFinite(_pos))
        {
            Log.Error(c_BadPositionMessage + _pos, this);
            return;
        }
        var controller = m_CharacterController.IsAlive() ? m_CharacterController : null;
        if (controller is not null)
        {
            controller.Enabled = false;
        }
        var agent = UsableAgent(report: !m_IsPause);
        var warped = agent is not null && agent.Warp(_pos);
        if (m_UseWithCharacterController || !warped)
        {
            m_Trans.Position = _pos;
        }
        if (controller is not null)
        {
            controller.Enabled = true;
        }
    }

    public override void Reset()
    {
        m_Dest = m_Trans.Position;
        SetPosition(m_Dest);
        StopMove();
    }

    public override void SetHeight(float _height)
    {
    }

    public override void RestoreHeight()
    {
    }

    public override float GetHeight() => m_Agent.IsAlive() ? m_Agent.Height : 0f;

    public override bool IsGrounded() => true;

    public override Vector3 GetVelocity() => m_IsPause || !m_Agent.IsAlive() ? Vector3.Zero : m_Agent.Velocity;

    public override void Pause()
    {
        base.Pause();
        if (m_Agent.IsAlive())
        {
            m_Agent.Enabled = false;
        }
    }

    /// <summary>The agent on again and sent to the last destination, reached or not.</summary>
    public override void Resume()
    {
        base.Resume();
        if (!m_Agent.IsAlive())
        {
            return;
        }
        m_Agent.Enabled = true;
        if (UsableAgent(report: true) is { } agent)
        {
            agent.SetDestination(m_Dest);
        }
    }

    public void GotoDest(Vector3 _dest)
    {
        if (!IsFinite(_dest))
        {
            Log.Error(c_BadDestMessage + _dest, this);
            return;
        }
        m_StartPosBeforeMove = m_Trans.Position;
        m_Dest = _dest;
        m_SqrDistance_Dest_Start = Vector3.DistanceSquared(m_StartPosBeforeMove, m_Dest);
        if (Enabled && UsableAgent(report: !m_IsPause) is { } agent)
        {
            agent.SetDestination(_dest);
        }
        m_NeedCalculate_ReachDest = true;
        if (m_SqrDistance_Dest_Start <= m_SqrStopDistance)
        {
            Log.Error(c_TooNearMessage, this);
        }
    }

    /// <summary>
    /// Arrived: the agent dropped its path and stands after having moved, or the destination was within the
    /// stopping distance of the start. Once true, true until the next <see cref="GotoDest"/>.
    /// </summary>
    public bool IsReachTarget()
    {
        if (!m_NeedCalculate_ReachDest)
        {
            return true;
        }
        // A paused or switched-off agent has dropped its path: that is no arrival, so nothing is decided then.
        var agent = m_Agent.IsAlive() && m_Agent.IsActiveAndEnabled && !m_IsPause ? m_Agent : null;
        var planning = agent is null || agent.HasPath || agent.PathPending;
        if (!planning && Vector3.DistanceSquared(m_Trans.Position, m_StartPosBeforeMove) > c_SqrStillDistance)
        {
            var still = agent!.Velocity.LengthSquared() < c_SqrZero;
            if (still)
            {
                m_NeedCalculate_ReachDest = false;
            }
            return still;
        }
        if (m_SqrDistance_Dest_Start <= m_SqrStopDistance)
        {
            m_NeedCalculate_ReachDest = false;
            return true;
        }
        return false;
    }

    /// <summary>The agent's planned motion, not normalised.</summary>
    public Vector3 GetDirection() => m_Agent.IsAlive() && m_Agent.IsActiveAndEnabled ? m_Agent.Velocity : Vector3.Zero;

    /// <summary>The agent stops and keeps its path.</summary>
    public void StopMove()
    {
        if (UsableAgent(report: !m_IsPause) is { } agent)
        {
            agent.IsStopped = true;
        }
    }

    public void ContinueMove()
    {
        if (m_IsPause)
        {
            return;
        }
        if (!m_Agent.IsAlive())
        {
            Log.Error(c_NoAgentMessage, this);
            return;
        }
        if (UsableAgent(report: true) is { } agent)
        {
            agent.IsStopped = false;
        }
    }

    public bool IsStop() => m_IsPause || (m_Agent.IsAlive() && m_Agent.IsStopped);

    /// <summary>
    /// A free point about <paramref name="_DistanceToCharacter"/> from the target on the character's side: the
    /// direction swings by ±20, 40 or 60 degrees per try, cumulatively, until a navigation ray from the target
    /// is clear; after 11 blocked tries, false and a zero point.
    /// </summary>
    public bool FindClosestPoint(Vector3 _targetPos, float _DistanceToCharacter, out Vector3 _pos)
    {
        var d = m_Trans.Position - _targetPos;
        var length = d.Length();
        d = length > 1e-5f ? d / length : Vector3.Zero;
        var euler = MathX.ToEuler(MathX.LookRotation(new Vector3(d.X, 0f, d.Z), Vector3.UnitY, Quaternion.Identity));
        var angle = euler.Y;
        var reach = new Vector3(0f, 0f, _DistanceToCharacter);
        for (var i = 0; i < c_SearchTries; i++)
        {
            var side = Quorvex.Engine.Random.Range(1, 3) == 1 ? 1f : -1f;
            var steps = Quorvex.Engine.Random.Range(1, 4);
            angle += side * steps * c_SearchStepDegrees;
            var v = Vector3.Transform(reach, MathX.FromEuler(euler.X, angle, euler.Z));
            if (!Navigation.Raycast(_targetPos, _targetPos + v, out var hit))
            {
                _pos = hit.Position;
                return true;
            }
        }
        _pos = Vector3.Zero;
        Log.Error(c_NotFoundMessage, this);
        return false;
    }

    /// <summary>The agent when it can take calls; otherwise none, reported once (while not paused).</summary>
    private NavigationAgent? UsableAgent(bool report)
    {
        if (m_Agent.IsAlive() && m_Agent.IsActiveAndEnabled)
        {
            _reportedAgentOff = false;
            return m_Agent;
        }
        if (report && !_reportedAgentOff)
        {
            _reportedAgentOff = true;
            Log.Error(c_AgentOffMessage + m_GameObj.Name, this);
        }
        return null;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
