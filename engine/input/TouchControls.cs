namespace Quorvex.Engine.Input;

/// <summary>
/// The on-screen controls: named axes and buttons fed by <see cref="VirtualJoystick"/>s and
/// <see cref="VirtualButton"/>s, by WASD and the arrow keys ("Horizontal", "Vertical") and by dragging the
/// pointer where no control takes the drag ("Mouse X", "Mouse Y"). Values are those of this frame, from the
/// step after the UI events on.
/// </summary>
public static class TouchControls
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";
    public const string MouseXAxis = "Mouse X";
    public const string MouseYAxis = "Mouse Y";

    private static TouchControlsSystem S => Engine.Current.GetSystem<TouchControlsSystem>();

    /// <summary>An axis: stick axes -1 to 1 (a pair within the unit circle), look axes unbounded; 0 for unknown names.</summary>
    public static float GetAxis(string name) => S.GetAxis(name);

    /// <summary>("Horizontal", "Vertical") as one vector within the unit circle.</summary>
    public static Vector2 Stick => S.GetStick(HorizontalAxis, VerticalAxis);

    /// <summary>A named button is held.</summary>
    public static bool GetButton(string name) => S.GetButton(name);

    /// <summary>A named button went down this frame.</summary>
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);

    /// <summary>A named button went up this frame.</summary>
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);

    public static bool IsRigVisible => S.RigVisible;

    /// <summary>Shows or hides every <see cref="TouchControlRig"/> (its controls let go when hidden).</summary>
    public static void SetRigVisible(bool visible) => S.SetRigVisible(visible);

    public static void ShowRig() => SetRigVisible(true);

    public static void HideRig() => SetRigVisible(false);

    public static float LookSensitivity
    {
        get => S.LookSensitivity;
        set => S.LookSensitivity = value;
    }
}
