/*
 * Keeps simulated pointer, button, key and text state, which callers change through the press,
 * release, move, scroll and type methods, and hands it over when Read fills a report. Pointer
 * position, held buttons and keys, and focus persist from one Read to the next. Press and release
 * edges, scroll and text gather between Reads and are emptied by each one, so a second Read
 * straight afterwards reports the same held state but no new events.
 */
namespace Quorvex.Engine.Input;

/// <summary>
/// The headless input backend: tests and scripted runs move the pointer, press buttons and keys and type
/// text; the next frame's input step reports it. Presses and releases made between two frames all count.
/// </summary>
public sealed class VirtualInput : IInputBackend
{
    private readonly List<char> _text = [];
    private Vector2 _pointer;
    private PointerButtons _held;
    private PointerButtons _pressed;
    private PointerButtons _released;
    private Vector2 _scroll;
    private KeySet _keysHeld;
    private KeySet _keysPressed;
    private KeySet _keysReleased;
    private bool _focused = true;

    public Vector2 PointerPosition => _pointer;

    public void MovePointer(Vector2 screenPosition) => _pointer = screenPosition;

    public void PressPointer(PointerButton button = PointerButton.Primary)
    {
        // Only a button that is up makes an edge: pressing twice without a release counts as one
        // press.
        if (!_held.Has(button))
        {
            _held = _held.With(button, true);
            _pressed = _pressed.With(button, true);
        }
    }

    public void ReleasePointer(PointerButton button = PointerButton.Primary)
    {
        // Leaves the press edge in place, so a press and release before one Read report both edges
        // with the button no longer held.
        if (_held.Has(button))
        {
            _held = _held.With(button, false);
            _released = _released.With(button, true);
        }
    }

    /// <summary>Moves the pointer there and presses.</summary>
    public void PressPointerAt(Vector2 screenPosition, PointerButton button = PointerButton.Primary)
    {
        MovePointer(screenPosition);
        PressPointer(button);
    }

    /// <summary>
    /// Adds up until Read: two calls with (0, 1) report (0, 2).
    /// </summary>
    public void Scroll(Vector2 notches) => _scroll += notches;

    public void PressKey(Key key)
    {
        if (!_keysHeld.Contains(key))
        {
            _keysHeld.Set(key, true);
            _keysPressed.Set(key, true);
        }
    }

    public void ReleaseKey(Key key)
    {
        if (_keysHeld.Contains(key))
        {
            _keysHeld.Set(key, false);
            _keysReleased.Set(key, true);
        }
    }

    /// <summary>Presses and releases a key before the next frame.</summary>
    public void TapKey(Key key)
    {
        // The press must come first, since ReleaseKey ignores a key that is not held. Tapping a
        // key already held yields only the release.
        PressKey(key);
        ReleaseKey(key);
    }

    public void Type(string text)
    {
        foreach (var c in text)
        {
            // Drops control characters, so "a\nb" queues just a and b. Typing sets no key state.
            if (!char.IsControl(c))
            {
                _text.Add(c);
            }
        }
    }

    public void SetFocused(bool focused) => _focused = focused;

    public void Read(InputReport report)
    {
        report.PointerPosition = _pointer;
        report.ButtonsHeld = _held;
        report.ButtonsPressed = _pressed;
        report.ButtonsReleased = _released;
        report.Scroll = _scroll;
        report.KeysHeld = _keysHeld;
        report.KeysPressed = _keysPressed;
        report.KeysReleased = _keysReleased;
        // Appends, where the assignments around it overwrite: text already in the report stays in
        // front.
        report.Text.AddRange(_text);
        report.Focused = _focused;
        // Cleared only after the report has been filled; the held sets stay, as they describe
        // state and not events.
        _pressed = PointerButtons.None;
        _released = PointerButtons.None;
        _scroll = Vector2.Zero;
        _keysPressed.Clear();
        _keysReleased.Clear();
        _text.Clear();
    }
}
