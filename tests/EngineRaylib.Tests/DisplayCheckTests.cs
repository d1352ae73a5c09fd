/*
 * Checks how an unreachable display is described and when that description skips the render tests.
 * The theories pass the environment values in as arguments, so they run without a display, while
 * TheDisplayTheTestsRunOn_IsReached tries the real DISPLAY.
 */
namespace Quorvex.EngineRaylib.Tests;

public class DisplayCheckTests
{
    /// <summary>
    /// An empty DISPLAY counts as unset, and a DISPLAY that is set is the one reported even when
    /// WAYLAND_DISPLAY is given too.
    /// </summary>
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", null, "DISPLAY is not set")]
    [InlineData(null, "wayland-0", "WAYLAND_DISPLAY is 'wayland-0' but DISPLAY is not set")]
    [InlineData(":77", null, "the display ':77' (DISPLAY) cannot be reached")]
    [InlineData(":77", "wayland-0", "the display ':77' (DISPLAY) cannot be reached")]
    [InlineData("nohost.invalid:0", null, "cannot be reached")]
    public void ADisplayThatCannotBeReached_IsNamedWithWhatIsMissing(string? display, string? wayland, string expected)
    {
        var problem = DisplayCheck.FindProblem(display, wayland);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
    }

    [RenderFact]
    public void TheDisplayTheTestsRunOn_IsReached()
        => Assert.Null(DisplayCheck.FindProblem(Environment.GetEnvironmentVariable("DISPLAY"), null));

    /// <summary>
    /// Just the exact value 1 forces the tests to run: 0 still skips them, and without a problem
    /// there is no reason to skip.
    /// </summary>
    [Theory]
    [InlineData("no display (DISPLAY is not set)", null, true)]
    [InlineData("no display (DISPLAY is not set)", "0", true)]
    [InlineData("no display (DISPLAY is not set)", "1", false)]
    [InlineData(null, null, false)]
    [InlineData(null, "1", false)]
    public void RenderTests_AreSkippedWithoutADisplay_UnlessOneIsRequired(string? problem, string? required, bool skipped)
    {
        var reason = Display.SkipReasonFor(problem, required);
        Assert.Equal(skipped, reason is not null);
        if (skipped)
        {
            Assert.Contains(problem!, reason);
        }
    }
}
