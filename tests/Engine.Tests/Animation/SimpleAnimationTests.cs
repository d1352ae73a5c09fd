/*
 * Checks SimpleAnimation, which plays clips on an object without a controller. Door builds a
 * player with one clip that ends and one that loops, and the tests start them by name, step the
 * host and read the panel's position. The last test starts nothing itself and relies on the
 * default clip of an instantiated copy.
 */
using Quorvex.Engine.Animation;
using static Quorvex.Engine.Tests.Animation.AnimationTestKit;

namespace Quorvex.Engine.Tests.Animation;

public class SimpleAnimationTests
{
    private static SimpleAnimation Door(out Transform panel)
    {
        var root = new SceneObject("Door");
        var child = new SceneObject("Body");
        child.Transform.SetParent(root.Transform, false);
        panel = child.Transform;
        var player = root.AddComponent<SimpleAnimation>();
        var spin = Move("Spin", Vector3.Zero, Vector3.UnitY);
        // Looping is a setting of the clip here, as there is no animator state to carry it.
        spin.Loop = true;
        // Open has to stay first, because a test adds its event through Clips[0].
        player.Clips = [Move("Open", Vector3.Zero, new Vector3(2, 0, 0)), spin];
        return player;
    }

    [Fact]
    public void PlayByName_PlaysOnceAndHoldsTheLastPose()
    {
        using var host = new EngineHost();
        var door = Door(out var panel);
        var recorder = door.SceneObject.AddComponent<EventRecorder>();
        // Placed at the very end of the clip, so it also shows that stopping there does not
        // swallow the last event.
        door.Clips[0].Events.Add(new AnimationEvent { TimeSeconds = 1f, FunctionName = "OnMark" });

        Assert.True(door.Play("Open"));
        host.Frame(0.25f);
        Assert.True(door.IsPlayingClip("Open"));
        Assert.Equal(0.5f, panel.LocalPosition.X, 4);

        // Brings the total to 1.75 s, well past the 1 s clip: the pose must stay at its end and
        // the event must not be sent again.
        host.Frames(6, 0.25f);
        Assert.False(door.IsPlaying);
        Assert.Equal(2f, panel.LocalPosition.X, 4);
        Assert.Equal(["Mark"], recorder.Calls);
    }

    [Fact]
    public void LoopingClip_RepeatsAndUnknownNameWarnsAndChangesNothing()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var host = new EngineHost();
            var door = Door(out var panel);
            door.Play("Spin");
            // 1.25 s of a 1 s loop wraps to 0.25 s, hence Y = 0.25.
            host.Frames(5, 0.25f);
            Assert.True(door.IsPlayingClip("Spin"));
            Assert.Equal(0.25f, panel.LocalPosition.Y, 4);

            Assert.False(door.Play("Close"));
            host.Frame(0.25f);
            Assert.True(door.IsPlayingClip("Spin"));
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("no animation clip named 'Close'", StringComparison.Ordinal));

            door.Stop();
            host.Frame(0.25f);
            // The failed Play left Spin running, so the frame after it brought Y to 0.5. Stop
            // keeps that pose: another frame neither advances it nor resets it.
            Assert.Equal(0.5f, panel.LocalPosition.Y, 4);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void DefaultClip_PlaysWhenFirstEnabled()
    {
        using var host = new EngineHost();
        // The detached pair serves as a template. The copy made by Instantiate is what the host
        // runs, and it needs its own Body child for the clip to move.
        var root = SceneObject.CreateDetached("Pickup");
        var child = SceneObject.CreateDetached("Body");
        child.Transform.SetParent(root.Transform, false);
        var player = root.AddComponent<SimpleAnimation>();
        player.DefaultClip = Move("Bob", Vector3.Zero, Vector3.UnitY);
        var placed = EngineObject.Instantiate(root);
        // No call to Play comes before this: the default clip has to start by itself, and two
        // frames bring it to 0.5 s.
        host.Frames(2, 0.25f);

        var clone = placed.GetComponent<SimpleAnimation>()!;
        Assert.True(clone.IsPlayingClip("Bob"));
        Assert.Equal(0.5f, placed.Transform.Find("Body")!.LocalPosition.Y, 4);
    }
}
