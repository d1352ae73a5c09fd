/*
 * Checks that debug lines land where the camera projects them, are hidden by nearer geometry and
 * last for one frame. Each test builds a scene through RenderHarness, renders it, projects world
 * points with the scene's camera and looks for green around them with GreenNear. LineDrawer queues
 * its line again in each LateUpdate, which the first test needs because queued lines do not
 * outlive the frame; the second test queues one line by hand to show just that.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Color = Quorvex.Engine.Color;
using Texture2D = Quorvex.Engine.Rendering.Texture2D;

namespace Quorvex.EngineRaylib.Tests;

public class DebugLinesRenderTests
{
    /// <summary>Drawn each frame before the render phase, as debugging aids draw.</summary>
    private sealed class LineDrawer : Behaviour
    {
        public Vector3 From;
        public Vector3 To;
        public Color Color;

        protected override void LateUpdate() => DebugLines.DrawLine(From, To, Color);
    }

    [RenderFact]
    public void Lines_ShowWhereTheCameraProjectsThemAndHideBehindGeometry()
    {
        using var h = new RenderHarness();
        Camera camera = null!;
        h.Scene(() =>
        {
            var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            camera = eye.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            // Left of the screen at depth 8, right at depth 8 too; a cube at depth 5 covers the right half's line.
            var lines = new SceneObject("Lines");
            var left = lines.AddComponent<LineDrawer>();
            (left.From, left.To, left.Color) = (new Vector3(-2f, 1f, 8f), new Vector3(2f, 1f, 8f), Color.Green);
            var hidden = lines.AddComponent<LineDrawer>();
            (hidden.From, hidden.To, hidden.Color) = (new Vector3(-2f, -1f, 8f), new Vector3(2f, -1f, 8f), Color.Green);
            var wall = new SceneObject("Wall");
            // Seen from the origin, the line point (1.2, -1, 8) passes depth 5 at (0.75, -0.625),
            // which is within a unit cube centred here (x 0.7 to 1.7, y -1.1 to -0.1). The point
            // at x -1.5 passes that depth at about x -0.94, clear of the cube.
            wall.Transform.Position = new Vector3(1.2f, -0.6f, 5f);
            var renderer = wall.AddComponent<MeshRenderer>();
            renderer.Mesh = Primitives.Get("cube");
            renderer.SharedMaterial = new Material("Unlit") { Color = Color.Blue };
        });

        var shot = h.Render();

        Assert.True(GreenNear(shot, camera.WorldToScreenPoint(new Vector3(0f, 1f, 8f))), "the upper line is not drawn where it projects");
        Assert.True(GreenNear(shot, camera.WorldToScreenPoint(new Vector3(-1.5f, -1f, 8f))), "the lower line is not drawn left of the wall");
        Assert.False(GreenNear(shot, camera.WorldToScreenPoint(new Vector3(1.2f, -1f, 8f))), "the lower line shows through the wall");
        Pixels.AssertNear(Color.Black, shot.GetPixel(5, RenderHarness.Height - 5), what: "background away from the lines");
    }

    [RenderFact]
    public void Lines_AreDroppedAtTheEndOfTheFrame()
    {
        using var h = new RenderHarness();
        Camera camera = null!;
        h.Scene(() =>
        {
            var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            camera = eye.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
        });
        DebugLines.DrawLine(new Vector3(-2f, 0f, 8f), new Vector3(2f, 0f, 8f), Color.Green);
        // One frame per call, because Render returns just the last frame it ran; with its default
        // of two, the line would already be gone when the screen is captured.
        var first = h.Render(frames: 1);
        var second = h.Render(frames: 1);

        Assert.True(GreenNear(first, camera.WorldToScreenPoint(new Vector3(0f, 0f, 8f))));
        Assert.False(GreenNear(second, camera.WorldToScreenPoint(new Vector3(0f, 0f, 8f))));
    }

    // A line is one pixel wide; look at the pixel and its neighbours.
    private static bool GreenNear(Texture2D shot, Vector3 screen)
    {
        // Searches a 5 by 5 block around the truncated position. The clamping makes a point at or
        // past the screen edge read the nearest border pixels, so no coordinate leaves the image.
        for (var dy = -2; dy <= 2; dy++)
        {
            for (var dx = -2; dx <= 2; dx++)
            {
                var x = Math.Clamp((int)screen.X + dx, 0, shot.Width - 1);
                var y = Math.Clamp((int)screen.Y + dy, 0, shot.Height - 1);
                var c = shot.GetPixel(x, y);
                if (c.G > 0.8f && c.R < 0.2f && c.B < 0.2f)
                {
                    return true;
                }
            }
        }
        return false;
    }
}
