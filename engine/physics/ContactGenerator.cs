/*
 * Builds contact points between two shapes from the distance and axis queries of ShapePair.
 * Generate picks the path by shape kind: a pair with a sphere or capsule goes to RoundedSegment,
 * two boxes go to BoxBox. Both write through Add into the caller's span and return how many
 * entries they filled, zero when the shapes are further apart than the margin. No state is kept
 * between calls.
 */
namespace Quorvex.Engine.Physics;

/// <summary>One point of a contact manifold: normal from the second shape towards the first.</summary>
internal struct ManifoldPoint
{
    public Vector3 Point;
    public Vector3 Normal;

    /// <summary>Negative while penetrating; positive up to the speculative margin.</summary>
    public float Separation;
}

/// <summary>
/// Contact manifolds between two shapes, including speculative points that are apart by up to a margin so
/// that fast bodies are stopped before they pass through thin geometry.
/// </summary>
internal static class ContactGenerator
{
    /// <summary>
    /// Enough for the largest case, a thin box whose eight corners all lie within the margin of the
    /// other box's face. Collision sizes its contact array by this too.
    /// </summary>
    public const int MaxPoints = 8;

    public static int Generate(in WorldShape a, in WorldShape b, float margin, Span<ManifoldPoint> points)
    {
        if (a.Kind != ShapeKind.Box)
        {
            return RoundedSegment(a, b, margin, points, flip: false);
        }
        if (b.Kind != ShapeKind.Box)
        {
            // Swapping puts the rounded shape first, which reverses the normal; flip negates it so
            // that it still points from b towards a.
            return RoundedSegment(b, a, margin, points, flip: true);
        }
        return BoxBox(a, b, margin, points);
    }

    private static int RoundedSegment(in WorldShape s, in WorldShape other, float margin, Span<ManifoldPoint> points, bool flip)
    {
        var count = 0;
        var main = ShapePair.RoundedSegmentDistance(s, other, out var normal, out var ps, out var po);
        if (main > margin)
        {
            return 0;
        }
        if (s.Kind == ShapeKind.Capsule && s.HalfSegment.LengthSquared() > 1e-8f)
        {
            // A capsule lying on something gets a point under each end so that it rests instead of rocking.
            for (var end = 0; end < 2; end++)
            {
                var endSphere = WorldShape.Sphere(end == 0 ? s.SegmentStart : s.SegmentEnd, s.Radius);
                var d = ShapePair.RoundedSegmentDistance(endSphere, other, out var n, out var pa, out var pb);
                // An end counts only if its own normal lies within about 45 degrees of the main
                // one, so an end touching a different side of the other shape adds no conflicting
                // normal.
                if (d <= margin && Vector3.Dot(n, normal) > 0.7f)
                {
                    Add(points, ref count, (pa + pb) * 0.5f, n, d, flip);
                }
            }
            // One end is enough while the shapes barely touch. Deeper than 0.001, the closest
            // point of the whole capsule is added as well, since it may lie between the ends and
            // be deeper than either.
            if (count == 2 || (count > 0 && main > -1e-3f))
            {
                return count;
            }
        }
        Add(points, ref count, (ps + po) * 0.5f, normal, main, flip);
        return count;
    }

    private static void Add(Span<ManifoldPoint> points, ref int count, Vector3 point, Vector3 normal, float separation, bool flip)
    {
        // Points beyond the span's length are dropped, so the returned count never exceeds what
        // the caller can read.
        if (count >= points.Length)
        {
            return;
        }
        points[count++] = new ManifoldPoint { Point = point, Normal = flip ? -normal : normal, Separation = separation };
    }

