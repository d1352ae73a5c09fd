namespace Quorvex.Engine.Input;

/// <summary>
/// What an input backend reports once a frame. Presses and releases are those seen since the previous
/// report, so a tap that goes down and up between two frames is still reported.
/// </summary>
public sealed class InputReport
{
    /// <summary>Pointer position in screen pixels, origin at the bottom left, y up.</summary>
    public Vector2 PointerPosition;

    public PointerButtons ButtonsHeld;
    public PointerButtons ButtonsPressed;
    public PointerButtons ButtonsReleased;

    /// <summary>Wheel movement in notches since the last report; positive y scrolls up (away from the user).</summary>
    public Vector2 Scroll;

    public KeySet KeysHeld;
    public KeySet KeysPressed;
    public KeySet KeysReleased;

    /// <summary>Characters typed since the last report, in order (control characters excluded).</summary>
    public readonly List<char> Text = new(32);

    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool Focused = true;

    public void Reset()
    {
        ButtonsHeld = PointerButtons.None;
        ButtonsPressed = PointerButtons.None;
        ButtonsReleased = PointerButtons.None;
        Scroll = Vector2.Zero;
        KeysHeld.Clear();
        KeysPressed.Clear();
        KeysReleased.Clear();
        Text.Clear();
    }
}

/// <summary>The platform's pointer, keyboard and window focus, read once a frame by <see cref="InputSystem"/>.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="report"/> (already reset) with what happened since the last call.</summary>
    void Read(InputReport report);
}
