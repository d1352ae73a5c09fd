/*
 * Checks the hub that turns stick, speed, gravity, forces, abilities and movement types into one
 * Move per frame, and the cameras it switches between. Tests configure a CharacterBuilder, start
 * it on Host, set FakeInput and run frames, then read RecordingMover, the hub's fields, Journal
 * for call order and Logged for errors. Journal and Logged gather entries from start-up on, so
 * tests that compare whole lists either clear them first or count the start-up entries in.
 */
using Quorvex.Engine;
using Quorvex.Engine.Cameras;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Locomotion;

public class LocomotionHubTests : GameplayTest
{
    /// <summary>
    /// With this frame time the smoothing factor 10 x dt is 1/6, the source of the divisions by six
    /// in the expected values.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static RecordingMover Mover(KLocomotion hub) => hub.GetComponent<RecordingMover>()!;

    private static FakeInput Input(KLocomotion hub) => hub.GetComponent<FakeInput>()!;

    [Fact]
    public void PerFrameStep_FirstRunsOnTheSecondFrameAfterStart()
    {
        var character = CharacterBuilder.Standard();
        // Activating the root directly leaves the start-up frames to the test. Start(Host) runs
        // through them, so that in the other tests the next frame is the first step.
        character.Root.SetActive(true);
        var hub = character.Hub!;

        Host.Frame();
        Assert.False(hub.Enabled);
        Assert.True(hub.IsPause());
        Host.Frame();
        Assert.Empty(Mover(hub).Moves);
        Host.Frame();
        Assert.Single(Mover(hub).Moves);
    }

    /// <summary>
    /// The target is stick x speed x dt sideways and gravity x dt downwards, and the step covers
    /// min(1, 10 x dt) of it. Forward at 60 fps: 2 / 60 / 6 = 0.0056. A time scale shrinks the
    /// target but not the smoothing factor. At dt 0.2 the factor 2 is capped at 1, so -20 x 0.2 =
    /// -4 arrives whole. A force is added after smoothing, at full size.
    /// </summary>
    public static TheoryData<string, Vector2, float, float, float, bool, float, Vector3[], Vector3> Displacements => new()
    {
        // name, stick, speed, dt, gravity, use gravity, time scale (0 = off), forces before the frame, expected Move
        { "forward at 60 fps", new(0f, 1f), 2f, Dt, -9.8f, true, 0f, [], new(0f, -9.8f * Dt / 6f, 2f * Dt / 6f) },
        { "diagonal at 30 fps", new(0.6f, 0.8f), 4f, 1f / 30f, -9.8f, true, 0f, [], new(0.6f * 4f / 30f / 3f, -9.8f / 30f / 3f, 0.8f * 4f / 30f / 3f) },
        { "gravity off", new(1f, 0f), 2f, Dt, -9.8f, false, 0f, [], new(2f * Dt / 6f, 0f, 0f) },
        { "time scale 0.5: half the target, same smoothing", new(0f, 1f), 2f, Dt, -9.8f, true, 0.5f, [], new(0f, -9.8f * 0.5f * Dt / 6f, 2f * 0.5f * Dt / 6f) },
        { "a long frame takes the whole target", Vector2.Zero, 2f, 0.2f, -20f, true, 0f, [], new(0f, -4f, 0f) },
        { "one force enters at once", Vector2.Zero, 2f, Dt, -9.8f, true, 0f, [new(0f, 1f, 0.5f)], new(0f, (-9.8f * Dt / 6f) + 1f, 0.5f) },
        { "two forces: only the second counts", Vector2.Zero, 2f, Dt, -9.8f, true, 0f, [new(5f, 5f, 5f), new(0f, 0f, 1f)], new(0f, -9.8f * Dt / 6f, 1f) },
        { "gravity off: only the vertical force", Vector2.Zero, 2f, Dt, -9.8f, false, 0f, [new(0f, 2f, 0f)], new(0f, 2f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Displacements))]
    public void FirstStep_MovesBySpeedTimesTimeAndGravity_SmoothedByTenTimesTheFrameTime(string name, Vector2 stick, float speed, float dt, float gravity, bool useGravity, float timeScale, Vector3[] forces, Vector3 expected)
    {
        var hub = CharacterBuilder.Standard(h =>
        {
            h.m_InitSpeed = speed;
            h.m_Gravity = gravity;
            h.m_UseGravity = useGravity;
            h.m_UseTimeScale = timeScale > 0f;
            h.m_TimeScale = timeScale;
        }).Start(Host);
        Input(hub).Stick = stick;
        foreach (var force in forces)
        {
            // A later force replaces the one before it, so the row with two forces expects just
            // the second.
            hub.AddForce(force);
        }

        Host.Frame(dt);

        Near.Equal(expected, Mover(hub).LastMove, 1e-6f);
        // The step uses the force up, so it acts for a single frame.
        Assert.Equal(Vector3.Zero, hub.m_Force);
        // The name labels the row in the test output; this assert does no more than read the
        // parameter.
        Assert.True(name.Length > 0);
    }

