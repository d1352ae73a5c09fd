namespace Quorvex.Engine.Animation;

/// <summary>
/// Keyframed transform curves on objects below the animator, and events at times. The authored fields are
/// read when the clip is first played; call <see cref="Rebuild"/> after changing them at run time.
/// </summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>Length of one cycle; 0 or less takes the time of the last key or event.</summary>
    public float LengthSeconds;

    /// <summary>Whether the play-by-name component repeats it (controller states have their own flag).</summary>
    public bool Loop;

    public List<TransformCurve> Curves = [];
    public List<AnimationEvent> Events = [];

    private CompiledClip? _compiled;

    /// <summary>The length used for playback: the authored one, or the time of the last key or event.</summary>
    public float Length => Compiled.LengthSeconds;

    public void Rebuild() => _compiled = null;

    internal CompiledClip Compiled => _compiled ??= CompiledClip.Build(this);

    protected internal override void OnCloned(DataAsset original) => _compiled = null;
}
