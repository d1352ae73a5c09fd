namespace Quorvex.Engine.Tweening;

/// <summary>
/// Advances every top-level tween once a frame in <see cref="FramePhase.Animate"/>, on game time (the
/// game's pause does not stop it). Tweens made during a frame's step join at the next step; a tween that
/// throws is logged and killed, and the others go on.
/// </summary>
public sealed class TweenRunner : EngineSystem
{
    /// <summary>
    /// Order of the tween step within <see cref="FramePhase.Animate"/>: before navigation agents (order 100)
    /// and animators (<see cref="Animation.AnimationSystem.EvaluateOrder"/>), so that they see this frame's
    /// tweened placements.
    /// </summary>
    public const int StepOrder = -100;

    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _joining = [];
    private bool _stepping;

    /// <summary>Top-level tweens that are alive (playing or paused).</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var t in _tweens)
            {
                count += IsRunnable(t) ? 1 : 0;
            }
            foreach (var t in _joining)
            {
                count += IsRunnable(t) ? 1 : 0;
            }
            return count;
        }
    }

    protected override void OnAttached(FrameSchedule schedule) => schedule.Add(FramePhase.Animate, StepOrder, Step);

    internal void Add(Tween tween)
    {
        if (!Engine.IsMainThread)
        {
            throw new InvalidOperationException("Tweens are made and controlled on the main thread.");
        }
        _joining.Add(tween);
    }

    /// <summary>Kills the top-level tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = KillIn(_tweens, target, complete);
        return killed + KillIn(_joining, target, complete);
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in _tweens.ToArray())
        {
            if (IsRunnable(t))
            {
                t.Kill(complete);
            }
        }
        foreach (var t in _joining.ToArray())
        {
            if (IsRunnable(t))
            {
                t.Kill(complete);
            }
        }
    }

    /// <summary>True when a live top-level tween has that target.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
        {
            if (IsRunnable(t) && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }
        foreach (var t in _joining)
        {
            if (IsRunnable(t) && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }
        return false;
    }

    private static int KillIn(List<Tween> list, object target, bool complete)
    {
        var killed = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (IsRunnable(t) && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    private static bool IsRunnable(Tween t) => !t.IsKilled && t.Parent is null;

    private void Step()
    {
        if (_stepping)
        {
            return;
        }
        _stepping = true;
        try
        {
            if (_joining.Count > 0)
            {
                _tweens.AddRange(_joining);
                _joining.Clear();
            }
            var delta = Engine.Time.FrameDeltaSeconds;
            var dead = 0;
            for (var i = 0; i < _tweens.Count; i++)
            {
                var tween = _tweens[i];
                if (tween.Target is EngineObject target && target.IsDestroyed)
                {
                    // Paused tweens too: nothing may keep a destroyed target alive.
                    tween.MarkKilled();
                }
                if (IsRunnable(tween))
                {
                    AdvanceGuarded(tween, delta);
                }
                if (!IsRunnable(tween))
                {
                    dead++;
                }
            }
            if (dead > 0)
            {
                _tweens.RemoveAll(static t => !IsRunnable(t));
            }
        }
        finally
        {
            _stepping = false;
        }
    }

    private static void AdvanceGuarded(Tween tween, float delta)
    {
        try
        {
            tween.Advance(delta);
        }
        catch (Exception e)
        {
            Log.Exception(e, tween.Target as EngineObject);
            tween.MarkKilled();
        }
    }

    protected internal override void OnShutdown()
    {
        foreach (var t in _tweens)
        {
            t.MarkKilled();
        }
        foreach (var t in _joining)
        {
            t.MarkKilled();
        }
        _tweens.Clear();
        _joining.Clear();
    }
}