    [Fact]
    public void HeldStick_ApproachesItsTargetByOneSixthOfTheGapEachFrame()
    {
        var hub = CharacterBuilder.Standard(h => h.m_UseGravity = false).Start(Host);
        Input(hub).Stick = new Vector2(0f, 1f);
        for (var n = 1; n <= 6; n++)
        {
            Host.Frame(Dt);
            // The gap shrinks to 5/6 of itself per frame, so n frames cover 1 - (5/6)^n of the
            // target 2/60 = 0.0333: 0.0056 after one, 0.0102 after two and 0.0222 after six.
            Near.Equal(new Vector3(0f, 0f, 2f / 60f * (1f - MathF.Pow(5f / 6f, n))), Mover(hub).LastMove, 1e-6f);
        }
    }

    [Fact]
    public void ZeroStick_StopsTheAnimationEveryFrame_SkipsTheDirectionSteps_AndStillSetsTheRotation()
    {
        var movement = new CountingMovementType();
        var hub = CharacterBuilder.Standard(h => h.m_LstMovementType = [movement]).Start(Host);
        // The hub runs a copy of the movement type it was given, so the call counters have to be
        // read from the hub's copy and not from the local movement.
        var type = (CountingMovementType)hub.m_ActiveMovementType!;
        var animator = hub.m_Animation!.m_Animator!;
        Input(hub).Stick = new Vector2(0f, 1f);
        Host.Frame();
        Assert.True(animator.GetBool("Moving"));
        var forward = animator.GetFloat("ForwardMovement");

        Input(hub).Stick = Vector2.Zero;
        for (var i = 0; i < 3; i++)
        {
            // Both values are spoiled before the frame, so the asserts hold only if the still
            // frame itself writes the flag and the rotation.
            animator.SetBool("Moving", true);
            hub.Transform.Rotation = MathX.FromEuler(0f, 45f, 0f);
            Host.Frame();
            Assert.False(animator.GetBool("Moving"));
            Assert.Equal(hub.m_RotDesired, hub.Transform.Rotation);
        }

        // One frame with the stick held plus three still ones make four rotation calls, while the
        // direction and local steps ran in the held frame alone.
        Assert.Equal(4, type.DesiredRotCalls);
        Assert.Equal(1, type.WorldDirectionCalls);
        Assert.Equal(1, type.LocalCalls);
        Assert.Equal(forward, animator.GetFloat("ForwardMovement"));
        Assert.False(hub.m_IsMoving);
        // The stop time equals the current time after three still frames, so it is renewed while
        // the character stands; a time taken at the release would be two frames old.
        Assert.Equal(Time.Seconds, hub.m_TimeStopMove);
    }

    [Theory]
    [InlineData(30f, 0.5f)]
    [InlineData(60f, 0f)]
    [InlineData(120f, 0f)]
    public void ReleasedStick_TheHorizontalTargetOnlyShrinks(float speed, float secondFactor)
    {
        // Speed 30 gives 30 / 60 = 0.5 while held and 0.5 x 0.5 = 0.25 after the release. At 60
        // the product is exactly 1, which already counts as not below 1, so the target drops to
        // zero.
        var hub = CharacterBuilder.Standard(h => h.m_InitSpeed = speed).Start(Host);
        Input(hub).Stick = new Vector2(0f, 1f);
        Host.Frame(Dt);
        var held = hub.m_WorldDirection.Z;
        Assert.Equal(speed * Dt, held, 5);

        Input(hub).Stick = Vector2.Zero;
        Host.Frame(Dt);

        // Last frame's displacement scaled again by speed x dt while that is below 1; zero once it is not.
        Assert.Equal(held * secondFactor, hub.m_WorldDirection.Z, 5);
    }

