using Quorvex.Engine;
using Quorvex.EngineRaylib;
using Raylib_cs;

namespace Quorvex.Framework.Tests.Rendering;

/// <summary>
/// An engine drawing in the process's one window (opened on first use and kept), with the Raylib backends.
/// Frames run between BeginDrawing and EndDrawing as in the game's shell.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    public const int Width = 256;
    public const int Height = 256;

    private readonly EngineHost _host;

    public WindowHost(Action build)
    {
        if (!RaylibWindow.Open(Width, Height, "Quorvex framework render tests", out var problem))
        {
            throw new InvalidOperationException($"The test window could not be opened: {problem}.");
        }
        _host = new EngineHost();
        RaylibBackends.Install(_host.Engine);
        Quorvex.Engine.Log.AddSink(Log);
        _host.CodeScenes!.Add("Main", _ => build());
        _host.Engine.Boot("Main");
        Frame();
    }

    public MemoryLogSink Log { get; } = new();

    /// <summary>One frame; <paramref name="during"/> runs inside it, after the engine's frame and before the picture is shown.</summary>
    public void Frame(Action? during = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _host.Frame();
        during?.Invoke();
        Raylib.EndDrawing();
        ((RaylibRenderBackend)_host.Engine.Backends.Get<Quorvex.Engine.Rendering.IRenderBackend>()!).EndFrame();
    }

    public Quorvex.Engine.Rendering.Texture2D? Screen()
    {
        Quorvex.Engine.Rendering.Texture2D? shot = null;
        Frame(() => shot = _host.Engine.Backends.Get<Quorvex.Engine.Rendering.IRenderBackend>()!.CaptureScreen());
        return shot;
    }

    public void Dispose()
    {
        Quorvex.Engine.Log.RemoveSink(Log);
        RaylibBackends.Uninstall(_host.Engine);
        _host.Dispose();
    }
}
