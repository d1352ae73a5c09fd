using System.Diagnostics;
using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Bench;

/// <summary>
/// The whole tick of a real level: by default the last level of the shipped game (the busiest), its enemies made
/// up to 30 when it has fewer and moved round an undying player (or left where the level puts them, with
/// "authored"), undying themselves, so that they keep chasing and attacking while the player keeps casting; its
/// traps and pillars run as authored, the HUD is up. Headless (null renderer), log off. Prints p50, p99 and max
/// of the frame, the bytes allocated per frame after warm-up (all threads) and each frame phase's share. Run with
/// <c>level-tick [frames] [level] [gathered|authored]</c>, bound to one core: <c>bench/level-tick.sh</c>.
/// </summary>
internal static class LevelTickBench
{
    private const int Enemies = 30;
    private const int WarmUpFrames = 900;
    private const int SettleFrames = 600;
    private const int MaxWarmUpFrames = 30000;

    public static int Run(string[] args)
    {
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000;
        var level = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
        // Gathered (the default): every enemy is moved around the player, as when the player runs into them all.
        var gathered = args.Length <= 3 || args[3] != "authored";
        var data = EngineHost.CreateTemporaryDataFolder();
        var db = ContentDatabase.Open(FindContent());
        using var host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = data });
        host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        Preferences.SetInt(KLevelSceneManager.c_CurrentLevelKey, Math.Max(1, level));
        host.Engine.Boot("Game");
        host.RunSeconds(3f, 1f / 60f);
        if (level < 1 && KLevelSceneManager.s_Instance.m_MaxLevel > 1)
        {
            // The last level, the busiest of the loop.
            level = KLevelSceneManager.s_Instance.m_MaxLevel;
            KEventsManager.s_Instance.m_OnMissonNextLevel.Invoke();
            KLevelSceneManager.s_Instance.UnloadThenLoadLevel(level, null);
            host.RunSeconds(3f, 1f / 60f);
        }
        Log.Enabled = false;
        if (Kui_DailyRewards.s_Instance.IsAlive())
        {
            Kui_DailyRewards.s_Instance.OnBtnCollectClick();
        }
        host.RunSeconds(1f, 1f / 60f);
        var player = Con_Player.s_Instance;
        player.m_Health!.m_IsNeverDie = true;
        var centre = player.m_Loco!.m_Trans.Position;
        var template = Template.Load("Enemy")!;
        static Vector3 Around(Vector3 centre, int i)
        {
            var angle = i * 2.399963f;
            var radius = 3f + (i % 4);
            return centre + new Vector3(MathF.Cos(angle) * radius, 0f, 4f + (MathF.Sin(angle) * radius));
        }
        var have = AllEnemies().Where(e => e.SceneObject.ActiveInHierarchy).ToList();
        if (gathered)
        {
            for (var i = 0; i < have.Count; i++)
            {
                have[i].m_Loco!.SetPosition(Around(centre, i));
            }
        }
        for (var i = have.Count; i < Enemies; i++)
        {
            EngineObject.Instantiate(template, Around(centre, i), MathX.FromEuler(0f, 180f, 0f));
        }
        host.Frame(1f / 60f);
        foreach (var enemy in AllEnemies())
        {
            enemy.m_Health!.m_IsNeverDie = true;
        }

        var probes = new PhaseProbes(host.Engine);
        host.Frames(WarmUpFrames, 1f / 60f);
        // Then on until the JIT is idle: methods that get hot are recompiled on a background thread, which on one
        // core takes its time from the frames. A chunk of frames that compiles nothing ends the warm-up.
        var warmUp = WarmUpFrames;
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (warmUp < MaxWarmUpFrames)
        {
            host.Frames(SettleFrames, 1f / 60f);
            warmUp += SettleFrames;
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == compiled)
            {
                break;
            }
            compiled = now;
        }
        // QUORVEX_BENCH_JITLOG=1 names what is compiled while measured (the listener itself costs a little).
        using var jitLog = Environment.GetEnvironmentVariable("QUORVEX_BENCH_JITLOG") == "1" ? new JitLog() : null;
        jitLog?.Start();
        var times = new double[frames];
        var phaseTotals = new double[PhaseProbes.Phases.Length];
        // Each frame's phases, to split the slowest frames apart from the rest.
        var framePhases = new double[frames * PhaseProbes.Phases.Length];
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var clock = new Stopwatch();
        var gcBefore = GC.CollectionCount(0);
        var jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
        // QUORVEX_BENCH_ALLOCFRAMES=1 lists the measured frames that allocated on the main thread, with their bytes.
        var allocFrames = Environment.GetEnvironmentVariable("QUORVEX_BENCH_ALLOCFRAMES") == "1" ? new List<(int Frame, long Bytes)>() : null;
        for (var i = 0; i < frames; i++)
        {
            var before = allocFrames is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.Frame(1f / 60f);
            times[i] = clock.Elapsed.TotalMilliseconds;
            probes.AddTo(phaseTotals);
            probes.AddTo(framePhases.AsSpan(i * PhaseProbes.Phases.Length, PhaseProbes.Phases.Length));
            if (allocFrames is not null && GC.GetAllocatedBytesForCurrentThread() - before is var bytes and > 0)
            {
                allocFrames.Add((i, bytes));
            }
        }
        if (allocFrames is not null)
        {
            Console.WriteLine($"frames that allocated ({allocFrames.Count}): {string.Join(", ", allocFrames.Take(40).Select(f => $"{f.Frame}:{f.Bytes} B"))}");
        }
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        var collections = GC.CollectionCount(0) - gcBefore;
        var jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - jitBefore;
        var slowPhases = new double[PhaseProbes.Phases.Length];
        var slowFrames = 0;
        var slowest = (double[])times.Clone();
        Array.Sort(slowest);
        var slowFrom = slowest[(int)(frames * 0.99)];
        for (var i = 0; i < frames; i++)
        {
            if (times[i] >= slowFrom)
            {
                slowFrames++;
                for (var p = 0; p < slowPhases.Length; p++)
                {
                    slowPhases[p] += framePhases[(i * slowPhases.Length) + p];
                }
            }
        }
        Array.Sort(times);
        var near = AllEnemies().Count(e => e.SceneObject.ActiveInHierarchy && Vector3.Distance(e.Transform.Position, player.m_Loco.m_Trans.Position) < 8f);
        Console.WriteLine($"// level-tick: level {KLevelSceneManager.s_Instance.GetCurrentLevelScene()} ({(gathered ? "enemies gathered round the player" : "as authored")}), {GameBenchRun.Describe()}; {CountEnemies()} enemies alive and active, {near} within 8 m of the player at the end, paused {KGameManager.s_Instance.PauseInGame}, {frames} frames after {warmUp} of warm-up, processors {Environment.ProcessorCount}");
        Console.WriteLine($"// while measured: {collections} collections, {jitted} methods compiled");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame p50 {times[frames / 2]:F3} ms, p99 {times[(int)(frames * 0.99)]:F3} ms, max {times[^1]:F3} ms, {allocated / (double)frames:F1} B allocated per frame"));
        jitLog?.Stop();
        jitLog?.Print(40);
        var total = phaseTotals.Sum();
        for (var p = 0; p < PhaseProbes.Phases.Length; p++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {PhaseProbes.Names[p],-34} {phaseTotals[p] / frames:F3} ms a frame ({100 * phaseTotals[p] / total:F0} %), {slowPhases[p] / Math.Max(1, slowFrames):F3} ms in the slowest 1 %"));
        }
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static int CountEnemies() => AllEnemies().Count(e => e.SceneObject.ActiveInHierarchy);

    private static IEnumerable<Con_Enemy> AllEnemies()
        => Scenes.OpenScenes.SelectMany(s => s.RootObjects).SelectMany(r => r.GetComponentsInChildren<Con_Enemy>(true));

    private static string FindContent()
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

    /// <summary>
    /// Time stamps at the end of each frame phase's steps, which is where the next phase's behaviours begin: a
    /// row runs from the head of its phase (its behaviours, then its steps) to the head of the next.
    /// </summary>
    private sealed class PhaseProbes
    {
        public static readonly FramePhase[] Phases =
        [
            FramePhase.SceneOperations, FramePhase.FixedStep, FramePhase.Start, FramePhase.Update, FramePhase.Routines,
            FramePhase.Animate, FramePhase.LateUpdate, FramePhase.Audio, FramePhase.Render, FramePhase.EndOfFrame,
        ];

        public static readonly string[] Names =
        [
            "scene operations", "fixed steps (FixedUpdate, physics)", "starts, UI events", "Update (AI, controllers, hubs)",
            "routines", "tweens, navigation, animators", "LateUpdate (rays, cameras), layout", "audio", "render (null)", "end of frame",
        ];

        // _stamps[p] is the head of Phases[p]; _stamps[Phases.Length] the end of the frame.
        private readonly long[] _stamps = new long[Phases.Length + 1];

        public PhaseProbes(Quorvex.Engine.Engine engine)
        {
            engine.Schedule.Add(FramePhase.Input, int.MaxValue, () => _stamps[0] = Stopwatch.GetTimestamp());
            for (var p = 0; p < Phases.Length; p++)
            {
                var head = p + 1;
                // The fixed-step phase runs once per step (or not at all): its last step marks the next head.
                engine.Schedule.Add(Phases[p], int.MaxValue, () => _stamps[head] = Stopwatch.GetTimestamp());
            }
        }

        public void AddTo(Span<double> totals)
        {
            // A frame without a fixed step leaves the head after it from an earlier frame: the fixed steps get no time.
            bool Fresh(int p) => _stamps[p] >= _stamps[0];
            for (var p = 0; p < Phases.Length; p++)
            {
                if (!Fresh(p))
                {
                    continue;
                }
                var next = p + 1;
                while (!Fresh(next))
                {
                    next++;
                }
                totals[p] += Stopwatch.GetElapsedTime(_stamps[p], _stamps[next]).TotalMilliseconds;
            }
        }
    }
}
