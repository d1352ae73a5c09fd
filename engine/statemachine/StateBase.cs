namespace Quorvex.Engine.StateMachine;

/// <summary>
/// A state of a <see cref="StateMachine{TOwnId, TStateId, TEvent}"/>. The machine calls <see cref="Init"/>
/// once when the state is added, <see cref="OnEnter"/> and <see cref="OnExit"/> around each stay, and
/// <see cref="OnLogic"/> in each of its logic steps while the state is active.
/// </summary>
public abstract class StateBase<TStateId>
{
    private TStateId? _id;

    protected StateBase(bool needsExitTime, bool isGhostState = false)
    {
        NeedsExitTime = needsExitTime;
        IsGhostState = isGhostState;
    }

    /// <summary>A change away from this state waits for its go-ahead (see <see cref="IStateMachine.GoAhead"/>).</summary>
    public bool NeedsExitTime { get; protected set; }

    /// <summary>A state that is passed through: its transitions are tried as soon as it is entered.</summary>
    public bool IsGhostState { get; }

    /// <summary>The id it was added under.</summary>
    public TStateId Id => _id ?? throw new InvalidOperationException("The state has not been added to a machine.");

    /// <summary>The machine it belongs to; set when it is added.</summary>
    public IStateMachine? Machine { get; private set; }

    /// <summary>Runs on game time from the state's construction; the library never resets it.</summary>
    public StateTimer Timer { get; } = new();

    /// <summary>Seconds of game time since the machine last entered this state.</summary>
    public float SecondsInState => Timer.Elapsed - EnteredAt;

    internal string IdText { get; private set; } = string.Empty;

    internal float EnteredAt { get; set; }

    internal void AttachTo(IStateMachine machine, TStateId id)
    {
        if (Machine is not null)
        {
            throw new InvalidOperationException($"The state is already part of a machine (as '{IdText}').");
        }
        Machine = machine;
        _id = id;
        IdText = id?.ToString() ?? string.Empty;
    }

    /// <summary>Once, when the state is added to its machine.</summary>
    public virtual void Init()
    {
    }

    /// <summary>When the machine enters the state. Counterpart: <see cref="OnExit"/>.</summary>
    public virtual void OnEnter()
    {
    }

    /// <summary>Each logic step of the machine while the state is active.</summary>
    public virtual void OnLogic()
    {
    }

    /// <summary>When the machine leaves the state.</summary>
    public virtual void OnExit()
    {
    }

    /// <summary>
    /// A change away from this state was requested and waits for its go-ahead (only states that need exit
    /// time are asked).
    /// </summary>
    public virtual void OnExitRequest()
    {
    }

    /// <summary>The ids of the active states from here down, joined by "/".</summary>
    public virtual string GetActiveHierarchyPath() => IdText;
}
