using Quorvex.Engine;

/// <summary>Marks an object for the sprite-to-mesh tool; holds nothing.</summary>
public class KSpriteToMesh : Behaviour
{
}
