using BenchmarkDotNet.Attributes;
using Quorvex.CachedCompoent;
using Quorvex.Engine;

namespace Quorvex.Bench;

using Quorvex.ObjectPool;
using Quorvex.Scheduler;

/// <summary>
/// The scheduler with 10,000 delayed calls: scheduling them all and running them in one frame's pass. Figures
/// are per call. Reused handles (as the pool's automatic returns use them) allocate nothing; a fresh handle per
/// call costs the handle itself.
/// </summary>
[MemoryDiagnoser]
public class FrameworkSchedulerBenchmarks
{
    private const int Calls = 10_000;

    private readonly ScheduleData[] _handles = new ScheduleData[Calls];
    private readonly Action[] _actions = new Action[Calls];
    private EngineHost? _host;
    private int _runs;

    [GlobalSetup]
    public void Setup()
    {
        _host = FrameworkBench.Host();
        var target = new SceneObject("Target").AddComponent<CallTarget>();
        for (var i = 0; i < Calls; i++)
        {
            _actions[i] = target.Run;
            _handles[i] = Scheduler.Schedule(0f, _actions[i]);
        }
        _host.Frame();
        _host.Frames(60);
        ScheduleAndRunReused();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Schedule and run one call (reused handle)")]
    public void ScheduleAndRunReused()
    {
        for (var i = 0; i < Calls; i++)
        {
            Scheduler.Schedule(_handles[i], 0f, _actions[i]);
        }
        _host!.Frame();
        _runs++;
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "Schedule and run one call (new handle)")]
    public void ScheduleAndRunNewHandle()
    {
        for (var i = 0; i < Calls; i++)
        {
            Scheduler.Schedule(0f, _actions[i]);
        }
        _host!.Frame();
        _runs++;
    }

    public sealed class CallTarget : Behaviour
    {
        public int Runs;

        public void Run() => Runs++;
    }
}

/// <summary>
/// The object pool handing out 10,000 instances of one template and taking them back, with and without an
/// automatic return time (which schedules and cancels a call per instance). Figures are per instance.
/// </summary>
[MemoryDiagnoser]
public class FrameworkPoolBenchmarks
{
    private const int Instances = 10_000;

    private readonly SceneObject?[] _taken = new SceneObject?[Instances];
    private EngineHost? _host;
    private Template? _template;

    [Params(0f, 5f)]
    public float AutoReturnSeconds { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = FrameworkBench.Host(maxPerTemplate: Instances);
        var root = SceneObject.CreateDetached("Effect");
        root.AddComponent<FrameworkSchedulerBenchmarks.CallTarget>();
        _template = new Template(root);
        // The first round creates the instances; the second gives each its reused return handle.
        TakeAndReturnAll();
        TakeAndReturnAll();
        _host.Frames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(OperationsPerInvoke = Instances, Description = "Take and return one pooled instance")]
    public void TakeAndReturnAll()
    {
        for (var i = 0; i < Instances; i++)
        {
            _taken[i] = ObjectPool.Instantiate(_template!, true, AutoReturnSeconds);
        }
        for (var i = 0; i < Instances; i++)
        {
            ObjectPool.Destroy(_taken[i]);
        }
    }
}

internal static class FrameworkBench
{
    public static EngineHost Host(int maxPerTemplate = 5000)
    {
        var host = new EngineHost();
        host.CodeScenes!.Add("Main", _ =>
        {
            var systems = new SceneObject("Systems");
            systems.AddComponent<KEventsManager>();
            systems.AddComponent<CachedComponentManager>();
            systems.AddComponent<Scheduler>();
            systems.AddComponent<ObjectPool>().m_MaxObjInAPool = maxPerTemplate;
        });
        host.Engine.Boot();
        host.Frame();
        return host;
    }
}
