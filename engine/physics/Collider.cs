namespace Quorvex.Engine.Physics;

/// <summary>
/// Base of the collision shapes. An enabled collider on an active object is part of the physics world; a
/// trigger reports overlaps and blocks nothing. A collider belongs to the nearest enabled rigid body on its
/// object or above it. Moving a collider's transform by code is seen at the next physics step (or after
/// <see cref="Physics.SyncTransforms"/>); rigid bodies and character controllers update theirs at once.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Smallest size along any axis; smaller authored sizes are raised to it with an error.</summary>
    public const float MinimumSize = 1e-4f;

    /// <summary>A trigger reports overlaps and does not block.</summary>
    public bool IsTrigger;

    /// <summary>Coulomb friction coefficient against other colliders (the pair uses the mean).</summary>
    public float Friction = 0.6f;

    /// <summary>0: no bounce, 1: full bounce (the pair uses the larger).</summary>
    public float Bounciness;

    internal int ProxyId = -1;
    internal PhysicsWorld? World;
    internal Rigidbody? Body;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => ProxyId >= 0 ? Body : FindBody();

    /// <summary>The world-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            if (ProxyId >= 0 && World is not null)
            {
                return World.ProxyBounds(ProxyId).ToBounds();
            }
            var status = ComputeShape(ReadParameters(), out var shape, out _);
            return status == ShapeStatus.Invalid ? new Bounds(Transform.Position, Vector3.Zero) : shape.ComputeBounds().ToBounds();
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var shape = ProxyId >= 0 && World is not null ? World.ProxyShape(ProxyId) : CurrentShape();
        return shape.ClosestPoint(point);
    }

    protected internal sealed override void OnEnable()
    {
        World = PhysicsWorld.Of(Engine.Current);
        World.Register(this);
    }

    protected internal sealed override void OnDisable() => World?.Unregister(this);

    internal Rigidbody? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var body = t.SceneObject.GetComponent<Rigidbody>();
            if (body is not null && body.IsActiveAndEnabled)
            {
                return body;
            }
        }
        return null;
    }

    internal WorldShape CurrentShape()
    {
        ComputeShape(ReadParameters(), out var shape, out _);
        return shape;
    }

    /// <summary>The authored shape fields, compared each physics step to notice edits.</summary>
    internal abstract ShapeParameters ReadParameters();

    /// <summary>The shape in world space from the transform and the fields; clamps bad sizes and says why.</summary>
    internal abstract ShapeStatus ComputeShape(in ShapeParameters parameters, out WorldShape shape, out string? problem);

    /// <summary>Checks the transform; a non-finite placement leaves the collider out of the world.</summary>
    internal bool TryReadPlacement(out Vector3 position, out Quaternion rotation, out Vector3 scale, out string? problem)
    {
        var t = Transform;
        position = t.Position;
        rotation = t.Rotation;
        scale = t.LossyScale;
        if (!Geometry.IsFinite(position) || !Geometry.IsFinite(rotation) || !Geometry.IsFinite(scale))
        {
            problem = $"{GetType().Name} on '{SceneObject.Path}' has a non-finite position, rotation or scale; it is left out of physics until that is mended.";
            return false;
        }
        problem = null;
        return true;
    }

    internal string Describe() => $"{GetType().Name} on '{SceneObject.Path}'";

    /// <summary>Raises a size below <see cref="MinimumSize"/> (or negative) to a usable one and notes the fault.</summary>
    internal static float ClampSize(float value, string what, Collider owner, ref string? problem)
    {
        if (value >= MinimumSize)
        {
            return value;
        }
        problem ??= $"{owner.Describe()} has {what} {value}; using {MathF.Max(MathF.Abs(value), MinimumSize)} instead.";
        return MathF.Max(MathF.Abs(value), MinimumSize);
    }

    internal static bool AllFinite(in ShapeParameters p)
        => Geometry.IsFinite(p.Center) && Geometry.IsFinite(p.Size) && float.IsFinite(p.Radius);
}

internal enum ShapeStatus
{
    Ok,

    /// <summary>Usable after clamping a bad size; the problem is logged.</summary>
    Clamped,

    /// <summary>Not usable (non-finite); the collider stays out of the broad phase.</summary>
    Invalid,
}
