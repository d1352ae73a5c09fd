using Quorvex.Engine;

namespace Ostrel.Pattern;

/// <summary>
/// A pool of items made and recycled through an adaptor: a stack of idle items and the set of every item it
/// made and still owns, with an optional cap. Engine objects that have been destroyed count as absent: they
/// are skipped when met on the idle stack, and <see cref="Forget"/> takes one out of the pool's books.
/// </summary>
public class Pool<T> : IDisposable where T : class
{
    public const string c_PushDuplicateMessage = "Push duplicate item ";

    private bool _isDisposed;
    private readonly Stack<T> _unused = new();
    private readonly HashSet<T> _pool = new(ReferenceEqualityComparer.Instance);
    public int maxCount = -1;
    private IPoolableCycle<T>? _adaptor;

    // The idle items as a set, so that a double free is found without searching the stack.
    private readonly HashSet<T> _unusedSet = new(ReferenceEqualityComparer.Instance);

    public Pool(IPoolableCycle<T> adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        _adaptor = adaptor;
    }

    public bool HasUnused => _unused.Count > 0;

    /// <summary>A cap is set and the pool owns that many items.</summary>
    public bool IsFull => maxCount > 0 && _pool.Count >= maxCount;

    public bool IsDisposed => _isDisposed;

    /// <summary>Every item the pool owns, idle or handed out.</summary>
    public int Count => _pool.Count;

    /// <summary>Items handed out and not given back (nor destroyed since).</summary>
    public int InUseCount => _pool.Count - _unusedSet.Count;

    /// <summary>
    /// An idle item made ready through the adaptor's Use, or a new one from its Create (without Use) when none is
    /// idle or <paramref name="forceCreate"/> is set; nothing when the pool is full and nothing is idle.
    /// </summary>
    public T? Get(bool forceCreate)
    {
        var adaptor = _adaptor;
        if (adaptor is null)
        {
            return null;
        }
        if (IsFull && _unused.Count == 0)
        {
            return null;
        }
        if (!forceCreate)
        {
            while (_unused.TryPop(out var idle))
            {
                _unusedSet.Remove(idle);
                if (!IsPresent(idle))
                {
                    _pool.Remove(idle);
                    continue;
                }
                adaptor.Use(idle);
                return idle;
            }
            if (IsFull)
            {
                return null;
            }
        }
        var item = adaptor.Create();
        if (IsPresent(item))
        {
            _pool.Add(item);
        }
        return item;
    }

    /// <summary>Gives an item back: one the pool does not own is ignored, one already idle is refused.</summary>
    public void Free(T? item)
    {
        if (!IsPresent(item) || !_pool.Contains(item))
        {
            return;
        }
        if (_unusedSet.Contains(item))
        {
            Log.Error(c_PushDuplicateMessage + item);
            return;
        }
        _adaptor?.Free(item);
        _unused.Push(item);
        _unusedSet.Add(item);
    }

    /// <summary>Takes an item out of the pool's books without touching it (it was destroyed elsewhere).</summary>
    public bool Forget(T item)
    {
        if (!_pool.Remove(item))
        {
            return false;
        }
        // A forgotten idle item stays on the stack as an absent entry, which Get skips.
        _unusedSet.Remove(item);
        return true;
    }

    /// <summary>Ends every item the pool owns, idle or handed out, and the pool itself; only the first call acts.</summary>
    public virtual void Dispose()
    {
        if (_isDisposed)
        {
            return;
        }
        _isDisposed = true;
        var adaptor = _adaptor;
        var items = _pool.ToArray();
        _unused.Clear();
        _unusedSet.Clear();
        _pool.Clear();
        _adaptor = null;
        if (adaptor is not null)
        {
            foreach (var item in items)
            {
                adaptor.Dispose(item);
            }
        }
        GC.SuppressFinalize(this);
    }

    private static bool IsPresent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] T? item)
        => item is not null && (item is not EngineObject obj || obj.IsAlive());
}
