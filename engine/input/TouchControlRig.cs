namespace Quorvex.Engine.Input;

/// <summary>Marks the root of a set of on-screen controls, shown and hidden by <see cref="TouchControls.SetRigVisible"/>.</summary>
public sealed class TouchControlRig : Behaviour
{
    protected internal override void Awake()
    {
        var system = Engine.Current.GetSystem<TouchControlsSystem>();
        system.Add(this);
        if (!system.RigVisible)
        {
            SceneObject.SetActive(false);
        }
    }

    protected internal override void OnDestroy() => Engine.CurrentOrNull?.FindSystem<TouchControlsSystem>()?.Remove(this);
}
