/*
 * Copies the main camera's view direction and up axis onto its object each update, so the object
 * stays parallel to the view plane instead of turning toward the camera's position.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Vandrel;

/// <summary>Keeps its object facing the main camera's side, upright in the camera's frame.</summary>
public class KBillBoard : Behaviour
{
    [NotAuthored]
    public Transform m_Trans = null!;

    [NotAuthored]
    public Transform? m_CamTrans;

    protected override void Awake()
    {
        m_Trans = Transform;
        m_CamTrans = Camera.Main?.Transform;
    }

    protected override void Update()
    {
        // The cached camera is looked up again once it is gone; with no main camera the rotation
        // stays as it was.
        if (!m_CamTrans.IsAlive())
        {
            m_CamTrans = Camera.Main?.Transform;
            if (m_CamTrans is null)
            {
                return;
            }
        }
        var rot = m_CamTrans.Rotation;
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        m_Trans.Rotation = MathX.LookRotation(forward, up, m_Trans.Rotation);
    }
}
