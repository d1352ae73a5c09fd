namespace Quorvex.Engine;

/// <summary>The engine's clock state; read through <see cref="Time"/>.</summary>
public sealed class EngineTime
{
    public const float MaxDeltaSeconds = 1f / 3f;

    public float FixedDeltaSeconds { get; internal set; } = 0.02f;
    public int MaxFixedStepsPerFrame { get; internal set; } = 5;

    public float FrameDeltaSeconds { get; internal set; }
    public double Seconds { get; internal set; }
    public double FixedSeconds { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    public double RealSecondsSinceStart => _realClock.Elapsed.TotalSeconds;

    internal double FixedAccumulator;

    private readonly System.Diagnostics.Stopwatch _realClock = System.Diagnostics.Stopwatch.StartNew();
}

/// <summary>Game time. Nothing in the engine scales it; pausing a game does not stop it.</summary>
public static class Time
{
    private static EngineTime T => Engine.Current.Time;

    /// <summary>Seconds since the last frame (capped at 1/3 s); the fixed step inside FixedUpdate.</summary>
    public static float DeltaSeconds
    {
        get
        {
            var t = T;
            return t.InFixedStep ? t.FixedDeltaSeconds : t.FrameDeltaSeconds;
        }
    }

    public static float FixedDeltaSeconds => T.FixedDeltaSeconds;

    /// <summary>Game seconds since start, at the start of this frame (of this fixed step inside FixedUpdate).</summary>
    public static float Seconds => (float)SecondsPrecise;

    public static double SecondsPrecise
    {
        get
        {
            var t = T;
            return t.InFixedStep ? t.FixedSeconds : t.Seconds;
        }
    }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public static int FrameCount => T.FrameCount;

    public static bool InFixedStep => T.InFixedStep;

    /// <summary>Wall-clock seconds since the engine started.</summary>
    public static float RealSecondsSinceStart => (float)T.RealSecondsSinceStart;
}
