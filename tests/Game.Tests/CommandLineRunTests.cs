/*
 * Starts the built game as a child process and checks its exit code and printed lines: 0 for a
 * sound run, 1 for a run that failed or logged an error, 2 for a refused command line. Each test
 * prepares files in a scratch folder, passes that folder to GameProcess.RunAsync as the child's
 * home, and splits the output with Lines. BrokenStartScene supplies content with a spoiled scene
 * for the run that must log an error.
 */
using Quorvex.EngineRaylib.Tests;

namespace Quorvex.Game.Tests;

/// <summary>The built game run as a user runs it: exit codes and what it prints.</summary>
public sealed class CommandLineRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so cases do not see each other's files.
    /// </summary>
    private readonly string _scratch = Directory.CreateTempSubdirectory("quorvex-run-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    /// <summary>
    /// Blank lines and surrounding white space, a carriage return included, are dropped, so the
    /// single-line checks count only lines with text.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// A null display removes the variable from the child's environment, so the display of the
    /// machine running the tests does not leak in.
    /// </summary>
    [Theory]
    [InlineData(null, null, "", "DISPLAY is not set")]
    [InlineData(":77", null, "", "':77'")]
    [InlineData(":77", null, "--screenshot shot.png --frames 2", "':77'")]
    [InlineData(null, "wayland-9", "", "WAYLAND_DISPLAY")]
    public async Task WithoutAReachableDisplay_AWindowRunSaysSoInOneLineAndExits1(string? display, string? wayland, string args, string problem)
    {
        // The path is joined after the split, so a scratch folder with spaces in its name still
        // makes one argument.
        var line = args.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a == "shot.png" ? Path.Combine(_scratch, a) : a).ToArray();
        var run = await GameProcess.RunAsync(_scratch, line, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });

        Assert.True(run.ExitCode == 1, run.ToString());
        var said = Assert.Single(Lines(run.Errors + run.Output));
        Assert.Contains(problem, said);
        Assert.Contains("--headless", said);
    }

    /// <summary>
    /// The path is tried both as a file itself and as a folder below a file. The message must begin
    /// with the option or variable that the path came from.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "file", "--data-dir")]
    [InlineData("--data-dir", "file/below", "--data-dir")]
    [InlineData("variable", "file", "QUORVEX_DATA_DIR")]
    public async Task ADataFolderThatIsAFile_IsAUsageError(string how, string folder, string named)
    {
        File.WriteAllText(Path.Combine(_scratch, "file"), "not a folder");
        var path = Path.Combine(_scratch, folder);
        // The variable given here replaces the one RunAsync sets. In the other branch that default
        // stays set, so the error also shows that the option wins over it.
        var run = how == "variable"
            ? await GameProcess.RunAsync(_scratch, ["--headless", "--frames", "1"], new Dictionary<string, string?> { ["QUORVEX_DATA_DIR"] = path })
            : await GameProcess.RunAsync(_scratch, ["--headless", "--frames", "1", "--data-dir", path]);

        Assert.True(run.ExitCode == 2, run.ToString());
        var said = Assert.Single(Lines(run.Errors));
        Assert.StartsWith(named, said);
        Assert.Contains("is a file, not a folder", said);
    }

    [Theory]
    [InlineData("file/shots/a.png", "is a file, not a folder")]
    [InlineData("folder", "is a folder")]
    public async Task AScreenshotPathThatCannotBeWritten_IsRefusedBeforeTheRun(string target, string reason)
    {
        File.WriteAllText(Path.Combine(_scratch, "file"), "not a folder");
        Directory.CreateDirectory(Path.Combine(_scratch, "folder"));
        var run = await GameProcess.RunAsync(_scratch, ["--screenshot", Path.Combine(_scratch, target)]);

        // A window run without a display exits with 1, so 2 shows that the path was refused before
        // a window was tried.
        Assert.True(run.ExitCode == 2, run.ToString());
        var said = Assert.Single(Lines(run.Errors));
        Assert.StartsWith("--screenshot", said);
        Assert.Contains(reason, said);
    }

    [Fact]
    public async Task AHeadlessRun_EndsWithOneLine_AndExits1WhenTheContentLoggedAnError()
    {
        var sound = await GameProcess.RunAsync(_scratch, ["--headless", "--frames", "30"]);
        Assert.True(sound.ExitCode == 0, sound.ToString());
        // Only the last line is compared, so earlier output is allowed. 30 frames in 0.50 s means
        // a sixtieth of a second each, which makes the 3 frames below 0.05 s.
        Assert.Equal("Headless run: scene 'Game', 30 frames, 0.50 s of game time, 0 errors and 0 warnings logged.", Lines(sound.Output)[^1]);

        var broken = BrokenStartScene(_scratch);
        var run = await GameProcess.RunAsync(_scratch, ["--headless", "--frames", "3", "--scene", "Start", "--content", broken]);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Equal("Headless run: scene 'Untitled', 3 frames, 0.05 s of game time, 1 error and 0 warnings logged.", Lines(run.Output)[^1]);
        // One error that names the file and the place, without a stack trace.
        var error = Assert.Single(Lines(run.Errors));
        Assert.StartsWith("[Error] Scene 'Start' could not be loaded: scenes/Start.scene.json: invalid JSON at line 2", error);
    }

    [RenderFact]
    public async Task WithoutASoundCard_OnlyTheEnginesOneLineWarningIsPrinted()
    {
        // An ALSA configuration that defines no device: the state of a machine without sound hardware.
        var noDevices = Path.Combine(_scratch, "alsa.conf");
        File.WriteAllText(noDevices, "# no devices\n");
        var run = await GameProcess.RunAsync(_scratch, ["--scene", "UiExample", "--frames", "3"], new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = noDevices });

        Assert.True(run.ExitCode == 0, run.ToString());
        // The streams are joined with a line break so that the last line of one cannot merge with
        // the first of the other. Lines that mention OnPopulateMesh are not counted.
        var printed = Lines(run.Output + "\n" + run.Errors).Where(l => !l.Contains("OnPopulateMesh", StringComparison.Ordinal)).ToArray();
        Assert.Equal("[Warning] No audio device could be opened (the audio device did not start); the game runs silent.", Assert.Single(printed));
    }

    /// <summary>A copy of the shipped content whose start scene is not JSON.</summary>
    internal static string BrokenStartScene(string scratch)
    {
        var folder = Path.Combine(scratch, "content");
        // The spoiling is done on a copy so that the shipped content stays whole for other tests.
        // File.Copy does not overwrite here, so a second call with the same scratch folder throws.
        foreach (var file in Directory.EnumerateFiles(ShippedContent.Folder, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(folder, Path.GetRelativePath(ShippedContent.Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        // The bad word stands on the second line of the text, which is the line the expected error
        // names.
        File.WriteAllText(Path.Combine(folder, "scenes", "Start.scene.json"), "{\n  \"Objects\": [ oops\n");
        return folder;
    }
}
