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
        return BoxesOverlap(a, b);
    }

    /// <summary>
    /// Yes/no form of <see cref="BoxBoxSeparation"/>: the same fifteen axes (edge axes skipped when nearly
    /// parallel), leaving at the first separating one and without normalising the edge axes, whose sign of
    /// separation does not depend on their length.
    /// </summary>
    public static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        var t = b.Center - a.Center;
        var ha = a.HalfExtents;
        var hb = b.HalfExtents;
        // Rows: a's axes; columns: b's axes.
        var a0 = a.AxisX;
        var a1 = a.AxisY;
        var a2 = a.AxisZ;
        var b0 = b.AxisX;
        var b1 = b.AxisY;
        var b2 = b.AxisZ;
        float r00 = Vector3.Dot(a0, b0), r01 = Vector3.Dot(a0, b1), r02 = Vector3.Dot(a0, b2);
        float r10 = Vector3.Dot(a1, b0), r11 = Vector3.Dot(a1, b1), r12 = Vector3.Dot(a1, b2);
        float r20 = Vector3.Dot(a2, b0), r21 = Vector3.Dot(a2, b1), r22 = Vector3.Dot(a2, b2);
        const float e = 1e-6f;
        float q00 = MathF.Abs(r00) + e, q01 = MathF.Abs(r01) + e, q02 = MathF.Abs(r02) + e;
        float q10 = MathF.Abs(r10) + e, q11 = MathF.Abs(r11) + e, q12 = MathF.Abs(r12) + e;
        float q20 = MathF.Abs(r20) + e, q21 = MathF.Abs(r21) + e, q22 = MathF.Abs(r22) + e;
        // t in a's frame.
        var t0 = Vector3.Dot(t, a0);
        var t1 = Vector3.Dot(t, a1);
        var t2 = Vector3.Dot(t, a2);
        if (MathF.Abs(t0) > ha.X + (hb.X * q00) + (hb.Y * q01) + (hb.Z * q02)
            || MathF.Abs(t1) > ha.Y + (hb.X * q10) + (hb.Y * q11) + (hb.Z * q12)
            || MathF.Abs(t2) > ha.Z + (hb.X * q20) + (hb.Y * q21) + (hb.Z * q22))
        {
            return false;
        }
        if (MathF.Abs(Vector3.Dot(t, b0)) > (ha.X * q00) + (ha.Y * q10) + (ha.Z * q20) + hb.X
            || MathF.Abs(Vector3.Dot(t, b1)) > (ha.X * q01) + (ha.Y * q11) + (ha.Z * q21) + hb.Y
            || MathF.Abs(Vector3.Dot(t, b2)) > (ha.X * q02) + (ha.Y * q12) + (ha.Z * q22) + hb.Z)
        {
            return false;
        }
        // Edge axes a_i x b_j, written in a's frame; |a_i x b_j|^2 = 1 - r_ij^2.
        return !(EdgeSeparates(r00, (t2 * r10) - (t1 * r20), (ha.Y * MathF.Abs(r20)) + (ha.Z * MathF.Abs(r10)) + (hb.Y * MathF.Abs(r02)) + (hb.Z * MathF.Abs(r01)))
            || EdgeSeparates(r01, (t2 * r11) - (t1 * r21), (ha.Y * MathF.Abs(r21)) + (ha.Z * MathF.Abs(r11)) + (hb.X * MathF.Abs(r02)) + (hb.Z * MathF.Abs(r00)))
            || EdgeSeparates(r02, (t2 * r12) - (t1 * r22), (ha.Y * MathF.Abs(r22)) + (ha.Z * MathF.Abs(r12)) + (hb.X * MathF.Abs(r01)) + (hb.Y * MathF.Abs(r00)))
            || EdgeSeparates(r10, (t0 * r20) - (t2 * r00), (ha.X * MathF.Abs(r20)) + (ha.Z * MathF.Abs(r00)) + (hb.Y * MathF.Abs(r12)) + (hb.Z * MathF.Abs(r11)))
            || EdgeSeparates(r11, (t0 * r21) - (t2 * r01), (ha.X * MathF.Abs(r21)) + (ha.Z * MathF.Abs(r01)) + (hb.X * MathF.Abs(r12)) + (hb.Z * MathF.Abs(r10)))
            || EdgeSeparates(r12, (t0 * r22) - (t2 * r02), (ha.X * MathF.Abs(r22)) + (ha.Z * MathF.Abs(r02)) + (hb.X * MathF.Abs(r11)) + (hb.Y * MathF.Abs(r10)))
            || EdgeSeparates(r20, (t1 * r00) - (t0 * r10), (ha.X * MathF.Abs(r10)) + (ha.Y * MathF.Abs(r00)) + (hb.Y * MathF.Abs(r22)) + (hb.Z * MathF.Abs(r21)))
            || EdgeSeparates(r21, (t1 * r01) - (t0 * r11), (ha.X * MathF.Abs(r11)) + (ha.Y * MathF.Abs(r01)) + (hb.X * MathF.Abs(r22)) + (hb.Z * MathF.Abs(r20)))
            || EdgeSeparates(r22, (t1 * r02) - (t0 * r12), (ha.X * MathF.Abs(r12)) + (ha.Y * MathF.Abs(r02)) + (hb.X * MathF.Abs(r21)) + (hb.Y * MathF.Abs(r20))));
    }

    /// <summary>An edge axis separates when it is not degenerate (the edges not parallel) and the centres' distance along it exceeds both reaches.</summary>
    private static bool EdgeSeparates(float rij, float distance, float reach) =>
        1f - (rij * rij) >= 1e-8f && MathF.Abs(distance) > reach;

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
