/*
 * Builds a world-space sphere from a local centre and radius, and reports Invalid with a problem
 * text when the placement can't be read or an input isn't finite.
 */
namespace Quorvex.Engine.Physics;

/// <summary>A sphere around <see cref="Center"/>; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal override ShapeParameters ReadParameters() => new(Center, Vector3.Zero, Radius, 0);

    internal override ShapeStatus ComputeShape(in ShapeParameters p, out WorldShape shape, out string? problem)
    {
        shape = default;
        if (!TryReadPlacement(out _, out _, out var scale, out problem))
        {
            return ShapeStatus.Invalid;
        }
        if (!AllFinite(p))
        {
            problem = $"{Describe()} has a non-finite centre or radius; it is left out of physics until that is mended.";
            return ShapeStatus.Invalid;
        }
        var s = Vector3.Abs(scale);
        // The largest absolute axis keeps the shape round: radius 0.5 under scale (1, -3, 2) gives
        // 1.5 before ClampSize, and a problem set there turns the result into Clamped.
        var radius = ClampSize(p.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), "a sphere radius", this, ref problem);
        shape = WorldShape.Sphere(Transform.TransformPoint(p.Center), radius);
        return problem is null ? ShapeStatus.Ok : ShapeStatus.Clamped;
    }
}