    public static TheoryData<string> Hooks => new() { "input", "gravity", "speed", "rotation", "local", "direction" };

    [Theory]
    [MemberData(nameof(Hooks))]
    public void Overrides_TheLastWriterWins_AndEachHookSeesWhatTheEarlierLeft(string hook)
    {
        // Both abilities start on their own and override the same hook with different values. The
        // second records what it was handed, so one frame shows both the chaining and the final
        // winner.
        var first = new TestAbility { Tag = "a", m_StartType = KAbilityBase.START_TYPE.AUTO };
        var second = new TestAbility { Tag = "b", m_StartType = KAbilityBase.START_TYPE.AUTO };
        var yaw30 = MathX.FromEuler(0f, 30f, 0f);
        var yaw60 = MathX.FromEuler(0f, 60f, 0f);
        switch (hook)
        {
            case "input":
                (first.OverrideInput, first.Input, second.OverrideInput, second.Input) = (true, new(0.5f, 0f), true, new(0f, -1f));
                break;
            case "gravity":
                (first.OverrideGravity, first.Gravity, second.OverrideGravity, second.Gravity) = (true, -1f, true, -3f);
                break;
            case "speed":
                (first.OverrideSpeed, first.Speed, second.OverrideSpeed, second.Speed) = (true, 5f, true, 7f);
                break;
            case "rotation":
                (first.OverrideRot, first.Rot, second.OverrideRot, second.Rot) = (true, yaw30, true, yaw60);
                (first.OverrideInput, first.Input) = (true, new(0.25f, 0.25f));
                break;
            case "local":
                (first.OverrideLocal, first.Local, second.OverrideLocal, second.Local) = (true, new(1f, 0f), true, new(0f, 0.5f));
                break;
            case "direction":
                (first.OverrideDirection, first.Direction, second.OverrideDirection, second.Direction) = (true, new(1f, 0f, 0f), true, new(0f, 0f, -1f));
                break;
        }
        var hub = CharacterBuilder.Standard(h => h.m_LstAbility = [first, second]).Start(Host);
        // The hub works on copies of the abilities, so the recorded values are on the list entry
        // and not on second.
        var b = (TestAbility)hub.m_LstAbility![1]!;
        Input(hub).Stick = new Vector2(0f, 1f);

        Host.Frame();

        switch (hook)
        {
            case "input":
                Assert.Equal(new Vector2(0.5f, 0f), b.SeenInput);
                Assert.Equal(new Vector2(0f, -1f), hub.m_RawHozVer);
                Assert.True(hub.m_AblOV_RawHozVer);
                break;
            case "gravity":
                Assert.Equal(-1f, b.SeenGravity);
                // Gravity -3 from the second ability reaches the mover, while the forward part
                // keeps its usual target.
                Near.Equal(new Vector3(0f, -3f * Dt / 6f, 2f * Dt / 6f), Mover(hub).LastMove, 1e-6f);
                break;
            case "speed":
                Assert.Equal(5f, b.SeenSpeed);
                Assert.Equal(7f, hub.GetSpeed());
                break;
            case "rotation":
                // The rotation hook gets the stick as read, not an earlier ability's override of it.
                Assert.Equal(new Vector2(0f, 1f), b.SeenRaw);
                Near.Equal(yaw60, hub.m_RotDesired);
                Near.Equal(yaw60, hub.Transform.Rotation);
                break;
            case "local":
                Assert.Equal(new Vector2(0f, 0.5f), hub.m_LHozVer);
                break;
            case "direction":
                // The overriding direction is still multiplied by speed x dt, 2 x Dt here. This
                // field holds the target before smoothing, so there is no division by six.
                Near.Equal(new Vector3(0f, -9.8f * Dt, -2f * Dt), hub.m_WorldDirection);
                break;
        }
    }

