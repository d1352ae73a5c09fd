namespace Quorvex.Engine.Tweening;

/// <summary>
/// Tweens, intervals and callbacks laid out on one timeline and played as one tween. Build it before it
/// first plays; a tween added to it is owned by it from then on (it no longer plays by itself, and its own
/// timing can no longer change). Items starting at the same time run in the order they were added.
/// <para>Sequences run on linear time unless an ease is set (an ease bends the whole timeline, callbacks
/// included). On a restart loop the items are put back at their start values and the timeline runs again
/// from zero, so callbacks at time zero are called on every loop.</para>
/// </summary>
public sealed class Sequence : Tween
{
    private const double BeforeStart = -1;

    private readonly List<Item> _items = [];
    private double _duration;
    private double _lastStart;
    private double _head = BeforeStart;

    internal Sequence()
    {
        ApplyEase(Ease.Linear);
    }

    public override float Duration => (float)_duration;

    internal override double LoopSeconds => _duration;

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(_duration, tween);

    /// <summary>Adds a tween that starts with the item added last by <see cref="Append"/>, <see cref="Insert"/> or <see cref="Join"/>.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    /// <summary>Adds a tween starting at <paramref name="atSeconds"/>, whatever else runs then.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Insert((double)atSeconds, tween);

    /// <summary>Adds a wait after everything already in the sequence.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureBuildable();
        CheckSeconds(seconds, nameof(seconds));
        _duration += seconds;
        return this;
    }

    /// <summary>Opens a gap of <paramref name="seconds"/> at <paramref name="atSeconds"/>: what starts there or later moves later.</summary>
    public Sequence InsertInterval(float atSeconds, float seconds)
    {
        EnsureBuildable();
        CheckSeconds(atSeconds, nameof(atSeconds));
        CheckSeconds(seconds, nameof(seconds));
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i].Start >= atSeconds)
            {
                _items[i] = _items[i] with { Start = _items[i].Start + seconds };
            }
        }
        if (_lastStart >= atSeconds && _items.Count > 0)
        {
            _lastStart += seconds;
        }
        _duration = Math.Max(_duration, atSeconds) + seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches the end of what is in the sequence now.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline passes <paramref name="atSeconds"/>, in either direction.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback) => InsertCallback((double)atSeconds, callback);

    private Sequence InsertCallback(double atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureBuildable();
        CheckSeconds((float)atSeconds, nameof(atSeconds));
        Add(new Item(null, callback, atSeconds));
        _duration = Math.Max(_duration, atSeconds);
        return this;
    }

    private Sequence Insert(double atSeconds, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureBuildable();
        CheckSeconds((float)atSeconds, nameof(atSeconds));
        if (ReferenceEquals(tween, this) || IsAncestor(tween))
        {
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        }
        if (tween.Parent is not null)
        {
            throw new ArgumentException("The tween already belongs to a sequence.", nameof(tween));
        }
        if (tween.IsKilled)
        {
            throw new ArgumentException("A killed tween cannot be added to a sequence.", nameof(tween));
        }
        if (tween.HasPlayed)
        {
            throw new ArgumentException("A tween that has started playing cannot be added to a sequence.", nameof(tween));
        }
        if (tween.Loops < 0)
        {
            throw new ArgumentException("A tween with endless loops cannot be part of a sequence.", nameof(tween));
        }
        tween.Parent = this;
        Add(new Item(tween, null, atSeconds));
        _lastStart = atSeconds;
        _duration = Math.Max(_duration, atSeconds + tween.TotalSeconds);
        return this;
    }

    private bool IsAncestor(Tween tween)
    {
        for (var s = Parent; s is not null; s = s.Parent)
        {
            if (ReferenceEquals(s, tween))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Keeps the items ordered by start time, those with equal starts in the order added.</summary>
    private void Add(Item item)
    {
        var at = _items.Count;
        while (at > 0 && _items[at - 1].Start > item.Start)
        {
            at--;
        }
        _items.Insert(at, item);
    }

    private void EnsureBuildable()
    {
        if (IsKilled)
        {
            throw new InvalidOperationException("The sequence has been killed.");
        }
        if (HasPlayed)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started playing.");
        }
    }

    private static void CheckSeconds(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(name, seconds, "Times are zero or more seconds.");
        }
    }

    private protected override void OnKilled()
    {
        foreach (var item in _items)
        {
            item.Tween?.MarkKilled();
        }
    }

    private protected override void CaptureStart()
    {
        // Each item reads its own start values when the timeline first reaches it.
    }

    private protected override void RenderLoop(long loop, double localSeconds, bool fire)
    {
        if (_duration <= 0)
        {
            MoveHead(0, fire);
            return;
        }
        var p = IsBackwardLoop(loop) ? _duration - localSeconds : localSeconds;
        if (Ease != Ease.Linear)
        {
            p = _duration * Easing.Evaluate(Ease, (float)(p / _duration));
        }
        MoveHead(p, fire);
    }

    private protected override void BeginLoop(long loop, bool forward)
    {
        if (LoopType != LoopType.Restart)
        {
            return;
        }
        if (forward)
        {
            MoveHead(BeforeStart, fire: false);
        }
        else
        {
            MoveHead(_duration, fire: false);
        }
    }

    private protected override void RenderRewound() => MoveHead(BeforeStart, fire: false);

    /// <summary>
    /// Moves the play head, bringing every item it passes to its new local time: forwards in start order
    /// (so that each tween reads its start values after those before it have finished), backwards in the
    /// reverse order (so that the earliest item's start values are the ones left). Callbacks are called when
    /// their time lies in (old, new] going forwards or in [new, old) going backwards.
    /// </summary>
    private void MoveHead(double to, bool fire)
    {
        var from = _head;
        _head = to;
        var root = Root;
        if (to >= from)
        {
            for (var i = 0; i < _items.Count && !root.IsKilled; i++)
            {
                var item = _items[i];
                if (item.Start > to)
                {
                    break;
                }
                if (item.Callback is not null)
                {
                    if (fire && item.Start > from)
                    {
                        item.Callback();
                    }
                    continue;
                }
                var tween = item.Tween!;
                var local = Math.Min(to - item.Start, tween.TotalSeconds);
                if (tween.IsComplete && local >= tween.TotalSeconds)
                {
                    continue;
                }
                tween.MoveTo(local, fire);
            }
            return;
        }
        for (var i = _items.Count - 1; i >= 0 && !root.IsKilled; i--)
        {
            var item = _items[i];
            if (item.Start > from)
            {
                continue;
            }
            if (item.Callback is not null)
            {
                if (fire && item.Start >= to && item.Start < from)
                {
                    item.Callback();
                }
                continue;
            }
            var tween = item.Tween!;
            var local = Math.Clamp(to - item.Start, 0, tween.TotalSeconds);
            // Going back before the start restores every item that has played; otherwise only those past the head.
            if (!tween.HasPlayed || (to >= 0 && tween.ElapsedSeconds <= local))
            {
                continue;
            }
            tween.MoveTo(local, fire);
        }
    }

    private readonly record struct Item(Tween? Tween, Action? Callback, double Start);
}
