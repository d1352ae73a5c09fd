/*
 * Checks the geometry of the pieces that FractureCutter makes from boxes and cylinders. The main
 * theory runs the shapes and counts in Cuts through helpers that work straight from the triangles:
 * edges are paired to prove a mesh closed, and signed tetrahedra are summed for volume and
 * centroid. Those sums describe a solid only when the mesh is closed, so closedness is asserted
 * first. The other tests cover repeatability by seed and refused arguments.
 */
using Quorvex.Engine.Effects;
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Tests.Effects;

public class FractureCutterTests
{
    public static TheoryData<FractureShape, int> Cuts => new()
    {
        { FractureShape.Box, 1 },
        { FractureShape.Box, 2 },
        { FractureShape.Box, 7 },
        { FractureShape.Box, 20 },
        { FractureShape.Cylinder, 1 },
        { FractureShape.Cylinder, 3 },
        { FractureShape.Cylinder, 8 },
        { FractureShape.Cylinder, 13 },
        { FractureShape.Cylinder, 30 },
    };

    private static readonly Vector3 s_size = new(2f, 4f, 2f);

    /// <summary>
    /// The box gives 2 * 4 * 2 = 16 and the cylinder about 12.57. The radius 1 is half of s_size.X
    /// written out, so it must change with s_size. An inscribed polygon of 48 sides has about 99.7%
    /// of the circle's area, which the 1% tolerance in the theory allows for.
    /// </summary>
    private static float WholeVolume(FractureShape shape)
        => shape == FractureShape.Box ? s_size.X * s_size.Y * s_size.Z : MathF.PI * 1f * 1f * s_size.Y;

    [Theory]
    [MemberData(nameof(Cuts))]
    public void The_pieces_are_as_many_as_asked_closed_facing_out_and_fill_the_solid(FractureShape shape, int count)
    {
        var pieces = FractureCutter.Cut(shape, s_size, count, seed: 5);
        Assert.Equal(count, pieces.Count);
        var total = 0f;
        foreach (var piece in pieces)
        {
            AssertClosed(piece.Mesh);
            var volume = SignedVolume(piece.Mesh);
            Assert.True(volume > 0f, "faces point outwards");
            total += volume;
            // Vertices are relative to the piece's own origin; adding RestPosition takes them back
            // to the space of the uncut solid.
            Assert.All(piece.Mesh.Vertices, v => AssertInside(shape, v + piece.RestPosition));
            Assert.True(Vector3.Distance(Centroid(piece.Mesh), Vector3.Zero) < 1e-3f, "the piece's origin is its centre");
            var bounds = piece.Mesh.Bounds;
            Assert.Equal(bounds.Center, piece.ColliderCenter);
            Assert.Equal(bounds.Size, piece.ColliderSize);
        }
        // Cylinders are polygons of 48 sides: their volume is a little under the round one.
        Assert.Equal(WholeVolume(shape), total, WholeVolume(shape) * (shape == FractureShape.Box ? 1e-4f : 0.01f));
        // Compared with the pieces' own sum and not the ideal volume, so the polygon shortfall
        // cancels and the tight tolerance suits cylinders too.
        Assert.Equal(total, SignedVolume(FractureCutter.Combine(pieces)), total * 1e-4f);
    }

    [Fact]
    public void The_same_seed_cuts_the_same_pieces_and_another_seed_others()
    {
        var a = FractureCutter.CutBox(s_size, 6, 1);
        var b = FractureCutter.CutBox(s_size, 6, 1);
        var c = FractureCutter.CutBox(s_size, 6, 2);
        // Sequences are compared element by element, so the order of the pieces must repeat as
        // well as their places.
        Assert.Equal(a.Select(p => p.RestPosition), b.Select(p => p.RestPosition));
        Assert.NotEqual(a.Select(p => p.RestPosition), c.Select(p => p.RestPosition));
    }

    [Fact]
    public void Impossible_cuts_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FractureCutter.CutBox(s_size, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => FractureCutter.CutBox(new Vector3(1f, 0f, 1f), 3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => FractureCutter.CutCylinder(-1f, 1f, 3, 1));
    }

    private static void AssertInside(FractureShape shape, Vector3 p)
    {
        // Absorbs the float rounding from adding the rest position to a vertex.
        const float slack = 1e-4f;
        Assert.InRange(p.Y, (-s_size.Y / 2f) - slack, (s_size.Y / 2f) + slack);
        if (shape == FractureShape.Box)
        {
            Assert.InRange(p.X, (-s_size.X / 2f) - slack, (s_size.X / 2f) + slack);
            Assert.InRange(p.Z, (-s_size.Z / 2f) - slack, (s_size.Z / 2f) + slack);
        }
        else
        {
            Assert.True(new Vector2(p.X, p.Z).Length() <= 1f + slack);
        }
    }

    /// <summary>Every edge, welded by position, is used once in each direction.</summary>
    private static void AssertClosed(Mesh mesh)
    {
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // Rounding to four decimals gives vertices that share a corner the same key, even when
        // they are separate entries in the mesh.
        static Vector3 Snap(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
        for (var i = 0; i < t.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                // The remainder wraps the last corner to the first, giving edges 0-1, 1-2 and 2-0
                // in winding order.
                var key = (Snap(v[t[i + k]]), Snap(v[t[i + ((k + 1) % 3)]]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var ((a, b), n) in edges)
        {
            // A hole leaves an edge with count 1 and a reverse of 0, which fails. Counts are only
            // compared with each other, so an edge used twice in both directions passes.
            Assert.Equal(n, edges.GetValueOrDefault((b, a)));
        }
    }

    /// <summary>
    /// The triple product is six times the signed volume of the tetrahedron from the origin to the
    /// triangle. On a closed mesh the parts outside the solid cancel, so the origin may lie
    /// anywhere; inward winding makes the result negative.
    /// </summary>
    private static float SignedVolume(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var sum = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // Faces are wound so that (b - a) x (c - a) points out of the solid.
            sum += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        return sum / 6f;
    }

    private static Vector3 Centroid(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var weighted = Vector3.Zero;
        var volume = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            var tetra = Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            // A tetrahedron's centre is the mean of its four corners; the fourth is the origin,
            // hence the division by 4 with three terms.
            weighted += (a + b + c) / 4f * tetra;
            volume += tetra;
        }
        // Needs a volume other than zero; the caller has already asserted that it is positive.
        return weighted / volume;
    }
}
