/*
 * Pins down the life of a tween: start, delay, loops, pause, restart, completion, killing and the
 * loss of its target. Most tests animate a float in a Box through Linear, so a value is start +
 * (end - start) * elapsed / duration and can be worked out by hand. Callbacks append to Box.Calls
 * or bump a counter, which shows both order and number of calls. Every test creates an EngineHost
 * before its tweens and moves time on by running frames, mostly of 0.25 s, a step that binary
 * floats hold exactly.
 */
using Quorvex.Engine.Tweening;

namespace Quorvex.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// A class and not a struct, so that the tween's getter and setter lambdas and the test all see
    /// the same Value.
    /// </summary>
    private sealed class Box
    {
        public float Value;
        public readonly List<string> Calls = [];
    }

    /// <summary>
    /// The tween knows only the two lambdas, not the box. It therefore has no target whose
    /// destruction could stop it unless a test calls SetTarget.
    /// </summary>
    private static Tweener<float> Linear(Box box, float end, float duration)
        => Tweens.To(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void A_tween_reaches_its_end_exactly_calls_back_once_and_is_auto_killed()
    {
        using var host = new EngineHost();
        var box = new Box { Value = 2f };
        var tween = Linear(box, 5f, 1f)
            .OnStart(() => box.Calls.Add("start"))
            .OnComplete(() => box.Calls.Add("complete"));
        Assert.True(tween.IsPlaying);

        // A quarter of the way from 2 to 5 is 2 + 3 * 0.25 = 2.75.
        host.Frame(0.25f);
        Assert.Equal(2.75f, box.Value, 5);
        host.Frames(3, 0.25f);
        Assert.Equal(5f, box.Value);
        Assert.Equal(["start", "complete"], box.Calls);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsPlaying);

        // Overwriting the value shows that the finished tween no longer writes: a tween still
        // running would put 5 back.
        box.Value = 100f;
        host.Frames(5, 0.25f);
        Assert.Equal(100f, box.Value);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_killed_tween_stops_changing_its_target_and_calls_nothing_more()
    {
        using var host = new EngineHost();
        var box = new Box();
        var tween = Linear(box, 10f, 1f).OnUpdate(() => box.Calls.Add("update")).OnComplete(() => box.Calls.Add("complete"));
        host.Frames(2, 0.25f);
        tween.Kill();
        var at = box.Value;
        host.Frames(4, 0.25f);
        Assert.Equal(at, box.Value);
        Assert.Equal(["update", "update"], box.Calls);
        Assert.False(tween.IsActive);

        // A killed tween cannot be revived. Play and Restart are accepted without an exception but
        // must not touch the value.
        tween.Play();
        tween.Restart();
        host.Frame(0.25f);
        Assert.Equal(at, box.Value);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_first()
    {
        using var host = new EngineHost();
        var box = new Box();
        var tween = Linear(box, 10f, 1f).OnComplete(() => box.Calls.Add("complete"));
        host.Frame(0.25f);
        // Only a quarter has been played, so both the value 10 and the complete callback come from
        // this call and not from a frame.
        tween.Kill(complete: true);
        Assert.Equal(10f, box.Value);
        Assert.Equal(["complete"], box.Calls);
    }

    [Fact]
    public void The_delay_waits_and_the_start_value_is_read_when_it_ends()
    {
        using var host = new EngineHost();
        var box = new Box();
        var tween = Linear(box, 10f, 1f).SetDelay(0.5f).OnStart(() => box.Calls.Add($"start@{box.Value}"));
        host.Frame(0.25f);
        Assert.Equal(0f, box.Value);
        // Changed while the delay still runs. The second frame uses up the 0.5 s delay exactly, so
        // the start value is read as 6 with no play time left over.
        box.Value = 6f;
        host.Frame(0.25f);
        Assert.Equal(["start@6"], box.Calls);
        host.Frames(2, 0.25f);
        // Half of the way from 6 to 10 is 8. Had the start been read at creation, the result would
        // be 5.
        Assert.Equal(8f, box.Value, 5);
        Assert.Equal(6f, tween.StartValue);
    }

    /// <summary>
    /// The given 2 is an offset: 3 + 2 = 5. Once the tween has started, EndValue reports the
    /// absolute end and not the offset.
    /// </summary>
    [Fact]
    public void Relative_mode_moves_by_the_end_value()
    {
        using var host = new EngineHost();
        var box = new Box { Value = 3f };
        var tween = Linear(box, 2f, 1f).SetRelative();
        host.Frame(1f / 3f);
        host.Frames(2, 1f / 3f);
        Assert.Equal(5f, box.Value, 5);
        Assert.Equal(5f, tween.EndValue, 5);
    }

    // Linear 0 -> 10 over 1 s, three loops.
    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 5f)]
    [InlineData(LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(LoopType.Restart, 2.75f, 7.5f)]
    [InlineData(LoopType.Restart, 3.5f, 10f)]
    [InlineData(LoopType.Yoyo, 0.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 2.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 3.5f, 10f)]
    public void Loops_restart_or_go_back_and_forth(LoopType type, float atSeconds, float expected)
    {
        // At 1.25 s one loop is done and the second is a quarter through: Restart gives 2.5, while
        // Yoyo runs back from 10 and gives 7.5. At 2.25 s Yoyo is going forward again, hence 2.5.
        // At 3.5 s the three loops are over, and an odd number of Yoyo loops ends at 10.
        using var host = new EngineHost();
        var box = new Box();
        var steps = 0;
        var tween = Linear(box, 10f, 1f).SetLoops(3, type).OnStepComplete(() => steps++);
        host.RunSeconds(atSeconds, 0.25f);
        Assert.Equal(expected, box.Value, 4);
        // The cast drops the unfinished loop, so 2.75 s counts 2 steps, and Math.Min stops the
        // count at the three loops that exist.
        Assert.Equal(Math.Min(3, (int)atSeconds), steps);
        Assert.Equal(atSeconds < 3f, tween.IsActive);
    }

    [Fact]
    public void A_frame_longer_than_several_loops_ends_each_of_them()
    {
        using var host = new EngineHost();
        var box = new Box();
        var steps = 0;
        Linear(box, 10f, 0.1f).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++);
        // 0.25 s over loops of 0.1 s is two whole loops and half of a third. The third runs
        // forward again, so the value is 5, and the step callback must have run once per finished
        // loop within this single frame.
        host.Frame(0.25f);
        Assert.Equal(2, steps);
        Assert.Equal(5f, box.Value, 3);
    }

    [Fact]
    public void Endless_loops_never_complete_and_complete_leaves_them_alone()
    {
        using var host = new EngineHost();
        var box = new Box();
        var completed = false;
        var tween = Linear(box, 1f, 0.5f).SetLoops(-1).OnComplete(() => completed = true);
        // 20 s are exactly 40 loops of 0.5 s, so the next 0.25 s frame ends in the middle of a
        // loop at 0.5. That value shows that Complete, which has no last loop to jump to, left the
        // position alone.
        host.RunSeconds(20f, 0.25f);
        tween.Complete();
        host.Frame(0.25f);
        Assert.False(completed);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0.5f, box.Value, 5);
    }

    [Fact]
    public void Restart_rewinds_to_the_start_values_captured_at_first_play()
    {
        using var host = new EngineHost();
        var box = new Box { Value = 1f };
        // Auto-kill is off because a tween that was killed at its end could not be restarted.
        var tween = Linear(box, 9f, 1f).SetAutoKill(false);
        host.RunSeconds(1f, 0.25f);
        Assert.Equal(9f, box.Value);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);

        // The stray 50 must be ignored: Restart writes the captured start value 1 at once, before
        // any frame runs, and halfway to 9 is then 5.
        box.Value = 50f;
        tween.Restart();
        Assert.Equal(1f, box.Value);
        Assert.True(tween.IsPlaying);
        host.Frames(2, 0.25f);
        Assert.Equal(5f, box.Value, 5);
    }

    [Fact]
    public void Restart_waits_the_delay_again_and_calls_start_again()
    {
        using var host = new EngineHost();
        var box = new Box();
        var starts = 0;
        var tween = Linear(box, 4f, 1f).SetDelay(0.5f).SetAutoKill(false).OnStart(() => starts++);
        // 1.25 s cover the 0.5 s delay and 0.75 s of play, so the first start callback has already
        // run.
        host.RunSeconds(1.25f, 0.25f);
        tween.Restart();
        // Still inside the repeated delay: the value rests at the start and no second start is
        // reported yet.
        host.Frame(0.25f);
        Assert.Equal(0f, box.Value);
        Assert.Equal(1, starts);
        // 0.75 s since the restart less the 0.5 s delay leaves 0.25 s of play, which is 4 * 0.25 =
        // 1.
        host.Frames(2, 0.25f);
        Assert.Equal(1f, box.Value, 5);
        Assert.Equal(2, starts);
    }

    [Fact]
    public void Pause_holds_play_resumes_and_rewind_goes_back_paused()
    {
        using var host = new EngineHost();
        var box = new Box();
        var tween = Linear(box, 10f, 1f);
        host.Frame(0.25f);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        // A whole second passes while paused. If that time counted, the tween would have finished
        // instead of resuming from 2.5.
        host.Frames(4, 0.25f);
        Assert.Equal(2.5f, box.Value, 5);
        tween.Play();
        host.Frame(0.25f);
        Assert.Equal(5f, box.Value, 5);

        tween.Rewind();
        Assert.Equal(0f, box.Value);
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
        host.Frame(0.25f);
        Assert.Equal(0f, box.Value);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_a_kept_tween_stays_active()
    {
        using var host = new EngineHost();
        var box = new Box();
        var tween = Linear(box, 10f, 1f).SetLoops(2, LoopType.Yoyo).SetAutoKill(false)
            .OnStepComplete(() => box.Calls.Add("step"))
            .OnComplete(() => box.Calls.Add("complete"));
        host.Frame(0.25f);
        // Two Yoyo loops go out and back, so the end is the start value 0 and not 10. No loop had
        // finished by then, so Complete itself has to report both steps before the complete
        // callback.
        tween.Complete();
        Assert.Equal(0f, box.Value);
        Assert.Equal(["step", "step", "complete"], box.Calls);
        Assert.True(tween.IsActive);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_tween_made_paused_does_not_start_until_played()
    {
        using var host = new EngineHost();
        var box = new Box();
        var tween = Linear(box, 10f, 1f);
        tween.Pause();
        host.Frames(3, 0.25f);
        Assert.Equal(0f, box.Value);
        tween.Play();
        host.Frame(0.25f);
        Assert.Equal(2.5f, box.Value, 5);
    }

    /// <summary>
    /// Losing the target counts neither as completion nor as an error, so the callback stays silent
    /// and nothing above Info level is logged.
    /// </summary>
    [Fact]
    public void A_destroyed_target_stops_the_tween_silently()
    {
        using var host = new EngineHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var obj = new SceneObject("mover");
            var completed = false;
            var tween = obj.Transform.TweenPosition(new Vector3(10f, 0f, 0f), 1f).OnComplete(() => completed = true);
            host.Frame(0.25f);
            EngineObject.DestroyImmediate(obj);
            // Two seconds, well past the 1 s duration, so a tween that had survived would have
            // completed by now.
            host.Frames(8, 0.25f);
            Assert.False(tween.IsActive);
            Assert.False(completed);
            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        }
        finally
        {
            // Log is static, so a sink left behind after a failed assertion would go on collecting
            // from later tests.
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_getter_setter_tween_stops_when_the_target_it_was_given_is_destroyed()
    {
        using var host = new EngineHost();
        var owner = new SceneObject("owner");
        var box = new Box();
        // The lambdas reach only the box, so SetTarget is what ties the tween's life to the owner.
        var tween = Linear(box, 10f, 1f).SetTarget(owner);
        host.Frame(0.25f);
        EngineObject.Destroy(owner);
        host.Frame(0.25f);
        // Read after a frame has handled the Destroy. Whether the tween still moves during that
        // frame is left open; from here on it must not.
        var after = box.Value;
        host.Frame(0.25f);
        Assert.Equal(after, box.Value);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// A paused tween does not advance, so it has to be checked for a lost target all the same, or
    /// it would stay in the active count.
    /// </summary>
    [Fact]
    public void A_paused_tween_is_dropped_once_its_target_is_destroyed()
    {
        using var host = new EngineHost();
        var obj = new SceneObject("paused");
        var tween = obj.Transform.TweenScale(2f, 1f);
        tween.Pause();
        host.Frame(0.25f);
        EngineObject.DestroyImmediate(obj);
        host.Frame(0.25f);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_are_made_on_the_main_thread_only()
    {
        using var host = new EngineHost();
        Exception? error = null;
        // The exception is caught on the worker, since an unhandled one there would end the test
        // process. Join makes sure error is set before it is read.
        var worker = new Thread(() => error = Record.Exception(() => Tweens.Sequence()));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void Killing_by_target_kills_only_that_targets_tweens()
    {
        using var host = new EngineHost();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.TweenPosition(Vector3.One, 1f);
        a.TweenScale(2f, 1f);
        var other = b.TweenPosition(Vector3.One, 1f);
        var sequence = Tweens.Sequence().SetTarget(a);

        Assert.True(Tweens.IsTweening(a));
        // The two tweens and the sequence that names a as its target make 3. No frame has run
        // before the kill, so a is still at zero afterwards.
        Assert.Equal(3, a.KillTweens());
        Assert.False(Tweens.IsTweening(a));
        Assert.False(sequence.IsActive);
        Assert.True(other.IsActive);
        host.Frames(2, 0.25f);
        Assert.Equal(Vector3.Zero, a.Position);
        Assert.NotEqual(Vector3.Zero, b.Position);
    }

    [Fact]
    public void A_tween_that_throws_is_logged_and_killed_and_the_others_go_on()
    {
        using var host = new EngineHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var box = new Box();
            var bad = Linear(new Box(), 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
            var good = Linear(box, 1f, 1f);
            host.Frames(2, 0.25f);
            Assert.False(bad.IsActive);
            Assert.True(good.IsActive);
            Assert.Equal(0.5f, box.Value, 5);
            // Exactly one entry after two frames shows that the failing tween was not run again in
            // the second.
            Assert.Single(log.Entries, e => e.Message.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_tween_made_inside_a_callback_starts_on_the_next_step()
    {
        using var host = new EngineHost();
        var box = new Box();
        var second = new Box();
        // The outer tween completes during the first frame, while tweens are being advanced. The
        // inner one must get no time from that frame; the next 0.25 s is half of its 0.5 s.
        Linear(box, 1f, 0.25f).OnComplete(() => Linear(second, 1f, 0.5f));
        host.Frame(0.25f);
        Assert.Equal(0f, second.Value);
        host.Frame(0.25f);
        Assert.Equal(0.5f, second.Value, 5);
    }

    [Fact]
    public void Timing_cannot_change_once_playing()
    {
        using var host = new EngineHost();
        var tween = Linear(new Box(), 1f, 1f);
        // One frame is enough to set the tween playing and lock its timing. The two range checks
        // below use new tweens, so they fail because of the argument and not because of the state.
        host.Frame(0.1f);
        Assert.Throws<InvalidOperationException>(() => tween.SetDelay(1f));
        Assert.Throws<InvalidOperationException>(() => tween.SetLoops(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Linear(new Box(), 1f, 1f).SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Linear(new Box(), 1f, -1f));
    }

    [Fact]
    public void Zero_duration_tweens_land_on_their_end_in_the_next_step()
    {
        using var host = new EngineHost();
        var box = new Box();
        var done = false;
        Linear(box, 7f, 0f).OnComplete(() => done = true);
        // No time passes at all, and elapsed over duration would be 0 / 0, yet the step must still
        // write the end value and complete.
        host.Frame(0f);
        Assert.Equal(7f, box.Value);
        Assert.True(done);
    }

    [Fact]
    public void Vector_and_colour_tweens_blend_each_component()
    {
        using var host = new EngineHost();
        var v2 = Vector2.Zero;
        var v4 = Vector4.Zero;
        var color = Color.Black;
        Tweens.To(() => v2, v => v2 = v, new Vector2(2f, 4f), 1f).SetEase(Ease.Linear);
        Tweens.To(() => v4, v => v4 = v, new Vector4(4f), 1f).SetEase(Ease.Linear);
        // Black is opaque, so alpha runs from 1 to 0 and is 0.5 halfway, along with red 0.5 and
        // green 0.25.
        Tweens.To(() => color, c => color = c, new Color(1f, 0.5f, 0f, 0f), 1f).SetEase(Ease.Linear);
        host.Frames(2, 0.25f);
        Assert.Equal(new Vector2(1f, 2f), v2);
        Assert.Equal(new Vector4(2f), v4);
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), color);
    }
}
