namespace Quorvex.Engine;

/// <summary>
/// The steps that engine systems attach to a <see cref="FramePhase"/>. Within a phase steps run by
/// ascending order value, ties in the order added. Attach order values are named by the systems that use
/// them (for example <c>PhysicsWorld.StepOrder</c>) rather than written as bare numbers at call sites.
/// </summary>
public sealed class FrameSchedule
{
    private readonly List<(int Order, int Sequence, Action Step)>[] _steps;
    private int _sequence;

    internal FrameSchedule()
    {
        _steps = new List<(int, int, Action)>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < _steps.Length; i++)
        {
            _steps[i] = [];
        }
    }

    /// <summary>
    /// Adds a step. Steps added to <see cref="FramePhase.FixedStep"/> run once per fixed step, after FixedUpdate.
    /// </summary>
    public void Add(FramePhase phase, int order, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var list = _steps[(int)phase];
        list.Add((order, _sequence++, step));
        list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
    }

    public void Remove(FramePhase phase, Action step) => _steps[(int)phase].RemoveAll(s => s.Step == step);

    internal void Run(FramePhase phase)
    {
        var list = _steps[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Step();
            }
            catch (Exception e)
            {
                Log.Exception(e, null);
            }
        }
    }
}
