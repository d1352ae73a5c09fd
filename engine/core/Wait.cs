namespace Quorvex.Engine;

/// <summary>
/// What a routine may yield. Besides these: <c>null</c> (the next frame), a <see cref="SceneOperation"/>
/// (until it is done), a <see cref="Routine"/> (until it ends) or an <see cref="System.Collections.IEnumerator"/>
/// (run as a nested routine, stopped with its parent).
/// </summary>
public abstract class Wait
{
    private protected Wait()
    {
    }

    /// <summary>Resumes once <paramref name="seconds"/> of game time have passed. Cache it to avoid an allocation.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resumes in the routines phase <paramref name="frames"/> frames later (1 is the next frame).</summary>
    public static WaitFrames Frames(int frames) => new(frames);

    /// <summary>Resumes in the routines phase of the first frame in which <paramref name="condition"/> is true.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// <summary>Resumes at the end of this frame, after rendering.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();

    /// <summary>Resumes after the next fixed step's physics.</summary>
    public static readonly Wait FixedStep = new WaitFixedStep();
}

public sealed class WaitSeconds(float seconds) : Wait
{
    public float DurationSeconds { get; } = seconds;
}

public sealed class WaitFrames(int frames) : Wait
{
    public int FrameCount { get; } = Math.Max(1, frames);
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

internal sealed class WaitEndOfFrame : Wait
{
}

internal sealed class WaitFixedStep : Wait
{
}