    [Fact]
    public void WorldStickClaimedAlone_KeepsLastFramesWorldStick_WhileTheRotationFollowsTheMovementType()
    {
        var claim = new TestAbility { Allow = true, OverrideWorldStick = true, WorldStick = new Vector3(5f, 5f, 5f) };
        var hub = CharacterBuilder.Standard(h => h.m_LstAbility = [claim]).Start(Host);
        Input(hub).Stick = new Vector2(1f, 0f);
        Host.Frame();
        Assert.Equal(new Vector3(1f, 0f, 0f), hub.m_WorldHozVer);

        // The ability has not started in the first frame, so that frame stores (1, 0, 0) from the
        // stick. The start is asked of the hub's copy, the one that runs.
        hub.m_LstAbility![0]!.RequestStart();
        Input(hub).Stick = new Vector2(0f, 1f);
        Host.Frame();

        Assert.True(hub.m_AblOV_WorldHozVer);
        // Neither the new stick's (0, 0, 1) nor the ability's (5, 5, 5) is stored: the claim stops
        // the movement type's value from being written and the old one stays. The rotation still
        // follows the new stick, and forward means no turn.
        Assert.Equal(new Vector3(1f, 0f, 0f), hub.m_WorldHozVer);
        Near.Equal(Quaternion.Identity, hub.m_RotDesired);
    }

    [Fact]
    public void NonConcurrentAbility_IsNotLoopedOnceAnEarlierOneRuns()
    {
        var running = new TestAbility { Tag = "a", m_StartType = KAbilityBase.START_TYPE.AUTO };
        var lone = new TestAbility { Tag = "b", Concurrent = false, m_StartType = KAbilityBase.START_TYPE.AUTO, OverrideSpeed = true, Speed = 9f };
        var hub = CharacterBuilder.Standard(h => h.m_LstAbility = [running, lone]).Start(Host);
        Journal.Clear();
        Host.Frames(2);
        // The first ability loops and starts in the first frame, before the second has its turn,
        // so the lone one is passed over in both frames and its speed of 9 has no effect.
        Assert.Equal(["a.Loop", "a.Start running=False", "a.Loop"], Journal.Entries);
        Assert.Equal(2f, hub.GetSpeed());
        Assert.Equal(1, hub.m_AbilityRunningCount);
    }

    [Fact]
    public void DuplicateAbilityClasses_AllRunInListOrder_LookupsFindTheFirstOrAll()
    {
        var hub = CharacterBuilder.Standard(h => h.m_LstAbility =
        [
            new TestAbility { Tag = "a" }, new OtherAbility { Tag = "c" }, new TestAbility { Tag = "b" }, new KProbeAbility { Tag = "p" },
        ]).Start(Host);
        Journal.Clear();
        // Start-up errors are cleared here so that the log comparisons below can be exact.
        Logged.Clear();
        Host.Frame();

        Assert.Equal(["a.Loop", "c.Loop", "b.Loop", "p.Loop"], Journal.Entries);
        Assert.Equal(4, hub.m_LstAbility!.Count);
        var list = hub.m_LstAbility;
        Assert.Same(list[0], hub.GetAbility<TestAbility>());
        // The index 7 matches no entry, yet the lookup returns the first ability of the class and
        // logs nothing.
        Assert.Same(list[0], hub.GetAbility(typeof(TestAbility), 7));
        Assert.Equal([list[0]!, list[2]!], hub.GetAbilities<TestAbility>()!);
        Assert.Same(list[3], hub.GetAbility("KProbeAbility"));
        Assert.Equal([], Logged.Errors);

        // Asking for a list when the class occurs once still returns that entry, but logs the
        // advice to use the single lookup. That accounts for the first two errors expected below.
        Assert.Equal([list[1]!], hub.GetAbilities<OtherAbility>()!);
        Assert.Equal([list[3]!], hub.GetAbilities("KProbeAbility")!);
        Assert.Null(hub.GetAbility("KNoSuchAbility"));
        Assert.Null(hub.GetAbilities("KNoSuchAbility"));
        Assert.Null(hub.GetAbility<KMissingAbility>());
        Assert.Null(hub.GetAbilities<KMissingAbility>());
        // The four failed lookups above leave three errors between them, and the order counts, so
        // adding or moving a lookup changes this list.
        Assert.Equal(
            [KLocomotion.c_UseGetAbilityMessage, KLocomotion.c_UseGetAbilityMessage, "Ability NULL", "NOT FOUND KNoSuchAbility", "NOT FOUND KMissingAbility"],
            Logged.Errors);
        // Copies, never the assets themselves.
        Assert.DoesNotContain(list, a => a!.Name == "never");
    }

