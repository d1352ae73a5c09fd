namespace Quorvex.Engine.Physics;

/// <summary>
/// An upright capsule moved by code with <see cref="Move"/>: it collides and slides along static colliders,
/// kinematic bodies and other controllers, climbs steps up to <see cref="StepOffset"/>, refuses slopes steeper
/// than <see cref="SlopeLimit"/> and keeps <see cref="SkinWidth"/> away from what it touches. It is not moved by
/// physics; dynamic bodies bounce off it and it passes through them. Its capsule ignores the object's scale
/// and rotation (only the centre offset turns with the object). To teleport it, disable it, set the position
/// and enable it again (or simply set the position: the next move starts from there).
/// </summary>
public sealed class CharacterController : Collider
{
    /// <summary>End to end, including both rounded ends.</summary>
    public float Height = 2f;
    public float Radius = 0.5f;

    /// <summary>Centre of the capsule relative to the object's position.</summary>
    public Vector3 Center;

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit = 45f;

    /// <summary>Tallest step climbed while walking on the ground.</summary>
    public float StepOffset = 0.3f;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth = 0.08f;

    /// <summary>Moves shorter than this are not made at all.</summary>
    public float MinMoveDistance = 0.001f;

    /// <summary>Whether the last move touched something below the capsule.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Displacement of the last move divided by the frame's delta time.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags CollisionFlags { get; internal set; }

    /// <summary>Moves by <paramref name="motion"/> (a displacement for this frame, not a velocity) and reports where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || ProxyId < 0 || World is null)
        {
            Log.Warning($"CharacterController.Move on '{SceneObject.Path}': the controller is disabled or inactive; the move is ignored.", this);
            return CollisionFlags.None;
        }
        if (!Geometry.IsFinite(motion))
        {
            Log.Error($"CharacterController.Move on '{SceneObject.Path}': the motion {motion} is not finite; the move is ignored.", this);
            return CollisionFlags.None;
        }
        return CharacterMotor.Move(World, this, motion);
    }

    internal override ShapeParameters ReadParameters() => new(Center, new Vector3(Height, SkinWidth, 0f), Radius, 1);

    internal override ShapeStatus ComputeShape(in ShapeParameters p, out WorldShape shape, out string? problem)
    {
        shape = default;
        if (!TryReadPlacement(out var position, out var rotation, out _, out problem))
        {
            return ShapeStatus.Invalid;
        }
        if (!AllFinite(p))
        {
            problem = $"{Describe()} has a non-finite centre, radius or height; it is left out of physics until that is mended.";
            return ShapeStatus.Invalid;
        }
        shape = CapsuleCollider.CapsuleShape(position + Vector3.Transform(p.Center, rotation), Vector3.UnitY, p.Radius, p.Size.X, this, ref problem);
        return problem is null ? ShapeStatus.Ok : ShapeStatus.Clamped;
    }
}
