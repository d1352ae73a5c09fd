using Quorvex.Engine;

/// <summary>Test component: converts a direction between world space and its object's space (rotation and scale).</summary>
public class KTestTransform : Behaviour
{
    public Vector3 m_WorldDir;
    public float m_WorldLen;
    public Vector3 m_LocalDir;
    public float m_LocalLen;

    /// <summary>Vectors this short normalise to zero.</summary>
    public const float c_ZeroLength = 1e-5f;

    public void Test_WorldToLocal()
    {
        m_LocalDir = Normalized(Vector3.TransformNormal(m_WorldDir, Transform.WorldToLocalMatrix));
        m_LocalLen = m_LocalDir.Length();
    }

    public void Test_LocalToWorld()
    {
        m_WorldDir = Normalized(Transform.TransformVector(m_LocalDir));
        m_WorldLen = m_WorldDir.Length();
    }

    private static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > c_ZeroLength ? v / length : Vector3.Zero;
    }
}