    [Fact]
    public void EmptySlots_AreSkippedWithAnError_AndTheOthersRun()
    {
        var movement = new KTopDown_Mov();
        var hub = CharacterBuilder.Standard(h =>
        {
            h.m_LstAbility = [null, new TestAbility { Tag = "a" }];
            h.m_LstMovementType = [null, movement];
        }).Start(Host);
        Assert.Contains("Hero m_LstAbility has an empty slot at index 0", Logged.Errors);
        Assert.Contains("Hero m_LstMovementType has an empty slot at index 0", Logged.Errors);
        Journal.Clear();
        Input(hub).Stick = new Vector2(1f, 0f);
        Host.Frame();
        Assert.Equal(["a.Loop"], Journal.Entries);
        // Empty slots keep their place, so the movement type after the null is reached at index 1
        // and not 0.
        hub.SetActiveMovementType(1);
        Host.Frame();
        Near.Equal(MathX.FromEuler(0f, 90f, 0f), hub.Transform.Rotation);
    }

    [Fact]
    public void NoMovementType_IsReported_AndTheCharacterOnlyFalls()
    {
        var hub = CharacterBuilder.Standard(h => h.m_LstMovementType = []).Start(Host);
        Assert.Equal(["Hero m_LstMovementType.Count=0", "Need assign KCameraTypeManager"], Logged.Errors);
        Input(hub).Stick = new Vector2(1f, 0f);
        Host.Frame();
        // Without a movement type the stick yields no sideways target, but gravity is still
        // applied and smoothed as usual.
        Near.Equal(new Vector3(0f, -9.8f * Dt / 6f, 0f), Mover(hub).LastMove, 1e-6f);
        Assert.Equal(Vector2.Zero, hub.m_LHozVer);
        hub.SetActiveMovementType(0);
        Assert.Contains("SetActiveMovementType: no movement type at index 0", Logged.Errors);
    }

    [Fact]
    public void Rotation_StartsAsPlaced_SetRotationMovesTheDesiredOneAndTellsTheMovementType()
    {
        var character = CharacterBuilder.Standard();
        var yaw90 = MathX.FromEuler(0f, 90f, 0f);
        // The root is turned before Start, so the hub has to take over this rotation as its
        // desired one; otherwise the still frames below would turn the character back.
        character.Root.Transform.Rotation = yaw90;
        var hub = character.Start(Host);
        Host.Frames(3);
        Near.Equal(yaw90, hub.Transform.Rotation);

        var yaw200 = MathX.FromEuler(0f, 200f, 0f);
        hub.SetRotation(yaw200);
        Near.Equal(yaw200, hub.Transform.Rotation);
        // A still frame writes the desired rotation to the transform, so this frame would undo
        // SetRotation if it had changed the transform alone.
        Host.Frame();
        Near.Equal(yaw200, hub.Transform.Rotation);
        Near.Equal(yaw200, hub.m_ActiveMovementType!.m_LastoutDesiredtRot);
    }

    [Fact]
    public void SetActiveMovementType_SwitchesFromTheCurrentRotation_ABadIndexChangesNothing()
    {
        var hub = CharacterBuilder.Standard(h => h.m_LstMovementType = [new KTopDown_Mov(), new KFirstPerson_Mov()]).Start(Host);
        Input(hub).Stick = new Vector2(1f, 0f);
        Host.Frame();
        var topDown = hub.m_ActiveMovementType;

        hub.SetActiveMovementType(2);
        Assert.Same(topDown, hub.m_ActiveMovementType);
        // Just the last entry is compared, because start-up has already logged errors of its own.
        Assert.Equal(["SetActiveMovementType: no movement type at index 2"], Logged.Errors[^1..]);

        hub.SetActiveMovementType(1);
        Assert.IsType<KFirstPerson_Mov>(hub.m_ActiveMovementType);
        // The stick to the right had turned the character to yaw 90, and the new movement type
        // begins from that rotation instead of its own default.
        Near.Equal(hub.m_RotDesired, hub.m_ActiveMovementType!.m_LastoutDesiredtRot);
    }

