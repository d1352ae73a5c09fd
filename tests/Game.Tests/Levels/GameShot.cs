using Ostrel;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib;

namespace Quorvex.Game.Tests.Levels;

/// <summary>
/// The real game from the shipped content drawn in a window under Xvfb at 540 x 960 through the game's shell, on
/// a data folder of its own and with the log captured; the process-wide log switch is put back afterwards.
/// </summary>
internal static class GameShot
{
    /// <summary>
    /// Runs <paramref name="frames"/> frames of 0.02 s after <paramref name="prepare"/> (given the engine, its
    /// content and the frame-action system, before the boot) and returns the last frame's image and the errors
    /// logged. With QUORVEX_KEEP_SHOTS naming a folder, the image is also kept there as <paramref name="keepAs"/>.
    /// </summary>
    public static (Texture2D Image, List<string> Errors) Take(
        int frames, Action<Quorvex.Engine.Engine, ContentDatabase, ActInFrame> prepare, int? seed = 26, string? keepAs = null)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"quorvex-game-{Guid.NewGuid():N}.png");
        var data = EngineHost.CreateTemporaryDataFolder();
        var log = new MemoryLogSink();
        var logWasEnabled = Log.Enabled;
        Log.AddSink(log);
        try
        {
            var db = ContentDatabase.Open(ShippedContent.Folder);
            using (var engine = new Quorvex.Engine.Engine(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = data }))
            {
                engine.GetSystem<PublisherStartup>();
                prepare(engine, db, engine.GetSystem<ActInFrame>());
                if (seed is int s)
                {
                    Quorvex.Engine.Random.InitState(s);
                }
                engine.Boot("Game");
                Assert.Equal(0, RaylibShell.Run(engine, new ShellOptions { Frames = frames, ScreenshotPath = shot, FixedDeltaSeconds = 0.02f }));
            }
            if (keepAs is not null && Environment.GetEnvironmentVariable("QUORVEX_KEEP_SHOTS") is { Length: > 0 } keep)
            {
                File.Copy(shot, Path.Combine(keep, keepAs), overwrite: true);
            }
            return (Png.Decode(File.ReadAllBytes(shot)), log.Messages(LogLevel.Error).ToList());
        }
        finally
        {
            Log.RemoveSink(log);
            // The game's switchboard sets the process-wide log switch; the next test finds it as it was.
            Log.Enabled = logWasEnabled;
            File.Delete(shot);
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>How many pixels of the rectangle [x0, x1) x [y0, y1) pass <paramref name="test"/>.</summary>
    public static int Count(Texture2D image, int x0, int x1, int y0, int y1, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(image.GetPixel(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
