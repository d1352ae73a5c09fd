using Quorvex.Engine;

/// <summary>A collider marker's settings for editor drawing; holds data only.</summary>
public class KGizmosCollider : Behaviour
{
    public bool m_Draw = true;
    public float m_Margin;
    public Color m_Color = Color.Red;
    public int mMaxCollider;
    public int mIndex;
}
