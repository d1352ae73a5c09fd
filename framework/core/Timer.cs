using Quorvex.Engine;

namespace Ostrel.Events;

/// <summary>The event type of timers: the handler receives the timer that raised it.</summary>
public delegate void TimeEvent(Timer timer);

/// <summary>
/// A timer advanced on the physics steps by <see cref="TimeManager"/> while it runs: a duration, an optional
/// tick rate (0 ticks on every step) and an optional loop. <see cref="Paused"/> and <see cref="Resumed"/> exist
/// for handlers that subscribe to them but are never raised. A handler that throws is logged; the other
/// handlers and the timer itself carry on.
/// </summary>
public class Timer : IDisposable
{
    public float duration;
    public float tickRate;
    public bool loop;

    /// <summary>A caller's tag; the timer never reads it.</summary>
    public int context;

    /// <summary>The engine's real time since start when the timer was last started.</summary>
    public float startTime;

    /// <summary>Seconds advanced since the start; keeps growing across loops.</summary>
    public float past;

    public int tickCount;
    public int loopCount;

    private bool isRunning;

    // The registry's step in which the timer was last started, so that a start from inside a step waits for the next.
    internal long m_StartedInStep = -1;

    public Timer(float duration, float past, float tickRate, bool loop, int context)
    {
        this.duration = duration;
        this.past = past;
        this.tickRate = tickRate;
        this.loop = loop;
        this.context = context;
    }

    public Timer(float duration, float past, bool loop) : this(duration, past, 0f, loop, 0)
    {
    }

    public Timer(float duration, bool loop) : this(duration, 0f, 0f, loop, 0)
    {
    }

    public Timer() : this(0f, 0f, 0f, false, 0)
    {
    }

    // Field-like events: adding and removing a handler is an atomic compare-and-swap of the handler list.
    public event TimeEvent? Started;
    public event TimeEvent? Ticked;
#pragma warning disable CS0067, CS0414 // Kept for handlers that subscribe to them; a timer never pauses.
    public event TimeEvent? Paused;
    public event TimeEvent? Resumed;
#pragma warning restore CS0067, CS0414
    public event TimeEvent? Looped;
    public event TimeEvent? Stopped;

    /// <summary><see cref="past"/> as a fraction of <see cref="duration"/>, 0 to 1.</summary>
    public float PastNormalized => duration > 0f ? Math.Clamp(past / duration, 0f, 1f) : (past > 0f ? 1f : 0f);

    public float Left => duration - past;

    public bool IsOver => past >= duration;

    public bool IsRunning => isRunning;

    /// <summary>
    /// (Re)starts the timer; a positive <paramref name="duration"/> replaces the current one. A running timer
    /// starts over from 0 without raising <see cref="Stopped"/>; a stopped one goes on from its <see cref="past"/>.
    /// Without a positive duration the timer stops at once.
    /// </summary>
    public void Start(float duration)
    {
        if (isRunning)
        {
            ForceStop();
        }
        if (duration > 0f)
        {
            this.duration = duration;
        }
        if (this.duration > 0f)
        {
            startTime = Time.RealSecondsSinceStart;
            isRunning = true;
            m_StartedInStep = TimeManager.CurrentStep;
            TimeManager.AddTimer(this);
            Raise(Started);
        }
        else
        {
            Stop();
        }
    }

    /// <summary>Stops the timer and raises <see cref="Stopped"/>.</summary>
    public void Stop()
    {
        ForceStop();
        Raise(Stopped);
    }

    /// <summary>Stops the timer without raising anything.</summary>
    public void ForceStop()
    {
        ClearProgress();
        isRunning = false;
        TimeManager.RemoveTimer(this);
    }

    /// <summary>Zeroes the progress and marks the timer stopped; its registration is left as it is.</summary>
    public void Reset()
    {
        ClearProgress();
        isRunning = false;
    }

    /// <summary>Removes every handler of every event.</summary>
    public void Unbind()
    {
        Started = null;
        Ticked = null;
        Paused = null;
        Resumed = null;
        Looped = null;
        Stopped = null;
    }

    public void Dispose()
    {
        Reset();
        TimeManager.RemoveTimer(this);
        Unbind();
        GC.SuppressFinalize(this);
    }

    /// <summary>Advances the timer by <paramref name="delta"/> seconds: at most one tick and one loop per call.</summary>
    public void Update(float delta)
    {
        if (!isRunning)
        {
            return;
        }
        past += delta;
        if (tickRate == 0f || past / tickRate > tickCount + 1)
        {
            tickCount++;
            Raise(Ticked);
        }
        if (past < duration || !isRunning)
        {
            return;
        }
        if (loop)
        {
            var n = (int)(past / duration);
            if (n > loopCount)
            {
                loopCount++;
                Raise(Looped);
            }
        }
        else
        {
            Stop();
        }
    }

    private void ClearProgress()
    {
        startTime = 0f;
        past = 0f;
        tickCount = 0;
        loopCount = 0;
    }

    private void Raise(TimeEvent? handlers)
    {
        if (handlers is null)
        {
            return;
        }
        // Enumerated without copying the list: timers raise on every physics step.
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, handler.Target as EngineObject);
            }
        }
    }
}
