using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Ostrel.LevelDesign;

/// <summary>A theme's sky: an optional sky material and its three colours.</summary>
[Serializable]
public class ThemeLighting
{
    public Material? m_Skybox;
    public Color m_TopColor = Color.White;
    public Color m_HorizonColor = Color.White;
    public Color m_BottomColor = Color.White;
}
