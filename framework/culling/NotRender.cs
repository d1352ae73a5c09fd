using Quorvex.Engine;
using Quorvex.Engine.Rendering;

/// <summary>Hides its object's renderer (the mesh renderer, else the sprite renderer) when created.</summary>
public class NotRender : Behaviour
{
    /// <summary>Not read at run time.</summary>
    public bool m_IsNavMeshStatic;

    protected override void Awake()
    {
        Enabled = false;
        if (GetComponent<MeshRenderer>() is { } mesh)
        {
            mesh.Enabled = false;
        }
        else if (GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Enabled = false;
        }
    }
}
