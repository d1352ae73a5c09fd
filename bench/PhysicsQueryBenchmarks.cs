using BenchmarkDotNet.Attributes;
using Quorvex.Engine.Physics;

namespace Quorvex.Bench;

/// <summary>Single queries against 500 static colliders in a level; per query figures (rays per second = 1e9 / ns).</summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmarks
{
    private const int Batch = 1024;
    private PhysicsBenchLevel _level = null!;
    private RaycastCommand[] _rays = null!;
    private readonly Collider[] _overlaps = new Collider[32];

    [GlobalSetup]
    public void Setup()
    {
        _level = new PhysicsBenchLevel(500);
        _rays = PhysicsBenchLevel.VisionRays(Batch);
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark(OperationsPerInvoke = Batch)]
    public int Raycast()
    {
        var hits = 0;
        foreach (var r in _rays)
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
        foreach (var r in _rays)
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
        foreach (var r in _rays)
        {
            found += Physics.OverlapSphereNonAlloc(r.Origin, 2f, _overlaps);
        }
        return found;
    }
}
