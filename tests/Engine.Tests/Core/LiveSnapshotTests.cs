/*
 * Uses the engine's live counts to show that work which is undone leaves nothing behind. A test
 * takes a snapshot, loads scenes, makes clones or starts work, and compares a later snapshot with
 * the first through DifferencesFrom, which names each changed count. BuildLevelObject supplies a
 * known amount of everything counted, and HostWithLevel a host showing "Menu" with "Level"
 * registered. Loads, Starts and deferred destroys need frames to take effect, so frames have to be
 * played before a snapshot is taken.
 */
using System.Collections;
using Quorvex.Engine.Navigation;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Tweening;
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.Core;

public class LiveSnapshotTests : CoreTest
{
    /// <summary>A level's worth of everything the snapshot counts, under one root with a child.</summary>
    private static SceneObject BuildLevelObject(string name)
    {
        var root = new SceneObject(name);
        // One call adds 2 objects, 2 colliders, and one each of routine, rigid body, agent, tween,
        // canvas and fixed, normal and late update behaviour. The expected figures below are
        // multiples of these, so an addition here changes them.
        root.AddComponent<PhaseProbe>();
        root.AddComponent<BoxCollider>();
        root.AddComponent<Rigidbody>();
        root.AddComponent<Looper>();
        var child = new SceneObject(name + " child");
        child.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        child.AddComponent<NavigationAgent>();
        child.AddComponent<SphereCollider>();
        child.AddComponent<Canvas>();
        // The tween counts rely on this one still running whenever a snapshot is taken.
        root.Transform.TweenPosition(new Vector3(5f, 0f, 0f), 10f).SetLoops(-1);
        return root;
    }

    /// <summary>
    /// The frame after Boot makes Menu, with its single object, the open scene before the first
    /// snapshot. The caller disposes the host.
    /// </summary>
    private static EngineHost HostWithLevel()
    {
        var host = new EngineHost();
        host.CodeScenes!.Add("Menu", _ => new SceneObject("menu"));
        host.CodeScenes.Add("Level", _ =>
        {
            for (var i = 0; i < 3; i++)
            {
                BuildLevelObject("thing " + i);
            }
        });
        host.Engine.Boot("Menu");
        host.Frame();
        return host;
    }

    [Fact]
    public void Snapshot_CountsWhatALevelHolds_AndALoadUnloadCycleReturnsToTheSameCounts()
    {
        using var host = HostWithLevel();
        var kept = new SceneObject("kept");
        // Takes the object out of Menu's count and into LastingObjects. It is there in both
        // snapshots, so no difference line mentions it.
        Scenes.KeepAcrossLoads(kept);
        host.Frame();
        var before = host.Engine.TakeLiveSnapshot();

        Scenes.LoadAsync("Level");
        // The frames must cover the load and also the first Start of each Looper, since the
        // routines do not exist before that.
        host.Frames(3);
        var inLevel = host.Engine.TakeLiveSnapshot();
        Assert.Equal(6, inLevel.ObjectsPerScene["Level"]);
        Assert.Equal(1, inLevel.LastingObjects);
        // Three things with one routine, two colliders and one of each other kind give (3, 6, 3,
        // 3, 3, 3).
        Assert.Equal((3, 6, 3, 3, 3, 3), (inLevel.Routines, inLevel.Colliders, inLevel.RigidBodies, inLevel.NavigationAgents, inLevel.Tweens, inLevel.Canvases));
        Assert.Contains("  objects in Level: 6", inLevel.ToString(), StringComparison.Ordinal);
        // The order is part of the check: Menu, known to the earlier snapshot, comes first, and
        // Level, new in the later one, last. Unchanged counts are left out.
        Assert.Equal(
            [
                "objects in Menu: 1 -> 0 (-1)", "fixed-update behaviours: 0 -> 3 (+3)", "update behaviours: 0 -> 3 (+3)",
                "late-update behaviours: 0 -> 3 (+3)", "routines: 0 -> 3 (+3)", "colliders: 0 -> 6 (+6)", "rigid bodies: 0 -> 3 (+3)",
                "navigation agents: 0 -> 3 (+3)", "tweens: 0 -> 3 (+3)", "canvases: 0 -> 3 (+3)", "objects in Level: 0 -> 6 (+6)",
            ],
            inLevel.DifferencesFrom(before));

        // Repetition makes a small leak add up: with the load above, Level is opened and closed
        // six times, so one collider left behind per visit would show as +6.
        for (var cycle = 0; cycle < 5; cycle++)
        {
            Scenes.LoadAsync("Menu");
            host.Frames(2);
            Scenes.LoadAsync("Level");
            host.Frames(2);
        }
        Scenes.LoadAsync("Menu");
        host.Frames(2);

        var after = host.Engine.TakeLiveSnapshot();
        Assert.Empty(after.DifferencesFrom(before));
        Assert.True(after.SameCountsAs(before));
    }

