/*
 * Checks that amounts, selections and pre-selections reach the save files and come back on the
 * next launch. A test initializes the shop, changes it, and either reads the files directly or
 * calls bed.Relaunch and initializes again; Relaunch has to come before the second Initialize for
 * it to count as a new launch. Other tests cover when the ShopSaver writes, and what happens when
 * a file is damaged or cannot be written. Most layouts turn random unlocking off, so the pick is
 * the first locked item and ids can be asserted.
 */
using Ostrel.Shop;
using Quorvex.Engine;
using static Quorvex.Publisher.Tests.ItemShop.ShopBuilder;

namespace Quorvex.Publisher.Tests.ItemShop;

/// <summary>The shop's progress in its save files, across launches.</summary>
public class ShopProgressTests
{
    /// <summary>
    /// The record's own text leaves out the id, so it is put in front, as in "1: currentValue 4,
    /// isUsed False". Records are joined in file order, so the assertions check the order too.
    /// </summary>
    private static string Progress() => string.Join(" | ", ReadProgress().Select(r => $"{r.configId}: {r}"));

    [Fact]
    public void Progress_SurvivesTwoLaunches()
    {
        using var bed = new ShopTestBed();
        ExampleShop.Initialize();
        Shop.UnlockPreSelectedItem(0, true);
        Shop.UnlockPreSelectedItem(1, true);
        // Item 1 is left out because it is not the one the unlock bought. Single then fails unless
        // exactly one other item is maxed out.
        var bought = Shop.GetItems(0).Single(i => i.IsMaxedOut && i.Id != 1);
        Shop.UpdateItemSelectionState(ItemOf(0, 1), false);
        Shop.UpdateItemSelectionState(bought, true);
        var amounts = Shop.GetItems(1).Select(i => i.Amount).ToList();
        // Ids are kept instead of items, because the next launch builds new objects. A page
        // without a pick gives null, and that must survive as well.
        var picks = new[] { 0, 1, 2, 3 }.Select(id => Shop.GetPreSelectedItem(id)?.Id).ToList();

        bed.Relaunch();
        ExampleShop.Initialize();

        Assert.Equal(bought.Id, Shop.GetSelectedItem(0)!.Id);
        Assert.False(ItemOf(0, 1).IsUsed);
        Assert.Equal(amounts, Shop.GetItems(1).Select(i => i.Amount));
        Assert.Equal(picks, new[] { 0, 1, 2, 3 }.Select(id => Shop.GetPreSelectedItem(id)?.Id));
    }

    /// <summary>
    /// Goes through three launches: item 2 is sold, then not, then sold again. It is bought twice,
    /// reaching 2 of 3. The purchase of item 1 in the middle launch rewrites the file while item 2
    /// is off sale, and its record must not be dropped then.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PurchaseOfAnItemNoLongerSold_SurvivesTheLaunchesWithoutIt(bool disabledRatherThanUnlinked)
    {
        using var bed = new ShopTestBed();
        List<ItemConfig> Configs(bool sold) => sold
            ? [Config(1), Config(2, maxValue: 3)]
            : disabledRatherThanUnlinked ? [Config(1), Config(2, maxValue: 3, enable: false)] : [Config(1)];
        Shop.Initialize(OneCategory(false, 1), Links((1, [.. Configs(sold: true)])));
        Shop.UnlockItem(ItemOf(1, 2), true, true);
        Shop.UnlockItem(ItemOf(1, 2), true, true);

        bed.Relaunch();
        Shop.Initialize(OneCategory(false, 1), Links((1, [.. Configs(sold: false)])));
        Assert.Equal("1", string.Join(",", Shop.GetItems(1).Select(i => i.Id)));
        Shop.UnlockItem(ItemOf(1, 1), true, true);

        bed.Relaunch();
        Shop.Initialize(OneCategory(false, 1), Links((1, [.. Configs(sold: true)])));

        Assert.Equal((1d, 2d), (ItemOf(1, 1).Amount, ItemOf(1, 2).Amount));
        Assert.Equal("1: currentValue 1, isUsed False | 2: currentValue 2, isUsed False", Progress());
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("resume")]
    [InlineData("quit")]
    public void Saver_WritesOnPauseResumeAndQuit(string moment)
    {
        using var bed = new ShopTestBed();
        Shop.Initialize(OneCategory(false, 1), Links((1, [Config(1, maxValue: 5)])));
        // Pausing first makes the later NotifyPause(false) a real change. The amount is set after
        // this pause, so whatever the pause wrote cannot already contain the 4.
        if (moment == "resume")
        {
            bed.Host.Engine.NotifyPause(true);
        }
        // Set on the item directly, with no unlock or save call, so the 4 has to reach the file
        // through the moment under test.
        ItemOf(1, 1).Amount = 4;

        switch (moment)
        {
            case "pause":
                bed.Host.Engine.NotifyPause(true);
                break;
            case "resume":
                bed.Host.Engine.NotifyPause(false);
                break;
            default:
                bed.Host.Engine.Shutdown();
                break;
        }

        Assert.Equal("1: currentValue 4, isUsed False", Progress());
    }

