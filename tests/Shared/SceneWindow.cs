using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib;
using Raylib_cs;
using Texture2D = Quorvex.Engine.Rendering.Texture2D;

namespace Quorvex.Tests.Shared;

/// <summary>
/// A host on a content folder drawing in the process's window at the game's portrait size, with the Raylib
/// backends; frames run between BeginDrawing and EndDrawing as in the game's shell.
/// </summary>
internal sealed class SceneWindow : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    public SceneWindow(string contentFolder, string title)
    {
        Assert.True(RaylibWindow.Open(Width, Height, title));
        if (Raylib.GetScreenWidth() != Width || Raylib.GetScreenHeight() != Height)
        {
            Raylib.SetWindowSize(Width, Height);
        }
        var db = ContentDatabase.Open(contentFolder);
        Host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = EngineHost.CreateTemporaryDataFolder() });
        RaylibBackends.Install(Host.Engine);
        Renderer = (RaylibRenderBackend)Host.Engine.Backends.Get<IRenderBackend>()!;
    }

    public EngineHost Host { get; }

    public RaylibRenderBackend Renderer { get; }

    /// <summary>Runs frames; with <paramref name="captureLast"/>, returns the screen as the last one left it.</summary>
    public Texture2D? Frames(int count, bool captureLast = false)
    {
        Texture2D? shot = null;
        for (var i = 0; i < count; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Host.Frame();
            if (captureLast && i == count - 1)
            {
                shot = Renderer.CaptureScreen();
            }
            Raylib.EndDrawing();
            Renderer.EndFrame();
        }
        return shot;
    }

    public void Dispose()
    {
        RaylibBackends.Uninstall(Host.Engine);
        Host.Dispose();
    }
}
