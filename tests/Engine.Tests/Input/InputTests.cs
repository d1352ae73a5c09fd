/*
 * Checks how device events become the per-frame state of Pointer, Keyboard and Application. The
 * tests queue events on ui.Input, and ui.Frame turns what has gathered since the last frame into
 * state. Results are read either by a Reader component during Update, where game code would look,
 * or straight from the static classes after the frame.
 */
using Quorvex.Engine.Input;
using Quorvex.Engine.Tests.UI;

namespace Quorvex.Engine.Tests.Input;

public class InputTests
{
    /// <summary>Reads the pointer and keys in Update, as game code does.</summary>
    private sealed class Reader : Behaviour
    {
        public readonly List<string> Seen = [];

        /// <summary>
        /// The order of these checks fixes the order of entries within one frame, which the
        /// expected lists rely on.
        /// </summary>
        protected internal override void Update()
        {
            if (Pointer.GetButtonDown())
            {
                Seen.Add($"down at {Pointer.Position}");
            }
            if (Pointer.GetButtonUp())
            {
                Seen.Add("up");
            }
            if (Keyboard.GetKeyDown(Key.Digit1))
            {
                Seen.Add("1 down");
            }
            if (Keyboard.GetKey(Key.Digit1))
            {
                Seen.Add("1 held");
            }
            if (Keyboard.TypedText.Length > 0)
            {
                Seen.Add($"typed {Keyboard.TypedText}");
            }
        }
    }

    [Fact]
    public void PressesBetweenFrames_AreAllReported_InTheNextFrame()
    {
        using var ui = new UIFixture();
        var reader = new SceneObject("reader").AddComponent<Reader>();
        ui.Frame();

        // Press and release both fall between two frames, so looking only at the final state would
        // miss them.
        ui.Input.PressPointerAt(new Vector2(10, 20));
        ui.Input.ReleasePointer();
        ui.Input.TapKey(Key.Digit1);
        ui.Input.Type("ok\n");
        ui.Frame();
        // A second frame with no input must add nothing: presses and typed text last one frame.
        ui.Frame();

        // There is no "1 held", because the key is up again when the frame runs. The newline sent
        // to Type is left out of TypedText.
        Assert.Equal(["down at <10, 20>", "up", "1 down", "typed ok"], reader.Seen);
    }

    [Fact]
    public void HeldKeysAndPointer_StayHeldUntilReleased()
    {
        using var ui = new UIFixture();
        var reader = new SceneObject("reader").AddComponent<Reader>();
        ui.Input.PressKey(Key.Digit1);
        ui.Frame(3);
        ui.Input.ReleaseKey(Key.Digit1);
        ui.Frame();

        // Down appears in the first of three frames and held in all three; the release frame adds
        // nothing, since Reader does not record key releases.
        Assert.Equal(["1 down", "1 held", "1 held", "1 held"], reader.Seen);
        Assert.False(Keyboard.GetKey(Key.Digit1));
        Assert.True(Keyboard.GetKeyUp(Key.Digit1));
    }

    [Fact]
    public void PointerDelta_AndTheTouchView()
    {
        using var ui = new UIFixture();
        ui.Input.MovePointer(new Vector2(100, 100));
        ui.Frame();
        // A pointer that moves without being pressed is not a touch.
        Assert.Equal(0, Pointer.TouchCount);

        ui.Input.PressPointerAt(new Vector2(110, 95));
        ui.Frame();
        // 110 - 100 = 10 and 95 - 100 = -5, measured from the previous frame's position.
        Assert.Equal(new Vector2(10, -5), Pointer.Delta);
        Assert.Equal(TouchPhase.Began, Pointer.GetTouch(0).Phase);

        ui.Input.MovePointer(new Vector2(120, 95));
        ui.Frame();
        Assert.Equal(new Touch(0, new Vector2(120, 95), new Vector2(10, 0), TouchPhase.Moved), Pointer.GetTouch(0));

        ui.Frame();
        Assert.Equal(TouchPhase.Stationary, Pointer.GetTouch(0).Phase);
        ui.Input.ReleasePointer();
        ui.Frame();
        // Ended is visible for one frame; the touch is gone in the next.
        Assert.Equal(TouchPhase.Ended, Pointer.GetTouch(0).Phase);
        ui.Frame();
        Assert.Equal(0, Pointer.TouchCount);
    }

    [Fact]
    public void WindowFocus_ChangesReachTheApplication_WithoutOverridingOtherReports()
    {
        using var ui = new UIFixture();
        var changes = new List<bool>();
        ui.Frame();
        Application.FocusChanged += changes.Add;

        ui.Input.SetFocused(false);
        ui.Frame();
        Assert.False(Application.IsFocused);

        // The shell may report focus itself; the input step repeats only changes it saw.
        ui.Host.Engine.NotifyFocus(true);
        // The scripted window still counts as unfocused here, so these frames would undo the
        // shell's report if the state were sent again each time.
        ui.Frame(3);
        Assert.True(Application.IsFocused);
        Assert.Equal([false, true], changes);
    }
}
