/*
 * Callbacks from other threads, and continuations posted on the main one, enter one concurrent
 * queue that RunPending drains in order. Send bypasses the queue on the main thread; elsewhere it
 * queues a wrapper and blocks until a drain runs it. Post never waits.
 */
using System.Collections.Concurrent;

namespace Quorvex.Engine;

/// <summary>
/// Runs <c>await</c> continuations on the main thread, in the routines phase; exceptions they throw are logged.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    /// <summary>
    /// Captured at construction, so create the instance on the thread that will call RunPending.
    /// </summary>
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Queueing here would deadlock, the main thread waiting for its own drain.
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                // Handed to the blocked sender, so RunPending does not log it.
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error is not null)
        {
            throw new AggregateException(error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    internal int PendingCount => _queue.Count;

    /// <summary>Runs the continuations queued before this call; later ones wait for the next frame.</summary>
    internal void RunPending()
    {
        // Read once: if three are queued and one posts another, three run and the fourth stays.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e, null);
            }
        }
    }
}
