using Quorvex.Engine;
using Quorvex.Engine.Rendering;

/// <summary>
/// Sits on the main camera: the camera the culling manager tests against, and the point distance bands are
/// measured from. One per scene.
/// </summary>
public class KCulling_ReferencePoint : Behaviour
{
    public const string c_NotMainCameraMessage = "Currently, can only add this component to main camera";

    public static KCulling_ReferencePoint? s_Instance;

    public Camera? m_CameraForCulling;

    /// <summary>The distance reference point.</summary>
    public Transform? mTrans { get; private set; }

    protected override void Awake()
    {
        if (KSingleTone.Create(ref s_Instance!, this, false))
        {
            return;
        }
        mTrans = Transform;
        // What the editor fills in: the main camera this component sits on.
        if (!m_CameraForCulling.IsAlive())
        {
            m_CameraForCulling = GetComponent<Camera>();
        }
        if (!m_CameraForCulling.IsAlive() || !CompareTag(Camera.MainCameraTag))
        {
            Log.Error(c_NotMainCameraMessage, this);
        }
    }
}
