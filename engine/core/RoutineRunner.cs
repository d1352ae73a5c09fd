/*
 * Keeps the list of started routines and steps those whose wait is over. Starting one runs its
 * body at once to the first yield, where the routine records its wait; the resume methods later
 * pick routines by that record. Ended routines stay listed until the sweep that closes a pass, so
 * indexes hold while bodies start or stop others.
 */
using System.Collections;

namespace Quorvex.Engine;

/// <summary>Resumes routines in their phases: fixed-step waits after physics, frame waits in phase 7, end-of-frame waits in phase 12.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _active = [];

    public RoutineRunner(Engine engine)
    {
        Engine = engine;
    }

    public Engine Engine { get; }

    public int ActiveCount => _active.Count;

    /// <summary>Routines still running; stopped ones wait in the list until the next sweep.</summary>
    public int RunningCount
    {
        get
        {
            var count = 0;
            foreach (var r in _active)
            {
                count += r.IsRunning ? 1 : 0;
            }
            return count;
        }
    }

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot start a routine on destroyed {owner.GetType().Name}.");
        }
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine not started: '{owner.SceneObject.Name}' is inactive.", owner);
            // The caller still gets a routine, already ended and in neither list, so anything that
            // yields on it goes on at its next frame-phase check.
            var dead = new Routine(owner, body, null);
            dead.Stop();
            return dead;
        }
        return Launch(owner, body, null);
    }

    public Routine StartNested(Routine parent, IEnumerator body) => Launch(parent.Owner, body, parent);

    private Routine Launch(Behaviour owner, IEnumerator body, Routine? parent)
    {
        var routine = new Routine(owner, body, parent);
        (owner.LcRoutines ??= []).Add(routine);
        // Both lists are filled before the first step because that step may end the routine, and
        // ending removes it from the owner's list.
        _active.Add(routine);
        routine.Step(this);
        return routine;
    }

    /// <summary>Phase 7: one pass over the routines that were running when it began.</summary>
    public void ResumeFramePhase()
    {
        var time = Engine.Time;
        var count = _active.Count;
        // With three routines listed, a fourth started during the pass waits for a later one; the
        // second test covers a body that empties the list through StopAll.
        for (var i = 0; i < count && i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.IsRunning && r.Kind is not (Routine.WaitKind.EndOfFrame or Routine.WaitKind.FixedStep) && r.IsReadyInFramePhase(time))
            {
                r.Step(this);
            }
        }
        Sweep();
    }

    public void ResumeFixedStep() => ResumeKind(Routine.WaitKind.FixedStep);

    public void ResumeEndOfFrame() => ResumeKind(Routine.WaitKind.EndOfFrame);

    /// <summary>A nested routine that ends lets its parent go on at once, in the same phase.</summary>
    public void OnFinished(Routine routine)
    {
        // A nested routine that ends in its very first step is not yet the parent's Child, so the
        // parent's own loop carries on instead of being re-entered here.
        if (routine.Parent is { IsRunning: true } parent && ReferenceEquals(parent.Child, routine))
        {
            parent.Child = null;
            parent.Step(this);
        }
    }

    private void ResumeKind(Routine.WaitKind kind)
    {
        var count = _active.Count;
        for (var i = 0; i < count && i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.IsRunning && r.Kind == kind)
            {
                r.Step(this);
            }
        }
        Sweep();
    }

    private void Sweep() => _active.RemoveAll(static r => !r.IsRunning);

    public void StopAll()
    {
        foreach (var r in _active.ToArray())
        {
            r.Stop();
        }
        _active.Clear();
    }
}
