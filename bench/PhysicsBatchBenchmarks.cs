/*
 * Casts one fixed array of vision rays in two ways, a plain loop and a single RaycastBatch.Run.
 * Both write into the results array made in Setup, so its allocation stays out of the figures and
 * each run overwrites the last.
 */
using BenchmarkDotNet.Attributes;
using Quorvex.Engine.Physics;

namespace Quorvex.Bench;

/// <summary>10,000 rays: one by one on one core against one batch on every core (the speed-up is the ratio).</summary>
[MemoryDiagnoser]
public class PhysicsBatchBenchmarks
{
    private const int Count = 10_000;
    private PhysicsBenchLevel _level = null!;
    private RaycastCommand[] _commands = null!;
    private RaycastHit[] _results = null!;

    [GlobalSetup]
    public void Setup()
    {
        _level = new PhysicsBenchLevel(500);
        _commands = PhysicsBenchLevel.VisionRays(Count);
        _results = new RaycastHit[Count];
        Console.WriteLine($"// batch threads: {RaycastBatch.ThreadCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark(Baseline = true)]
    public void OneCore()
    {
        for (var i = 0; i < Count; i++)
        {
            // The reference reads the command in place in the array, and the hit goes straight
            // into the slot of the same index.
            ref readonly var c = ref _commands[i];
            Physics.Raycast(c.Origin, c.Direction, out _results[i], c.Distance, c.LayerMask, c.QueryTriggerInteraction);
        }
    }

    [Benchmark]
    public void AllCores() => RaycastBatch.Run(_commands, _results, minCommandsPerJob: 32);
}
