using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>A camera-type trigger placed in levels: it looks the player up on entering and leaving and changes nothing.</summary>
public class KTriggerChangeCamType : Behaviour
{
    public const string c_ToDefaultMessage = "AAA change cam to default";

    protected override void OnTriggerEnter(Collider other) => _ = other.SceneObject.GetCachedComponent<Con_Player>();

    protected override void OnTriggerExit(Collider other) => _ = other.SceneObject.GetCachedComponent<Con_Player>();

    public void ChangeCamTypeToDefault() => Log.Error(c_ToDefaultMessage, this);
}
