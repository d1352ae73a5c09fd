/*
 * Checks that the on-screen joystick, the named buttons, look drags and the keyboard come together
 * in the static TouchControls. MakeRig lays the controls on a canvas; the tests move a scripted
 * pointer or press keys and then read axes and buttons by name. The fixture's own Press, Move and
 * Release take effect at once, while events sent through ui.Input wait for the next ui.Frame. That
 * difference decides where a test needs an extra frame.
 */
using Quorvex.Engine.Input;
using Quorvex.Engine.Tests.Core;
using Quorvex.Engine.Tests.UI;
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.Input;

public class TouchControlsTests
{
    /// <summary>A rig with a joystick over (100, 100)..(300, 300) (centre (200, 200), radius 100) and a "Jump" button at (400, 100).</summary>
    private static (TouchControlRig Rig, VirtualJoystick Stick, VirtualButton Jump) MakeRig(JoystickMode mode = JoystickMode.Fixed)
    {
        var canvas = UIFixture.MakeCanvas("Controls");
        var rig = canvas.SceneObject.AddComponent<TouchControlRig>();
        var zone = UIFixture.Add<Image>("Stick", canvas.Transform, 100, 100, 200, 200);
        var stick = zone.SceneObject.AddComponent<VirtualJoystick>();
        stick.Mode = mode;
        stick.Radius = 100;
        // Only the floating mode is given a ring and knob here. The ring's centred pivot puts its
        // middle on the pressed point, and the knob's centred anchors make its AnchoredPosition
        // the offset from that middle.
        if (mode == JoystickMode.Floating)
        {
            var ring = UIFixture.Place("Ring", zone.Transform, 0, 0, 100, 100);
            ring.Pivot = new Vector2(0.5f, 0.5f);
            stick.Background = ring;
            stick.Handle = UIFixture.Place("Knob", ring, 0, 0, 20, 20);
            stick.Handle.AnchorMin = stick.Handle.AnchorMax = stick.Handle.Pivot = new Vector2(0.5f, 0.5f);
            stick.Handle.AnchoredPosition = Vector2.Zero;
        }
        var jump = UIFixture.Add<Image>("Jump", canvas.Transform, 400, 100, 100, 100).SceneObject.AddComponent<VirtualButton>();
        jump.ButtonName = "Jump";
        return (rig, stick, jump);
    }

    private static Vector2 Axes() => new(TouchControls.GetAxis("Horizontal"), TouchControls.GetAxis("Vertical"));

