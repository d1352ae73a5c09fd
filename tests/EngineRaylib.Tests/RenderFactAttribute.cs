namespace Quorvex.EngineRaylib.Tests;

/// <summary>A test that needs a display; skipped, saying why, when none can be reached.</summary>
public sealed class RenderFactAttribute : FactAttribute
{
    public RenderFactAttribute()
    {
        if (Display.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}

public sealed class RenderTheoryAttribute : TheoryAttribute
{
    public RenderTheoryAttribute()
    {
        if (Display.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}

internal static class Display
{
    /// <summary>Why no window can be opened here, or null when a display looks reachable.</summary>
    public static string? Unavailable { get; } = Probe();

    private static string? Probe()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "Render test skipped: no display (DISPLAY is not set; run under xvfb-run).";
        }
        // A local display ":N" listens on /tmp/.X11-unix/XN; remote displays are trusted as given.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
            {
                return $"Render test skipped: display '{display}' is not running.";
            }
        }
        return null;
    }
}
