using Quorvex.CachedCompoent;
using Quorvex.Engine;

/// <summary>
/// The lasting object that carries the core services. It registers itself and then switches itself off, so
/// that it takes no per-frame calls.
/// </summary>
public class KSystemManager : Behaviour
{
    public static KSystemManager s_Instance = null!;

    /// <summary>Set in the editor; nothing reads it at run time.</summary>
    public KGlobalConst? m_GlobalConst;

    protected override void Awake() => KSingleTone.Create(ref s_Instance, this, true);

    protected override void Start() => Enabled = false;

    /// <summary>Editor action: puts the four core services on this object (those it lacks).</summary>
    public void AddSystemTool()
    {
        AddIfMissing<CachedComponentManager>();
        AddIfMissing<Quorvex.Scheduler.Scheduler>();
        AddIfMissing<Quorvex.ObjectPool.ObjectPool>();
        AddIfMissing<KEventsManager>();
    }

    private void AddIfMissing<T>() where T : Component, new()
    {
        if (SceneObject.GetComponent<T>() is null)
        {
            SceneObject.AddComponent<T>();
        }
    }
}
