/*
 * Runs camera behaviours together with a character hub, a camera manager and the brain that drives
 * the main camera. The constructor creates the main camera first; each test then builds its heroes
 * and a manager whose child cameras hold the behaviours. The first Host frame after that makes a
 * camera active, and later frames let the hub place it and the brain follow. Tests therefore set
 * positions or input first, run frames, and then compare camera positions, angles, priorities or
 * logged errors.
 */
using Quorvex.Engine;
using Quorvex.Engine.Cameras;
using Quorvex.Vandrel;
using static Quorvex.Gameplay.Tests.Cameras.CameraRig;

namespace Quorvex.Gameplay.Tests.Cameras;

public class CameraBehaviourTests : GameplayTest
{
    private readonly CameraBrain _brain;

    public CameraBehaviourTests() => _brain = MainCamera();

    /// <summary>
    /// Gravity is off so that the character keeps the height it was given and expected camera
    /// positions can be exact. The tag decides whether a manager without an assigned character can
    /// find this one. The head at 1.7 is what a behaviour's Setup looks for as its look-at target.
    /// </summary>
    private KLocomotion Hero(Vector3 position, float yaw = 0f, string tag = "Player")
    {
        var builder = CharacterBuilder.Standard(h => h.m_UseGravity = false);
        builder.Root.Tag = tag;
        builder.Root.Transform.Position = position;
        builder.Root.Transform.Rotation = MathX.FromEuler(0f, yaw, 0f);
        var head = new SceneObject("Head");
        head.Transform.SetParent(builder.Model.Transform, keepWorldPlacement: false);
        head.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        return builder.Start(Host);
    }

