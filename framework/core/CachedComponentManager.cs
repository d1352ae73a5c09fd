using Quorvex.Engine;

namespace Quorvex.CachedCompoent;

/// <summary>Starts the component cache afresh when created and drops it when the application quits.</summary>
public class CachedComponentManager : Behaviour
{
    protected override void Awake() => CachedComponent.Reset();

    protected override void OnApplicationQuit() => CachedComponent.Drop();
}
