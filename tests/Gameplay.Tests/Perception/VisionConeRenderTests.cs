/*
 * Renders a vision cone over a ground with a wall and compares pixels with the cone shown and
 * hidden, which proves what really reaches the screen. ConeWindow owns the engine host: its
 * constructor opens the window, installs the backends, boots a scene built by the caller's action
 * and runs one frame. Render then steps further frames and reads back the last. The test keeps the
 * holder and camera from the build action to switch the cone and to turn world points into pixels.
 */
using Brisel.EnemyVision;
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib;
using Quorvex.EngineRaylib.Tests;
using Quorvex.Vandrel;
using Color = Quorvex.Engine.Color;
using Texture2D = Quorvex.Engine.Rendering.Texture2D;

namespace Quorvex.Gameplay.Tests.Perception;

/// <summary>
/// An engine drawing in the process's one window with the Raylib backends, frames between BeginDrawing and
/// EndDrawing as in the game's shell.
/// </summary>
internal sealed class ConeWindow : IDisposable
{
    public const int Size = 256;

    private readonly EngineHost _host;

    public ConeWindow(Action build)
    {
        if (!RaylibWindow.Open(Size, Size, "Quorvex gameplay render tests", out var problem))
        {
            throw new InvalidOperationException($"The test window could not be opened: {problem}.");
        }
        // The window is shared by the process and may already be open at another size; the pixel
        // positions computed later need the expected one.
        if (Raylib_cs.Raylib.GetScreenWidth() != Size || Raylib_cs.Raylib.GetScreenHeight() != Size)
        {
            Raylib_cs.Raylib.SetWindowSize(Size, Size);
        }
        _host = new EngineHost();
        RaylibBackends.Install(_host.Engine);
        // Added before the scene boots, so that errors logged while it is built also reach the
        // final check. The Log property's initializer has run by then, ahead of the constructor
        // body.
        Quorvex.Engine.Log.AddSink(Log);
        _host.CodeScenes!.Add("Main", _ => build());
        _host.Engine.Boot("Main");
        Frame();
    }

    public MemoryLogSink Log { get; } = new();

    private IRenderBackend Backend => _host.Engine.Backends.Get<IRenderBackend>()!;

    public void Frame() => Capture(null);

    /// <summary>Runs frames and returns the screen after the last (row 0 at the bottom).</summary>
    public Texture2D Render(int frames = 3)
    {
        Texture2D? shot = null;
        for (var i = 0; i < frames; i++)
        {
            // Only the last frame is read back; the earlier ones let the scene settle. At least
            // one frame is needed, or there is no picture to return.
            shot = Capture(i == frames - 1 ? Backend : null);
        }
        return shot!;
    }

    private Texture2D? Capture(IRenderBackend? backend)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        _host.Frame();
        // Read after the host has drawn and before EndDrawing, which swaps the buffers.
        var shot = backend?.CaptureScreen();
        Raylib_cs.Raylib.EndDrawing();
        ((RaylibRenderBackend)Backend).EndFrame();
        return shot;
    }

    public void Dispose()
    {
        Quorvex.Engine.Log.RemoveSink(Log);
        RaylibBackends.Uninstall(_host.Engine);
        _host.Dispose();
    }
}

public class VisionConeRenderTests
{
    [RenderFact]
    public void TheFan_TintsTheGroundBeforeTheWallAndAlongClearRays_ButNotBehindTheWall()
    {
        KVisionCone holder = null!;
        Camera camera = null!;
        using var window = new ConeWindow(() =>
        {
            // Straight down on the ground from above, so the ground behind the wall stays in view.
            var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            eye.Transform.Position = new Vector3(0f, 20f, 5f);
            eye.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
            camera = eye.AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 6f;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;

            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0f, 0f, 5f);
            var groundRenderer = ground.AddComponent<MeshRenderer>();
            groundRenderer.Mesh = Primitives.Get("plane");
            groundRenderer.SharedMaterial = new Material("Unlit", "Ground") { Color = new Color(0.2f, 0.2f, 0.2f) };

            var wall = new SceneObject("Wall");
            // The near face lies at 2.15 - 0.15 = 2.0 and the back at 2.3. Half the width, 0.4,
            // seen at distance 2 covers about 11 degrees to each side, so rays at 25 degrees pass
            // clear of it.
            wall.Transform.Position = new Vector3(0f, 1f, 2.15f);
            wall.Transform.LocalScale = new Vector3(0.8f, 2f, 0.3f);
            wall.AddComponent<BoxCollider>();
            var wallRenderer = wall.AddComponent<MeshRenderer>();
            wallRenderer.Mesh = Primitives.Get("cube");
            wallRenderer.SharedMaterial = new Material("Unlit", "Wall") { Color = new Color(0.1f, 0.1f, 0.6f) };

            var template = SceneObject.CreateDetached("VisionCone");
            var cone = template.AddComponent<KVisionConeMesh>();
            cone.cone_material = new Material("Transparent", "VisionNear") { DoubleSided = true };
            cone.m_NormalColor = new Color(1f, 0.9f, 0.1f, 0.7f);
            template.AddComponent<KSetColor_InstancedProperty>();

            var guard = new SceneObject("Guard");
            guard.Transform.Position = new Vector3(0f, 0.2f, 0f);
            guard.SetActive(false);
            holder = guard.AddComponent<KVisionCone>();
            holder.mVisionTemplate = new Template(template);
            holder.m_visionAngle = 60f;
            holder.mPrecicion = 30;
            holder.m_visionRange = 8f;
            holder.mCharacterLayerMask = 1 << 7;
            guard.SetActive(true);
        });

        var shown = window.Render();
        // The same scene without the cone gives the baseline, so ground colour and lighting cancel
        // out of the comparisons.
        holder.ShowVisionMesh(false);
        var hidden = window.Render();

        float Red(Texture2D shot, Vector3 world) => shot.GetPixel((int)camera.WorldToScreenPoint(world).X, (int)camera.WorldToScreenPoint(world).Y).R;
        var beforeWall = new Vector3(0f, 0.2f, 1.2f);
        // A point 25 degrees to the left, inside the half angle of 30, and 7.3 out of a range of
        // 8: about (-3.09, 0.2, 6.62).
        var endOfClearRay = new Vector3(-MathF.Sin(25f * MathF.PI / 180f) * 7.3f, 0.2f, MathF.Cos(25f * MathF.PI / 180f) * 7.3f);
        var behindWall = new Vector3(0f, 0.2f, 4f);
        // The margin leaves room: with ordinary alpha blending, ground red 0.2 under cone red 1 at
        // alpha 0.7 gives 0.2 * 0.3 + 0.7 = 0.76, a rise of 0.56.
        Assert.True(Red(shown, beforeWall) > Red(hidden, beforeWall) + 0.3f, $"before the wall: {Red(shown, beforeWall)} against {Red(hidden, beforeWall)}");
        Assert.True(Red(shown, endOfClearRay) > Red(hidden, endOfClearRay) + 0.3f, $"near the end of a clear ray: {Red(shown, endOfClearRay)} against {Red(hidden, endOfClearRay)}");
        Assert.Equal(Red(hidden, behindWall), Red(shown, behindWall), 2);
        Assert.DoesNotContain(window.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
