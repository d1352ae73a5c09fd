using Quorvex.Engine;

namespace Ostrel.Pattern;

/// <summary>The pool demo's bullet: flies up and says when its life span is over.</summary>
public class Bullet : Behaviour
{
    public float lifeSpan = 1f;
    public float speed = 5f;
    private float _timeCount;
    private Transform _transform = null!;

    /// <summary>Raised in the first frame more than <see cref="lifeSpan"/> seconds after the bullet was enabled; its handlers are then removed.</summary>
    public event Action? freed;

    protected override void Awake() => _transform = Transform;

    protected override void OnEnable() => _timeCount = Time.Seconds;

    protected override void Update()
    {
        _transform.Position += Vector3.UnitY * (speed * Time.DeltaSeconds);
        if (Time.Seconds - _timeCount > lifeSpan)
        {
            var handlers = freed;
            freed = null;
            handlers?.Invoke();
        }
    }
}

/// <summary>The demo's spawn point: each bullet goes back to the pool when it says it is freed.</summary>
public class BulletSpawn : ComponentSpawnPoint<Bullet>
{
    public override void Spawn()
    {
        var pool = _pool;
        var bullet = pool?.Get(false);
        if (bullet is null)
        {
            return;
        }
        bullet.freed += () => pool!.Free(bullet);
        MoveToRoot(bullet);
    }
}

/// <summary>The demo's spawner on the shared bullet pool: each bullet goes under <see cref="root"/> and comes back after a while.</summary>
public class GlobalBulletSpawn : Behaviour
{
    public int itemSpanMilliseconds = 1000;
    public float span = 0.2f;
    private float _timer;
    public Transform? root;
    public Bullet? template;
    public bool isPaused;

    protected override void Awake() => GlobalPool<Bullet>.PoolableCycle = new ComponentPoolCycle<Bullet>(template, root);

    protected override void Start() => _timer = span;

    protected override void Update()
    {
        if (isPaused)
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

    private void Spawn()
    {
        var bullet = GlobalPool<Bullet>.Get();
        if (bullet is null)
        {
            return;
        }
        if (root.IsAlive())
        {
            bullet.Transform.SetParent(root, false);
            bullet.Transform.Position = root.Position;
        }
        _ = GiveBackLater(bullet);
    }

    private async Task GiveBackLater(Bullet bullet)
    {
        try
        {
            await GameTimeDelays.Delay(itemSpanMilliseconds);
            if (this.IsAlive())
            {
                GlobalPool<Bullet>.Free(bullet);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }
}
