/*
 * Covers handing out and taking back pooled scene objects, and in PoolOfItems the generic pool on
 * its own with plain items. ObjectPool.Instantiate gives an idle instance of the template or makes
 * a new one up to the cap, and ObjectPool.Destroy puts it back, with KPoolFlag on the instance
 * recording whether it is in the stack. A brand-new instance gets no timed return, so tests that
 * need a pending one take, give back and take again. They move time on with host.RunSeconds.
 */
using Ostrel.Pattern;
using Quorvex.Engine;

namespace Quorvex.Framework.Tests;

using Quorvex.ObjectPool;
using Quorvex.Scheduler;

public class ObjectPoolTests
{
    /// <summary>
    /// The cap is set while the systems are built, before a template has been requested; the
    /// default is the 5000 that the full-pool test counts up to.
    /// </summary>
    private static EngineHost Host(int maxPerTemplate = 5000)
        => Boot.Scene(_ => Boot.Systems(s => s.GetComponent<ObjectPool>()!.m_MaxObjInAPool = maxPerTemplate));

    [Fact]
    public void AnInstanceIsCreatedUnderThePoolReusedAfterItComesBackAndOutlivesSceneLoads()
    {
        using var host = Host();
        host.CodeScenes!.Add("Level", _ => new SceneObject("Level"));
        var template = Boot.Template("Stone", o => o.AddComponent<Recorder>());

        var first = ObjectPool.Instantiate(template, true, 0f)!;
        Assert.True(first.ActiveSelf);
        Assert.Same(ObjectPool.s_Instance.GetTransform(), first.Transform.Parent);
        Assert.True(ObjectPool.IsPooledObject(first));
        Assert.False(first.GetComponent<KPoolFlag>()!.m_IsInStack);

        ObjectPool.Destroy(first);
        Assert.False(first.ActiveSelf);
        Assert.True(first.GetComponent<KPoolFlag>()!.m_IsInStack);
        // Loading replaces the current scene over the next frames; the idle instance, parented to
        // the pool, has to survive it.
        Scenes.LoadAsync("Level");
        host.Frames(2);

        Assert.True(first.IsAlive());
        // The idle instance is handed out first; with none left, the second request makes a new
        // one.
        Assert.Same(first, ObjectPool.Instantiate(template, true, 0f));
        Assert.NotSame(first, ObjectPool.Instantiate(template, true, 0f));
        Assert.Single(first.GetComponents<KPoolFlag>());
    }

    /// <summary>An instance taken and not given back shows in the engine's live counts; giving it back, or its destruction, clears it.</summary>
    [Fact]
    public void InstancesInUse_ShowInTheLiveSnapshot()
    {
        using var host = Host();
        var stone = Boot.Template("Stone");
        var spark = Boot.Template("Spark");
        Assert.Equal(0, host.Engine.TakeLiveSnapshot().CountOf(ObjectPool.c_LiveCounterName));
        // Made once and given back: the idle instances are the baseline.
        var first = ObjectPool.Instantiate(stone, true, 0f)!;
        // Taken while the first is still out, so two instances exist and both go idle below.
        var second = ObjectPool.Instantiate(stone, true, 0f)!;
        ObjectPool.Destroy(first);
        ObjectPool.Destroy(second);
        host.Frame();
        var before = host.Engine.TakeLiveSnapshot();
        Assert.Equal(0, before.CountOf(ObjectPool.c_LiveCounterName));

        // Both idle instances are taken again and one is given back, which leaves the count one
        // above the baseline.
        var kept = ObjectPool.Instantiate(stone, true, 0f)!;
        var returned = ObjectPool.Instantiate(stone, true, 0f)!;
        ObjectPool.Destroy(returned);
        host.Frame();
        Assert.Equal([$"{ObjectPool.c_LiveCounterName}: 0 -> 1 (+1)"], host.Engine.TakeLiveSnapshot().DifferencesFrom(before));
        Assert.Equal(1, ObjectPool.s_Instance.InUseCount);

        ObjectPool.Destroy(kept);
        Assert.Empty(host.Engine.TakeLiveSnapshot().DifferencesFrom(before));

        // One destroyed while handed out leaves the count as well.
        var destroyed = ObjectPool.Instantiate(spark, true, 0f)!;
        Assert.Equal(1, host.Engine.TakeLiveSnapshot().CountOf(ObjectPool.c_LiveCounterName));
        // Destroyed at once, without a frame in between, so the count has to drop immediately.
        EngineObject.DestroyImmediate(destroyed);
        Assert.Equal(0, host.Engine.TakeLiveSnapshot().CountOf(ObjectPool.c_LiveCounterName));
    }

