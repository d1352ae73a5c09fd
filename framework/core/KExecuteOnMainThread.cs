using Quorvex.Engine;

/// <summary>
/// Runs queued actions on the main thread: every frame, until the shared queue is empty (actions queued by a
/// running action run in the same frame). <see cref="Add"/> may be called from any thread.
/// </summary>
public class KExecuteOnMainThread : Behaviour
{
    public static KExecuteOnMainThread s_Instance = null!;

    private static Queue<Action>? mQueue;

    [NotAuthored]
    public bool mDestroyByDuplicate;

    private static readonly Lock s_queueLock = new();

    public void Add(Action act)
    {
        ArgumentNullException.ThrowIfNull(act);
        lock (s_queueLock)
        {
            mQueue ??= new Queue<Action>();
            mQueue.Enqueue(act);
        }
    }

    protected override void Awake()
    {
        mDestroyByDuplicate = KSingleTone.Create(ref s_Instance, this, true);
        if (mDestroyByDuplicate)
        {
            return;
        }
        lock (s_queueLock)
        {
            mQueue ??= new Queue<Action>();
        }
    }

    protected override void Update()
    {
        while (TryTakeNext(out var action))
        {
            action();
        }
    }

    protected override void OnDestroy()
    {
        if (mDestroyByDuplicate)
        {
            return;
        }
        lock (s_queueLock)
        {
            mQueue = null;
        }
    }

    private static bool TryTakeNext(out Action action)
    {
        lock (s_queueLock)
        {
            if (mQueue is { Count: > 0 } queue)
            {
                action = queue.Dequeue();
                return true;
            }
        }
        action = null!;
        return false;
    }
}
