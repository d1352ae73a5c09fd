namespace Quorvex.Engine.Physics;

/// <summary>A range of work split into chunks; <see cref="Execute"/> may run on several threads at once.</summary>
internal interface IRangeJob
{
    void Execute(int start, int end);
}

/// <summary>
/// The engine's job workers: one background thread per extra core, started on first use and shared by every
/// engine of the process. <see cref="Run"/> hands out chunks of a job to the workers and to the calling thread,
/// and returns when all are done. A run wakes only as many workers as its size repays, and waits only for
/// those that joined it: a worker that wakes after the caller has taken the last chunk finds the run closed
/// and goes back to sleep. Nothing is allocated per run.
/// </summary>
internal sealed class WorkerPool
{
    /// <summary>Set in <see cref="_entry"/> while workers may join the run; the bits below count those that did.</summary>
    private const int Open = 1 << 30;

    private static readonly Lazy<WorkerPool> s_shared = new(() => new WorkerPool(Environment.ProcessorCount - 1));

    private readonly SemaphoreSlim _wake = new(0);
    private readonly ManualResetEventSlim _finished = new(false);
    private readonly Lock _runLock = new();
    private readonly int _workerCount;
    private IRangeJob? _job;
    private int _total;
    private int _chunk;
    private int _threads;
    private int _next;
    private int _entry;
    private Exception? _failure;

    private WorkerPool(int workerCount)
    {
        _workerCount = Math.Max(0, workerCount);
        for (var i = 0; i < _workerCount; i++)
        {
            var thread = new Thread(WorkerLoop) { IsBackground = true, Name = $"Physics worker {i + 1}" };
            thread.Start();
        }
    }

    public static WorkerPool Shared => s_shared.Value;

    /// <summary>Threads that can take part in a run, the caller included.</summary>
    public int ThreadCount => _workerCount + 1;

    /// <summary>
    /// Runs <paramref name="job"/> over [0, <paramref name="count"/>) in chunks of at least <paramref name="minChunk"/>,
    /// on one thread per <paramref name="itemsPerThread"/> items at most (below that, on the calling thread alone).
    /// </summary>
    public void Run(IRangeJob job, int count, int minChunk, int itemsPerThread, int maxThreads = int.MaxValue)
    {
        if (count <= 0)
        {
            return;
        }
        minChunk = Math.Max(1, minChunk);
        var helpers = Math.Min(_workerCount, Math.Min(maxThreads - 1, Math.Min((count - 1) / minChunk, (count / Math.Max(1, itemsPerThread)) - 1)));
        if (helpers <= 0)
        {
            job.Execute(0, count);
            return;
        }
        lock (_runLock)
        {
            _chunk = minChunk;
            _threads = helpers + 1;
            _job = job;
            _total = count;
            _failure = null;
            Volatile.Write(ref _next, 0);
            _finished.Reset();
            Volatile.Write(ref _entry, Open);
            // Wake-ups left over from earlier runs count: their workers join this one.
            var wake = helpers - _wake.CurrentCount;
            if (wake > 0)
            {
                _wake.Release(wake);
            }
            try
            {
                Drain(job);
            }
            finally
            {
                // Close the run; then wait for the workers that joined it, if any is still busy.
                if (Interlocked.Add(ref _entry, -Open) != 0)
                {
                    _finished.Wait();
                }
                _job = null;
            }
            if (_failure is { } failure)
            {
                throw new AggregateException("A physics job failed.", failure);
            }
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            _wake.Wait();
            if (!TryJoin())
            {
                continue;
            }
            try
            {
                Drain(_job!);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
            }
            if (Interlocked.Decrement(ref _entry) == 0)
            {
                _finished.Set();
            }
        }
    }

    /// <summary>Counts this worker into the open run; false when no run is open.</summary>
    private bool TryJoin()
    {
        var entry = Volatile.Read(ref _entry);
        while ((entry & Open) != 0)
        {
            var seen = Interlocked.CompareExchange(ref _entry, entry + 1, entry);
            if (seen == entry)
            {
                return true;
            }
            entry = seen;
        }
        return false;
    }
    /// <summary>
    /// Takes chunks until the range is used up. Chunks shrink as the range runs out (a share of what is left),
    /// so the threads finish close together without many hand-outs at the start.
    /// </summary>
    private void Drain(IRangeJob job)
    {
        var minChunk = _chunk;
        var total = _total;
        var shares = _threads * 2;
        while (true)
        {
            var start = Volatile.Read(ref _next);
            if (start >= total)
            {
                return;
            }
            var end = Math.Min(total, start + Math.Max(minChunk, (total - start) / shares));
            if (Interlocked.CompareExchange(ref _next, end, start) == start)
            {
                job.Execute(start, end);
            }
        }
    }
}
