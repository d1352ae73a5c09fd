namespace Quorvex.Engine.Animation;

public enum AnimationEventArgument
{
    None,
    Int,
    Float,
    String,
    Object,
}

/// <summary>
/// A named message sent to the animator's object when playback passes <see cref="TimeSeconds"/>, with the
/// argument chosen by <see cref="Argument"/>.
/// </summary>
public sealed class AnimationEvent
{
    public float TimeSeconds;
    public string FunctionName = string.Empty;
    public AnimationEventArgument Argument;
    public int IntParameter;
    public float FloatParameter;
    public string StringParameter = string.Empty;
    public EngineObject? ObjectParameter;

    private object? _boxed;
    private AnimationEventArgument _boxedKind = AnimationEventArgument.None;

    /// <summary>The argument to send; value types are boxed once and reused.</summary>
    internal object? ArgumentValue()
    {
        switch (Argument)
        {
            case AnimationEventArgument.String:
                return StringParameter;
            case AnimationEventArgument.Object:
                return ObjectParameter;
            case AnimationEventArgument.None:
                return null;
        }
        var stale = _boxedKind != Argument
            || (Argument == AnimationEventArgument.Int && (int)_boxed! != IntParameter)
            || (Argument == AnimationEventArgument.Float && !((float)_boxed!).Equals(FloatParameter));
        if (stale)
        {
            _boxed = Argument == AnimationEventArgument.Int ? (object)IntParameter : FloatParameter;
            _boxedKind = Argument;
        }
        return _boxed;
    }
}
