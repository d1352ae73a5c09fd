/*
 * Checks canvases that are laid out, drawn and hit-tested through a camera covering only part of
 * the screen. MakeCamera and MakeCameraCanvas build the pair, and a UI frame must run before
 * anything is asserted, because it does the layout and fills the draw list. Because the viewport
 * starts at pixel (270, 240), code that mixed up screen and viewport coordinates would be off by
 * that much. Drawing is judged by the vertices in the draw list, input by HitTest and Tap.
 */
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.UI;

/// <summary>Canvases in screen space through a camera whose viewport is the right half of the middle half of a 540 x 960 screen.</summary>
public class CameraCanvasTests
{
    /// <summary>
    /// In screen pixels, for the Vector2 overload of AssertNear. The Vector3 overload compares
    /// world units and has its own, tighter limit.
    /// </summary>
    private const float Tolerance = 0.05f;

    // Viewport (0.5, 0.25, 0.5, 0.5) of 540 x 960: pixels 270..540 by 240..720.
    private static readonly Rect Viewport = new(270, 240, 270, 480);

    /// <summary>
    /// Rect is given in fractions of the screen. OrthographicSize is half the view height, so 3
    /// shows 6 world units from top to bottom; it has no bearing on a perspective camera.
    /// </summary>
    private static Camera MakeCamera(bool orthographic, Vector3 position, float depth = 0f)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 3f;
        camera.Rect = new Rect(0.5f, 0.25f, 0.5f, 0.5f);
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// The camera may be null, which one test uses to get the fallback to an overlay.
    /// </summary>
    private static Canvas MakeCameraCanvas(Camera? camera, float planeDistance = 10f, string name = "Canvas")
    {
        var canvas = UIFixture.MakeCanvas(name);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = planeDistance;
        return canvas;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>Screen bounds of the draw list's vertices of one draw (all of it here: one image).</summary>
    private static Rect Bounds(OverlayDrawList list, int firstVertex, int count)
    {
        // The extremes are seeded the wrong way round so that the first vertex replaces both. This
        // needs at least one vertex; a count of zero would return an inverted rectangle.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in list.Vertices.Slice(firstVertex, count))
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        return Rect.FromMinMax(min, max);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Canvas_FillsTheViewport_AtThePlaneDistance_AndDrawsAndHitsThroughTheCamera(bool orthographic)
    {
        using var ui = new UIFixture();
        var camera = MakeCamera(orthographic, new Vector3(1f, 2f, -10f));
        var canvas = MakeCameraCanvas(camera);
        var image = UIFixture.Add<Image>("Image", canvas.Transform, 27, 48, 54, 96);
        ui.Frame();

        // The canvas lies on the camera's axis, 10 units ahead of z = -10, which puts it at (1, 2,
        // 0).
        var root = canvas.RectTransform;
        Assert.Equal(new Vector2(270, 480), root.Size);
        AssertNear(new Vector3(1f, 2f, 0f), root.Position);
        // World height seen at the plane: 6 for the orthographic camera, 2 * 10 * tan(30°), about
        // 11.55, for a perspective one with a 60 degree field of view. Spread over 480 viewport
        // pixels that gives a canvas scale of 0.0125 or about 0.0241.
        var viewHeight = orthographic ? 6f : 2f * 10f * MathF.Tan(30f * MathF.PI / 180f);
        Assert.Equal(viewHeight / 480f, root.LossyScale.X, 1e-5f);

        // Canvas units are viewport pixels from the viewport's corner.
        var drawn = Bounds(ui.UI.DrawList, 0, ui.UI.DrawList.VertexCount);
        // 270 + 27 = 297 and 240 + 48 = 288. The far corner adds the image size of 54 x 96, giving
        // (351, 384).
        AssertNear(new Vector2(297, 288), drawn.Min);
        AssertNear(new Vector2(351, 384), drawn.Max);
        Assert.Equal(Viewport, ui.UI.DrawList.Batches[0].Clip);

        Assert.Same(image, ui.UI.HitTest(new Vector2(300, 290)));
        // One pixel left of the image's edge at 297, so hit testing has to agree with what is
        // drawn.
        Assert.Null(ui.UI.HitTest(new Vector2(296, 290)));
        Assert.Same(camera, canvas.EventCamera);
    }

    [Fact]
    public void Conversions_BetweenScreenCanvasAndWorld_GoThroughTheCanvasCamera()
    {
        using var ui = new UIFixture();
        var camera = MakeCamera(false, new Vector3(0f, 0f, -10f));
        var canvas = MakeCameraCanvas(camera, planeDistance: 5f);
        var image = UIFixture.Add<Image>("Image", canvas.Transform, 27, 48, 54, 96);
        ui.Frame();
        var rect = (RectTransform)image.Transform;

        // The image's corner is 27 x 48 viewport pixels from the viewport's corner.
        AssertNear(new Vector2(297, 288), canvas.WorldToScreenPoint(rect.Position));
        // The point lies (10, 20) pixels from the image's corner, and the canvas has one unit per
        // viewport pixel here, so the local result is the same (10, 20).
        Assert.True(rect.ScreenPointToLocalPoint(new Vector2(297 + 10, 288 + 20), canvas.EventCamera, out var local));
        AssertNear(new Vector2(10, 20), local);
        Assert.True(rect.ContainsScreenPoint(new Vector2(300, 300), canvas.EventCamera));
        Assert.False(rect.ContainsScreenPoint(new Vector2(290, 300), canvas.EventCamera));

        // The viewport's centre is on the camera's axis, 5 units ahead.
        Assert.True(canvas.RectTransform.ScreenPointToWorldPoint(new Vector2(405, 480), canvas.EventCamera, out var centre));
        AssertNear(new Vector3(0f, 0f, -5f), centre);

        // A world point (a 3D object's place) seen by the camera lands at the same local point of the canvas.
        var worldPoint = new Vector3(0.7f, -1.2f, 30f);
        // The point is 40 units ahead of the camera and the canvas only 5, so the two world
        // positions differ. What must match is the pixel they project to and the direction from
        // the camera, which is why both vectors are normalized.
        var screen = camera.WorldToScreenPoint(worldPoint);
        Assert.True(canvas.RectTransform.ScreenPointToWorldPoint(new Vector2(screen.X, screen.Y), canvas.EventCamera, out var onCanvas));
        AssertNear(new Vector2(screen.X, screen.Y), canvas.WorldToScreenPoint(onCanvas));
        AssertNear(Vector3.Normalize(worldPoint - camera.Transform.Position), Vector3.Normalize(onCanvas - camera.Transform.Position));
    }

    [Fact]
    public void Canvas_FollowsItsCamera_AndTheTapReachesItsButton()
    {
        using var ui = new UIFixture();
        var camera = MakeCamera(false, new Vector3(0f, 0f, -10f));
        var canvas = MakeCameraCanvas(camera);
        var button = UIFixture.Add<Image>("Button", canvas.Transform, 27, 48, 54, 96).SceneObject.AddComponent<EventRecorder>();
        var events = new List<string>();
        button.Events = events;
        // Lays the canvas out for the first camera pose, so the checks after the move show that it
        // is updated and not just placed once.
        ui.Frame(3);

        camera.Transform.Position = new Vector3(4f, 1f, 3f);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0f);
        ui.Frame();

        // The plane distance is measured along the camera's forward axis, which is no longer the
        // world Z axis after the turn.
        AssertNear(camera.Transform.Position + (camera.Transform.Forward * 10f), canvas.RectTransform.Position);
        var drawn = Bounds(ui.UI.DrawList, 0, ui.UI.DrawList.VertexCount);
        // The canvas moves rigidly with the camera, so the image keeps its place on screen. The
        // tap at (320, 320) falls within its 297..351 by 288..384 pixels.
        AssertNear(new Vector2(297, 288), drawn.Min);
        ui.Tap(320, 320);
        Assert.Equal(["Button:Enter", "Button:Down", "Button:Up", "Button:Click"], events);
    }

    [Fact]
    public void CanvasScaler_ScalesFromTheViewport()
    {
        using var ui = new UIFixture();
        var canvas = MakeCameraCanvas(MakeCamera(false, Vector3.Zero));
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(540, 960);
        ui.Frame();

        // The viewport is 270 x 480, half the reference resolution both ways. Scaling from the
        // whole 540 x 960 screen would give a factor of 1 instead.
        Assert.Equal(0.5f, canvas.ScaleFactor, 1e-5f);
        Assert.Equal(new Vector2(540, 960), canvas.RectTransform.Size);
    }

    [Fact]
    public void WithoutACamera_TheCanvasIsAnOverlay()
    {
        using var ui = new UIFixture();
        var canvas = MakeCameraCanvas(camera: null);
        var image = UIFixture.Add<Image>("Image", canvas.Transform, 10, 10, 20, 20);
        ui.Frame();

        // With no camera the canvas covers the whole screen and not the viewport, has no event
        // camera, and its batch carries no clip rectangle.
        Assert.Equal(new Vector2(540, 960), canvas.RectTransform.Size);
        Assert.Null(canvas.EventCamera);
        Assert.Null(ui.UI.DrawList.Batches[0].Clip);
        Assert.Same(image, ui.UI.HitTest(new Vector2(15, 15)));
    }

    /// <summary>
    /// The sorting orders are set against the expected result: Back has 5, Front -5 and the overlay
    /// -10. Camera depth must still put Back before Front, and the overlay must come last in spite
    /// of the lowest order.
    /// </summary>
    [Fact]
    public void CameraCanvases_DrawAfterWorldOnes_ByCameraDepth_BeforeOverlays()
    {
        using var ui = new UIFixture();
        var front = MakeCamera(false, new Vector3(0f, 0f, -10f), depth: 2f);
        var back = MakeCamera(false, new Vector3(0f, 0f, -10f), depth: 1f);
        var overlay = UIFixture.MakeCanvas("Overlay", sortingOrder: -10);
        UIFixture.Add<Image>("OverlayImage", overlay.Transform, 300, 300, 10, 10).Color = Color.Red;
        var inFront = MakeCameraCanvas(front, name: "Front");
        inFront.SortingOrder = -5;
        UIFixture.Add<Image>("FrontImage", inFront.Transform, 0, 0, 270, 480).Color = Color.Green;
        var behind = MakeCameraCanvas(back, name: "Back");
        behind.SortingOrder = 5;
        UIFixture.Add<Image>("BackImage", behind.Transform, 0, 0, 270, 480).Color = Color.Blue;
        ui.Frame();

        // Vertices are stored in drawing order, and each image has one colour, so collapsing runs
        // of equal colours leaves the order of the images. An image drawn in two separate parts
        // would show up twice and fail the comparison.
        var colours = new List<Color>();
        foreach (var vertex in ui.UI.DrawList.Vertices)
        {
            if (colours.Count == 0 || colours[^1] != vertex.Color)
            {
                colours.Add(vertex.Color);
            }
        }
        Assert.Equal([Color.Blue, Color.Green, Color.Red], colours);
        // All three images cover (305, 305), while only Front and Back cover (400, 400). In both
        // places the hit must go to the one drawn last.
        Assert.Equal("OverlayImage", ui.UI.HitTest(new Vector2(305, 305))?.SceneObject.Name);
        Assert.Equal("FrontImage", ui.UI.HitTest(new Vector2(400, 400))?.SceneObject.Name);
    }
}
