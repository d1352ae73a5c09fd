using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// The scene's camera manager: hands its child virtual cameras to the character to film and has the
/// character activate the first. The player spawn point calls <see cref="AttachCamToCharacter"/> again once
/// the player is placed.
/// </summary>
public class KCameraTypeManager : Behaviour
{
    public const string c_PlayerTag = "Player";
    public const string c_NoLocomotionMessage = "Need assign active Locomotion to KCameraTypeManager OR need to Call AttachCamToCharacter manually";

    public static KCameraTypeManager s_Instance = null!;

    /// <summary>The character to film; when left empty, the last hub found on an object tagged "Player".</summary>
    public KLocomotion? m_Locomotion;

    /// <summary>The camera components to prepare; when left empty, those on this object and its active children.</summary>
    public KCameraTypeComp?[]? m_ArrCamTypeComp = [];

    [NotAuthored]
    public Transform m_Trans = null!;

    protected override void Awake()
    {
        m_Trans = Transform;
        if (KSingleTone.Create(ref s_Instance, this, false))
        {
            return;
        }
        if (m_ArrCamTypeComp is null || m_ArrCamTypeComp.Length == 0)
        {
            m_ArrCamTypeComp = GetComponentsInChildren<KCameraTypeComp>(includeInactive: false);
        }
        if (!m_Locomotion.IsAlive())
        {
            m_Locomotion = FindPlayer();
        }
        if (!m_Locomotion.IsAlive() || !m_Locomotion.SceneObject.ActiveInHierarchy)
        {
            Log.Error(c_NoLocomotionMessage, SceneObject);
        }
    }

    protected override void Start() => AttachCamToCharacter(m_Locomotion);

    /// <summary>
    /// Prepares every camera component for <paramref name="loco"/>, rebuilds the hub's camera list from this
    /// manager's children when it is empty or its first camera was destroyed (a reloaded level), and has the
    /// hub activate its first camera.
    /// </summary>
    public void AttachCamToCharacter(KLocomotion? loco)
    {
        m_Locomotion = loco;
        if (!loco.IsAlive())
        {
            return;
        }
        if (m_ArrCamTypeComp is not null)
        {
            foreach (var comp in m_ArrCamTypeComp)
            {
                if (comp.IsAlive())
                {
                    comp.m_Locomotion = loco;
                    comp.Init_KCameraTypeComp();
                }
            }
        }
        var cameras = loco.m_LstCamera ??= [];
        if (cameras.Count > 0 && !cameras[0].IsAlive())
        {
            cameras.Clear();
        }
        if (cameras.Count == 0)
        {
            foreach (var child in m_Trans.Children)
            {
                if (child.GetComponent<KCameraTypeComp>() is { } comp)
                {
                    cameras.Add(comp);
                }
            }
        }
        loco.OnPrepareCamera();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null!;
        }
    }

    private static KLocomotion? FindPlayer()
    {
        KLocomotion? found = null;
        // The lasting scene too: a pooled player lives under the lasting pool object.
        foreach (var scene in Quorvex.Engine.Engine.Current.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                foreach (var hub in root.GetComponentsInChildren<KLocomotion>(includeInactive: true))
                {
                    if (hub.SceneObject.Tag == c_PlayerTag)
                    {
                        found = hub;
                    }
                }
            }
        }
        return found;
    }
}
