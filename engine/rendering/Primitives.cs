/*
 * Builds simple meshes in code and hands out one shared instance per name. TryGet looks in a cache
 * under a lock and builds the mesh if there is none or the cached one is no longer alive; Get adds
 * an error and the placeholder for unknown names. Each shape method fills a Builder with vertices
 * and triangles and ends with Finish, which copies them into a Mesh. Triangle settles the winding
 * from the normals, so shape code has to get the normals right rather than the corner order.
 * Because callers share the instances, a change made to one shows wherever it is used.
 */
namespace Quorvex.Engine.Rendering;

/// <summary>
/// The built-in meshes, shared and made on first use: "cube" (1 unit, centred), "sphere" (diameter 1),
/// "capsule" (height 2, radius 0.5), "cylinder" (height 2, radius 0.5), "cone" (height 1, base radius 0.5,
/// base at y -0.5, tip up), "plane" (10 x 10 on XZ, facing up) and "quad" (1 x 1 on XY, facing -z, towards a
/// camera that looks along +z). Names are matched without regard to case. Content names a built-in mesh by
/// writing its name where a mesh is expected.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// Get prints this list in its error, but the lookup goes by the switch in Build, so a new
    /// shape needs an entry in both.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = ["cube", "sphere", "capsule", "cylinder", "cone", "plane", "quad"];

    /// <summary>
    /// A ring has 17 vertices for 16 segments, because the first position is repeated where the
    /// texture closes.
    /// </summary>
    private const int RoundSegments = 16;
    private static readonly Dictionary<string, Mesh> s_cache = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Guards both s_cache and s_placeholder.
    /// </summary>
    private static readonly Lock s_lock = new();
    private static Mesh? s_placeholder;

    /// <summary>The built-in mesh of that name; an unknown name logs an error and gives the placeholder.</summary>
    public static Mesh Get(string name)
    {
        if (TryGet(name, out var mesh))
        {
            return mesh;
        }
        // Null and empty names end here too. Misses are not cached, so each call with a wrong name
        // logs again.
        Log.Error($"There is no built-in mesh '{name}' (known: {string.Join(", ", Names)}); a placeholder is drawn.");
        return Placeholder;
    }

    /// <summary>The built-in mesh of that name, without logging when there is none.</summary>
    public static bool TryGet(string? name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Mesh? mesh)
    {
        mesh = null;
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }
        lock (s_lock)
        {
            // A cached mesh that is no longer alive counts as missing; the new one replaces it
            // under the same key.
            if (s_cache.TryGetValue(name, out var cached) && cached.IsAlive())
            {
                mesh = cached;
                return true;
            }
            // The cache ignores case but the switch in Build does not, hence the lower-case name.
            // Building inside the lock means two threads asking at once get the same mesh.
            var built = Build(name.ToLowerInvariant());
            if (built is null)
            {
                return false;
            }
            s_cache[name] = built;
            mesh = built;
            return true;
        }
    }

    /// <summary>Drawn in the placeholder colour wherever a mesh is missing: a unit cube.</summary>
    public static Mesh Placeholder
    {
        get
        {
            lock (s_lock)
            {
                if (!s_placeholder.IsAlive())
                {
                    // A cube of its own rather than the cached one, since the name and flag set
                    // below would otherwise mark the shared "cube" as a placeholder.
                    s_placeholder = Cube();
                    s_placeholder.Name = "Missing mesh";
                    s_placeholder.IsPlaceholder = true;
                }
                return s_placeholder;
            }
        }
    }

    /// <summary>
    /// Expects a lower-case name. Null for an unknown one becomes false in TryGet.
    /// </summary>
    private static Mesh? Build(string name) => name switch
    {
        "cube" => Cube(),
        "sphere" => Sphere(),
        "capsule" => Capsule(),
        "cylinder" => Cylinder(),
        "cone" => Cone(),
        "plane" => Plane(),
        "quad" => Quad(),
        _ => null,
    };

    /// <summary>
    /// Every face gets its own four vertices, 24 in all, because a shared corner could hold only
    /// one normal and the edges would look rounded.
    /// </summary>
    private static Mesh Cube()
    {
        var b = new Builder("cube");
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face, so that (u, v) runs right and up when looking at the face.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            // up must not be parallel to n, or this product would be zero; that is why the top and
            // bottom faces take Z instead of Y. For n = +Z, right is +X and the first corner is
            // (-0.5, -0.5, 0.5).
            var right = Vector3.Cross(up, n);
            var c = n * 0.5f;
            b.Quad(
                c - (right * 0.5f) - (up * 0.5f),
                c - (right * 0.5f) + (up * 0.5f),
                c + (right * 0.5f) + (up * 0.5f),
                c + (right * 0.5f) - (up * 0.5f),
                n);
        }
        return b.Finish();
    }

    private static Mesh Plane()
    {
        var b = new Builder("plane");
        const int cells = 10;
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                // 11 x 11 vertices span -5 to 5 in steps of one unit, and the texture is stretched
                // once over the whole plane.
                b.Vertex(new Vector3(x - 5f, 0f, z - 5f), Vector3.UnitY, new Vector2(x / (float)cells, z / (float)cells));
            }
        }
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                // Vertices lie row by row, 11 to a row. The cell at x = 2, z = 1 starts at 13 and
                // has the corners 14, 24 and 25.
                var i = (z * (cells + 1)) + x;
                b.Triangle(i, i + cells + 1, i + cells + 2);
                b.Triangle(i, i + cells + 2, i + 1);
            }
        }
        return b.Finish();
    }

    private static Mesh Quad()
    {
        var b = new Builder("quad");
        b.Quad(new Vector3(-0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), -Vector3.UnitZ);
        return b.Finish();
    }

    private static Mesh Sphere()
    {
        var b = new Builder("sphere");
        b.Lathe(RoundSegments, 10, t =>
        {
            // Follows a half circle from the bottom pole to the top one: t = 0 gives radius 0 at y
            // -0.5, and t = 0.5 gives radius 0.5 at y 0.
            var angle = MathF.PI * t;
            return (0.5f * MathF.Sin(angle), -0.5f * MathF.Cos(angle), new Vector2(MathF.Sin(angle), -MathF.Cos(angle)));
        });
        return b.Finish();
    }

    private static Mesh Capsule()
    {
        var b = new Builder("capsule");
        const int capRings = 4;
        // Rows: bottom hemisphere, then top hemisphere shifted up; the straight middle joins them.
        b.Lathe(RoundSegments, (capRings * 2) + 1, t =>
        {
            // Turns t back into the ring number, 0 to 9. Rings 0 to 4 form the lower cap and 5 to
            // 9 the upper. Rings 4 and 5 both have radius 0.5, at y -0.5 and 0.5, so the row
            // between them is the straight wall.
            var row = t * ((capRings * 2) + 1);
            if (row <= capRings)
            {
                var angle = MathF.PI * 0.5f * (row / capRings);
                return (0.5f * MathF.Sin(angle), -0.5f - (0.5f * MathF.Cos(angle)), new Vector2(MathF.Sin(angle), -MathF.Cos(angle)));
            }
            // The extra 1 makes ring 5 start the upper cap at angle 0; ring 9 then gives (9 - 5) /
            // 4 = 1, the tip at y 1.
            var upper = MathF.PI * 0.5f * ((row - capRings - 1) / capRings);
            return (0.5f * MathF.Cos(upper), 0.5f + (0.5f * MathF.Sin(upper)), new Vector2(MathF.Cos(upper), MathF.Sin(upper)));
        });
        return b.Finish();
    }

    private static Mesh Cylinder()
    {
        var b = new Builder("cylinder");
        // The discs add rim vertices of their own, so the edge between side and cap stays sharp.
        b.Tube(RoundSegments, 0.5f, 0.5f, -1f, 1f);
        b.Disc(RoundSegments, 0.5f, 1f, Vector3.UnitY);
        b.Disc(RoundSegments, 0.5f, -1f, -Vector3.UnitY);
        return b.Finish();
    }

    private static Mesh Cone()
    {
        var b = new Builder("cone");
        // A top radius of 0 makes Tube close to a tip, so only the base needs a disc.
        b.Tube(RoundSegments, 0.5f, 0f, -0.5f, 0.5f);
        b.Disc(RoundSegments, 0.5f, -0.5f, -Vector3.UnitY);
        return b.Finish();
    }

    /// <summary>Collects vertices and triangles, turning every triangle to face along its vertices' normals.</summary>
    private sealed class Builder(string name)
    {
        /// <summary>
        /// Positions, normals and uvs run in parallel: one index names the same vertex in all
        /// three. Vertex is the only place that adds to them, which keeps their lengths equal.
        /// </summary>
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<int> _triangles = [];

        /// <summary>
        /// The normal may have any length except zero, since it is normalised here. The returned
        /// index is what Triangle expects.
        /// </summary>
        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(Vector3.Normalize(normal));
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            // The length of this product is twice the triangle's area, and its direction shows
            // which way the corners are wound.
            var facing = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            if (facing.LengthSquared() < 1e-12f)
            {
                // Triangles at a pole collapse to a line; they would draw nothing.
                return;
            }
            var wanted = _normals[a] + _normals[b] + _normals[c];
            // Compares with the sum of the three normals and swaps two corners if the triangle
            // faces away, so callers may pass corners in either order.
            if (Vector3.Dot(facing, wanted) < 0f)
            {
                (b, c) = (c, b);
            }
            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(c);
        }

        /// <summary>A flat quad from its corners bottom-left, top-left, top-right, bottom-right.</summary>
        public void Quad(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Vector3 normal)
        {
            var a = Vertex(bl, normal, new Vector2(0f, 0f));
            var b = Vertex(tl, normal, new Vector2(0f, 1f));
            var c = Vertex(tr, normal, new Vector2(1f, 1f));
            var d = Vertex(br, normal, new Vector2(1f, 0f));
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>A smooth surface of revolution; <paramref name="profile"/> gives radius, height and the 2D normal for t in 0..1.</summary>
        public void Lathe(int segments, int rows, Func<float, (float Radius, float Y, Vector2 Normal)> profile)
        {
            // Indices are counted from here, so a surface can be added to a builder that already
            // holds vertices.
            var first = _positions.Count;
            for (var r = 0; r <= rows; r++)
            {
                var (radius, y, n2) = profile(r / (float)rows);
                for (var s = 0; s <= segments; s++)
                {
                    var angle = 2f * MathF.PI * s / segments;
                    var dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                    var normal = (dir * n2.X) + new Vector3(0f, n2.Y, 0f);
                    // A zero normal from the profile is replaced by straight up, because Vertex
                    // could not normalise it.
                    Vertex(new Vector3(dir.X * radius, y, dir.Z * radius), normal.LengthSquared() > 0f ? normal : Vector3.UnitY, new Vector2(s / (float)segments, r / (float)rows));
                }
            }
            for (var r = 0; r < rows; r++)
            {
                for (var s = 0; s < segments; s++)
                {
                    var i = first + (r * (segments + 1)) + s;
                    var above = i + segments + 1;
                    // Where a ring has shrunk to a point, this edge has no length and the cell
                    // needs only its other triangle. Equality is exact, and sin(MathF.PI) is not
                    // quite zero, so at the sphere's top pole the thin triangles pass the test
                    // below and are dropped by Triangle instead.
                    if (_positions[i] != _positions[i + 1])
                    {
                        Triangle(i, above, i + 1);
                    }
                    if (_positions[above] != _positions[above + 1])
                    {
                        Triangle(i + 1, above, above + 1);
                    }
                }
            }
        }

        /// <summary>The side of a cylinder or cone between two heights, smooth around, flat along.</summary>
        public void Tube(int segments, float bottomRadius, float topRadius, float bottomY, float topY)
        {
            var first = _positions.Count;
            // Tilts the normal to stand at right angles to the side. For the cone it is 0.5 / 1 =
            // 0.5; the side runs 0.5 inwards per unit up, and -0.5 + 0.5 = 0. The two heights must
            // differ.
            var slope = (bottomRadius - topRadius) / (topY - bottomY);
            for (var s = 0; s <= segments; s++)
            {
                var angle = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                var normal = dir + new Vector3(0f, slope, 0f);
                Vertex(new Vector3(dir.X * bottomRadius, bottomY, dir.Z * bottomRadius), normal, new Vector2(s / (float)segments, 0f));
                Vertex(new Vector3(dir.X * topRadius, topY, dir.Z * topRadius), normal, new Vector2(s / (float)segments, 1f));
            }
            for (var s = 0; s < segments; s++)
            {
                // Vertices come in pairs, bottom then top: i and i + 1 belong to this segment's
                // start, i + 2 and i + 3 to its end.
                var i = first + (s * 2);
                if (topRadius > 0f)
                {
                    Triangle(i, i + 1, i + 3);
                    Triangle(i, i + 3, i + 2);
                }
                else
                {
                    // With no top radius, i + 1 and i + 3 are the same point, so one triangle
                    // fills the segment. Each segment still has its own tip vertex, with its own
                    // normal and u.
                    Triangle(i, i + 1, i + 2);
                }
            }
        }

        /// <summary>
        /// A fan around a centre vertex. The normal alone decides which side is visible, so the
        /// same code makes top and bottom caps.
        /// </summary>
        public void Disc(int segments, float radius, float y, Vector3 normal)
        {
            var centre = Vertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
            var first = _positions.Count;
            for (var s = 0; s <= segments; s++)
            {
                var angle = 2f * MathF.PI * s / segments;
                var (sin, cos) = MathF.SinCos(angle);
                // The texture coordinates trace a circle that just fits the unit square around
                // (0.5, 0.5), whatever the radius.
                Vertex(new Vector3(cos * radius, y, sin * radius), normal, new Vector2(0.5f + (cos * 0.5f), 0.5f + (sin * 0.5f)));
            }
            for (var s = 0; s < segments; s++)
            {
                Triangle(centre, first + s, first + s + 1);
            }
        }

        /// <summary>
        /// Call this last: the lists are copied into arrays, so vertices added afterwards do not
        /// reach the mesh. The bounds are computed once the vertices are in place.
        /// </summary>
        public Mesh Finish()
        {
            var mesh = new Mesh(name)
            {
                Vertices = [.. _positions],
                Normals = [.. _normals],
                Uv = [.. _uvs],
                SubMeshes = [[.. _triangles]],
            };
            mesh.RecalculateBounds();
            mesh.MarkChanged();
            return mesh;
        }
    }
}
