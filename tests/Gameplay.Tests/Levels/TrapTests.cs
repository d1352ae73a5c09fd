/*
 * Checks the motion, sounds, pause behaviour and error handling of the rotating, hammer and
 * rolling stone traps and of the plain spinner. A test builds its objects through TrapRig, runs a
 * first frame so the trap can create its sequence, and then steps frames and compares positions
 * with the easing formulas evaluated at the sequence's own elapsed time. Sound times are measured
 * from the sequence's start, or from the moment a pause ends. Level parameters and the game
 * manager have to exist before that first frame, because the traps find them without being handed
 * a reference.
 */
using Quorvex.Engine;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Levels;

public class TrapTests : GameplayTest
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Two and a half frames at 60 Hz, about 42 ms: the probe notices a start up to a frame or so
    /// late, never early.
    /// </summary>
    private const double SoundSlack = 2.5 / 60.0;

    /// <summary>
    /// The result lies between -180 and 180 degrees, so the tests that use it keep the total turn
    /// below half a circle.
    /// </summary>
    private static float TurnedY(Transform t) => MathX.SignedAngle(Vector3.UnitZ, t.Forward, Vector3.UnitY);

    /// <summary>
    /// Gives the game time at which the sequence stood at zero. It holds while the sequence and the
    /// game clock advance together, so it is taken before any pause.
    /// </summary>
    private double SequenceStart(Quorvex.Engine.Tweening.Tween sequence) => Time.SecondsPrecise - sequence.ElapsedSeconds;

    public static TheoryData<string, KTrapRotate.TYPE, bool, float> RotateCases => new()
    {
        // name, kind, level parameters present, degrees turned in one second (ROT1 40, ROT2 25; own speed 10)
        { "ROT1", KTrapRotate.TYPE.ROT1, true, 40f },
        { "ROT2", KTrapRotate.TYPE.ROT2, true, 25f },
        { "no level parameters", KTrapRotate.TYPE.ROT2, false, 10f },
    };

    [Theory]
    [MemberData(nameof(RotateCases))]
    public void Rotating_TurnsAboutItsYAxisAtItsKindsSpeed_OwnSpeedWithoutLevel_NoSoundNeverPlays(string name, KTrapRotate.TYPE type, bool withParam, float degrees)
    {
        if (withParam)
        {
            TrapRig.Param(rot1: 40f, rot2: 25f);
        }
        var trap = TrapRig.Rotating(type, ownSpeed: new Vector3(0f, 10f, 0f));
        // The start-up frame is left out of the measurement; the 60 frames after it add up to
        // exactly one second, which makes degrees turned equal to degrees per second.
        Host.Frame();
        var before = TurnedY(trap.Transform);

        Host.Frames(60, Frame);

        Assert.True(MathF.Abs(TurnedY(trap.Transform) - before - degrees) < 0.01f, name);
        Assert.Equal(0f, trap.m_TimePlaySound);
        // The missing level object is reported once, not again on each of the 61 frames.
        Assert.Equal(withParam ? [] : [KTrapRotate.c_NoLevelParamMessage], Logged.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(4242)]
    public void RotatingSound_GapRedrawnEveryFrame_FromSevenToSixteenSeconds(int seed)
    {
        var trap = TrapRig.Rotating(KTrapRotate.TYPE.ROT1, TrapRig.Sound());
        // Seeding comes right before the first frame, and the reference generator gets the same
        // seed. The two stay in step as long as the trap makes one draw per frame and nothing else
        // draws from the engine's generator.
        Quorvex.Engine.Random.InitState(seed);
        var reference = new System.Random(seed);
        var expected = new List<float>();
        var played = new List<float>();
        var last = 0f;

        for (var i = 0; i < 60 * 60; i++)
        {
            Host.Frame(Frame);
            var now = Time.Seconds;
            // Next(7, 17) yields 7 to 16. Because the gap is drawn anew each frame, a sound
            // becomes possible at 7 seconds, with a one in ten chance per frame, and is certain
            // once 16 have passed.
            if (now - last >= reference.Next(7, 17))
            {
                expected.Add(now);
                last = now;
            }
            // A changed m_TimePlaySound is the sign of a new sound; zero stands for none played
            // yet.
            if (trap.m_TimePlaySound != (played.Count == 0 ? 0f : played[^1]))
            {
                played.Add(trap.m_TimePlaySound);
            }
        }

        Assert.Equal(expected, played);
        // Redrawing keeps the gaps close to 7 seconds, so a simulated minute holds at least four
        // sounds. This also stops two empty lists from passing as equal.
        Assert.True(played.Count >= 4);
        var previous = 0f;
        foreach (var at in played)
        {
            // The extra frame covers a 16 second limit that falls between two frames.
            Assert.InRange(at - previous, 7f, 16f + Frame);
            previous = at;
        }
    }

    /// <summary>
    /// Length 0 puts the marker on the hammer itself: the formulas all give the start position, yet
    /// the thuds must still sound and no error may be logged.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(0f)]
    public void Hammer_WaitsThudsStrikesRecoils_ThenBack_Looping(float length)
    {
        TrapRig.Param(push1: 1f, push2: 1f);
        var start = new Vector3(2f, 0f, 1f);
        var (trap, sound) = TrapRig.Hammer(start, new Vector3(0f, 0f, length));
        Host.Frame();
        var seq = trap.m_Seq!;
        var origin = SequenceStart(seq);
        // Sequence: wait 0.5, thud call, move out 0.5..1.5 (ease-in cubic), punch to 2.5, wait to 3, thud call,
        // move back 3..4, punch to 5; then again.
        (double At, Func<double, float> Z)[] checks =
        [
            (0.25, _ => 0f),
            (1.0, e => length * MathF.Pow((float)(e - 0.5), 3f)),
            (1.4, e => length * MathF.Pow((float)(e - 0.5), 3f)),
            (2.75, _ => length),
            (3.5, e => length - (length * MathF.Pow((float)(e - 3.0), 3f))),
            (5.25, _ => 0f),
            (6.0, e => length * MathF.Pow((float)(e - 5.5), 3f)),
        ];

        foreach (var (at, z) in checks)
        {
            TrapRig.RunSequenceTo(Host, seq, at);
            var e = seq.ElapsedSeconds;
            var position = trap.Transform.Position;
            Assert.True(Vector3.Distance(start + new Vector3(0f, 0f, z(e)), position) < 1e-3f, $"at {e:0.000}: {position}");
        }
        // Running on to 6.2 leaves room for the third thud at 6.0 plus its slack, and ends well
        // before the fourth at 8.5.
        TrapRig.RunSequenceTo(Host, seq, 6.2);

        var relative = sound.StartedAt.Select(t => t - origin).ToArray();
        Assert.Equal(3, relative.Length);
        // The sound is heard half a second after its call in the sequence: calls at 0.5, 3.0 and
        // 5.5 give 1.0, 3.5 and 6.0.
        foreach (var (expected, actual) in new[] { 1.0, 3.5, 6.0 }.Zip(relative))
        {
            Assert.InRange(actual, expected, expected + SoundSlack);
        }
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void HammerPunch_RunsAlongItsStroke_UnderATurnedParentAndATurnedHammer()
    {
        TrapRig.Param(push1: 0.5f, push2: 0.5f);
        var parent = new SceneObject("Turned Parent");
        parent.Transform.Rotation = MathX.FromEuler(0f, 90f, 0f);
        var start = new Vector3(0f, 0f, 0f);
        var stroke = new Vector3(3f, 0f, 0f);
        // With no first delay and a push of 0.5 seconds, the hammer reaches its marker at 0.5 and
        // the punch fills the second up to 1.5. The parent's 90 and the hammer's 30 degrees would
        // show up as sideways motion if the punch ran in local axes.
        var (trap, _) = TrapRig.Hammer(start, stroke, delay1: 0f, parent: parent.Transform, rotation: MathX.FromEuler(0f, 30f, 0f));
        Host.Frame();
        var seq = trap.m_Seq!;
        TrapRig.RunSequenceTo(Host, seq, 0.5);
        var dest = start + stroke;
        var largest = 0f;

        while (seq.ElapsedSeconds < 1.5)
        {
            Host.Frame(Frame);
            var offset = trap.Transform.Position - dest;
            largest = MathF.Max(largest, offset.Length());
            // The cross product with the X axis is zero for any offset along the stroke, forward
            // or backward, so this measures just the sideways part.
            Assert.True(Vector3.Cross(offset, Vector3.UnitX).Length() < 1e-3f, $"off the stroke: {offset}");
        }

        // Without this, a hammer that stood still at its marker would pass the check above.
        Assert.True(largest > 0.2f, $"largest {largest}");
    }

    [Theory]
    [InlineData("hammer")]
    [InlineData("rolling stone")]
    public void PauseMidMove_Holds_ThenStartsOverFromTheBeginning(string kind)
    {
        var manager = TrapRig.GameManager();
        TrapRig.Param(push1: 1f, push2: 1f, roll: 2f);
        var start = new Vector3(1f, 0f, 1f);
        var hammer = kind == "hammer";
        var (trap, sound, seq) = hammer
            ? Pack(TrapRig.Hammer(start, new Vector3(0f, 0f, 3f)))
            : Pack(TrapRig.Roller(start, new Vector3(8f, 0f, 0f)));
        Host.Frame();
        // Both traps are mid-move here: the hammer has gone 0.375 of its 3 units and the stone 6
        // of its 8.
        TrapRig.RunSequenceTo(Host, seq(), 1.0);
        var held = trap.Position;
        Assert.NotEqual(start, held);

        manager.SetPauseInGame(true);
        var soundsBefore = sound.StartedAt.Count;
        Host.Frames(60, Frame);
        Assert.Equal(held, trap.Position);
        manager.SetPauseInGame(false);
        // The return to the start happens inside SetPauseInGame(false), before another frame runs.
        Assert.Equal(start, trap.Position);
        var resumed = Time.SecondsPrecise;
        // 15 frames are 0.25 seconds, still within the hammer's 0.5 second wait, whereas the stone
        // has no wait and has to move in its first frame.
        Host.Frames(hammer ? 15 : 1, Frame);
        Assert.True(hammer ? trap.Position == start : trap.Position != start);
        Host.Frames(60, Frame);

        // Starts from before the pause are skipped. One made during the pause would give a
        // negative time and fail the range check.
        var first = sound.StartedAt.Skip(soundsBefore).First() - resumed;
        var expected = hammer ? 1.0 : 0.0;
        Assert.InRange(first, expected, expected + SoundSlack);
    }

    /// <summary>
    /// The sequence is handed over as a function because Pack is called before the first frame;
    /// m_Seq is read when the test asks for it, after that frame.
    /// </summary>
    private static (Transform, SoundProbe, Func<Quorvex.Engine.Tweening.Tween>) Pack((KTrapPush Trap, SoundProbe Sound) h) => (h.Trap.Transform, h.Sound, () => h.Trap.m_Seq!);

    private static (Transform, SoundProbe, Func<Quorvex.Engine.Tweening.Tween>) Pack((KTrapRoll Trap, SoundProbe Sound) r) => (r.Trap.Transform, r.Sound, () => r.Trap.m_Seq!);

    [Fact]
    public void RollingStone_RollsOutAndBack_SoundingAtEachTurn()
    {
        TrapRig.Param(roll: 2f);
        var start = new Vector3(0f, 0f, 5f);
        var (trap, sound) = TrapRig.Roller(start, new Vector3(8f, 0f, 0f));
        Host.Frame();
        var seq = trap.m_Seq!;
        var origin = SequenceStart(seq);
        // Out 0..2 and back 2..4, the library's default ease (out-quad).
        (double At, Func<double, float> X)[] checks =
        [
            (1.0, e => 8f * (1f - MathF.Pow(1f - ((float)e / 2f), 2f))),
            (3.0, e => 8f - (8f * (1f - MathF.Pow(1f - ((float)(e - 2.0) / 2f), 2f)))),
            (5.0, e => 8f * (1f - MathF.Pow(1f - ((float)(e - 4.0) / 2f), 2f))),
        ];

        foreach (var (at, x) in checks)
        {
            TrapRig.RunSequenceTo(Host, seq, at);
            Assert.True(Vector3.Distance(start + new Vector3(x(seq.ElapsedSeconds), 0f, 0f), trap.Transform.Position) < 1e-3f, $"at {seq.ElapsedSeconds:0.000}");
        }

        var relative = sound.StartedAt.Select(t => t - origin).ToArray();
        Assert.Equal(3, relative.Length);
        foreach (var (expected, actual) in new[] { 0.0, 2.0, 4.0 }.Zip(relative))
        {
            Assert.InRange(actual, expected, expected + SoundSlack);
        }
    }

    /// <summary>
    /// The frame length differs between the cases while the expected angle depends on the update
    /// count alone. 25 updates at 1/30 take 0.83 seconds, still inside the 2 second way out.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 10)]
    [InlineData(1f / 30f, 10)]
    [InlineData(1f / 30f, 25)]
    public void RollingStoneSpin_IsAFixedAnglePerUpdate_ForwardOutBackwardBack(float dt, int updates)
    {
        TrapRig.Param(roll: 2f);
        var (trap, _) = TrapRig.Roller(Vector3.Zero, new Vector3(8f, 0f, 0f));
        trap.m_SpeedRoll = 49f;
        var mesh = trap.m_RollTrans!;
        Host.Frame(dt);
        // The first frame already turns the mesh once, so it counts as one of the updates.
        var seen = 1;
        Host.Frames(updates - seen, dt);

        // Ten updates make 490 degrees, the same rotation as 130; comparing rotations instead of
        // summed angles makes the full turns drop out.
        Assert.True(MathX.Angle(MathX.AngleAxis(49f * updates, Vector3.UnitX), mesh.LocalRotation) < 0.05f);

        TrapRig.RunSequenceTo(Host, trap.m_Seq!, 2.0);
        // The rotation is read after the frame that reaches the turn, so it does not matter which
        // way that frame spun the mesh. The three updates after it must turn it back by 147
        // degrees.
        var atTurn = mesh.LocalRotation;
        Host.Frames(3, dt);
        Assert.True(MathX.Angle(atTurn * MathX.AngleAxis(-49f * 3, Vector3.UnitX), mesh.LocalRotation) < 0.05f);
    }

    [Fact]
    public void Spinner_TurnsByEulerTimesSpeedPerSecond_AndIgnoresThePause()
    {
        var manager = TrapRig.GameManager();
        var obj = new SceneObject("Spinner");
        var spinner = obj.AddComponent<Rotate>();
        spinner.speed = 2f;
        spinner.eulerAngles = new Vector3(0f, 15f, 0f);
        Host.Frame();
        manager.SetPauseInGame(true);
        var before = TurnedY(obj.Transform);

        Host.Frames(30, Frame);

        // 15 degrees times speed 2 is 30 per second, and 30 frames last half a second, hence 15
        // degrees despite the pause.
        Assert.True(MathF.Abs(TurnedY(obj.Transform) - before - 15f) < 0.01f);
    }

    [Fact]
    public void TrapsStartedDuringAPause_StayStill_UntilItEnds()
    {
        var manager = TrapRig.GameManager();
        // The pause begins before the traps exist, so they have to pick up the paused state when
        // they start instead of hearing of the change.
        manager.SetPauseInGame(true);
        TrapRig.Param();
        var rotating = TrapRig.Rotating(KTrapRotate.TYPE.ROT1, TrapRig.Sound());
        var start = new Vector3(0f, 0f, 0f);
        var (hammer, thud) = TrapRig.Hammer(start, new Vector3(0f, 0f, 3f), delay1: 0f);
        var (roller, rumble) = TrapRig.Roller(new Vector3(5f, 0f, 0f), new Vector3(8f, 0f, 0f));

        Host.Frames(120, Frame);

        Assert.Equal(Quaternion.Identity, rotating.Transform.Rotation);
        Assert.False(rotating.Enabled);
        Assert.Equal(start, hammer.Transform.Position);
        Assert.Equal(new Vector3(5f, 0f, 0f), roller.Transform.Position);
        Assert.Empty(thud.StartedAt);
        Assert.Empty(rumble.StartedAt);

        manager.SetPauseInGame(false);
        Host.Frames(60, Frame);

        // The trap turns 40 / 60 = 0.67 degrees per frame, so 0.8 allows the first or last frame
        // to be missed but not two.
        Assert.True(MathF.Abs(TurnedY(rotating.Transform) - 40f) < 0.8f);
        Assert.NotEqual(start, hammer.Transform.Position);
        // One second holds one sound of each trap: the stone's next comes after its 2.3 second
        // roll, the hammer's after its strike, punch and second wait.
        Assert.Single(thud.StartedAt);
        Assert.Single(rumble.StartedAt);
    }

    /// <summary>
    /// The names are more than labels: the test picks its setup and checks by searching them for
    /// "hammer", "without marker", "NaN marker", "level" and "mesh". Renaming a case can change
    /// what it tests.
    /// </summary>
    public static TheoryData<string, string> BadInputCases => new()
    {
        { "hammer without marker", KTrapPush.c_NoDestMessage },
        { "hammer at a NaN marker", KTrapPush.c_BadPositionMessage },
        { "hammer, level durations NaN", KTrapPush.c_BadLevelParamMessage },
        { "hammer without level parameters", KTrapPush.c_NoLevelParamMessage },
        { "stone without marker", KTrapRoll.c_NoDestMessage },
        { "stone at a NaN marker", KTrapRoll.c_BadPositionMessage },
        { "stone without level parameters", KTrapRoll.c_NoLevelParamMessage },
        { "stone without mesh", KTrapRoll.c_NoRollTransMessage },
    };

    [Theory]
    [MemberData(nameof(BadInputCases))]
    public void BadInput_LogsAClearError_AndPlayGoesOn(string name, string error)
    {
        if (!name.Contains("without level", StringComparison.Ordinal))
        {
            var bad = name.Contains("NaN", StringComparison.Ordinal) && name.Contains("level", StringComparison.Ordinal);
            // Only the first duration is made NaN, while both are later expected to keep their own
            // 2 seconds, so one bad value makes the hammer ignore the pair.
            TrapRig.Param(push1: bad ? float.NaN : 1f, push2: 1f, roll: 2f);
        }
        var nan = new Vector3(float.NaN, 0f, 0f);
        Vector3? way = name.Contains("without marker", StringComparison.Ordinal) ? null
            : name.Contains("NaN marker", StringComparison.Ordinal) ? nan : new Vector3(0f, 0f, 3f);
        var start = new Vector3(1f, 0f, 1f);
        Transform moving;
        Func<float[]> durations;
        if (name.StartsWith("hammer", StringComparison.Ordinal))
        {
            var (trap, _) = TrapRig.Hammer(start, way);
            // An own duration of 2 differs from the level's 1, which shows whose value was used.
            // The stone's own durations are not set here and are expected to be 2 as well.
            trap.m_Duration1 = 2f;
            trap.m_Duration2 = 2f;
            moving = trap.Transform;
            durations = () => [trap.m_Duration1, trap.m_Duration2];
        }
        else
        {
            var (trap, _) = TrapRig.Roller(start, way, withMesh: !name.Contains("mesh", StringComparison.Ordinal));
            moving = trap.Transform;
            durations = () => [trap.m_Duration1, trap.m_Duration2];
        }
        var spinner = new SceneObject("Spinner").AddComponent<Rotate>();
        spinner.speed = 1f;
        spinner.eulerAngles = new Vector3(0f, 30f, 0f);

        Host.Frames(120, Frame);

        Assert.Contains(error, Logged.Errors);
        // A healthy spinner turns 30 degrees per second, about 60 in these 120 frames, which
        // proves that the bad trap did not stop the updates of others.
        Assert.True(TurnedY(spinner.Transform) > 55f, name);
        if (way is null || name.Contains("NaN marker", StringComparison.Ordinal))
        {
            // Without a usable marker the trap stays where it was placed, so the NaN must not
            // reach its position.
            Assert.Equal(start, moving.Position);
        }
        if (name.Contains("level", StringComparison.Ordinal))
        {
            Assert.Equal([2f, 2f], durations());
            // Bad or missing level values do not stop the trap. At 2 seconds the hammer is still
            // within its 0.5 to 2.5 second strike and the stone is near its far end.
            Assert.NotEqual(start, moving.Position);
        }
    }
}
