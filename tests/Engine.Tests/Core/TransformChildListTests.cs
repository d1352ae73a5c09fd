/*
 * Checks that a parent's child list keeps its order and sibling indices while children are
 * destroyed, moved and added, and that emptying a very wide parent stays cheap. HostWithChildren
 * boots a scene with a row of named children; each test then edits the row, runs a frame so that
 * deferred destruction takes effect, and compares what is left. The cost check reads the counter
 * Transform.ChildSlotsMoved instead of measuring time.
 */
namespace Quorvex.Engine.Tests.Core;

public class TransformChildListTests : CoreTest
{
    /// <summary>
    /// Returns a running host that the caller must dispose. The children array is a snapshot taken
    /// after the first frame, so children[i] still refers to "c" + i after the live list has
    /// changed.
    /// </summary>
    private static EngineHost HostWithChildren(int count, out Transform parent, out SceneObject[] children)
    {
        var host = new EngineHost();
        // A lambda cannot capture an out parameter, so the parent goes through this local and is
        // handed out after the boot.
        Transform? made = null;
        host.BootInto(_ =>
        {
            made = new SceneObject("parent").Transform;
            for (var i = 0; i < count; i++)
            {
                var child = new SceneObject("c" + i);
                child.AddComponent<Probe>();
                child.Transform.SetParent(made, keepWorldPlacement: false);
            }
        });
        parent = made!;
        children = [.. parent.Children.Select(c => c.SceneObject)];
        return host;
    }

    private static string Names(IEnumerable<Transform> children) => string.Join(" ", children.Select(c => c.SceneObject.Name));

    /// <summary>
    /// Each row gives a label, an edit on the children c0 to c7 and the names expected after one
    /// frame. In "move after removals", dropping c0 and c2 leaves c1 c3 c4 c5 c6 c7; c7 goes to
    /// index 1, and index 99 is past the end, so c1 lands last. A child that leaves and returns is
    /// appended, as c0 is in "remove then add".
    /// </summary>
    public static TheoryData<string, Action<Transform, SceneObject[]>, string> Edits => new()
    {
        { "destroy now, first middle last", (_, c) => { EngineObject.DestroyImmediate(c[0]); EngineObject.DestroyImmediate(c[4]); EngineObject.DestroyImmediate(c[7]); }, "c1 c2 c3 c5 c6" },
        { "destroy at end of frame", (_, c) => { EngineObject.Destroy(c[1]); EngineObject.Destroy(c[2]); }, "c0 c3 c4 c5 c6 c7" },
        { "move to another parent and to the root", (_, c) => { c[2].Transform.SetParent(c[5].Transform, false); c[0].Transform.SetParent(null, false); }, "c1 c3 c4 c5 c6 c7" },
        { "remove then add", (p, c) => { EngineObject.DestroyImmediate(c[3]); new SceneObject("n1").Transform.SetParent(p, false); EngineObject.DestroyImmediate(c[6]); c[0].Transform.SetParent(null, false); c[0].Transform.SetParent(p, false); }, "c1 c2 c4 c5 c7 n1 c0" },
        { "move after removals", (_, c) => { EngineObject.DestroyImmediate(c[0]); EngineObject.DestroyImmediate(c[2]); c[7].Transform.SetSiblingIndex(1); c[1].Transform.SetSiblingIndex(99); }, "c7 c3 c4 c5 c6 c1" },
        { "sibling index read between removals", (_, c) => { EngineObject.DestroyImmediate(c[1]); c[5].Transform.SetAsFirstSibling(); EngineObject.DestroyImmediate(c[3]); c[0].Transform.SetAsLastSibling(); }, "c5 c2 c4 c6 c7 c0" },
        { "destroy all but one, one by one", (_, c) => { foreach (var x in c.Skip(1)) { EngineObject.DestroyImmediate(x); } }, "c0" },
        { "destroy from the end", (_, c) => { foreach (var x in c.Skip(2).Reverse()) { EngineObject.DestroyImmediate(x); } }, "c0 c1" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Children_KeepTheirOrder_AndSiblingIndices_ThroughRemovalsAndAdditions(string edit, Action<Transform, SceneObject[]> apply, string expected)
    {
        using var host = HostWithChildren(8, out var parent, out var children);
        // Taken before the edits and read after them, so it must reflect the current children and
        // not a copy.
        var view = parent.Children;
        apply(parent, children);
        // Before the frame: what was destroyed now is gone at once, whatever is read first.
        Assert.Equal(view.Count, parent.ChildCount);
        // Objects passed to Destroy are still due for removal until this frame runs; the names are
        // compared only afterwards.
        host.Frame();

        Assert.True(expected == Names(view), $"{edit}: {Names(view)}");
        Assert.Equal(expected.Split(' ').Length, parent.ChildCount);
        // List position, GetChild and GetSiblingIndex must agree for each child, which catches an
        // index left stale by a removal or a move.
        for (var i = 0; i < parent.ChildCount; i++)
        {
            Assert.Same(view[i], parent.GetChild(i));
            Assert.Equal(i, parent.GetChild(i).GetSiblingIndex());
            Assert.Same(parent, parent.GetChild(i).Parent);
        }
        Assert.Equal(expected.Split(' ')[^1], parent.Find(expected.Split(' ')[^1])?.SceneObject.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyingTheChildrenOfAWideParentOneByOne_MovesEachRemainingChildAFewTimesAtMost(bool immediate)
    {
        const int count = 20_000;
        using var host = HostWithChildren(count, out var parent, out var children);
        // The counter is static and may already hold moves from building this scene or from other
        // tests, so only the difference counts.
        var movedBefore = Transform.ChildSlotsMoved;

        // From the front, the order that searching or shifting the list would make quadratic.
        for (var i = 0; i < count - 1; i++)
        {
            if (immediate)
            {
                EngineObject.DestroyImmediate(children[i]);
            }
            else
            {
                EngineObject.Destroy(children[i]);
            }
        }
        // Carries out the deferred destroys, and does so before the counter is read, so their
        // moves are included in the total.
        host.Frame();

        Assert.Equal(["c19999"], parent.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(0, parent.GetChild(0).GetSiblingIndex());
        // The limit is 40,000 moves. Shifting the list on each removal from the front would take
        // 19,999 + 19,998 + ... + 1, or 199,990,000.
        Assert.InRange(Transform.ChildSlotsMoved - movedBefore, 0, 2 * count);
    }
}
