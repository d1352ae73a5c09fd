namespace Quorvex.Engine.Rendering;

/// <summary>
/// One draw call as the engine resolved it: a sub-mesh with a placement, a shader and the values it draws
/// with (materials and property blocks already merged).
/// </summary>
public struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;

    /// <summary>Local to world, in the engine's (left-handed) space.</summary>
    public Matrix4x4 LocalToWorld;

    public BuiltInShader Shader;

    /// <summary>The main colour, multiplied with vertex colours and the texture.</summary>
    public Color Color;

    /// <summary>Null draws untextured.</summary>
    public Texture? Texture;

    /// <summary>The material the values came from (the sky reads its three colours from it).</summary>
    public Material Material;

    public int Queue;
    public int SortingOrder;

    /// <summary>From the camera: along its forward axis for orthographic cameras, straight-line otherwise.</summary>
    public float Distance;

    /// <summary>Drawn from both sides (sprites, lines, particles).</summary>
    public bool DoubleSided;

    /// <summary>An outline pass follows the draw.</summary>
    public bool Outline;
    public Color OutlineColor;
    public float OutlineWidthPixels;

    /// <summary>The renderer that asked for the draw (for diagnostics and tests).</summary>
    public Renderer Renderer;
}
