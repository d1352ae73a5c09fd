using System.Runtime.InteropServices;
using System.Text;

namespace Quorvex.EngineRaylib;

/// <summary>
/// Tells, before any window call, whether a window can be opened. The native library draws through X11 on
/// Linux (on a Wayland desktop through its X server) and crashes when asked for a window it cannot make, so
/// the X server named by <c>DISPLAY</c> is connected to first. That connection is held until the window is
/// open (<see cref="Release"/>): an X server resets when its last client leaves, and refuses the connections
/// that arrive while it does.
/// </summary>
public static unsafe class DisplayCheck
{
    private const string X11Library = "libX11.so.6";
    private static readonly Lock s_lock = new();
    private static nint s_held;
    private static delegate* unmanaged<nint, int> s_close;

    /// <summary>What keeps a window from opening here, in a few words; null when a display was reached.</summary>
    public static string? FindProblem()
        => FindProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The same check for the given variables (null or empty: not set).</summary>
    public static string? FindProblem(string? display, string? waylandDisplay)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(waylandDisplay)
                ? "no display (DISPLAY is not set)"
                : $"no X display (WAYLAND_DISPLAY is '{waylandDisplay}' but DISPLAY is not set, and the window opens through X11)";
        }
        if (!NativeLibrary.TryLoad(X11Library, out var library))
        {
            return $"the X11 library ({X11Library}) is not installed";
        }
        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
        {
            return $"the X11 library ({X11Library}) lacks XOpenDisplay";
        }
        // The window library turns on Xlib's thread support; it must come before any other Xlib call.
        if (NativeLibrary.TryGetExport(library, "XInitThreads", out var initThreads))
        {
            ((delegate* unmanaged<int>)initThreads)();
        }
        var name = Encoding.UTF8.GetBytes(display + "\0");
        nint connection;
        fixed (byte* text = name)
        {
            connection = ((delegate* unmanaged<byte*, nint>)open)(text);
        }
        if (connection == 0)
        {
            return $"the display '{display}' (DISPLAY) cannot be reached: no X server answers there, or it refused the connection";
        }
        lock (s_lock)
        {
            // The new connection is open before the one held is closed, so the server never stands empty.
            var previous = s_held;
            s_held = connection;
            s_close = (delegate* unmanaged<nint, int>)close;
            if (previous != 0)
            {
                s_close(previous);
            }
        }
        return null;
    }

    /// <summary>Closes the connection the last check held; call once the window holds its own.</summary>
    public static void Release()
    {
        lock (s_lock)
        {
            if (s_held != 0)
            {
                s_close(s_held);
                s_held = 0;
            }
        }
    }
}
