using Quorvex.Engine;
using Quorvex.Engine.Rendering;

/// <summary>Settings of a 2D item picture; holds data only.</summary>
public class Prepare_Item_2D : Behaviour
{
    public Texture? mImage;
    public string mName = string.Empty;
    public string mDesc = string.Empty;

    protected override void Start() => Enabled = false;
}
