using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib;
using Raylib_cs;

namespace Quorvex.Bench;

/// <summary>
/// One whole displayed frame of the bench scene at 540 x 960 in a real window (run under Xvfb: software
/// rendering), unthrottled: frames per second are 1000 / the frame time in milliseconds. Needs a display.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RenderBenchConfig))]
public class RenderFrameBench
{
    private EngineHost? _host;
    private RaylibRenderBackend? _renderer;

    [GlobalSetup]
    public void Setup()
    {
        if (!RaylibWindow.Open(RenderBenchScene.Width, RenderBenchScene.Height, "Render bench"))
        {
            throw new InvalidOperationException("No display: run the render benchmarks under xvfb-run.");
        }
        Raylib.SetTargetFPS(0);
        _host = new EngineHost();
        RaylibBackends.Install(_host.Engine);
        _renderer = (RaylibRenderBackend)_host.Engine.Backends.Get<IRenderBackend>()!;
        _host.CodeScenes!.Add("Bench", _ => RenderBenchScene.Build());
        _host.Engine.Boot("Bench");
        // Long enough for the particle count to settle near 200 and every cache to fill.
        for (var i = 0; i < 180; i++)
        {
            Frame();
        }
    }

    [Benchmark(Description = "Displayed frame (engine + Raylib + swap)")]
    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _host!.Frame(1f / 60f);
        Raylib.EndDrawing();
        _renderer!.EndFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_host is not null)
        {
            RaylibBackends.Uninstall(_host.Engine);
            _host.Dispose();
        }
        RaylibWindow.Close();
    }
}

/// <summary>
/// The renderer's own CPU work per frame for the same scene, headless: simulation, culling, resolving
/// materials into draw items and sorting them (the backend draws nothing).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RenderBenchConfig))]
public class RenderCpuBench
{
    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(RenderBenchScene.Width, RenderBenchScene.Height));
        _host.CodeScenes!.Add("Bench", _ => RenderBenchScene.Build());
        _host.Engine.Boot("Bench");
        _host.Frames(180);
    }

    [Benchmark(Description = "Engine frame, render phase included (null backend)")]
    public void Frame() => _host!.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}

/// <summary>
/// In process (the window belongs to this process), a fixed number of frames per measurement, and the
/// median and 95th percentile beside the mean.
/// </summary>
internal sealed class RenderBenchConfig : ManualConfig
{
    public RenderBenchConfig()
    {
        AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Throughput)
            .WithWarmupCount(3)
            .WithIterationCount(20)
            .WithInvocationCount(60)
            .WithUnrollFactor(1));
        AddColumn(StatisticColumn.Median, StatisticColumn.P95);
    }
}
