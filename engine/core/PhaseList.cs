namespace Quorvex.Engine;

/// <summary>
/// The behaviours that take one per-frame callback, kept sorted by (execution order, awakening sequence).
/// Additions during a pass wait for the next pass; removals during a pass leave a hole that is skipped and
/// compacted afterwards, so a pass never allocates and never visits a destroyed behaviour.
/// </summary>
internal sealed class PhaseList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private long[] _keys = new long[64];
    private int _count;
    private int _holes;
    private bool _iterating;
    private readonly List<Behaviour> _pendingAdds = [];

    public int Count => _count - _holes + _pendingAdds.Count;

    public void Add(Behaviour behaviour)
    {
        if (_iterating)
        {
            _pendingAdds.Add(behaviour);
            return;
        }
        Insert(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        var index = IndexOf(behaviour);
        if (index >= 0)
        {
            _items[index] = null;
            _holes++;
            if (!_iterating)
            {
                CompactIfWorthIt();
            }
            return;
        }
        _pendingAdds.Remove(behaviour);
    }

    /// <summary>Calls <typeparamref name="TCall"/> on every runnable behaviour; the struct makes the call direct.</summary>
    public void Run<TCall>(TCall call) where TCall : struct, IPhaseCall
    {
        _iterating = true;
        // While iterating, additions wait and removals only clear slots: the array and count stay put.
        var items = _items;
        var count = _count;
        var i = 0;
        try
        {
            while (i < count)
            {
                try
                {
                    RunRange(ref call, items, count, ref i);
                }
                catch (Exception e)
                {
                    Log.Exception(e, items[i]);
                    i++;
                }
            }
        }
        finally
        {
            _iterating = false;
            CompactIfWorthIt();
            if (_pendingAdds.Count > 0)
            {
                foreach (var b in _pendingAdds)
                {
                    Insert(b);
                }
                _pendingAdds.Clear();
            }
        }
    }

    // The loop itself, outside any exception handler so that the JIT keeps it tight; an exception leaves
    // <paramref name="i"/> at the behaviour that threw.
    private static void RunRange<TCall>(ref TCall call, Behaviour?[] items, int count, ref int i) where TCall : struct, IPhaseCall
    {
        for (; i < count; i++)
        {
            var b = items[i];
            if (b is not null && b.LcRunnable)
            {
                call.Invoke(b);
            }
        }
    }

    private void Insert(Behaviour behaviour)
    {
        var key = behaviour.LcOrderKey;
        if (_count == _items.Length)
        {
            CompactIfWorthIt(force: true);
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                Array.Resize(ref _keys, _keys.Length * 2);
            }
        }
        // New behaviours usually carry the largest key: append without shifting.
        var at = _count;
        if (_count > 0 && _keys[_count - 1] > key)
        {
            at = LowerBound(key);
            Array.Copy(_items, at, _items, at + 1, _count - at);
            Array.Copy(_keys, at, _keys, at + 1, _count - at);
        }
        _items[at] = behaviour;
        _keys[at] = key;
        _count++;
    }

    private int IndexOf(Behaviour behaviour)
    {
        var index = LowerBound(behaviour.LcOrderKey);
        return index < _count && ReferenceEquals(_items[index], behaviour) ? index : -1;
    }

    private int LowerBound(long key)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_keys[mid] < key)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    private void CompactIfWorthIt(bool force = false)
    {
        if (_iterating || _holes == 0 || (!force && _holes * 4 < _count))
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            if (_items[read] is { } b)
            {
                _items[write] = b;
                _keys[write] = _keys[read];
                write++;
            }
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}

internal interface IPhaseCall
{
    void Invoke(Behaviour behaviour);
}

internal readonly struct FixedUpdateCall : IPhaseCall
{
    public void Invoke(Behaviour behaviour) => behaviour.FixedUpdate();
}

internal readonly struct UpdateCall : IPhaseCall
{
    public void Invoke(Behaviour behaviour) => behaviour.Update();
}

internal readonly struct LateUpdateCall : IPhaseCall
{
    public void Invoke(Behaviour behaviour) => behaviour.LateUpdate();
}
