namespace Quorvex.Engine.Tweening;

/// <summary>
/// A tween or a sequence: something that changes values over game time. A new tween plays from the next
/// tween step of the frame (<see cref="FramePhase.Animate"/>) unless it is paused first. Its timeline is
/// the delay, then <see cref="Loops"/> loops of <see cref="Duration"/> seconds.
/// <para>Start values are read from the target when the tween first starts (after its delay) and kept for
/// the tween's whole life: loops, <see cref="Restart"/> and <see cref="Rewind"/> come back to them.</para>
/// <para>A tween whose target has been destroyed stops without calling anything. A completed tween is
/// killed unless auto-kill was switched off; a killed tween ignores every call.</para>
/// </summary>
public abstract class Tween
{
    private double _position;
    private bool _playing = true;
    private bool _captured;
    private bool _started;
    private bool _completed;

    internal Tween()
    {
    }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public abstract float Duration { get; }

    /// <summary>One loop's length as the timeline uses it (a sequence keeps its own in double precision).</summary>
    internal virtual double LoopSeconds => Duration;

    public float DelaySeconds { get; private set; }

    /// <summary>The number of loops; -1 loops without end.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool AutoKill { get; private set; } = true;

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public bool IsRelative { get; private set; }

    /// <summary>What the tween is about; <see cref="Tweens.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; private set; }

    /// <summary>The sequence that runs this tween, if any.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>Not killed (a completed tween kept by switching off auto-kill stays active).</summary>
    public bool IsActive => !Root.IsKilled;

    /// <summary>Active, not paused and not yet at its end. A tween inside a sequence follows its sequence.</summary>
    public bool IsPlaying
    {
        get
        {
            var root = Root;
            return !root.IsKilled && root._playing && !root._completed;
        }
    }

    /// <summary>At the end of its last loop.</summary>
    public bool IsComplete => _completed;

    /// <summary>Seconds played since the beginning, delay included.</summary>
    public double ElapsedSeconds => _position;

    /// <summary>The delay plus every loop; infinite for endless loops.</summary>
    public double TotalSeconds => Loops < 0 ? double.PositiveInfinity : DelaySeconds + (Loops * LoopSeconds);

    internal bool IsKilled { get; private set; }

    internal bool HasPlayed => _captured || _position > 0;

