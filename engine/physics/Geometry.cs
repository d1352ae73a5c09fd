using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Quorvex.Engine.Physics;

/// <summary>
/// Closest points, distances and ray intersections of the three shape kinds. Rays take a unit direction.
/// Rays and casts that start inside a shape do not hit it.
/// </summary>
internal static class Geometry
{
    private const float ParallelEpsilon = 1e-12f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestOnSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        if (lengthSquared <= ParallelEpsilon)
        {
            return a;
        }
        var t = Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>Closest points of two segments (either may be a point); returns the squared distance.</summary>
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= ParallelEpsilon && e <= ParallelEpsilon)
        {
            s = t = 0f;
        }
        else if (a <= ParallelEpsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= ParallelEpsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = (a * e) - (b * b);
                // Parallel segments: any pair along the overlap will do; take the middle of the overlap for
                // stable contacts.
                s = denominator > 1e-9f * a * e ? Math.Clamp(((b * f) - (c * e)) / denominator, 0f, 1f) : ParallelOverlapMiddle(p1, d1, a, p2, d2);
                t = ((b * s) + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
        return Vector3.DistanceSquared(c1, c2);
    }

    private static float ParallelOverlapMiddle(Vector3 p1, Vector3 d1, float a, Vector3 p2, Vector3 d2)
    {
        var s0 = Vector3.Dot(p2 - p1, d1) / a;
        var s1 = Vector3.Dot(p2 + d2 - p1, d1) / a;
        var lo = MathF.Max(0f, MathF.Min(s0, s1));
        var hi = MathF.Min(1f, MathF.Max(s0, s1));
        return lo <= hi ? (lo + hi) * 0.5f : Math.Clamp(s0, 0f, 1f);
    }

    /// <summary>
    /// Exact closest points of a segment and a box, both given in the box's local frame (box centred at the
    /// origin with half-sizes <paramref name="he"/>). The squared distance along the segment is convex and
    /// piecewise quadratic between the parameters where the segment crosses the slab planes, so each piece is
    /// minimised in closed form. Returns the squared distance (zero when they meet).
    /// </summary>
    public static float SegmentBoxLocal(Vector3 a, Vector3 b, Vector3 he, out Vector3 onSegment, out Vector3 onBox)
    {
        var d = b - a;
        Span<float> cuts = stackalloc float[8];
        var count = 0;
        cuts[count++] = 0f;
        cuts[count++] = 1f;
        for (var i = 0; i < 3; i++)
        {
            var di = d[i];
            if (MathF.Abs(di) <= ParallelEpsilon)
            {
                continue;
            }
            var t0 = (-he[i] - a[i]) / di;
            var t1 = (he[i] - a[i]) / di;
            if (t0 > 0f && t0 < 1f)
            {
                cuts[count++] = t0;
            }
            if (t1 > 0f && t1 < 1f)
            {
                cuts[count++] = t1;
            }
        }
        var sorted = cuts[..count];
        sorted.Sort();
        var bestT = 0f;
        var bestF = float.MaxValue;
        for (var k = 0; k + 1 < count; k++)
        {
            var lo = sorted[k];
            var hi = sorted[k + 1];
            var mid = (lo + hi) * 0.5f;
            var p = a + (d * mid);
            float numerator = 0f, denominator = 0f;
            for (var i = 0; i < 3; i++)
            {
                var bound = p[i] > he[i] ? he[i] : p[i] < -he[i] ? -he[i] : float.NaN;
                if (float.IsNaN(bound))
                {
                    continue;
                }
                numerator += d[i] * (bound - a[i]);
                denominator += d[i] * d[i];
            }
            var t = denominator > ParallelEpsilon ? Math.Clamp(numerator / denominator, lo, hi) : mid;
            var f = PointBoxDistanceSquaredLocal(a + (d * t), he);
            if (f < bestF)
            {
                bestF = f;
                bestT = t;
            }
        }
        onSegment = a + (d * bestT);
        onBox = Vector3.Clamp(onSegment, -he, he);
        return bestF;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float PointBoxDistanceSquaredLocal(Vector3 p, Vector3 he)
    {
        var q = Vector3.Clamp(p, -he, he);
        return Vector3.DistanceSquared(p, q);
    }

    /// <summary>
    /// Least translation that separates a segment meeting a box (box-local frame): the separating-axis test
    /// over the box's face normals and the segment's direction crossed with them. Returns the overlap along
    /// <paramref name="normal"/>, which points from the box towards the segment.
    /// </summary>
    public static float SegmentBoxPenetrationLocal(Vector3 a, Vector3 b, Vector3 he, out Vector3 normal)
    {
        var center = (a + b) * 0.5f;
        var half = (b - a) * 0.5f;
        var best = float.MaxValue;
        normal = Vector3.UnitY;
        for (var i = 0; i < 4; i++)
        {
            // i = 0..2: box faces; 3: the three cross axes.
            if (i < 3)
            {
                var axis = i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
                TryAxis(axis, center, half, he, ref best, ref normal);
                continue;
            }
            var lengthSquared = half.LengthSquared();
            if (lengthSquared <= ParallelEpsilon)
            {
                break;
            }
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(half, j == 0 ? Vector3.UnitX : j == 1 ? Vector3.UnitY : Vector3.UnitZ);
                var axisLength = axis.Length();
                if (axisLength > 1e-6f * MathF.Sqrt(lengthSquared))
                {
                    TryAxis(axis / axisLength, center, half, he, ref best, ref normal);
                }
            }
        }
        return best;
    }

    private static void TryAxis(Vector3 axis, Vector3 center, Vector3 half, Vector3 he, ref float best, ref Vector3 normal)
    {
        var boxRadius = (he.X * MathF.Abs(axis.X)) + (he.Y * MathF.Abs(axis.Y)) + (he.Z * MathF.Abs(axis.Z));
        var segmentRadius = MathF.Abs(Vector3.Dot(half, axis));
        var distance = Vector3.Dot(center, axis);
        var overlap = boxRadius + segmentRadius - MathF.Abs(distance);
        // Prefer earlier (face) axes on ties so that flat contacts get face normals.
        if (overlap < best - 1e-6f)
        {
            best = overlap;
            normal = distance < 0f ? -axis : axis;
        }
    }

    /// <summary>Entry of a ray into a sphere; false when it starts inside, points away or misses.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - center;
        var c = Vector3.Dot(m, m) - (radius * radius);
        if (c < 0f)
        {
            return false;
        }
        var b = Vector3.Dot(m, direction);
        if (b > 0f)
        {
            return false;
        }
        var discriminant = (b * b) - c;
        if (discriminant < 0f)
        {
            return false;
        }
        var t = float.MaxNative(-b - MathF.Sqrt(discriminant), 0f);
        if (t > maxDistance)
        {
            return false;
        }
        distance = t;
        normal = SafeNormalize((origin + (direction * t)) - center, -direction);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 p0, Vector3 p1, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var axis = p1 - p0;
        var length = axis.Length();
        if (length <= 1e-7f)
        {
            return RaySphere(origin, direction, p0, radius, maxDistance, out distance, out normal);
        }
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(origin, p0, p1)) < radius * radius)
        {
            return false;
        }
        var found = false;
        var best = maxDistance;
        if (RaySphere(origin, direction, p0, radius, best, out var t, out var n) && t <= best)
        {
            found = true;
            best = t;
            normal = n;
        }
        if (RaySphere(origin, direction, p1, radius, best, out t, out n) && t <= best)
        {
            found = true;
            best = t;
            normal = n;
        }
        var unitAxis = axis / length;
        var m = origin - p0;
        var md = m - (unitAxis * Vector3.Dot(m, unitAxis));
        var dd = direction - (unitAxis * Vector3.Dot(direction, unitAxis));
        var qa = Vector3.Dot(dd, dd);
        if (qa > ParallelEpsilon)
        {
            var qb = Vector3.Dot(md, dd);
            var qc = Vector3.Dot(md, md) - (radius * radius);
            var discriminant = (qb * qb) - (qa * qc);
            if (discriminant >= 0f)
            {
                var tc = (-qb - MathF.Sqrt(discriminant)) / qa;
                if (tc >= 0f && tc <= best)
                {
                    var s = Vector3.Dot(m + (direction * tc), unitAxis);
                    if (s >= 0f && s <= length)
                    {
                        found = true;
                        best = tc;
                        var hit = origin + (direction * tc);
                        normal = SafeNormalize(hit - (p0 + (unitAxis * s)), -direction);
                    }
                }
            }
        }
        distance = best;
        return found;
    }

    /// <summary>Slab test in the box's frame; false when the ray starts strictly inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayBox(Vector3 origin, Vector3 direction, in WorldShape box, float maxDistance, out float distance, out Vector3 normal)
    {
        var lo = box.ToBoxLocal(origin);
        var ld = box.ToBoxLocalDirection(direction);
        var hit = RayBoxLocal(lo, ld, box.HalfExtents, maxDistance, out distance, out var localNormal);
        normal = hit ? box.FromBoxLocalDirection(localNormal) : default;
        return hit;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayBoxLocal(Vector3 lo, Vector3 ld, Vector3 he, float maxDistance, out float distance, out Vector3 localNormal)
    {
        distance = 0f;
        localNormal = default;
        // The three slabs at once, without branches on their outcome (distinct rays defeat branch prediction).
        // An axis the ray runs parallel to does not limit entry or exit; the ray misses if it lies outside
        // that slab. The fourth lane is made neutral.
        var o = lo.AsVector128();
        var d = ld.AsVector128();
        var h = he.AsVector128();
        var absO = Vector128.Abs(o);
        var xyz = Vector128.Create(-1, -1, -1, 0).AsSingle();
        if ((Vector128.LessThan(absO, h) | ~xyz).ExtractMostSignificantBits() == 0b1111)
        {
            return false;
        }
        var parallel = Vector128.LessThanOrEqual(Vector128.Abs(d), Vector128.Create(ParallelEpsilon)) | ~xyz;
        if ((parallel & xyz & Vector128.GreaterThan(absO, h)).ExtractMostSignificantBits() != 0)
        {
            return false;
        }
        var inverse = Vector128<float>.One / Vector128.ConditionalSelect(parallel, Vector128<float>.One, d);
        var t0 = (-h - o) * inverse;
        var t1 = (h - o) * inverse;
        // Every lane is a number here (parallel axes divide by one), so the processor's own minimum and maximum
        // give the same results as the strict forms at a third of the instructions.
        var near = Vector128.ConditionalSelect(parallel, Vector128.Create(float.NegativeInfinity), Vector128.MinNative(t0, t1));
        var far = Vector128.ConditionalSelect(parallel, Vector128.Create(float.PositiveInfinity), Vector128.MaxNative(t0, t1));
        var nx = near.GetElement(0);
        var ny = near.GetElement(1);
        var nz = near.GetElement(2);
        var enter = float.MaxNative(nx, float.MaxNative(ny, nz));
        var exit = float.MinNative(far.GetElement(0), float.MinNative(far.GetElement(1), far.GetElement(2)));
        if (enter == float.NegativeInfinity || enter > exit || enter < 0f || enter > maxDistance)
        {
            return false;
        }
        distance = enter;
        // The entry face: the first axis whose slab is entered last.
        localNormal = nx == enter ? new Vector3(ld.X > 0f ? -1f : 1f, 0f, 0f)
            : ny == enter ? new Vector3(0f, ld.Y > 0f ? -1f : 1f, 0f)
            : new Vector3(0f, 0f, ld.Z > 0f ? -1f : 1f);
        return true;
    }

    /// <summary>
    /// A sphere of radius <paramref name="radius"/> cast against a box: a ray against the box grown by the
    /// radius with rounded edges, the union of three face-grown boxes and twelve edge capsules.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool RayRoundedBox(Vector3 origin, Vector3 direction, in WorldShape box, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var lo = box.ToBoxLocal(origin);
        var ld = box.ToBoxLocalDirection(direction);
        var he = box.HalfExtents;
        if (PointBoxDistanceSquaredLocal(lo, he) < radius * radius)
        {
            return false;
        }
        var grown = he + new Vector3(radius);
        if (!RayBoxLocal(lo, ld, grown, maxDistance, out _, out _))
        {
            return false;
        }
        var found = false;
        var best = maxDistance;
        var bestNormal = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            var faceGrown = he;
            faceGrown[i] += radius;
            if (RayBoxLocal(lo, ld, faceGrown, best, out var t, out var n) && t <= best && MathF.Abs(n[i]) > 0.5f)
            {
                found = true;
                best = t;
                bestNormal = n;
            }
        }
        for (var axis = 0; axis < 3; axis++)
        {
            var u = (axis + 1) % 3;
            var v = (axis + 2) % 3;
            for (var corner = 0; corner < 4; corner++)
            {
                var p0 = Vector3.Zero;
                p0[u] = (corner & 1) == 0 ? -he[u] : he[u];
                p0[v] = (corner & 2) == 0 ? -he[v] : he[v];
                var p1 = p0;
                p0[axis] = -he[axis];
                p1[axis] = he[axis];
                if (RayCapsule(lo, ld, p0, p1, radius, best, out var t, out var n) && t <= best)
                {
                    found = true;
                    best = t;
                    bestNormal = n;
                }
            }
        }
        if (!found)
        {
            return false;
        }
        distance = best;
        normal = box.FromBoxLocalDirection(bestNormal);
        return true;
    }

    /// <summary>
    /// A ray against a shape grown by <paramref name="inflate"/> (zero for a plain ray, the sphere's radius for
    /// a sphere cast).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayShape(in WorldShape shape, Vector3 origin, Vector3 direction, float maxDistance, float inflate, out float distance, out Vector3 normal)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                return RaySphere(origin, direction, shape.Center, shape.Radius + inflate, maxDistance, out distance, out normal);
            case ShapeKind.Capsule:
                return RayCapsule(origin, direction, shape.SegmentStart, shape.SegmentEnd, shape.Radius + inflate, maxDistance, out distance, out normal);
            default:
                return inflate > 0f
                    ? RayRoundedBox(origin, direction, shape, inflate, maxDistance, out distance, out normal)
                    : RayBox(origin, direction, shape, maxDistance, out distance, out normal);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var lengthSquared = v.LengthSquared();
        return lengthSquared > 1e-20f ? v / MathF.Sqrt(lengthSquared) : fallback;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Any unit vector perpendicular to <paramref name="v"/>.</summary>
    public static Vector3 AnyPerpendicular(Vector3 v)
    {
        var other = MathF.Abs(v.X) < 0.57f ? Vector3.UnitX : MathF.Abs(v.Y) < 0.57f ? Vector3.UnitY : Vector3.UnitZ;
        return Vector3.Normalize(Vector3.Cross(v, other));
    }
}
