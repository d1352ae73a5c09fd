using Quorvex.Engine;

/// <summary>Settings of an editor tool that lays out copies of a template on a circle; holds data only.</summary>
public class KCircleSpawn : Behaviour
{
    public bool m_DrawGizmos;
    public Template? cubeTemplate;
    public int numberOfCubes = 10;
    public float radius = 5f;
}
