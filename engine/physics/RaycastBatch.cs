namespace Quorvex.Engine.Physics;

/// <summary>
/// Many rays at once on the engine's job workers. Each result is what
/// <see cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/> would
/// give for that command (a result with no collider means no hit), written at the command's index. The calling
/// thread takes part and waits until every ray is done, so the world is not changed while the batch runs; a
/// batch too small to repay waking workers runs on the calling thread alone.
/// </summary>
public static class RaycastBatch
{
    /// <summary>
    /// Rays per thread that repay waking a worker: a batch of fewer than twice this many runs on the calling
    /// thread alone, a larger one on one thread per this many rays (up to every worker).
    /// </summary>
    private const int RaysPerThread = 128;

    /// <summary>Casts every command; <paramref name="results"/> must be at least as long as <paramref name="commands"/>.</summary>
    public static void Run(RaycastCommand[] commands, RaycastHit[] results, int minCommandsPerJob = 16)
        => Run(commands, results, commands?.Length ?? 0, minCommandsPerJob);

    /// <summary>Casts the first <paramref name="count"/> commands.</summary>
    public static void Run(RaycastCommand[] commands, RaycastHit[] results, int count, int minCommandsPerJob, int maxThreads = int.MaxValue)
        => RunRange(commands, results, 0, count, minCommandsPerJob, maxThreads);

    /// <summary>Casts the <paramref name="count"/> commands from index <paramref name="start"/>, each result at its command's index.</summary>
    public static void RunRange(RaycastCommand[] commands, RaycastHit[] results, int start, int count, int minCommandsPerJob, int maxThreads = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(commands);
        ArgumentNullException.ThrowIfNull(results);
        if (start < 0 || count < 0 || count > commands.Length - start || results.Length - start < count)
        {
            throw new ArgumentException($"A batch of {count} rays from {start} needs that many commands (have {commands.Length}) and results (have {results.Length}).");
        }
        var world = PhysicsWorld.Current;
        world.EnsureTrees();
        var job = world.BatchJob;
        job.Commands = commands;
        job.Results = results;
        job.Offset = start;
        job.HitTriggers = world.QueriesHitTriggers;
        try
        {
            WorkerPool.Shared.Run(job, count, minCommandsPerJob, RaysPerThread, maxThreads);
        }
        finally
        {
            job.Commands = null;
            job.Results = null;
        }
    }

    /// <summary>How many threads a batch can use, the caller included.</summary>
    public static int ThreadCount => WorkerPool.Shared.ThreadCount;
}

internal sealed class RaycastBatchJob(PhysicsWorld world) : IRangeJob
{
    public RaycastCommand[]? Commands;
    public RaycastHit[]? Results;
    public bool HitTriggers;
    public int Offset;

    public void Execute(int start, int end)
    {
        var commands = Commands!;
        var results = Results!;
        for (var i = start + Offset; i < end + Offset; i++)
        {
            ref readonly var c = ref commands[i];
            var hitTriggers = c.QueryTriggerInteraction == QueryTriggerInteraction.Collide
                || (c.QueryTriggerInteraction == QueryTriggerInteraction.UseGlobal && HitTriggers);
            world.CastCore(c.Origin, c.Direction, 0f, c.Distance, c.LayerMask, hitTriggers, "RaycastCommand", out results[i]);
        }
    }
}
