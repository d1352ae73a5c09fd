namespace Quorvex.Engine.Animation;

/// <summary>
/// One state of a layer: a clip, or a 2D blend of clips when <see cref="Blend"/> is set. Its normalised time
/// counts cycles (1.5 is halfway through the second); it grows by <see cref="Speed"/> times the animator's
/// delta over the state's length. A state with nothing to play lasts one second.
/// </summary>
public sealed class AnimatorState
{
    public string Name = string.Empty;
    public AnimationClip? Clip;
    public BlendTree2D? Blend;
    public float Speed = 1f;
    public bool Loop;
    public List<AnimatorTransition> Transitions = [];

    /// <summary>Shared by every animator that uses the controller; called in list order.</summary>
    public List<StateBehaviour> Behaviours = [];
}