    internal Tween Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }
            return t;
        }
    }

    internal Action? OnStartAction { get; set; }
    internal Action? OnUpdateAction { get; set; }
    internal Action? OnStepCompleteAction { get; set; }
    internal Action? OnCompleteAction { get; set; }

    /// <summary>Resumes a paused tween. Does nothing to a completed or killed one.</summary>
    public void Play()
    {
        if (CanControl(nameof(Play)))
        {
            _playing = true;
        }
    }

    public void Pause()
    {
        if (CanControl(nameof(Pause)))
        {
            _playing = false;
        }
    }

    /// <summary>Puts the targets back at the start values captured at first play and plays from the beginning, delay included.</summary>
    public void Restart()
    {
        if (CanControl(nameof(Restart)))
        {
            RewindToStart();
            _playing = true;
        }
    }

    /// <summary>Puts the targets back at the start values and pauses at the beginning.</summary>
    public void Rewind()
    {
        if (CanControl(nameof(Rewind)))
        {
            RewindToStart();
            _playing = false;
        }
    }

    /// <summary>Jumps to the end, calling what lies on the way. Endless tweens have no end and are left as they are.</summary>
    public void Complete()
    {
        if (!CanControl(nameof(Complete)) || Loops < 0 || _completed)
        {
            return;
        }
        MoveTo(TotalSeconds, fire: true);
        FinishIfComplete();
    }

    /// <summary>Stops the tween for good, leaving the targets where they are (or at the end with <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
        {
            return;
        }
        if (Parent is not null)
        {
            Log.Warning("A tween inside a sequence is killed with its sequence.");
            return;
        }
        if (complete)
        {
            Complete();
        }
        MarkKilled();
    }

    internal void MarkKilled()
    {
        IsKilled = true;
        _playing = false;
        OnKilled();
    }

    private protected virtual void OnKilled()
    {
    }

    internal void ApplyDelay(float seconds)
    {
        EnsureConfigurable();
        if (!(seconds >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is zero or more seconds.");
        }
        DelaySeconds = seconds;
    }

    internal void ApplyLoops(int count, LoopType type)
    {
        EnsureConfigurable();
        if (count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Loops are 1 or more, or -1 for endless.");
        }
        Loops = count < 0 ? -1 : count;
        LoopType = type;
    }

    internal void ApplyEase(Ease ease)
    {
        EnsureConfigurable();
        Ease = ease;
    }

    internal void ApplyAutoKill(bool autoKill) => AutoKill = autoKill;

    internal void ApplyRelative(bool relative)
    {
        EnsureConfigurable();
        IsRelative = relative;
    }

    internal void ApplyTarget(object? target) => Target = target;

    /// <summary>Settings that shape the timeline are fixed once the tween has played or joined a sequence.</summary>
    private void EnsureConfigurable()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException("Set a tween's timing before adding it to a sequence.");
        }
        if (HasPlayed)
        {
            throw new InvalidOperationException("A tween's timing cannot change once it has started playing.");
        }
    }

    private bool CanControl(string operation)
    {
        if (IsKilled)
        {
            return false;
        }
        if (Parent is not null)
        {
            Log.Warning($"{operation} on a tween inside a sequence is ignored; control the sequence.");
            return false;
        }
        return true;
    }

    /// <summary>One frame of a top-level tween.</summary>
    internal void Advance(float deltaSeconds)
    {
        if (!_playing || IsKilled || _completed)
        {
            return;
        }
        MoveTo(_position + deltaSeconds, fire: true);
        FinishIfComplete();
    }

    private void FinishIfComplete()
    {
        if (!_completed || IsKilled)
        {
            return;
        }
        if (AutoKill)
        {
            MarkKilled();
        }
        else
        {
            _playing = false;
        }
    }

    internal void RewindToStart()
    {
        if (_captured)
        {
            RenderRewound();
        }
        _position = 0;
        _started = false;
        _completed = false;
    }

    /// <summary>
    /// Moves the timeline to <paramref name="position"/> (seconds from the beginning, delay included) and applies
    /// the values there. Going forwards it raises, when <paramref name="fire"/> is set, the start, update,
    /// step-complete and complete callbacks met on the way.
    /// </summary>
    internal void MoveTo(double position, bool fire)
    {
        var total = TotalSeconds;
        var duration = LoopSeconds;
        if (duration <= 0)
        {
            total = DelaySeconds;
        }
        position = Math.Clamp(position, 0, total);
        var from = _position;
        _position = position;
        var forward = position >= from;
        if (!forward)
        {
            _completed = false;
        }

        if (position < DelaySeconds || (!forward && position <= 0))
        {
            if (!forward && _captured)
            {
                RenderRewound();
            }
            if (!forward)
            {
                _started = false;
            }
            return;
        }

        if (!_captured)
        {
            _captured = true;
            CaptureStart();
            if (Root.IsKilled)
            {
                return;
            }
        }
        if (!_started)
        {
            _started = true;
            if (fire)
            {
                OnStartAction?.Invoke();
            }
        }

        if (duration <= 0)
        {
            RenderLoop(0, 0, fire);
            CompleteAtEnd(fire);
            return;
        }

        var (toLoop, toLocal) = Split(position - DelaySeconds, duration);
        var (loop, _) = from < DelaySeconds ? (0L, 0.0) : Split(from - DelaySeconds, duration);
        if (forward)
        {
            while (loop < toLoop)
            {
                RenderLoop(loop, duration, fire);
                if (Root.IsKilled)
                {
                    return;
                }
                if (fire)
                {
                    OnStepCompleteAction?.Invoke();
                }
                loop++;
                BeginLoop(loop, forward: true);
            }
        }
        else
        {
            while (loop > toLoop)
            {
                RenderLoop(loop, 0, fire);
                loop--;
                BeginLoop(loop, forward: false);
            }
        }
        RenderLoop(toLoop, toLocal, fire);
        if (Root.IsKilled)
        {
            return;
        }
        if (fire)
        {
            OnUpdateAction?.Invoke();
        }
        if (forward && Loops > 0 && position >= total)
        {
            CompleteAtEnd(fire);
        }
    }

    private void CompleteAtEnd(bool fire)
    {
        if (_completed)
        {
            return;
        }
        _completed = true;
        if (fire && !Root.IsKilled)
        {
            OnStepCompleteAction?.Invoke();
            OnCompleteAction?.Invoke();
        }
    }

    private (long Loop, double Local) Split(double timeAfterDelay, double duration)
    {
        var loop = (long)Math.Floor(timeAfterDelay / duration);
        var local = timeAfterDelay - (loop * duration);
        if (Loops > 0 && loop >= Loops)
        {
            return (Loops - 1, duration);
        }
        return (loop, Math.Clamp(local, 0, duration));
    }

    /// <summary>True when loop <paramref name="loop"/> runs backwards.</summary>
    private protected bool IsBackwardLoop(long loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    /// <summary>Reads the start values from the target; runs once, when the tween first starts.</summary>
    private protected abstract void CaptureStart();

    /// <summary>Applies the values at <paramref name="localSeconds"/> into loop <paramref name="loop"/>.</summary>
    private protected abstract void RenderLoop(long loop, double localSeconds, bool fire);

    /// <summary>Called when the timeline crosses into another loop (a sequence rewinds its items for a restart).</summary>
    private protected virtual void BeginLoop(long loop, bool forward)
    {
    }

    /// <summary>Applies the start values again (called only once they were captured).</summary>
    private protected abstract void RenderRewound();
}
