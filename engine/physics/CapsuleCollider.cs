/*
 * Turns a capsule's authored fields and its object's transform into a world-space shape.
 * ReadParameters packs the fields, ComputeShape validates and scales them, and CapsuleShape clamps
 * the sizes and builds the result; CharacterController calls CapsuleShape too, with an upright
 * axis and unscaled sizes. The first fault found is passed along in problem, and its presence
 * turns Ok into Clamped.
 */
namespace Quorvex.Engine.Physics;

/// <summary>
/// A capsule around <see cref="Center"/> along a local axis (<see cref="Direction"/> 0 = x, 1 = y, 2 = z):
/// <see cref="Height"/> end to end, including both rounded ends.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    /// <summary>
    /// Height travels in Size.X, where ComputeShape reads it back.
    /// </summary>
    internal override ShapeParameters ReadParameters() => new(Center, new Vector3(Height, 0f, 0f), Radius, Direction);

    internal override ShapeStatus ComputeShape(in ShapeParameters p, out WorldShape shape, out string? problem)
    {
        shape = default;
        if (!TryReadPlacement(out _, out var rotation, out var scale, out problem))
        {
            return ShapeStatus.Invalid;
        }
        if (!AllFinite(p))
        {
            problem = $"{Describe()} has a non-finite centre, radius or height; it is left out of physics until that is mended.";
            return ShapeStatus.Invalid;
        }
        var direction = p.Direction;
        if (direction is < 0 or > 2)
        {
            problem = $"{Describe()} has direction {direction}; it must be 0 (x), 1 (y) or 2 (z). Using 1.";
            direction = 1;
        }
        var s = Vector3.Abs(scale);
        var axisScale = s[direction];
        // The remainder picks the two axes across the capsule: direction 1 reads s[2] and s[0].
        // The larger wins, keeping the section round: scale (2, 1, 3) turns radius 0.5 into 1.5.
        var radialScale = MathF.Max(s[(direction + 1) % 3], s[(direction + 2) % 3]);
        var axis = Vector3.Transform(direction == 0 ? Vector3.UnitX : direction == 1 ? Vector3.UnitY : Vector3.UnitZ, rotation);
        shape = CapsuleShape(Transform.TransformPoint(p.Center), axis, p.Radius * radialScale, p.Size.X * axisScale, this, ref problem);
        return problem is null ? ShapeStatus.Ok : ShapeStatus.Clamped;
    }

    /// <summary>A capsule from its centre, unit axis, radius and full height; a height below the diameter is raised to it.</summary>
    internal static WorldShape CapsuleShape(Vector3 center, Vector3 axis, float radius, float height, Collider owner, ref string? problem)
    {
        radius = ClampSize(radius, "a capsule radius", owner, ref problem);
        if (height < 2f * radius - 1e-6f)
        {
            problem ??= $"{owner.Describe()} has height {height} below its diameter {2f * radius}; it is used as a sphere.";
            height = 2f * radius;
        }
        // Reaches from the centre to the middle of one rounded end: height 2 and radius 0.5 give
        // 0.5, a sphere gives 0.
        var half = axis * ((height * 0.5f) - radius);
        return new WorldShape { Kind = ShapeKind.Capsule, Center = center, HalfSegment = half, Radius = radius };
    }
}
