using Raylib_cs;

namespace Quorvex.EngineRaylib;

/// <summary>Opens and closes the one Raylib window of the process.</summary>
public static class RaylibWindow
{
    /// <summary>Opens a resizable window; false when none could be opened (no display).</summary>
    public static bool Open(int width, int height, string title)
    {
        if (Raylib.IsWindowReady())
        {
            return true;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(1, width), Math.Max(1, height), title ?? "");
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        // Escape belongs to the game; only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    public static void Close()
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }
}
