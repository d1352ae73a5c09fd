namespace Quorvex.EngineRaylib.Tests;

/// <summary>A test that needs a display; skipped, saying why, when none can be reached (unless one is required).</summary>
public sealed class RenderFactAttribute : FactAttribute
{
    public RenderFactAttribute()
    {
        if (Display.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}

public sealed class RenderTheoryAttribute : TheoryAttribute
{
    public RenderTheoryAttribute()
    {
        if (Display.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}

internal static class Display
{
    /// <summary>Set to 1 (CI does), render tests run even without a display, and so fail instead of being skipped.</summary>
    public const string RequiredVariable = "QUORVEX_REQUIRE_DISPLAY";

    private static readonly Lazy<string?> s_problem = new(DisplayCheck.FindProblem);

    /// <summary>Why render tests are skipped here, or null when they run.</summary>
    public static string? SkipReason => SkipReasonFor(s_problem.Value, Environment.GetEnvironmentVariable(RequiredVariable));

    public static string? SkipReasonFor(string? displayProblem, string? required)
        => displayProblem is null || required == "1"
            ? null
            : $"Render test skipped: {displayProblem} (run under xvfb-run, or set {RequiredVariable}=1 to fail instead).";
}
