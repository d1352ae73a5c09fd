using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib;
using Quorvex.EngineRaylib.Tests;
using Ostrel;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>The inventory row drawn in a window under Xvfb at 540 x 960; rows count from the bottom.</summary>
public class InventoryRenderTests
{
    [RenderFact]
    public void AKeyPickedThreeTimes_ShowsItsIconAndCountInTheFirstSlot_AtTheBottomLeft()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"quorvex-inventory-{Guid.NewGuid():N}.png");
        var data = EngineHost.CreateTemporaryDataFolder();
        var log = new MemoryLogSink();
        var logWasEnabled = Log.Enabled;
        Log.AddSink(log);
        try
        {
            var db = ContentDatabase.Open(ShippedContent.Folder);
            using (var engine = new Quorvex.Engine.Engine(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = data }))
            {
                engine.GetSystem<PublisherStartup>();
                var act = engine.GetSystem<ActInFrame>();
                act.Frame = 20;
                act.Act = () =>
                {
                    Kui_DailyRewards.s_Instance.OnBtnCollectClick();
                    act.Frame = 60;
                    act.Act = () =>
                    {
                        var item = new SceneObject("Picked").AddComponent<KItemObject>();
                        item.m_ItemAsset = (KItemAsset)db.LoadAsset("items/Key")!;
                        item.m_Anount = 3;
                        Con_Player.s_Instance.m_ItemCollection!.AddItem(item);
                    };
                };
                Quorvex.Engine.Random.InitState(26);
                engine.Boot("Game");
                Assert.Equal(0, RaylibShell.Run(engine, new ShellOptions { Frames = 90, ScreenshotPath = shot, FixedDeltaSeconds = 0.02f }));
            }
            Assert.Empty(log.Messages(LogLevel.Error));
            var image = Png.Decode(File.ReadAllBytes(shot));

            // Slot 0 spans x 14..86 and rows 14..86, below the play area; the icon fills its upper part, the count
            // sits under it.
            Assert.True(Count(image, 18, 84, 46, 84, c => c.R > 0.85f && c.G > 0.65f && c.B < 0.4f) > 40, "the golden key icon in slot 0");
            Assert.True(Count(image, 44, 84, 18, 46, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) > 8, "the white count in slot 0 under the icon");
            Assert.Equal(0, Count(image, 98, 166, 16, 84, c => c.R > 0.85f && c.G > 0.65f && c.B < 0.4f));
        }
        finally
        {
            Log.RemoveSink(log);
            Log.Enabled = logWasEnabled;
            File.Delete(shot);
            Directory.Delete(data, recursive: true);
        }
    }

    private static int Count(Texture2D image, int x0, int x1, int y0, int y1, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(image.GetPixel(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
