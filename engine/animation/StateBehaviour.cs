namespace Quorvex.Engine.Animation;

/// <summary>
/// Code attached to controller states. One instance serves every animator that uses the controller, so it
/// must keep per-animator progress itself (keyed by the animator it is given). For one layer, one
/// evaluation calls, in this order:
/// <list type="number">
/// <item><see cref="OnStateExit"/> on the source of a cross-fade that has run its duration;</item>
/// <item>for a transition taken now: when it interrupts a cross-fade, <see cref="OnStateExit"/> on that
/// fade's source; then <see cref="OnStateEnter"/> on the destination at its start time; then, for a
/// transition of zero duration, <see cref="OnStateExit"/> on the state it left;</item>
/// <item><see cref="OnStateUpdate"/> on every state still playing: the source, then the destination of a
/// cross-fade. A state entered in this evaluation gets its first update at once, at its start time.</item>
/// </list>
/// The state info's normalised time counts cycles (2.5 is halfway through the third) and carries the
/// state's loop flag. Clip events of the evaluation are sent before all of these.
/// </summary>
public abstract class StateBehaviour : DataAsset
{
    /// <summary>Once, before the first animator uses a controller that holds this behaviour.</summary>
    protected internal virtual void OnInitialize()
    {
    }

    protected internal virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
    }

    protected internal virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
    }

    protected internal virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
    }

    internal bool Initialized;
}
