using Quorvex.Engine;
using Quorvex.Engine.Animation;
using Quorvex.Engine.Navigation;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>
/// Set-up operations for tools and tests: they assemble or strip a character's component set. Components the
/// object already has are not added twice; each is added after those its creation step looks for.
/// </summary>
public partial class KLocomotion
{
    /// <summary>The player's set: touch input, the engine capsule and its mover, and the animation driver.</summary>
    public void SetupNormal_AddComponent()
    {
        AddOnce<CharacterController>(m_GO);
        AddOnce<KEngineCharacterController>(m_GO);
        AddOnceExact<KTouchInputGamepad>(m_GO);
        AddDriver();
    }

    /// <summary>The AI set: the navigation agent and its controller over the engine capsule, the AI input, and the animation driver.</summary>
    public void SetupAIOrMouseClick_AddComponent()
    {
        AddOnce<CharacterController>(m_GO);
        AddOnce<NavigationAgent>(m_GO);
        AddOnce<KEngineNavAI_Controller>(m_GO);
        AddOnce<KAI_InputGamepad>(m_GO);
        AddDriver();
    }

    /// <summary>Destroys the player's set at once; what is missing is skipped.</summary>
    public void RemoveAllComponent()
    {
        DestroyImmediate(m_GO.GetComponent<KEngineCharacterController>());
        foreach (var source in m_GO.GetComponents<KTouchInputGamepad>())
        {
            if (source.GetType() == typeof(KTouchInputGamepad))
            {
                DestroyImmediate(source);
                break;
            }
        }
        DestroyImmediate(m_GO.GetComponent<CharacterController>());
        if (GetComponentInChildren<Animator>(includeInactive: true) is { } animator)
        {
            DestroyImmediate(animator.SceneObject.GetComponent<KAnimationLocomotion>());
        }
    }

    private void AddDriver()
    {
        if (GetComponentInChildren<Animator>(includeInactive: true) is { } animator)
        {
            AddOnce<KAnimationLocomotion>(animator.SceneObject);
        }
    }

    private static void AddOnce<T>(SceneObject obj) where T : Component, new()
    {
        if (obj.GetComponent<T>() is null)
        {
            obj.AddComponent<T>();
        }
    }

    private static void AddOnceExact<T>(SceneObject obj) where T : Component, new()
    {
        foreach (var existing in obj.GetComponents<T>())
        {
            if (existing.GetType() == typeof(T))
            {
                return;
            }
        }
        obj.AddComponent<T>();
    }
}