    [Fact]
    public void PauseAndResume_SwitchTheHubFirstThenTheMover_AndALateStartDoesNotUndoAPause()
    {
        var character = CharacterBuilder.Standard();
        character.Root.SetActive(true);
        var hub = character.Hub!;
        Host.Frame();
        // The pause comes while start-up is unfinished and the hub is still disabled. Finishing
        // the start must not enable it, so three frames pass without a move.
        hub.Pause();
        Host.Frames(3);
        Assert.False(hub.Enabled);
        Assert.Empty(Mover(hub).Moves);

        hub.Resume();
        Host.Frame();
        Assert.Single(Mover(hub).Moves);
        hub.Pause();
        Assert.True(hub.IsPause());
        Host.Frame();
        Assert.Single(Mover(hub).Moves);
        hub.Resume();
        // The hub's own state changes before the mover is told, in both directions. Start-up adds
        // no entry, so the four come from the calls above.
        Assert.Equal(
            ["mover.Pause hubEnabled=False", "mover.Resume hubEnabled=True", "mover.Pause hubEnabled=False", "mover.Resume hubEnabled=True"],
            Journal.Entries);
    }

    [Fact]
    public void Reset_StopsEveryAbilityThenResetsTheMover()
    {
        var hub = CharacterBuilder.Standard(h => h.m_LstAbility = [new TestAbility { Tag = "a", m_StartType = KAbilityBase.START_TYPE.AUTO }]).Start(Host);
        // One frame lets the ability start, so that Reset has a running ability to stop.
        Host.Frame();
        Journal.Clear();
        hub.Reset();
        Assert.Equal(["a.OnStop", "mover.Reset"], Journal.Entries);
    }

    [Fact]
    public void Destroy_DestroysEachAbilityCopyAfterItsOnCopyDestroy_ThenTheMovementCopies()
    {
        var a = new TestAbility { Tag = "a" };
        var b = new TestAbility { Tag = "b" };
        var hub = CharacterBuilder.Standard(h =>
        {
            h.m_LstAbility = [a, b];
            h.m_LstMovementType = [new CountingMovementType()];
        }).Start(Host);
        // The array is taken before the destruction, because the hub drops its list and the copies
        // could not be reached afterwards.
        var copies = hub.m_LstAbility!.ToArray();
        Journal.Clear();

        EngineObject.Destroy(hub.SceneObject);
        Host.Frame();

        // Loop entries are filtered out, since abilities may still loop in the frame that carries
        // out the destruction. The order left over shows each copy told first and then destroyed,
        // before the next one's turn.
        Assert.Equal(["a.OnCopyDestroy", "a.destroyed", "b.OnCopyDestroy", "b.destroyed", "movement.destroyed"], Journal.Entries.Where(e => !e.EndsWith(".Loop", StringComparison.Ordinal)));
        Assert.All(copies, c => Assert.True(c!.IsDestroyed));
        Assert.False(a.IsDestroyed);
        Assert.Null(hub.m_LstAbility);
        Assert.Null(hub.m_DicAbilitySingle);
    }

    [Fact]
    public void MissingParts_AreReportedOnce_AndTheHubRunsWithWhatItHas()
    {
        var hub = new CharacterBuilder().WithHub().Start(Host);
        Host.Frames(5);
        // Five frames pass and each missing part is listed once, so the per-frame step does not
        // repeat the reports.
        Assert.Equal(
            ["Need assign KCameraTypeManager", "Hero KLocomotion: m_CharacterController NULL", "Hero KLocomotion: m_Animation NULL", "Hero KLocomotion: m_InputControl NULL"],
            Logged.Errors);
        // After five frames the target is still one frame's gravity, about -0.163: the fall does
        // not build up speed.
        Assert.Equal(-9.8f * Dt, hub.m_WorldDirection.Y, 5);
    }

    [Fact]
    public void DestroyedInputSource_CountsAsAbsent()
    {
        var hub = CharacterBuilder.Standard().Start(Host);
        Input(hub).Stick = new Vector2(0f, 1f);
        Host.Frame();
        EngineObject.Destroy(Input(hub));
        Host.Frames(2);
        // The stick was held when its source was destroyed, so a zero here shows that the hub
        // neither reads the destroyed component nor keeps its last value.
        Assert.Equal(Vector2.Zero, hub.m_RawHozVer);
    }

