/*
 * Drives the raycast queue through its static Raycast method and checks what comes back through
 * callbacks. A request gives no result at once: it waits in the queue until Host.Frame() runs, and
 * then its callback gets the id and a hit array. The abstract base builds the scene, and its Note
 * callbacks write text lines to Heard, which the tests compare with an expected list. Errors are
 * read from Logged, which the base clears after a first frame of its own, so a test sees what it
 * caused itself.
 */
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Perception;

/// <summary>A scene with the raycast queue and three walls ahead of the origin along +x, +z and -x.</summary>
public abstract class RaycastQueueTest : GameplayTest
{
    /// <summary>
    /// Walls stand on three sides and the -z side stays empty, which the demo test relies on for a
    /// frame without a hit. The boxes keep their default size, and the expected distances put the
    /// near face half a unit before the centre: 5 - 0.5 = 4.5, 8 - 0.5 = 7.5 and 3 - 0.5 = 2.5.
    /// </summary>
    protected RaycastQueueTest()
    {
        var queueObject = new SceneObject("Raycasts");
        queueObject.SetActive(false);
        Queue = queueObject.AddComponent<KRaycastCommand>();
        queueObject.SetActive(true);
        Wall("East", new Vector3(5f, 0f, 0f));
        Wall("North", new Vector3(0f, 0f, 8f));
        Wall("West", new Vector3(-3f, 0f, 0f));
        // Runs one frame with the queue and walls in place, then drops whatever the set-up logged.
        // Tests that compare the whole error list depend on this.
        Host.Frame();
        Logged.Clear();
    }

    protected KRaycastCommand Queue { get; }

    /// <summary>
    /// Filled by callbacks in the order they run, so comparing it with a list checks order as well
    /// as content.
    /// </summary>
    protected List<string> Heard { get; } = [];

    protected static SceneObject Wall(string name, Vector3 position)
    {
        var wall = new SceneObject(name);
        wall.Transform.Position = position;
        wall.AddComponent<BoxCollider>();
        return wall;
    }

    /// <summary>A callback that notes the id, the hit collider (or "none") and the distance of entry 0.</summary>
    protected Action<int, RaycastHit[]> Note(string who) => (id, hits) =>
        Heard.Add($"{who} {id} {hits[0].Collider?.Name ?? "none"} {(hits[0].Collider is null ? 0f : hits[0].Distance):0.#}");

    protected static readonly Vector3 East = Vector3.UnitX;
    protected static readonly Vector3 North = Vector3.UnitZ;
}

