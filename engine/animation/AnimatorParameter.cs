namespace Quorvex.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that stays set until a transition that tests it is taken, which clears it.</summary>
    Trigger,
}

/// <summary>A named value of a controller; animators address it by <see cref="NameHash"/> of the name.</summary>
public sealed class AnimatorParameter
{
    public string Name = string.Empty;
    public AnimatorParameterType Type;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
}