    /// <summary>
    /// The hero stands at (1, 0, 1) with yaw 90. Third person turns its offset with the character:
    /// (0, 2, -4) becomes (-4, 2, 0), which gives (-3, 2, 1). First person uses only the 1.6 of its
    /// offset. Top down adds its offset unturned: (0, 10, -6) gives (1, 10, -5). Behaviours come as
    /// factories, so each case builds its own inside the test.
    /// </summary>
    public static TheoryData<string, Func<KCameraTypeBase>, Vector3, Vector3> Placements => new()
    {
        // name, behaviour, camera position after activation, after the character stepped +2 on x and the hub placed it
        { "third person: behind the character at once, then follows", () => new KThirdPersonCam { m_InitDistanceToCharacter = new(0, 2, -4) }, new(-3, 2, 1), new(-1, 2, 1) },
        { "first person: eye height only", () => new KFirstPersonCam { m_InitDistanceToCharacter = new(0.3f, 1.6f, 0.2f) }, new(1, 1.6f, 1), new(3, 1.6f, 1) },
        { "static: stays", () => new KStaticCam { m_InitDistanceToCharacter = new(0, 5, -5) }, new(9, 9, 9), new(9, 9, 9) },
        { "top down, fixed: start plus offset", () => new KTopDownCam { m_InitDistanceToCharacter = new(0, 10, -6), m_Angle = new(60, 0, 0) }, new(1, 10, -5), new(1, 10, -5) },
        { "top down, following", () => new KTopDownCam { m_FollowCharacter = true, m_InitDistanceToCharacter = new(0, 10, -6), m_Angle = new(60, 0, 0) }, new(1, 10, -5), new(3, 10, -5) },
        { "top down, following at a fixed height", () => new KTopDownCam { m_FollowCharacter = true, m_IsStaticPosY = true, m_StaticPosY = -50, m_InitDistanceToCharacter = new(0, 10, -6), m_Angle = new(60, 0, 0) }, new(1, 10, -5), new(3, 10, -5) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Activation_PlacesTheCamera_AndTheHubStepsFollowTheCharacter(string name, Func<KCameraTypeBase> make, Vector3 atStart, Vector3 afterStep)
    {
        var hero = Hero(new Vector3(1, 0, 1), yaw: 90f);
        var camType = make();
        var manager = Manager(hero, [camType]);
        // The camera is put far away before the first frame, so a behaviour that places it has to
        // move it visibly, while the static one must leave it exactly here.
        Cam(manager, 0).Transform.Position = new Vector3(9, 9, 9);
        Host.Frame();

        Assert.Same(Cam(manager, 0), hero.GetActiveCam());
        Assert.Same(camType, hero.GetActiveCamType());
        Near.Equal(atStart, Cam(manager, 0).Transform.Position, 1e-4f);

        hero.SetPosition(new Vector3(3, 0, 1));
        Host.Frame();
        Near.Equal(afterStep, Cam(manager, 0).Transform.Position, 1e-4f);
        if (camType is KStaticCam)
        {
            // A static camera keeps its place but turns: from (9, 9, 9) it must look towards the
            // character's new position (3, 0, 1).
            var forward = Vector3.Transform(Vector3.UnitZ, Cam(manager, 0).Transform.Rotation);
            Near.Equal(Vector3.Normalize(new Vector3(3, 0, 1) - new Vector3(9, 9, 9)), forward, 1e-4f);
        }
        if (camType is KTopDownCam)
        {
            // The rotation is the configured angle alone; the character's yaw of 90 must not leak
            // into it.
            Near.Equal(MathX.FromEuler(60, 0, 0), Cam(manager, 0).Transform.Rotation);
        }
        Assert.True(name.Length > 0);
    }

    /// <summary>
    /// A negative vertical look raises the pitch, which means looking down. Without set-up the
    /// limits are -70 and 85; Setup narrows them to -10 and 30. The horizontal axis is zero, so the
    /// yaw has to stay at 0.
    /// </summary>
    public static TheoryData<string, bool, Vector2, float, float> Looks => new()
    {
        // name, after set-up (limits -10..30), look axes per frame, expected pitch after many frames, expected yaw
        { "pitch down stops at 85", false, new(0, -20), 85f, 0f },
        { "pitch up stops at -70", false, new(0, 20), -70f, 0f },
        { "after set-up: down stops at 30", true, new(0, -20), 30f, 0f },
        { "after set-up: up stops at -10", true, new(0, 20), -10f, 0f },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void MouseLook_PitchStaysWithinItsLimits(string name, bool setup, Vector2 look, float pitch, float yaw)
    {
        var hero = Hero(Vector3.Zero);
        var camType = new KThirdPersonCam { m_InitDistanceToCharacter = new(0, 2, -4) };
        var manager = Manager(hero, [camType]);
        if (setup)
        {
            // Setup replaces the configured offset (0, 2, -4) with one taken from the head: its
            // height 1.7 plus 0.5, and 2 behind.
            camType.Setup(Cam(manager, 0).Transform, hero);
            Near.Equal(new Vector3(0, 1.7f + 0.5f, -2f), camType.m_InitDistanceToCharacter, 1e-4f);
            Assert.Equal("Head", camType.m_LookatTarget!.SceneObject.Name);
        }
        hero.GetComponent<FakeInput>()!.Look = look;
        // Enough frames for the pitch to run into its limit, so the result does not depend on the
        // turning speed.
        Host.Frames(120);

        Assert.Equal(pitch, camType.m_Angle.X, 2);
        Assert.Equal(yaw, camType.m_Angle.Y, 2);
        // The working offset is the configured one turned by pitch and yaw, so the camera circles
        // the character while the configured offset stays as it was.
        Near.Equal(Vector3.Transform(camType.m_InitDistanceToCharacter, MathX.FromEuler(pitch, yaw, 0)), camType.m_DistanceUpdated, 1e-3f);
        Assert.True(name.Length > 0);
    }

    /// <summary>
    /// The hero starts 2 degrees short of the back, at 178 or -178, and the look turns it across
    /// the point where the angle changes sign.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(-3f)]
    public void MouseLook_CrossingPlusMinus180_TurnsTheShortWay(float lookX)
    {
        var hero = Hero(Vector3.Zero, yaw: 178f * MathF.Sign(lookX));
        var camType = new KFirstPersonCam { m_InitDistanceToCharacter = new(0, 1.6f, 0) };
        Manager(hero, [camType]);
        // One frame activates the behaviour and gives it its transform, which is read just below.
        Host.Frame();
        hero.GetComponent<FakeInput>()!.Look = new Vector2(lookX, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, camType.m_Trans!.Rotation);
        for (var i = 0; i < 30; i++)
        {
            Host.Frame();
            var next = Vector3.Transform(Vector3.UnitZ, camType.m_Trans.Rotation);
            // Going from 179 to -179 is a turn of 2 degrees, but 358 the long way round. A camera
            // that took the long way would swing far more than 10 degrees in some frame.
            Assert.True(MathX.Angle(forward, next) < 10f, $"frame {i}: turned {MathX.Angle(forward, next)} degrees");
            forward = next;
        }
        // Turned past the back: now on the other side of ±180.
        Assert.True(MathF.Sign(camType.m_Angle.Y) == -MathF.Sign(lookX) || MathF.Abs(camType.m_Angle.Y) > 178f);
        // Guards against passing by standing still: after 30 frames the view must be over 20
        // degrees away from where it started.
        Assert.True(MathX.Angle(Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(0, 178f * MathF.Sign(lookX), 0)), forward) > 20f);
    }

    [Fact]
    public void SetActiveCamType_ABehaviourSharedByTwoCameras_MovesTheActiveOne()
    {
        var hero = Hero(Vector3.Zero);
        var shared = new KThirdPersonCam { m_InitDistanceToCharacter = new(0, 2, -4) };
        var manager = Manager(hero, [shared], [shared]);
        Host.Frame();
        Assert.Same(Cam(manager, 0), hero.GetActiveCam());
        // A behaviour holds one transform only, although both cameras share it. It has to be that
        // of the active camera, or the hub would move the wrong one.
        Assert.Same(Cam(manager, 0).Transform, shared.m_Trans);

        // The arguments are camera index, behaviour index and blend time. The blend of 0 lets the
        // brain stand on the new camera after the single frame below.
        hero.SetActiveCam(1, 0, 0f);
        Assert.Same(Cam(manager, 1).Transform, shared.m_Trans);
        Assert.False(Cam(manager, 0).Enabled);
        Assert.Equal((0, 100), (Cam(manager, 0).m_VTCam!.Priority, Cam(manager, 1).m_VTCam!.Priority));
        hero.SetPosition(new Vector3(5, 0, 0));
        Host.Frame();
        Near.Equal(new Vector3(5, 2, -4), Cam(manager, 1).Transform.Position, 1e-4f);
        Near.Equal(new Vector3(5, 2, -4), _brain.Transform.Position, 1e-4f);
    }

    [Fact]
    public void BadCameraInput_IsLoggedAndChangesNothing()
    {
        var hero = Hero(Vector3.Zero);
        // The second camera gets an empty list, which is the bad input for two of the calls below.
        var manager = Manager(hero, [new KThirdPersonCam()], []);
        Host.Frame();
        // Drops whatever the set-up logged, so that only messages from the calls below are
        // compared.
        Logged.Clear();
        var active = hero.GetActiveCam();

        Assert.Null(Cam(manager, 0).SetActiveCamType(5, 1f));
        hero.SetActiveCam(1, 0, 1f);
        hero.SetActiveCam(7, 0, 1f);
        Cam(manager, 1).Init_KCameraTypeComp();
        new KThirdPersonCam().Reset(Cam(manager, 0).Transform, null);
        new KTopDownCam().Init(Cam(manager, 0).Transform, null);

        Assert.Same(active, hero.GetActiveCam());
        Assert.True(Cam(manager, 0).Enabled);
        // The list is compared in order, so it also fixes the order of the checks. Six calls give
        // seven messages, because one call logs twice.
        Assert.Equal(
        [
            "KCameraTypeComp: no camera type at index 5 on Cam0",
            "ActiveCamType NULL",
            "SetActiveCam: no camera at index 7",
            "KCameraTypeComp: m_LstCamType is empty on Cam1",
            "m_Locomotion NULL",
            "locomotion NULL",
            "Locomotion Null KTopDownCam",
        ], Logged.Errors);
        // The hub and the cameras must still run after the refused calls; an exception in these
        // frames would fail the test.
        Host.Frames(3);
    }

    [Fact]
    public void Manager_FindsTheLastPlayerHubAndItsCameras_AndRebuildsTheListAfterAReload()
    {
        // Two heroes carry the player tag and the later one must win. The third is created last of
        // all but is untagged, so it must be passed over.
        Hero(new Vector3(-5, 0, 0));
        var hero = Hero(Vector3.Zero);
        Hero(new Vector3(5, 0, 0), tag: "Untagged");
        var manager = Manager(null, [new KThirdPersonCam()], [new KTopDownCam()]);
        Assert.Same(hero, manager.m_Locomotion);
        Assert.Equal(2, manager.m_ArrCamTypeComp!.Length);
        Host.Frame();
        Assert.True(hero.m_IsCamReady);
        Assert.Equal([Cam(manager, 0), Cam(manager, 1)], hero.m_LstCamera!);

        // A reload: the cameras go, a new manager comes with new ones.
        EngineObject.Destroy(manager.SceneObject);
        // Destroy takes effect with the frame, so the old cameras are gone before the new manager
        // is built.
        Host.Frame();
        var reloaded = Manager(hero, [new KThirdPersonCam()], [new KTopDownCam()]);
        Host.Frame();
        // The hub must hold only the new cameras; entries left from the destroyed manager would
        // make this comparison fail.
        Assert.Equal([Cam(reloaded, 0), Cam(reloaded, 1)], hero.m_LstCamera!);
        Assert.Same(Cam(reloaded, 0), hero.GetActiveCam());
        Assert.Equal(100, Cam(reloaded, 0).m_VTCam!.Priority);
    }

    [Fact]
    public void Manager_WithoutACharacter_SaysSo_AndTheCharacterPlaysOn()
    {
        var walker = Hero(Vector3.Zero, tag: "Untagged");
        Manager(null, [new KThirdPersonCam()]);
        Assert.Contains("Need assign active Locomotion to KCameraTypeManager OR need to Call AttachCamToCharacter manually", Logged.Errors);
        // The missing camera must not stop the character: with the stick pushed forward, its mover
        // still has to receive moves.
        walker.GetComponent<FakeInput>()!.Stick = new Vector2(0, 1);
        Host.Frames(5);
        Assert.False(walker.m_IsCamReady);
        Assert.NotEmpty(walker.GetComponent<RecordingMover>()!.Moves);
    }

    [Fact]
    public void Brain_BlendsToTheNewCameraOverTheBlendTime()
    {
        var hero = Hero(Vector3.Zero);
        // Static behaviours leave their cameras where they are, so movement of the brain can come
        // only from the blend.
        var manager = Manager(hero, [new KStaticCam()], [new KStaticCam()]);
        Cam(manager, 0).Transform.Position = new Vector3(0, 5, -10);
        Cam(manager, 1).Transform.Position = new Vector3(10, 5, -10);
        Host.Frames(2);
        Near.Equal(new Vector3(0, 5, -10), _brain.Transform.Position);

        hero.SetActiveCam(1, 0, 2f);
        Host.RunSeconds(1f);
        var x = _brain.Transform.Position.X;
        // Halfway through the 2 s blend the exact value depends on the curve, so the range only
        // excludes a jump to either end.
        Assert.InRange(x, 1f, 9f);
        // The extra 0.02 s carries the total just past the 2 s, so rounding of frame times cannot
        // leave the blend unfinished.
        Host.RunSeconds(1.02f);
        Near.Equal(new Vector3(10, 5, -10), _brain.Transform.Position, 1e-4f);
    }
}