    [Fact]
    public void NonFiniteForcePositionOrSpeed_IsRefusedWithAnError()
    {
        var speedy = new TestAbility { m_StartType = KAbilityBase.START_TYPE.AUTO, OverrideSpeed = true, Speed = float.NaN };
        var hub = CharacterBuilder.Standard(h => h.m_LstAbility = [speedy]).Start(Host);
        hub.AddForce(new Vector3(0f, 1f, 0f));
        // A good force normally gives way to a later one, but a refused force must leave it in
        // place. The first move therefore still rises by 1 - 0.0272 = 0.9728.
        hub.AddForce(new Vector3(float.NaN, 0f, 0f));
        hub.SetPosition(new Vector3(float.PositiveInfinity, 0f, 0f));
        Input(hub).Stick = new Vector2(0f, 1f);
        Host.Frames(3);

        Assert.Equal(2f, hub.GetSpeed());
        Assert.Equal(Vector3.Zero, Mover(hub).Teleported);
        Assert.All(Mover(hub).Moves, m => Assert.True(float.IsFinite(m.X) && float.IsFinite(m.Y) && float.IsFinite(m.Z)));
        Assert.Equal(1f + (-9.8f * Dt / 6f), Mover(hub).Moves[0].Y, 5);
        Assert.Contains(Logged.Errors, e => e.StartsWith(KLocomotion.c_BadForceMessage, StringComparison.Ordinal));
        Assert.Contains(Logged.Errors, e => e.StartsWith(KLocomotion.c_BadPositionMessage, StringComparison.Ordinal));
        // The ability offers NaN in each of the three frames, yet the error is logged once.
        Assert.Single(Logged.Errors, e => e.Contains(KLocomotion.c_BadSpeedMessage, StringComparison.Ordinal));
    }

    [Fact]
    public void Raycast_HitsOnlyTheSolidLayers()
    {
        var ground = new SceneObject("Ground") { Layer = 6 };
        var box = ground.AddComponent<Engine.Physics.BoxCollider>();
        box.Size = new Vector3(10f, 1f, 10f);
        var wall = new SceneObject("Wall") { Layer = 0 };
        wall.Transform.Position = new Vector3(0f, 3f, 0f);
        wall.AddComponent<Engine.Physics.BoxCollider>();
        var hub = CharacterBuilder.Standard(h => h.m_SolidLayer = 1 << 6).Start(Host);
        Engine.Physics.Physics.SyncTransforms();

        // The ray starts at y 5 and passes the wall at y 3, whose layer 0 is not in the mask 1 <<
        // 6. It meets the ground's top at 0.5 after 4.5, so a reach of 10 hits and a reach of 4
        // falls short.
        Assert.True(hub.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box, hit.Collider);
        Assert.False(hub.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 4f));
    }
}

/// <summary>
/// Covers the hub's camera switching: which requests are accepted, what the cameras, blend time and
/// visible body look like afterwards, and when the camera steps run.
/// </summary>
public class LocomotionCameraTests : GameplayTest
{
    private readonly SceneObject _brainObject;

    /// <summary>
    /// The test framework makes a new instance for each test, so the main camera and its brain
    /// exist before the test body builds any virtual camera.
    /// </summary>
    public LocomotionCameraTests()
    {
        _brainObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _brainObject.AddComponent<Camera>();
        _brainObject.AddComponent<CameraBrain>();
    }

    private static KCameraTypeComp CameraComp(string name, params KCameraTypeBase[] types)
    {
        var obj = new SceneObject(name);
        // The object is kept inactive until the type list is filled, so the component is not
        // activated with an empty list.
        obj.SetActive(false);
        obj.AddComponent<VirtualCamera>();
        var comp = obj.AddComponent<KCameraTypeComp>();
        comp.m_LstCamType = [.. types];
        obj.SetActive(true);
        return comp;
    }

    /// <summary>
    /// Builds a character with two cameras: the first has one third-person type, the second a
    /// first-person type at 0 and a third-person type at 1. The renderer is added before Start and
    /// the cameras are tied to the hub and initialised after it. OnPrepareCamera comes last,
    /// because it activates camera 0 with type 0, the state the tests begin from.
    /// </summary>
    private (KLocomotion Hub, KCameraTypeComp Cam0, KCameraTypeComp Cam1, MeshRenderer Body) Rig()
    {
        var cam0 = CameraComp("Cam0", new TestCamType { Tag = "third0" });
        var cam1 = CameraComp("Cam1", new TestCamType { Tag = "first1", m_Type = KCameraTypeBase.TYPE.FIRST_PERSON }, new TestCamType { Tag = "third1" });
        var character = CharacterBuilder.Standard(h => h.m_LstCamera = [cam0, cam1]);
        var body = character.Model.AddComponent<MeshRenderer>();
        var hub = character.Start(Host);
        foreach (var cam in new[] { cam0, cam1 })
        {
            cam.m_Locomotion = hub;
            cam.Init_KCameraTypeComp();
        }
        hub.OnPrepareCamera();
        return (hub, cam0, cam1, body);
    }

