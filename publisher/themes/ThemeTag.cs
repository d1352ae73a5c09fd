using Quorvex.Engine;

namespace Ostrel.LevelDesign;

/// <summary>One tag's entry in one theme: a main colour and the options per kind of renderer.</summary>
[Serializable]
public class ThemeTag
{
    public string m_TagName;
    public Color m_MainColor = Color.White;
    public MeshOptions m_Meshes = new();
    public SpriteOptions m_Sprites = new();
    public LineRendererOptions m_LineRenderers = new();
    public LineRendererOptions m_TrailRenderers = new();
    public ParticleSystemOptions m_Particles = new();

    /// <summary>Options of the scene-text labels.</summary>
    public SpriteOptions m_TextLabels = new();

    public ThemeTag(string _Name)
    {
        m_TagName = _Name;
    }

    /// <summary>For content: an entry without a name until its fields are set.</summary>
    public ThemeTag() : this(string.Empty)
    {
    }
}
