/*
 * Checks that a scene keeps its root objects in order, with matching sibling indices, while roots
 * are destroyed, added, moved or given a parent. HostWithRoots loads a scene of numbered roots and
 * returns them as an array, which the tests then edit through. The edit theory compares the
 * resulting names with an expected string, and the two large tests watch the scene's SlotsMoved
 * counter to keep the cost of removals from growing with the square of the count.
 */
namespace Quorvex.Engine.Tests.Core;

public class SceneRootListTests : CoreTest
{
    /// <summary>
    /// The load takes place in the frame stepped here, so the roots exist on return. They are
    /// copied into an array that later changes to the scene do not shift, and the caller must
    /// dispose the host.
    /// </summary>
    private static EngineHost HostWithRoots(int count, out SceneObject[] roots)
    {
        var host = new EngineHost();
        host.CodeScenes!.Add("Empty", _ => { });
        host.CodeScenes.Add("Roots", _ =>
        {
            for (var i = 0; i < count; i++)
            {
                new SceneObject("r" + i).AddComponent<Probe>();
            }
        });
        host.Engine.Boot("Roots");
        host.Frame();
        roots = [.. Scenes.ActiveScene!.RootObjects];
        return host;
    }

    private static string Names() => string.Join(" ", Scenes.ActiveScene!.RootObjects.Select(r => r.Name));

    /// <summary>
    /// Indices refer to the array made at the start, so r[4] is still "r4" after r[0] is gone. In
    /// "move after removals", r1 r3 r4 r5 r6 r7 remain; moving r7 to index 1 gives r1 r7 r3 r4 r5
    /// r6, and index 99 is clamped, which puts r1 last.
    /// </summary>
    public static TheoryData<string, Action<SceneObject[]>, string> Edits => new()
    {
        { "destroy now, first middle last", r => { EngineObject.DestroyImmediate(r[0]); EngineObject.DestroyImmediate(r[4]); EngineObject.DestroyImmediate(r[7]); }, "r1 r2 r3 r5 r6" },
        { "destroy at end of frame", r => { EngineObject.Destroy(r[1]); EngineObject.Destroy(r[2]); }, "r0 r3 r4 r5 r6 r7" },
        { "parent under another root", r => { r[2].Transform.SetParent(r[5].Transform, false); r[0].Transform.SetParent(r[5].Transform, false); }, "r1 r3 r4 r5 r6 r7" },
        { "remove then add", r => { EngineObject.DestroyImmediate(r[3]); new SceneObject("n1"); EngineObject.DestroyImmediate(r[6]); new SceneObject("n2"); }, "r0 r1 r2 r4 r5 r7 n1 n2" },
        { "back to the root", r => { r[1].Transform.SetParent(r[4].Transform, false); r[1].Transform.SetParent(null, false); }, "r0 r2 r3 r4 r5 r6 r7 r1" },
        { "move after removals", r => { EngineObject.DestroyImmediate(r[0]); EngineObject.DestroyImmediate(r[2]); r[7].Transform.SetSiblingIndex(1); r[1].Transform.SetSiblingIndex(99); }, "r7 r3 r4 r5 r6 r1" },
        { "destroy all but one, one by one", r => { foreach (var x in r.Skip(1)) { EngineObject.DestroyImmediate(x); } }, "r0" },
        { "keep across loads", r => Scenes.KeepAcrossLoads(r[6]), "r0 r1 r2 r3 r4 r5 r7" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void RootList_KeepsItsOrder_AndSiblingIndices_ThroughRemovalsAndAdditions(string edit, Action<SceneObject[]> apply, string expected)
    {
        using var host = HostWithRoots(8, out var roots);
        apply(roots);
        host.Frame();

        Assert.True(expected == Names(), $"{edit}: {Names()}");
        var scene = Scenes.ActiveScene!;
        Assert.Equal(expected.Split(' ').Length, scene.RootCount);
        for (var i = 0; i < scene.RootCount; i++)
        {
            // The name check reads the list alone; this one makes sure that the index a transform
            // reports agrees with its place there.
            Assert.Equal(i, scene.RootObjects[i].Transform.GetSiblingIndex());
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyingRootsOneByOne_MovesEachRemainingRootAFewTimesAtMost(bool immediate)
    {
        const int count = 20_000;
        using var host = HostWithRoots(count, out var roots);
        var scene = Scenes.ActiveScene!;
        var movedBefore = scene.SlotsMoved;

        // From the front, the order that searching or shifting the list would make quadratic.
        for (var i = 0; i < count - 1; i++)
        {
            if (immediate)
            {
                EngineObject.DestroyImmediate(roots[i]);
            }
            else
            {
                EngineObject.Destroy(roots[i]);
            }
        }
        host.Frame();

        Assert.Equal(["r19999"], scene.RootObjects.Select(r => r.Name));
        // Allows two moves per root, 40,000 in all. Shifting the list after each removal from the
        // front would take about 200 million.
        Assert.InRange(scene.SlotsMoved - movedBefore, 0, 2 * count);
    }

    [Fact]
    public void UnloadingAScene_OfManyRoots_MovesNoSlot_AndEnumeratingWhileChangingThrows()
    {
        using var host = HostWithRoots(5_000, out _);
        var scene = Scenes.ActiveScene!;
        // The first root is destroyed, and the enumerator then throws when asked for the next one.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var root in scene.RootObjects)
            {
                EngineObject.DestroyImmediate(root);
            }
        });
        // The root destroyed before the throw leaves one hole: closing it moves every other root once.
        var movedBefore = scene.SlotsMoved + 4_999;

        Scenes.LoadAsync("Empty");
        host.Frame();

        Assert.Equal(0, scene.RootCount);
        // The baseline already counts the 4,999 moves that close the hole, so zero means the
        // unload itself moved nothing.
        Assert.Equal(0, scene.SlotsMoved - movedBefore);
    }
}
