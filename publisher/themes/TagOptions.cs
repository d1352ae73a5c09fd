using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Ostrel.LevelDesign;

public enum TagApplications
{
    /// <summary>Recolour with the entry's main colour.</summary>
    Basic = 0,

    /// <summary>Use the option's materials and gradients.</summary>
    Advanced = 1,
}

/// <summary>How one kind of renderer takes a theme entry.</summary>
[Serializable]
public class TagOptions
{
    public TagApplications m_Application = TagApplications.Basic;
}

[Serializable]
public class MeshOptions : TagOptions
{
    public Material?[] m_Mats = [];
}

[Serializable]
public class SpriteOptions : TagOptions
{
    public Material? m_Mat;
}

[Serializable]
public class LineRendererOptions : TagOptions
{
    public Gradient m_Gradient = new();
    public Material? m_Mat;
}

[Serializable]
public class ParticleSystemOptions : TagOptions
{
    public Gradient m_StartColorA = new();
    public Gradient m_StartColorB = new();
    public bool m_AffectColorOverSpeed;
    public Gradient m_ColorOverSpeedA = new();
    public Gradient m_ColorOverSpeedB = new();
    public bool m_AffectColorOverLifetime;
    public Gradient m_ColorOverLifetimeA = new();
    public Gradient m_ColorOverLifetimeB = new();
    public Material? m_Mat;

    /// <summary>Kept with the theme; the engine's particle systems draw no trails, so nothing takes it.</summary>
    public Material? m_TrailsMat;
}
