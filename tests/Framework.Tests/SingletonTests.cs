/*
 * Checks how managers register themselves as single instances and what becomes of a second one.
 * Registration goes through KSingleTone.Create, called from Awake on a static s_Instance slot: the
 * first live instance takes the slot, and a later one is logged as an error and destroyed with its
 * object. The managers are built inside the scene callback, so Awake and registration happen while
 * the host boots and the tests inspect the result. Further tests cover the main-thread queue and
 * the system manager. Probe stands in as a manager whose keep flag and call counts the tests
 * control.
 */
using System.Reflection;
using Quorvex.CachedCompoent;
using Quorvex.Engine;

namespace Quorvex.Framework.Tests;

using Quorvex.ObjectPool;
using Quorvex.Scheduler;

public class SingletonTests
{
    /// <summary>
    /// The flag tells whether the manager keeps itself: true means that it leaves its parent and
    /// moves to the lasting scene, false that it stays where it was built. A type listed here needs
    /// a public static s_Instance field, which Slot reads.
    /// </summary>
    public static TheoryData<Type, bool> Registrants => new()
    {
        { typeof(KSystemManager), true },
        { typeof(KMainCamera), true },
        { typeof(KExecuteOnMainThread), true },
        { typeof(KEventsManager), true },
        { typeof(Scheduler), true },
        { typeof(KStringToType), false },
        { typeof(KGlobalConst), false },
        { typeof(KTestManager), false },
    };

    /// <summary>
    /// The first object starts under a holder, so a null parent afterwards proves that registration
    /// detached it. The second also carries KNotDestroyOnLoad, which must not save it. The list
    /// comparison allows exactly one error, and it names the object.
    /// </summary>
    [Theory]
    [MemberData(nameof(Registrants))]
    public void TheFirstInstanceStaysAndALaterOnesObjectGoesWithAnErrorNamingIt(Type manager, bool keep)
    {
        using var log = new LogCapture();
        Component first = null!, second = null!;
        SceneObject secondHelper = null!;
        using var host = Boot.Scene(_ =>
        {
            var parent = new SceneObject("Holder");
            var a = new SceneObject("First");
            a.Transform.SetParent(parent.Transform);
            first = AddWithLogOn(a, manager);
            var b = new SceneObject("Second");
            second = AddWithLogOn(b, manager);
            secondHelper = b;
            b.AddComponent<KNotDestroyOnLoad>();
        });

        Assert.Same(first, Slot(manager));
        Assert.False(second.IsAlive());
        Assert.False(secondHelper.IsAlive());
        Assert.Equal(["Destroy when created instance:Second"], log.Errors);
        Assert.Equal(keep, first.SceneObject.Transform.Parent is null);
        Assert.Equal(keep, first.SceneObject.Scene == host.Engine.Scenes.Lasting);
    }

    /// <summary>
    /// Keep is set after AddComponent, so the test relies on Awake running once the builder has
    /// finished with the object.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AManagerWithKeepBecomesARootThatOutlivesTheNextLoadWhileOneWithoutStaysAndGoes(bool keep)
    {
        Probe probe = null!;
        using var host = new EngineHost();
        host.CodeScenes!.Add("Main", _ =>
        {
            var parent = new SceneObject("Parent") { Transform = { Position = new Vector3(1, 2, 3) } };
            var child = new SceneObject("Manager");
            child.Transform.SetParent(parent.Transform);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            probe = child.AddComponent<Probe>();
            probe.Keep = keep;
        });
        host.CodeScenes.Add("Next", _ => new SceneObject("Other"));
        host.Engine.Boot();
        host.Frame();

        Assert.Same(probe, Probe.s_Instance);
        Assert.Equal(keep, probe.Transform.Parent is null);
        // Detaching keeps the world position: the parent at (1, 2, 3) plus the local (0, 1, 0)
        // gives (1, 3, 3), whether or not the parent is still there.
        Assert.Equal(new Vector3(1, 3, 3), probe.Transform.Position);

        Scenes.LoadAsync("Next");
        host.Frames(2);

        Assert.Equal(keep, probe.IsAlive());
    }

