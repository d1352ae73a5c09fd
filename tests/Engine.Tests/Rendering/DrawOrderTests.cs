/*
 * Checks what is drawn, by which camera and in what order. Each test places shapes and cameras,
 * renders one frame, and then reads scene.Views, which holds the camera, the opaque items and the
 * transparent items of each rendered view. The later tests cover broken input: a render texture
 * without size and a shape without a mesh, neither of which may stop the frame.
 */
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Tests.Rendering;

public class DrawOrderTests
{
    [Fact]
    public void Opaque_FrontToBack_ThenTransparent_BySortingOrderThenFarToNear()
    {
        using var scene = new RenderTestScene();
        RenderTestScene.MakeCamera("Camera", Vector3.Zero);
        var opaque = new Material("Lit");
        var glass = new Material("Transparent");
        RenderTestScene.MakeShape("far", new Vector3(0, 0, 9), opaque);
        RenderTestScene.MakeShape("near", new Vector3(0, 0, 3), opaque);
        RenderTestScene.MakeShape("middle", new Vector3(0, 0, 6), opaque);
        RenderTestScene.MakeShape("glass near", new Vector3(0, 0, 4), glass);
        RenderTestScene.MakeShape("glass far", new Vector3(0, 0, 8), glass);
        RenderTestScene.MakeShape("glass on top", new Vector3(0, 0, 10), glass).SortingOrder = 1;
        RenderTestScene.MakeShape("glass below", new Vector3(0, 0, 2), glass).SortingOrder = -1;
        // It is the nearest shape of all, at z = 1, but must come last among the opaque ones: the
        // render queue is compared before the distance.
        var late = RenderTestScene.MakeShape("opaque in a late queue", new Vector3(0, 0, 1), new Material("Lit") { RenderQueue = 2400 });
        scene.Frame();

        var (_, drawnOpaque, drawnTransparent) = Assert.Single(scene.Views);
        Assert.Equal(["near", "middle", "far", late.Name], drawnOpaque.Select(d => d.Renderer.Name));
        // Sorting order decides first, giving -1, then 0, then 1. Distance breaks the tie within
        // order 0, with z = 8 before z = 4, so that nearer glass blends over what is behind it.
        Assert.Equal(["glass below", "glass far", "glass near", "glass on top"], drawnTransparent.Select(d => d.Renderer.Name));
    }

    [Fact]
    public void Culling_LeavesOutOtherLayersAndWhatIsOutOfView()
    {
        using var scene = new RenderTestScene();
        var camera = RenderTestScene.MakeCamera("Camera", Vector3.Zero);
        // All bits set except bit 5, so the camera sees every layer but layer 5.
        camera.CullingMask = ~(1 << 5);
        var material = new Material("Unlit");
        RenderTestScene.MakeShape("seen", new Vector3(0, 0, 5), material);
        RenderTestScene.MakeShape("behind", new Vector3(0, 0, -5), material);
        RenderTestScene.MakeShape("beyond far plane", new Vector3(0, 0, 2000), material);
        // Stands at the same place as the shape that is seen, so its layer alone can be what keeps
        // it out. The disabled shape below is placed there for the same reason.
        RenderTestScene.MakeShape("on layer 5", new Vector3(0, 0, 5), material).SceneObject.Layer = 5;
        var disabled = RenderTestScene.MakeShape("disabled", new Vector3(0, 0, 5), material);
        disabled.Enabled = false;
        scene.Frame();

        Assert.Equal(["seen"], Assert.Single(scene.Views).Opaque.Select(d => d.Renderer.Name));
    }

    [Fact]
    public void Cameras_TargetTexturesFirst_ThenByDepth()
    {
        using var scene = new RenderTestScene();
        RenderTestScene.MakeCamera("screen 2", Vector3.Zero).Depth = 2;
        RenderTestScene.MakeCamera("screen -1", Vector3.Zero).Depth = -1;
        var offscreen = RenderTestScene.MakeCamera("texture", Vector3.Zero);
        // The highest depth of the three, yet this camera must render first: having a target
        // texture outranks depth, which orders the screen cameras among themselves.
        offscreen.Depth = 10;
        offscreen.TargetTexture = new RenderTexture(16, 16);
        scene.Frame();
        Assert.Equal(["texture", "screen -1", "screen 2"], scene.Views.Select(v => v.Camera));
    }

    [Fact]
    public void ZeroSizeRenderTexture_LogsAndIsNotDrawnInto()
    {
        using var scene = new RenderTestScene();
        var target = new RenderTexture(0, 0, "Broken");
        Assert.True(target.IsPlaceholder);
        // The bad size is replaced by 1 x 1, so the texture object stays usable, while
        // IsPlaceholder marks it as no real target.
        Assert.Equal((1, 1), (target.Width, target.Height));
        Assert.True(scene.Log.Contains("Render texture 'Broken' was asked for with size 0 x 0"));
        RenderTestScene.MakeCamera("Camera", Vector3.Zero).TargetTexture = target;
        scene.Frame();
        // The camera is skipped as a whole; it does not fall back to drawing on the screen.
        Assert.Empty(scene.Views);
    }

    [Fact]
    public void CameraThatThrowsInAShape_DoesNotStopTheOthers()
    {
        using var scene = new RenderTestScene();
        RenderTestScene.MakeCamera("Camera", Vector3.Zero);
        var material = new Material("Unlit");
        // A missing mesh does not drop the shape. It is drawn with a placeholder mesh in the
        // placeholder colour, which replaces the colour of its own material, and the shape beside
        // it is drawn as usual.
        RenderTestScene.MakeShape("no mesh", new Vector3(0, 0, 5), material).Mesh = null;
        RenderTestScene.MakeShape("fine", new Vector3(1, 0, 5), material);
        scene.Frame();
        var drawn = Assert.Single(scene.Views).Opaque;
        Assert.Equal(2, drawn.Count);
        Assert.True(drawn.Single(d => d.Renderer.Name == "no mesh").Mesh.IsPlaceholder);
        Assert.Equal(Texture.PlaceholderColor, drawn.Single(d => d.Renderer.Name == "no mesh").Color);
    }
}