    [Fact]
    public void ANewInstanceRunsNeitherItsSpawnHookNorItsAutoReturnAReusedOneRunsBoth()
    {
        using var host = Host();
        var template = Boot.Template("Effect");
        var spawns = 0;

        var instance = ObjectPool.Instantiate(template, true, 2f)!;
        var flag = instance.GetComponent<KPoolFlag>()!;
        // Attached after the first hand-out, so spawns counts reuse from here on.
        flag.m_OnSpawn = () => spawns++;
        // Runs past the requested 2 seconds: a new instance stays out and has nothing scheduled.
        host.RunSeconds(3f);
        Assert.True(instance.ActiveSelf);
        Assert.Null(flag.m_SCData_AutoDestroy);

        ObjectPool.Destroy(instance);
        Assert.Same(instance, ObjectPool.Instantiate(template, true, 2f));
        Assert.Equal(1, spawns);
        // 1.9 and then 0.2 seconds put the checks on either side of the 2-second return.
        host.RunSeconds(1.9f);
        Assert.False(flag.m_IsInStack);
        host.RunSeconds(0.2f);

        Assert.True(flag.m_IsInStack);
        Assert.False(instance.ActiveSelf);
    }

    [Fact]
    public void TheFirstRequestsActivateFlagAndReturnTimeHoldForTheTemplate()
    {
        using var host = Host();
        var template = Boot.Template("Popup");

        // This first request fixes inactive and no timed return for the template. The later ones
        // ask for active and 1 second, yet their instances stay inactive and, after 2 seconds, the
        // reused one is still out.
        var a = ObjectPool.Instantiate(template, false, 0f)!;
        var b = ObjectPool.Instantiate(template, true, 1f)!;
        ObjectPool.Destroy(a);
        var reused = ObjectPool.Instantiate(template, true, 1f)!;

        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Same(a, reused);
        Assert.False(reused.ActiveSelf);
        host.RunSeconds(2f);
        Assert.False(reused.GetComponent<KPoolFlag>()!.m_IsInStack);
    }

    [Fact]
    public void GivingBackTwiceIsRefusedAndThePoolHoldsTheInstanceOnce()
    {
        using var log = new LogCapture();
        using var host = Host();
        var template = Boot.Template("Shot");
        var instance = ObjectPool.Instantiate(template, true, 0f)!;

        ObjectPool.Destroy(instance);
        ObjectPool.Destroy(instance);

        Assert.Equal([ObjectPool.c_AlreadyInPoolMessage], log.Errors);
        // Had the second give-back been stored too, both requests would return the same instance.
        Assert.Same(instance, ObjectPool.Instantiate(template, true, 0f));
        Assert.NotSame(instance, ObjectPool.Instantiate(template, true, 0f));
    }

    [Fact]
    public void GivingBackBeforeTheAutoReturnCancelsIt()
    {
        using var host = Host();
        var template = Boot.Template("Sound");
        var instance = ObjectPool.Instantiate(template, true, 2f)!;
        ObjectPool.Destroy(instance);
        // The timer starts with this second hand-out. Counting from here: due at 2 s, given back
        // at 1 s, taken again at 1.5 s with a new due time of 3.5 s, still out at 2.5 s and back
        // by 3.6 s.
        ObjectPool.Instantiate(template, true, 2f);
        var flag = instance.GetComponent<KPoolFlag>()!;

        host.RunSeconds(1f);
        ObjectPool.Destroy(instance);
        Assert.Null(flag.m_SCData_AutoDestroy);
        host.RunSeconds(0.5f);
        Assert.Same(instance, ObjectPool.Instantiate(template, true, 2f));
        host.RunSeconds(1f);

        // Past the first return time: only the second hand-out's return is pending.
        Assert.False(flag.m_IsInStack);
        host.RunSeconds(1.1f);
        Assert.True(flag.m_IsInStack);
    }

