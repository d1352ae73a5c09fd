using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Content;
using Quorvex.EngineRaylib;

namespace Quorvex.Game;

/// <summary>Makes the engine over the content and runs it in the window or headless.</summary>
public static class GameRunner
{
    public const string LogFileName = "game.log";

    /// <summary>Where the random numbers of a scripted run start.</summary>
    public const int ScriptedRandomSeed = 1;

    public static int Run(GameOptions options, string contentFolder)
    {
        if (options.ScreenshotPath is { } shot && ScreenshotProblem(shot) is { } shotProblem)
        {
            Console.Error.WriteLine(shotProblem);
            return 2;
        }
        // The native window library crashes when it finds no display, so a missing one is told before anything starts.
        if (!options.Headless && DisplayCheck.FindProblem() is { } displayProblem)
        {
            Console.Error.WriteLine($"The game window cannot open: {displayProblem}. Run with --headless to play without a window.");
            return 1;
        }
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

        string dataFolder;
        FileLogSink fileLog;
        try
        {
            dataFolder = Application.ResolveDataFolder(options.DataFolder);
            fileLog = new FileLogSink(Path.Combine(dataFolder, LogFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the user named is a usage error; the user's own data folder failing is not.
            var variable = Environment.GetEnvironmentVariable(Application.DataFolderVariable);
            var (named, path) = !string.IsNullOrWhiteSpace(options.DataFolder) ? ($"--data-dir '{options.DataFolder}'", options.DataFolder)
                : !string.IsNullOrWhiteSpace(variable) ? ($"{Application.DataFolderVariable} '{variable}'", variable)
                : ((string?)null, (string?)null);
            var why = path is not null ? Unmakeable(path, e) : e.Message;
            Console.Error.WriteLine($"{named ?? "The user's data folder"} cannot be used as the data folder: {why}");
            return named is null ? 1 : 2;
        }
        using var ownedLog = fileLog;
        var tally = new LogTally();
        Log.AddSink(fileLog);
        Log.AddSink(tally);
        try
        {
            using var engine = new Quorvex.Engine.Engine(EngineOptionsFor(options, content, dataFolder));
            if (!options.Headless)
            {
                engine.Backends.Set<IUrlOpener>(new DesktopUrlOpener());
            }
            else
            {
                // Nobody hears a headless run: the sounds keep their timing but are not mixed.
                engine.Backends.Set<IAudioOutput>(new NullAudioOutput { HistoryFrames = 0 });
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
            var code = options.Headless ? RunHeadless(engine, options.Frames ?? 600, tally) : RunWindow(engine, options, tally);
            // A scripted run fails when the content logged errors, so scripts and CI notice broken content.
            return code == 0 && options.Scripted && tally.Errors > 0 ? 1 : code;
        }
        finally
        {
            Log.RemoveSink(tally);
            Log.RemoveSink(fileLog);
        }
    }

    /// <summary>
    /// The engine for <paramref name="options"/>. A scripted run parses scenes in the frame and starts its random
    /// numbers from <see cref="ScriptedRandomSeed"/>, so that the same frames show the same picture.
    /// </summary>
    public static EngineOptions EngineOptionsFor(GameOptions options, ContentDatabase content, string dataFolder) => new()
    {
        Project = content.Project,
        Scenes = content,
        Content = content,
        DataFolder = dataFolder,
        PrepareScenesOnWorker = !options.Scripted,
        RandomSeed = options.Scripted ? ScriptedRandomSeed : null,
    };

    /// <summary>Why the screenshot cannot be written at <paramref name="path"/> (its folder is made here), or null.</summary>
    private static string? ScreenshotProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot '{path}' is not a usable path: {e.Message}";
        }
        if (Directory.Exists(full))
        {
            return $"--screenshot '{path}' is a folder; name the PNG file to write.";
        }
        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder))
        {
            return null;
        }
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot '{path}': its folder '{folder}' cannot be created: {Unmakeable(folder, e)}";
        }
    }

    /// <summary>Why the folder <paramref name="path"/> cannot be made: a file where a folder must be, or the system's reason.</summary>
    private static string Unmakeable(string path, Exception e)
    {
        for (var at = Path.GetFullPath(path); !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at))
            {
                return at == Path.GetFullPath(path) ? "it is a file, not a folder" : $"'{at}' is a file, not a folder";
            }
            if (Directory.Exists(at))
            {
                break;
            }
        }
        return e.Message;
    }

    private static int RunHeadless(Quorvex.Engine.Engine engine, int frames, LogTally tally)
    {
        var run = 0;
        for (; run < frames && !engine.QuitRequested; run++)
        {
            engine.Frame(EngineHost.DefaultDeltaSeconds);
        }
        var scene = engine.Scenes.ActiveScene?.Name;
        var seconds = engine.Time.Seconds;
        engine.Shutdown();
        Console.WriteLine(HeadlessSummary(scene, run, seconds, tally.Errors, tally.Warnings));
        return 0;
    }

    /// <summary>The one line a headless run ends with.</summary>
    public static string HeadlessSummary(string? scene, int frames, double seconds, int errors, int warnings)
        => string.Create(CultureInfo.InvariantCulture,
            $"Headless run: scene '{scene ?? "(none)"}', {frames} {(frames == 1 ? "frame" : "frames")}, {seconds:0.00} s of game time, {Count(errors, "error")} and {Count(warnings, "warning")} logged.");

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    private static int RunWindow(Quorvex.Engine.Engine engine, GameOptions options, LogTally tally)
    {
        var frames = options.Frames ?? (options.ScreenshotPath is not null ? 1 : null);
        return RaylibShell.Run(engine, new ShellOptions
        {
            Frames = frames,
            ScreenshotPath = options.ScreenshotPath,
            // Scripted runs advance by exact steps so that the same frames give the same picture.
            FixedDeltaSeconds = frames is not null ? EngineHost.DefaultDeltaSeconds : null,
            Errors = tally,
        });
    }
}
