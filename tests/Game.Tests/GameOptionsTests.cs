/*
 * Checks that GameOptions.Parse puts each flag's value in its own property and refuses bad command
 * lines with an ArgumentException that names the problem.
 */
namespace Quorvex.Game.Tests;

public class GameOptionsTests
{
    [Fact]
    public void EveryFlag_IsRead()
    {
        var o = GameOptions.Parse(["--frames", "12", "--screenshot", "a.png", "--level", "4", "--data-dir", "d", "--scene", "Start", "--content", "c"]);
        Assert.Equal((12, "a.png", 4, "d", "Start", "c"), (o.Frames, o.ScreenshotPath, o.Level, o.DataFolder, o.Scene, o.ContentFolder));
        Assert.True(GameOptions.Parse(["--headless", "--check-content"]) is { Headless: true, CheckContent: true });
    }

    [Theory]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames x", "at least 1")]
    [InlineData("--level -3", "at least 1")]
    [InlineData("--bogus", "Unknown option")]
    [InlineData("--headless --screenshot a.png", "needs a window")]
    public void BadCommandLines_AreRefusedWithAMessage(string line, string expected)
    {
        // The split is on single spaces, so "--frames 0" becomes two arguments; a double space in
        // a row would add an empty one.
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(line.Split(' ')));
        Assert.Contains(expected, e.Message);
    }
}
