using Quorvex.Engine;

namespace Ostrel.Pattern;

/// <summary>
/// Takes an item from its pool every <see cref="span"/> seconds at <see cref="root"/> and gives it back
/// <see cref="itemSpanMilliseconds"/> later, without holding up the frame. A give-back that comes after the
/// spawn point has been destroyed does nothing (the pool and its items went with it).
/// </summary>
public abstract class SpawnPoint<T> : Behaviour where T : class
{
    public int itemMaxCount = -1;
    public int itemSpanMilliseconds = 1000;
    public float span = 0.2f;
    private float _timer;
    public Transform? root;
    public T? template;
    public bool isPaused;
    protected Pool<T>? _pool;

    /// <summary>Builds the point's pool.</summary>
    protected abstract override void Awake();

    protected override void Start() => _timer = span;

    protected override void Update()
    {
        if (isPaused || _pool is null)
        {
            return;
        }
        _timer -= Time.DeltaSeconds;
        if (_timer <= 0f)
        {
            _timer = span;
            Spawn();
        }
    }

    /// <summary>Takes an item, places it at <see cref="root"/> and gives it back after <see cref="itemSpanMilliseconds"/>.</summary>
    public virtual void Spawn()
    {
        var pool = _pool;
        var item = pool?.Get(false);
        if (item is null)
        {
            return;
        }
        MoveToRoot(item);
        _ = GiveBackLater(pool!, item);
    }

    protected override void OnDestroy()
    {
        _pool?.Dispose();
        _pool = null;
    }

    /// <summary>Puts a scene object or a component at <see cref="root"/>'s position.</summary>
    protected void MoveToRoot(T item)
    {
        if (!root.IsAlive())
        {
            return;
        }
        var transform = item switch
        {
            SceneObject obj => obj.Transform,
            Component component => component.Transform,
            _ => null,
        };
        if (transform.IsAlive())
        {
            transform.Position = root.Position;
        }
    }

    private async Task GiveBackLater(Pool<T> pool, T item)
    {
        try
        {
            await GameTimeDelays.Delay(itemSpanMilliseconds);
            if (this.IsAlive() && ReferenceEquals(pool, _pool) && !pool.IsDisposed)
            {
                pool.Free(item);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }
}

/// <summary>A spawn point of components, pooled with <see cref="ComponentPoolCycle{T}"/> under <c>root</c>.</summary>
public class ComponentSpawnPoint<T> : SpawnPoint<T> where T : Component
{
    protected override void Awake() => _pool = new Pool<T>(new ComponentPoolCycle<T>(template, root)) { maxCount = itemMaxCount };
}

/// <summary>A spawn point of scene objects made from a template under <c>root</c>.</summary>
public class SceneObjectSpawnPoint : SpawnPoint<SceneObject>
{
    public const string c_NoTemplateMessage = "SceneObjectSpawnPoint: no template is set; nothing is spawned.";

    protected override void Awake()
    {
        if (!template.IsAlive())
        {
            Log.Error(c_NoTemplateMessage, this);
            return;
        }
        _pool = PoolManager.GetSceneObjectPool(template, root);
        _pool.maxCount = itemMaxCount;
    }
}
