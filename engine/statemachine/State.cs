namespace Quorvex.Engine.StateMachine;

/// <summary>
/// A plain state built from optional actions. With exit time, <c>canExit</c> decides when it may be left:
/// it is asked when a change is requested and after every logic step, and gives the go-ahead when it says yes.
/// </summary>
public class State<TStateId> : StateBase<TStateId>
{
    private readonly Action<State<TStateId>>? _onEnter;
    private readonly Action<State<TStateId>>? _onLogic;
    private readonly Action<State<TStateId>>? _onExit;
    private readonly Func<State<TStateId>, bool>? _canExit;

    public State(
        Action<State<TStateId>>? onEnter = null,
        Action<State<TStateId>>? onLogic = null,
        Action<State<TStateId>>? onExit = null,
        Func<State<TStateId>, bool>? canExit = null,
        bool needsExitTime = false,
        bool isGhostState = false)
        : base(needsExitTime, isGhostState)
    {
        _onEnter = onEnter;
        _onLogic = onLogic;
        _onExit = onExit;
        _canExit = canExit;
    }

    public override void OnEnter() => _onEnter?.Invoke(this);

    public override void OnLogic()
    {
        _onLogic?.Invoke(this);
        if (NeedsExitTime && _canExit is not null && Machine is { HasPendingChange: true } machine && _canExit(this))
        {
            machine.GoAhead();
        }
    }

    public override void OnExit() => _onExit?.Invoke(this);

    public override void OnExitRequest()
    {
        if (_canExit is not null && _canExit(this))
        {
            Machine?.GoAhead();
        }
    }
}
