using Raylib_cs;

namespace Quorvex.EngineRaylib;

/// <summary>Opens and closes the one Raylib window of the process.</summary>
public static class RaylibWindow
{
    // The thread whose GL context the window holds: drawing from another thread fails (shaders do not compile).
    private static int s_ownerThread;

    /// <summary>
    /// Opens a resizable window; false when none could be opened (no display). The display is checked first:
    /// the native library crashes after a failed start instead of reporting it.
    /// </summary>
    public static bool Open(int width, int height, string title) => Open(width, height, title, out _);

    /// <summary>As <see cref="Open(int, int, string)"/>; <paramref name="problem"/> says why no window opened.</summary>
    public static bool Open(int width, int height, string title, out string? problem)
    {
        problem = null;
        if (Raylib.IsWindowReady())
        {
            if (s_ownerThread == Environment.CurrentManagedThreadId)
            {
                return true;
            }
            // Left open by code on another thread (test runners move between threads): open it again here.
            Raylib.CloseWindow();
        }
        problem = DisplayCheck.FindProblem();
        if (problem is not null)
        {
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(1, width), Math.Max(1, height), title ?? "");
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
        {
            problem = "the window library could not start";
            return false;
        }
        s_ownerThread = Environment.CurrentManagedThreadId;
        // Escape belongs to the game; only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    /// <summary>True when the window is open and drawing from this thread works.</summary>
    public static bool IsOpenOnThisThread => Raylib.IsWindowReady() && s_ownerThread == Environment.CurrentManagedThreadId;

    public static void Close()
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
        s_ownerThread = 0;
    }
}
