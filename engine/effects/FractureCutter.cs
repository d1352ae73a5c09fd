using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Effects;

/// <summary>The solids the fracture tool can cut.</summary>
public enum FractureShape
{
    Box,
    Cylinder,
}

/// <summary>
/// One cut piece: its mesh around its own origin, where that origin rests in the whole object, and the box
/// (centre and size, in the piece's space) that its collider takes.
/// </summary>
public sealed record FracturePiece(Mesh Mesh, Vector3 RestPosition, Vector3 ColliderCenter, Vector3 ColliderSize);

/// <summary>
/// Cuts a box or an upright cylinder (centred on the origin) into a given number of convex pieces that
/// together fill it exactly. Boxes are split again and again, the largest piece across its longest side;
/// cylinders are cut into layers and each layer into wedges. The same seed gives the same pieces.
/// </summary>
public static class FractureCutter
{
    private const int SegmentsPerCircle = 48;

    public static IReadOnlyList<FracturePiece> Cut(FractureShape shape, Vector3 size, int pieces, int seed)
        => shape == FractureShape.Box ? CutBox(size, pieces, seed) : CutCylinder(size.X * 0.5f, size.Y, pieces, seed);

    public static IReadOnlyList<FracturePiece> CutBox(Vector3 size, int pieces, int seed)
    {
        CheckSize(size.X, nameof(size));
        CheckSize(size.Y, nameof(size));
        CheckSize(size.Z, nameof(size));
        CheckCount(pieces);
        var random = new System.Random(seed);
        var boxes = new List<(Vector3 Min, Vector3 Max)> { (-size * 0.5f, size * 0.5f) };
        while (boxes.Count < pieces)
        {
            var index = Largest(boxes);
            var (min, max) = boxes[index];
            var extent = max - min;
            var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            var at = Component(min, axis) + (Component(extent, axis) * (0.35f + (0.3f * random.NextSingle())));
            boxes[index] = (min, WithComponent(max, axis, at));
            boxes.Add((WithComponent(min, axis, at), max));
        }
        var result = new List<FracturePiece>(boxes.Count);
        foreach (var (min, max) in boxes)
        {
            var center = (min + max) * 0.5f;
            var mesh = BoxMesh(min - center, max - center, $"Chunk{result.Count}");
            result.Add(new FracturePiece(mesh, center, mesh.Bounds.Center, mesh.Bounds.Size));
        }
        return result;
    }

    /// <summary>
    /// Layers of wedges: about eight wedges a layer, the pieces shared out evenly over the layers, and
    /// each layer's cuts turned by a random angle so that the pieces do not line up.
    /// </summary>
    public static IReadOnlyList<FracturePiece> CutCylinder(float radius, float height, int pieces, int seed)
    {
        CheckSize(radius, nameof(radius));
        CheckSize(height, nameof(height));
        CheckCount(pieces);
        var random = new System.Random(seed);
        var layers = Math.Max(1, (int)MathF.Round(pieces / 8f));
        var result = new List<FracturePiece>(pieces);
        for (var layer = 0; layer < layers; layer++)
        {
            var wedges = (pieces / layers) + (layer < pieces % layers ? 1 : 0);
            var bottom = (-height * 0.5f) + (height * layer / layers);
            var top = (-height * 0.5f) + (height * (layer + 1) / layers);
            var turn = random.NextSingle() * MathF.Tau;
            for (var w = 0; w < wedges; w++)
            {
                var from = turn + (MathF.Tau * w / wedges);
                var to = turn + (MathF.Tau * (w + 1) / wedges);
                result.Add(Wedge(radius, bottom, top, from, to, wedges == 1, $"Chunk{result.Count}"));
            }
        }
        return result;
    }

