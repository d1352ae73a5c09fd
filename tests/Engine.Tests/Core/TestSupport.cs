namespace Quorvex.Engine.Tests.Core;

/// <summary>The calls recorded by the probes of one test, in order ("id.Callback").</summary>
public static class CallLog
{
    public static readonly List<string> Calls = [];

    public static void Add(string entry) => Calls.Add(entry);

    public static void Clear() => Calls.Clear();

    /// <summary>The recorded calls that end in one of the given callback names.</summary>
    public static List<string> Only(params string[] callbacks)
        => Calls.Where(c => callbacks.Any(cb => c.EndsWith("." + cb, StringComparison.Ordinal))).ToList();
}

/// <summary>
/// Records its callbacks into <see cref="CallLog"/> and runs an optional hook for any of them. The id is taken
/// from <see cref="Add"/> so that an Awake run inside AddComponent already records it.
/// </summary>
public class Probe : Behaviour
{
    private static string s_nextId = "";

    public string Id;

    public readonly Dictionary<string, Action<Probe>> Hooks = [];

    public Probe()
    {
        Id = s_nextId;
        s_nextId = "";
    }

    public static T Add<T>(SceneObject obj, string id) where T : Probe, new()
    {
        s_nextId = id;
        var probe = obj.AddComponent<T>();
        probe.Id = id;
        return probe;
    }

    public static Probe Add(SceneObject obj, string id) => Add<Probe>(obj, id);

    /// <summary>Arms a hook before the object is activated, for callbacks that run inside AddComponent.</summary>
    public static Dictionary<string, Action<Probe>> PendingHooks { get; } = [];

    protected void Record(string callback)
    {
        CallLog.Add($"{Id}.{callback}");
        if (Hooks.TryGetValue(callback, out var hook) || PendingHooks.TryGetValue($"{Id}.{callback}", out hook))
        {
            hook(this);
        }
    }

    protected internal override void Awake() => Record("Awake");
    protected internal override void OnEnable() => Record("OnEnable");
    protected internal override void Start() => Record("Start");
    protected internal override void Update() => Record("Update");
    protected internal override void OnDisable() => Record("OnDisable");
    protected internal override void OnDestroy() => Record("OnDestroy");
}

/// <summary>A probe that also records FixedUpdate and LateUpdate.</summary>
public class PhaseProbe : Probe
{
    protected internal override void FixedUpdate() => Record("FixedUpdate");
    protected internal override void LateUpdate() => Record("LateUpdate");
}

[ExecutionOrder(-10)]
public class EarlyProbe : Probe
{
}

[ExecutionOrder(10)]
public class LateProbe : Probe
{
}

/// <summary>Captures the log for one test (and keeps it off the console).</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        Log.SetSinks(Sink);
        Log.Enabled = true;
    }

    public MemoryLogSink Sink { get; } = new();

    public IReadOnlyList<LogEntry> Entries => Sink.Entries;

    public IEnumerable<LogEntry> Errors => Sink.Entries.Where(e => e.Level == LogLevel.Error);

    public bool Contains(string fragment) => Sink.Contains(fragment);

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        Log.Enabled = true;
    }
}

/// <summary>Base of the core tests: a clean call log and a captured log for every test.</summary>
public abstract class CoreTest : IDisposable
{
    protected CoreTest()
    {
        CallLog.Clear();
        Probe.PendingHooks.Clear();
    }

    protected LogCapture Logged { get; } = new();

    public virtual void Dispose()
    {
        Logged.Dispose();
        GC.SuppressFinalize(this);
    }
}

public static class HostExtensions
{
    /// <summary>Adds a scene built by <paramref name="build"/>, boots into it and runs the frame that activates it.</summary>
    public static void BootInto(this EngineHost host, Action<Scene> build, string name = "Main", float deltaSeconds = EngineHost.DefaultDeltaSeconds)
    {
        host.CodeScenes!.Add(name, build);
        host.Engine.Boot(name);
        host.Frame(deltaSeconds);
    }
}
