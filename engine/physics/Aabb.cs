/*
 * Stores a box as two corners and supplies the merging, overlap, ray and area arithmetic that the
 * hierarchy in Bvh is built from. Bvh grows node boxes with Union, starting from Empty where
 * nothing has been taken in yet, and compares splits by SurfaceArea. Nothing here checks that Min
 * is at most Max, so callers keep the corners in order.
 */
using System.Runtime.CompilerServices;

namespace Quorvex.Engine.Physics;

/// <summary>An axis-aligned box by its corners; the broad phase's currency.</summary>
internal struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>
    /// Inverted on purpose, so the first Union returns the other box unchanged. Its area overflows
    /// to infinity, so Bvh skips the area of empty bins.
    /// </summary>
    public static Aabb Empty => new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    public readonly Vector3 Center => (Min + Max) * 0.5f;

    public readonly Vector3 Extents => (Max - Min) * 0.5f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    /// <summary>
    /// Touching counts: a box ending at x = 1 overlaps one starting there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb other)
        => Min.X <= other.Max.X && Max.X >= other.Min.X
        && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
        && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public readonly bool Contains(in Aabb inner)
        => inner.Min.X >= Min.X && inner.Min.Y >= Min.Y && inner.Min.Z >= Min.Z
        && inner.Max.X <= Max.X && inner.Max.Y <= Max.Y && inner.Max.Z <= Max.Z;

    public readonly Aabb Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    /// <summary>The box swept along a displacement.</summary>
    public readonly Aabb Swept(Vector3 displacement)
        => new(Vector3.Min(Min, Min + displacement), Vector3.Max(Max, Max + displacement));

    public readonly float SurfaceArea
    {
        get
        {
            var d = Max - Min;
            return 2f * ((d.X * d.Y) + (d.Y * d.Z) + (d.Z * d.X));
        }
    }

    public readonly bool IsFinite
        => float.IsFinite(Min.X) && float.IsFinite(Min.Y) && float.IsFinite(Min.Z)
        && float.IsFinite(Max.X) && float.IsFinite(Max.Y) && float.IsFinite(Max.Z);

    /// <summary>
    /// Slab test of a ray given by its origin and per-axis inverse direction; true when it meets the box
    /// within [0, maxT], with the entry distance.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool RayHit(Vector3 origin, Vector3 inverseDirection, float maxT, out float entry)
    {
        var t1 = (Min - origin) * inverseDirection;
        var t2 = (Max - origin) * inverseDirection;
        // Sorting the two plane distances handles negative directions. With planes at 2 and 4,
        // origin 0 and inverse direction 2, the slab spans 4 to 8.
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        // Clamping to zero makes a ray that starts inside enter at 0.
        entry = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        var exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxT));
        return entry <= exit;
    }

    public readonly Bounds ToBounds() => Bounds.FromMinMax(Min, Max);
}