public class RaycastQueueTests : RaycastQueueTest
{
    /// <summary>
    /// Case name, expected error count, expected lines in Heard. "none" has no branch in the switch
    /// and so queues nothing. The hit limit lies between three and four: three is served, four
    /// gives one error and no callback. A direction of almost no length still gets its callback,
    /// with no collider.
    /// </summary>
    public static TheoryData<string, int, string[]> Requests => new()
    {
        { "none", 0, [] },
        { "two in order", 0, ["a 1 East 4.5", "b 2 North 7.5"] },
        { "zero direction", 0, ["a 1 none 0"] },
        { "three hits", 0, ["a 1 East 4.5"] },
        { "four hits", 1, [] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_AreServedLateInTheirFrame_InQueueOrder(string what, int errors, string[] expected)
    {
        switch (what)
        {
            case "two in order":
                // East is scaled by 3 yet the distance must still read 4.5, so the length of the
                // direction must not affect the result.
                KRaycastCommand.Raycast(1, Vector3.Zero, East * 3f, 10f, Physics.AllLayers, 1, Note("a"));
                KRaycastCommand.Raycast(2, Vector3.Zero, North, 10f, Physics.AllLayers, 1, Note("b"), true);
                break;
            case "zero direction":
                KRaycastCommand.Raycast(1, Vector3.Zero, new Vector3(1e-6f, 0f, 0f), 10f, Physics.AllLayers, 1, Note("a"));
                break;
            case "three hits":
                KRaycastCommand.Raycast(1, Vector3.Zero, East, 10f, Physics.AllLayers, 3, Note("a"));
                break;
            case "four hits":
                KRaycastCommand.Raycast(1, Vector3.Zero, East, 10f, Physics.AllLayers, 4, Note("a"));
                break;
        }
        Assert.Empty(Heard);

        Host.Frame();
        // A request left behind by the first frame would be served again here and appear twice in
        // Heard.
        Host.Frame();

        Assert.Equal(expected, Heard);
        Assert.Equal(errors, Logged.Count(KRaycastCommand.c_MaxHitMessage));
        Assert.Equal(errors, Logged.Errors.Count);
        Assert.Equal(0, Queue.mRaycastCount);
    }

    [Fact]
    public void EveryCallbackOfABatch_SharesOneReusedArray_WithOnlyEntryZeroFilled()
    {
        // Keeps references, not copies. The callbacks share one array, so a caller must read what
        // it needs before its callback returns.
        var arrays = new List<RaycastHit[]>();
        Action<int, RaycastHit[]> keep = (_, hits) =>
        {
            arrays.Add(hits);
            Assert.Equal(3, hits.Length);
            Assert.Null(hits[1].Collider);
            Assert.Null(hits[2].Collider);
        };
        KRaycastCommand.Raycast(1, Vector3.Zero, East, 10f, Physics.AllLayers, 3, keep);
        KRaycastCommand.Raycast(2, Vector3.Zero, North, 10f, Physics.AllLayers, 1, keep);
        Host.Frame();
        KRaycastCommand.Raycast(3, Vector3.Zero, North, 10f, Physics.AllLayers, 1, keep);
        Host.Frame();

        Assert.Equal(3, arrays.Count);
        // The third request comes from a later batch and asks for one hit instead of three, so the
        // array must outlive its batch and must not be swapped for a shorter one.
        Assert.All(arrays, a => Assert.Same(arrays[0], a));
    }

    [Fact]
    public void WhilePaused_RequestsWait_ASameCallerAndIdReplacesItsOlderOne_AndResumeServesThemOnce()
    {
        // Note builds a new delegate with its own closure at each call, so one delegate is held
        // here to make the repeated requests come from the same caller.
        var a = Note("a");
        KEventsManager.s_Instance.m_OnPause.Invoke(true);
        for (var frame = 0; frame < 100; frame++)
        {
            // Id 1 points north for 99 frames and east in the last, so the East line expected
            // below can come from the newest request alone. Without replacement, 200 requests
            // would be waiting after the loop.
            KRaycastCommand.Raycast(1, Vector3.Zero, frame < 99 ? North : East, 10f, Physics.AllLayers, 1, a);
            KRaycastCommand.Raycast(2, Vector3.Zero, North, 10f, Physics.AllLayers, 1, a);
            Host.Frame();
        }
        // The id is already waiting, but with another callback, so this counts as a request of its
        // own: 2 + 1 = 3.
        KRaycastCommand.Raycast(2, Vector3.Zero, North, 10f, Physics.AllLayers, 1, Note("b"));
        Assert.Empty(Heard);
        Assert.Equal(3, Queue.mRaycastCount);
        Assert.False(Queue.Enabled);

        KEventsManager.s_Instance.m_OnPause.Invoke(false);
        Host.Frame();
        Host.Frame();

        Assert.Equal(["a 1 East 4.5", "a 2 North 7.5", "b 2 North 7.5"], Heard);
        Assert.Empty(Logged.Errors);
    }

    [Theory]
    [InlineData("retry")]
    [InlineData("next level")]
    public void RetryAndNextLevel_DropWhatIsQueued(string which)
    {
        KRaycastCommand.Raycast(1, Vector3.Zero, East, 10f, Physics.AllLayers, 1, Note("a"));
        var events = KEventsManager.s_Instance;
        (which == "retry" ? events.m_OnMissonRetry : events.m_OnMissonNextLevel).Invoke();
        Host.Frame();
        Assert.Empty(Heard);

        // A new request shows that the event empties the queue without stopping it.
        KRaycastCommand.Raycast(2, Vector3.Zero, East, 10f, Physics.AllLayers, 1, Note("b"));
        Host.Frame();
        Assert.Equal(["b 2 East 4.5"], Heard);
    }

    [Fact]
    public void TwoHundredRequestsInOneFrame_EachGetsExactlyOneCallbackWithItsOwnHit()
    {
        // The id doubles as the index into both arrays, so a request served twice shows as a count
        // of 2 and a lost one as 0.
        var got = new int[200];
        var hits = new string?[200];
        Action<int, RaycastHit[]> callback = (id, h) =>
        {
            got[id]++;
            hits[id] = h[0].Collider?.Name;
        };
        for (var i = 0; i < 200; i++)
        {
            // Neighbouring requests differ in direction, so a hit handed to the wrong neighbour
            // gives a wrong wall name. For example, 4 % 3 = 1 must see North and 5 % 3 = 2 must
            // see West.
            KRaycastCommand.Raycast(i, Vector3.Zero, (i % 3) switch { 0 => East, 1 => North, _ => -East }, 10f, Physics.AllLayers, 1, callback);
        }

        Host.Frame();

        Assert.All(got, n => Assert.Equal(1, n));
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal((i % 3) switch { 0 => "East", 1 => "North", _ => "West" }, hits[i]);
        }
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void ARequestMadeInsideACallback_WaitsForTheNextBatch_WithItsOwnRay()
    {
        var b = Note("b");
        Action<int, RaycastHit[]> a = (id, hits) =>
        {
            Heard.Add($"a {id} {hits[0].Collider?.Name}");
            KRaycastCommand.Raycast(7, Vector3.Zero, North, 10f, Physics.AllLayers, 1, b);
        };
        KRaycastCommand.Raycast(1, Vector3.Zero, East, 10f, Physics.AllLayers, 1, a);
        // This request follows a in the same batch, so a's inner request arrives while the batch
        // is still being worked through. It must not disturb this ray, which still has to read
        // West at 2.5.
        KRaycastCommand.Raycast(2, Vector3.Zero, -East, 10f, Physics.AllLayers, 1, Note("c"));

        Host.Frame();
        Assert.Equal(["a 1 East", "c 2 West 2.5"], Heard);
        // The one left is the inner request. Setting the count to zero after the callbacks would
        // lose it.
        Assert.Equal(1, Queue.mRaycastCount);

        Host.Frame();
        Assert.Equal(["a 1 East", "c 2 West 2.5", "b 7 North 7.5"], Heard);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void ACallbackThatThrows_IsLogged_AndTheOthersAreStillServed()
    {
        // The throwing callback comes first in the queue, so b is heard only if the exception does
        // not end the batch.
        KRaycastCommand.Raycast(1, Vector3.Zero, East, 10f, Physics.AllLayers, 1, (_, _) => throw new InvalidOperationException("boom"));
        KRaycastCommand.Raycast(2, Vector3.Zero, North, 10f, Physics.AllLayers, 1, Note("b"));
        Host.Frame();
        Assert.Equal(["b 2 North 7.5"], Heard);
        Assert.Single(Logged.Sink.Entries, e => e.Exception is InvalidOperationException);
    }

    [Fact]
    public void ANonFiniteRay_IsRefusedWithAClearError_AndTheRestIsServed()
    {
        KRaycastCommand.Raycast(1, new Vector3(float.NaN, 0f, 0f), East, 10f, Physics.AllLayers, 1, Note("a"));
        KRaycastCommand.Raycast(2, Vector3.Zero, North, float.NaN, Physics.AllLayers, 1, Note("a"));
        KRaycastCommand.Raycast(3, Vector3.Zero, North, 10f, Physics.AllLayers, 1, Note("b"));
        Host.Frame();
        Assert.Equal(["b 3 North 7.5"], Heard);
        Assert.Equal(2, Logged.Errors.Count);
        // Compares the start of the message, which leaves room for details after the fixed text.
        Assert.All(Logged.Errors, e => Assert.StartsWith(KRaycastCommand.c_NotFiniteMessage, e));
    }

    [Fact]
    public void TheQueueSetsTheTriggerSwitch_ADuplicateLeavesItAlone_AndWithoutAQueueARequestIsDroppedWithOneError()
    {
        var trigger = new SceneObject("Trigger");
        // Stands between the origin and the East wall. A ray that counted triggers would stop at
        // 1.5 instead of 4.5.
        trigger.Transform.Position = new Vector3(2f, 0f, 0f);
        trigger.AddComponent<BoxCollider>().IsTrigger = true;
        Host.Frame();
        Assert.False(Physics.QueriesHitTriggers);
        KRaycastCommand.Raycast(1, Vector3.Zero, East, 10f, Physics.AllLayers, 1, Note("a"));

        var duplicate = new SceneObject("Second queue");
        duplicate.SetActive(false);
        // Set before activation, so a duplicate that applied its own setting on waking would turn
        // the switch on and fail the check below.
        duplicate.AddComponent<KRaycastCommand>().m_HitTrigger = true;
        duplicate.SetActive(true);
        Host.Frame();
        Assert.False(Physics.QueriesHitTriggers);
        Assert.Equal(["a 1 East 4.5"], Heard);
        Assert.Equal([KSingleTone.c_DuplicateMessage + "Second queue"], Logged.Errors);

        Logged.Clear();
        // Takes the queue away at once, so the request on the next line already finds none.
        EngineObject.DestroyImmediate(Queue.SceneObject);
        KRaycastCommand.Raycast(2, Vector3.Zero, East, 10f, Physics.AllLayers, 1, Note("b"));
        Host.Frame();
        Assert.Equal(["a 1 East 4.5"], Heard);
        Assert.Equal([KRaycastCommand.c_NoQueueMessage], Logged.Errors);
    }

    [Fact]
    public void TheDemo_CastsAlongItsForwardEveryFrame_TurnsItsParent_AndLogsWhatItHits()
    {
        var parent = new SceneObject("Turntable");
        var demo = new SceneObject("Demo");
        demo.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        // A yaw of 90 degrees turns forward from +z to +x, towards the East wall. The angle is
        // local, so turning the parent carries the ray round with it.
        demo.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var example = demo.AddComponent<KRaycastJobExample>();
        example.m_Speedrotate = 90f;
        Host.Frame();
        Assert.Same(parent.Transform, example.mParent);
        Assert.Equal(2, Logged.Count(KRaycastJobExample.c_HitMessage + "East"));

        // A quarter turn a frame: south, where nothing stands, then west.
        Host.Frame();
        // Still the two entries of the first frame, so the ray to the south logged nothing, not
        // even a miss.
        Assert.Equal(2, Logged.Sink.Entries.Count);
        Host.Frame();
        Assert.Equal(1, Logged.Count(KRaycastJobExample.c_HitMessage + "West"));
        Assert.Empty(Logged.Errors);
    }
}
