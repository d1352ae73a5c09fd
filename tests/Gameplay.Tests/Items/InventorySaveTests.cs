/*
 * Checks that the counts one engine run saves are restored by the next. Run boots a new host on
 * the shipped content with a fresh view and collection, and both runs use the same temporary data
 * folder, the link between them. The first host is disposed before the second starts, and Asset
 * loads through whichever engine is current.
 */
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Items;

/// <summary>Saving a collection in one run and loading it in the next, with the shipped item types.</summary>
public sealed class InventorySaveTests : IDisposable
{
    private readonly string _data = EngineHost.CreateTemporaryDataFolder();
    private readonly LogCapture _logged = new();

    /// <summary>
    /// The using blocks have disposed both hosts by now, so the folder can be deleted.
    /// </summary>
    public void Dispose()
    {
        _logged.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The scene has to be registered before
    /// Boot names it.
    /// </summary>
    private EngineHost Run(out KItemCollection collection, out kui_Inventory view)
    {
        var db = ContentDatabase.Open(ShippedContent.Folder);
        var host = new EngineHost(new EngineOptions { Project = db.Project, Content = db, Scenes = new CodeSceneSource(), DataFolder = _data });
        host.CodeScenes!.Add("Main", _ => GameplayTest.Systems());
        host.Engine.Boot("Main");
        host.Frame();
        view = InventoryTest.BuildView(4);
        var hero = new SceneObject("Hero");
        collection = hero.AddComponent<KItemCollection>();
        collection.m_InventoryUI = view;
        host.Frames(2);
        return host;
    }

    /// <summary>
    /// Works only while a host is running. Each run looks its assets up again and does not carry
    /// objects over.
    /// </summary>
    private static KItemAsset Asset(string path) => (KItemAsset)Engine.Engine.Current.Content!.LoadAsset(path)!;

    private static KItemObject Item(string path, int amount)
    {
        var obj = new SceneObject(path);
        var item = obj.AddComponent<KItemObject>();
        item.m_ItemAsset = Asset(path);
        item.m_Anount = amount;
        return item;
    }

    /// <summary>
    /// Gem is saved with a count of 3 - 3 = 0. The second run adds 5 Gems before loading, so Gem 0
    /// shows that Load replaces counts and does not add to them. The loaded zero entry still gets a
    /// slot, and Key comes first although Gem was on show earlier.
    /// </summary>
    [Fact]
    public void SaveInOneRun_LoadInTheNext_RestoresCountsAndShowsEveryEntry()
    {
        using (var first = Run(out var collection, out _))
        {
            collection.AddItem(Item("items/Key", 2));
            collection.AddItem(Item("items/Gem", 3));
            collection.RemoveItem(Asset("items/Gem"), 3);
            collection.Save();
            first.Frame();
        }
        using (Run(out var collection, out var view))
        {
            collection.AddItem(Item("items/Gem", 5));
            collection.Load();

            var key = Asset("items/Key");
            Assert.True(collection.HasItem(key));
            Assert.Equal(2, collection.m_DicItemCount[key]);
            Assert.False(collection.HasItem(Asset("items/Gem")));
            Assert.Equal(["Key 2", "Gem 0"], view.m_ArrItemSlot.Where(s => s!.SceneObject.ActiveSelf).Select(s => $"{s!.m_ItemAsset!.m_ItemName} {s.m_TxtAmount!.Text}"));
            Assert.Same(key.m_Sprite, view.m_ArrItemSlot[0]!.m_ItemImage!.OverrideSprite);
        }
        Assert.Empty(_logged.Errors);
    }
}
