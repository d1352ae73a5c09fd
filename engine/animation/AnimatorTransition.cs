namespace Quorvex.Engine.Animation;

/// <summary>
/// A way out of a state (or out of any state). It is taken when every condition holds and, with
/// <see cref="HasExitTime"/>, once the state's normalised time has reached <see cref="ExitTime"/>. Taking it
/// clears the triggers its conditions test and cross-fades to <see cref="Destination"/> over
/// <see cref="DurationSeconds"/> of the animator's time.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>Name of the state on the same layer that this transition leads to.</summary>
    public string Destination = string.Empty;

    public List<AnimatorCondition> Conditions = [];

    public bool HasExitTime;

    /// <summary>
    /// In cycles of the source state. Below 1 on a looping state it is tested once per cycle, as playback
    /// passes that point; otherwise it holds from that time on.
    /// </summary>
    public float ExitTime = 1f;

    /// <summary>Length of the cross-fade; 0 switches at once.</summary>
    public float DurationSeconds;

    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset;

    /// <summary>Only for any-state transitions: whether it may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf = true;
}
