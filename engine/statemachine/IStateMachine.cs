namespace Quorvex.Engine.StateMachine;

/// <summary>What a state may ask of the machine it belongs to.</summary>
public interface IStateMachine
{
    /// <summary>A change waits for the active state's go-ahead.</summary>
    bool HasPendingChange { get; }

    /// <summary>
    /// The go-ahead: carries out the waiting change at once, if there is one, and otherwise does nothing.
    /// States give it when they may be left, also from inside their own logic step.
    /// </summary>
    void GoAhead();
}

/// <summary>A machine that takes triggers of type <typeparamref name="TEvent"/> (used to pass them down to nested machines).</summary>
public interface ITriggerable<in TEvent>
{
    /// <summary>True when the trigger requested a change here or in a nested machine.</summary>
    bool Trigger(TEvent trigger);
}
