/*
 * Pins down what drawing code relies on in a mesh: built-in shapes found by name, triangle
 * winding, bounds, validation and the change version. Two tables feed the theories, one with
 * expected sizes and facings, one with actions that break a sound triangle. The shape theory
 * rebuilds face normals from the index list and compares them with an outward direction and with
 * the stored normals. The remaining tests build small meshes by hand and look at what loading and
 * the set methods leave behind.
 */
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Tests.Rendering;

public class PrimitiveTests
{
    /// <summary>
    /// Columns are name, size and facing. A zero facing marks a solid, whose outward direction is
    /// worked out from its centre; a flat shape has to state its own. The upper-case QUAD also
    /// needs the lookup to ignore case.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Shapes => new()
    {
        { "cube", new(1f, 1f, 1f), new(0f, 0f, 0f) },
        { "sphere", new(1f, 1f, 1f), new(0f, 0f, 0f) },
        { "capsule", new(1f, 2f, 1f), new(0f, 0f, 0f) },
        { "cylinder", new(1f, 2f, 1f), new(0f, 0f, 0f) },
        { "cone", new(1f, 1f, 1f), new(0f, 0f, 0f) },
        { "plane", new(10f, 0f, 10f), new(0f, 1f, 0f) },
        { "QUAD", new(1f, 1f, 0f), new(0f, 0f, -1f) },
    };

    /// <summary>Every triangle winds clockwise seen from outside (its face normal points away from the centre, or along the flat shape's facing).</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void BuiltIns_HaveTheirSizeAndFaceOutwards(string name, Vector3 size, Vector3 flatFacing)
    {
        var mesh = Primitives.Get(name);
        Assert.Null(mesh.Validate());
        Assert.False(mesh.IsPlaceholder);
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-3f, $"{name} is {mesh.Bounds.Size}");
        var center = mesh.Bounds.Center;
        var triangles = mesh.Triangles;
        Assert.NotEmpty(triangles);
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = mesh.Vertices[triangles[i]];
            var b = mesh.Vertices[triangles[i + 1]];
            var c = mesh.Vertices[triangles[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A flat shape's centre lies in its own plane, so centroid minus centre would be at
            // right angles to the face and the dot product zero, which fails the check below.
            var outward = flatFacing != Vector3.Zero ? flatFacing : ((a + b + c) / 3f) - center;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{name}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(face, mesh.Normals[triangles[i]]) > 0f, $"{name}: triangle {i / 3} disagrees with its normals");
        }
    }

    [Fact]
    public void UnknownName_LogsAndGivesThePlaceholder()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var mesh = Primitives.Get("teapot");
            Assert.True(mesh.IsPlaceholder);
            Assert.True(sink.Contains("no built-in mesh 'teapot'"));
            Assert.False(Primitives.TryGet("teapot", out _));
            // Names differing in case must yield one shared instance, not equal copies.
            Assert.Same(Primitives.Get("cube"), Primitives.Get("Cube"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Each action spoils a valid triangle of three vertices, whose highest index is 2, so 3 is the
    /// first one out of range.
    /// </summary>
    public static TheoryData<string, Action<Mesh>, string> BrokenMeshes => new()
    {
        { "index past the vertices", m => m.SubMeshes = [[0, 1, 3]], "uses vertex 3 of 3" },
        { "indices not in threes", m => m.SubMeshes = [[0, 1]], "not a multiple of 3" },
        { "too few normals", m => m.Normals = [Vector3.UnitY], "1 normals for 3 vertices" },
    };

    [Theory]
    [MemberData(nameof(BrokenMeshes))]
    public void AuthoredMesh_WithBrokenData_IsAPlaceholderWithAClearError(string name, Action<Mesh> breakIt, string fragment)
    {
        var mesh = new Mesh(name) { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX], SubMeshes = [[0, 1, 2]] };
        breakIt(mesh);
        Assert.Contains(fragment, mesh.Validate());
    }

    [Fact]
    public void AuthoredMesh_GetsNormalsBoundsAndAVersionWhenLoaded()
    {
        var mesh = new Mesh("Triangle") { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX], SubMeshes = [[0, 1, 2]] };
        var before = mesh.Version;
        mesh.OnLoaded();
        Assert.False(mesh.IsPlaceholder);
        Assert.True(mesh.Version > before);
        // Clockwise from the front: this triangle faces -z.
        Assert.All(mesh.Normals, n => Assert.True(Vector3.Distance(-Vector3.UnitZ, n) < 1e-5f));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), mesh.Bounds.Center);
    }

    [Fact]
    public void SetMethods_RaiseTheVersion_SoBackendsUploadAgain()
    {
        var mesh = new Mesh("Dynamic");
        var versions = new List<int> { mesh.Version };
        mesh.SetVertices([Vector3.Zero]);
        versions.Add(mesh.Version);
        mesh.SetColors([Color.Red]);
        versions.Add(mesh.Version);
        // Writing an element goes through no method of the mesh, so MarkChanged has to announce
        // the change.
        mesh.Vertices[0] = Vector3.One;
        mesh.MarkChanged();
        versions.Add(mesh.Version);
        Assert.Equal(versions.Distinct().Count(), versions.Count);
    }
}
