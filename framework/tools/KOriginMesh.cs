using Quorvex.Engine;
using Quorvex.Engine.Rendering;

/// <summary>Record of an object's look before atlas baking; holds data only.</summary>
public class KOriginMesh : Behaviour
{
    public BakeAtlasData? mDataConfig;
    public Mesh? mOriginMesh;
    public Mesh? mNewMesh;
    public Material?[] mMats = [];
    public Material? mNewMaterial;

    protected override void Start() => Enabled = false;
}
