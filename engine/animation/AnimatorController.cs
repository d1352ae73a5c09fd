namespace Quorvex.Engine.Animation;

/// <summary>
/// Authored animation logic shared by every animator that uses it: parameters, layers of states and
/// transitions. The authored fields are read when the first animator binds to the controller; change them
/// before that (or call <see cref="Rebuild"/>, which rebinds animators at their next evaluation).
/// </summary>
public sealed class AnimatorController : DataAsset
{
    public List<AnimatorParameter> Parameters = [];
    public List<AnimatorLayer> Layers = [];

    private CompiledController? _compiled;

    /// <summary>Reads the authored fields again (after changing them at run time).</summary>
    public void Rebuild() => _compiled = null;

    internal CompiledController Compiled => _compiled ??= CompiledController.Build(this);

    protected internal override void OnCloned(DataAsset original) => _compiled = null;

    /// <summary>Reports broken names (states, parameters) when content loads, not at first play.</summary>
    protected internal override void OnLoaded() => _ = Compiled;
}
