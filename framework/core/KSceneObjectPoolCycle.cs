using Ostrel.Pattern;
using Quorvex.CachedCompoent;
using Quorvex.Engine;

namespace Quorvex.ObjectPool;

/// <summary>
/// The pool adaptor for instances of one template: new instances are made under the pool's object and carry a
/// <see cref="KPoolFlag"/>; a template that already carries a flag keeps its own (with its editor settings).
/// </summary>
public class KSceneObjectPoolCycle : IPoolableCycle<SceneObject>
{
    public bool m_IsAutoActiveSceneObjectWhenSpawn;
    public float m_TimeAutoDestroy;
    public EngineObject template;
    public Transform? parent;

    public KSceneObjectPoolCycle(EngineObject template, Transform? parent, bool isAutoActiveSceneObjectWhenSpawn, float timeAutoDestroy)
    {
        ArgumentNullException.ThrowIfNull(template);
        this.template = template;
        this.parent = parent;
        m_IsAutoActiveSceneObjectWhenSpawn = isAutoActiveSceneObjectWhenSpawn;
        m_TimeAutoDestroy = timeAutoDestroy;
    }

    /// <summary>A new instance: neither its spawn hook nor its automatic return runs.</summary>
    public SceneObject Create()
    {
        var item = (SceneObject)Instantiation.Instantiate<EngineObject>(template, parent, null, null);
        var flag = item.GetComponent<KPoolFlag>() ?? item.AddComponent<KPoolFlag>();
        flag.m_GO = item;
        flag.m_IsInStack = false;
        flag.m_IsAutoActiveSceneObjectWhenSpawn = m_IsAutoActiveSceneObjectWhenSpawn;
        flag.m_TimeAudoDestroy = m_TimeAutoDestroy;
        item.SetActive(m_IsAutoActiveSceneObjectWhenSpawn);
        return item;
    }

    public void Use(SceneObject item)
    {
        var flag = item.GetCachedComponent<KPoolFlag>();
        if (!flag.IsAlive())
        {
            Log.Error(item.Name + ObjectPool.c_FlagNullMessage, item);
            return;
        }
        flag.m_IsInStack = false;
        item.SetActive(flag.m_IsAutoActiveSceneObjectWhenSpawn);
        flag.RunSpawnRoutine();
    }

    public void Free(SceneObject item)
    {
        var flag = item.GetCachedComponent<KPoolFlag>();
        if (!flag.IsAlive())
        {
            Log.Error(item.Name + ObjectPool.c_FlagNullMessage, item);
            return;
        }
        flag.m_IsInStack = true;
        item.SetActive(false);
        flag.RunReturnRoutine();
    }

    public void Dispose(SceneObject item) => EngineObject.Destroy(item);
}
