using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.EngineRaylib;

namespace Quorvex.Game;

/// <summary>Makes the engine over the content and runs it in the window or headless.</summary>
public static class GameRunner
{
    public const string LogFileName = "game.log";

    public static int Run(GameOptions options, string contentFolder)
    {
        ContentDatabase content;
        try
        {
            content = ContentDatabase.Open(contentFolder);
        }
        catch (ContentException e)
        {
            foreach (var error in e.Errors)
            {
                Console.Error.WriteLine(error);
            }
            Console.Error.WriteLine($"The content in '{contentFolder}' cannot be loaded.");
            return 1;
        }
        catch (DirectoryNotFoundException)
        {
            Console.Error.WriteLine($"No content folder at '{contentFolder}'.");
            return 1;
        }

        var dataFolder = Application.ResolveDataFolder(options.DataFolder);
        using var fileLog = new FileLogSink(Path.Combine(dataFolder, LogFileName));
        Log.AddSink(fileLog);
        try
        {
            using var engine = new Quorvex.Engine.Engine(new EngineOptions
            {
                Project = content.Project,
                Scenes = content,
                Content = content,
                DataFolder = dataFolder,
                // Scripted runs (a frame count) parse in the frame, so that the same frames show the same picture.
                PrepareScenesOnWorker = !options.Headless && options.Frames is null && options.ScreenshotPath is null,
            });
            if (!options.Headless)
            {
                engine.Backends.Set<IUrlOpener>(new DesktopUrlOpener());
            }
            if (options.Level is int level)
            {
                Preferences.SetInt(Program.CurrentLevelKey, level);
            }
            if (options.Scene is { } scene && !engine.Scenes.Exists(scene))
            {
                Console.Error.WriteLine($"No scene named '{scene}'. Scenes: {string.Join(", ", engine.Scenes.SceneNames)}");
                return 2;
            }
            // The publisher's timers, day and session counters and preference files start after the first scene's objects are made.
            engine.GetSystem<Ostrel.PublisherStartup>();
            engine.Boot(options.Scene);
            return options.Headless ? RunHeadless(engine, options.Frames ?? 600) : RunWindow(engine, options);
        }
        finally
        {
            Log.RemoveSink(fileLog);
        }
    }

    private static int RunHeadless(Quorvex.Engine.Engine engine, int frames)
    {
        for (var i = 0; i < frames && !engine.QuitRequested; i++)
        {
            engine.Frame(EngineHost.DefaultDeltaSeconds);
        }
        engine.Shutdown();
        return 0;
    }

    private static int RunWindow(Quorvex.Engine.Engine engine, GameOptions options)
    {
        var frames = options.Frames ?? (options.ScreenshotPath is not null ? 1 : null);
        return RaylibShell.Run(engine, new ShellOptions
        {
            Frames = frames,
            ScreenshotPath = options.ScreenshotPath,
            // Scripted runs advance by exact steps so that the same frames give the same picture.
            FixedDeltaSeconds = frames is not null ? EngineHost.DefaultDeltaSeconds : null,
        });
    }
}
