/*
 * Steps a host by fixed frames and checks which virtual camera the brain takes as its leader and
 * how it moves its own object towards it. The enabled camera with the highest priority leads, and
 * the first leader is cut to, while a later change blends over the brain's default time. Tests
 * change priorities, enabled states or positions between frames, and the brain's state is read
 * only after a frame has run. The Virtual and Brain helpers create scene objects, so they need a
 * host that already exists.
 */
using Quorvex.Engine.Cameras;
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Tests.Cameras;

public class CameraBrainTests
{
    /// <summary>
    /// A quarter second is exact in binary, so four steps add up to exactly one second and the
    /// tests can check the very frame on which a blend ends.
    /// </summary>
    private const float Step = 0.25f;

    /// <summary>
    /// A field of view of zero means that the camera sets none, and the brain then keeps the value
    /// it has.
    /// </summary>
    private static VirtualCamera Virtual(string name, Vector3 position, int priority, float fieldOfView = 0f)
    {
        var camera = new SceneObject(name).AddComponent<VirtualCamera>();
        camera.Transform.Position = position;
        camera.Priority = priority;
        camera.FieldOfView = fieldOfView;
        return camera;
    }

    private static CameraBrain Brain(float blendSeconds)
    {
        var brain = new SceneObject("Main Camera").AddComponent<CameraBrain>();
        brain.DefaultBlendSeconds = blendSeconds;
        return brain;
    }

    [Fact]
    public void The_first_leader_is_cut_to_and_followed_as_it_moves()
    {
        using var host = new EngineHost();
        var brain = Brain(2f);
        var a = Virtual("a", new Vector3(1f, 2f, 3f), 10);
        a.Transform.Rotation = MathX.FromEuler(0f, 90f, 0f);
        host.Frame(Step);
        Assert.Same(a, brain.LiveCamera);
        // The brain has a blend time of two seconds, yet the first leader is taken at once because
        // there is no earlier leader to blend from.
        Assert.False(brain.IsBlending);
        Assert.Equal(a.Transform.Position, brain.Transform.Position);
        Assert.Equal(a.Transform.Rotation, brain.Transform.Rotation);
        a.Transform.Position = new Vector3(5f, 0f, 0f);
        host.Frame(Step);
        Assert.Equal(new Vector3(5f, 0f, 0f), brain.Transform.Position);
    }

    [Fact]
    public void Without_an_enabled_virtual_camera_the_camera_stays_where_it_is()
    {
        using var host = new EngineHost();
        var brain = Brain(1f);
        brain.Transform.Position = new Vector3(0f, 9f, 0f);
        var a = Virtual("a", Vector3.Zero, 10);
        a.Enabled = false;
        host.Frames(3, Step);
        // The disabled camera sits at the origin, so any pull from it would show as a move away
        // from (0, 9, 0).
        Assert.Null(brain.LiveCamera);
        Assert.Equal(new Vector3(0f, 9f, 0f), brain.Transform.Position);
    }