    [Fact]
    public void Snapshot_AnInstantiateDestroyCycleReturnsToTheSameCounts()
    {
        using var host = HostWithLevel();
        // An ordinary live object in Menu, not a detached one, so its own share is already in the
        // first snapshot. The frame that follows starts its routine, which would otherwise turn up
        // later as an extra one.
        var template = BuildLevelObject("template");
        host.Frame();
        var before = host.Engine.TakeLiveSnapshot();

        // ToList makes the clones now. Left lazy, the query would create them only when the loop
        // below enumerates it, after the counts are read.
        var clones = Enumerable.Range(0, 10).Select(_ => EngineObject.Instantiate(template)).ToList();
        host.Frame();
        var during = host.Engine.TakeLiveSnapshot();
        Assert.Equal(before.ObjectsPerScene["Menu"] + 20, during.ObjectsPerScene["Menu"]);
        Assert.Equal(before.Routines + 10, during.Routines);
        Assert.Equal(before.NavigationAgents + 10, during.NavigationAgents);

        foreach (var clone in clones)
        {
            EngineObject.Destroy(clone);
        }
        // Gives 10, although 20 objects will go: a destroyed root counts once and takes its child
        // along.
        Assert.Equal(10, host.Engine.TakeLiveSnapshot().PendingDestroys);
        host.Frame();

        Assert.Empty(host.Engine.TakeLiveSnapshot().DifferencesFrom(before));
    }

    [Fact]
    public void Differences_NameWhatALevelLeftBehind_ARoutineAndATweenOnALastingObject()
    {
        using var host = HostWithLevel();
        var kept = new SceneObject("kept");
        var keeper = kept.AddComponent<Probe>();
        Scenes.KeepAcrossLoads(kept);
        host.Frame();
        var before = host.Engine.TakeLiveSnapshot();

        Scenes.LoadAsync("Level");
        host.Frame();
        // The level hands work to the lasting object and forgets to stop it.
        keeper.StartRoutine(Forever());
        // Both the routine and the tween belong to the lasting object, so unloading Level does not
        // end them. The three routines and three tweens of the level itself do go, which leaves
        // exactly one of each.
        kept.Transform.TweenPosition(Vector3.One, 1f).SetLoops(-1, LoopType.Yoyo);
        Scenes.LoadAsync("Menu");
        host.Frames(2);

        var differences = host.Engine.TakeLiveSnapshot().DifferencesFrom(before);
        Assert.Equal(["routines: 0 -> 1 (+1)", "tweens: 0 -> 1 (+1)"], differences);
    }

    [Fact]
    public void Differences_ListAScenePresentOnOneSideOnly_AndASecondCopyOfAScene()
    {
        using var host = HostWithLevel();
        var before = host.Engine.TakeLiveSnapshot();
        Scenes.LoadAsync("Level", SceneLoadMode.Additive);
        Scenes.LoadAsync("Level", SceneLoadMode.Additive);
        Scenes.UnloadAsync("Menu");
        host.Frames(4);

        var after = host.Engine.TakeLiveSnapshot();
        // The second copy gets a numbered key of its own instead of adding to the first, and the
        // unloaded Menu has no key at all.
        Assert.Equal(["Level", "Level #2"], after.ObjectsPerScene.Keys);
        var differences = after.DifferencesFrom(before);
        // A scene missing from one snapshot is compared as 0 objects, so the comparison works in
        // both directions.
        Assert.Contains("objects in Menu: 1 -> 0 (-1)", differences);
        Assert.Contains("objects in Level: 0 -> 6 (+6)", differences);
        Assert.Contains("objects in Level #2: 0 -> 6 (+6)", differences);
    }

    /// <summary>A layer above adds its own count: listed after the engine's, compared like them, replaced by name, gone with the engine.</summary>
    [Fact]
    public void RegisteredCounters_AreCountedAndCompared_UntilTheEngineGoes()
    {
        var held = new List<int>();
        // The block ends the engine before the next host is created, which is what the last
        // assertion needs.
        using (var host = HostWithLevel())
        {
            LiveSnapshot.RegisterCounter("held things", () => held.Count);
            var before = host.Engine.TakeLiveSnapshot();
            Assert.Equal(("held things", 0), before.Counts[^1]);

            // The counter is called again for each snapshot and sees the grown list, while the
            // earlier snapshot keeps the 0 it read.
            held.AddRange([1, 2]);
            var after = host.Engine.TakeLiveSnapshot();
            Assert.Equal(2, after.CountOf("held things"));
            Assert.Equal(["held things: 0 -> 2 (+2)"], after.DifferencesFrom(before));

            LiveSnapshot.RegisterCounter("held things", () => 7);
            var replaced = host.Engine.TakeLiveSnapshot();
            Assert.Single(replaced.Counts, c => c.Name == "held things");
            Assert.Equal(7, replaced.CountOf("held things"));
        }
        using var next = new EngineHost();
        Assert.DoesNotContain(next.Engine.TakeLiveSnapshot().Counts, c => c.Name == "held things");
    }

    /// <summary>
    /// Never ends by itself, so the routine count can fall only when the engine stops it along with
    /// its owner.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Starts its routine in Start, not on being added, so each new copy, clones included, needs a
    /// frame before it is counted.
    /// </summary>
    private sealed class Looper : Behaviour
    {
        protected internal override void Start() => StartRoutine(Forever());
    }
}