    [Theory]
    [InlineData("retry")]
    [InlineData("next level")]
    public void RetryAndNextLevelGiveBackAtOnceTheInstancesWhoseAutoReturnIsPending(string trigger)
    {
        using var host = Host();
        var effect = Boot.Template("Effect");
        var keeper = Boot.Template("Keeper");
        var instance = ObjectPool.Instantiate(effect, true, 5f)!;
        ObjectPool.Destroy(instance);
        // Reused, so this hand-out has a return pending, while untimed never asks for one and
        // fresh, made because instance is out, gets none. The trigger must bring back the first
        // and leave the other two.
        ObjectPool.Instantiate(effect, true, 5f);
        var untimed = ObjectPool.Instantiate(keeper, true, 0f)!;
        var fresh = ObjectPool.Instantiate(effect, true, 5f)!;

        SchedulerTests.Raise(trigger);

        Assert.True(instance.GetComponent<KPoolFlag>()!.m_IsInStack);
        Assert.Same(ObjectPool.s_Instance.GetTransform(), instance.Transform.Parent);
        Assert.False(untimed.GetComponent<KPoolFlag>()!.m_IsInStack);
        Assert.False(fresh.GetComponent<KPoolFlag>()!.m_IsInStack);
        // A timed return still works after the trigger: taken again here, the instance is back 5.5
        // seconds later.
        Assert.Same(instance, ObjectPool.Instantiate(effect, true, 5f));
        host.RunSeconds(5.5f);
        Assert.True(instance.GetComponent<KPoolFlag>()!.m_IsInStack);
    }

    [Fact]
    public void AFullPoolHandsOutNothingUntilAnInstanceComesBack()
    {
        using var host = Host();
        var template = Boot.Template("Crowd");
        var taken = new List<SceneObject>();
        for (var i = 0; i < 5000; i++)
        {
            taken.Add(ObjectPool.Instantiate(template, false, 0f)!);
        }

        Assert.Null(ObjectPool.Instantiate(template, false, 0f));
        // One give-back frees exactly one place, and it is that instance that comes out again.
        ObjectPool.Destroy(taken[1234]);
        Assert.Same(taken[1234], ObjectPool.Instantiate(template, false, 0f));
        Assert.Null(ObjectPool.Instantiate(template, false, 0f));
    }

