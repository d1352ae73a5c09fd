using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>The canvas that holds the inventory view; the end-of-mission view hides and shows it.</summary>
public class kui_InventoryCanvas : Behaviour
{
    public static kui_InventoryCanvas? s_Instance;

    protected override void Awake()
    {
        var instance = s_Instance!;
        if (KSingleTone.Create(ref instance, this, false))
        {
            return;
        }
        s_Instance = instance;
    }

    /// <summary>Video recordings show no inventory.</summary>
    protected override void Start()
    {
        if (KTestManager.m_RecordVideo)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }

    /// <summary>Activates or deactivates the registered canvas's object, when there is one.</summary>
    public static void SetShown(bool shown)
    {
        if (s_Instance.IsAlive())
        {
            s_Instance.SceneObject.SetActive(shown);
        }
    }
}