    [Fact]
    public void UnlockAndSelection_AreSavedAtOnce()
    {
        using var bed = new ShopTestBed();
        Shop.Initialize(OneCategory(false, 1), Links((1, [Config(1, baseValue: 1), Config(2, maxValue: 2)])));
        // Initialize alone writes no progress file, so the content read next comes from the
        // unlock.
        Assert.False(File.Exists(bed.ItemSavePath));

        Shop.UnlockPreSelectedItem(1, false);
        // Item 1 starts owned and was selected by the shop itself, hence isUsed True. Item 2
        // stands at 1 of 2, so it is not maxed out and remains the page's pick.
        Assert.Equal("1: currentValue 1, isUsed True | 2: currentValue 1, isUsed False", Progress());
        Assert.Equal((1, 2), (ReadPreSelections().Single().pageId, ReadPreSelections().Single().itemId));

        Shop.UpdateItemSelectionState(ItemOf(1, 1), false);
        Assert.Equal("1: currentValue 1, isUsed False | 2: currentValue 1, isUsed False", Progress());
    }

    /// <summary>
    /// Unlocking the only item of page 1 leaves it without a pick, so the file holds a record for
    /// page 2 alone. The missing record must load as no pick, not as an error.
    /// </summary>
    [Fact]
    public void AllOwnedPage_WritesNoPreSelection_AndIsPickedAfreshNextLaunch()
    {
        using var bed = new ShopTestBed();
        Shop.Initialize(OneCategory(false, 1, 2), Links((1, [Config(1)]), (2, [Config(2), Config(3)])));
        Shop.UnlockPreSelectedItem(1, true);
        Assert.Equal([2], ReadPreSelections().Select(r => r.pageId));

        bed.Relaunch();
        Shop.Initialize(OneCategory(false, 1, 2), Links((1, [Config(1)]), (2, [Config(2), Config(3)])));

        Assert.Null(Shop.GetPreSelectedItem(1));
        Assert.Equal(2, Shop.GetPreSelectedItem(2)!.Id);
    }

    [Fact]
    public void Saver_IsKeptAcrossSceneLoadsFromItsCreation()
    {
        using var bed = new ShopTestBed();
        bed.Host.CodeScenes!.Add("Menu", _ => new SceneObject("menu")).Add("Level", _ => new SceneObject("level"));
        Shop.Initialize(OneCategory(false, 1), Links((1, [Config(1, maxValue: 5)])));
        // Found among the lasting objects before any scene is booted, so no later step is needed
        // to protect it from scene loads.
        var saver = bed.Host.Engine.Scenes.Lasting.RootObjects.Single(o => o.Name == "ShopSaver");

        bed.Host.Engine.Boot("Menu");
        // Frames have to run for the scene change to be carried out; the same goes for the
        // asynchronous load below.
        bed.Host.Frames(3);
        Scenes.LoadAsync("Level");
        bed.Host.Frames(3);
        ItemOf(1, 1).Amount = 3;
        bed.Host.Engine.NotifyPause(true);

        Assert.True(saver.IsAlive());
        Assert.NotNull(saver.GetComponent<ShopSaver>());
        Assert.Equal("1: currentValue 3, isUsed False", Progress());
    }

    [Fact]
    public void DamagedProgressFile_IsKeptAside_TheShopStartsAfresh_AndSavesBesideIt()
    {
        using var bed = new ShopTestBed();
        // The JSON breaks off in the middle of a property name, like a write that was cut short.
        const string damaged = "{\"itemProgresses\":[{\"configId\":1,\"currentValue\":1,\"isU";
        File.WriteAllText(bed.ItemSavePath, damaged);

        Shop.Initialize(OneCategory(false, 1), Links((1, [Config(1), Config(2)])));
        Shop.UnlockPreSelectedItem(1, true);

        var aside = Assert.Single(Directory.GetFiles(bed.DataFolder, "ITEM_SAVE.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(bed.Faults, m => m.Contains("ITEM_SAVE.json", StringComparison.Ordinal) && m.Contains("damaged", StringComparison.Ordinal));
        // Shows that nothing of the broken record was used. Had its currentValue 1 been loaded,
        // item 1 would have been owned and the unlock would have gone to item 2.
        Assert.Equal("1: currentValue 1, isUsed False | 2: currentValue 0, isUsed False", Progress());
    }

    [Fact]
    public void FailedSaveAfterAnUnlock_IsReported_AndTheUnlockGoesThrough()
    {
        using var bed = new ShopTestBed();
        Shop.Initialize(OneCategory(false, 1), Links((1, [Config(1), Config(2)])));
        // A directory at the file's path makes the save fail without needing special file
        // permissions.
        Directory.CreateDirectory(bed.ItemSavePath);
        var unlocked = 0;
        Shop.itemUnlocked += (_, _) => unlocked++;

        Shop.UnlockPreSelectedItem(1, true);

        // The failure must not undo or interrupt the unlock: the event is raised, the amount rises
        // and the next pick is made. Only the fault log tells of the lost write.
        Assert.Equal(1, unlocked);
        Assert.Equal(1, ItemOf(1, 1).Amount);
        Assert.Equal(2, Shop.GetPreSelectedItem(1)!.Id);
        Assert.Contains(bed.Faults, m => m.Contains("could not be saved", StringComparison.Ordinal));

        // Once the path is free, the next save writes the state held in memory, including the
        // unlock whose own save failed.
        Directory.Delete(bed.ItemSavePath);
        Shop.SaveProgression();
        Assert.Equal("1: currentValue 1, isUsed False | 2: currentValue 0, isUsed False", Progress());
    }
}