    private static int BoxBox(in WorldShape a, in WorldShape b, float margin, Span<ManifoldPoint> points)
    {
        var separation = ShapePair.BoxBoxSeparation(a, b, out var normal, out var axisKind);
        if (separation > margin)
        {
            return 0;
        }
        var count = 0;
        // Kinds 0 to 2 are the face axes of a, 3 to 5 those of b, and from 6 on the edge pairs.
        if (axisKind < 6)
        {
            // The winning face is the reference; the other box's corners near it are the contact points.
            var referenceIsB = axisKind >= 3;
            ref readonly var reference = ref referenceIsB ? ref b : ref a;
            ref readonly var incident = ref referenceIsB ? ref a : ref b;
            // Points out of the reference box towards the incident one, whichever of the two is a.
            var faceNormal = referenceIsB ? normal : -normal;
            var axisIndex = axisKind % 3;
            var planeOffset = Vector3.Dot(reference.Center, faceNormal) + reference.HalfExtents[axisIndex];
            var u = (axisIndex + 1) % 3;
            var v = (axisIndex + 2) % 3;
            var deepestSeparation = float.MaxValue;
            var deepestPoint = incident.Center;
            for (var corner = 0; corner < 8; corner++)
            {
                // Each bit of corner picks the sign on one axis: 5 (binary 101) gives +X, -Y, +Z.
                var local = new Vector3(
                    (corner & 1) == 0 ? -incident.HalfExtents.X : incident.HalfExtents.X,
                    (corner & 2) == 0 ? -incident.HalfExtents.Y : incident.HalfExtents.Y,
                    (corner & 4) == 0 ? -incident.HalfExtents.Z : incident.HalfExtents.Z);
                var vertex = incident.FromBoxLocal(local);
                var vertexSeparation = Vector3.Dot(vertex, faceNormal) - planeOffset;
                if (vertexSeparation < deepestSeparation)
                {
                    deepestSeparation = vertexSeparation;
                    deepestPoint = vertex;
                }
                if (vertexSeparation > margin)
                {
                    continue;
                }
                var onReference = reference.ToBoxLocal(vertex);
                var tolerance = 1e-3f;
                // Corners beyond the sides of the reference face do not rest on it. The tolerance
                // keeps those of flush, equal-sized boxes from being lost to rounding.
                if (MathF.Abs(onReference[u]) > reference.HalfExtents[u] + tolerance || MathF.Abs(onReference[v]) > reference.HalfExtents[v] + tolerance)
                {
                    continue;
                }
                Add(points, ref count, vertex, normal, vertexSeparation, flip: false);
            }
            // Two crossed planks can overlap with no corner inside the other's face; the deepest
            // corner then stands in, so that touching boxes still get a point.
            if (count == 0)
            {
                Add(points, ref count, deepestPoint, normal, separation, flip: false);
            }
            return count;
        }

        // Edge against edge: the closest points of the two supporting edges.
        var edgeIndex = axisKind - 6;
        // Undoes edgeIndex = 3 * i + j: kind 11 gives 5, so axis 1 of a against axis 2 of b.
        var i = edgeIndex / 3;
        var j = edgeIndex % 3;
        var pa = SupportEdgeMiddle(a, -normal, i);
        var pb = SupportEdgeMiddle(b, normal, j);
        var ea = a.BoxAxis(i) * a.HalfExtents[i];
        var eb = b.BoxAxis(j) * b.HalfExtents[j];
        Geometry.ClosestSegmentSegment(pa - ea, pa + ea, pb - eb, pb + eb, out var ca, out var cb);
        Add(points, ref count, (ca + cb) * 0.5f, normal, separation, flip: false);
        return count;
    }

    /// <summary>
    /// Middle of the box edge parallel to edgeAxis that lies furthest along direction; the caller
    /// adds the half-length to both sides to get its ends.
    /// </summary>
    private static Vector3 SupportEdgeMiddle(in WorldShape box, Vector3 direction, int edgeAxis)
    {
        var p = box.Center;
        for (var k = 0; k < 3; k++)
        {
            if (k == edgeAxis)
            {
                continue;
            }
            var axis = box.BoxAxis(k);
            p += axis * (Vector3.Dot(axis, direction) >= 0f ? box.HalfExtents[k] : -box.HalfExtents[k]);
        }
        return p;
    }
}
