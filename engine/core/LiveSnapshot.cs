using System.Text;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Navigation;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Tweening;
using Quorvex.Engine.UI;

namespace Quorvex.Engine;

/// <summary>
/// What one engine holds alive at one moment: objects per open scene and in the lasting scene, behaviours in
/// each per-frame list, routines, physics, agents, voices, tweens, canvases and pending calls. Taken by
/// <see cref="Engine.TakeLiveSnapshot"/>; it never changes afterwards. Comparing the snapshots before and after
/// a round trip (a level and back, a retry) shows what the round trip left behind. Layers above the engine add
/// their own counts with <see cref="RegisterCounter"/>.
/// </summary>
public sealed class LiveSnapshot
{
    private readonly (string Name, int Count)[] _entries;

    private LiveSnapshot((string Name, int Count)[] entries, int frame)
    {
        _entries = entries;
        Frame = frame;
    }

    /// <summary>The frame count when the snapshot was taken.</summary>
    public int Frame { get; }

    /// <summary>Objects (roots and descendants, active or not) per open scene, in the order the scenes were opened.
    /// A second open copy of a scene is listed as "Name #2".</summary>
    public IReadOnlyDictionary<string, int> ObjectsPerScene { get; private init; } = new Dictionary<string, int>();

    /// <summary>Objects kept across loads.</summary>
    public int LastingObjects { get; private init; }

    public int FixedUpdateBehaviours { get; private init; }
    public int UpdateBehaviours { get; private init; }
    public int LateUpdateBehaviours { get; private init; }

    /// <summary>Behaviours awakened but not yet started.</summary>
    public int PendingStarts { get; private init; }

    /// <summary>Behaviours listening for focus, pause and quit.</summary>
    public int ApplicationListeners { get; private init; }

    /// <summary>Routines still running (nested ones counted on their own).</summary>
    public int Routines { get; private init; }

    /// <summary>Destroys requested for the end of the frame or after a delay.</summary>
    public int PendingDestroys { get; private init; }

    /// <summary>Continuations posted to the main thread and not yet run.</summary>
    public int MainThreadCalls { get; private init; }

    public int Colliders { get; private init; }
    public int RigidBodies { get; private init; }
    public int NavigationAgents { get; private init; }
    public int AudioVoices { get; private init; }

    /// <summary>Top-level tweens playing or paused.</summary>
    public int Tweens { get; private init; }

    /// <summary>Enabled canvases.</summary>
    public int Canvases { get; private init; }

    /// <summary>Every count under a readable name, in a fixed order: the form <see cref="ToString"/> and
    /// <see cref="DifferencesFrom"/> use.</summary>
    public IReadOnlyList<(string Name, int Count)> Counts => _entries;