    /// <summary>
    /// The first point is the press and the rest are drags. The result is the offset from (200,
    /// 200) divided by the radius 100 and cut to length 1: (170, 160) gives (-0.3, -0.4), while
    /// (300, 300) gives (1, 1), shortened to 0.70711 each. The last path ends far outside the
    /// rectangle and still steers, so the stick keeps a pointer it has taken.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2> Paths => new()
    {
        { "press at the centre", [new(200, 200)], Vector2.Zero },
        { "half right", [new(200, 200), new(250, 200)], new(0.5f, 0) },
        { "beyond the edge clamps", [new(200, 200), new(400, 200)], new(1, 0) },
        { "diagonal beyond the edge clamps to the circle", [new(200, 200), new(300, 300)], new(0.70711f, 0.70711f) },
        { "down left inside", [new(200, 200), new(170, 160)], new(-0.3f, -0.4f) },
        { "pressed off centre", [new(280, 200)], new(0.8f, 0) },
        { "dragged out of the rectangle", [new(200, 200), new(200, 900)], new(0, 1) },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Joystick_AxesFollowThePointer_WithinTheUnitCircle(string name, Vector2[] path, Vector2 expected)
    {
        using var ui = new UIFixture();
        MakeRig();
        ui.Frame();

        ui.Press(path[0].X, path[0].Y);
        foreach (var p in path.Skip(1))
        {
            ui.Move(p.X, p.Y);
        }
        var axes = Axes();

        Assert.True(Vector2.Distance(expected, axes) < 1e-3f, $"{name}: {axes}");
        // The small slack allows for rounding when a vector is scaled to length 1.
        Assert.True(axes.Length() <= 1f + 1e-5f);
        ui.Release();
        Assert.Equal(Vector2.Zero, Axes());
    }

    /// <summary>
    /// Keys, an optional stick position, and the expected sum. Up plus a stick held fully right is
    /// (0, 1) + (1, 0), cut to 0.70711 each; A against the same stick cancels to zero.
    /// </summary>
    public static TheoryData<Key[], Vector2?, Vector2> Keys => new()
    {
        { [Key.W], null, new(0, 1) },
        { [Key.LeftArrow], null, new(-1, 0) },
        { [Key.S, Key.D], null, new(0.70711f, -0.70711f) },
        { [Key.A, Key.D], null, Vector2.Zero },
        { [Key.UpArrow], new Vector2(300, 200), new(0.70711f, 0.70711f) },
        { [Key.A], new Vector2(300, 200), Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_FeedTheSameAxes_AddedToTheStickAndClamped(Key[] keys, Vector2? stickAt, Vector2 expected)
    {
        using var ui = new UIFixture();
        MakeRig();
        ui.Frame();

        if (stickAt is { } p)
        {
            ui.Input.PressPointerAt(new Vector2(200, 200));
            // The press gets a frame of its own, so the joystick has taken the pointer at its
            // centre before the move. The move and the keys then arrive together in the next
            // frame.
            ui.Frame();
            ui.Input.MovePointer(p);
        }
        foreach (var key in keys)
        {
            ui.Input.PressKey(key);
        }
        ui.Frame();

        Assert.True(Vector2.Distance(expected, Axes()) < 1e-3f, $"{Axes()}");
        Assert.True(Vector2.Distance(expected, TouchControls.Stick) < 1e-3f);
    }

    /// <summary>Reads the stick in its first Update, which is where the controls are made on first use.</summary>
    private sealed class StickReader : Behaviour
    {
        public Vector2? FirstStick;

        /// <summary>
        /// The right side runs only while the field is null, so just the first Update touches the
        /// controls and its reading is kept.
        /// </summary>
        protected internal override void Update() => FirstStick ??= TouchControls.Stick;
    }

    /// <summary>The controls first used in the middle of a frame (in an Update) already see that frame's held keys.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FirstUseInAnUpdate_SeesThatFramesKeys(bool inputReadBefore)
    {
        using var host = new EngineHost();
        var input = new VirtualInput();
        // Set before the input system is first asked for, so that the system reads this backend.
        host.Engine.Backends.Set<IInputBackend>(input);
        // One case has the input system running before the controls exist; the other leaves it to
        // be reached later.
        if (inputReadBefore)
        {
            host.Engine.GetSystem<InputSystem>();
            host.Frame();
        }
        host.BootInto(_ => { });
        input.PressKey(Key.W);
        input.PressKey(Key.D);
        var reader = new SceneObject("Reader").AddComponent<StickReader>();
        // A single frame, so the controls get no second chance to notice the keys. W and D add to
        // (1, 1), cut to 0.70711 each.
        host.Frame();

        Assert.NotNull(reader.FirstStick);
        Assert.True(Vector2.Distance(new Vector2(0.70711f, 0.70711f), reader.FirstStick.Value) < 1e-3f, $"{reader.FirstStick}");
    }

    [Fact]
    public void FloatingJoystick_AppearsWherePressed()
    {
        using var ui = new UIFixture();
        var (_, stick, _) = MakeRig(JoystickMode.Floating);
        ui.Frame();
        Assert.False(stick.Background!.SceneObject.ActiveSelf);

        ui.Press(150, 140);
        ui.Frame();
        Assert.True(stick.Background.SceneObject.ActiveSelf);
        // The ring is 100 wide and centred on (150, 140), so it spans 100 to 200 across and 90 to
        // 190 up, reaching past the touch zone's lower edge.
        Assert.Equal((100f, 90f, 200f, 190f), UIFixture.Corners(stick.Background));
        // The pressed point becomes the centre. A fixed stick would read (-0.5, -0.6) for the same
        // press.
        Assert.Equal(Vector2.Zero, Axes());

        ui.Move(180, 140);
        // A drag of 30 over Radius 100 gives 0.3; the ring's own half width of 50 plays no part.
        // The knob moves by the same 30.
        Assert.Equal(0.3f, Axes().X, 4);
        Assert.Equal(30f, stick.Handle!.AnchoredPosition.X, 3);

        ui.Release();
        Assert.False(stick.Background.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LookAxes_FollowDragsThatNoControlTakes()
    {
        using var ui = new UIFixture();
        MakeRig();
        ui.Frame();

        // This point lies outside both the stick and the button, so the drag is left for looking.
        ui.Press(400, 600);
        ui.Move(420, 590);
        // The drag is (20, -10) and the axes read a tenth of it.
        Assert.Equal(2f, TouchControls.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, TouchControls.GetAxis("Mouse Y"), 4);
        ui.Release();
        Assert.Equal(0f, TouchControls.GetAxis("Mouse X"));

        // Dragging the joystick steers; it does not also turn the camera.
        ui.Press(200, 200);
        ui.Move(250, 200);
        Assert.Equal(0f, TouchControls.GetAxis("Mouse X"));
        Assert.Equal(0.5f, TouchControls.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void NamedButton_DownHeldUp_FrameByFrame()
    {
        using var ui = new UIFixture();
        MakeRig();
        ui.Frame();
        var seen = new List<string>();
        // Records down, held and up in that order, as one entry per call.
        void Look() => seen.Add($"{TouchControls.GetButtonDown("Jump")}/{TouchControls.GetButton("Jump")}/{TouchControls.GetButtonUp("Jump")}");

        ui.Press(450, 150);
        // Press has already processed the event, so the down state shows before ui.Frame; the
        // frame after it turns down into plain held.
        Look();
        ui.Frame();
        Look();
        ui.Release();
        Look();
        ui.Frame();
        Look();

        Assert.Equal(["True/True/False", "False/True/False", "False/False/True", "False/False/False"], seen);
        // A name that no button carries reads as not pressed and does not throw.
        Assert.False(TouchControls.GetButton("Crouch"));
    }

    [Fact]
    public void HidingTheRig_LetsGoOfEverything_AndShowingBringsItBack()
    {
        using var ui = new UIFixture();
        var (rig, _, _) = MakeRig();
        ui.Frame();
        // The right edge is a full radius from the centre, so the axis starts at 1.
        ui.Press(300, 200);
        Assert.Equal(1f, Axes().X, 4);

        // The pointer is still down, so the zero axes below must come from hiding the rig and not
        // from a release.
        TouchControls.HideRig();
        ui.Frame();

        Assert.False(rig.SceneObject.ActiveSelf);
        Assert.False(TouchControls.IsRigVisible);
        Assert.Equal(Vector2.Zero, Axes());
        // Let go while the rig is hidden, so no old press is waiting when it is shown again.
        ui.Release();

        TouchControls.ShowRig();
        ui.Frame();
        ui.Tap(450, 150);
        Assert.True(rig.SceneObject.ActiveSelf);
        // A tap ends in a release, so seeing the button's up state proves that the shown rig takes
        // input again.
        Assert.True(TouchControls.GetButtonUp("Jump"));
    }
}
