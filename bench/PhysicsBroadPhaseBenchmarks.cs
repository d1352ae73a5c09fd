/*
 * Casts the same 256 rays through two query paths of one PhysicsWorld, at two collider counts, so
 * the gap can be seen to change with level size. Setup runs again for each count; the default
 * seeds give both methods the same level and rays.
 */
using BenchmarkDotNet.Attributes;
using Quorvex.Engine.Physics;

namespace Quorvex.Bench;

/// <summary>The bounding-volume hierarchy against testing every collider, per ray; the ratio is the broad phase's gain.</summary>
[MemoryDiagnoser]
public class PhysicsBroadPhaseBenchmarks
{
    private const int Batch = 256;
    private PhysicsBenchLevel _level = null!;
    private RaycastCommand[] _rays = null!;

    [Params(300, 3000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        _level = new PhysicsBenchLevel(Colliders);
        _rays = PhysicsBenchLevel.VisionRays(Batch);
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    /// <summary>
    /// OperationsPerInvoke divides the time by 256, so the figures are per ray.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public int BruteForce()
    {
        var hits = 0;
        foreach (var r in _rays)
        {
            if (_level.World.CastBruteForce(r.Origin, r.Direction, 0f, out _, r.Distance, r.LayerMask, QueryTriggerInteraction.UseGlobal))
            {
                hits++;
            }
        }
        // Returning the count keeps the loop's results in use, so the JIT cannot drop the work.
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int Hierarchy()
    {
        var hits = 0;
        foreach (var r in _rays)
        {
            if (_level.World.Raycast(r.Origin, r.Direction, out _, r.Distance, r.LayerMask))
            {
                hits++;
            }
        }
        return hits;
    }
}
