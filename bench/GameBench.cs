using System.Diagnostics;
using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib;
using Quorvex.Vandrel;
using Raylib_cs;

namespace Quorvex.Bench;

/// <summary>
/// The shipped game for measurements: the first scene booted at a stored level on a fresh data folder, the
/// daily reward collected, the player made undying so that a level keeps playing while measured.
/// </summary>
internal sealed class GameBenchRun : IDisposable
{
    private readonly string _data;

    public GameBenchRun(int level, Action<Quorvex.Engine.Engine> backends, bool prepareOnWorker = true)
    {
        _data = EngineHost.CreateTemporaryDataFolder();
        var db = ContentDatabase.Open(FindContent());
        Host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = _data, PrepareScenesOnWorker = prepareOnWorker });
        backends(Host.Engine);
        Preferences.SetInt(KLevelSceneManager.c_CurrentLevelKey, level);
        Host.Engine.Boot("Game");
    }

    public EngineHost Host { get; }

    /// <summary>Frames until the level's pair is loaded and the loading screen is gone; then the reward is collected.</summary>
    public void Settle(Action<float> frame)
    {
        for (var i = 0; i < 600 && (Host.Engine.Scenes.IsBusy || !KLoadScenes.s_Instance.IsAlive() || KLoadScenes.s_Instance.SceneObject.ActiveSelf || !Con_Player.s_Instance.IsAlive()); i++)
        {
            frame(1f / 60f);
        }
        Log.Enabled = false;
        if (Kui_DailyRewards.s_Instance.IsAlive())
        {
            Kui_DailyRewards.s_Instance.OnBtnCollectClick();
        }
        for (var i = 0; i < 30; i++)
        {
            frame(1f / 60f);
        }
        if (Con_Player.s_Instance.IsAlive() && Con_Player.s_Instance.m_Health is { } health)
        {
            health.m_IsNeverDie = true;
        }
    }

    /// <summary>The open scenes and what is active in them: enemies, pillars and traps (by component type name).</summary>
    public static string Describe()
    {
        var open = Scenes.OpenScenes.ToList();
        var behaviours = open.SelectMany(s => s.RootObjects).SelectMany(r => r.GetComponentsInChildren<Behaviour>(false)).ToList();
        int Count(Func<string, bool> name) => behaviours.Count(b => name(b.GetType().Name));
        return $"{string.Join(" + ", open.Select(s => s.Name))}: {Count(n => n == nameof(Con_Enemy))} enemies, "
            + $"{Count(n => n == "KMagicPillar")} pillars, {Count(n => n.StartsWith("KTrap", StringComparison.Ordinal))} traps";
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game", "content");
            if (File.Exists(Path.Combine(dir.FullName, "Quorvex.sln")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("game/content was not found above the benchmark's folder.");
    }

    public static double Percentile(double[] sorted, double fraction)
        => sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>
/// Displayed frames of the real game in a 540 x 960 window, unthrottled (no frame cap, no vsync wait): for each
/// level named, a fresh game at that level, 600 frames of warm-up, then 600 measured frames. Prints the median and
/// 95th percentile of the whole frame, and of its engine part (simulation and draw submission) and of the rest
/// (the end of drawing and the buffer swap, where the software rasteriser finishes). Run under Xvfb with software
/// rendering: <c>bench/window-frames.sh 1 10</c>.
/// </summary>
internal static class WindowFramesBench
{
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 600;

    public static int Run(string[] args)
    {
        var levels = args.Length > 1 ? args[1..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [1, 10];
        if (!RaylibWindow.Open(540, 960, "Window frames", out var problem))
        {
            Console.Error.WriteLine($"No window: {problem}. Run under xvfb-run (bench/window-frames.sh).");
            return 1;
        }
        try
        {
            Raylib.SetTargetFPS(0);
            Console.WriteLine($"// renderer: {Rlgl.GetVersion()}, LIBGL_ALWAYS_SOFTWARE={Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") ?? "(unset)"}, processors {Environment.ProcessorCount}");
            foreach (var level in levels)
            {
                Measure(level);
            }
        }
        finally
        {
            RaylibWindow.Close();
        }
        return 0;
    }

    private static void Measure(int level)
    {
        using var run = new GameBenchRun(level, RaylibBackends.Install);
        var renderer = (RaylibRenderBackend)run.Host.Engine.Backends.Get<IRenderBackend>()!;
        var engineTimes = new double[MeasuredFrames];
        var frameTimes = new double[MeasuredFrames];
        var drawCalls = 0;
        void Frame(float dt, int measured)
        {
            var begin = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            run.Host.Frame(dt);
            var engineDone = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            drawCalls = renderer.DrawCallsThisFrame;
            renderer.EndFrame();
            if (measured >= 0)
            {
                engineTimes[measured] = Stopwatch.GetElapsedTime(begin, engineDone).TotalMilliseconds;
                frameTimes[measured] = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            }
        }
        run.Settle(dt => Frame(dt, -1));
        var what = GameBenchRun.Describe();
        for (var i = 0; i < WarmUpFrames; i++)
        {
            Frame(1f / 60f, -1);
        }
        for (var i = 0; i < MeasuredFrames; i++)
        {
            Frame(1f / 60f, i);
        }
        var rest = frameTimes.Zip(engineTimes, (f, e) => f - e).Order().ToArray();
        Array.Sort(frameTimes);
        Array.Sort(engineTimes);
        Console.WriteLine($"level {level} ({what}), {drawCalls} draw calls a frame:");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  frame median {GameBenchRun.Percentile(frameTimes, 0.5):F2} ms, p95 {GameBenchRun.Percentile(frameTimes, 0.95):F2} ms | engine median {GameBenchRun.Percentile(engineTimes, 0.5):F2} p95 {GameBenchRun.Percentile(engineTimes, 0.95):F2} | end of drawing and swap median {GameBenchRun.Percentile(rest, 0.5):F2} p95 {GameBenchRun.Percentile(rest, 0.95):F2} ({MeasuredFrames} frames)"));
    }
}

/// <summary>
/// Level loads behind the loading screen, headless, on the real first scene with scene preparation on the worker
/// as in the game: for each level in turn, a win, then Continue, timed from the click to the all-scenes-loaded
/// event (level 1, which opens at boot, is timed from the level manager's jump back to it in the later rounds).
/// Frames are paced at 60 a second with the real elapsed time as their delta, as a window would run them,
/// so the figure includes the frames the load spans. Several rounds over every level: the first round is cold
/// (first use of each level's content), the later ones warm. Run with <c>level-load [rounds]</c>.
/// </summary>
internal static class LevelLoadBench
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        using var run = new GameBenchRun(1, e => e.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960)));
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var work = 0.0;
        void Paced(float _)
        {
            var now = clock.Elapsed.TotalSeconds;
            var wait = (1.0 / 60.0) - (now - last);
            if (wait > 0.0005)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            now = clock.Elapsed.TotalSeconds;
            run.Host.Frame((float)Math.Min(now - last, 0.1));
            work += clock.Elapsed.TotalSeconds - now;
            last = now;
        }
        run.Settle(Paced);
        var maxLevel = KLevelSceneManager.s_Instance.m_MaxLevel;
        var loaded = false;
        KEventsManager.s_Instance.m_OnLoadAllSceneComplete.AddListener(() => loaded = true);
        var table = new double[rounds, maxLevel];
        var frames = new int[rounds, maxLevel];
        var busy = new double[rounds, maxLevel];
        bool Timed(int round, int level, Action start)
        {
            loaded = false;
            var begin = Stopwatch.GetTimestamp();
            var startFrame = Time.FrameCount;
            var workBefore = work;
            start();
            for (var f = 0; f < 600 && !loaded; f++)
            {
                Paced(0f);
            }
            table[round, level - 1] = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            frames[round, level - 1] = Time.FrameCount - startFrame;
            busy[round, level - 1] = (work - workBefore) * 1000.0;
            if (!loaded)
            {
                Console.Error.WriteLine($"level {level}: no all-scenes-loaded event within 600 frames");
                return false;
            }
            if (Con_Player.s_Instance.IsAlive() && Con_Player.s_Instance.m_Health is { } health)
            {
                health.m_IsNeverDie = true;
            }
            for (var f = 0; f < 10; f++)
            {
                Paced(0f);
            }
            return true;
        }
        for (var round = 0; round < rounds; round++)
        {
            // Level 1 opens at boot in the first round; later rounds jump back to it (the test panel's jump, not Continue).
            if (round > 0 && !Timed(round, 1, () =>
                {
                    KEventsManager.s_Instance.m_OnMissonNextLevel.Invoke();
                    KLevelSceneManager.s_Instance.UnloadThenLoadLevel(1, () => KEventsManager.s_Instance.m_OnLoadAllSceneComplete.Invoke());
                }))
            {
                return 1;
            }
            for (var level = 2; level <= maxLevel; level++)
            {
                // Win the level being played; Continue loads the next one.
                KEnemyManager.s_Instance.TestWinLevel();
                for (var f = 0; f < 300 && kui_EndMission.s_Instance.m_Status != kui_EndMission.STATUS.WIN; f++)
                {
                    Paced(0f);
                }
                if (!Timed(round, level, kui_EndMission.s_Instance.Continue))
                {
                    return 1;
                }
            }
        }
        Console.WriteLine($"// level-load: Continue to the all-scenes-loaded event, frames paced at 60 a second, {rounds} rounds over {maxLevel} levels (round 1 cold; busy: the frames' own work), processors {Environment.ProcessorCount}");
        for (var level = 1; level <= maxLevel; level++)
        {
            var cells = Enumerable.Range(0, rounds).Select(r => r == 0 && level == 1 ? "opened at boot                  "
                : string.Create(CultureInfo.InvariantCulture, $"{table[r, level - 1],6:F1} ms ({frames[r, level - 1]} frames, {busy[r, level - 1],5:F1} ms busy)"));
            Console.WriteLine($"  level {level,2}: {string.Join(" | ", cells)}");
        }
        var warm = Enumerable.Range(1, rounds - 1).SelectMany(r => Enumerable.Range(1, maxLevel - 1).Select(l => table[r, l])).Order().ToArray();
        if (warm.Length > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  warm Continue loads (levels 2 to {maxLevel}, rounds 2 on): median {GameBenchRun.Percentile(warm, 0.5):F1} ms, max {warm[^1]:F1} ms"));
        }
        return 0;
    }
}
