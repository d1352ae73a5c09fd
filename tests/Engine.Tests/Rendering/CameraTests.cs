/*
 * Checks the camera's conversions between world, viewport and screen space, its pixel rectangle,
 * and the lookup of the main camera. Each test opens its own RenderTestScene first and disposes it
 * at the end, and the cameras are made while it is open. The expected numbers rest on a 200 x 100
 * pixel screen, whose centre is (100, 50).
 */
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Tests.Rendering;

public class CameraTests
{
    [Theory]
    [InlineData(false, 3f, 0f, 10f)]
    [InlineData(false, -2f, 4f, 20f)]
    [InlineData(true, 3f, -2f, 10f)]
    public void WorldToScreen_AndBackThroughARay(bool orthographic, float x, float y, float z)
    {
        using var scene = new RenderTestScene();
        var camera = RenderTestScene.MakeCamera("Camera", new Vector3(1f, 2f, -3f), new Vector3(10f, 20f, 0f));
        camera.Orthographic = orthographic;
        var world = new Vector3(x, y, z);
        var screen = camera.WorldToScreenPoint(world);
        var ray = camera.ScreenPointToRay(screen);
        // Projects the point onto the ray to get the nearest point on it. This needs ray.Direction
        // to have length 1; otherwise the dot product would not be a distance along the ray.
        var closest = ray.Origin + (ray.Direction * Vector3.Dot(world - ray.Origin, ray.Direction));
        Assert.True(Vector3.Distance(world, closest) < 1e-3f, $"the ray misses {world} by {Vector3.Distance(world, closest)}");
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-2f, $"screen to world gave {back}");
    }

    [Theory]
    [InlineData(1f, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(0f, 1f, 0.5f, 0.5f, 1f)]
    public void Viewport_HasXRightYUpAndOriginBottomLeft(float dx, float dy, float dz, float expectRight, float expectUp)
    {
        using var scene = new RenderTestScene();
        var camera = RenderTestScene.MakeCamera("Camera", Vector3.Zero);
        var p = camera.WorldToViewportPoint(new Vector3(dx, dy, 4f + dz));
        // Compares sides of the centre and not exact values: an expected 0.5 means "not above the
        // middle", 1 means "above it".
        Assert.Equal(expectRight > 0.5f, p.X > 0.5f);
        Assert.Equal(expectUp > 0.5f, p.Y > 0.5f);
        Assert.Equal(4f + dz, p.Z, 3);
        var centre = camera.WorldToScreenPoint(new Vector3(0f, 0f, 5f));
        Assert.Equal(100f, centre.X, 3);
        Assert.Equal(50f, centre.Y, 3);
    }

    [Fact]
    public void ViewportRect_MapsIntoItsPartOfTheScreen()
    {
        using var scene = new RenderTestScene();
        var camera = RenderTestScene.MakeCamera("Camera", Vector3.Zero);
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        // The right half of the 200 x 100 screen starts at x = 100 and is 100 x 100, so the aspect
        // is 1 and the centre lies at 100 + 50 = 150.
        Assert.Equal(new Rect(100f, 0f, 100f, 100f), camera.PixelRect);
        Assert.Equal(1f, camera.Aspect);
        Assert.Equal(150f, camera.WorldToScreenPoint(new Vector3(0, 0, 5)).X, 3);
    }

    [Fact]
    public void Main_IsTheFirstEnabledCameraTaggedMainCamera()
    {
        using var scene = new RenderTestScene();
        var other = RenderTestScene.MakeCamera("Other", Vector3.Zero);
        // Retagged so that it can't be the answer, although it was made first and is enabled.
        other.SceneObject.Tag = "Untagged";
        var main = RenderTestScene.MakeCamera("Main", Vector3.Zero);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
