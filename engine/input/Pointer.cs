namespace Quorvex.Engine.Input;

/// <summary>
/// The pointer as the frame's input step read it: the mouse on the desktop, one finger on a touch screen.
/// Positions are screen pixels with the origin at the bottom left.
/// </summary>
public static class Pointer
{
    private static InputSystem S => InputSystem.Current;

    public static Vector2 Position => S.PointerPosition;

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public static Vector2 Delta => S.PointerDelta;

    /// <summary>Wheel notches this frame; positive y scrolls up.</summary>
    public static Vector2 ScrollDelta => S.ScrollDelta;

    /// <summary>Held down now.</summary>
    public static bool GetButton(PointerButton button = PointerButton.Primary) => S.IsHeld(button);

    /// <summary>Went down this frame.</summary>
    public static bool GetButtonDown(PointerButton button = PointerButton.Primary) => S.WentDown(button);

    /// <summary>Went up this frame.</summary>
    public static bool GetButtonUp(PointerButton button = PointerButton.Primary) => S.WentUp(button);

    /// <summary>1 while the primary button is held or changed this frame, else 0.</summary>
    public static int TouchCount
    {
        get
        {
            var s = S;
            return s.IsHeld(PointerButton.Primary) || s.WentDown(PointerButton.Primary) || s.WentUp(PointerButton.Primary) ? 1 : 0;
        }
    }

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {TouchCount} touches.");
        }
        var s = S;
        var phase = s.WentDown(PointerButton.Primary) ? TouchPhase.Began
            : s.WentUp(PointerButton.Primary) ? TouchPhase.Ended
            : s.PointerDelta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, s.PointerPosition, s.PointerDelta, phase);
    }
}
