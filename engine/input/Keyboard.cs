namespace Quorvex.Engine.Input;

/// <summary>Keyboard keys and typed text as the frame's input step read them.</summary>
public static class Keyboard
{
    private static InputSystem S => InputSystem.Current;

    /// <summary>Held down now.</summary>
    public static bool GetKey(Key key) => S.IsHeld(key);

    /// <summary>Went down this frame.</summary>
    public static bool GetKeyDown(Key key) => S.WentDown(key);

    /// <summary>Went up this frame.</summary>
    public static bool GetKeyUp(Key key) => S.WentUp(key);

    /// <summary>Characters typed this frame, in order.</summary>
    public static string TypedText => S.TypedText;

    public static bool Shift => S.IsHeld(Key.LeftShift) || S.IsHeld(Key.RightShift);

    public static bool Control => S.IsHeld(Key.LeftControl) || S.IsHeld(Key.RightControl);
}