    [Theory]
    [InlineData("destroyed parent")]
    [InlineData("unloaded scene")]
    public void AnInstanceDestroyedWhileHandedOutLeavesThePoolsBooks(string how)
    {
        using var log = new LogCapture();
        using var host = Host(maxPerTemplate: 2);
        host.CodeScenes!.Add("Level", _ => new SceneObject("Enemy"));
        Scenes.LoadAsync("Level", SceneLoadMode.Additive);
        host.Frame();
        var template = Boot.Template("Voice");
        var lost = ObjectPool.Instantiate(template, true, 3f)!;
        // Given back and taken again so that a 3-second return is pending when the instance is
        // destroyed.
        ObjectPool.Destroy(lost);
        ObjectPool.Instantiate(template, true, 3f);
        var kept = ObjectPool.Instantiate(template, true, 0f)!;
        // lost and kept fill the cap of 2, so a later success shows that the place of lost was
        // freed.
        Assert.Null(ObjectPool.Instantiate(template, true, 0f));
        var enemy = Scenes.GetByName("Level")!.RootObjects[0];
        // Moved out of the pool's hierarchy so that it goes down with the enemy or its scene.
        lost.Transform.SetParent(enemy.Transform);

        if (how == "unloaded scene")
        {
            Scenes.UnloadAsync("Level");
        }
        else
        {
            EngineObject.Destroy(enemy);
        }
        host.Frames(2);
        // Giving back an instance that is already gone and running past its 3-second return must
        // both pass without an error.
        ObjectPool.Destroy(lost);
        host.RunSeconds(4f);

        Assert.False(lost.IsAlive());
        Assert.False(ObjectPool.IsPooledObject(lost));
        var replacement = ObjectPool.Instantiate(template, true, 0f);
        Assert.NotNull(replacement);
        Assert.NotSame(kept, replacement);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ATemplateThatCarriesAFlagKeepsItAndItsDebugSetting()
    {
        var beeps = new List<string>();
        // A static hook that outlives this test's host, so the finally block clears it even when
        // an assertion fails.
        KPoolFlag.s_DebugBeepPlayer = beeps.Add;
        try
        {
            using var host = Host();
            var template = Boot.Template("Loud", o => o.AddComponent<KPoolFlag>().m_EnableDebug = true);

            var instance = ObjectPool.Instantiate(template, true, 1f)!;
            ObjectPool.Destroy(instance);
            ObjectPool.Instantiate(template, true, 1f);
            ObjectPool.Destroy(instance);
            ObjectPool.Instantiate(template, true, 1f);
            host.RunSeconds(1.5f);

            var flag = Assert.Single(instance.GetComponents<KPoolFlag>());
            Assert.True(flag.m_EnableDebug);
            Assert.Equal(1f, flag.m_TimeAudoDestroy);
            // Three hand-outs, two give-backs and one timed return happen above, but four beeps
            // are expected, in this order.
            Assert.Equal([KPoolFlag.c_BeepHigh, KPoolFlag.c_BeepLow, KPoolFlag.c_BeepHigh, KPoolFlag.c_Beep], beeps);
        }
        finally
        {
            KPoolFlag.s_DebugBeepPlayer = null;
        }
    }

    [Fact]
    public void ObjectsThePoolDidNotHandOutAreRefusedWithTheirErrors()
    {
        using var log = new LogCapture();
        using var host = Host();
        var bare = new SceneObject("Bare");
        var flagged = new SceneObject("Flagged");
        flagged.AddComponent<KPoolFlag>();

        ObjectPool.Destroy(bare);
        ObjectPool.Destroy(flagged);
        // Passed as an EngineObject, this is a transform and not a scene object, and is refused
        // for that.
        ObjectPool.Destroy((EngineObject)flagged.Transform);

        var errors = log.Errors.ToList();
        Assert.Equal("Bare" + ObjectPool.c_FlagNullMessage, errors[0]);
        Assert.Equal(ObjectPool.c_RealFlagNullMessage, errors[1]);
        Assert.Contains("Flagged: no template is known", errors[2], StringComparison.Ordinal);
        Assert.Contains("only scene objects", errors[3], StringComparison.Ordinal);
        // Three refused calls leave four messages, so one of them logs twice.
        Assert.Equal(4, errors.Count);
        Assert.True(bare.ActiveSelf);
        Assert.True(flagged.ActiveSelf);
    }

    [Fact]
    public void ShuttingDownWithPendingAutoReturnsRaisesNoFault()
    {
        using var log = new LogCapture();
        // Not in a using statement, because disposing the host is the step under test.
        var host = Host();
        var template = Boot.Template("Effect");
        var instance = ObjectPool.Instantiate(template, true, 5f)!;
        ObjectPool.Destroy(instance);
        ObjectPool.Instantiate(template, true, 5f);
        // Takes the instance out from under the pool, so shutdown has to reach it in the scene
        // with its return still pending.
        instance.Transform.SetParent(new SceneObject("SceneHolder").Transform);

        host.Dispose();

        Assert.Empty(log.Errors);
        Assert.False(instance.IsAlive());
    }

    [Fact]
    public void ASpawnPointTakesAnInstanceWhenItStartsAndGivesItBack()
    {
        var template = Boot.Template("Player");
        KSpawnFromObjectPool spawn = null!;
        using var host = Boot.Scene(_ =>
        {
            // The pool has to exist before the spawn point asks it for an instance.
            Boot.Systems();
            var point = new SceneObject("Spawn");
            point.Transform.Position = new Vector3(4, 0, 2);
            point.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
            spawn = point.AddComponent<KSpawnFromObjectPool>();
            spawn.m_Template = template;
        });

        // Read without running a frame: the spawn has happened by the time Boot.Scene returns.
        var player = spawn.m_SpawnedObj!;
        Assert.Equal(new Vector3(4, 0, 2), player.Transform.Position);
        Assert.True(player.ActiveSelf);
        spawn.Destroy();
        Assert.True(player.GetComponent<KPoolFlag>()!.m_IsInStack);
    }

    [Fact]
    public void OnlyTheFirstPoolComponentActsAndTheRegisteredOneDisposesItsInstances()
    {
        ObjectPool later = null!;
        var host = Boot.Scene(_ =>
        {
            Boot.Systems();
            later = new SceneObject("LaterPool").AddComponent<ObjectPool>();
        });
        var template = Boot.Template("Coin");
        var instance = ObjectPool.Instantiate(template, true, 0f)!;
        var other = ObjectPool.Instantiate(template, true, 0f)!;
        ObjectPool.Destroy(other);

        // Removing the later pool must leave the registered pool's instance alone; disposing the
        // host then ends both the one handed out and the idle one.
        EngineObject.Destroy(later.SceneObject);
        host.Frame();
        Assert.NotSame(later, ObjectPool.s_Instance);
        Assert.True(instance.IsAlive());

        host.Dispose();
        Assert.False(instance.IsAlive());
        Assert.False(other.IsAlive());
    }

    /// <summary>
    /// Runs the pool with plain items and no engine host; CountingAdaptor records which callbacks
    /// the pool makes.
    /// </summary>
    public class PoolOfItems
    {
        [Fact]
        public void ACappedPoolWhoseItemsAreOutGivesNothingUntilOneIsFreed()
        {
            var adaptor = new CountingAdaptor();
            using var pool = new Pool<Item>(adaptor) { maxCount = 2 };
            var a = pool.Get(false)!;
            var b = pool.Get(false)!;

            Assert.Null(pool.Get(false));
            Assert.True(pool.IsFull);
            pool.Free(a);
            Assert.Same(a, pool.Get(false));
            Assert.Equal(0, adaptor.Uses.Count(x => x == b));
            // Use runs on reuse and not on creation, so a appears once and b not at all.
            Assert.Equal([a], adaptor.Uses);
        }

        [Fact]
        public void ADoubleFreeIsRefusedBeforeTheAdaptorRuns()
        {
            using var log = new LogCapture();
            var adaptor = new CountingAdaptor();
            using var pool = new Pool<Item>(adaptor);
            var item = pool.Get(false)!;

            pool.Free(item);
            pool.Free(item);
            // An item the pool did not make. It never reaches the adaptor and adds no second
            // message to the one for the double free.
            pool.Free(new Item());

            Assert.Equal([item], adaptor.Frees);
            Assert.Equal(["Push duplicate item item 0"], log.Errors);
            Assert.Same(item, pool.Get(false));
            Assert.NotSame(item, pool.Get(false));
        }

        [Fact]
        public void DisposeEndsEveryItemOnceAndOnlyTheFirstCallActs()
        {
            var adaptor = new CountingAdaptor();
            var pool = new Pool<Item>(adaptor);
            var idle = pool.Get(false)!;
            var out1 = pool.Get(false)!;
            pool.Free(idle);

            // The idle item and the one still out are both ended, and the second call adds nothing
            // to the two entries.
            pool.Dispose();
            pool.Dispose();

            Assert.Equal(2, adaptor.Disposed.Count);
            Assert.Contains(idle, adaptor.Disposed);
            Assert.Contains(out1, adaptor.Disposed);
            Assert.Null(pool.Get(false));
            Assert.False(pool.HasUnused);
        }

        [Fact]
        public void ForceCreateMakesANewItemEvenWhenOneIsIdle()
        {
            var adaptor = new CountingAdaptor();
            using var pool = new Pool<Item>(adaptor);
            var first = pool.Get(false)!;
            pool.Free(first);

            Assert.NotSame(first, pool.Get(true));
            Assert.True(pool.HasUnused);
        }

        public sealed class Item
        {
            public int Id;

            /// <summary>
            /// Ends up in the pool's duplicate message, which is why "item" appears twice in "Push
            /// duplicate item item 0".
            /// </summary>
            public override string ToString() => "item " + Id;
        }

        private sealed class CountingAdaptor : IPoolableCycle<Item>
        {
            private int _next;

            public List<Item> Uses { get; } = [];
            public List<Item> Frees { get; } = [];
            public List<Item> Disposed { get; } = [];

            /// <summary>
            /// Ids count up from 0, so the first item made is item 0.
            /// </summary>
            public Item Create() => new() { Id = _next++ };

            public void Use(Item item) => Uses.Add(item);

            public void Free(Item item) => Frees.Add(item);

            public void Dispose(Item item) => Disposed.Add(item);
        }
    }

    public sealed class Recorder : Behaviour
    {
    }
}
