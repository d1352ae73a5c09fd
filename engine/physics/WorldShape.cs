using System.Runtime.CompilerServices;

namespace Quorvex.Engine.Physics;

internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>
/// A collider's shape in world space. A sphere is a capsule with a zero half-segment, so the pair tests treat
/// spheres and capsules alike (a segment with a radius); a box is a centre, three unit axes and half-sizes.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public float Radius;

    /// <summary>Capsule: from the centre to the end of the core segment (zero for a sphere).</summary>
    public Vector3 HalfSegment;

    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;

    public readonly bool IsBox => Kind == ShapeKind.Box;

    public readonly Vector3 SegmentStart => Center - HalfSegment;

    public readonly Vector3 SegmentEnd => Center + HalfSegment;

    public static WorldShape Sphere(Vector3 center, float radius)
        => new() { Kind = ShapeKind.Sphere, Center = center, Radius = radius };

    public static WorldShape Capsule(Vector3 start, Vector3 end, float radius)
        => new() { Kind = ShapeKind.Capsule, Center = (start + end) * 0.5f, HalfSegment = (end - start) * 0.5f, Radius = radius };

    public static WorldShape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation)
        => new()
        {
            Kind = ShapeKind.Box,
            Center = center,
            HalfExtents = halfExtents,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        };

    public readonly Aabb ComputeBounds()
    {
        if (Kind == ShapeKind.Box)
        {
            var e = (Vector3.Abs(AxisX) * HalfExtents.X) + (Vector3.Abs(AxisY) * HalfExtents.Y) + (Vector3.Abs(AxisZ) * HalfExtents.Z);
            return new Aabb(Center - e, Center + e);
        }
        var r = new Vector3(Radius) + Vector3.Abs(HalfSegment);
        return new Aabb(Center - r, Center + r);
    }

    public readonly bool IsFinite
    {
        get
        {
            var s = Center + HalfSegment + HalfExtents + AxisX + AxisY + AxisZ + new Vector3(Radius);
            return float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(s.Z);
        }
    }

    /// <summary>A point given in world space, expressed along the box's axes relative to its centre.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToBoxLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToBoxLocalDirection(Vector3 direction)
        => new(Vector3.Dot(direction, AxisX), Vector3.Dot(direction, AxisY), Vector3.Dot(direction, AxisZ));

    public readonly Vector3 FromBoxLocal(Vector3 local) => Center + (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 FromBoxLocalDirection(Vector3 local) => (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    public readonly Vector3 BoxAxis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point)
    {
        if (Kind == ShapeKind.Box)
        {
            var local = Vector3.Clamp(ToBoxLocal(point), -HalfExtents, HalfExtents);
            return FromBoxLocal(local);
        }
        var onSegment = Geometry.ClosestOnSegment(point, SegmentStart, SegmentEnd);
        var offset = point - onSegment;
        var lengthSquared = offset.LengthSquared();
        if (lengthSquared <= Radius * Radius)
        {
            return point;
        }
        return onSegment + (offset * (Radius / MathF.Sqrt(lengthSquared)));
    }

    /// <summary>Volume, for mass distribution across a body's colliders.</summary>
    public readonly float Volume
    {
        get
        {
            if (Kind == ShapeKind.Box)
            {
                return 8f * HalfExtents.X * HalfExtents.Y * HalfExtents.Z;
            }
            var sphere = 4f / 3f * MathF.PI * Radius * Radius * Radius;
            return sphere + (MathF.PI * Radius * Radius * 2f * HalfSegment.Length());
        }
    }
}
