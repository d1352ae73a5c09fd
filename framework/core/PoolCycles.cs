using Quorvex.Engine;

namespace Ostrel.Pattern;

/// <summary>Pools scene objects made from a template: new ones under <see cref="parent"/>, idle ones inactive.</summary>
public class SceneObjectPoolCycle : IPoolableCycle<SceneObject>
{
    public SceneObject template;
    public Transform? parent;

    public SceneObjectPoolCycle(SceneObject template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        this.template = template;
        this.parent = parent;
    }

    public SceneObject Create() => EngineObject.Instantiate(template, parent);

    public void Use(SceneObject item) => item.SetActive(true);

    public void Free(SceneObject item) => item.SetActive(false);

    public void Dispose(SceneObject item) => EngineObject.Destroy(item);
}

/// <summary>
/// Pools components made by cloning the template component's whole object under <see cref="parent"/>; a
/// missing template makes nothing, and destroyed items are left alone.
/// </summary>
public class ComponentPoolCycle<T> : IPoolableCycle<T> where T : Component
{
    public T? template;
    public Transform? parent;

    public ComponentPoolCycle(T? template, Transform? parent)
    {
        this.template = template;
        this.parent = parent;
    }

    public T Create() => template.IsAlive() ? EngineObject.Instantiate(template, parent) : null!;

    public void Use(T item)
    {
        if (item.IsAlive())
        {
            item.SceneObject.SetActive(true);
        }
    }

    public void Free(T item)
    {
        if (item.IsAlive())
        {
            item.SceneObject.SetActive(false);
        }
    }

    public void Dispose(T item)
    {
        if (item.IsAlive())
        {
            EngineObject.Destroy(item.SceneObject);
        }
    }
}

/// <summary>Factories of pools.</summary>
public static class PoolManager
{
    public static Pool<T> GetPool<T>(IPoolableCycle<T> adaptator) where T : class => new(adaptator);

    public static Pool<SceneObject> GetSceneObjectPool(SceneObject template, Transform? parent) => new(new SceneObjectPoolCycle(template, parent));
}

/// <summary>One pool per item type, shared by every caller; setting a new adaptor disposes the old pool and its items.</summary>
public static class GlobalPool<T> where T : class
{
    private static Pool<T>? _pool;
    private static IPoolableCycle<T>? _poolableCycle;

    public static IPoolableCycle<T>? PoolableCycle
    {
        get => _poolableCycle;
        set
        {
            _poolableCycle = value;
            _pool?.Dispose();
            _pool = value is null ? null : new Pool<T>(value);
        }
    }

    /// <summary>An item, or nothing while there is no pool (or it is full).</summary>
    public static T? Get() => _pool?.Get(false);

    public static void Free(T item) => _pool?.Free(item);
}
