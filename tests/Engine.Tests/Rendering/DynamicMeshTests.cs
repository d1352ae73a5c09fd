/*
 * Checks two things that meshes rebuilt at run time rely on. Setting vertices from a span copies
 * them into the mesh's own array, which is reused while the count stays the same, and the version
 * number grows so that the change is noticed. A material's DoubleSided setting must also reach the
 * draw items made from it, without touching other materials' items.
 */
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Tests.Rendering;

public class DynamicMeshTests
{
    [Fact]
    public void SetVerticesFromASpan_Copies_SoOneScratchBufferCanFillTwoMeshes()
    {
        var near = new Mesh("Near");
        var far = new Mesh("Far");
        var scratch = new Vector3[2];

        scratch[0] = new Vector3(1f, 0f, 0f);
        scratch[1] = new Vector3(2f, 0f, 0f);
        // The cast makes this a call with a span, the form that copies, and not one that passes
        // the array itself.
        near.SetVertices((ReadOnlySpan<Vector3>)scratch);
        // Array and version are kept from before the refill below, to tell reuse of the array from
        // a new one and to see the version grow.
        var nearArray = near.Vertices;
        var version = near.Version;
        scratch[0] = new Vector3(5f, 0f, 0f);
        scratch[1] = new Vector3(6f, 0f, 0f);
        far.SetVertices((ReadOnlySpan<Vector3>)scratch);

        Assert.Equal([new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f)], near.Vertices);
        Assert.Equal([new Vector3(5f, 0f, 0f), new Vector3(6f, 0f, 0f)], far.Vertices);

        // The same count reuses the mesh's own array; the version still grows so the backend uploads again.
        scratch[0] = new Vector3(9f, 0f, 0f);
        near.SetVertices((ReadOnlySpan<Vector3>)scratch);
        Assert.Same(nearArray, near.Vertices);
        Assert.True(near.Version > version);
        Assert.Equal(new Vector3(9f, 0f, 0f), near.Vertices[0]);

        // A smaller count must give an array of exactly that length, with no stale vertex left at
        // the end.
        near.SetVertices(new ReadOnlySpan<Vector3>(scratch, 0, 1));
        Assert.Single(near.Vertices);
    }

    [Fact]
    public void DoubleSidedMaterial_MakesItsMeshDrawsDoubleSided_OthersStayCulled()
    {
        using var scene = new RenderTestScene();
        RenderTestScene.MakeCamera("Camera", new Vector3(0f, 0f, -5f));
        var twoSided = new Material("Transparent", "Fan") { DoubleSided = true };
        RenderTestScene.MakeShape("Fan", new Vector3(-1f, 0f, 0f), twoSided, "quad");
        RenderTestScene.MakeShape("Box", new Vector3(1f, 0f, 0f), new Material("Unlit", "Box"));

        scene.Frame();

        var (_, opaque, transparent) = Assert.Single(scene.Views);
        // The materials' shaders put the two shapes in different lists, so each list holds one
        // item and needs no search by name.
        Assert.True(Assert.Single(transparent).DoubleSided);
        Assert.False(Assert.Single(opaque).DoubleSided);
    }
}
