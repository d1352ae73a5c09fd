/*
 * Checks KMeshHelper, which folds texture coordinates into the unit range, remaps them into
 * rectangles, and clones and merges meshes, and KPivot, which moves a parent onto its pivot child.
 * The coordinate arithmetic is tested directly, while tests that use meshes or scene objects first
 * open a PeripheryHost, which also collects the logged errors. Much of the checking concerns
 * ownership: which calls change the mesh, list or record they are given and which return a copy.
 * The shared quad has four vertices and two submeshes, with vertices 0 and 2 used by both.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Framework.Tests.Tools;

public class MeshToolTests
{
    /// <summary>
    /// Whole numbers are the edge cases: 1 stays 1 so that a full-width coordinate keeps its far
    /// edge, 2 folds to 0, and -1 folds to 1. Other negatives count back from 1, so -1.25 becomes
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(1.25f, 0.25f)]
    [InlineData(2f, 0f)]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(-1f, 1f)]
    [InlineData(-1.25f, 0.75f)]
    // Three decimals first: 1.0004 is 1, so it stays; 1.0006 is 1.001, past the edge.
    [InlineData(1.0004f, 1f)]
    [InlineData(1.0006f, 0.001f)]
    // Halves go to the even neighbour: 12.5 thousandths is 12, 13.5 is 14.
    [InlineData(0.0125f, 0.012f)]
    [InlineData(0.0135f, 0.014f)]
    public void FixOverBoardUV_WrapsIntoTheUnitRangeAfterRounding(float input, float expected)
    {
        Assert.Equal(expected, KMeshHelper.FixOverBoardUV(input), 5);
        // The vector overload must fold both components by the same rule as the single-value one.
        var both = KMeshHelper.FixOverBoardUV(new Vector2(input, input));
        Assert.Equal(expected, both.X, 5);
        Assert.Equal(expected, both.Y, 5);
    }

    /// <summary>
    /// The result is the rectangle's corner plus the folded coordinate times its size. In the last
    /// row (1.5, -0.25) folds to (0.5, 0.75), giving 0.25 + 0.5 x 0.5 = 0.5 and 0.5 + 0.75 x 0.5 =
    /// 0.875.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.25f, 0.5f)]
    [InlineData(1f, 1f, 0.75f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.75f)]
    [InlineData(1.5f, -0.25f, 0.5f, 0.875f)]
    public void TranslateUV_PlacesTheFoldedPointInTheRectangle(float u, float v, float x, float y)
    {
        var record = new UVSingleData(new Rect(0.25f, 0.5f, 0.5f, 0.5f));
        var single = KMeshHelper.TranslateUV(record, new Vector2(u, v));
        Assert.Equal(x, single.X, 5);
        Assert.Equal(y, single.Y, 5);

        Vector2[] input = [new(u, v)];
        var array = KMeshHelper.TranslateUV(record, input);
        // The array overload returns a new array and leaves its input alone, unlike the list
        // overload below, which overwrites the list's entries.
        Assert.NotSame(input, array);
        Assert.Equal(new Vector2(u, v), input[0]);
        Assert.Equal(single, array[0]);

        var list = new List<Vector2> { new(u, v) };
        KMeshHelper.TranslateUV(record, list);
        Assert.Equal(single, list[0]);
    }

    [Fact]
    public void TranslateSubmeshUV_RemapsEachVertexOnceFromItsOriginalUv()
    {
        using var host = new PeripheryHost();
        var mesh = TestMeshes.SharedQuad();
        var obj = TestMeshes.WithMesh("Crate", mesh);
        var records = new List<UVSingleData?> { new(new Rect(0f, 0f, 0.5f, 0.5f)), new(new Rect(0.5f, 0.5f, 0.5f, 0.5f)) };

        // This call edits the given mesh in place and returns that same instance.
        var result = KMeshHelper.TranslateSubmeshUV(obj, mesh, records);

        Assert.Same(mesh, result);
        // Vertices 0 and 2 belong to both submeshes and take the first one's rectangle, once.
        Assert.Equal([new(0f, 0f), new(0f, 0.5f), new(0.5f, 0.5f), new(1f, 0.5f)], mesh.Uv);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The quad needs one record per submesh, two here, but gets one. The count has to be checked
    /// before any coordinate is written, or the first submesh would already be remapped when the
    /// call fails.
    /// </summary>
    [Fact]
    public void TranslateSubmeshUV_WithTooFewRecords_FailsAndLeavesTheMesh()
    {
        using var host = new PeripheryHost();
        var mesh = TestMeshes.SharedQuad();
        // Copied because comparing an array with itself would pass even if its elements had been
        // overwritten.
        var before = (Vector2[])mesh.Uv.Clone();
        var obj = TestMeshes.WithMesh("Crate", mesh);

        var result = KMeshHelper.TranslateSubmeshUV(obj, mesh, [new(new Rect(0f, 0f, 0.5f, 0.5f))]);

        Assert.Null(result);
        Assert.Equal(before, mesh.Uv);
        Assert.Contains("Crate -Dinh nghia thieu Material, cần:2 materials", host.Errors);
    }

    [Fact]
    public void CreateMeshForNewUV_WorksOnACopyAndLeavesTheCallersRecords()
    {
        using var host = new PeripheryHost();
        var original = TestMeshes.SharedQuad();
        var originalUvs = (Vector2[])original.Uv.Clone();
        var obj = TestMeshes.WithMesh("Crate", original);
        var records = new List<UVSingleData?> { new(new Rect(0f, 0f, 0.5f, 0.5f)), new(new Rect(0.5f, 0.5f, 0.5f, 0.5f)) };

        // Called twice with the same records on purpose: if the margin were applied to the
        // caller's rectangles, the second mesh would start at 0.10 and not at 0.05.
        var first = KMeshHelper.CreateMeshForNewUV(obj, records, 0.05f);
        var second = KMeshHelper.CreateMeshForNewUV(obj, records, 0.05f);

        Assert.NotNull(first);
        Assert.NotSame(original, first);
        Assert.Equal(originalUvs, original.Uv);
        Assert.Equal(new Rect(0f, 0f, 0.5f, 0.5f), records[0]!.mUV);
        Assert.Equal(new Rect(0.5f, 0.5f, 0.5f, 0.5f), records[1]!.mUV);
        // Shrunk once by the margin: (0.05, 0.05) to (0.45, 0.45) and (0.55, 0.55) to (0.95, 0.95).
        Vector2[] expected = [new(0.05f, 0.05f), new(0.05f, 0.45f), new(0.45f, 0.45f), new(0.95f, 0.55f)];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].X, first!.Uv[i].X, 5);
            Assert.Equal(expected[i].Y, first.Uv[i].Y, 5);
        }
        Assert.Equal(first!.Uv, second!.Uv);
    }

    /// <summary>
    /// Each side moves in by the margin, so the corner grows by 0.05 and the size drops by twice
    /// that: the width goes from 0.4 to 0.3. The passed record is changed, so repeated calls would
    /// shrink it further.
    /// </summary>
    [Fact]
    public void SetMarginToUV_ShrinksTheRecordItself()
    {
        var record = new UVSingleData(new Rect(0.1f, 0.2f, 0.4f, 0.6f));
        KMeshHelper.SetMarginToUV(record, 0.05f);
        Assert.Equal(0.15f, record.mUV.X, 5);
        Assert.Equal(0.25f, record.mUV.Y, 5);
        Assert.Equal(0.3f, record.mUV.Width, 5);
        Assert.Equal(0.5f, record.mUV.Height, 5);
    }

    [Fact]
    public void CloneAndCombine_CopyTheDataAndMergeSubmeshes()
    {
        using var host = new PeripheryHost();
        var mesh = TestMeshes.SharedQuad();

        var clone = KMeshHelper.CloneMesh(mesh);
        // Writing through the clone's vertex, coordinate and index arrays would show up in the
        // source mesh if any of the three were shared.
        clone.Vertices[0] = new Vector3(9, 9, 9);
        clone.Uv[0] = new Vector2(9, 9);
        clone.GetTriangles(1)[0] = 3;
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        Assert.Equal(Vector2.Zero, mesh.Uv[0]);
        Assert.Equal(0, mesh.GetTriangles(1)[0]);
        Assert.Equal(mesh.Uv2, KMeshHelper.CloneMesh(mesh).Uv2);
        Assert.Equal(mesh.Normals, KMeshHelper.CloneMesh(mesh).Normals);

        // Merging appends the second submesh's indices to the first's in a new mesh, and the
        // source keeps its two submeshes.
        var combined = KMeshHelper.CombineSubmesh(mesh);
        Assert.Equal(1, combined.SubMeshCount);
        Assert.Equal([0, 1, 2, 0, 2, 3], combined.Triangles);
        Assert.Equal(mesh.Vertices, combined.Vertices);
        Assert.Equal(2, mesh.SubMeshCount);

        var twoMaterials = TestMeshes.WithMesh("Two", mesh, materials: 2);
        // The overload that takes an object also looks at its materials: with two it merges, while
        // with one it hands back the same mesh and logs an error.
        Assert.Equal(1, KMeshHelper.CombineSubmesh(twoMaterials, mesh).SubMeshCount);
        Assert.Empty(host.Errors);

        var oneMaterial = TestMeshes.WithMesh("One", mesh, materials: 1);
        Assert.Same(mesh, KMeshHelper.CombineSubmesh(oneMaterial, mesh));
        Assert.Contains(KMeshHelper.c_OneSubmeshMessage, host.Errors);
    }

    /// <summary>
    /// The corner is subtracted and both axes are divided by the longer side, which keeps the
    /// proportions. In the first row (1, 1) / 2 gives 0.5 on both axes although the height is 1; in
    /// the third, (1 + 1) / 4 = 0.5 and 1 / 4 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, 1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f, 2f, 0.25f, 0.25f)]
    [InlineData(-1f, 0f, 4f, 4f, 0.5f, 0.25f)]
    public void CreateMeshForNewUVZero_ScalesFromTheCorner(float x0, float y0, float width, float height, float u, float v)
    {
        using var host = new PeripheryHost();
        // Giving the four vertices the coordinate (1, 1) makes the expected result depend on the
        // corner and the size alone.
        var mesh = TestMeshes.SharedQuad([new(1, 1), new(1, 1), new(1, 1), new(1, 1)]);
        var obj = TestMeshes.WithMesh("Crate", mesh);

        var result = KMeshHelper.CreateMeshForNewUVZero(obj, new Vector2(x0, y0), width, height);

        Assert.NotNull(result);
        Assert.NotSame(mesh, result);
        Assert.Equal(u, result!.Uv[0].X, 5);
        Assert.Equal(v, result.Uv[0].Y, 5);
        Assert.Equal(new Vector2(1, 1), mesh.Uv[0]);
    }

    /// <summary>
    /// A missing mesh is an ordinary outcome here: the helpers answer null, 0 or false and do not
    /// throw, so callers have to check the result.
    /// </summary>
    [Fact]
    public void ObjectsWithoutAMesh_GiveNone()
    {
        using var host = new PeripheryHost();
        var bare = new SceneObject("Bare");
        Assert.Null(KMeshHelper.GetMesh(bare));
        Assert.Null(KMeshHelper.NewInstantMesh(bare));
        Assert.Null(KMeshHelper.CreateMeshForNewUV(bare, [], 0f));
        Assert.Null(KMeshHelper.CreateMeshForNewUVZero(bare, Vector2.Zero, 1f, 1f));
        Assert.Equal(0, KMeshHelper.GetSubmeshCount(bare));
        Assert.False(KMeshHelper.UpdateMesh(bare, TestMeshes.SharedQuad()));
        Assert.Null(KMeshHelper.GetMaterial(bare));

        var mesh = TestMeshes.SharedQuad();
        var shaped = TestMeshes.WithMesh("Shaped", TestMeshes.SharedQuad());
        Assert.True(KMeshHelper.UpdateMesh(shaped, mesh));
        // UpdateMesh assigns the given mesh itself and not a copy, so later edits to that mesh
        // reach the object.
        Assert.Same(mesh, KMeshHelper.GetMesh(shaped));
        Assert.Equal(2, KMeshHelper.GetSubmeshCount(shaped));
        Assert.Equal("M0", KMeshHelper.GetMaterial(shaped)!.Name);
    }

    [Fact]
    public void UpdatePivot_MovesTheParentAndKeepsEveryChildInPlace()
    {
        using var host = new PeripheryHost();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(1, 0, 0);
        var pivot = new SceneObject("Pivot");
        pivot.Transform.SetParent(parent.Transform, false);
        pivot.Transform.LocalPosition = new Vector3(2, 3, 0);
        var other = new SceneObject("Other");
        other.Transform.SetParent(parent.Transform, false);
        other.Transform.LocalPosition = new Vector3(-1, 0, 4);

        // The parent takes the pivot's world position, (1, 0, 0) + (2, 3, 0) = (3, 3, 0), and the
        // pivot's local position becomes zero. The other child must stay at world (0, 0, 4), which
        // needs its local position to make up for the parent's move.
        pivot.AddComponent<KPivot>().UpdatePivot();

        Assert.Equal(new Vector3(3, 3, 0), parent.Transform.Position);
        Assert.Equal(Vector3.Zero, pivot.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 4), other.Transform.Position);
        // The order of the children matters too, since detaching and attaching them again could
        // change it.
        Assert.Equal(["Pivot", "Other"], parent.Transform.Children.Select(c => c.Name));
    }
}
