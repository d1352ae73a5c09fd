/*
 * Runs spawn points, bullets and component pools in a real engine, frame by frame, and checks how
 * many items are out, when they go back and whether they are used again. SpawnerScene builds the
 * scene for the timed scene object tests, Detached makes templates, and Out counts the items in
 * use. Time moves in steps of 1/64 s, so a span of 0.25 s is 16 frames. GlobalPool keeps its cycle
 * in static state that outlives a host, so a test that sets it must set it back to null at its
 * end.
 */
using Ostrel.Pattern;
using Quorvex.Engine;
using Quorvex.Framework.Tests.Services;

namespace Quorvex.Framework.Tests.Publisher;

public class PoolsAndSpawnPointsTests
{
    /// <summary>
    /// Gives the tests a view of the inherited _pool, which stays null when the spawn point has no
    /// template.
    /// </summary>
    private sealed class ObjectPoint : SceneObjectSpawnPoint
    {
        public Pool<SceneObject>? Pool => _pool;
    }

    private sealed class BulletPoint : BulletSpawn
    {
        public Pool<Bullet>? Pool => _pool;
    }

    /// <summary>
    /// The build action runs before the object is handed over, so a template is complete before
    /// anything copies it.
    /// </summary>
    private static SceneObject Detached(string name, Action<SceneObject>? build = null)
    {
        var obj = SceneObject.CreateDetached(name);
        build?.Invoke(obj);
        return obj;
    }

    /// <summary>A first scene with a spawn point on "Spawner", whose root is a separate "Root" at x = 3.</summary>
    private static (EngineHost Host, ObjectPoint Point, Transform Root) SpawnerScene(float span, int itemSpanMilliseconds, int maxCount = -1)
    {
        ObjectPoint? point = null;
        Transform? root = null;
        var host = Launch.Start(Launch.NewFolder(), _ =>
        {
            var rootObject = new SceneObject("Root");
            rootObject.Transform.Position = new Vector3(3f, 0f, 0f);
            root = rootObject.Transform;
            // The component is filled in while detached, and Instantiate then puts a copy in the
            // scene, so the copy has its span, root and template from its beginning.
            var spawner = SceneObject.CreateDetached("Spawner");
            point = spawner.AddComponent<ObjectPoint>();
            point.span = span;
            point.itemSpanMilliseconds = itemSpanMilliseconds;
            point.itemMaxCount = maxCount;
            point.root = root;
            point.template = Detached("Item");
            EngineObject.Instantiate(spawner);
        });
        // The captured point is the detached one. The tests need the copy that runs in the scene,
        // so it is looked up by name.
        var placed = SceneObject.Find("Spawner")!.GetComponent<ObjectPoint>()!;
        return (host, placed, root!);
    }

    /// <summary>
    /// Items given back stay under the root but inactive, so the active children are the ones in
    /// use. That is why this can give 4 while the pool's own count is 5.
    /// </summary>
    private static int Out(Transform root) => root.Children.Count(c => c.SceneObject.ActiveSelf);

    [Fact]
    public void ASpawnPointKeepsItsItemsOutForTheirSpanAndReusesThem()
    {
        var (host, point, root) = SpawnerScene(span: 0.25f, itemSpanMilliseconds: 1000);
        using var _ = host;
        var mostOut = 0;

        // 256 frames of 1/64 s are 4 s, long enough for items to return and be taken again: about
        // 16 spawns are served by 5 items.
        for (var frame = 0; frame < 64 * 4; frame++)
        {
            host.Frame(Launch.Step);
            mostOut = Math.Max(mostOut, Out(root));
        }

        // A new item comes every quarter second and each stays out one second: at the moment of a spawn five are
        // out (the pool made five), the oldest going back later in that frame.
        Assert.Equal(4, mostOut);
        Assert.Equal(5, point.Pool!.Count);
        Assert.Equal(4, Out(root));
        Assert.All(root.Children, c => Assert.Equal(new Vector3(3f, 0f, 0f), c.Position));
    }

    [Fact]
    public void ACappedPoolHandsOutNothingWhileAllItsItemsAreOut()
    {
        var (host, point, root) = SpawnerScene(span: 0.25f, itemSpanMilliseconds: 1000, maxCount: 3);
        using var _ = host;
        var mostOut = 0;

        // Uncapped, 1000 ms out with a spawn every 250 ms would leave four out, so a maximum of
        // three shows that the cap holds and that a spawn finding no free item is skipped.
        for (var frame = 0; frame < 64 * 3; frame++)
        {
            host.Frame(Launch.Step);
            mostOut = Math.Max(mostOut, Out(root));
        }

        Assert.Equal(3, mostOut);
        Assert.Equal(3, point.Pool!.Count);
    }

