/*
 * Checks the input sources that steer a character: the touch stick, the AI source that turns a
 * navigation's direction into a stick, and the click source that heads for a clicked ground point.
 * The tests put a source on an object, often a whole character with a locomotion hub, set keys,
 * pointer or navigation answers, run frames and compare GetHozVer with the expected stick.
 * FakeNavigation replaces path finding with answers set by the test and records the destinations
 * it is sent. Clicks that should hit need both TopCamera and Ground.
 */
using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Input;

/// <summary>A navigation whose answers the test sets.</summary>
public sealed class FakeNavigation : Behaviour, iNavigationAIBase
{
    [NotAuthored]
    public bool Reached;

    [NotAuthored]
    public Vector3 Direction;

    [NotAuthored]
    public List<Vector3> Destinations = [];

    /// <summary>
    /// Only records the request and moves nothing, so a test can count the destinations and read
    /// them in order.
    /// </summary>
    public void GotoDest(Vector3 _dest) => Destinations.Add(_dest);

    public bool IsReachTarget() => Reached;

    public Vector3 GetDirection() => Direction;

    public void StopMove()
    {
    }

    public void ContinueMove()
    {
    }

    public bool IsStop() => false;

    /// <summary>
    /// Accepts any point unchanged, so a caller that looks for the nearest reachable point gets its
    /// own point back.
    /// </summary>
    public bool FindClosestPoint(Vector3 _targetPos, float _DistanceToCharacter, out Vector3 _pos)
    {
        _pos = _targetPos;
        return true;
    }
}

public class InputSourceTests : GameplayTest
{
    private VirtualInput Keys => InputSystem.Current.Virtual!;

    public InputSourceTests() => Host.Engine.GetSystem<TouchControlsSystem>();

