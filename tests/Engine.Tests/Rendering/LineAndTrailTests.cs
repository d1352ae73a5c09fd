/*
 * Checks gradients and the two renderers that build strips of geometry from points. A LineRenderer
 * gets its points from the caller, while a TrailRenderer adds them as its object moves and removes
 * them by age. Both are driven by running frames, and the line test then reads the mesh that was
 * handed to the renderer.
 */
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Tests.Rendering;

public class LineAndTrailTests
{
    /// <summary>
    /// The gradient runs from blue at 0 to red at 1. Blend mixes the two, whereas Fixed takes the
    /// colour of the next key at or after t: 0.25 already gives red, and exactly 0 still gives
    /// blue.
    /// </summary>
    [Theory]
    [InlineData(GradientMode.Blend, 0f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 0.5f, 0.5f, 0.5f)]
    [InlineData(GradientMode.Blend, 1f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0.25f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0f, 0f, 1f)]
    public void Gradient_Evaluate(GradientMode mode, float t, float red, float blue)
    {
        var gradient = new Gradient(Color.Blue, Color.Red) { Mode = mode };
        var c = gradient.Evaluate(t);
        Assert.Equal(red, c.R, 3);
        Assert.Equal(0f, c.G, 3);
        Assert.Equal(blue, c.B, 3);
    }

    [Fact]
    public void Line_FacesTheCamera_WithWidthAndColourAlongItsLength()
    {
        using var scene = new RenderTestScene();
        RenderTestScene.MakeCamera("Camera", new Vector3(0, 0, -10));
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        // The segments are 2 and 6 long, 8 in all, so the middle point lies at 2 / 8 = 0.25 by
        // length, not at 0.5 by index. Each point makes two vertices, so this one owns vertices 2
        // and 3.
        line.SetPositions([new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(6, 0, 0)]);
        line.StartWidth = 1f;
        line.EndWidth = 0f;
        line.ColorGradient = new Gradient(Color.Red, Color.Blue);
        scene.Frame();
        var mesh = Assert.Single(Assert.Single(scene.Views).Transparent).Mesh;
        // Second point is a quarter of the way: width 0.75 across y (facing the camera along -z).
        Assert.Equal(0.75f, Vector3.Distance(mesh.Vertices[2], mesh.Vertices[3]), 3);
        Assert.Equal(0f, mesh.Vertices[2].Z, 3);
        Assert.Equal(0.25f, mesh.Colors[2].B, 2);
        Assert.Equal(Color.Red, mesh.Colors[0]);
    }

    [Fact]
    public void Trail_AddsPointsAsItMoves_AndDropsThemAfterItsTime()
    {
        using var scene = new RenderTestScene();
        var obj = new SceneObject("Runner");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        for (var i = 0; i < 10; i++)
        {
            // Each step of 0.5 is longer than MinVertexDistance, so each frame can add a point.
            obj.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            scene.Host.Frame(0.1f);
        }
        // With 0.1 s per frame and a life of 0.5 s, about five points are still alive. The range
        // leaves room for one more at the time limit.
        Assert.InRange(trail.PositionCount, 5, 6);
        // The object was at x = 2.5 in step 5 of 0 to 9; points from earlier steps must have
        // expired.
        Assert.True(trail.GetPosition(0).X >= 2.5f, $"the oldest point {trail.GetPosition(0)} should be recent");
        scene.Host.RunSeconds(1f, 0.1f);
        // Standing still for longer than the trail's time leaves one point, and it takes Clear to
        // remove that one as well.
        Assert.Equal(1, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }
}
