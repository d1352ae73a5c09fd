using Quorvex.Engine;

/// <summary>A point marker's settings for editor drawing; holds data only.</summary>
public class KGizmosAPoint : Behaviour
{
    public bool m_Draw = true;
    public Color m_Color = Color.Red;
    public float m_Radius = 0.3f;
}
