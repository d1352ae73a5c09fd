namespace Quorvex.Engine.Navigation;

/// <summary>
/// Walks its object along paths on the walkable grid: accelerates towards <see cref="Speed"/>, turns at
/// <see cref="AngularSpeed"/>, brakes before the destination (with <see cref="AutoBraking"/>), stops within
/// <see cref="StoppingDistance"/> and then drops its path, and steps aside for other agents by
/// <see cref="AvoidancePriority"/> (0 is the most important, 99 the least; the less important gives way).
/// Paths are planned in the agent step after <see cref="SetDestination"/> (until then <see cref="PathPending"/>).
/// An agent whose transform is moved by code (a knock-back, a controller) keeps its path while it stays within
/// its radius (at least half a grid cell) of the path's current leg and can still walk straight to the corner
/// ahead; moved farther, it plans again from where it is.
/// Agents step in <see cref="FramePhase.Animate"/>. Calls on a disabled agent are ignored with a warning.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    private const float ArrivalEpsilon = 0.01f;
    private const float CornerReach = 0.05f;
    private const float LookAheadSeconds = 1.5f;

    /// <summary>Top speed in m/s.</summary>
    public float Speed = 3.5f;

    /// <summary>m/s² towards the wanted velocity.</summary>
    public float Acceleration = 8f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed = 120f;

    /// <summary>The agent arrives (and drops its path) this far from the destination along the path.</summary>
    public float StoppingDistance;

    /// <summary>Slow down before the destination so as to stop there rather than overshoot.</summary>
    public bool AutoBraking = true;

    public float Radius = 0.5f;
    public float Height = 2f;

    /// <summary>0 (most important) to 99 (gives way to everyone).</summary>
    public int AvoidancePriority = 50;

    /// <summary>Write the simulated position to the transform; off, only <see cref="NextPosition"/> moves.</summary>
    public bool UpdatePosition = true;

    /// <summary>Turn the transform towards the direction of travel.</summary>
    public bool UpdateRotation = true;

    private readonly NavigationPath _path = new();
    private NavigationWorld? _world;
    private int _corner;
    private bool _hasPath;
    private bool _pending;
    private bool _stopped;
    private bool _placed;
    private bool _warnedOffGrid;
    private Vector3 _destination;
    private Vector3 _position;
    private Vector3 _velocity;
    private Vector3 _desired;
    private Vector3 _steer;
    private Vector3 _lastWritten;
    private float _remaining;
    private int _reportedPriority = int.MinValue;

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Has a path it is following (dropped on arrival, kept while stopped).</summary>
    public bool HasPath => _hasPath;

    /// <summary>A destination was set and its path is not planned yet.</summary>
    public bool PathPending => _pending;

    public NavigationPathStatus PathStatus => _path.Status;

    /// <summary>The corners of the current path.</summary>
    public IReadOnlyList<Vector3> PathCorners => _path.Corners;

    /// <summary>Stopped: keeps its path, does not move.</summary>
    public bool IsStopped
    {
        get => _stopped;
        set
        {
            if (RefuseWhileDisabled(nameof(IsStopped)))
            {
                return;
            }
            _stopped = value;
            if (value)
            {
                _velocity = Vector3.Zero;
            }
        }
    }

    /// <summary>Current velocity (m/s); zero while stopped.</summary>
    public Vector3 Velocity
    {
        get => _stopped ? Vector3.Zero : _velocity;
        set
        {
            if (RefuseWhileDisabled(nameof(Velocity)) || !CheckFinite(value, nameof(Velocity)))
            {
                return;
            }
            _velocity = new Vector3(value.X, 0f, value.Z);
        }
    }

    /// <summary>The velocity the path asks for, before acceleration and avoidance.</summary>
    public Vector3 DesiredVelocity => _stopped ? Vector3.Zero : _desired;

    /// <summary>Along the path to the destination; 0 without a path.</summary>
    public float RemainingDistance => _hasPath ? _remaining : 0f;

    /// <summary>Placed on the walkable grid.</summary>
    public bool IsOnNavigation => _placed;

    /// <summary>
    /// The simulated position. With <see cref="UpdatePosition"/> off it moves without the transform; setting it
    /// puts the agent there (on the grid).
    /// </summary>
    public Vector3 NextPosition
    {
        get => _placed ? _position : Transform.Position;
        set
        {
            if (RefuseWhileDisabled(nameof(NextPosition)) || !CheckFinite(value, nameof(NextPosition)))
            {
                return;
            }
            if (Place(value))
            {
                WriteTransform();
            }
        }
    }

    /// <summary>Sets the destination; the path is planned in the next agent step.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (RefuseWhileDisabled(nameof(SetDestination)) || !CheckFinite(target, nameof(SetDestination)))
        {
            return false;
        }
        _destination = target;
        _pending = true;
        return true;
    }

    /// <summary>Drops the path (and any pending one); the agent stops moving towards a destination.</summary>
    public void ResetPath()
    {
        if (RefuseWhileDisabled(nameof(ResetPath)))
        {
            return;
        }
        DropPath();
    }

    /// <summary>Moves the agent to a point on the grid at once, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (RefuseWhileDisabled(nameof(Warp)) || !CheckFinite(position, nameof(Warp)))
        {
            return false;
        }
        DropPath();
        if (!Place(position))
        {
            Log.Warning($"NavigationAgent.Warp on '{SceneObject.Path}': {position} is not near the walkable grid; the agent did not move.", this);
            return false;
        }
        WriteTransform();
        return true;
    }

    protected internal override void OnEnable()
    {
        _world = NavigationWorld.Of(Engine.Current);
        _world.Register(this);
        _placed = false;
        _warnedOffGrid = false;
    }

    protected internal override void OnDisable()
    {
        _world?.Unregister(this);
        DropPath();
        _stopped = false;
    }

    internal void OnGridChanged()
    {
        _placed = false;
        if (_hasPath)
        {
            _pending = true;
        }
    }

    /// <summary>Phase one of the agent step: place, plan, and the velocity the path asks for.</summary>
    internal void PlanAndSteer(GridPathfinder? finder, float dt)
    {
        _desired = Vector3.Zero;
        _steer = Vector3.Zero;
        if (finder is null)
        {
            return;
        }
        if (!_placed || (UpdatePosition && Vector3.DistanceSquared(Transform.Position, _lastWritten) > 1e-6f))
        {
            // First step, a rebuilt grid or a transform moved by code: take the agent from where it is.
            var wasPlaced = _placed;
            if (!Place(Transform.Position))
            {
                if (!_warnedOffGrid)
                {
                    _warnedOffGrid = true;
                    Log.Warning($"NavigationAgent on '{SceneObject.Path}' is not near the walkable grid; it waits until it is.", this);
                }
                return;
            }
            if (_hasPath && !(wasPlaced && NearPath(finder)))
            {
                _pending = true;
            }
        }
        if (_pending)
        {
            _pending = false;
            var status = finder.FindPath(_position, _destination, NavigationWorld.PlacementDistance, _path.CornerList);
            _path.Status = status;
            _hasPath = status != NavigationPathStatus.Invalid && _path.CornerCount >= 2;
            _corner = 1;
        }
        if (!_hasPath || _stopped)
        {
            return;
        }
        var corners = _path.CornerList;
        while (_corner < corners.Count - 1 && Horizontal(_position, corners[_corner]) < MathF.Max(CornerReach, Speed * dt))
        {
            _corner++;
        }
        _remaining = Horizontal(_position, corners[_corner]);
        for (var i = _corner + 1; i < corners.Count; i++)
        {
            _remaining += Horizontal(corners[i - 1], corners[i]);
        }
        if (_remaining <= MathF.Max(StoppingDistance, ArrivalEpsilon))
        {
            // Arrived: the path is dropped and the agent stands.
            _hasPath = false;
            _velocity = Vector3.Zero;
            return;
        }
        var toCorner = corners[_corner] - _position;
        toCorner.Y = 0f;
        var direction = Vector3.Normalize(toCorner);
        var speed = MathF.Max(0f, Speed);
        if (AutoBraking)
        {
            speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * MathF.Max(0f, _remaining - StoppingDistance)));
        }
        _desired = direction * speed;
        _steer = _desired;
    }

    /// <summary>Phase two: bend the wanted velocity away from agents it would otherwise meet.</summary>
    internal void Avoid(List<NavigationAgent> agents)
    {
        if (!_placed || !_hasPath || _stopped || _steer == Vector3.Zero)
        {
            return;
        }
        var priority = CheckedPriority();
        var own = Vector3.Normalize(_steer);
        var adjustment = Vector3.Zero;
        foreach (var other in agents)
        {
            if (ReferenceEquals(other, this) || !other._placed)
            {
                continue;
            }
            var offset = other._position - _position;
            offset.Y = 0f;
            var reach = Radius + other.Radius + 0.1f;
            if (offset.Length() > reach + ((Speed + other.Speed) * LookAheadSeconds))
            {
                continue;
            }
            var moving = other._hasPath && !other._stopped;
            var otherPriority = other.CheckedPriority();
            var weight = !moving ? 1f : otherPriority < priority ? 1f : otherPriority == priority ? 0.5f : 0.15f;
            var relative = _steer - other.Velocity;
            relative.Y = 0f;
            var speed2 = relative.LengthSquared();
            var t = speed2 > 1e-6f ? Math.Clamp(Vector3.Dot(offset, relative) / speed2, 0f, LookAheadSeconds) : 0f;
            var closest = offset - (relative * t);
            var gap = closest.Length();
            if (gap >= reach)
            {
                continue;
            }
            // Step away from where the two would be closest; when head-on, to the right.
            var away = gap > 1e-3f ? -closest / gap : new Vector3(own.Z, 0f, -own.X);
            var strength = (reach - gap) / reach;
            adjustment += away * (MathF.Max(Speed, 0.1f) * strength * weight * 2f / (1f + t));
        }
        if (adjustment == Vector3.Zero)
        {
            return;
        }
        var steer = _steer + adjustment;
        var limit = MathF.Max(Speed, 0f);
        if (steer.Length() > limit)
        {
            steer = Vector3.Normalize(steer) * limit;
        }
        _steer = steer;
    }

    /// <summary>Phase three: accelerate, move along the grid, turn, and write the transform.</summary>
    internal void Advance(GridPathfinder? finder, float dt)
    {
        if (finder is null || !_placed)
        {
            return;
        }
        if (_stopped)
        {
            _velocity = Vector3.Zero;
        }
        else
        {
            _velocity = MoveTowards(_velocity, _hasPath ? _steer : Vector3.Zero, MathF.Max(Acceleration, 0f) * dt);
        }
        var move = _velocity * dt;
        if (move != Vector3.Zero)
        {
            if (_hasPath && _corner == _path.CornerCount - 1)
            {
                // Never run past the destination.
                var left = Horizontal(_position, _path.CornerList[_corner]);
                var length = move.Length();
                if (length > left)
                {
                    move *= left / length;
                }
            }
            var next = _position + move;
            var grid = finder.Grid;
            if (!finder.Trace(_position, next, out var blockedAt, out _))
            {
                var along = blockedAt - _position;
                along.Y = 0f;
                var reach = along.Length();
                next = reach > 0.02f ? _position + (along * ((reach - 0.01f) / reach)) : _position;
            }
            var cell = grid.CellAt(next);
            if (cell >= 0 && grid.Walkable[cell])
            {
                next.Y = grid.Heights[cell];
                _position = next;
            }
        }
        WriteTransform();
        if (UpdateRotation && (_velocity.X * _velocity.X) + (_velocity.Z * _velocity.Z) > 1e-4f)
        {
            TurnTowards(_velocity, dt);
        }
    }

    /// <summary>Within the tolerance of the path's current leg, with a clear line to the corner ahead.</summary>
    private bool NearPath(GridPathfinder finder)
    {
        var corners = _path.CornerList;
        if (_corner <= 0 || _corner >= corners.Count)
        {
            return false;
        }
        var from = corners[_corner - 1];
        var to = corners[_corner];
        var leg = new Vector2(to.X - from.X, to.Z - from.Z);
        var offset = new Vector2(_position.X - from.X, _position.Z - from.Z);
        var lengthSquared = leg.LengthSquared();
        var along = lengthSquared > 1e-12f ? Math.Clamp(Vector2.Dot(offset, leg) / lengthSquared, 0f, 1f) : 0f;
        var tolerance = MathF.Max(Radius, finder.Grid.CellSize * 0.5f);
        return (offset - (leg * along)).LengthSquared() <= tolerance * tolerance && finder.Trace(_position, to, out _, out _);
    }

    private bool Place(Vector3 point)
    {
        var finder = _world?.Finder;
        if (finder is null || finder.Nearest(point, MathF.Max(NavigationWorld.PlacementDistance, Height), 0, out var onGrid) < 0)
        {
            _placed = false;
            return false;
        }
        _position = onGrid;
        _placed = true;
        _warnedOffGrid = false;
        return true;
    }

    private void WriteTransform()
    {
        if (UpdatePosition && _placed)
        {
            Transform.Position = _position;
            _lastWritten = _position;
        }
    }

    private void TurnTowards(Vector3 heading, float dt)
    {
        var current = Transform.Forward;
        var currentYaw = MathF.Atan2(current.X, current.Z) * MathX.Rad2Deg;
        var targetYaw = MathF.Atan2(heading.X, heading.Z) * MathX.Rad2Deg;
        var delta = ((targetYaw - currentYaw + 540f) % 360f) - 180f;
        var step = MathF.Max(0f, AngularSpeed) * dt;
        var yaw = currentYaw + Math.Clamp(delta, -step, step);
        Transform.Rotation = MathX.FromEuler(0f, yaw, 0f);
    }

    private void DropPath()
    {
        _hasPath = false;
        _pending = false;
        _path.Clear();
        _velocity = Vector3.Zero;
        _desired = Vector3.Zero;
        _steer = Vector3.Zero;
    }

    private int CheckedPriority()
    {
        if (AvoidancePriority is >= 0 and <= 99)
        {
            return AvoidancePriority;
        }
        if (_reportedPriority != AvoidancePriority)
        {
            _reportedPriority = AvoidancePriority;
            Log.Error($"NavigationAgent on '{SceneObject.Path}': avoidance priority {AvoidancePriority} is outside 0 to 99; it is clamped.", this);
        }
        return Math.Clamp(AvoidancePriority, 0, 99);
    }

    private bool RefuseWhileDisabled(string what)
    {
        if (IsActiveAndEnabled)
        {
            return false;
        }
        Log.Warning($"NavigationAgent.{what} on '{SceneObject.Path}': the agent is disabled or inactive; the call is ignored.", this);
        return true;
    }

    private bool CheckFinite(Vector3 value, string what)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
        {
            return true;
        }
        Log.Error($"NavigationAgent.{what} on '{SceneObject.Path}': {value} is not finite; the call is ignored.", this);
        return false;
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var delta = target - current;
        var length = delta.Length();
        return length <= maxDelta || length < 1e-9f ? target : current + (delta / length * maxDelta);
    }

    private static float Horizontal(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}
