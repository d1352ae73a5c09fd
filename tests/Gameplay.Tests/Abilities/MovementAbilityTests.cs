/*
 * Checks the jump, fall, crouch and run abilities by stepping a character through frames of fixed
 * length. Tests that depend on real heights and contacts use the engine capsule over a ground box;
 * the others use the switch mover, whose ground contact is set by hand and whose moves are only
 * recorded. A start request is judged after the next frame, while several stops are judged
 * straight after the call. The order of abilities in the hub's list matters and is varied where
 * two of them interact.
 */
using Quorvex.Engine;
using Quorvex.Vandrel;
using static Quorvex.Gameplay.Tests.Abilities.AbilityRig;

namespace Quorvex.Gameplay.Tests.Abilities;

public class MovementAbilityTests : GameplayTest
{
    /// <summary>
    /// At this step one second is 50 frames. Delays end on a frame, so the timing checks allow one
    /// step either way.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// The jump asset refers to the fall asset, but the hub runs copies of both. The tests
    /// therefore need the returned copies, and the hand-over from jump to fall has to reach the
    /// fall copy. The fallFirst flag only changes the order in the list.
    /// </summary>
    private (KLocomotion Hub, KJumpAbility Jump, KFallAbility Fall) JumpOnGround(bool fallFirst, Action<KLocomotion>? configure = null)
    {
        Ground();
        var fallAsset = new KFallAbility { Name = "Fall" };
        var jumpAsset = new KJumpAbility { Name = "Jump", m_FallAbility = fallAsset };
        var (hub, _) = OnCapsule(Host, Vector3.Zero, configure, fallFirst ? [fallAsset, jumpAsset] : [jumpAsset, fallAsset]);
        // A capsule is not grounded before its first move: the character lands once first.
        Host.RunSeconds(1f, Dt);
        var fall = Ability<KFallAbility>(hub);
        Assert.False(fall.IsRunning());
        Assert.True(hub.IsGrounded());
        Assert.NotSame(fallAsset, fall);
        return (hub, Ability<KJumpAbility>(hub), fall);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Jump_WindsUpRisesAtGravitySpeedUntilTheRayMisses_ThenTheOwnFallLandsIt(bool fallFirst)
    {
        var (hub, jump, fall) = JumpOnGround(fallFirst);
        // Clears a trigger that the landing may have left, so that the one read after the start
        // belongs to the jump.
        TakeChange(hub);
        Logged.Clear();
        var y0 = hub.m_Trans.Position.Y;

        jump.RequestStart();
        Host.Frame(Dt);
        // Taken after the frame that starts the jump, so the wind-up is measured from the actual
        // start and not from the request.
        var started = Time.Seconds;
        Assert.True(jump.IsRunning());
        Assert.Equal((1, 1, true), (Index(hub), IntData(hub), TakeChange(hub)));
        Assert.Equal(1, Logged.Count("Start Jump Abl"));

        // Wind-up: on the ground, no rise for one second.
        while (!jump.m_StartMoveUp)
        {
            Assert.InRange(hub.m_Trans.Position.Y, 0f, 0.1f);
            Host.Frame(Dt);
        }
        Assert.InRange(Time.Seconds - started, 1f - Dt, 1f + Dt);

        // Rise until the ground ray (from the feet + 0.1, length 2.1) misses: more than 2 above the ground.
        var before = hub.m_Trans.Position.Y;
        // Each entry is the rise of one frame, and "before" is the height at the start of the
        // latest frame. When the loop ends, "before" is the height from which the jump decided to
        // stop.
        var rising = new List<float>();
        while (jump.IsRunning())
        {
            before = hub.m_Trans.Position.Y;
            Host.Frame(Dt);
            rising.Add(hub.m_Trans.Position.Y - before);
        }
        // The ground top is at 0; the capsule rests a skin width above it.
        Assert.True(before > 2f, $"stopped at {before}");
        // Subtracting the last but one rise gives the height one frame earlier, which must not
        // have passed 2 yet. With 0.196 a frame from 0, ten frames give 1.96 and the eleventh
        // 2.156, so the stop belongs to the frame that begins at 2.156.
        Assert.True(before - rising[^2] <= 2f, "one frame late");
        // The upper bound is 9.8 x 0.02 = 0.196 per frame, plus a little for rounding.
        Assert.InRange(rising.Max(), 0.12f, 9.8f * Dt + 1e-4f);

        // The hand-over: the character's own fall copy, in the same frame when it comes later in the list.
        Assert.True(fall.m_FallFromJump);
        // Abilities take their turn in list order. A fall placed after the jump still gets its
        // turn in the frame the jump ends; one placed before it has had its turn and starts a
        // frame later.
        Assert.Equal(!fallFirst, fall.IsRunning());
        // This holds in both orders, so the index already shows the fall during the one frame in
        // which neither ability may be running.
        Assert.Equal(2, Index(hub));
        if (fallFirst)
        {
            Host.Frame(Dt);
            Assert.True(fall.IsRunning());
        }
        Assert.Equal(1, Logged.Count("Start Fall Abl"));

        // Landing: int data 1 for the landing delay, then index 0.
        Host.RunUntil(() => fall.m_RequestStop, 400, Dt);
        // The fall is still running here: the stop was requested on landing, and the delay
        // measured below counts from this moment.
        var landed = Time.Seconds;
        Assert.Equal((2, 1), (Index(hub), IntData(hub)));
        Host.RunUntil(() => !fall.IsRunning(), 100, Dt);
        Assert.InRange(Time.Seconds - landed, 0.5f - Dt, 0.5f + Dt);
        Assert.Equal((0, 0), (Index(hub), IntData(hub)));
        Assert.False(fall.m_FallFromJump);
    }

    /// <summary>
    /// Counted from the first start, the old wind-up would end at 1 s. The second jump starts at
    /// about 0.54 s, so the check at 1.14 s lies after the old call but before the new one at 1.54
    /// s, and the last check at 1.64 s lies after both.
    /// </summary>
    [Fact]
    public void Jump_StoppedDuringTheWindUp_ItsOldCallDoesNotStartTheNextJumpsRise()
    {
        var (hub, jump, _) = JumpOnGround(false);
        jump.RequestStart();
        Host.Frame(Dt);
        Host.RunSeconds(0.5f, Dt);
        jump.RequestStop(false);
        Host.Frame(Dt);
        jump.RequestStart();
        Host.Frame(Dt);
        Assert.True(jump.IsRunning());

        Host.RunSeconds(0.6f, Dt);
        Assert.False(jump.m_StartMoveUp);
        Host.RunSeconds(0.5f, Dt);
        Assert.True(jump.m_StartMoveUp);
    }

    [Fact]
    public void Jump_UnderALowCeiling_TheRiseEndsWhenTheCapsuleTouchesIt()
    {
        // Ceiling underside at 2.6: the capsule (height 2) meets it after 0.6 of rise, long before the ray misses.
        var (hub, jump, fall) = JumpOnGround(false);
        Box("Ceiling", new Vector3(0f, 3.1f, 0f), new Vector3(6f, 1f, 6f));
        // Makes the physics world take in the position of the box just added, before the jump is
        // played against it.
        Quorvex.Engine.Physics.Physics.SyncTransforms();
        jump.RequestStart();
        Host.Frame(Dt);
        Host.RunUntil(() => jump.m_StartMoveUp, 100, Dt);
        Host.RunUntil(() => !jump.IsRunning(), 60, Dt);

        // The fall comes after the jump in this list, so it is already running in the frame in
        // which the rise ended.
        Assert.True(fall.IsRunning());
        Assert.InRange(hub.m_Trans.Position.Y, 0.3f, 0.62f);
        Host.RunUntil(() => !fall.IsRunning(), 200, Dt);
        Assert.InRange(hub.m_Trans.Position.Y, 0f, 0.1f);
    }

    public static TheoryData<string, bool, bool, bool, bool> FallStarts => new()
    {
        // name, grounded, has jump, jump running, expected CanStart
        { "in the air, no jump on the character", false, false, false, true },
        { "in the air, jump idle", false, true, false, true },
        { "in the air, jump rising", false, true, true, false },
        { "on the ground", true, true, false, false },
        { "on the ground, no jump", true, false, false, false },
    };

    [Theory]
    [MemberData(nameof(FallStarts))]
    public void Fall_CanStart_InTheAirWhileNoJumpRuns(string name, bool grounded, bool hasJump, bool jumpRunning, bool expected)
    {
        KAbilityBase[] assets = hasJump ? [new KJumpAbility(), new KFallAbility()] : [new KFallAbility()];
        var (hub, mover, _) = OnSwitch(Host, h => h.m_UseGravity = false, assets);
        // The switch mover starts out grounded, which the jump needs in order to start. That is
        // why the row's ground state is set only afterwards.
        if (jumpRunning)
        {
            Ability<KJumpAbility>(hub).RequestStart();
            Host.Frame(Dt);
        }
        mover.Grounded = grounded;
        var fall = Ability<KFallAbility>(hub);
        // No frame runs between setting the ground state and asking CanStart, so the hub gets no
        // chance to start the fall by itself and the question goes to an idle ability.
        fall.RequestStop(true);
        Assert.Equal(expected, fall.CanStart());
        Assert.True(name.Length > 0);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Jump_CanStart_OnlyOnTheGround_ARefusedRequestIsDropped(bool grounded, bool starts)
    {
        var (hub, mover, _) = OnSwitch(Host, h => h.m_UseGravity = false, new KJumpAbility());
        mover.Grounded = grounded;
        var jump = Ability<KJumpAbility>(hub);
        jump.RequestStart();
        Host.Frame(Dt);
        Assert.Equal(starts, jump.IsRunning());
        // The ground comes back without a new request. A refused request that was kept would start
        // the jump in this next frame.
        mover.Grounded = true;
        Host.Frame(Dt);
        Assert.Equal(starts, jump.IsRunning());
    }

    [Fact]
    public void Fall_TwoStopRequestsDuringTheLanding_OneStopAfterTheDelay()
    {
        var (hub, mover, _) = OnSwitch(Host, null, new KFallAbility());
        mover.Grounded = false;
        // Nobody requests this fall: the hub starts it by itself once the mover is off the ground.
        Host.Frame(Dt);
        var fall = Ability<KFallAbility>(hub);
        Assert.True(fall.IsRunning());
        var stops = 0;
        fall.m_OnStop.AddListener(() => stops++);

        // Both requests are accepted, but they only begin the landing phase, with int data 1, and
        // the fall goes on running until the delay of 0.5 s is over.
        Assert.True(fall.RequestStop(false));
        Assert.True(fall.RequestStop(false));
        Assert.True(fall.IsRunning());
        Assert.Equal(1, IntData(hub));
        // 24 frames are 0.48 s, just short of the delay, and two more make 0.52 s, just past it.
        // The extra second afterwards would reveal a second stop scheduled by the second request.
        Host.RunSeconds(0.48f, Dt);
        Assert.Equal(0, stops);
        Host.RunSeconds(0.04f, Dt);
        Assert.Equal(1, stops);
        Host.RunSeconds(1f, Dt);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void Fall_AnImmediateStopDuringTheLanding_EndsItAtOnce()
    {
        var (hub, mover, _) = OnSwitch(Host, null, new KFallAbility());
        mover.Grounded = false;
        Host.Frame(Dt);
        var fall = Ability<KFallAbility>(hub);
        var stops = 0;
        fall.m_OnStop.AddListener(() => stops++);
        fall.RequestStop(false);

        // Unlike a plain request, this does not wait for the landing delay that is already under
        // way.
        hub.StopAllAbility();
        Assert.False(fall.IsRunning());
        Assert.Equal(1, stops);
        // Back on the ground the fall cannot start again, so a second stop during the next second
        // could only come from the pending delayed call.
        mover.Grounded = true;
        Host.RunSeconds(1f, Dt);
        Assert.Equal(1, stops);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GravitySwitch_TheRiseAndTheFallMoveVerticallyOnlyWithGravityOn(bool useGravity)
    {
        // The switch mover records moves without changing the position, so the body stays low over
        // this box and the jump's ground ray keeps hitting it. The rise therefore does not end by
        // itself and is stopped by hand below.
        Ground();
        var (hub, mover, _) = OnSwitch(Host, h => { h.m_UseGravity = useGravity; h.m_SolidLayer = 1; }, new KJumpAbility { m_WaitAnimationJump = 0.1f }, new KFallAbility());
        var jump = Ability<KJumpAbility>(hub);
        jump.RequestStart();
        Host.RunSeconds(0.3f, Dt);
        Assert.True(jump.m_StartMoveUp);
        // With gravity off the rise still runs and keeps its index; only the vertical part of the
        // move is missing.
        Assert.Equal(useGravity, mover.Moves[^1].Y > 0f);
        Assert.Equal(1, Index(hub));

        jump.RequestStop(false);
        mover.Grounded = false;
        Host.RunSeconds(0.3f, Dt);
        Assert.True(Ability<KFallAbility>(hub).IsRunning());
        Assert.Equal(useGravity, mover.Moves[^1].Y < 0f);
        Assert.Equal(2, Index(hub));
    }

    [Fact]
    public void Jump_AndFall_AirSteering_DriftWithTheStickWhileTheHubSeesNoInput()
    {
        var (hub, mover, input) = OnSwitch(Host, h => h.m_UseGravity = false, new KFallAbility());
        mover.Grounded = false;
        input.Stick = new Vector2(1f, 0f);
        Host.RunSeconds(0.5f, Dt);
        Assert.True(Ability<KFallAbility>(hub).IsRunning());
        Assert.False(hub.m_IsMoving);
        Assert.Equal(Vector2.Zero, hub.m_RawHozVer);
        // Full speed 2 gives 0.04 per frame; the check asks for more than 90 percent of that,
        // 0.036.
        Assert.True(mover.Moves[^1].X > 0.9f * 2f * Dt);
        Assert.Equal(Quaternion.Identity, hub.m_Trans.Rotation);
    }

    [Fact]
    public void Crouch_LowersTheCapsuleAndTheCameraOffset_StopPutsBothBack()
    {
        Ground();
        var (hub, input) = OnCapsule(Host, Vector3.Zero, null, new KCrouchAbility());
        Host.RunSeconds(0.2f, Dt);
        var camType = new TestCamType { m_InitDistanceToCharacter = new Vector3(0f, 3f, -4f) };
        hub.m_ActiveCamType = camType;
        var controller = hub.GetComponent<KEngineCharacterController>()!.m_Controller!;
        var crouch = Ability<KCrouchAbility>(hub);
        Logged.Clear();

        crouch.RequestStart();
        Host.Frame(Dt);
        // The centre is half the height, which keeps the feet in place: 1.3 and 0.65 crouched, 2
        // and 1 standing.
        Assert.Equal((1.3f, 0.65f), (controller.Height, controller.Center.Y));
        // The camera offset drops by as much as the capsule: 2 - 1.3 = 0.7, and 3 - 0.7 = 2.3.
        Assert.Equal(2.3f, camType.m_InitDistanceToCharacter.Y, 4);
        Assert.Equal(3f, crouch.m_StoredCamHeigh);
        Assert.Equal((3, true), (Index(hub), TakeChange(hub)));
        Assert.Equal(1, Logged.Count("Start Crouch Abl"));

        input.Stick = new Vector2(0f, 1f);
        Host.Frame(Dt);
        Host.Frame(Dt);
        Assert.Equal(1f, hub.m_RealSpeed);
        Assert.True(Animator(hub).GetBool("Moving"));

        // Switching camera meanwhile: the stop restores the camera type it changed.
        hub.m_ActiveCamType = new TestCamType { m_InitDistanceToCharacter = new Vector3(0f, 9f, 0f) };
        // The old camera type must get its 3 back while the new one keeps 9, so the stop has to
        // remember which camera type it lowered as well as the height.
        crouch.RequestStop(false);
        Assert.Equal((2f, 1f), (controller.Height, controller.Center.Y));
        Assert.Equal(3f, camType.m_InitDistanceToCharacter.Y, 4);
        Assert.Equal(9f, hub.m_ActiveCamType.m_InitDistanceToCharacter.Y);
        Assert.Equal((0, true), (Index(hub), TakeChange(hub)));
    }

    [Fact]
    public void Crouch_WithoutACamera_StillCrouches_AndADestroyedHubPutsTheCameraBack()
    {
        var (hub, mover, _) = OnSwitch(Host, null, new KCrouchAbility());
        var crouch = Ability<KCrouchAbility>(hub);
        Logged.Clear();
        crouch.RequestStart();
        Host.Frame(Dt);
        Assert.Equal(1.3f, mover.Height);
        Assert.Empty(Logged.Errors);

        var camType = new TestCamType { m_InitDistanceToCharacter = new Vector3(0f, 2f, -3f) };
        crouch.RequestStop(false);
        // The camera type is set before the second start, since the offset is lowered when the
        // crouch starts: 2 - 0.7 = 1.3.
        hub.m_ActiveCamType = camType;
        crouch.RequestStart();
        Host.Frame(Dt);
        Assert.Equal(1.3f, camType.m_InitDistanceToCharacter.Y, 4);
        // No stop is requested here, so only the teardown of the hub can restore the height of 2.
        EngineObject.Destroy(hub.SceneObject);
        Host.Frame(Dt);
        Assert.Equal(2f, camType.m_InitDistanceToCharacter.Y, 4);
    }

    [Fact]
    public void Crouch_ReadsTheHubsCurrentInputSource()
    {
        var (hub, _, input) = OnSwitch(Host, h => h.m_UseGravity = false, new KCrouchAbility());
        var crouch = Ability<KCrouchAbility>(hub);
        var second = hub.SceneObject.AddComponent<FakeInput>();
        second.Stick = new Vector2(0f, 1f);
        // The source is swapped after the ability was set up, and the first input is held at zero.
        // The value (0, 1) can therefore only come from asking the hub anew.
        hub.m_InputControl = second;
        input.Stick = Vector2.Zero;
        crouch.RequestStart();
        Host.Frames(2, Dt);
        Assert.Equal(new Vector2(0f, 1f), crouch.m_HozVerInputOV);
    }

    /// <summary>
    /// Both abilities write the hub's speed in each frame, crouch 1 and run 6, so the one whose
    /// turn comes last decides.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 6f)]
    public void RunAndCrouch_BothRunning_TheLaterInTheListWinsTheSpeed(bool runFirst, float speed)
    {
        KAbilityBase[] assets = runFirst ? [new KRunAbility(), new KCrouchAbility()] : [new KCrouchAbility(), new KRunAbility()];
        var (hub, _, input) = OnSwitch(Host, null, assets);
        input.Stick = new Vector2(0f, 1f);
        Logged.Clear();
        Ability<KRunAbility>(hub).RequestStart();
        Ability<KCrouchAbility>(hub).RequestStart();
        Host.Frames(2, Dt);
        Assert.Equal(speed, hub.m_RealSpeed);
        // Run remembers the walking speed 2 in both orders, not the 1 set by the crouch. This is
        // the speed that returns once both have stopped.
        Assert.Equal(2f, Ability<KRunAbility>(hub).m_PrevSpeed);
        Assert.Equal(1, Logged.Count("Start Run Abl"));

        Ability<KCrouchAbility>(hub).RequestStop(false);
        Host.Frame(Dt);
        Assert.Equal(6f, hub.m_RealSpeed);
        Ability<KRunAbility>(hub).RequestStop(false);
        Host.Frame(Dt);
        Assert.Equal(2f, hub.m_RealSpeed);
    }
}