    /// <summary>
    /// Asking for the current camera is refused even with another type index. With camera 1 and
    /// type 7 the camera exists but the type does not, so the old camera stays active instead of
    /// leaving the view half switched.
    /// </summary>
    public static TheoryData<int, int, string, string?, int, bool> Switches => new()
    {
        // second call (camera, type); expected active behaviour; expected error; active camera; body shown
        { 0, 1, "third0", "Not change CamType. It's already exist", 0, true },
        { 5, 0, "third0", "SetActiveCam: no camera at index 5", 0, true },
        { -1, 0, "third0", "SetActiveCam: no camera at index -1", 0, true },
        { 1, 7, "third0", "ActiveCamType NULL", 0, true },
        { 1, 0, "first1", null, 1, false },
        { 1, 1, "third1", null, 1, true },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void SetActiveCam_SwitchesOnlyToAnotherCameraThatHasTheType(int camIndex, int typeIndex, string expectedType, string? expectedError, int expectedCam, bool bodyShown)
    {
        var (hub, cam0, cam1, body) = Rig();
        Logged.Clear();

        hub.SetActiveCam(camIndex, typeIndex, 0.5f);

        var active = expectedCam == 0 ? cam0 : cam1;
        var other = expectedCam == 0 ? cam1 : cam0;
        Assert.Same(active, hub.GetActiveCam());
        Assert.Equal(expectedType, ((TestCamType)hub.GetActiveCamType()!).Tag);
        Assert.True(active.Enabled);
        Assert.Equal(100, active.m_VTCam!.Priority);
        if (expectedCam == 1)
        {
            // The camera left is switched off.
            Assert.False(other.Enabled);
            Assert.Equal(0, other.m_VTCam!.Priority);
        }
        Assert.Equal(bodyShown, body.Enabled);
        Assert.Equal(expectedError is null ? [] : [expectedError], Logged.Errors);
        // The requested blend time reaches the brain on a successful switch; a refused one leaves
        // the 2 seconds that were there.
        Assert.Equal(expectedError is null ? 0.5f : 2f, _brainObject.GetComponent<CameraBrain>()!.DefaultBlendSeconds);
    }

    [Fact]
    public void FirstPersonHidesTheModel_AndATurnBackShowsIt()
    {
        var (hub, _, _, body) = Rig();
        hub.SetActiveCam(1, 0, 0f);
        Assert.False(body.Enabled);
        hub.SetActiveCam(0, 0, 0f);
        Assert.True(body.Enabled);
    }

    [Fact]
    public void CameraSteps_TurnBeforeTheAbilitiesAndPlaceAfter_OnlyWhenReadyEnabledAndTyped()
    {
        var (hub, cam0, _, _) = Rig();
        Journal.Clear();
        Host.Frame();
        Assert.Equal(["third0.Rot", "third0.Pos"], Journal.Entries);

        hub.SetEnableCurrentCam(false);
        Journal.Clear();
        Host.Frame();
        // Disabling the current camera stops both steps, the turn and the placement.
        Assert.Empty(Journal.Entries);

        hub.SetEnableCurrentCam(true);
        // The camera is enabled again here, so the missing type alone has to stop the steps. The
        // slot is emptied along with the hub's reference, which leaves no type in either place.
        cam0.m_LstCamType![0] = null;
        hub.m_ActiveCamType = null;
        Host.Frame();
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void OnPrepareCamera_WithoutCameras_RemindsOfTheManager_AndMarksReady()
    {
        var hub = CharacterBuilder.Standard().Start(Host);
        Logged.Clear();
        hub.OnPrepareCamera();
        Assert.Equal(["SetActiveCam: no camera at index 0", "Need assign KCameraTypeManager"], Logged.Errors);
        // The hub counts as ready although no camera was found, and the frame after this must run
        // without throwing.
        Assert.True(hub.m_IsCamReady);
        Host.Frame();
    }
}