    [Fact]
    public void AGiveBackAfterTheSpawnPointWasDestroyedDoesNothing()
    {
        using var log = new LogRecorder();
        var (host, point, root) = SpawnerScene(span: 0.25f, itemSpanMilliseconds: 500);
        using var _ = host;
        // 40 frames are 0.625 s, so an item is still inside its 500 ms when the spawn point is
        // destroyed.
        host.Frames(40, Launch.Step);
        // ToArray takes a snapshot, because the children leave the root once the items are
        // destroyed.
        var items = root.Children.Select(c => c.SceneObject).ToArray();
        Assert.NotEmpty(items);

        EngineObject.Destroy(point.SceneObject);
        // 64 frames are 1 s, longer than the 500 ms wait, so a pending give-back has come due
        // before the checks.
        host.Frames(64, Launch.Step);

        Assert.All(items, item => Assert.False(item.IsAlive()));
        Assert.Empty(log.Errors);
        Assert.Empty(root.Children);
    }

    [Fact]
    public void WithoutAWaitTheItemGoesBackAtOnce()
    {
        var (host, point, root) = SpawnerScene(span: 0.25f, itemSpanMilliseconds: 0);
        using var _ = host;

        host.Frames(64, Launch.Step);

        Assert.Equal(0, Out(root));
        // The spawns of a whole second share one item, since it is back in the pool before the
        // next spawn asks for one.
        Assert.Equal(1, point.Pool!.Count);
    }

    [Fact]
    public void APausedSpawnPointSpawnsNothing()
    {
        var (host, point, root) = SpawnerScene(span: 0.25f, itemSpanMilliseconds: 1000);
        using var _ = host;
        point.isPaused = true;

        host.Frames(64, Launch.Step);

        // Looks at the children rather than at Out, so that an item made and already given back
        // would also fail the test.
        Assert.Empty(root.Children);
    }

    [Fact]
    public void ASceneObjectSpawnPointWithoutATemplateSaysSoAndSpawnsNothing()
    {
        // Made before the host so that it also hears errors logged during the launch. Declared
        // first, it is disposed last.
        using var log = new LogRecorder();
        using var host = Launch.Start(Launch.NewFolder(), _ => new SceneObject("Spawner").AddComponent<ObjectPoint>());

        host.Frames(64, Launch.Step);

        Assert.Contains(SceneObjectSpawnPoint.c_NoTemplateMessage, log.Errors);
        Assert.Null(SceneObject.Find("Spawner")!.GetComponent<ObjectPoint>()!.Pool);
    }

    [Fact]
    public void ABulletSaysItIsFreedOnceInTheFirstFrameAfterItsLifeSpan()
    {
        Bullet? bullet = null;
        // Launch.Start runs no frame here, so the frame below is the bullet's first and the frames
        // can be counted exactly.
        using var host = Launch.Start(Launch.NewFolder(), _ => bullet = new SceneObject("Bullet").AddComponent<Bullet>(), frame: false);
        var freedAt = new List<int>();
        host.Frame(Launch.Step);
        // Collected in a list, so a second call would show as an extra entry.
        bullet!.freed += () => freedAt.Add(Time.FrameCount);
        var enabledAt = Time.FrameCount;

        host.Frames(100, Launch.Step);

        // Life span 1 s in frames of 1/64 s: the 65th frame after the one that enabled it is the first past it.
        Assert.Equal([enabledAt + 65], freedAt);
        // The 101 frames are the first one plus the 100 of the loop: 5 * 101 / 64 is about 7.89.
        // Frames after the freed event count too, so the event alone does not stop the movement.
        Assert.Equal(5f * 101 * Launch.Step, bullet.Transform.Position.Y, 3);
    }

