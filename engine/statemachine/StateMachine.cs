namespace Quorvex.Engine.StateMachine;

/// <summary>
/// A hierarchical state machine: states under ids of type <typeparamref name="TStateId"/>, transitions with
/// conditions, transitions from any state, trigger transitions keyed by <typeparamref name="TEvent"/>, and
/// machines nested as states (a machine is itself a state with id type <typeparamref name="TOwnId"/>).
/// <para>The owner calls <see cref="Init"/> once and <see cref="OnLogic"/> once a frame. A logic step tries
/// the transitions from any state (skipping those toward the active state), then the active state's own, in
/// the order they were added; the first whose condition holds (an absent condition always holds) requests
/// its change; then the active state's logic step runs (the new state's after a change). A change happens
/// at once unless the active state needs exit time; then it waits, replacing any change waiting before it,
/// until the go-ahead (<see cref="GoAhead"/>).</para>
/// <para>A logic step allocates nothing.</para>
/// </summary>
public class StateMachine<TOwnId, TStateId, TEvent> : StateBase<TOwnId>, IStateMachine, ITriggerable<TEvent>
    where TStateId : notnull
    where TEvent : notnull
{
    private readonly Dictionary<TStateId, Entry> _states = [];
    private readonly List<Transition> _fromAny = [];
    private readonly Dictionary<TEvent, List<Transition>> _triggersFromAny = [];
    private Entry? _start;
    private Entry? _active;
    private Entry? _pending;
    private int _changes;
    private int _pathChanges = -1;
    private string? _pathBelow;
    private string _path = string.Empty;

    public StateMachine(bool needsExitTime = false, bool isGhostState = false)
        : base(needsExitTime, isGhostState)
    {
    }

    /// <summary>The active state, or null before <see cref="Init"/> (or while this nested machine is not active).</summary>
    public StateBase<TStateId>? ActiveState => _active?.State;

    public TStateId ActiveStateId => (_active ?? throw NotRunning()).Id;

    public bool HasPendingChange => _pending is not null;

    /// <summary>The id the waiting change leads to.</summary>
    public TStateId PendingStateId => (_pending ?? throw new InvalidOperationException("No change is waiting.")).Id;

    public TStateId StartStateId => (_start ?? throw new InvalidOperationException("The machine has no states.")).Id;

    /// <summary>
    /// Adds <paramref name="state"/> under <paramref name="id"/>, attaches it and calls its <see cref="StateBase{T}.Init"/>.
    /// The first state added is the start state until <see cref="SetStartState"/> says otherwise.
    /// </summary>
    public void AddState(TStateId id, StateBase<TStateId> state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (_states.ContainsKey(id))
        {
            throw new InvalidOperationException($"The machine already has a state with id '{id}'.");
        }
        state.AttachTo(this, id);
        var entry = new Entry(id, state);
        _states.Add(id, entry);
        _start ??= entry;
        state.Init();
    }

    /// <summary>Adds a plain <see cref="State{TStateId}"/> made from the given actions.</summary>
    public State<TStateId> AddState(
        TStateId id,
        Action<State<TStateId>>? onEnter = null,
        Action<State<TStateId>>? onLogic = null,
        Action<State<TStateId>>? onExit = null,
        Func<State<TStateId>, bool>? canExit = null,
        bool needsExitTime = false)
    {
        var state = new State<TStateId>(onEnter, onLogic, onExit, canExit, needsExitTime);
        AddState(id, state);
        return state;
    }

    public void SetStartState(TStateId id) => _start = Find(id);

    public StateBase<TStateId> GetState(TStateId id) => Find(id).State;

    public bool HasState(TStateId id) => _states.ContainsKey(id);

    public void AddTransition(TStateId from, TStateId to, Func<bool>? condition = null)
        => Find(from).Transitions.Add(new Transition(Find(to), condition));

    public void AddTransitionFromAny(TStateId to, Func<bool>? condition = null)
        => _fromAny.Add(new Transition(Find(to), condition));

    /// <summary>A transition from <paramref name="from"/> that is tried only when <paramref name="trigger"/> is fired.</summary>
    public void AddTriggerTransition(TEvent trigger, TStateId from, TStateId to, Func<bool>? condition = null)
    {
        var entry = Find(from);
        entry.Triggers ??= [];
        ListFor(entry.Triggers, trigger).Add(new Transition(Find(to), condition));
    }

    public void AddTriggerTransitionFromAny(TEvent trigger, TStateId to, Func<bool>? condition = null)
        => ListFor(_triggersFromAny, trigger).Add(new Transition(Find(to), condition));

    /// <summary>
    /// Starts a machine that is not inside another: enters its start state (leaving the active one first if
    /// it was already running). A nested machine is started by its parent entering it; here it does nothing.
    /// </summary>
    public override void Init()
    {
        if (Machine is not null)
        {
            return;
        }
        Begin();
    }

    /// <summary>Entered as a state of another machine: drops any waiting change and enters its own start state.</summary>
    public override void OnEnter() => Begin();

    /// <summary>The machine's logic step.</summary>
    public override void OnLogic()
    {
        if (_active is null)
        {
            throw NotRunning();
        }
        TryTransitions();
        _active.State.OnLogic();
    }

    /// <summary>Left as a state of another machine: exits its own active state.</summary>
    public override void OnExit()
    {
        _pending = null;
        if (_active is null)
        {
            return;
        }
        var leaving = _active;
        _active = null;
        _changes++;
        leaving.State.OnExit();
    }

    /// <summary>Requests a change as a transition would; <paramref name="forceInstantly"/> ignores exit time.</summary>
    public void RequestStateChange(TStateId id, bool forceInstantly = false) => Request(Find(id), forceInstantly);

    public void GoAhead()
    {
        if (_pending is { } target)
        {
            ChangeTo(target);
        }
    }

    /// <summary>
    /// Tries the trigger transitions from any state with that trigger (skipping those toward the active
    /// state), then the active state's own; the first whose condition holds requests its change. When none
    /// does and the active state is a machine, the trigger is passed down to it.
    /// </summary>
    public bool Trigger(TEvent trigger)
    {
        if (_active is null)
        {
            throw NotRunning();
        }
        if (_triggersFromAny.TryGetValue(trigger, out var fromAny) && TryList(fromAny, skipActive: true))
        {
            return true;
        }
        if (_active.Triggers is { } own && own.TryGetValue(trigger, out var list) && TryList(list, skipActive: false))
        {
            return true;
        }
        return _active.State is ITriggerable<TEvent> nested && nested.Trigger(trigger);
    }

    /// <summary>
    /// The ids of the active states through nested machines, joined by "/". A nested machine puts its own id
    /// first; the outermost machine does not. Built again only after a change.
    /// </summary>
    public override string GetActiveHierarchyPath()
    {
        if (_active is null)
        {
            return Machine is null ? string.Empty : IdText;
        }
        var below = _active.State.GetActiveHierarchyPath();
        if (_pathChanges != _changes || !ReferenceEquals(below, _pathBelow))
        {
            _pathChanges = _changes;
            _pathBelow = below;
            _path = Machine is null ? below : IdText + "/" + below;
        }
        return _path;
    }

    private void Begin()
    {
        _pending = null;
        var start = _start ?? throw new InvalidOperationException("The machine has no states to start in.");
        if (_active is not null)
        {
            var leaving = _active;
            _active = null;
            leaving.State.OnExit();
        }
        Enter(start);
    }

    private void TryTransitions()
    {
        if (!TryList(_fromAny, skipActive: true))
        {
            TryList(_active!.Transitions, skipActive: false);
        }
    }

    private bool TryList(List<Transition> transitions, bool skipActive)
    {
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (skipActive && ReferenceEquals(t.To, _active))
            {
                continue;
            }
            if (t.Condition is null || t.Condition())
            {
                Request(t.To, forceInstantly: false);
                return true;
            }
        }
        return false;
    }

    private void Request(Entry target, bool forceInstantly)
    {
        if (_active is null)
        {
            throw NotRunning();
        }
        if (forceInstantly || !_active.State.NeedsExitTime)
        {
            ChangeTo(target);
            return;
        }
        _pending = target;
        _active.State.OnExitRequest();
    }

    private void ChangeTo(Entry target)
    {
        _pending = null;
        var leaving = _active;
        _active = null;
        leaving?.State.OnExit();
        Enter(target);
    }

    private void Enter(Entry target)
    {
        _active = target;
        _changes++;
        target.State.EnteredAt = target.State.Timer.Elapsed;
        target.State.OnEnter();
        if (target.State.IsGhostState && ReferenceEquals(_active, target))
        {
            TryTransitions();
        }
    }

    private Entry Find(TStateId id)
        => _states.TryGetValue(id, out var entry) ? entry : throw new InvalidOperationException($"The machine has no state with id '{id}'.");

    private static List<Transition> ListFor(Dictionary<TEvent, List<Transition>> byTrigger, TEvent trigger)
    {
        if (!byTrigger.TryGetValue(trigger, out var list))
        {
            list = [];
            byTrigger.Add(trigger, list);
        }
        return list;
    }

    private InvalidOperationException NotRunning()
        => new(Machine is null ? "The machine has not been started; call Init first." : $"The nested machine '{IdText}' is not active.");

    private sealed class Entry(TStateId id, StateBase<TStateId> state)
    {
        public TStateId Id { get; } = id;
        public StateBase<TStateId> State { get; } = state;
        public List<Transition> Transitions { get; } = [];
        public Dictionary<TEvent, List<Transition>>? Triggers { get; set; }
    }

    private sealed class Transition(Entry to, Func<bool>? condition)
    {
        public Entry To { get; } = to;
        public Func<bool>? Condition { get; } = condition;
    }
}

/// <summary>A machine whose own id, as a nested state, has the same type as its states' ids.</summary>
public class StateMachine<TStateId, TEvent>(bool needsExitTime = false, bool isGhostState = false)
    : StateMachine<TStateId, TStateId, TEvent>(needsExitTime, isGhostState)
    where TStateId : notnull
    where TEvent : notnull;

/// <summary>A machine with text triggers.</summary>
public class StateMachine<TStateId>(bool needsExitTime = false, bool isGhostState = false)
    : StateMachine<TStateId, TStateId, string>(needsExitTime, isGhostState)
    where TStateId : notnull;
