/*
 * Turns a local centre and size into a world-space box: ReadParameters takes a snapshot of the
 * fields, and ComputeShape combines that snapshot with the transform's placement.
 */
namespace Quorvex.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space (scale applies).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal override ShapeParameters ReadParameters() => new(Center, Size, 0f, 0);

    internal override ShapeStatus ComputeShape(in ShapeParameters p, out WorldShape shape, out string? problem)
    {
        shape = default;
        if (!TryReadPlacement(out _, out var rotation, out var scale, out problem))
        {
            return ShapeStatus.Invalid;
        }
        if (!AllFinite(p))
        {
            problem = $"{Describe()} has a non-finite centre or size; it is left out of physics until that is mended.";
            return ShapeStatus.Invalid;
        }
        // Negative sizes or mirrored scales must not give negative extents: size 2 under scale -3
        // becomes 6, then a half extent of 3.
        var size = Vector3.Abs(p.Size * scale);
        size = new Vector3(
            ClampSize(size.X, "a box width", this, ref problem),
            ClampSize(size.Y, "a box height", this, ref problem),
            ClampSize(size.Z, "a box depth", this, ref problem));
        shape = WorldShape.Box(Transform.TransformPoint(p.Center), size * 0.5f, rotation);
        // A message in problem here means Clamped, but the shape is still filled in, unlike the
        // Invalid exits.
        return problem is null ? ShapeStatus.Ok : ShapeStatus.Clamped;
    }
}
