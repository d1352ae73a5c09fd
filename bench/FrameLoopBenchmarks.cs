using BenchmarkDotNet.Attributes;
using Quorvex.Engine;

namespace Quorvex.Bench;

/// <summary>A behaviour whose Update does the least a script can do.</summary>
public sealed class Spinner : Behaviour
{
    public int Count;

    protected internal override void Update() => Count++;
}

/// <summary>The same work behind a plain virtual call: what the engine's Update pass is measured against.</summary>
public class PlainTarget
{
    public int Count;

    public virtual void Update() => Count--;
}

public sealed class PlainSpinner : PlainTarget
{
    public override void Update() => Count++;
}

/// <summary>
/// A scene of <see cref="Count"/> spinners, and as many plain objects. The baseline is a virtual call on the
/// very same behaviours from an array (same memory layout); the contiguous plain objects show what the layout
/// alone costs. The derived classes fix the count so that every figure is per behaviour (OperationsPerInvoke
/// must be a constant).
/// </summary>
public abstract class FrameLoopBenchmarks
{
    private EngineHost _host = null!;
    private PlainTarget[] _plain = [];
    private Behaviour[] _sameBehaviours = [];

    protected abstract int Count { get; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        var count = Count;
        _host.CodeScenes!.Add("Spinners", _ =>
        {
            for (var i = 0; i < count; i++)
            {
                new SceneObject("spinner " + i).AddComponent<Spinner>();
            }
        });
        _host.Engine.Boot("Spinners");
        _host.Frames(3);
        _sameBehaviours = EngineObject.FindAllOfType<Spinner>();
        _plain = new PlainTarget[count];
        for (var i = 0; i < count; i++)
        {
            _plain[i] = new PlainSpinner();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    protected void CallPlain()
    {
        var targets = _plain;
        for (var i = 0; i < targets.Length; i++)
        {
            targets[i].Update();
        }
    }

    // The engine's own behaviours called straight from an array: the same memory, without the pass around it.
    protected void CallSameBehaviours()
    {
        var behaviours = _sameBehaviours;
        for (var i = 0; i < behaviours.Length; i++)
        {
            behaviours[i].Update();
        }
    }

    /// <summary>The update pass alone, as the frame runs it.</summary>
    protected void RunUpdatePass() => _host.Engine.Lifecycle.UpdateList.Run(default(UpdateCall));

    /// <summary>A whole frame, every phase, of the same scene.</summary>
    protected void RunFrame() => _host.Frame();
}

[MemoryDiagnoser]
public class FrameLoop1000Behaviours : FrameLoopBenchmarks
{
    private const int N = 1_000;

    protected override int Count => N;

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void VirtualCallOnTheSameBehaviours() => CallSameBehaviours();

    [Benchmark(OperationsPerInvoke = N)]
    public void VirtualCallOnContiguousObjects() => CallPlain();

    [Benchmark(OperationsPerInvoke = N)]
    public void UpdatePass() => RunUpdatePass();

    [Benchmark(OperationsPerInvoke = N)]
    public void WholeFrame() => RunFrame();
}

[MemoryDiagnoser]
public class FrameLoop10000Behaviours : FrameLoopBenchmarks
{
    private const int N = 10_000;

    protected override int Count => N;

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void VirtualCallOnTheSameBehaviours() => CallSameBehaviours();

    [Benchmark(OperationsPerInvoke = N)]
    public void VirtualCallOnContiguousObjects() => CallPlain();

    [Benchmark(OperationsPerInvoke = N)]
    public void UpdatePass() => RunUpdatePass();

    [Benchmark(OperationsPerInvoke = N)]
    public void WholeFrame() => RunFrame();
}
