using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Raylib_cs;

namespace Quorvex.EngineRaylib;

/// <summary>
/// The desktop shell: opens the window (size and title from the project, resizable, 60 frames per second),
/// runs one engine frame per displayed frame between BeginDrawing and EndDrawing (the engine's render phase
/// draws), reports focus changes, and stops when the window is closed, the game quits, or the requested
/// number of frames has run. A window that is already open (tests) is used and left open. Once an error has
/// been logged, a red banner over the game shows how many and the first.
/// </summary>
public static class RaylibShell
{
    /// <summary>Runs the engine; returns 0, or 1 when the window could not be opened or the screenshot could not be written.</summary>
    public static int Run(Quorvex.Engine.Engine engine, ShellOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        var openedHere = !RaylibWindow.IsOpenOnThisThread;
        if (openedHere && !RaylibWindow.Open(engine.Project.WindowWidth, engine.Project.WindowHeight, engine.Project.Title, out var problem))
        {
            Log.Fault($"The window could not be opened: {problem}.");
            return 1;
        }
        if (!openedHere && (Raylib.GetScreenWidth() != engine.Project.WindowWidth || Raylib.GetScreenHeight() != engine.Project.WindowHeight))
        {
            // A window kept open by earlier code starts this game at the project's size, as a new one would.
            Raylib.SetWindowSize(engine.Project.WindowWidth, engine.Project.WindowHeight);
        }
        var exitCode = 0;
        var tally = options.Errors;
        if (tally is null)
        {
            tally = new LogTally();
            Log.AddSink(tally);
        }
        var banner = new ErrorBanner();
        try
        {
            Raylib.SetTargetFPS(options.TargetFramesPerSecond ?? engine.Project.TargetFramesPerSecond);
            RaylibBackends.Install(engine);
            var renderer = (RaylibRenderBackend)engine.Backends.Get<IRenderBackend>()!;
            var lastFrame = options.Frames ?? (options.ScreenshotPath is not null ? 1 : int.MaxValue);
            var focused = Raylib.IsWindowFocused();
            for (var frame = 1; frame <= lastFrame; frame++)
            {
                if (Raylib.WindowShouldClose() || engine.QuitRequested)
                {
                    break;
                }
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    engine.NotifyFocus(focused);
                }
                var delta = options.FixedDeltaSeconds ?? Raylib.GetFrameTime();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                engine.Frame(delta);
                banner.Draw(tally);
                if (frame == lastFrame && options.ScreenshotPath is { } path && !WriteScreenshot(renderer, path))
                {
                    exitCode = 1;
                }
                Raylib.EndDrawing();
                renderer.EndFrame();
            }
        }
        finally
        {
            if (options.Errors is null)
            {
                Log.RemoveSink(tally);
            }
            engine.Shutdown();
            RaylibBackends.Uninstall(engine);
            if (openedHere)
            {
                RaylibWindow.Close();
            }
        }
        return exitCode;
    }

    private static bool WriteScreenshot(RaylibRenderBackend renderer, string path)
    {
        var image = renderer.CaptureScreen();
        if (image is null)
        {
            Log.Error($"The screen could not be read for the screenshot '{path}'.");
            return false;
        }
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllBytes(path, image.EncodeToPng());
            Log.Info($"Screenshot written to {path} ({image.Width} x {image.Height}).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot '{path}' could not be written: {e.Message}");
            return false;
        }
    }
}
