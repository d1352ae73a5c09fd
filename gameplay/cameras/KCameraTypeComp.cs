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
    public const string c_NoListMessage = "KCameraTypeComp: m_LstCamType is empty on ";
    public const string c_NoCamTypeAtMessage = "KCameraTypeComp: no camera type at index ";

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
        if (!m_Locomotion.IsAlive())
        {
            Log.Error(KCameraTypeBase.c_NoLocomotionMessage, this);
            return;
        }
        if (m_LstCamType is null || m_LstCamType.Count == 0)
        {
            Log.Error(c_NoListMessage + SceneObject.Name, this);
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

    /// <summary>
    /// Makes this camera lead with the behaviour at <paramref name="index"/>; a negative blend time keeps the
    /// current default. The behaviour is first pointed back at this camera (it may be shared by several).
    /// Without a hub, or without a behaviour at that index, it says so and changes nothing.
    /// </summary>
    public KCameraTypeBase? SetActiveCamType(int index, float blendTime)
    {
        if (!m_Locomotion.IsAlive())
        {
            Log.Error(c_NoLocomotionMessage);
            return null;
        }
        var camType = GetCamType(index);
        if (camType is null)
        {
            Log.Error(c_NoCamTypeAtMessage + index + " on " + SceneObject.Name, this);
            return null;
        }
        camType.m_Trans = m_Trans;
        camType.m_GO = SceneObject;
        camType.m_Locomotion = m_Locomotion;
        Enabled = true;
        if (m_VTCam.IsAlive())
        {
            m_VTCam.Priority = c_ActivePriority;
        }
        m_ActiveCamType = camType;
        if (blendTime >= 0f && Brain() is { } brain)
        {
            brain.DefaultBlendSeconds = blendTime;
        }
        m_ActiveCamType.Reset(m_Trans, m_Locomotion);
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