    /// <summary>
    /// Awake has already registered the probe and moved it out. Hanging it under a new parent
    /// undoes the move, so the second Create has something to restore; it does so although it
    /// returns false, which here means "not newly registered" and not "duplicate".
    /// </summary>
    [Fact]
    public void RegisteringTheSameInstanceAgainReturnsFalseWithoutErrorAndKeepsAgain()
    {
        using var log = new LogCapture();
        Probe probe = null!;
        using var host = Boot.Scene(_ => probe = new SceneObject("Manager").AddComponent<Probe>());
        var parent = new SceneObject("NewParent");
        probe.Transform.SetParent(parent.Transform);

        Assert.False(KSingleTone.Create(ref Probe.s_Instance, probe, true));

        Assert.Empty(log.Errors);
        Assert.Null(probe.Transform.Parent);
        Assert.Same(host.Engine.Scenes.Lasting, probe.SceneObject.Scene);
    }

    /// <summary>
    /// Nothing in Probe clears s_Instance when it is destroyed, so registration has to treat a slot
    /// with a dead instance as free. The frame in between lets Destroy take effect first.
    /// </summary>
    [Fact]
    public void AfterTheRegisteredInstanceIsDestroyedANewOneRegistersWithoutError()
    {
        using var log = new LogCapture();
        Probe first = null!;
        using var host = Boot.Scene(_ => first = new SceneObject("First").AddComponent<Probe>());
        EngineObject.Destroy(first.SceneObject);
        host.Frame();

        var second = new SceneObject("Second").AddComponent<Probe>();

        Assert.Same(second, Probe.s_Instance);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Neither counter can go below zero, so a sum of 0 proves that both are 0. The fields can
    /// still be read after the object is destroyed.
    /// </summary>
    [Fact]
    public void ADuplicateGetsNoStartOrFrameCallsBeforeItsObjectGoes()
    {
        Probe second = null!;
        using var host = Boot.Scene(_ =>
        {
            new SceneObject("First").AddComponent<Probe>();
            second = new SceneObject("Second").AddComponent<Probe>();
        });

        Assert.Equal(0, second.Starts + second.Updates);
    }

    public static TheoryData<string> SharedStateCases => ["queue", "scheduler", "pool", "hub"];

    /// <summary>
    /// One object holds duplicates of four managers, so each of them is turned away during boot.
    /// The chosen case then uses the live manager's queue, pending calls, pool or events, which
    /// would fail if a duplicate's teardown had cleared state shared through statics.
    /// </summary>
    [Theory]
    [MemberData(nameof(SharedStateCases))]
    public void DestroyingADuplicateLeavesTheLiveManagersSharedStateAlone(string which)
    {
        var ran = 0;
        using var host = Boot.Scene(_ =>
        {
            Boot.Systems(s => s.AddComponent<KExecuteOnMainThread>());
            var duplicate = new SceneObject("Duplicate");
            duplicate.AddComponent<KExecuteOnMainThread>();
            duplicate.AddComponent<Scheduler>();
            duplicate.AddComponent<ObjectPool>();
            duplicate.AddComponent<KEventsManager>();
        });
        var template = Boot.Template("Effect");
        Action listener = () => ran++;
        // The work is handed over before the frames run and checked after them. The queue and
        // scheduler cases run the listener during those frames, while the hub case raises its
        // event by hand afterwards; each expects one run.
        switch (which)
        {
            case "queue":
                KExecuteOnMainThread.s_Instance.Add(listener);
                break;
            case "scheduler":
                Scheduler.Schedule(0.1f, listener);
                break;
            case "pool":
                ObjectPool.Destroy(ObjectPool.Instantiate(template, true, 0f));
                break;
            case "hub":
                KEventsManager.s_Instance.m_OnMissonRetry.AddListener(listener);
                break;
        }
        host.Frames(10);

        switch (which)
        {
            case "pool":
                Assert.NotNull(ObjectPool.Instantiate(template, true, 0f));
                Assert.True(ObjectPool.s_Instance.GetTransform().GetChild(0).SceneObject.IsAlive());
                break;
            case "hub":
                KEventsManager.s_Instance.m_OnMissonRetry.Invoke();
                Assert.Equal(1, ran);
                break;
            default:
                Assert.Equal(1, ran);
                break;
        }
    }

    /// <summary>
    /// The queue is drained until it is empty, so an action added on the way runs after those
    /// already waiting but in the same frame. The scheduler differs: a call added by a running
    /// action waits a frame there.
    /// </summary>
    [Fact]
    public void AnActionAddedByARunningActionRunsInTheSameFrame()
    {
        var order = new List<string>();
        using var host = Boot.Scene(_ => new SceneObject("Queue").AddComponent<KExecuteOnMainThread>());
        var queue = KExecuteOnMainThread.s_Instance;
        queue.Add(() =>
        {
            order.Add("first");
            queue.Add(() => order.Add("added while draining"));
        });
        queue.Add(() => order.Add("second"));

        host.Frame();

        Assert.Equal(["first", "second", "added while draining"], order);
    }

    /// <summary>
    /// Parallel.For returns after all 4000 additions are done, so one frame must drain them. The
    /// plain list is not made for concurrent writes; it works because the actions run one after
    /// another on the thread that steps the host, and a full count shows that no addition was lost.
    /// </summary>
    [Fact]
    public void ActionsAddedFromOtherThreadsAllRunOnTheMainThread()
    {
        using var host = Boot.Scene(_ => new SceneObject("Queue").AddComponent<KExecuteOnMainThread>());
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var queue = KExecuteOnMainThread.s_Instance;

        Parallel.For(0, 4000, _ => queue.Add(() => ranOn.Add(Environment.CurrentManagedThreadId)));
        host.Frame();

        Assert.Equal(4000, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
    }

    /// <summary>
    /// AddSystemTool is called twice on purpose: the second call must find the services already
    /// there, or Assert.Single would see two of a kind.
    /// </summary>
    [Fact]
    public void TheSystemManagerSwitchesItselfOffAndItsEditorActionAddsTheCoreServicesOnce()
    {
        using var host = Boot.Scene(_ => new SceneObject("System").AddComponent<KSystemManager>());
        var manager = KSystemManager.s_Instance;
        host.Frame();

        manager.AddSystemTool();
        manager.AddSystemTool();

        Assert.False(manager.Enabled);
        Assert.Single(manager.GetComponents<CachedComponentManager>());
        Assert.Single(manager.GetComponents<Scheduler>());
        Assert.Single(manager.GetComponents<ObjectPool>());
        Assert.Single(manager.GetComponents<KEventsManager>());
    }

    // The switchboard sets the log by its test mode when it is created.
    private static Component AddWithLogOn(SceneObject obj, Type manager)
    {
        var component = obj.AddComponent(manager);
        // Test mode has to be on before the manager wakes, since otherwise it could switch the log
        // off and the expected duplicate error would not be captured.
        if (component is KTestManager)
        {
            Boot.Author(component, "_TestMode", true);
        }
        return component;
    }

    /// <summary>
    /// Works for a public static field of exactly this name; for a type without one the lookup
    /// yields null and the test fails with an exception.
    /// </summary>
    private static object? Slot(Type manager)
        => manager.GetField("s_Instance", BindingFlags.Public | BindingFlags.Static)!.GetValue(null);

    /// <summary>A registrant of the test's own.</summary>
    public sealed class Probe : Behaviour
    {
        /// <summary>
        /// Passed by reference to Create, which fills it. Being static, it outlasts the host of a
        /// single test.
        /// </summary>
        public static Probe s_Instance = null!;

        /// <summary>
        /// Awake reads this once, so a change made later has no effect on the registration.
        /// </summary>
        public bool Keep = true;
        public int Starts;
        public int Updates;

        protected override void Awake() => KSingleTone.Create(ref s_Instance, this, Keep);

        protected override void Start() => Starts++;

        protected override void Update() => Updates++;
    }
}
