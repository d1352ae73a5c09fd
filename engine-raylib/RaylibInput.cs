/*
 * Copies the state Raylib holds for the current frame into the engine's input report. Read goes
 * through two fixed tables that pair engine buttons and keys with Raylib's, then empties Raylib's
 * queue of typed characters. Keys and text are separate paths: a key press is reported by the
 * key's place, text by the characters it produced.
 */
using Quorvex.Engine.Input;
using Raylib_cs;

namespace Quorvex.EngineRaylib;

/// <summary>
/// The desktop input backend: Raylib's mouse (as the pointer), keyboard, typed characters and window focus,
/// as Raylib polled them at the end of the previous frame. Raylib's top-left origin becomes bottom-left here.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    /// <summary>
    /// A key missing from this table is not reported as held, pressed or released, though its
    /// characters still arrive as text. Raylib names keys by their place on a US keyboard: on a
    /// French layout the key printed A is reported as Q, while the text receives "a".
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys =
    [
        (Key.A, KeyboardKey.A), (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.D, KeyboardKey.D), (Key.E, KeyboardKey.E),
        (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G), (Key.H, KeyboardKey.H), (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J),
        (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L), (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O),
        (Key.P, KeyboardKey.P), (Key.Q, KeyboardKey.Q), (Key.R, KeyboardKey.R), (Key.S, KeyboardKey.S), (Key.T, KeyboardKey.T),
        (Key.U, KeyboardKey.U), (Key.V, KeyboardKey.V), (Key.W, KeyboardKey.W), (Key.X, KeyboardKey.X), (Key.Y, KeyboardKey.Y),
        (Key.Z, KeyboardKey.Z),
        (Key.Digit0, KeyboardKey.Zero), (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two), (Key.Digit3, KeyboardKey.Three),
        (Key.Digit4, KeyboardKey.Four), (Key.Digit5, KeyboardKey.Five), (Key.Digit6, KeyboardKey.Six), (Key.Digit7, KeyboardKey.Seven),
        (Key.Digit8, KeyboardKey.Eight), (Key.Digit9, KeyboardKey.Nine),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home),
        (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right), (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl), (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
        (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
        (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
        (Key.Grave, KeyboardKey.Grave),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4), (Key.F5, KeyboardKey.F5),
        (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8), (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10),
        (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.Keypad0, KeyboardKey.Kp0), (Key.Keypad1, KeyboardKey.Kp1), (Key.Keypad2, KeyboardKey.Kp2), (Key.Keypad3, KeyboardKey.Kp3),
        (Key.Keypad4, KeyboardKey.Kp4), (Key.Keypad5, KeyboardKey.Kp5), (Key.Keypad6, KeyboardKey.Kp6), (Key.Keypad7, KeyboardKey.Kp7),
        (Key.Keypad8, KeyboardKey.Kp8), (Key.Keypad9, KeyboardKey.Kp9),
        (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
        (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadPeriod, KeyboardKey.KpDecimal),
    ];

    private static readonly (PointerButton Button, MouseButton Raylib)[] s_buttons =
    [
        (PointerButton.Primary, MouseButton.Left),
        (PointerButton.Secondary, MouseButton.Right),
        (PointerButton.Middle, MouseButton.Middle),
    ];

    /// <summary>
    /// Button and key flags are set here but not cleared, so flags already in the report stay.
    /// Taking the typed characters uses them up: a second call in the same frame would add no text.
    /// </summary>
    public void Read(InputReport report)
    {
        var mouse = Raylib.GetMousePosition();
        // In a window 960 high, a mouse 100 below the top is reported at 860.
        report.PointerPosition = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        foreach (var (button, raylib) in s_buttons)
        {
            // The button's number is its bit position, so number 2 gives the mask 4;
            // PointerButtons has to keep the same order as PointerButton.
            var bit = (PointerButtons)(1 << (int)button);
            if (Raylib.IsMouseButtonDown(raylib))
            {
                report.ButtonsHeld |= bit;
            }
            // Pressed and released mark a change between two polls, held the state at the last
            // one. A button that has just gone down is therefore both held and pressed, and one
            // just let go is released but not held.
            if (Raylib.IsMouseButtonPressed(raylib))
            {
                report.ButtonsPressed |= bit;
            }
            if (Raylib.IsMouseButtonReleased(raylib))
            {
                report.ButtonsReleased |= bit;
            }
        }
        report.Scroll = Raylib.GetMouseWheelMoveV();
        foreach (var (key, raylib) in s_keys)
        {
            if (Raylib.IsKeyDown(raylib))
            {
                report.KeysHeld.Set(key, true);
            }
            if (Raylib.IsKeyPressed(raylib))
            {
                report.KeysPressed.Set(key, true);
            }
            if (Raylib.IsKeyReleased(raylib))
            {
                report.KeysReleased.Set(key, true);
            }
        }
        // Raylib hands out queued characters one at a time, oldest first, and 0 once none are
        // left. The loop keeps all those typed in one frame, in order.
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (codepoint < 0x10000)
            {
                // Control characters are no text to insert; keys such as Enter and Backspace are
                // reported through the key table.
                if (!char.IsControl((char)codepoint))
                {
                    report.Text.Add((char)codepoint);
                }
            }
            else if (codepoint <= 0x10FFFF)
            {
                // Codepoints past 0xFFFF do not fit one char and go in as a surrogate pair, high
                // half first: 0x1F600 becomes 0xD83D, 0xDE00. The range checks keep the conversion
                // from throwing, and larger values are dropped.
                var text = char.ConvertFromUtf32(codepoint);
                report.Text.Add(text[0]);
                report.Text.Add(text[1]);
            }
        }
        // Assigned on every read, unlike the flags, so losing focus shows as well as gaining it.
        report.Focused = Raylib.IsWindowFocused();
    }
}
