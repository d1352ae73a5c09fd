using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Raylib_cs;

namespace Quorvex.EngineRaylib.Tests;

/// <summary>
/// An engine drawing into the test process's one window (opened on first use, kept for the whole run).
/// Frames run between BeginDrawing and EndDrawing like the shell's; <see cref="Render"/> returns what the
/// screen shows after the last one.
/// </summary>
internal sealed class RenderHarness : IDisposable
{
    public const int Width = 256;
    public const int Height = 256;

    private readonly EngineHost _host;

    public RenderHarness()
    {
        if (!RaylibWindow.Open(Width, Height, "Quorvex render tests", out var problem))
        {
            throw new InvalidOperationException($"The test window could not be opened: {problem}.");
        }
        if (Raylib.GetScreenWidth() != Width || Raylib.GetScreenHeight() != Height)
        {
            Raylib.SetWindowSize(Width, Height);
        }
        _host = new EngineHost();
        RaylibBackends.Install(_host.Engine);
        Log = new MemoryLogSink();
        Quorvex.Engine.Log.AddSink(Log);
    }

    public Quorvex.Engine.Engine Engine => _host.Engine;

    public MemoryLogSink Log { get; }

    public RaylibRenderBackend Renderer => (RaylibRenderBackend)Engine.Backends.Get<IRenderBackend>()!;

    /// <summary>Builds the scene in code and loads it (its objects exist after the first frame).</summary>
    public void Scene(Action build)
    {
        _host.CodeScenes!.Add("Test", _ => build());
        _host.Engine.Boot("Test");
        Frame();
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _host.Frame();
        Raylib.EndDrawing();
        Renderer.EndFrame();
    }

    /// <summary>Runs frames and returns the screen as it is after the last (row 0 at the bottom).</summary>
    public Quorvex.Engine.Rendering.Texture2D Render(int frames = 2, Action? beforeEndDrawing = null)
    {
        Quorvex.Engine.Rendering.Texture2D? shot = null;
        for (var i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            _host.Frame();
            if (i == frames - 1)
            {
                beforeEndDrawing?.Invoke();
                shot = Renderer.CaptureScreen();
            }
            Raylib.EndDrawing();
            Renderer.EndFrame();
        }
        return shot ?? throw new InvalidOperationException("The screen could not be read.");
    }

    public void Dispose()
    {
        Quorvex.Engine.Log.RemoveSink(Log);
        RaylibBackends.Uninstall(_host.Engine);
        _host.Dispose();
    }
}

internal static class Pixels
{
    public static void AssertNear(Quorvex.Engine.Color expected, Quorvex.Engine.Color actual, float tolerance = 0.06f, string? what = null)
    {
        var ok = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what ?? "pixel"}: expected {expected.ToHex()} within {tolerance}, got {actual.ToHex()}");
    }

    /// <summary>The pixel where a world point lands on screen.</summary>
    public static Quorvex.Engine.Color At(Quorvex.Engine.Rendering.Texture2D shot, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return shot.GetPixel(Math.Clamp((int)p.X, 0, shot.Width - 1), Math.Clamp((int)p.Y, 0, shot.Height - 1));
    }
}
