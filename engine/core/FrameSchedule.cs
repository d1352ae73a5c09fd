namespace Quorvex.Engine;

/// <summary>
/// The steps that engine systems attach to a <see cref="FramePhase"/>. Within a phase steps run by
/// ascending order value, ties in the order added. Attach order values are named by the systems that use
/// them (for example <c>PhysicsWorld.StepOrder</c>) rather than written as bare numbers at call sites.
/// </summary>
public sealed class FrameSchedule
{
    private readonly List<(int Order, int Sequence, Action Step)>[] _steps;
    // What Run walks: rebuilt on every change, so a step that adds or removes steps (a system made on first
    // use inside a step) neither skips nor repeats one in the pass under way.
    private readonly Action[][] _snapshots;
    private int _sequence;

    internal FrameSchedule()
    {
        var phases = Enum.GetValues<FramePhase>().Length;
        _steps = new List<(int, int, Action)>[phases];
        _snapshots = new Action[phases][];
        for (var i = 0; i < phases; i++)
        {
            _steps[i] = [];
            _snapshots[i] = [];
        }
    }

    /// <summary>
    /// Adds a step. Steps added to <see cref="FramePhase.FixedStep"/> run once per fixed step, after FixedUpdate.
    /// A step added during its own phase first runs in the next pass.
    /// </summary>
    public void Add(FramePhase phase, int order, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var list = _steps[(int)phase];
        list.Add((order, _sequence++, step));
        list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        Rebuild(phase);
    }

    /// <summary>Removes a step; removed during its own phase, it still runs in the pass under way.</summary>
    public void Remove(FramePhase phase, Action step)
    {
        if (_steps[(int)phase].RemoveAll(s => s.Step == step) > 0)
        {
            Rebuild(phase);
        }
    }

    internal void Run(FramePhase phase)
    {
        var steps = _snapshots[(int)phase];
        for (var i = 0; i < steps.Length; i++)
        {
            try
            {
                steps[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, null);
            }
        }
    }

    private void Rebuild(FramePhase phase)
    {
        var list = _steps[(int)phase];
        var snapshot = new Action[list.Count];
        for (var i = 0; i < snapshot.Length; i++)
        {
            snapshot[i] = list[i].Step;
        }
        _snapshots[(int)phase] = snapshot;
    }
}
