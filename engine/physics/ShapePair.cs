namespace Quorvex.Engine.Physics;

/// <summary>
/// Pair tests between world shapes: signed distance of a rounded segment (sphere or capsule) to any shape,
/// overlap of any two shapes, and the box-box separating-axis test.
/// </summary>
internal static class ShapePair
{
    /// <summary>
    /// Signed distance from a sphere or capsule <paramref name="a"/> to <paramref name="b"/> (negative when they
    /// overlap, by the depth), with the unit normal pointing from b towards a and the closest (or deepest)
    /// points on each surface.
    /// </summary>
    public static float RoundedSegmentDistance(in WorldShape a, in WorldShape b, out Vector3 normal, out Vector3 pointA, out Vector3 pointB)
    {
        var a0 = a.SegmentStart;
        var a1 = a.SegmentEnd;
        if (b.Kind != ShapeKind.Box)
        {
            var distanceSquared = Geometry.ClosestSegmentSegment(a0, a1, b.SegmentStart, b.SegmentEnd, out var ca, out var cb);
            float centerDistance;
            if (distanceSquared > 1e-14f)
            {
                centerDistance = MathF.Sqrt(distanceSquared);
                normal = (ca - cb) / centerDistance;
            }
            else
            {
                centerDistance = 0f;
                var cross = Vector3.Cross(a.HalfSegment, b.HalfSegment);
                normal = cross.LengthSquared() > 1e-12f ? Vector3.Normalize(cross)
                    : a.HalfSegment.LengthSquared() > 1e-12f ? Geometry.AnyPerpendicular(Vector3.Normalize(a.HalfSegment))
                    : b.HalfSegment.LengthSquared() > 1e-12f ? Geometry.AnyPerpendicular(Vector3.Normalize(b.HalfSegment))
                    : Vector3.UnitY;
            }
            pointA = ca - (normal * a.Radius);
            pointB = cb + (normal * b.Radius);
            return centerDistance - a.Radius - b.Radius;
        }

        var la = b.ToBoxLocal(a0);
        var lb = b.ToBoxLocal(a1);
        var he = b.HalfExtents;
        var squared = Geometry.SegmentBoxLocal(la, lb, he, out var onSegment, out var onBox);
        if (squared > 1e-14f)
        {
            var d = MathF.Sqrt(squared);
            var localNormal = (onSegment - onBox) / d;
            normal = b.FromBoxLocalDirection(localNormal);
            pointB = b.FromBoxLocal(onBox);
            pointA = b.FromBoxLocal(onSegment) - (normal * a.Radius);
            return d - a.Radius;
        }
        var overlap = Geometry.SegmentBoxPenetrationLocal(la, lb, he, out var axis);
        normal = b.FromBoxLocalDirection(axis);
        // The deepest point of the core segment along the push-out direction.
        var deepest = Vector3.Dot(la, axis) < Vector3.Dot(lb, axis) - 1e-6f ? la
            : Vector3.Dot(lb, axis) < Vector3.Dot(la, axis) - 1e-6f ? lb
            : onSegment;
        var deepestWorld = b.FromBoxLocal(deepest);
        pointA = deepestWorld - (normal * a.Radius);
        pointB = deepestWorld + (normal * overlap);
        return -overlap - a.Radius;
    }

    /// <summary>True when the two shapes touch or overlap.</summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (a.Kind != ShapeKind.Box)
        {
            return RoundedSegmentDistance(a, b, out _, out _, out _) <= 0f;
        }
        if (b.Kind != ShapeKind.Box)
        {
            return RoundedSegmentDistance(b, a, out _, out _, out _) <= 0f;
        }
        return BoxBoxSeparation(a, b, out _, out _) <= 0f;
    }

    /// <summary>
    /// Separating-axis test of two boxes: the largest separation over the fifteen axes (negative: the least
    /// penetration), the axis as a unit normal from <paramref name="b"/> towards <paramref name="a"/>, and
    /// which kind of axis won (0-2 faces of a, 3-5 faces of b, 6+ edge pairs).
    /// </summary>
    public static float BoxBoxSeparation(in WorldShape a, in WorldShape b, out Vector3 normal, out int axisKind)
    {
        var t = b.Center - a.Center;
        var ha = a.HalfExtents;
        var hb = b.HalfExtents;
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            var ai = a.BoxAxis(i);
            for (var j = 0; j < 3; j++)
            {
                var v = Vector3.Dot(ai, b.BoxAxis(j));
                r[(i * 3) + j] = v;
                absR[(i * 3) + j] = MathF.Abs(v) + 1e-6f;
            }
        }
        var best = float.MinValue;
        normal = Vector3.UnitY;
        axisKind = 0;
        for (var i = 0; i < 3; i++)
        {
            var axis = a.BoxAxis(i);
            var rb = (hb.X * absR[i * 3]) + (hb.Y * absR[(i * 3) + 1]) + (hb.Z * absR[(i * 3) + 2]);
            var d = Vector3.Dot(t, axis);
            var separation = MathF.Abs(d) - (ha[i] + rb);
            if (separation > best)
            {
                best = separation;
                normal = d > 0f ? -axis : axis;
                axisKind = i;
            }
        }
        for (var j = 0; j < 3; j++)
        {
            var axis = b.BoxAxis(j);
            var ra = (ha.X * absR[j]) + (ha.Y * absR[3 + j]) + (ha.Z * absR[6 + j]);
            var d = Vector3.Dot(t, axis);
            var separation = MathF.Abs(d) - (ra + hb[j]);
            // Faces of b win ties so that a box resting on a larger one takes the larger one's face.
            if (separation > best - 1e-5f)
            {
                best = separation;
                normal = d > 0f ? -axis : axis;
                axisKind = 3 + j;
            }
        }
        var faceBest = best;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.BoxAxis(i), b.BoxAxis(j));
                var length = axis.Length();
                if (length < 1e-4f)
                {
                    continue;
                }
                axis /= length;
                var ra = (ha.X * MathF.Abs(Vector3.Dot(a.AxisX, axis))) + (ha.Y * MathF.Abs(Vector3.Dot(a.AxisY, axis))) + (ha.Z * MathF.Abs(Vector3.Dot(a.AxisZ, axis)));
                var rb = (hb.X * MathF.Abs(Vector3.Dot(b.AxisX, axis))) + (hb.Y * MathF.Abs(Vector3.Dot(b.AxisY, axis))) + (hb.Z * MathF.Abs(Vector3.Dot(b.AxisZ, axis)));
                var d = Vector3.Dot(t, axis);
                var separation = MathF.Abs(d) - (ra + rb);
                // Edge axes only win clearly: face contacts give steadier manifolds.
                if (separation > best + 1e-3f && separation > (faceBest * 0.95f) + 1e-3f)
                {
                    best = separation;
                    normal = d > 0f ? -axis : axis;
                    axisKind = 6 + (i * 3) + j;
                }
            }
        }
        return best;
    }
}
