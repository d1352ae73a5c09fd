using System.Collections;

namespace Quorvex.Engine;

/// <summary>
/// A running routine started by <see cref="Behaviour.StartRoutine"/>. It ends when its enumerator ends, when
/// it is stopped, or when its behaviour is destroyed or its object deactivated.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        Frames,
        Until,
        Operation,
        Routine,
        EndOfFrame,
        FixedStep,
    }

    private const double SecondsTolerance = 1e-6;

    private readonly IEnumerator _body;

    internal Routine(Behaviour owner, IEnumerator body, Routine? parent)
    {
        Owner = owner;
        _body = body;
        Parent = parent;
    }

    public Behaviour Owner { get; }

    /// <summary>False once the routine has ended or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal Routine? Parent { get; }
    internal WaitKind Kind;
    internal double ResumeAtSeconds;
    internal int ResumeAtFrame;
    internal Func<bool>? Condition;
    internal SceneOperation? Operation;
    internal Routine? Child;

    /// <summary>Stops the routine at once, with any nested routine it is waiting on.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        Owner.LcRoutines?.Remove(this);
        if (Child is { Parent: not null } nested && ReferenceEquals(nested.Parent, this))
        {
            nested.Stop();
        }
        Child = null;
        Operation = null;
        Condition = null;
    }

    /// <summary>Advances the body to its next yield and records what it waits for.</summary>
    internal void Step(RoutineRunner runner)
    {
        while (true)
        {
            bool more;
            try
            {
                more = _body.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, Owner);
                more = false;
            }
            if (!IsRunning)
            {
                return;
            }
            if (!more)
            {
                Finish(runner);
                return;
            }
            if (!SetWait(runner, _body.Current))
            {
                return;
            }
        }
    }

    /// <summary>Records the wait; true when it is already over (a nested routine that ended at once).</summary>
    private bool SetWait(RoutineRunner runner, object? yielded)
    {
        var time = runner.Engine.Time;
        switch (yielded)
        {
            case null:
                Kind = WaitKind.NextFrame;
                ResumeAtFrame = time.FrameCount + 1;
                break;
            case WaitSeconds seconds:
                Kind = WaitKind.Seconds;
                ResumeAtSeconds = time.Seconds + seconds.DurationSeconds;
                ResumeAtFrame = time.FrameCount + 1;
                break;
            case WaitFrames frames:
                Kind = WaitKind.Frames;
                ResumeAtFrame = time.FrameCount + frames.FrameCount;
                break;
            case WaitUntil until:
                Kind = WaitKind.Until;
                Condition = until.Condition;
                ResumeAtFrame = time.FrameCount + 1;
                break;
            case WaitEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                break;
            case WaitFixedStep:
                Kind = WaitKind.FixedStep;
                break;
            case SceneOperation operation:
                Kind = WaitKind.Operation;
                Operation = operation;
                break;
            case Routine other:
                Kind = WaitKind.Routine;
                Child = other;
                break;
            case IEnumerator nested:
                Kind = WaitKind.Routine;
                Child = runner.StartNested(this, nested);
                if (!Child.IsRunning)
                {
                    Child = null;
                    return true;
                }
                break;
            default:
                // Anything else counts as "the next frame", as null does.
                Kind = WaitKind.NextFrame;
                ResumeAtFrame = time.FrameCount + 1;
                break;
        }
        return false;
    }

    /// <summary>True when the routine's wait is over for a resume in the routines phase.</summary>
    internal bool IsReadyInFramePhase(EngineTime time)
    {
        switch (Kind)
        {
            case WaitKind.NextFrame:
            case WaitKind.Frames:
                return time.FrameCount >= ResumeAtFrame;
            case WaitKind.Seconds:
                // Frame deltas are floats summed into a double: 25 frames of 0.02f fall short of 0.5 by about
                // 1e-8 s, which must not cost a whole frame.
                return time.FrameCount >= ResumeAtFrame && time.Seconds >= ResumeAtSeconds - SecondsTolerance;
            case WaitKind.Until:
                if (time.FrameCount < ResumeAtFrame)
                {
                    return false;
                }
                try
                {
                    return Condition!();
                }
                catch (Exception e)
                {
                    Log.Exception(e, Owner);
                    Stop();
                    return false;
                }
            case WaitKind.Operation:
                return Operation!.IsDone;
            case WaitKind.Routine:
                return Child is null || !Child.IsRunning;
            default:
                return false;
        }
    }

    private void Finish(RoutineRunner runner)
    {
        IsRunning = false;
        Owner.LcRoutines?.Remove(this);
        runner.OnFinished(this);
    }
}