    // Blend time, then the seconds after the switch at which the camera is checked, and whether it has arrived.
    [Theory]
    [InlineData(2f, 1.75f, false)]
    [InlineData(2f, 2f, true)]
    [InlineData(0.5f, 0.25f, false)]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0f, 0f, true)]
    public void A_change_of_leader_blends_over_the_default_blend_time(float blendSeconds, float afterSeconds, bool arrived)
    {
        using var host = new EngineHost();
        var brain = Brain(blendSeconds);
        Virtual("a", Vector3.Zero, 10);
        var b = Virtual("b", new Vector3(10f, 0f, 0f), 0);
        host.Frame(Step);

        b.Priority = 20;
        host.Frame(Step);
        Assert.Same(b, brain.LiveCamera);
        // The frame that notices the new leader starts the blend at zero elapsed time, so the
        // camera is still at 0; only a zero blend time puts it on the target in that same frame.
        Assert.Equal(blendSeconds == 0f ? 10f : 0f, brain.Transform.Position.X);
        // For a two-second blend, 1.75 seconds is 7 more frames and still under way, while 2
        // seconds is 8 frames and must have arrived.
        host.Frames((int)(afterSeconds / Step), Step);
        Assert.Equal(!arrived, brain.IsBlending);
        if (arrived)
        {
            Assert.Equal(b.Transform.Position, brain.Transform.Position);
        }
        else
        {
            Assert.InRange(brain.Transform.Position.X, 0.01f, 9.99f);
        }
    }

    [Fact]
    public void The_blend_time_is_read_when_a_blend_begins_and_can_change_at_run_time()
    {
        using var host = new EngineHost();
        var brain = Brain(1f);
        var a = Virtual("a", Vector3.Zero, 10);
        var b = Virtual("b", Vector3.UnitX, 5);
        host.Frame(Step);
        b.Priority = 11;
        host.Frame(Step);
        // The blend under way must keep its one second. Three more frames bring it to 0.75 seconds
        // and the fourth ends it; reading the new zero at once would have ended it early.
        brain.DefaultBlendSeconds = 0f;
        host.Frames(3, Step);
        Assert.True(brain.IsBlending);
        host.Frame(Step);
        Assert.False(brain.IsBlending);

        // Priority 12 beats 11 and begins a new blend, which now reads the zero and cuts within
        // one frame.
        a.Priority = 12;
        host.Frame(Step);
        Assert.Equal(Vector3.Zero, brain.Transform.Position);
    }

    [Fact]
    public void A_blend_follows_the_moving_target_and_ends_on_it()
    {
        using var host = new EngineHost();
        var brain = Brain(1f);
        Virtual("a", Vector3.Zero, 10);
        var b = Virtual("b", new Vector3(0f, 0f, 10f), 1);
        host.Frame(Step);
        b.Priority = 30;
        host.Frame(Step);
        for (var i = 0; i < 4; i++)
        {
            // The target moves before each of the four blend frames, so ending at X = 4 shows that
            // the blend aims at its current position and not at the one it had when the blend
            // began.
            b.Transform.Position += new Vector3(1f, 0f, 0f);
            host.Frame(Step);
        }
        Assert.False(brain.IsBlending);
        Assert.Equal(new Vector3(4f, 0f, 10f), brain.Transform.Position);
    }

    [Fact]
    public void A_new_leader_during_a_blend_blends_from_where_the_camera_is()
    {
        using var host = new EngineHost();
        var brain = Brain(1f);
        var a = Virtual("a", Vector3.Zero, 10);
        var b = Virtual("b", new Vector3(8f, 0f, 0f), 1);
        host.Frame(Step);
        b.Priority = 20;
        // One frame starts the blend and two advance it, so the camera is half a second into a
        // one-second blend.
        host.Frames(3, Step);
        var midway = brain.Transform.Position;
        Assert.InRange(midway.X, 1f, 7f);

        a.Priority = 30;
        host.Frame(Step);
        Assert.Same(a, brain.LiveCamera);
        // The frame of the takeover must not move the camera. Blending from the position of b
        // instead would make it jump to X = 8.
        Assert.Equal(midway, brain.Transform.Position);
        host.Frames(4, Step);
        Assert.Equal(Vector3.Zero, brain.Transform.Position);
    }

    [Fact]
    public void Ties_go_to_the_camera_most_recently_given_its_priority()
    {
        using var host = new EngineHost();
        var brain = Brain(0f);
        var a = Virtual("a", Vector3.UnitX, 10);
        var b = Virtual("b", Vector3.UnitY, 10);
        host.Frame(Step);
        // Both have priority 10, and b was given it last.
        Assert.Same(b, brain.LiveCamera);

        b.Priority = 0;
        host.Frame(Step);
        Assert.Same(a, brain.LiveCamera);
        // Setting the priority back to 10 counts as newly given, which puts b ahead of a again.
        b.Priority = 10;
        host.Frame(Step);
        Assert.Same(b, brain.LiveCamera);

        // Enabling again also renews a camera's place among equals, without any change to its
        // priority.
        a.Enabled = false;
        a.Enabled = true;
        host.Frame(Step);
        Assert.Same(a, brain.LiveCamera);
    }

    [Fact]
    public void Disabled_and_destroyed_cameras_drop_out()
    {
        using var host = new EngineHost();
        var brain = Brain(0f);
        var low = Virtual("low", Vector3.UnitX, 1);
        var high = Virtual("high", Vector3.UnitY, 50);
        host.Frame(Step);
        Assert.Same(high, brain.LiveCamera);
        high.SceneObject.SetActive(false);
        host.Frame(Step);
        Assert.Same(low, brain.LiveCamera);
        // Bringing the high camera back first lets it lead again, so the destruction below hits
        // the leader and not a camera already out of use.
        high.SceneObject.SetActive(true);
        host.Frame(Step);
        EngineObject.Destroy(high.SceneObject);
        host.Frames(2, Step);
        Assert.Same(low, brain.LiveCamera);
        Assert.Equal(Vector3.UnitX, brain.Transform.Position);
    }

    [Fact]
    public void The_field_of_view_blends_when_both_cameras_set_one_and_is_kept_otherwise()
    {
        using var host = new EngineHost();
        var brain = Brain(1f);
        Virtual("wide", Vector3.Zero, 10, fieldOfView: 80f);
        var narrow = Virtual("narrow", Vector3.Zero, 0, fieldOfView: 40f);
        var plain = Virtual("plain", Vector3.Zero, 0);
        host.Frame(Step);
        Assert.Equal(80f, brain.FieldOfView);
        narrow.Priority = 20;
        // Half a second into the blend the value must lie strictly between 80 and 40; the two
        // frames after that complete the second.
        host.Frames(3, Step);
        Assert.InRange(brain.FieldOfView, 40.01f, 79.99f);
        host.Frames(2, Step);
        Assert.Equal(40f, brain.FieldOfView);
        // The plain camera takes over the position but sets no field of view, so 40 must survive
        // its entire blend.
        plain.Priority = 30;
        host.Frames(5, Step);
        Assert.Equal(40f, brain.FieldOfView);
    }

    [Fact]
    public void The_camera_on_the_brains_object_gets_the_blended_field_of_view()
    {
        using var host = new EngineHost();
        var main = new SceneObject("Main Camera");
        var lens = main.AddComponent<Camera>();
        lens.FieldOfView = 60f;
        var brain = main.AddComponent<CameraBrain>();
        brain.DefaultBlendSeconds = 1f;
        Virtual("plain", Vector3.Zero, 10);
        var zoom = Virtual("zoom", Vector3.Zero, 0, fieldOfView: 30f);
        host.Frame(Step);
        // The leader sets no field of view, so the lens keeps its own 60.
        Assert.Equal(60f, lens.FieldOfView);
        zoom.Priority = 20;
        host.Frames(3, Step);
        // The blend starts from the lens's 60, although the previous leader set none, and halfway
        // to 30 that gives 45.
        Assert.Equal(45f, lens.FieldOfView, 3);
        host.Frames(2, Step);
        Assert.Equal(30f, lens.FieldOfView);
        Assert.Equal(30f, brain.FieldOfView);
    }
}
