using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>
/// A trigger volume that operates an interactable when a character enters it, raising success or failure
/// and showing a sign while a character that may not operate it stands inside. Only characters (objects
/// with a <see cref="KLocomotion"/>) operate it; a stone or a shot rolling in does nothing.
/// </summary>
public class KTriggerDoInteract : Behaviour
{
    public const string c_NoInteractMessage = "KTriggerDoInteract: m_Interact NULL";

    public KInteractBase? m_Interact;

    public ComponentEvent? m_OnInteractFail;

    public ComponentEvent? m_OnInteractOk;

    /// <summary>Shown on failure, hidden when something leaves.</summary>
    public SceneObject? m_ShowObjIfCanNotInteract;

    /// <summary>Hidden on success.</summary>
    public SceneObject? m_HideObjIfInteractOK;

    protected override void Awake()
    {
        m_OnInteractFail ??= new ComponentEvent();
        m_OnInteractOk ??= new ComponentEvent();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var locomotion = other.SceneObject.GetCachedComponent<KLocomotion>();
        if (!locomotion.IsAlive())
        {
            return;
        }
        if (!m_Interact.IsAlive())
        {
            Log.Error(c_NoInteractMessage, SceneObject);
            return;
        }
        var collection = other.SceneObject.GetCachedComponent<KItemCollection>();
        if (m_Interact.CanInteract(locomotion, collection))
        {
            m_Interact.DoAction(locomotion, collection);
            m_OnInteractOk!.Invoke();
            if (m_HideObjIfInteractOK.IsAlive())
            {
                m_HideObjIfInteractOK.SetActive(false);
            }
            return;
        }
        m_OnInteractFail!.Invoke();
        if (m_ShowObjIfCanNotInteract.IsAlive())
        {
            m_ShowObjIfCanNotInteract.SetActive(true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (m_ShowObjIfCanNotInteract.IsAlive())
        {
            m_ShowObjIfCanNotInteract.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        m_OnInteractFail?.RemoveAllListeners();
        m_OnInteractOk?.RemoveAllListeners();
    }
}
