/*
 * Checks how CullingGroup sorts bounding spheres into visible or hidden and into distance bands,
 * and when it reports a change. A group is given a camera, an array of spheres and band limits;
 * each rendered frame then re-evaluates the spheres and calls StateChanged for those whose state
 * differs from the frame before. The table-driven test moves spheres between frames and compares
 * the reports, while the other tests cover the index queries, setting the count before the array,
 * and disposal.
 */
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Tests.Rendering;

public class CullingGroupTests
{
    /// <summary>
    /// Each case: band limits, then per frame the sphere centres ("x,y,z" joined by "|", radius 0.5) and the
    /// reports expected that frame ("index:visible|hidden:band", in index order, "-" for none). The camera
    /// sits at the origin looking along +z (60 degrees, aspect 2) and is the distance reference.
    /// </summary>
    public static TheoryData<string, float[], string[], string[]> Cases => new()
    {
        {
            "first frame reports what differs from hidden in band 0",
            [5f, 10f, 20f],
            ["0,0,3|0,0,-8|0,0,30|0,0,-2"],
            ["0:visible:0 1:hidden:1 2:visible:3"]
        },
        {
            "nothing moves, nothing is reported",
            [5f, 10f, 20f],
            ["0,0,3|0,0,-8", "0,0,3|0,0,-8", "0,0,3|0,0,-8"],
            ["0:visible:0 1:hidden:1", "-", "-"]
        },
        {
            "band and visibility changes, each once",
            [5f, 10f, 20f],
            ["0,0,3|0,0,-8|0,0,30", "0,0,8|0,0,-3|0,0,30", "0,0,8|0,0,-3|100,0,30", "0,0,8.2|0,0,-3|100,0,30"],
            ["0:visible:0 1:hidden:1 2:visible:3", "0:visible:1 1:hidden:0", "2:hidden:3", "-"]
        },
        {
            "distance is to the sphere's surface; the limit itself is the next band",
            [5f, 10f],
            ["0,0,5.4|0,0,5.5|0,0,10.5"],
            ["0:visible:0 1:visible:1 2:visible:2"]
        },
        {
            "a sphere touching the edge of the view counts as visible",
            [100f],
            ["0,6.3,10|0,7,10"],
            ["0:visible:0"]
        },
        {
            "the far-clip style limits of the culling manager",
            [20f, 50f, 100f, float.MaxValue],
            ["0,0,30|0,0,70|0,0,500"],
            ["0:visible:1 1:visible:2 2:visible:3"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void StateChanges_AreReportedOncePerFrame(string description, float[] limits, string[] frames, string[] expected)
    {
        using var scene = new RenderTestScene();
        var camera = RenderTestScene.MakeCamera("Camera", Vector3.Zero);
        var spheres = new BoundingSphere[8];
        var reports = new List<string>();
        using var group = new CullingGroup { TargetCamera = camera };
        // The group is given the array before it holds any positions. The loop below writes into
        // the same array each frame without setting it again, so the test depends on the group
        // reading the caller's array and not a copy.
        group.SetBoundingSpheres(spheres);
        group.SetBoundingDistances(limits);
        group.SetDistanceReferencePoint(camera.Transform);
        group.StateChanged = e => reports.Add($"{e.Index}:{(e.IsVisible ? "visible" : "hidden")}:{e.CurrentDistance}");

        for (var f = 0; f < frames.Length; f++)
        {
            var centres = frames[f].Split('|');
            // The array has room for 8 spheres; the count limits the group to the ones this frame
            // describes, so the unused entries give no reports.
            group.SetBoundingSphereCount(centres.Length);
            for (var i = 0; i < centres.Length; i++)
            {
                var p = centres[i].Split(',').Select(float.Parse).ToArray();
                spheres[i] = new BoundingSphere(new Vector3(p[0], p[1], p[2]), 0.5f);
            }
            // Cleared just before the frame, so that the comparison covers this frame's reports
            // alone.
            reports.Clear();
            scene.Frame();
            // An empty list is turned into "-", the table's mark for a frame without reports. The
            // order of the reports counts too, as they are joined as they arrived.
            Assert.True(expected[f] == (reports.Count == 0 ? "-" : string.Join(" ", reports)), $"{description}, frame {f + 1}: got '{string.Join(" ", reports)}'");
        }
    }

    [Fact]
    public void Queries_ByIndexBandAndVisibility()
    {
        using var scene = new RenderTestScene();
        var camera = RenderTestScene.MakeCamera("Camera", Vector3.Zero);
        // Surface distances are 2.5 for the first two and 14.5 for the last two, so the single
        // limit of 10 puts indices 0 and 1 in band 0 and indices 2 and 3 in band 1. The negative z
        // values lie behind the camera and are hidden.
        BoundingSphere[] spheres = [new(new(0, 0, 3), 0.5f), new(new(0, 0, -3), 0.5f), new(new(0, 0, 15), 0.5f), new(new(0, 0, -15), 0.5f)];
        using var group = new CullingGroup { TargetCamera = camera };
        group.SetBoundingSpheres(spheres);
        group.SetBoundingDistances([10f]);
        scene.Frame();

        Span<int> result = stackalloc int[8];
        // QueryIndices fills the span from its start and returns how many indices it wrote, so the
        // slice drops what earlier queries left behind.
        Assert.Equal([0, 2], result[..group.QueryIndices(true, result)].ToArray());
        Assert.Equal([1, 3], result[..group.QueryIndices(false, result)].ToArray());
        Assert.Equal([0, 1], result[..group.QueryIndices(0, result)].ToArray());
        Assert.Equal([2], result[..group.QueryIndices(true, 1, result)].ToArray());
        // Band 1 holds indices 2 and 3; starting the search at index 3 leaves out the 2.
        Assert.Equal([3], result[..group.QueryIndices(1, result, firstIndex: 3)].ToArray());
        Assert.True(group.IsVisible(2));
        Assert.Equal(1, group.GetDistance(3));
    }

    [Fact]
    public void CountSetBeforeTheArray_AppliesWhenTheArrayArrives()
    {
        using var scene = new RenderTestScene();
        var camera = RenderTestScene.MakeCamera("Camera", Vector3.Zero);
        var reports = 0;
        using var group = new CullingGroup { TargetCamera = camera, StateChanged = _ => reports++ };
        group.SetBoundingSphereCount(2);
        // With a count but no array there is nothing to evaluate, and the frame must pass without
        // reports.
        scene.Frame();
        Assert.Equal(0, reports);

        var spheres = new BoundingSphere[1000];
        for (var i = 0; i < spheres.Length; i++)
        {
            spheres[i] = new BoundingSphere(new Vector3(0, 0, 5), 1f);
        }
        // All 1000 spheres are in view, so a group that took its count from the array would report
        // 1000 changes. The count of 2 set earlier must survive.
        group.SetBoundingSpheres(spheres);
        scene.Frame();
        Assert.Equal(2, group.Count);
        Assert.Equal(2, reports);
    }

    [Fact]
    public void Dispose_StopsReports()
    {
        using var scene = new RenderTestScene();
        var camera = RenderTestScene.MakeCamera("Camera", Vector3.Zero);
        var reports = 0;
        var group = new CullingGroup { TargetCamera = camera, StateChanged = _ => reports++ };
        // This sphere is in front of the camera and would be reported on its first frame, so zero
        // reports shows that the disposed group was left out.
        group.SetBoundingSpheres([new BoundingSphere(new Vector3(0, 0, 5), 1f)]);
        group.Dispose();
        scene.Frame();
        Assert.Equal(0, reports);
    }
}
