/*
 * Checks the scene queue: loads and unloads are requested at any time, run one a frame in request
 * order, and report back through a SceneOperation. Most tests build a host whose scenes are made
 * in code, request operations, step frames, and then compare the open scenes, the operation's
 * result and the CallLog entries written by probes. The log order shows when objects awaken and
 * are destroyed in relation to the Loaded and Unloaded events. A host begins with a startup scene
 * already open, so a single load has something to unload even when the test has loaded nothing.
 */
namespace Quorvex.Engine.Tests.Core;

public class SceneTests : CoreTest
{
    /// <summary>
    /// The probe in a scene logs under the scene's name, so "A.Awake" tells which scene it came
    /// from. The order of the names sets the build indices, starting at 0.
    /// </summary>
    private static EngineHost HostWithScenes(params string[] names)
    {
        var host = new EngineHost();
        foreach (var name in names)
        {
            host.CodeScenes!.Add(name, _ => Probe.Add(new SceneObject(name + " object"), name));
        }
        return host;
    }

    private static string[] OpenSceneNames() => [.. Scenes.OpenScenes.Select(s => s.Name)];

    [Fact]
    public void Operations_RunOneAFrameInRequestOrder_WithProgressAndCompletion()
    {
        using var host = HostWithScenes("A", "B", "C");
        var completions = new List<string>();
        SceneOperation[] ops =
        [
            Scenes.LoadAsync("A", SceneLoadMode.Additive),
            Scenes.LoadAsync("B", SceneLoadMode.Additive),
            Scenes.UnloadAsync("A"),
            Scenes.LoadAsync("Missing", SceneLoadMode.Additive),
            Scenes.LoadAsync("C", SceneLoadMode.Single),
        ];
        foreach (var op in ops)
        {
            // The frame is read inside the handler, so the text records when completion was raised
            // and not when it was requested.
            op.Completed += o => completions.Add($"{o.Kind} {o.SceneName} f{Time.FrameCount} {(o.Succeeded ? "ok" : "failed")}");
        }
        // Requesting does no work yet; progress stays at 0 until a frame is stepped.
        Assert.All(ops, op =>
        {
            Assert.False(op.IsDone);
            Assert.Equal(0f, op.Progress);
        });

        var doneAfterFrame = new List<int>();
        for (var frame = 1; frame <= 6; frame++)
        {
            host.Frame();
            doneAfterFrame.Add(ops.Count(o => o.IsDone));
        }

        // Five operations finish in five frames, and the sixth frame shows that nothing more
        // happens. The missing scene takes up frame 4 like the others, so a failure neither jumps
        // the queue nor blocks it.
        Assert.Equal([1, 2, 3, 4, 5, 5], doneAfterFrame);
        Assert.Equal(["Load A f1 ok", "Load B f2 ok", "Unload A f3 ok", "Load Missing f4 failed", "Load C f5 ok"], completions);
        // Progress reaches 1 for the failed load too, so it tells that an operation is over and
        // not that it worked.
        Assert.All(ops, op => Assert.Equal(1f, op.Progress));
        Assert.Equal(["C"], OpenSceneNames());
        Assert.Equal("C", Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void LoadAsync_OfAMissingScene_LogsAnErrorAtOnce_FailsInItsTurn_AndPlayGoesOn()
    {
        using var host = HostWithScenes("A");
        host.Engine.Boot("A");
        host.Frame();
        var op = Scenes.LoadAsync("Nowhere");
        var error = Assert.Single(Logged.Errors);
        Assert.Equal("Scene 'Nowhere' is not in the project's scene list.", error.Message);
        // The error is logged at the request, yet the operation stays open until its turn in the
        // queue, so that code waiting on it sees a normal completion.
        Assert.False(op.IsDone);

        host.Frames(3);

        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Equal("Scene 'Nowhere' is not in the project's scene list.", op.Error);
        Assert.Equal(["A"], OpenSceneNames());
        // One Update from the frame after the boot and three from the frames after the failed
        // load. Scene A must go on running, which means a single load may not unload anything
        // before it knows its scene exists.
        Assert.Equal(4, CallLog.Only("Update").Count);
    }

    [Fact]
    public void LoadAsync_ByABuildIndexOutOfRange_FailsWithAClearError()
    {
        using var host = HostWithScenes("A");
        var op = Scenes.LoadAsync(3);
        host.Frame();
        // The list holds one scene, so 0 is the last valid index and 3 is out of range. The second
        // load shows that the failure does no lasting harm.
        Assert.Equal("No scene has build index 3 (the scene list has 1).", op.Error);
        var byIndex = Scenes.LoadAsync(0);
        host.Frame();
        Assert.True(byIndex.Succeeded);
        Assert.Equal(0, byIndex.Scene!.BuildIndex);
    }

    [Fact]
    public void SingleLoad_UnloadsEveryOpenScene_DestroyingTheirObjects_AdditiveAddsOne()
    {
        using var host = HostWithScenes("A", "B", "C");
        // Objects made before a load belong to the startup scene, and the single load of A takes
        // them away with it.
        var early = new SceneObject("made before any load");
        Assert.Equal(SceneManager.StartupSceneName, early.Scene!.Name);
        Scenes.LoadAsync("A", SceneLoadMode.Single);
        Scenes.LoadAsync("B", SceneLoadMode.Additive);
        host.Frames(2);
        Assert.False(early.IsAlive());
        Assert.Equal(["A", "B"], OpenSceneNames());
        Assert.Equal("A", Scenes.ActiveScene!.Name);

        CallLog.Clear();
        Scenes.LoadAsync("C", SceneLoadMode.Single);
        host.Frame();

        Assert.Equal(["C"], OpenSceneNames());
        // The open scenes are torn down in the order they were opened, and that is finished before
        // the new scene's objects awaken. The new objects still get their Start and first Update
        // in the same frame.
        Assert.Equal(["A.OnDisable", "A.OnDestroy", "B.OnDisable", "B.OnDestroy", "C.Awake", "C.OnEnable", "C.Start", "C.Update"], CallLog.Calls);
    }

    [Fact]
    public void Unload_DestroysEveryRootInOrder_AndEmptiesTheScene()
    {
        using var host = new EngineHost();
        host.CodeScenes!.Add("Many", _ =>
        {
            for (var i = 0; i < 3; i++)
            {
                var root = new SceneObject("root" + i);
                Probe.Add(root, "root" + i);
                var child = new SceneObject("child" + i);
                child.Transform.SetParent(root.Transform);
            }
        });
        var load = Scenes.LoadAsync("Many", SceneLoadMode.Additive);
        host.Frame();
        // The reference is kept past the unload so that the emptied scene can be inspected
        // afterwards.
        var scene = load.Scene!;
        CallLog.Clear();
        Scenes.UnloadAsync(scene);
        host.Frame();
        // The children carry no probe, so the entries show the roots alone, each one finished
        // before the next begins.
        Assert.Equal(["root0.OnDisable", "root0.OnDestroy", "root1.OnDisable", "root1.OnDestroy", "root2.OnDisable", "root2.OnDestroy"], CallLog.Calls);
        Assert.Empty(scene.RootObjects);
        Assert.False(scene.IsLoaded);
    }

    [Theory]
    [InlineData(SceneLoadMode.Single)]
    [InlineData(SceneLoadMode.Additive)]
    public void ObjectsMadeByDestroyCallbacksDuringAnUnload_GoWithTheScene(SceneLoadMode mode)
    {
        using var host = new EngineHost();
        var made = new List<SceneObject>();
        host.CodeScenes!.Add("Spawner", _ =>
        {
            // Each spawner makes another spawner when destroyed, three deep, as a dying enemy drops loot.
            var spawner = new SceneObject("spawner");
            // The hook runs while the scene is being torn down, so what it creates joins a scene
            // that is already on its way out.
            Probe.Add(spawner, "spawner").Hooks["OnDestroy"] = Spawn;
        });
        host.CodeScenes!.Add("Next", _ => new SceneObject("next"));
        var load = Scenes.LoadAsync("Spawner");
        host.Frame();
        var scene = load.Scene!;

        if (mode == SceneLoadMode.Single)
        {
            Scenes.LoadAsync("Next", SceneLoadMode.Single);
        }
        else
        {
            Scenes.UnloadAsync(scene);
        }
        host.Frame();
        // Clearing after the unload frame drops the entries of the teardown itself. Loot that
        // outlived the scene would then log an Update in the next two frames and fail the check
        // below.
        CallLog.Clear();
        host.Frames(2);

        // The original spawner makes the first loot, and the first and second make one more each.
        // The third finds the limit reached, so a count of 3 also proves that the callbacks of
        // late objects ran.
        Assert.Equal(3, made.Count);
        Assert.All(made, m => Assert.True(m.IsDestroyed));
        Assert.Empty(scene.RootObjects);
        Assert.DoesNotContain(CallLog.Calls, c => c.StartsWith("loot", StringComparison.Ordinal));

        void Spawn(Probe dying)
        {
            // Ends the chain at three objects; without a limit, destroying would go on creating
            // new ones.
            if (made.Count < 3)
            {
                var loot = new SceneObject("loot" + made.Count);
                made.Add(loot);
                // The list has already grown by now, so the object "loot0" has a probe that logs
                // as "loot1". Both begin with "loot", which is what the check looks for.
                Probe.Add(loot, "loot" + made.Count).Hooks["OnDestroy"] = Spawn;
            }
        }
    }

    [Fact]
    public void LoadedAndUnloaded_AreRaisedAfterActivationAndAfterDestruction()
    {
        using var host = HostWithScenes("A", "B");
        Scenes.Loaded += (scene, mode) => CallLog.Add($"loaded {scene.Name} {mode}");
        Scenes.Unloaded += scene => CallLog.Add($"unloaded {scene.Name}");
        Scenes.LoadAsync("A", SceneLoadMode.Additive);
        Scenes.LoadAsync("B", SceneLoadMode.Single);
        host.Frames(2);
        // Loaded comes after OnEnable but before Start, so a handler can still prepare objects
        // ahead of their first Start. The single load of B also unloads the startup scene, which
        // holds no objects and so appears as a lone "unloaded Untitled" before A is taken down.
        Assert.Equal(
        [
            "A.Awake", "A.OnEnable", "loaded A Additive", "A.Start", "A.Update",
            "unloaded Untitled", "A.OnDisable", "A.OnDestroy", "unloaded A", "B.Awake", "B.OnEnable", "loaded B Single", "B.Start", "B.Update",
        ], CallLog.Calls);
    }

    [Fact]
    public void KeepAcrossLoads_MovesARootIntoTheLastingScene_WhichSingleLoadsLeaveAlone()
    {
        using var host = HostWithScenes("A", "B");
        host.Engine.Boot("A");
        host.Frame();
        var keeper = new SceneObject("keeper");
        var child = new SceneObject("child");
        child.Transform.SetParent(keeper.Transform);
        Probe.Add(child, "kept");
        var nested = new SceneObject("nested");
        nested.Transform.SetParent(child.Transform);
        nested.Transform.Position = new Vector3(1, 2, 3);

        Scenes.KeepAcrossLoads(keeper);
        // This object is not a root, so keeping it first takes it out from under its parent. Its
        // world position must stay the same, as the checks on Parent and Position below require.
        Scenes.KeepAcrossLoads(nested);
        Scenes.LoadAsync("B");
        host.Frames(2);

        Assert.True(keeper.IsAlive() && child.IsAlive() && nested.IsAlive());
        // The child was not passed to KeepAcrossLoads; it changes scene along with its root.
        Assert.Same(host.Engine.Scenes.Lasting, keeper.Scene);
        Assert.Same(host.Engine.Scenes.Lasting, child.Scene);
        Assert.Null(nested.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), nested.Transform.Position);
        Assert.True(child.ActiveInHierarchy);
        Assert.DoesNotContain("kept.OnDisable", CallLog.Calls);
        // Two frames give two updates: moving to the lasting scene neither skips a frame nor runs
        // one twice.
        Assert.Equal(2, CallLog.Only("Update").Count(c => c.StartsWith("kept", StringComparison.Ordinal)));
        // The lasting scene is left out of the open scenes, so code that goes through them does
        // not come across it.
        Assert.DoesNotContain(host.Engine.Scenes.Lasting, Scenes.OpenScenes);
    }

    [Fact]
    public void Exists_AnswersFromTheSceneListWithoutLoading()
    {
        using var host = HostWithScenes("A");
        var loads = 0;
        Scenes.Loaded += (_, _) => loads++;
        Assert.True(Scenes.Exists("A"));
        // Names are matched with their case, so "a" does not find "A".
        Assert.False(Scenes.Exists("a"));
        Assert.False(Scenes.Exists("B"));
        // A load queued by Exists would run in this frame and raise the count.
        host.Frame();
        Assert.Equal(0, loads);
    }

    [Fact]
    public void UnloadAsync_OfAScene_UnloadsThatCopy_NotAnotherOfTheSameName()
    {
        using var host = HostWithScenes("A");
        var first = Scenes.LoadAsync("A", SceneLoadMode.Additive);
        var second = Scenes.LoadAsync("A", SceneLoadMode.Additive);
        host.Frames(2);
        // Passing the scene itself picks out the second copy, where the name "A" would fit both.
        Scenes.UnloadAsync(second.Scene!);
        host.Frame();
        Assert.Contains(first.Scene!, Scenes.OpenScenes);
        Assert.DoesNotContain(second.Scene!, Scenes.OpenScenes);
    }

    [Fact]
    public void UnloadAsync_OfASceneThatIsNotOpen_FailsWithAnError()
    {
        using var host = HostWithScenes("A");
        // The scene is in the list but has not been loaded, so the unload fails for not being open
        // and not for being unknown.
        var op = Scenes.UnloadAsync("A");
        host.Frame();
        Assert.Equal("Scene 'A' is not open and cannot be unloaded.", op.Error);
        Assert.Contains(Logged.Errors, e => e.Message == op.Error);
    }

    [Fact]
    public void Load_WhoseBuilderThrows_FailsAndLeavesNothingBehind()
    {
        using var host = new EngineHost();
        SceneObject made = null!;
        host.CodeScenes!.Add("Broken", _ =>
        {
            // The object exists before the builder throws, so the failed load has to destroy it;
            // the reference is kept to check that it did.
            made = new SceneObject("half built");
            throw new InvalidOperationException("builder broke");
        });
        host.CodeScenes.Add("Fine", _ => new SceneObject("fine"));
        var broken = Scenes.LoadAsync("Broken", SceneLoadMode.Additive);
        var fine = Scenes.LoadAsync("Fine", SceneLoadMode.Additive);
        // One frame for the broken load and one for the next in the queue, which must succeed as
        // if nothing had gone wrong.
        host.Frames(2);

        Assert.False(broken.Succeeded);
        Assert.Contains("builder broke", broken.Error, StringComparison.Ordinal);
        Assert.False(made.IsAlive());
        Assert.True(fine.Succeeded);
        Assert.Contains(Logged.Errors, e => e.Message.Contains("Scene 'Broken' could not be loaded", StringComparison.Ordinal));
        Assert.DoesNotContain("Broken", OpenSceneNames());
    }

    [Fact]
    public void Completed_AddedAfterTheOperationIsDone_RunsAtOnce()
    {
        using var host = HostWithScenes("A");
        var op = Scenes.LoadAsync("A");
        host.Frame();
        var ran = false;
        // No frame is stepped after this line, so the handler has to run inside the subscription.
        // Late subscribers thus need not check IsDone first.
        op.Completed += _ => ran = true;
        Assert.True(ran);
    }

    [Fact]
    public void PreparingOnAWorker_StillActivatesOnTheMainThread()
    {
        // A host built from its own options needs a data folder from the test. The host is
        // declared inside the try block, so it is disposed before the finally block deletes that
        // folder.
        var folder = EngineHost.CreateTemporaryDataFolder();
        try
        {
            var mainThread = Environment.CurrentManagedThreadId;
            // No thread has this id, so the comparison below also fails if the builder did not
            // run.
            var builtOn = -1;
            var source = new CodeSceneSource().Add("A", _ =>
            {
                builtOn = Environment.CurrentManagedThreadId;
                new SceneObject("a");
            });
            using var host = new EngineHost(new EngineOptions { DataFolder = folder, Scenes = source, PrepareScenesOnWorker = true });
            var op = Scenes.LoadAsync("A");
            // Frames of an empty scene take microseconds; the worker needs real time to be scheduled.
            host.RunUntil(() => op.IsDone, maxFrames: 10_000_000);
            Assert.True(op.Succeeded);
            Assert.Equal(mainThread, builtOn);
            Assert.True(Time.FrameCount >= 1);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ObjectsMadeWhileASceneIsBuilt_AwakenOnlyWhenItActivates()
    {
        using var host = new EngineHost();
        // Stays null if the builder is not called, and Assert.False rejects null, so the test
        // cannot pass without a build.
        bool? activeDuringBuild = null;
        host.CodeScenes!.Add("A", _ =>
        {
            var obj = new SceneObject("a");
            Probe.Add(obj, "a");
            activeDuringBuild = obj.ActiveInHierarchy;
        });
        Scenes.LoadAsync("A");
        host.Frame();
        Assert.False(activeDuringBuild);
        // The probe was added while its object was inactive. Its Awake and OnEnable therefore wait
        // for the activation, and Start and Update follow in the same frame.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update"], CallLog.Calls);
    }
}
