namespace Quorvex.Engine.Input;

/// <summary>
/// Reads the input backend once a frame, in <see cref="FramePhase.Input"/>, and keeps the frame's pointer,
/// keys, typed text and focus for <see cref="Pointer"/>, <see cref="Keyboard"/> and the UI. Without a backend
/// set, a <see cref="VirtualInput"/> is installed, so headless runs can script input through it.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    /// <summary>Order of the read step in <see cref="FramePhase.Input"/>.</summary>
    public const int ReadOrder = 0;

    private readonly InputReport _report = new();
    private Vector2 _previousPointer;
    private bool _hasPointer;
    private bool _backendFocused = true;
    private string? _text;

    public static InputSystem Current => Engine.Current.GetSystem<InputSystem>();

    /// <summary>This frame's report (valid from the input step on).</summary>
    public InputReport Report => _report;

    public Vector2 PointerPosition => _report.PointerPosition;

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    public Vector2 ScrollDelta => _report.Scroll;

    /// <summary>The characters typed this frame (empty when none).</summary>
    public string TypedText => _text ??= _report.Text.Count == 0 ? string.Empty : new string(_report.Text.ToArray());

    public bool IsHeld(PointerButton button) => _report.ButtonsHeld.Has(button);

    public bool WentDown(PointerButton button) => _report.ButtonsPressed.Has(button);

    public bool WentUp(PointerButton button) => _report.ButtonsReleased.Has(button);

    public bool IsHeld(Key key) => _report.KeysHeld.Contains(key);

    public bool WentDown(Key key) => _report.KeysPressed.Contains(key);

    public bool WentUp(Key key) => _report.KeysReleased.Contains(key);

    /// <summary>The virtual backend when that is what runs (headless), else null.</summary>
    public VirtualInput? Virtual => Engine.Backends.Get<IInputBackend>() as VirtualInput;

    protected override void OnAttached(FrameSchedule schedule)
    {
        schedule.Add(FramePhase.Input, ReadOrder, Read);
        // Made on first use in the middle of a frame: read now, so this frame already sees the input.
        if (Engine.Phase is > FramePhase.Input and < FramePhase.EndOfFrame)
        {
            Read();
        }
    }

    private void Read()
    {
        var backend = Engine.Backends.GetOrAdd<IInputBackend>(static () => new VirtualInput());
        _report.Reset();
        backend.Read(_report);
        _text = null;

        var position = _report.PointerPosition;
        PointerDelta = _hasPointer ? position - _previousPointer : Vector2.Zero;
        _previousPointer = position;
        _hasPointer = true;

        // Only a change reported by the backend is passed on, so a focus set by other means stands.
        if (_report.Focused != _backendFocused)
        {
            _backendFocused = _report.Focused;
            Engine.NotifyFocus(_backendFocused);
        }
    }
}