    [Fact]
    public void BulletSpawnGivesEachBulletBackWhenItIsFreed()
    {
        BulletPoint? point = null;
        using var host = Launch.Start(Launch.NewFolder(), _ =>
        {
            var root = new SceneObject("Root").Transform;
            // A life of 0.5 s against a spawn every 0.25 s keeps two bullets out, or three when a
            // return falls just after a spawn.
            var template = Detached("Bullet", o => o.AddComponent<Bullet>().lifeSpan = 0.5f).GetComponent<Bullet>()!;
            var spawner = SceneObject.CreateDetached("Spawner");
            var p = spawner.AddComponent<BulletPoint>();
            p.span = 0.25f;
            p.root = root;
            p.template = template;
            point = EngineObject.Instantiate(spawner).GetComponent<BulletPoint>();
        });
        var root = SceneObject.Find("Root")!.Transform;
        var mostOut = 0;

        for (var frame = 0; frame < 64 * 3; frame++)
        {
            host.Frame(Launch.Step);
            mostOut = Math.Max(mostOut, Out(root));
        }

        // Half a second out, a new bullet every quarter second.
        Assert.InRange(mostOut, 2, 3);
        // About twelve spawns in 3 s are met by two or three bullets, which shows that freed ones
        // are taken again.
        Assert.InRange(point!.Pool!.Count, 2, 3);
    }

    [Fact]
    public void SettingTheGlobalAdaptorAgainDisposesTheItemsOfThePreviousPool()
    {
        using var host = Launch.Start(Launch.NewFolder());
        var parent = new SceneObject("Bullets").Transform;
        var template = Detached("Bullet", o => o.AddComponent<Bullet>()).GetComponent<Bullet>()!;
        GlobalPool<Bullet>.PoolableCycle = new ComponentPoolCycle<Bullet>(template, parent);
        var first = GlobalPool<Bullet>.Get()!;
        var second = GlobalPool<Bullet>.Get()!;
        // One item stays out and one is given back, so replacing the cycle has to dispose of both
        // kinds.
        GlobalPool<Bullet>.Free(second);

        GlobalPool<Bullet>.PoolableCycle = new ComponentPoolCycle<Bullet>(template, parent);
        // Whether the items live is checked after a frame, so destruction put off until the
        // frame's end is done by then.
        host.Frame(Launch.Step);

        Assert.False(first.IsAlive());
        Assert.False(second.IsAlive());
        var fresh = GlobalPool<Bullet>.Get();
        Assert.NotNull(fresh);
        Assert.NotSame(first, fresh);
        // With a null cycle Get gives null. This also clears the static state for the tests that
        // follow.
        GlobalPool<Bullet>.PoolableCycle = null;
        Assert.Null(GlobalPool<Bullet>.Get());
    }

    [Fact]
    public void GlobalBulletSpawnPutsBulletsUnderItsRootAndTakesThemBack()
    {
        using var host = Launch.Start(Launch.NewFolder(), _ =>
        {
            var root = new SceneObject("Root");
            root.Transform.Position = new Vector3(0f, 2f, 0f);
            var spawner = SceneObject.CreateDetached("Spawner");
            var spawn = spawner.AddComponent<GlobalBulletSpawn>();
            spawn.span = 0.25f;
            spawn.itemSpanMilliseconds = 500;
            spawn.root = root.Transform;
            // Speed 0 keeps the bullets at the root's height, so y can be compared with 2 exactly.
            spawn.template = Detached("Bullet", o => o.AddComponent<Bullet>().speed = 0f).GetComponent<Bullet>();
            EngineObject.Instantiate(spawner);
        });
        var root = SceneObject.Find("Root")!.Transform;

        host.Frames(64 * 2, Launch.Step);

        Assert.InRange(Out(root), 1, 3);
        Assert.All(root.Children.Where(c => c.SceneObject.ActiveSelf), c => Assert.Equal(2f, c.Position.Y));
        GlobalPool<Bullet>.PoolableCycle = null;
    }

    [Fact]
    public void ComponentAdaptorMakesNothingWithoutATemplateAndLeavesDestroyedItemsAlone()
    {
        using var host = Launch.Start(Launch.NewFolder());
        // Without a template the cycle has nothing to copy, and the pool passes that on as null
        // instead of throwing.
        var pool = PoolManager.GetPool(new ComponentPoolCycle<Bullet>(null, null));
        Assert.Null(pool.Get(false));

        var cycle = new ComponentPoolCycle<Bullet>(Detached("B", o => o.AddComponent<Bullet>()).GetComponent<Bullet>(), null);
        var item = cycle.Create();
        EngineObject.DestroyImmediate(item.SceneObject);
        // There is no assertion: the test passes when none of these three calls throws on a
        // destroyed item.
        cycle.Use(item);
        cycle.Free(item);
        cycle.Dispose(item);
    }
}