    /// <summary>
    /// Adds <paramref name="count"/> under <paramref name="name"/> to every later snapshot of the current engine,
    /// after the engine's own counts: a layer above the engine counting what it keeps (scheduled calls, pooled
    /// objects). Registering a name again replaces its count; the counts go with the engine.
    /// </summary>
    public static void RegisterCounter(string name, Func<int> count)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(count);
        Engine.Current.RegisterLiveCounter(name, count);
    }

    /// <summary>The count listed under <paramref name="name"/> in <see cref="Counts"/>; 0 when none is.</summary>
    public int CountOf(string name)
    {
        foreach (var (n, count) in _entries)
        {
            if (n == name)
            {
                return count;
            }
        }
        return 0;
    }

    internal static LiveSnapshot Take(Engine engine)
    {
        var perScene = new Dictionary<string, int>();
        foreach (var scene in engine.Scenes.OpenScenes)
        {
            var key = scene.Name;
            for (var copy = 2; perScene.ContainsKey(key); copy++)
            {
                key = $"{scene.Name} #{copy}";
            }
            perScene[key] = CountObjects(scene);
        }
        var lifecycle = engine.Lifecycle;
        var physics = engine.FindSystem<PhysicsWorld>();
        var entries = new List<(string, int)>();
        foreach (var (name, count) in perScene)
        {
            entries.Add(($"objects in {name}", count));
        }
        var lasting = CountObjects(engine.Scenes.Lasting);
        var fixedUpdates = lifecycle.FixedUpdateList.Count;
        var updates = lifecycle.UpdateList.Count;
        var lateUpdates = lifecycle.LateUpdateList.Count;
        var starts = lifecycle.PendingStartCount;
        var listeners = lifecycle.ApplicationListenerCount;
        var routines = engine.Routines.RunningCount;
        var destroys = lifecycle.PendingDestroyCount;
        var calls = engine.MainThread.PendingCount;
        var colliders = physics?.ColliderCount ?? 0;
        var bodies = physics?.BodyCount ?? 0;
        var agents = engine.FindSystem<NavigationWorld>()?.AgentCount ?? 0;
        var voices = engine.FindSystem<AudioSystem>()?.VoiceCount ?? 0;
        var tweens = engine.FindSystem<TweenRunner>()?.ActiveCount ?? 0;
        var canvases = engine.FindSystem<UISystem>()?.Canvases.Count ?? 0;
        entries.AddRange(
        [
            ("objects kept across loads", lasting),
            ("fixed-update behaviours", fixedUpdates),
            ("update behaviours", updates),
            ("late-update behaviours", lateUpdates),
            ("pending starts", starts),
            ("application listeners", listeners),
            ("routines", routines),
            ("pending destroys", destroys),
            ("main-thread calls", calls),
            ("colliders", colliders),
            ("rigid bodies", bodies),
            ("navigation agents", agents),
            ("audio voices", voices),
            ("tweens", tweens),
            ("canvases", canvases),
        ]);
        foreach (var (name, count) in engine.LiveCounters)
        {
            entries.Add((name, count()));
        }
        return new LiveSnapshot([.. entries], engine.Time.FrameCount)
        {
            ObjectsPerScene = perScene,
            LastingObjects = lasting,
            FixedUpdateBehaviours = fixedUpdates,
            UpdateBehaviours = updates,
            LateUpdateBehaviours = lateUpdates,
            PendingStarts = starts,
            ApplicationListeners = listeners,
            Routines = routines,
            PendingDestroys = destroys,
            MainThreadCalls = calls,
            Colliders = colliders,
            RigidBodies = bodies,
            NavigationAgents = agents,
            AudioVoices = voices,
            Tweens = tweens,
            Canvases = canvases,
        };
    }

    /// <summary>
    /// One line per count that differs from <paramref name="earlier"/> ("routines: 3 -> 4 (+1)"); a scene open in
    /// only one of the two is listed with 0 objects on the other side. Empty when every count matches.
    /// </summary>
    public IReadOnlyList<string> DifferencesFrom(LiveSnapshot earlier)
    {
        ArgumentNullException.ThrowIfNull(earlier);
        var differences = new List<string>();
        var seen = new HashSet<string>();
        foreach (var (name, count) in earlier._entries)
        {
            var now = CountOf(name);
            if (now != count)
            {
                differences.Add(Describe(name, count, now));
            }
            seen.Add(name);
        }
        foreach (var (name, count) in _entries)
        {
            if (!seen.Contains(name) && count != 0)
            {
                differences.Add(Describe(name, 0, count));
            }
        }
        return differences;
    }

    /// <summary>True when every count equals <paramref name="other"/>'s.</summary>
    public bool SameCountsAs(LiveSnapshot other) => DifferencesFrom(other).Count == 0;

    /// <summary>Every count on its own line, after the frame number.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("live at frame ").Append(Frame).Append(':');
        foreach (var (name, count) in _entries)
        {
            text.AppendLine().Append("  ").Append(name).Append(": ").Append(count);
        }
        return text.ToString();
    }

    private static string Describe(string name, int before, int now) => $"{name}: {before} -> {now} ({(now > before ? "+" : "")}{now - before})";

    private static int CountObjects(Scene scene)
    {
        var count = 0;
        var pending = new Stack<Transform>();
        foreach (var root in scene.RootObjects)
        {
            pending.Push(root.Transform);
        }
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (t.SceneObject.IsDestroyed)
            {
                continue;
            }
            count++;
            foreach (var child in t.ChildList)
            {
                pending.Push(child);
            }
        }
        return count;
    }
}