    /// <summary>
    /// Looks straight down from a height of 10 and carries the main camera tag, so points on the
    /// ground can be projected to the screen and clicked.
    /// </summary>
    private static Camera TopCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0f, 10f, 0f);
        obj.Transform.Rotation = MathX.FromEuler(90f, 0f, 0f);
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// The box is 1 high and centred at -0.5, which puts its top at y = 0. It reaches 20 from the
    /// origin along x and z, and its layer 6 is the one the masks 1 &lt;&lt; 6 select.
    /// </summary>
    private static void Ground()
    {
        var ground = new SceneObject("Ground") { Layer = 6 };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
    }

    /// <summary>
    /// Projects the world point to the screen and presses there, so the source has to find its way
    /// back through the camera. The second frame runs with the pointer up, which makes the next
    /// call a new press.
    /// </summary>
    private void ClickAt(Camera camera, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        Keys.PressPointerAt(new Vector2(screen.X, screen.Y));
        Host.Frame();
        Keys.ReleasePointer();
        Host.Frame();
    }

    [Fact]
    public void TouchSource_ReadsTheStickWhileEnabled_ZeroWhileDisabled_AndRaisesFirstControlOnce()
    {
        var hub = new CharacterBuilder().WithRecordingMover().WithDriver().WithHub().Start(Host);
        var source = hub.SceneObject.AddComponent<KTouchInputGamepad>();
        var firsts = 0;
        source.m_OnFirstTimeControl!.AddListener(() => firsts++);

        Host.Frame();
        Assert.Equal(Vector2.Zero, source.GetHozVer());
        // D goes down while the source is off, so it must read zero and must not use up the
        // first-control event.
        source.Enabled = false;
        Keys.PressKey(Key.D);
        Host.Frame();
        Assert.Equal(Vector2.Zero, source.GetHozVer());
        Assert.Equal(Vector2.Zero, source.GetMouseXY());
        Assert.False(source.GetButton("Jump"));
        Assert.Equal(0, firsts);
        Assert.True(source.m_FirstTimeControl);

        source.Enabled = true;
        // The key held since before shows as soon as the source is on, with no frame in between,
        // and a second read in the same frame gives the same answer.
        Assert.Equal(new Vector2(1f, 0f), source.GetHozVer());
        Assert.Equal(new Vector2(1f, 0f), source.GetHozVer());
        source.Enabled = false;
        // Switching off leaves the last stick in the field, although GetHozVer answers zero while
        // the source is disabled.
        Assert.Equal(new Vector2(1f, 0f), source.m_HozVer);
        source.Enabled = true;
        Keys.ReleaseKey(Key.D);
        Keys.PressKey(Key.W);
        Host.Frame();
        Assert.Equal(new Vector2(0f, 1f), source.GetHozVer());
        // Two keys have steered by now, yet the event was raised once; the flag turning false
        // marks it as spent.
        Assert.Equal(1, firsts);
        Assert.False(source.m_FirstTimeControl);
    }

    [Fact]
    public void TouchSource_OnDestroy_DropsItsListeners()
    {
        var obj = new SceneObject("Pad");
        var source = obj.AddComponent<KTouchInputGamepad>();
        source.m_OnFirstTimeControl!.AddListener(() => { });
        EngineObject.DestroyImmediate(obj);
        // Destroying the source sets the event field itself to null, so the listener is no longer
        // reachable through it.
        Assert.Null(source.m_OnFirstTimeControl);
    }

    /// <summary>
    /// The navigation and the source go on before the hub is added and started, so both are there
    /// when it starts. Without a navigation the third item is null in spite of its type, so a
    /// caller passing false must not use it.
    /// </summary>
    private (KLocomotion Hub, KAI_InputGamepad Source, FakeNavigation Navigation) AiCharacter(bool withNavigation = true)
    {
        var character = new CharacterBuilder("Enemy").WithRecordingMover().WithDriver();
        var navigation = withNavigation ? character.Root.AddComponent<FakeNavigation>() : null;
        var source = character.Root.AddComponent<KAI_InputGamepad>();
        var hub = character.WithHub().Start(Host);
        return (hub, source, navigation!);
    }

    /// <summary>
    /// Each row gives reached, the navigation's direction and the expected stick. (3, 0, 4) has
    /// length 5 and gives (0.6, 0.8). With a height of 12 the length is 13 and is divided out
    /// before the height is dropped, giving 3/13 and 4/13, a stick shorter than 1. Having arrived,
    /// or a direction too short to scale, gives zero.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector2> Navigations => new()
    {
        { true, new Vector3(3f, 1f, 4f), Vector2.Zero },
        { false, new Vector3(3f, 0f, 4f), new Vector2(0.6f, 0.8f) },
        { false, new Vector3(3f, 12f, 4f), new Vector2(3f / 13f, 4f / 13f) },
        { false, new Vector3(1e-6f, 0f, 0f), Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Navigations))]
    public void AiSource_HandsTheHubTheNavigationDirection_AsAUnitStickInWorldAxes(bool reached, Vector3 velocity, Vector2 expected)
    {
        var (hub, source, navigation) = AiCharacter();
        navigation.Reached = reached;
        navigation.Direction = velocity;
        Host.Frame();
        Near.Equal(expected, source.GetHozVer());
        // The source runs before the hub: the hub already read this frame's stick.
        Near.Equal(expected, hub.m_RawHozVer);
        source.Enabled = false;
        Assert.Equal(Vector2.Zero, source.GetHozVer());
    }

    [Fact]
    public void AiSource_WithoutNavigation_SaysSoOnce_AndReadsZero()
    {
        // Three frames with a single matching error show that the message is not repeated every
        // frame.
        var (hub, source, _) = AiCharacter(withNavigation: false);
        Host.Frames(3);
        Assert.Equal(Vector2.Zero, source.GetHozVer());
        Assert.Single(Logged.Errors, e => e.StartsWith(KAI_InputGamepad.c_NoNavigationMessage, StringComparison.Ordinal));
        Assert.Equal(Vector2.Zero, hub.m_RawHozVer);
    }

    [Fact]
    public void AiSource_AfterItsNavigationIsDestroyed_ReadsZero()
    {
        var (_, source, navigation) = AiCharacter();
        navigation.Direction = Vector3.UnitX;
        Host.Frame();
        EngineObject.Destroy(navigation);
        // The frames let the destruction take effect. The last direction was not zero, so a source
        // that kept it would fail the check.
        Host.Frames(2);
        Assert.Equal(Vector2.Zero, source.GetHozVer());
    }

    [Fact]
    public void AiSource_Clicks_SendTheNavigationToTheGroundHit_OrSayWhyNot()
    {
        var camera = TopCamera();
        Ground();
        var (hub, source, navigation) = AiCharacter();
        source.m_UseMouseClick = true;
        // The hub's mask decides what a click can hit. With bit 6 it finds the ground box; set to
        // 0 further down, the same click hits nothing, adds no destination and logs the error.
        hub.m_SolidLayer = 1 << 6;
        Host.Frame();

        ClickAt(camera, new Vector3(2f, 0f, 3f));
        var destination = Assert.Single(navigation.Destinations);
        Near.Equal(new Vector3(2f, 0f, 3f), destination, 1e-3f);
        Assert.Contains(Logged.Sink.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith("GotoDest ", StringComparison.Ordinal));

        hub.m_SolidLayer = 0;
        ClickAt(camera, new Vector3(2f, 0f, 3f));
        Assert.Single(navigation.Destinations);
        Assert.Contains("KAI_InputGamepad Not hit NavMesh. Make sure Player is on the Ground", Logged.Errors);
    }

    /// <summary>
    /// Speed and ground mask are set before the hub starts, and the mask matches the layer that
    /// Ground() uses.
    /// </summary>
    private KMouseClickInput_Gamepad ClickCharacter(float speed)
    {
        var character = new CharacterBuilder().WithRecordingMover().WithDriver();
        var source = character.Root.AddComponent<KMouseClickInput_Gamepad>();
        source.m_Speed = speed;
        source.m_LayerGround = 1 << 6;
        character.WithHub().Start(Host);
        return source;
    }

    [Fact]
    public void ClickSource_SteersTowardTheClickedPoint_UntilWithinOneTenth()
    {
        var camera = TopCamera();
        Ground();
        var source = ClickCharacter(2f);
        ClickAt(camera, new Vector3(3f, 0f, 4f));
        Assert.True(source.m_IsHit);
        Assert.Contains(Logged.Errors, e => e.StartsWith("Click ", StringComparison.Ordinal));
        var stick = source.GetHozVer();
        // From the origin, (3, 4) has length 5 and direction (0.6, 0.8); times the speed of 2 this
        // is (1.2, 1.6). The stick's length is therefore m_Speed and not 1.
        Near.Equal(new Vector2(1.2f, 1.6f), stick, 1e-3f);
        Assert.Equal(2f, stick.Length(), 3);
        Assert.Equal(stick, source.m_Direction);

        // A point 0.05 away is already within 0.1, so reading the stick gives zero and drops the
        // target.
        ClickAt(camera, new Vector3(0.05f, 0f, 0f));
        Assert.Equal(Vector2.Zero, source.GetHozVer());
        Assert.False(source.m_IsHit);

        ClickAt(camera, new Vector3(3f, 0f, 4f));
        // x = 30 is beyond the ground, which ends at 20. The miss must also cancel the valid
        // target set by the click before it.
        ClickAt(camera, new Vector3(30f, 0f, 0f));
        Assert.False(source.m_IsHit);
        Assert.Equal(Vector2.Zero, source.GetHozVer());
        Assert.Equal(Vector2.Zero, source.GetMouseXY());
        Assert.False(source.GetButton("Fire"));
        Assert.False(source.GetButtonDown("Fire"));
    }

    [Fact]
    public void ClickSource_WithoutAMainCamera_IgnoresClicksWithAnError()
    {
        var source = ClickCharacter(1f);
        // No camera was made here, so the press cannot be turned into a ground point. It must
        // leave the source without a target and log the error, not throw.
        Keys.PressPointerAt(new Vector2(100f, 100f));
        Host.Frame();
        Assert.False(source.m_IsHit);
        Assert.Contains(KMouseClickInput_Gamepad.c_NoCameraMessage, Logged.Errors);
    }
}
