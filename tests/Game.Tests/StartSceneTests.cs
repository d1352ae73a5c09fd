/*
 * Checks the shipped content from three sides: the content checker's verdict and report, a
 * headless run of the Start scene, and real runs through Program.Main whose screenshots are probed
 * at chosen points. Two tests break the start scene in a scratch folder to see how the fault is
 * reported, in text and on screen. Pixel rows count from the bottom, and colours are tested by
 * margins between channels or by thresholds, not by exact values.
 */
using System.Text.RegularExpressions;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib.Tests;

namespace Quorvex.Game.Tests;

public class StartSceneTests
{
    [Fact]
    public void ShippedContent_HasNoErrors()
    {
        var errors = ContentCheck.Run(ShippedContent.Folder);
        // The errors are joined into the message, so a failure lists all of them at once.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void CheckContent_NamesTheFolder_AndCountsWhatItRead()
    {
        // Counted from the disk, so adding a scene or template needs no change here. Assets and
        // resources only have to be above zero, which is what [1-9]\d* asks for.
        var scenes = Directory.GetFiles(Path.Combine(ShippedContent.Folder, "scenes"), "*.scene.json", SearchOption.AllDirectories).Length;
        var templates = Directory.GetFiles(Path.Combine(ShippedContent.Folder, "templates"), "*.template.json", SearchOption.AllDirectories).Length;
        var sound = new StringWriter();
        Assert.Equal(0, ContentCheck.Report(ShippedContent.Folder, sound));
        // The path is escaped because dots or backslashes in it would otherwise act as pattern
        // signs.
        Assert.Matches(
            $@"^Content check of '{Regex.Escape(Path.GetFullPath(ShippedContent.Folder))}': {scenes} scenes, {templates} templates, [1-9]\d* assets and [1-9]\d* resources read; no errors\.$",
            sound.ToString().TrimEnd());

        var scratch = Directory.CreateTempSubdirectory("quorvex-check-").FullName;
        try
        {
            var broken = CommandLineRunTests.BrokenStartScene(scratch);
            var report = new StringWriter();
            Assert.Equal(1, ContentCheck.Report(broken, report));
            // The report gives the errors first and the summary last, hence the first and the last
            // line.
            var lines = report.ToString().TrimEnd().Split('\n');
            Assert.StartsWith("scenes/Start.scene.json: invalid JSON", lines[0]);
            // The broken scene is still counted as read, so the number of scenes equals that of
            // the shipped folder.
            Assert.Matches($@"^Content check of '{Regex.Escape(broken)}': {scenes} scenes, .* read; 1 error\.$", lines[^1]);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    [Fact]
    public void StartScene_LoadsAndRunsHeadless_WithoutFaults()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var db = ContentDatabase.Open(ShippedContent.Folder);
            // The host is disposed when the try block ends, before the sink is removed in the
            // finally block.
            using var host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = EngineHost.CreateTemporaryDataFolder() });
            var boot = host.Engine.Boot("Start");
            // The boot result and the scene's objects are looked at only after these frames, so
            // the scene has had time to load and run.
            host.Frames(30);

            Assert.True(boot.Succeeded, boot.Error);
            Assert.Equal("Start", Scenes.ActiveScene!.Name);
            Assert.NotNull(Camera.Main);
            Assert.NotNull(SceneObject.Find("Hero"));
            Assert.Empty(log.Messages(LogLevel.Error));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [RenderFact]
    public void Screenshot_ShowsAWideSky_APathToTheShrine_ShadowsAndAGuardOnTheRight()
    {
        // The unique name keeps test runs that overlap from writing to the same picture.
        var shot = Path.Combine(Path.GetTempPath(), $"quorvex-start-{Guid.NewGuid():N}.png");
        var data = EngineHost.CreateTemporaryDataFolder();
        try
        {
            var code = Program.Main(["--content", ShippedContent.Folder, "--scene", "Start", "--data-dir", data, "--screenshot", shot, "--frames", "3"]);
            Assert.Equal(0, code);
            var image = Png.Decode(File.ReadAllBytes(shot));
            Assert.Equal((540, 960), (image.Width, image.Height));

            var ground = image.GetPixel(40, 40);
            // Green must lead red and blue by 0.15 each, so a change in brightness alone does not
            // fail the check.
            Assert.True(ground.G > ground.R + 0.15f && ground.G > ground.B + 0.15f, $"grass at the bottom, got {ground}");
            // 760 of 960 rows is 0.79 of the height, so the two points span the upper fifth.
            foreach (var y in new[] { 950, 760 })
            {
                var sky = image.GetPixel(270, y);
                Assert.True(sky.B > 0.85f && sky.B > sky.R + 0.15f, $"blue sky over the upper fifth of the view (y {y}), got {sky}");
            }
            // The points lie 70 pixels either side of the middle at x 270, so a path that stayed
            // narrow would miss them.
            foreach (var x in new[] { 200, 340 })
            {
                var plaza = image.GetPixel(x, 540);
                Assert.True(plaza.R > 0.75f && plaza.R > plaza.G && plaza.G > plaza.B + 0.1f, $"the path widens into the shrine's plaza (x {x}), got {plaza}");
            }
            // The shadow is judged against open path 32 rows lower: red and green must both be at
            // least 0.05 darker, whatever the light.
            var open = image.GetPixel(270, 250);
            var feet = image.GetPixel(300, 282);
            Assert.True(feet.R < open.R - 0.05f && feet.G < open.G - 0.05f, $"a soft shadow on the path at the hero's feet, got {feet} against {open}");
            Assert.True(AnyPixel(image, 380, 520, 400, 540, c => c.R > 0.55f && c.G < 0.35f && c.B < 0.35f), "a red guard on the right");
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(data, recursive: true);
        }
    }

    [RenderFact]
    public void AStartSceneThatIsNotJson_ShowsTheErrorBannerOverTheClearColour_AndTheRunExits1()
    {
        // Content, data and screenshot are all kept under this folder, so one delete at the end
        // removes them.
        var scratch = Directory.CreateTempSubdirectory("quorvex-broken-").FullName;
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var content = CommandLineRunTests.BrokenStartScene(scratch);
            var shot = Path.Combine(scratch, "shot.png");
            var code = Program.Main(["--content", content, "--scene", "Start", "--data-dir", Path.Combine(scratch, "data"), "--screenshot", shot, "--frames", "3"]);

            // The run reports failure through its exit code yet still draws its frames and saves
            // the picture read below.
            Assert.Equal(1, code);
            // Exactly one error may be logged, so a fault that is reported again in each frame
            // fails here.
            var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            Assert.Null(error.Exception);
            var image = Png.Decode(File.ReadAllBytes(shot));
            // In a 540 by 960 picture this is pixel (537, 958), close to the top right corner, so
            // the banner has to span the full width.
            var top = image.GetPixel(image.Width - 3, image.Height - 2);
            Assert.True(top.R > 0.6f && top.G < 0.2f && top.B < 0.2f, $"the red banner along the top, got {top}");
            // Only the top 18 rows are searched for near-white pixels.
            Assert.True(AnyPixel(image, 0, image.Width, image.Height - 18, image.Height, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f), "the banner's text");
            var below = image.GetPixel(image.Width / 2, image.Height / 2);
            Assert.True(below.R < 0.05f && below.G < 0.05f && below.B < 0.05f, $"the clear colour below, got {below}");
        }
        finally
        {
            Log.RemoveSink(log);
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Tells whether a sampled pixel of the area passes the test. The upper bounds are exclusive,
    /// and an empty area gives false. It steps by two both ways, so the guard's area of 140 by 140
    /// takes at most 70 x 70 = 4900 reads, but a detail one pixel wide can slip through.
    /// </summary>
    private static bool AnyPixel(Texture2D image, int x0, int x1, int y0, int y1, Func<Color, bool> test)
    {
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                if (test(image.GetPixel(x, y)))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
