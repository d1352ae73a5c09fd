using Quorvex.Engine;
using Quorvex.Engine.Rendering;

/// <summary>
/// Draws a mesh's edges at the object's position, rotation and local scale as debug lines every frame while
/// test mode is on and <see cref="m_Draw"/> is set. Outside test mode it switches itself off when it starts.
/// </summary>
public class KGizmosMesh : Behaviour
{
    public bool m_Draw;
    public Mesh? m_Mesh;
    public Color m_Color = Color.White;

    protected override void Start()
    {
        if (!KTestManager.m_TestMode)
        {
            Enabled = false;
        }
    }

    protected override void LateUpdate()
    {
        if (!m_Draw || !m_Mesh.IsAlive())
        {
            return;
        }
        var t = Transform;
        var place = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        DebugLines.DrawWireMesh(m_Mesh, place, m_Color);
    }
}
