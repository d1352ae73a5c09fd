namespace Quorvex.Engine;

/// <summary>
/// A per-engine service (physics world, tween runner, audio mixer...) made on first use through
/// <see cref="Engine.GetSystem{T}"/>. It attaches its steps to the frame schedule when made.
/// </summary>
public abstract class EngineSystem
{
    private Engine? _engine;

    public Engine Engine => _engine ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an engine.");

    internal void AttachTo(Engine engine, FrameSchedule schedule)
    {
        _engine = engine;
        OnAttached(schedule);
    }

    /// <summary>Adds this system's steps to the schedule; runs once, right after the system is made.</summary>
    protected abstract void OnAttached(FrameSchedule schedule);

    /// <summary>Runs when the engine shuts down, after the scenes have been unloaded.</summary>
    protected internal virtual void OnShutdown()
    {
    }
}
