using Quorvex.Engine;

namespace Quorvex.EngineRaylib;

/// <summary>How <see cref="RaylibShell.Run"/> runs: until the window closes, or a number of frames, with an optional screenshot.</summary>
public sealed class ShellOptions
{
    /// <summary>Stop after this many frames; null runs until the window is closed or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the screen after the last frame (<see cref="Frames"/>, or the first frame when that is not set), then stop.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Advance game time by exactly this much per frame (reproducible runs); null uses the real frame time.</summary>
    public float? FixedDeltaSeconds { get; init; }

    /// <summary>Override of the project's frame rate; 0 runs unthrottled.</summary>
    public int? TargetFramesPerSecond { get; init; }

    /// <summary>
    /// The count of errors logged, for the shell's error banner; give the one that has counted since start-up.
    /// Null: the shell counts the errors logged while it runs.
    /// </summary>
    public LogTally? Errors { get; init; }
}
