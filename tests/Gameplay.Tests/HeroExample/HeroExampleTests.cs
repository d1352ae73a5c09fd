/*
 * Boots the shipped example scene without a window and checks the hero's fall, jump, crouch and
 * run, the camera switches, and the walker's way to a clicked point. The constructor puts in
 * virtual input during the boot and collects the log; Dispose undoes both. Each test calls Settle
 * first, because the hero starts in the air and the checks assume it stands on the ground. It then
 * presses keys, runs frames and reads positions and states from the live scene, which Hero, Walker
 * and Brain look up anew on each access.
 */
using Quorvex.Engine;
using Quorvex.Engine.Cameras;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Gameplay.Tests.Scenes;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.HeroExample;

/// <summary>The hero and the walker of the example scene, headless, frame by frame, driven by keys and clicks.</summary>
public sealed class HeroExampleTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly EngineHost _host;
    private readonly VirtualInput _input = new();

    public HeroExampleTests()
    {
        // Added before the boot, so messages logged while the scene starts are kept for the tests
        // that count or filter them.
        Log.AddSink(_log);
        _host = ShippedContent.BootHeadless("LocomotionExample", engine =>
        {
            engine.Backends.Set<IInputBackend>(_input);
            engine.GetSystem<TouchControlsSystem>();
        });
    }

    private static KLocomotion Hero => SceneObject.Find("Hero")!.GetComponent<KLocomotion>()!;

    private static KLocomotion Walker => SceneObject.Find("Walker")!.GetComponent<KLocomotion>()!;

    private static CameraBrain Brain => Camera.Main!.GetComponent<CameraBrain>()!;

    private static Transform Cam(string name) => SceneObject.Find(name)!.Transform;

    /// <summary>
    /// The jump test sees 1 here during the jump, 2 during the fall and 0 after the landing.
    /// </summary>
    private static int Index(KLocomotion hub) => hub.m_Animation!.m_Animator!.GetInt("AbilityIndex");

    /// <summary>Past the hub's start and the hero's first landing (a capsule is not grounded before its first move).</summary>
    private void Settle()
    {
        _host.RunUntil(() => Hero.Enabled && Walker.Enabled, 10);
        // Waits for the fall to begin before waiting for it to end. Waiting only for "not falling"
        // could succeed at once, before the hero had left its starting state.
        _host.RunUntil(() => Hero.GetAbility<KFallAbility>()!.IsRunning(), 10);
        _host.RunUntil(() => !Hero.GetAbility<KFallAbility>()!.IsRunning(), 120);
        Assert.True(Hero.IsGrounded());
    }

    private void Tap(Key key)
    {
        _input.PressKey(key);
        _host.Frame();
        _input.ReleaseKey(key);
        _host.Frame();
    }

    /// <summary>
    /// The 30 frames, half a second at 60 a second, let the hero come to rest at the new place
    /// before a test moves it.
    /// </summary>
    private void Place(Vector3 position)
    {
        Hero.SetPosition(position);
        _host.Frames(30);
    }

    [Fact]
    public void Start_TheHeroFallsAndLandsOnce_TheFirstCameraLeads_AndOnlyTheRemindersAreLogged()
    {
        Settle();
        Assert.Equal(1, _log.Entries.Count(e => e.Message == "Start Fall Abl"));
        Assert.Same(Cam("Cam Third Person").GetComponent<KCameraTypeComp>(), Hero.GetActiveCam());
        Assert.True(Hero.m_IsCamReady);
        Assert.False(Walker.m_IsCamReady);
        // Assert.All passes on an empty list too, so this rules out other errors without demanding
        // the reminder.
        Assert.All(_log.Messages(LogLevel.Error), m => Assert.Equal("Need assign KCameraTypeManager", m));
    }

    [Fact]
    public void Space_WithW_JumpsOntoThePlatform_WindUpRiseFallLanding()
    {
        Settle();
        _input.PressKey(Key.W);
        _input.PressKey(Key.Space);
        _host.Frame();
        _input.ReleaseKey(Key.Space);
        var jump = Hero.GetAbility<KJumpAbility>()!;
        var fall = Hero.GetAbility<KFallAbility>()!;
        Assert.True(jump.IsRunning());
        Assert.Equal(1, Index(Hero));

        var started = Time.Seconds;
        _host.RunUntil(() => jump.m_StartMoveUp, 80);
        // The wind-up on the ground lasts about 1 s. The margin of 0.02 s allows for one frame of
        // 1/60 s either way.
        Assert.InRange(Time.Seconds - started, 0.98f, 1.02f);
        var peak = 0f;
        // The condition doubles as a probe: it keeps the greatest height seen while the jump runs,
        // and ends the wait when the jump stops and the fall has taken over.
        _host.RunUntil(() =>
        {
            peak = MathF.Max(peak, Hero.m_Trans.Position.Y);
            return !jump.IsRunning();
        }, 120);
        Assert.True(fall.IsRunning());
        Assert.Equal(2, Index(Hero));
        // W stays down until the fall asks to stop, so the hero keeps moving over the platform. It
        // is released then, so that he does not walk on during the landing.
        _host.RunUntil(() => fall.m_RequestStop, 120);
        _input.ReleaseKey(Key.W);
        _host.RunUntil(() => !fall.IsRunning(), 60);

        Assert.Equal(0, Index(Hero));
        var p = Hero.m_Trans.Position;
        // A height near 1 means the hero stands on the platform and not on the ground at 0.
        Assert.InRange(p.Y, 0.99f, 1.1f);
        Assert.InRange(p.Z, -6.4f, -1.4f);
        // The ray missed while the feet were still beside the platform: just over 2 above the ground.
        Assert.InRange(peak, 2f, 2.5f);
    }

    [Fact]
    public void C_CrouchesUnderTheLowBar_StandingTheBarStopsTheHero()
    {
        Settle();
        Place(new Vector3(13f, 0f, -7f));
        _input.PressKey(Key.A);
        _host.RunSeconds(2f);
        Assert.True(Hero.m_Trans.Position.X > 12f, $"standing, stopped by the bar: {Hero.m_Trans.Position}");

        _input.ReleaseKey(Key.A);
        // C is a toggle: this tap lowers the capsule to 1.3, and the second one at the end brings
        // it back to 2. From x = 13 the standing hero was held above 12; crouched, he must get
        // below 11.
        Tap(Key.C);
        Assert.True(Hero.GetAbility<KCrouchAbility>()!.IsRunning());
        Assert.Equal(1.3f, Hero.GetComponent<Quorvex.Engine.Physics.CharacterController>()!.Height);
        _input.PressKey(Key.A);
        _host.RunSeconds(2.5f);
        var cc = Hero.GetComponent<Quorvex.Engine.Physics.CharacterController>()!;
        Assert.True(Hero.m_Trans.Position.X < 11f, $"crouched, under the bar: {Hero.m_Trans.Position} h={cc.Height} c={cc.Center} flags={cc.CollisionFlags} rs={Hero.GetSpeed()} raw={Hero.m_RawHozVer} wd={Hero.m_WorldDirection}");
        Assert.Equal(1f, Hero.GetSpeed());
        _input.ReleaseKey(Key.A);
        Tap(Key.C);
        Assert.Equal(2f, Hero.GetComponent<Quorvex.Engine.Physics.CharacterController>()!.Height);
    }

    [Fact]
    public void ShiftThenW_RunsAndTheForwardBlendNears42()
    {
        Settle();
        Place(new Vector3(24f, 0f, -9f));
        // A tap is enough: the run goes on with the key up, so W alone then moves the hero at
        // speed 6.
        Tap(Key.LeftShift);
        Assert.True(Hero.GetAbility<KRunAbility>()!.IsRunning());
        _input.PressKey(Key.W);
        _host.RunSeconds(1f);
        var forward = Hero.m_Animation!.m_Animator!.GetFloat("ForwardMovement");
        // After 1 s the blend value must be within 0.1 of 4.2, and the tiny margin above allows
        // for rounding.
        Assert.InRange(forward, 4.1f, 4.2f + 1e-4f);
        Assert.Equal(6f, Hero.GetSpeed());
        Assert.Contains(_log.Entries, e => e.Message == "Press Change Speed");
    }

    [Fact]
    public void Digit2_BlendsToTheTopDownCameraInTwoSeconds_AShakeOffsetsIt_Digit3HidesTheHero()
    {
        Settle();
        _host.Frames(10);
        var from = Brain.Transform.Position;
        var topDown = Cam("Cam Top Down");
        Tap(Key.Digit2);
        Assert.Same(topDown.GetComponent<KCameraTypeComp>(), Hero.GetActiveCam());
        Assert.IsType<KTopDown_Mov>(Hero.m_ActiveMovementType);
        Assert.Equal(2f, Brain.DefaultBlendSeconds);
        Near.Equal(Hero.m_Trans.Position + new Vector3(0f, 9f, -6f), topDown.Position, 1e-3f);

        // The tap has already run two frames, so taking 2/60 s off 1 s puts this sample halfway
        // through the 2 s blend. The 1.02 s that follow end just after it.
        _host.RunSeconds(1f - (2f / 60f));
        var mid = Brain.Transform.Position;
        Assert.True(Vector3.Distance(mid, from) > 0.5f && Vector3.Distance(mid, topDown.Position) > 0.5f, $"between: {mid}");
        _host.RunSeconds(1.02f);
        Assert.Equal(topDown.Position, Brain.Transform.Position);
        Assert.Equal(topDown.Rotation, Brain.Transform.Rotation);

        topDown.GetComponent<KCamShake>()!.ShakeCamera();
        _host.Frame();
        var placed = Hero.m_Trans.Position + new Vector3(0f, 9f, -6f);
        // The shake moves the camera object and the brain follows it exactly. The two therefore
        // agree, while both are off the unshaken place above the hero by more than zero and at
        // most 0.5.
        Assert.Equal(topDown.Position, Brain.Transform.Position);
        Assert.InRange(Vector3.Distance(Brain.Transform.Position, placed), 1e-5f, 0.5f);
        _host.RunSeconds(0.5f);

        Tap(Key.Digit3);
        Assert.Equal(KCameraTypeBase.TYPE.FIRST_PERSON, Hero.GetActiveCamType()!.m_Type);
        // First person turns off the renderers, not the hero itself, and going back must turn each
        // of them on again.
        Assert.All(Hero.GetComponentsInChildren<Renderer>(true), r => Assert.False(r.Enabled));
        Tap(Key.Digit1);
        Assert.All(Hero.GetComponentsInChildren<Renderer>(true), r => Assert.True(r.Enabled));
    }

    [Fact]
    public void AClickBehindTheWall_SendsTheWalkerRoundIt_ItArrivesAndStands()
    {
        Settle();
        Tap(Key.Digit2);
        // 2.1 s outlasts the 2 s blend, so the camera is at rest when the target is projected and
        // the click lands on the intended spot.
        _host.RunSeconds(2.1f);
        var walker = Walker;
        var nav = walker.GetComponent<KEngineNavAI_Controller>()!;
        var target = new Vector3(17f, 0f, 2.5f);
        var screen = Camera.Main!.WorldToScreenPoint(target);
        _input.PressPointerAt(new Vector2(screen.X, screen.Y));
        _host.Frame();
        _input.ReleasePointer();
        Assert.InRange(Vector3.Distance(nav.m_Dest, target), 0f, 0.1f);

        var crossed = false;
        _host.RunUntil(() =>
        {
            var p = walker.m_Trans.Position;
            // True once the walker has been within the wall's span in x while close to z = 0, that
            // is, inside the wall. The |= keeps a single such moment, which a check at the end
            // would miss.
            crossed |= p.X is > 15.3f and < 19.7f && MathF.Abs(p.Z) < 0.4f;
            return nav.IsReachTarget();
        }, 900);
        _host.Frames(30);

        var at = walker.m_Trans.Position;
        Assert.False(crossed);
        // Measures on the ground plane and leaves out height. The walker may stop up to 0.45
        // short, since it counts as arrived before it is exactly on the point.
        Assert.InRange(MathF.Sqrt(((at.X - target.X) * (at.X - target.X)) + ((at.Z - target.Z) * (at.Z - target.Z))), 0f, 0.45f);
        Assert.True(nav.IsReachTarget());
        Assert.Equal(Vector2.Zero, walker.m_InputControl!.GetHozVer());
        Assert.False(walker.m_Animation!.m_Animator!.GetBool("Moving"));
        Assert.All(_log.Messages(LogLevel.Error), m => Assert.Equal("Need assign KCameraTypeManager", m));
    }

    public void Dispose()
    {
        // The log is static, so a sink left on it would go on collecting messages after this test.
        Log.RemoveSink(_log);
        _host.Dispose();
    }
}