    /// <summary>One mesh of every piece at its rest position: the whole object as it looks before it breaks.</summary>
    public static Mesh Combine(IReadOnlyList<FracturePiece> pieces, string name = "Whole")
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var piece in pieces)
        {
            var offset = vertices.Count;
            foreach (var v in piece.Mesh.Vertices)
            {
                vertices.Add(v + piece.RestPosition);
            }
            normals.AddRange(piece.Mesh.Normals);
            uv.AddRange(piece.Mesh.Uv);
            foreach (var t in piece.Mesh.Triangles)
            {
                triangles.Add(t + offset);
            }
        }
        var mesh = new Mesh(name) { Vertices = [.. vertices], Normals = [.. normals], Uv = [.. uv], Triangles = [.. triangles] };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static FracturePiece Wedge(float radius, float bottom, float top, float from, float to, bool fullCircle, string name)
    {
        var segments = Math.Max(2, (int)MathF.Ceiling(SegmentsPerCircle * (to - from) / MathF.Tau));
        var arc = new Vector3[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var a = from + ((to - from) * i / segments);
            arc[i] = new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
        }
        if (fullCircle)
        {
            arc = arc[..^1];
        }
        // The piece's origin: the centre of its volume (a wedge's lies on its middle line).
        var mid = (from + to) * 0.5f;
        var span = to - from;
        var centroidDistance = fullCircle ? 0f : 4f * radius * MathF.Sin(span * 0.5f) / (3f * span);
        var center = new Vector3(MathF.Sin(mid) * centroidDistance, (bottom + top) * 0.5f, MathF.Cos(mid) * centroidDistance);

        var builder = new ChunkMeshBuilder();
        Vector3 Low(Vector3 p) => new Vector3(p.X, bottom, p.Z) - center;
        Vector3 High(Vector3 p) => new Vector3(p.X, top, p.Z) - center;
        var axisLow = new Vector3(0f, bottom, 0f) - center;
        var axisHigh = new Vector3(0f, top, 0f) - center;

        var cap = new List<Vector3>();
        if (!fullCircle)
        {
            cap.Add(axisLow);
        }
        cap.AddRange(arc.Select(Low));
        builder.AddFace([.. cap], -Vector3.UnitY);
        cap.Clear();
        if (!fullCircle)
        {
            cap.Add(axisHigh);
        }
        cap.AddRange(arc.Select(High));
        builder.AddFace([.. cap], Vector3.UnitY);

        var sides = fullCircle ? arc.Length : arc.Length - 1;
        for (var i = 0; i < sides; i++)
        {
            var a = arc[i];
            var b = arc[(i + 1) % arc.Length];
            var outward = new Vector3(a.X + b.X, 0f, a.Z + b.Z);
            builder.AddFace([Low(a), Low(b), High(b), High(a)], outward);
        }
        if (!fullCircle)
        {
            // The cut faces look away from the wedge, back along the circle at the first and on at the last.
            builder.AddFace([axisLow, axisHigh, High(arc[0]), Low(arc[0])], Vector3.Cross(arc[0], Vector3.UnitY));
            builder.AddFace([axisLow, axisHigh, High(arc[^1]), Low(arc[^1])], -Vector3.Cross(arc[^1], Vector3.UnitY));
        }
        var mesh = builder.Build(name);
        return new FracturePiece(mesh, center, mesh.Bounds.Center, mesh.Bounds.Size);
    }

    private static Mesh BoxMesh(Vector3 min, Vector3 max, string name)
    {
        var builder = new ChunkMeshBuilder();
        Vector3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        builder.AddFace([P(0, 0, 0), P(0, 1, 0), P(0, 1, 1), P(0, 0, 1)], -Vector3.UnitX);
        builder.AddFace([P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1)], Vector3.UnitX);
        builder.AddFace([P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1)], -Vector3.UnitY);
        builder.AddFace([P(0, 1, 0), P(1, 1, 0), P(1, 1, 1), P(0, 1, 1)], Vector3.UnitY);
        builder.AddFace([P(0, 0, 0), P(1, 0, 0), P(1, 1, 0), P(0, 1, 0)], -Vector3.UnitZ);
        builder.AddFace([P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1)], Vector3.UnitZ);
        return builder.Build(name);
    }

    private static int Largest(List<(Vector3 Min, Vector3 Max)> boxes)
    {
        var best = 0;
        var bestVolume = -1f;
        for (var i = 0; i < boxes.Count; i++)
        {
            var e = boxes[i].Max - boxes[i].Min;
            var volume = e.X * e.Y * e.Z;
            if (volume > bestVolume)
            {
                best = i;
                bestVolume = volume;
            }
        }
        return best;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithComponent(Vector3 v, int axis, float value)
        => axis == 0 ? v with { X = value } : axis == 1 ? v with { Y = value } : v with { Z = value };

    private static void CheckSize(float value, string name)
    {
        if (!(value > 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Sizes are positive.");
        }
    }

    private static void CheckCount(int pieces)
    {
        if (pieces < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(pieces), pieces, "At least one piece.");
        }
    }
}
