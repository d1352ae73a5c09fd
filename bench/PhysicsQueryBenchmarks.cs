using BenchmarkDotNet.Attributes;
using Quorvex.Engine.Physics;

namespace Quorvex.Bench;

/// <summary>
/// Single queries against 500 static colliders in a level; per query figures (rays per second = 1e9 / ns). Each
/// invocation takes the next 1,024 of 40,000 distinct rays: a set small enough to repeat would be learnt by the
/// processor's predictors and measure faster than a game's rays.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmarks
{
    private const int Batch = 1024;
    private const int Distinct = 40_960;
    private PhysicsBenchLevel _level = null!;
    private RaycastCommand[] _all = null!;
    private int _next;
    private readonly Collider[] _overlaps = new Collider[32];

    [GlobalSetup]
    public void Setup()
    {
        _level = new PhysicsBenchLevel(500);
        _all = PhysicsBenchLevel.VisionRays(Distinct);
    }

    private ReadOnlySpan<RaycastCommand> NextRays()
    {
        var start = _next;
        _next = (_next + Batch) % Distinct;
        return _all.AsSpan(start, Batch);
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark(OperationsPerInvoke = Batch)]
    public int Raycast()
    {
        var hits = 0;
        foreach (var r in NextRays())
        {
            if (Physics.Raycast(r.Origin, r.Direction, out _, r.Distance, r.LayerMask))
            {
                hits++;
            }
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int SphereCast()
    {
        var hits = 0;
        foreach (var r in NextRays())
        {
            if (Physics.SphereCast(r.Origin, 0.3f, r.Direction, out _, r.Distance, r.LayerMask))
            {
                hits++;
            }
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int OverlapSphereNonAlloc()
    {
        var found = 0;
        foreach (var r in NextRays())
        {
            found += Physics.OverlapSphereNonAlloc(r.Origin, 2f, _overlaps);
        }
        return found;
    }
}
