using Ostrel;
using Ostrel.Shop.UI;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib;
using Quorvex.EngineRaylib.Tests;

namespace Quorvex.Game.Tests;

/// <summary>Runs an action of the test in a chosen frame of a windowed run.</summary>
internal sealed class ActInFrame : EngineSystem
{
    public int Frame { get; set; }

    public Action? Act { get; set; }

    protected override void OnAttached(FrameSchedule schedule) => schedule.Add(FramePhase.Update, 0, () =>
    {
        if (Engine.Time.FrameCount == Frame)
        {
            Act?.Invoke();
        }
    });
}

/// <summary>
/// The shop example drawn in a window under Xvfb, its pixels checked where the screen's layout puts things:
/// the page's three tiles in a row centred at y 350 (x 143, 270, 397; cells 113 wide), the preview's picture
/// centred at (270, 656). Rows count from the bottom.
/// </summary>
public class ShopRenderTests
{
    private static readonly int[] s_tileCentres = [143, 270, 397];
    private const int TileY = 350;

    private static Texture2D Shoot(int frames, Action<ContentDatabase>? prepare = null, int actFrame = -1, Action? act = null)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"quorvex-shop-{Guid.NewGuid():N}.png");
        var data = EngineHost.CreateTemporaryDataFolder();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // The facade outlives engines in one process: each run starts it as a new process would.
            Ostrel.Shop.Shop.Reset();
            var db = ContentDatabase.Open(ShippedContent.Folder);
            prepare?.Invoke(db);
            using (var engine = new Quorvex.Engine.Engine(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = data }))
            {
                engine.GetSystem<PublisherStartup>();
                var actor = engine.GetSystem<ActInFrame>();
                actor.Frame = actFrame;
                actor.Act = act;
                Quorvex.Engine.Random.InitState(26);
                engine.Boot("ShopExample");
                var code = RaylibShell.Run(engine, new ShellOptions { Frames = frames, ScreenshotPath = shot, FixedDeltaSeconds = 0.02f });
                Assert.Equal(0, code);
            }
            Assert.Empty(log.Messages(LogLevel.Error));
            return Png.Decode(File.ReadAllBytes(shot));
        }
        finally
        {
            Log.RemoveSink(log);
            Ostrel.Shop.Shop.Reset();
            File.Delete(shot);
            Directory.Delete(data, recursive: true);
        }
    }

    private static bool Gold(Color c) => c.R > 0.85f && c.G > 0.65f && c.B < 0.45f;

    private static bool LockGrey(Color c) => MathF.Abs(c.R - c.G) < 0.08f && c.B > c.R && c.R > 0.3f && c.R < 0.62f;

    /// <summary>
    /// Gold pixels in the bands just above and below a tile's cell, where the outline of a highlighted (1.1 times)
    /// tile lies; the bands stop short of the neighbours' outlines.
    /// </summary>
    private static int OutlinePixels(Texture2D image, int centre)
        => Count(image, centre - 45, centre + 45, TileY + 56, TileY + 72, Gold) + Count(image, centre - 45, centre + 45, TileY - 72, TileY - 56, Gold);

    private static int Count(Texture2D image, int x0, int x1, int y0, int y1, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += test(image.GetPixel(x, y)) ? 1 : 0;
            }
        }
        return n;
    }

    private static int Centre(Texture2D image, int centre, Func<Color, bool> test) => Count(image, centre - 40, centre + 40, TileY - 40, TileY + 40, test);

    [RenderFact]
    public void OpenShop_ShowsTheOwnedSelectedTileTheLockedTilesAndTheModelInThePreview()
    {
        var image = Shoot(60);

        Assert.Equal((540, 960), (image.Width, image.Height));
        // The owned tunic: its icon in colour, and the selection outline outside the enlarged tile.
        Assert.True(Centre(image, s_tileCentres[0], c => c.R > 0.55f && c.G > 0.45f && c.B < 0.5f && c.R > c.B + 0.15f) > 400, "the tunic's icon");
        Assert.True(OutlinePixels(image, s_tileCentres[0]) > 150, $"outline of the selected tile: {OutlinePixels(image, s_tileCentres[0])}");
        // Two locked tiles: the default locked picture, no outline.
        foreach (var centre in s_tileCentres[1..])
        {
            Assert.True(Centre(image, centre, LockGrey) > 300, $"lock at {centre}: {Centre(image, centre, LockGrey)}");
            Assert.True(OutlinePixels(image, centre) < 20, $"no outline at {centre}");
        }
        // The preview's raw image shows the popped model (warm cloth and skin over the dark backdrop).
        Assert.True(Count(image, 220, 320, 580, 740, c => c.R > 0.35f && c.R > c.B + 0.15f) > 600, "the model in the preview");
    }

    [RenderFact]
    public void UnlockEffect_HighlightsExactlyOneLockedTile()
    {
        var image = Shoot(75, actFrame: 45, act: () => EngineObject.FindFirstOfType<ButtonPayment>()!.Pay());

        var lit = s_tileCentres.Select(centre => OutlinePixels(image, centre)).ToList();
        Assert.True(lit[0] < 20, $"the owned tile is not highlighted during the effect: {string.Join(",", lit)}");
        Assert.Equal(1, lit.Skip(1).Count(n => n > 150));
        Assert.Equal(1, lit.Count(n => n > 150));
    }

    [RenderFact]
    public void Silhouettes_ShowLockedItemsAsBlackShapes()
    {
        var image = Shoot(60, prepare: db => ((ShopVisualData)db.LoadAsset("shop/ShopVisualData")!).displayShadowIcon = true);

        foreach (var centre in s_tileCentres[1..])
        {
            Assert.True(Centre(image, centre, c => c.R < 0.08f && c.G < 0.08f && c.B < 0.08f) > 600, $"silhouette at {centre}");
            Assert.True(Centre(image, centre, LockGrey) < 50, $"no lock picture at {centre}");
        }
    }
}
