/*
 * Checks the lines that debug marker components leave in the frame's line buffer. World boots a
 * scene with the test-mode switch, an optional main camera and the markers a test adds through its
 * build callback. From there a test either calls LinesOfNextFrame, which runs a frame and returns
 * what LineSnapshot copied in the render phase, or clears DebugLines, calls DrawLine itself and
 * reads the buffer directly.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Framework.Tests.Debug;

public class GizmoTests
{
    /// <summary>A scene with a switchboard in or out of test mode and a main camera at <paramref name="cameraAt"/>.</summary>
    private static (EngineHost Host, LogCapture Log) World(bool testMode, Vector3? cameraAt = null, Action? build = null)
    {
        var log = new LogCapture();
        var host = Boot.Scene(_ =>
        {
            var tests = new SceneObject("Tests");
            // The object stays inactive until _TestMode has been written, so the switchboard is
            // activated with its flag already in place.
            tests.SetActive(false);
            var switchboard = tests.AddComponent<KTestManager>();
            Boot.Author(switchboard, "_TestMode", testMode);
            tests.SetActive(true);
            if (cameraAt is { } at)
            {
                var eye = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
                eye.Transform.Position = at;
                eye.AddComponent<Camera>();
            }
            // Runs last inside the scene build, so markers are added when the switchboard and
            // camera already exist.
            build?.Invoke();
        });
        Log.Enabled = true;
        return (host, log);
    }

    /// <summary>The lines drawn in the coming frame, as the render phase sees them.</summary>
    private static DebugLines.Line[] LinesOfNextFrame(EngineHost host)
    {
        var snapshot = host.Engine.GetSystem<LineSnapshot>();
        host.Frame();
        return snapshot.Last;
    }

    [Fact]
    public void OutsideTestMode_TheDrawingMarkersSwitchThemselvesOffAndDrawNothing()
    {
        KGizmosDirection direction = null!;
        KGizmosMesh mesh = null!;
        KGizmosIconText icon = null!;
        var (host, log) = World(testMode: false, cameraAt: new Vector3(0f, 0f, -5f), build: () =>
        {
            var marker = new SceneObject("Marker");
            direction = marker.AddComponent<KGizmosDirection>();
            // Both draw switches are turned on, so the empty result cannot be put down to them.
            direction.m_Draw = true;
            mesh = marker.AddComponent<KGizmosMesh>();
            (mesh.m_Draw, mesh.m_Mesh) = (true, Primitives.Get("cube"));
            icon = marker.AddComponent<KGizmosIconText>();
        });
        using var _ = host;
        using var __ = log;

        Assert.Empty(LinesOfNextFrame(host));
        Assert.False(direction.Enabled);
        Assert.False(mesh.Enabled);
        Assert.False(icon.Enabled);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void DirectionMarker_DrawsASphereSizeAheadAndATenLineThickLine(float size)
    {
        KGizmosDirection direction = null!;
        var (host, log) = World(testMode: true, cameraAt: new Vector3(3f, 4f, -5f), build: () =>
        {
            var marker = new SceneObject("Marker");
            marker.Transform.Position = new Vector3(1f, 0f, 0f);
            marker.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
            direction = marker.AddComponent<KGizmosDirection>();
            (direction.m_Draw, direction.m_Size, direction.m_Color) = (true, size, Color.Green);
        });
        using var _ = host;
        using var __ = log;

        var lines = LinesOfNextFrame(host);

        // Turned a quarter about y, the marker looks along +x.
        var ahead = new Vector3(1f + size, 0f, 0f);
        // The sphere comes first in the buffer as three circles, and whatever follows is the thick
        // line. For size 2 the marker at x = 1 puts the centre at (3, 0, 0) with a radius of 0.4.
        var sphere = lines.Take(3 * DebugLines.CircleSegments).ToArray();
        Assert.All(sphere, l => Assert.Equal(0.2f * size, Vector3.Distance(l.From, ahead), 4));
        var thick = lines.Skip(sphere.Length).ToArray();
        Assert.Equal(10, thick.Length);
        Assert.All(lines, l => Assert.Equal(Color.Green, l.Color));
        Assert.True(direction.Enabled);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The line runs from the origin along z to (0, 0, 1). The last camera is almost on that axis:
    /// the cross product of the line with its position is (-0.5, 0.2, 0), short but not zero, so a
    /// direction across the view still exists.
    /// </summary>
    public static TheoryData<string, Vector3> Cameras => new()
    {
        { "square to the line", new Vector3(0f, 5f, 0.5f) },
        { "along the line's slant", new Vector3(0f, 3f, 4f) },
        { "nearly behind the line", new Vector3(0.2f, 0.5f, -6f) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void ThickLine_SpreadsItsOuterLines15ThousandthsEitherSideAcrossTheView(string where, Vector3 cameraAt)
    {
        KGizmosDirection direction = null!;
        var (host, log) = World(testMode: true, cameraAt: cameraAt, build: () => direction = new SceneObject("Marker").AddComponent<KGizmosDirection>());
        using var _ = host;
        using var __ = log;
        // Drops anything drawn while the scene was built; no frame runs here, so the lines counted
        // below come from this one call.
        DebugLines.CurrentOrNull?.Clear();
        var p1 = Vector3.Zero;
        var p2 = new Vector3(0f, 0f, 1f);

        direction.DrawLine(p1, p2, 10f);

        var lines = DebugLines.CurrentOrNull!.Lines.ToArray();
        Assert.Equal(10, lines.Length);
        // Each line must be shifted by the same offset at both ends, which keeps it parallel to
        // p1-p2. The first and last are the outermost and lie opposite each other; for the camera
        // at (0, 5, 0.5) they sit at x = 0.015 and -0.015, in either order.
        var offsets = lines.Select(l => l.From - p1).ToArray();
        Assert.All(lines.Zip(offsets), x => Assert.True(Vector3.Distance(x.First.To - p2, x.Second) < 1e-6f, where));
        Assert.Equal(0.015f, offsets[0].Length(), 5);
        Assert.Equal(0.015f, offsets[^1].Length(), 5);
        Assert.True(Vector3.Distance(offsets[0], -offsets[^1]) < 1e-6f, where);
        // Across both the line and the direction to the camera.
        Assert.Equal(0f, Vector3.Dot(offsets[0], p2 - p1), 5);
        Assert.Equal(0f, Vector3.Dot(offsets[0], cameraAt - p1), 4);
    }

    [Fact]
    public void ThinLine_NeedsNoCameraAndAThickOneWithoutACameraIsAnError()
    {
        KGizmosDirection direction = null!;
        var (host, log) = World(testMode: true, build: () => direction = new SceneObject("Marker").AddComponent<KGizmosDirection>());
        using var _ = host;
        using var __ = log;
        DebugLines.CurrentOrNull?.Clear();

        direction.DrawLine(Vector3.Zero, Vector3.UnitX, 1f);
        Assert.Single(DebugLines.CurrentOrNull!.Lines.ToArray());
        Assert.Empty(log.Errors);

        // The buffer is not cleared between the two calls, so a count still at one means the thick
        // line added nothing and logged its error instead.
        direction.DrawLine(Vector3.Zero, Vector3.UnitX, 10f);
        Assert.Single(DebugLines.CurrentOrNull!.Lines.ToArray());
        Assert.Single(log.Errors);
    }

    [Fact]
    public void DrawSwitches_AreHonoured()
    {
        KGizmosDirection direction = null!;
        KGizmosMesh mesh = null!;
        var (host, log) = World(testMode: true, cameraAt: new Vector3(0f, 0f, -5f), build: () =>
        {
            direction = new SceneObject("Direction").AddComponent<KGizmosDirection>();
            var shape = new SceneObject("Shape");
            shape.Transform.Position = new Vector3(0f, 3f, 0f);
            shape.Transform.LocalScale = new Vector3(2f);
            mesh = shape.AddComponent<KGizmosMesh>();
            mesh.m_Mesh = Primitives.Get("quad");
        });
        using var _ = host;
        using var __ = log;

        Assert.Empty(LinesOfNextFrame(host));

        mesh.m_Draw = true;
        var edges = LinesOfNextFrame(host);
        var quad = Primitives.Get("quad");
        // Three edges per triangle with no merging of shared ones: two triangles would give 6
        // lines, not 5.
        Assert.Equal(3 * (quad.Triangles.Length / 3), edges.Length);
        // Scale is applied before position, so a vertex (x, y, z) is expected at (2x, 2y + 3, 2z).
        var corner = (quad.Vertices[quad.Triangles[0]] * 2f) + new Vector3(0f, 3f, 0f);
        Assert.Contains(edges, e => Vector3.Distance(e.From, corner) < 1e-5f);

        mesh.m_Draw = false;
        direction.m_Draw = true;
        Assert.Equal((3 * DebugLines.CircleSegments) + 10, LinesOfNextFrame(host).Length);
    }

    /// <summary>Copies the frame's debug lines in the render phase, after every LateUpdate.</summary>
    private sealed class LineSnapshot : EngineSystem
    {
        public DebugLines.Line[] Last { get; private set; } = [];

        /// <summary>
        /// ToArray takes a copy, so Last keeps the frame's lines whatever later happens to the
        /// buffer; with no current buffer it becomes empty rather than null.
        /// </summary>
        protected override void OnAttached(FrameSchedule schedule)
            => schedule.Add(FramePhase.Render, 0, () => Last = DebugLines.CurrentOrNull?.Lines.ToArray() ?? []);
    }
}
