using Quorvex.Engine.UI;

namespace Quorvex.Engine.Input;

/// <summary>
/// The state behind <see cref="TouchControls"/>: the joysticks, buttons and rigs alive, and the axes the
/// keyboard and pointer feed. Its step runs right after the UI event dispatch (so this frame's touches on
/// the controls are in) and before Update.
/// </summary>
public sealed class TouchControlsSystem : EngineSystem
{
    /// <summary>Order of the step in <see cref="FramePhase.Start"/>, after <see cref="EventSystem.DispatchOrder"/>.</summary>
    public const int StepOrder = EventSystem.DispatchOrder + 10;

    private readonly List<VirtualJoystick> _joysticks = [];
    private readonly List<VirtualButton> _buttons = [];
    private readonly List<TouchControlRig> _rigs = [];
    private Vector2 _keyboard;
    private Vector2 _look;

    /// <summary>"Mouse X" and "Mouse Y" per pixel of pointer movement while dragging.</summary>
    public float LookSensitivity { get; set; } = 0.1f;

    /// <summary>WASD and the arrow keys feed "Horizontal" and "Vertical".</summary>
    public bool KeyboardFeedsAxes { get; set; } = true;

    public bool RigVisible { get; private set; } = true;

    protected override void OnAttached(FrameSchedule schedule)
    {
        Engine.GetSystem<EventSystem>();
        schedule.Add(FramePhase.Start, StepOrder, Step);
        // Made on first use in the middle of a frame: take this frame's keys and drag now, so that they count.
        if (Engine.Phase is > FramePhase.Input and < FramePhase.EndOfFrame)
        {
            Step();
        }
    }

    public float GetAxis(string name)
    {
        if (name == TouchControls.MouseXAxis || name == TouchControls.MouseYAxis)
        {
            var x = name == TouchControls.MouseXAxis;
            var value = x ? _look.X : _look.Y;
            foreach (var joystick in _joysticks)
            {
                if (joystick.HorizontalAxis == name)
                {
                    value += joystick.Value.X;
                }
                if (joystick.VerticalAxis == name)
                {
                    value += joystick.Value.Y;
                }
            }
            return value;
        }
        // Stick axes come in pairs, and the pair is clamped to the unit circle as one vector.
        string? horizontal = null;
        string? vertical = null;
        if (name == TouchControls.HorizontalAxis || name == TouchControls.VerticalAxis)
        {
            horizontal = TouchControls.HorizontalAxis;
            vertical = TouchControls.VerticalAxis;
        }
        else
        {
            foreach (var joystick in _joysticks)
            {
                if (joystick.HorizontalAxis == name || joystick.VerticalAxis == name)
                {
                    horizontal = joystick.HorizontalAxis;
                    vertical = joystick.VerticalAxis;
                    break;
                }
            }
        }
        if (horizontal is null)
        {
            return 0f;
        }
        var stick = GetStick(horizontal, vertical!);
        return name == horizontal ? stick.X : stick.Y;
    }

    /// <summary>The pair of axes as one vector, within the unit circle.</summary>
    public Vector2 GetStick(string horizontalAxis, string verticalAxis)
    {
        var stick = Vector2.Zero;
        if (KeyboardFeedsAxes && horizontalAxis == TouchControls.HorizontalAxis && verticalAxis == TouchControls.VerticalAxis)
        {
            stick = _keyboard;
        }
        foreach (var joystick in _joysticks)
        {
            if (joystick.HorizontalAxis == horizontalAxis && joystick.VerticalAxis == verticalAxis)
            {
                stick += joystick.Value;
            }
        }
        var length = stick.Length();
        return length > 1f ? stick / length : stick;
    }

    public bool GetButton(string name)
    {
        foreach (var button in _buttons)
        {
            if (button.ButtonName == name && button.Held)
            {
                return true;
            }
        }
        return false;
    }

    public bool GetButtonDown(string name)
    {
        var frame = Engine.Time.FrameCount;
        foreach (var button in _buttons)
        {
            if (button.ButtonName == name && button.DownFrame == frame)
            {
                return true;
            }
        }
        return false;
    }

    public bool GetButtonUp(string name)
    {
        var frame = Engine.Time.FrameCount;
        foreach (var button in _buttons)
        {
            if (button.ButtonName == name && button.UpFrame == frame)
            {
                return true;
            }
        }
        return false;
    }

    public void SetRigVisible(bool visible)
    {
        RigVisible = visible;
        foreach (var rig in _rigs.ToArray())
        {
            if (rig.IsAlive())
            {
                rig.SceneObject.SetActive(visible);
            }
        }
    }

    internal void Add(VirtualJoystick joystick)
    {
        if (!_joysticks.Contains(joystick))
        {
            _joysticks.Add(joystick);
        }
    }

    internal void Remove(VirtualJoystick joystick) => _joysticks.Remove(joystick);

    internal void Add(VirtualButton button)
    {
        if (!_buttons.Contains(button))
        {
            _buttons.Add(button);
        }
    }

    internal void Remove(VirtualButton button) => _buttons.Remove(button);

    internal void Add(TouchControlRig rig)
    {
        if (!_rigs.Contains(rig))
        {
            _rigs.Add(rig);
        }
    }

    internal void Remove(TouchControlRig rig) => _rigs.Remove(rig);

    private void Step()
    {
        var input = Engine.GetSystem<InputSystem>();
        var right = input.IsHeld(Key.D) || input.IsHeld(Key.RightArrow);
        var left = input.IsHeld(Key.A) || input.IsHeld(Key.LeftArrow);
        var up = input.IsHeld(Key.W) || input.IsHeld(Key.UpArrow);
        var down = input.IsHeld(Key.S) || input.IsHeld(Key.DownArrow);
        _keyboard = new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
        foreach (var button in _buttons)
        {
            button.ReadKey(input);
        }

        // A drag that a control took (the joystick, a scroll view) does not turn the camera.
        var events = Engine.GetSystem<EventSystem>();
        var dragging = input.IsHeld(PointerButton.Primary) && !input.WentDown(PointerButton.Primary) && !events.IsPrimaryPressCaptured;
        _look = dragging ? input.PointerDelta * LookSensitivity : Vector2.Zero;
    }
}
