namespace Quorvex.Engine.Input;

/// <summary>Pointer buttons; on a touch screen the finger is <see cref="Primary"/>.</summary>
public enum PointerButton
{
    Primary,
    Secondary,
    Middle,
}

/// <summary>A set of pointer buttons.</summary>
[Flags]
public enum PointerButtons
{
    None = 0,
    Primary = 1 << PointerButton.Primary,
    Secondary = 1 << PointerButton.Secondary,
    Middle = 1 << PointerButton.Middle,
}

internal static class PointerButtonsExtensions
{
    public static bool Has(this PointerButtons set, PointerButton button) => (set & (PointerButtons)(1 << (int)button)) != 0;

    public static PointerButtons With(this PointerButtons set, PointerButton button, bool on)
        => on ? set | (PointerButtons)(1 << (int)button) : set & ~(PointerButtons)(1 << (int)button);
}
