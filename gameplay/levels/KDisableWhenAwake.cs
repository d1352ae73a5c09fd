using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>Switches its own object off the moment it is created: for objects authored active that must start hidden.</summary>
public class KDisableWhenAwake : Behaviour
{
    protected override void Awake() => SceneObject.SetActive(false);
}
