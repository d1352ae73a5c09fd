namespace Quorvex.Engine.Animation;

/// <summary>
/// A state machine of its own. Layers are evaluated in list order; each one overrides, by its weight, the
/// properties it animates over what the layers before it produced.
/// </summary>
public sealed class AnimatorLayer
{
    public string Name = string.Empty;
    public float Weight = 1f;

    /// <summary>The state entered first; empty means the first of <see cref="States"/>.</summary>
    public string DefaultState = string.Empty;

    public List<AnimatorState> States = [];

    /// <summary>Transitions tested from whatever state plays, before that state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions = [];
}
