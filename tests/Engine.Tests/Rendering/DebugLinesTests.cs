/*
 * Checks that debug lines are collected between frames, handed to cameras that draw to the screen,
 * and dropped once their frame is over. Draw calls add to a shared buffer reached through
 * DebugLines.CurrentOrNull, which is null until something is drawn in the scene. The second test
 * reads that buffer directly, without rendering a frame.
 */
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Tests.Rendering;

public class DebugLinesTests
{
    [Fact]
    public void Lines_GoToScreenCamerasOfTheirFrameOnly()
    {
        using var scene = new RenderTestScene();
        RenderTestScene.MakeCamera("Screen", Vector3.Zero);
        var offscreen = RenderTestScene.MakeCamera("Offscreen", Vector3.Zero);
        offscreen.TargetTexture = new RenderTexture(8, 8);
        Assert.Null(DebugLines.CurrentOrNull);
        var seen = new List<(string Camera, int Lines)>();
        // The count is taken inside the callback, while the view is being rendered; after the
        // frame the buffer is already empty.
        scene.Backend.ViewRendered = view => seen.Add((view.Camera.Name, view.DebugLines?.Count ?? 0));

        DebugLines.DrawLine(Vector3.Zero, Vector3.UnitX, Color.Red);
        DebugLines.DrawWireSphere(Vector3.Zero, 1f, Color.Red);
        scene.Host.Frame();
        scene.Host.Frame();

        // One line plus a sphere of three circles makes 1 + 3 * CircleSegments. The camera with a
        // target texture renders first and gets none, and the second frame has none left for
        // either camera.
        Assert.Equal([("Offscreen", 0), ("Screen", 1 + (3 * DebugLines.CircleSegments)), ("Offscreen", 0), ("Screen", 0)], seen);
        Assert.Equal(0, DebugLines.CurrentOrNull!.Count);
    }

    [Fact]
    public void Shapes_AreMadeOfLinesOnTheirSurface()
    {
        using var scene = new RenderTestScene();
        DebugLines.DrawWireSphere(new Vector3(1f, 2f, 3f), 0.5f, Color.Green);
        var sphere = DebugLines.CurrentOrNull!.Lines.ToArray();
        Assert.All(sphere, l => Assert.Equal(0.5f, Vector3.Distance(l.From, new Vector3(1f, 2f, 3f)), 4));
        DebugLines.CurrentOrNull.Clear();

        var quad = Primitives.Get("quad");
        // Row vectors apply the left matrix first, so a vertex (x, y, z) ends at (2x, 2y + 5, 2z).
        // Swapping the factors would double the offset as well.
        var place = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0f, 5f, 0f);
        DebugLines.DrawWireMesh(quad, place, Color.Blue);
        var edges = DebugLines.CurrentOrNull.Lines.ToArray();
        var triangles = quad.SubMeshes.Sum(s => s.Length / 3);
        // Each triangle gives its own three edges, so an edge shared by two triangles is drawn
        // twice and counted twice.
        Assert.Equal(3 * triangles, edges.Length);
        Assert.Contains(edges, e => e.From == Vector3.Transform(quad.Vertices[quad.Triangles[0]], place));
    }
}
