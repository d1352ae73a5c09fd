/*
 * Checks that a desktop key bound to an on-screen button drives the same held, down and up state
 * as a pointer press. Each test creates a UIFixture, builds the button on a canvas, changes the
 * input and reads the state back by name through TouchControls. Down and up last one frame, so the
 * order of input, frame and check matters.
 */
using Quorvex.Engine.Input;
using Quorvex.Engine.Tests.UI;
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.Input;

public class VirtualButtonKeyTests
{
    private static VirtualButton Button(Key key)
    {
        var canvas = UIFixture.MakeCanvas("Controls");
        var button = UIFixture.Add<Image>("Jump", canvas.Transform, 400, 100, 100, 100).SceneObject.AddComponent<VirtualButton>();
        button.ButtonName = "Jump";
        button.DesktopKey = key;
        return button;
    }

    private static (bool Held, bool Down, bool Up) State()
        => (TouchControls.GetButton("Jump"), TouchControls.GetButtonDown("Jump"), TouchControls.GetButtonUp("Jump"));

    [Fact]
    public void DesktopKey_HoldsTheButtonLikeAPress_DownAndUpInTheFramesItChanges()
    {
        using var ui = new UIFixture();
        Button(Key.Space);
        ui.Frame();
        Assert.Equal((false, false, false), State());

        ui.Input.PressKey(Key.Space);
        ui.Frame();
        Assert.Equal((true, true, false), State());
        ui.Frame();
        Assert.Equal((true, false, false), State());

        ui.Input.ReleaseKey(Key.Space);
        ui.Frame();
        Assert.Equal((false, false, true), State());
        ui.Frame();
        Assert.Equal((false, false, false), State());
    }

    [Fact]
    public void DesktopKey_AndThePointerTogether_OneDownOneUp()
    {
        using var ui = new UIFixture();
        Button(Key.C);
        ui.Frame();

        // The point is 50 units in from the corner of the 100 by 100 image at 400, 100. State is
        // read with no Frame call between, so the test relies on Press to process the event.
        ui.Press(450, 150);
        Assert.Equal((true, true, false), State());
        ui.Input.PressKey(Key.C);
        ui.Frame();
        Assert.Equal((true, false, false), State());
        // C still holds the button, so letting go of the pointer gives no up yet.
        ui.Release();
        Assert.Equal((true, false, false), State());
        ui.Input.ReleaseKey(Key.C);
        ui.Frame();
        Assert.Equal((false, false, true), State());
    }

    [Theory]
    [InlineData(Key.None)]
    [InlineData(Key.LeftShift)]
    public void OtherKeys_AndADisabledButton_PressNothing(Key key)
    {
        using var ui = new UIFixture();
        var button = Button(key);
        ui.Frame();
        ui.Input.PressKey(Key.Space);
        ui.Frame();
        Assert.Equal((false, false, false), State());

        // Space is still held from above, so the key now matches and only Enabled keeps the button
        // idle.
        button.DesktopKey = Key.Space;
        button.Enabled = false;
        ui.Frame();
        Assert.Equal((false, false, false), State());
    }
}
