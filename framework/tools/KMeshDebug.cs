using Quorvex.Engine;

/// <summary>Marks an object for mesh inspection; holds nothing.</summary>
public class KMeshDebug : Behaviour
{
    protected override void Start() => Enabled = false;
}
