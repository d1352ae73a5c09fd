/*
 * Checks how sequences place tweens, intervals, callbacks and nested sequences on a timeline, and
 * how they loop, restart, end and refuse misuse. The timeline tests go through Run, which turns a
 * short script into a sequence and returns its events with their times; the others build sequences
 * directly. A sequence has to be built before the first frame that plays it. Many tests run a
 * frame of zero length first, so that items at time zero are seen at 0 and not at the end of the
 * first real frame.
 */
using Quorvex.Engine.Tweening;

namespace Quorvex.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// Builds a sequence from a small script and records "name@seconds" for every tween start and end
    /// and every callback. Steps: "A 1" append a 1 s tween named A; "+B 0.5" join; "@0.25 C 0.5" insert;
    /// "~0.5" append interval; "~@0.5 0.25" insert interval; "!X" append callback; "!@0.25 X" insert callback.
    /// </summary>
    private static List<string> Run(string script, float seconds)
    {
        using var host = new EngineHost();
        var events = new List<string>();
        var sequence = Tweens.Sequence();
        void Note(string name) => events.Add($"{name}@{sequence.ElapsedSeconds:0.###}");
        // Each tween animates a variable of its own, so overlapping items cannot affect one
        // another. The suffix ">" marks the start and "." the end.
        Tween Named(string name, string duration)
        {
            var value = 0f;
            // The invariant culture makes "0.5" parse the same on machines that use a decimal
            // comma.
            return Tweens.To(() => value, v => value = v, 1f, float.Parse(duration, System.Globalization.CultureInfo.InvariantCulture))
                .OnStart(() => Note(name + ">"))
                .OnComplete(() => Note(name + "."));
        }
        static float F(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var head = parts[0];
            switch (head[0])
            {
                case '+':
                    sequence.Join(Named(head[1..], parts[1]));
                    break;
                case '@':
                    sequence.Insert(F(head[1..]), Named(parts[1], parts[2]));
                    break;
                // Must stand before the plain '~' case, because cases are tried from top to bottom
                // and both begin with the same character.
                case '~' when head.StartsWith("~@", StringComparison.Ordinal):
                    sequence.InsertInterval(F(head[2..]), F(parts[1]));
                    break;
                case '~':
                    sequence.AppendInterval(F(head[1..]));
                    break;
                case '!' when head.StartsWith("!@", StringComparison.Ordinal):
                    var at = F(head[2..]);
                    var callbackName = parts[1];
                    sequence.InsertCallback(at, () => Note(callbackName));
                    break;
                case '!':
                    var name = head[1..];
                    sequence.AppendCallback(() => Note(name));
                    break;
                default:
                    sequence.Append(Named(head, parts[1]));
                    break;
            }
        }
        sequence.OnComplete(() => Note("end"));
        // Starts the sequence without moving time, which gives the first items the time 0.
        host.Frame(0f);
        // An eighth of a second is exact in binary and the scripts use multiples of it, so starts
        // and ends fall exactly on frames. For 3 s this makes 24 frames.
        var frames = (int)Math.Round(seconds / 0.125f);
        host.Frames(frames, 0.125f);
        return events;
    }

    /// <summary>
    /// An inserted interval pushes back what stands at or after its time: in the fourth row Y and A
    /// move from 0.5 to 0.75. Joined items start with the one before, and an append goes after the
    /// longest item so far, so C starts at 1 in the second row. A callback can lengthen the
    /// timeline too, as Z at 2 does.
    /// </summary>
    public static TheoryData<string, string> Timelines => new()
    {
        { "A 1; B 0.5; !C", "A>@0 A.@1 B>@1 B.@1.5 C@1.5 end@1.5" },
        { "A 1; +B 0.5; C 0.5", "A>@0 B>@0 B.@0.5 A.@1 C>@1 C.@1.5 end@1.5" },
        { "~0.5; A 0.5; @0.25 B 0.5; !@0.125 X", "X@0.125 B>@0.25 A>@0.5 B.@0.75 A.@1 end@1" },
        { "!X; ~0.5; !Y; A 0.25; ~@0.5 0.25", "X@0 Y@0.75 A>@0.75 A.@1 end@1" },
        { "+A 0.5; !@2 Z", "A>@0 A.@0.5 Z@2 end@2" },
        { "A 0.25; @0 B 0.25; +C 0.5", "A>@0 B>@0 C>@0 A.@0.25 B.@0.25 C.@0.5 end@0.5" },
    };

    /// <summary>
    /// Three seconds outlast the longest timeline, which is 2 s, so "end" is recorded for each
    /// script.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timelines))]
    public void Items_start_end_and_call_back_at_their_times(string script, string expected)
        => Assert.Equal(expected, string.Join(' ', Run(script, 3f)));

    [Fact]
    public void A_long_frame_still_passes_every_item_in_order()
    {
        using var host = new EngineHost();
        var order = new List<string>();
        var x = 0f;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 1f, 0.1f).OnComplete(() => order.Add($"A={x}")))
            .Append(Tweens.To(() => x, v => x = v, 3f, 0.1f).OnStart(() => order.Add($"B from {x}")))
            .AppendCallback(() => order.Add("C"));
        // One frame covers both tweens of 0.1 s. The first must still reach 1 before the second
        // reads its start value, or B would report another number.
        host.Frame(1f / 3f);
        Assert.Equal(["A=1", "B from 1", "C"], order);
        Assert.Equal(3f, x);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void The_last_item_ends_whatever_the_rounding_of_the_parts()
    {
        using var host = new EngineHost();
        var x = 0f;
        var ends = 0;
        var seq = Tweens.Sequence();
        for (var i = 1; i <= 7; i++)
        {
            var tween = Tweens.To(() => x, v => x = v, i, 0.1f);
            // Just the seventh tween counts its end. Seven times 0.1f does not add up to an exact
            // 0.7, which is where an end could be missed or doubled.
            seq.Append(i == 7 ? tween.OnComplete(() => ends++) : tween);
        }
        seq.AppendCallback(() => ends += 10).SetLoops(3);
        host.RunSeconds(2.5f, 0.05f);
        // Each loop adds 1 for the tween and 10 for the callback, so three loops give 33. They
        // take about 2.1 s of the 2.5 s run.
        Assert.Equal(33, ends);
        Assert.Equal(7f, x);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_nested_sequence_plays_inside_its_parent()
    {
        using var host = new EngineHost();
        var calls = new List<string>();
        // Declared ahead of the inner sequence because its callbacks read the outer time; they run
        // after the assignment below.
        Sequence? outer = null;
        var inner = Tweens.Sequence()
            .AppendCallback(() => calls.Add($"I@{outer!.ElapsedSeconds}"))
            .AppendInterval(0.25f)
            .AppendCallback(() => calls.Add($"J@{outer!.ElapsedSeconds}"));
        outer = Tweens.Sequence().AppendInterval(0.5f).Append(inner).AppendCallback(() => calls.Add($"K@{outer!.ElapsedSeconds}"));
        host.Frame(0f);
        host.Frames(8, 0.125f);
        // The inner interval ends at 0.5 + 0.25 = 0.75. There the inner callback comes before the
        // parent's next item.
        Assert.Equal(["I@0.5", "J@0.75", "K@0.75"], calls);
    }

    [Fact]
    public void Restart_loops_rewind_every_item_and_call_time_zero_callbacks_each_loop()
    {
        using var host = new EngineHost();
        var obj = new SceneObject("mover").Transform;
        var calls = new List<string>();
        Sequence? seq = null;
        seq = Tweens.Sequence()
            .AppendCallback(() => calls.Add($"S@{seq!.ElapsedSeconds}"))
            .Append(obj.TweenPosition(new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear))
            .Append(obj.TweenPosition(new Vector3(4f, 4f, 0f), 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add($"E@{seq!.ElapsedSeconds}"))
            .SetLoops(2);
        host.Frame(0f);
        host.RunSeconds(1.5f, 0.25f);
        // At 1.5 s the first move is complete and the second is halfway.
        Assert.Equal(new Vector3(4f, 2f, 0f), obj.Position);
        host.RunSeconds(1f, 0.25f);
        // 2.5 s is 0.5 s into the second loop. Y is back at 0, so the second move was rewound too
        // and not just the one now playing.
        Assert.Equal(new Vector3(2f, 0f, 0f), obj.Position);
        host.RunSeconds(2f, 0.25f);
        // At 2 s the end callback of the first loop runs before the start callback of the second.
        // The elapsed time goes on counting across loops.
        Assert.Equal(["S@0", "E@2", "S@2", "E@4"], calls);
        Assert.Equal(new Vector3(4f, 4f, 0f), obj.Position);
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_backwards_and_call_back_on_the_way()
    {
        using var host = new EngineHost();
        var x = 0f;
        var calls = new List<string>();
        Sequence? seq = null;
        seq = Tweens.Sequence()
            .AppendCallback(() => calls.Add($"S@{seq!.ElapsedSeconds}"))
            .Append(Tweens.To(() => x, v => x = v, 8f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => calls.Add($"M@{seq!.ElapsedSeconds}"))
            .SetLoops(2, LoopType.Yoyo);
        host.Frame(0f);
        host.RunSeconds(1.25f, 0.25f);
        // At 1.25 s the play head has turned at 1 s and stands at 0.75 on its way back, so x is 8
        // * 0.75 = 6.
        Assert.Equal(6f, x, 5);
        host.RunSeconds(0.75f, 0.25f);
        Assert.Equal(0f, x);
        // The callback at time zero runs again when the way back reaches it, at 2 s in total.
        Assert.Equal(["S@0", "M@0.5", "M@1.5", "S@2"], calls);
    }

    [Fact]
    public void Restart_of_a_sequence_puts_its_targets_back_at_their_first_start_values()
    {
        using var host = new EngineHost();
        var obj = new SceneObject("hammer").Transform;
        obj.Position = new Vector3(1f, 0f, 0f);
        var sequence = Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(obj.TweenPosition(new Vector3(5f, 0f, 0f), 1f))
            .Append(obj.PunchPosition(new Vector3(0f, 1f, 0f), 0.5f, 3, 0.5f))
            .Append(obj.TweenPosition(new Vector3(1f, 0f, 0f), 1f))
            .SetLoops(-1);
        host.RunSeconds(2f, 0.25f);
        sequence.Pause();
        // Moves the target off the timeline, so that a restart reading the current position would
        // show up.
        obj.Position = new Vector3(9f, 9f, 9f);
        sequence.Restart();
        // Restart itself writes the start value that the first move took when it first ran, before
        // any frame passes.
        Assert.Equal(new Vector3(1f, 0f, 0f), obj.Position);
        host.RunSeconds(0.5f, 0.25f);
        Assert.Equal(new Vector3(1f, 0f, 0f), obj.Position);
        host.Frame(0.25f);
        // The interval is over, so the move is under way again: Restart has also ended the pause.
        Assert.True(obj.Position.X > 1f);
    }

    [Fact]
    public void Per_update_callbacks_of_an_item_run_only_while_the_timeline_is_inside_it()
    {
        using var host = new EngineHost();
        var obj = new SceneObject("stone").Transform;
        var spins = 0;
        Tweens.Sequence()
            .Append(obj.TweenPosition(Vector3.UnitX, 0.5f).OnUpdate(() => spins++))
            .AppendInterval(1f)
            .SetLoops(2);
        host.Frame(0f);
        // Two passes of 1.5 s fit into the 4 s, so the frames after the end are covered as well.
        host.RunSeconds(4f, 0.125f);
        // Five frames per pass have the play head inside the move: at 0, 0.125, 0.25, 0.375 and 0.5.
        Assert.Equal(10, spins);
    }

    [Fact]
    public void A_destroyed_target_inside_a_sequence_stops_the_sequence_silently()
    {
        using var host = new EngineHost();
        var obj = new SceneObject("ring");
        var later = false;
        var seq = Tweens.Sequence()
            .Append(obj.Transform.TweenScale(2f, 1f))
            .AppendCallback(() => later = true);
        host.Frame(0.25f);
        EngineObject.DestroyImmediate(obj);
        // Two more seconds would carry the timeline past the callback at 1 s if the sequence were
        // still playing.
        host.Frames(8, 0.25f);
        Assert.False(later);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void The_sequence_owns_its_items()
    {
        using var host = new EngineHost();
        var x = 0f;
        var item = Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);
        var seq = Tweens.Sequence().AppendInterval(1f).Append(item);
        host.Frames(2, 0.25f);
        // The item waits behind the interval. Had it kept running by itself, x would be 0.5 by
        // now.
        Assert.Equal(0f, x);
        Assert.Equal(2f, seq.Duration);
        // Neither call reaches an item that a sequence holds: at 1.5 s it is halfway as planned.
        // Killing the sequence does end it.
        item.Pause();
        item.Kill();
        host.Frames(4, 0.25f);
        Assert.Equal(0.5f, x, 5);
        seq.Kill();
        Assert.False(item.IsActive);
    }

    public static TheoryData<string> Misuses => new() { "played", "endless", "twice", "itself", "after start" };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Building_mistakes_are_refused(string mistake)
    {
        using var host = new EngineHost();
        var x = 0f;
        var tween = Tweens.To(() => x, v => x = v, 1f, 1f);
        var seq = Tweens.Sequence();
        switch (mistake)
        {
            // The frame has already started the tween on its own, so it can no longer be placed on
            // a timeline.
            case "played":
                host.Frame(0.1f);
                Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(tween));
                break;
            // An item that loops forever has no end after which the next one could be placed.
            case "endless":
                Assert.Throws<ArgumentException>(() => seq.Append(tween.SetLoops(-1)));
                break;
            case "twice":
                seq.Append(tween);
                Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(tween));
                break;
            // Here seq already sits inside outer, so adding outer to seq would close a circle.
            case "itself":
                var outer = Tweens.Sequence().Append(seq);
                Assert.Throws<ArgumentException>(() => seq.Append(outer));
                break;
            // The sequence is at fault here and not the argument, hence the other exception type.
            // The tween has also played in that frame, but Assert.Throws wants the exact type, so
            // the check on the sequence must come first.
            case "after start":
                seq.AppendInterval(1f);
                host.Frame(0.1f);
                Assert.Throws<InvalidOperationException>(() => seq.Append(tween));
                break;
        }
    }
}
