using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Cameras;
using Quorvex.Engine.Rendering;

namespace Quorvex.Vandrel;

/// <summary>
/// Sits on a virtual camera and holds the camera behaviours it can use. It is enabled, with priority 100,
/// exactly while it is a hub's active camera; otherwise it sits at priority 0.
/// </summary>
public class KCameraTypeComp : Behaviour
{
    public const int c_ActivePriority = 100;
    public const int c_InactivePriority = 0;
    public const string c_NoLocomotionMessage = "Locomotion NULL";

    [NotAuthored]
    public KLocomotion? m_Locomotion;

    public List<KCameraTypeBase?>? m_LstCamType = [];

    [NotAuthored]
    public KCameraTypeBase? m_ActiveCamType;

    [NotAuthored]
    public Transform m_Trans = null!;

    [NotAuthored]
    public VirtualCamera? m_VTCam;

    [NotAuthored]
    public CameraBrain? m_Brain;

    protected override void Awake()
    {
        m_Trans = Transform;
        m_VTCam = GetComponent<VirtualCamera>();
        m_Brain = FindBrain();
    }

    /// <summary>Initialises every behaviour of the list on this camera, in order; the first becomes active.</summary>
    public void Init_KCameraTypeComp()
    {
        if (m_LstCamType is null)
        {
            return;
        }
        foreach (var camType in m_LstCamType)
        {
            if (camType.IsAlive())
            {
                camType.Init(m_Trans, m_Locomotion);
            }
        }
        m_ActiveCamType = m_LstCamType.Count > 0 ? m_LstCamType[0] : null;
    }

    public KCameraTypeBase? GetActiveCamType() => m_ActiveCamType;

    /// <summary>The behaviour at that index, or none when the list has no live one there.</summary>
    public KCameraTypeBase? GetCamType(int index)
        => m_LstCamType is not null && index >= 0 && index < m_LstCamType.Count && m_LstCamType[index].IsAlive() ? m_LstCamType[index] : null;

    /// <summary>Makes this camera lead with the behaviour at <paramref name="index"/>; a negative blend time keeps the current default.</summary>
    public KCameraTypeBase? SetActiveCamType(int index, float blendTime)
    {
        Enabled = true;
        if (m_VTCam.IsAlive())
        {
            m_VTCam.Priority = c_ActivePriority;
        }
        m_ActiveCamType = GetCamType(index);
        if (blendTime >= 0f && Brain() is { } brain)
        {
            brain.DefaultBlendSeconds = blendTime;
        }
        if (m_Locomotion is null)
        {
            Log.Error(c_NoLocomotionMessage);
        }
        m_ActiveCamType?.Reset(m_Trans, m_Locomotion);
        return m_ActiveCamType;
    }

    public void DisableCam()
    {
        Enabled = false;
        m_ActiveCamType = null;
        if (m_VTCam.IsAlive())
        {
            m_VTCam.Priority = c_InactivePriority;
        }
    }

    protected override void OnDestroy() => m_LstCamType = null;

    private CameraBrain? Brain()
    {
        if (!m_Brain.IsAlive())
        {
            m_Brain = FindBrain();
        }
        return m_Brain;
    }

    private static CameraBrain? FindBrain() => Camera.Main is { } main ? main.SceneObject.GetCachedComponent<CameraBrain>() : null;
}
