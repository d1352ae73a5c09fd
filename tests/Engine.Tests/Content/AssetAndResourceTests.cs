/*
 * Writes small content trees to a temporary folder, boots a host on them and checks what DataAsset
 * and Resources hand back. The first two tests use the tree from Folder and cover sharing, private
 * copies and changes that stay in memory. The other two write their own resources and cover lookup
 * by name and type, and listing a folder. Files have to be written before Boot, and the folder
 * collects load errors that the tests can then check.
 */
namespace Quorvex.Engine.Tests.Content;

public class AssetAndResourceTests
{
    /// <summary>
    /// Jump and Land refer to each other, so loading has to cope with a cycle, and two scene
    /// objects point to Jump. The object list ends in a trailing comma, which the loader accepts
    /// without an error.
    /// </summary>
    private static ContentFolder Folder()
    {
        var folder = new ContentFolder();
        folder.Write("assets/abilities/Jump.asset.json", """{"type": "SampleAsset", "Power": 5, "Values": [1, 2], "Next": {"asset": "abilities/Land"}}""");
        folder.Write("assets/abilities/Land.asset.json", """{"type": "SampleAsset", "Power": 1, "Next": {"asset": "abilities/Jump"}}""");
        folder.Write("scenes/Main.scene.json", """
            {"objects": [
              {"name": "A", "components": [{"type": "Links", "Asset": {"asset": "abilities/Jump"}}]},
              {"name": "B", "components": [{"type": "Links", "Asset": {"asset": "abilities/Jump"}}]},
            ]}
            """);
        return folder;
    }

    [Fact]
    public void Asset_IsSharedByEveryReference_AndInstantiateMakesAPrivateCopy()
    {
        using var folder = Folder();
        var (host, _) = folder.Boot();
        // Disposal runs in reverse order of declaration, so the host goes before the folder whose
        // content it uses.
        using var _h = host;

        var shared = DataAsset.Load<SampleAsset>("abilities/Jump")!;
        var land = DataAsset.Load<SampleAsset>("abilities/Land")!;
        Assert.Empty(folder.Errors);
        Assert.Same(shared, SceneQueries.At("A").GetComponent<Links>()!.Asset);
        Assert.Same(shared, SceneQueries.At("B").GetComponent<Links>()!.Asset);
        Assert.Same(land, shared.Next);
        Assert.Same(shared, land.Next);
        // Two scene objects, Land and the direct load all reach Jump, yet it is loaded only once.
        Assert.Equal(1, shared.LoadedCalls);

        var copy = EngineObject.Instantiate(shared);
        copy.Power = 50;
        copy.Values.Add(3);

        Assert.NotSame(shared, copy);
        // The copy has its own Values list, so adding to it leaves the shared count at 2. Next is
        // a reference to another asset and still points to the shared Land.
        Assert.Equal((5, 2), (shared.Power, shared.Values.Count));
        Assert.Same(land, copy.Next);
        Assert.Same(shared, DataAsset.Load<SampleAsset>("abilities/Jump"));
    }

    [Fact]
    public void RunTimeChanges_StayInMemory_AndAreNeverWrittenBack()
    {
        using var folder = Folder();
        var path = Path.Combine(folder.Root, "assets/abilities/Jump.asset.json");
        var before = File.ReadAllText(path);
        var (host, db) = folder.Boot();
        using (host)
        {
            DataAsset.Load<SampleAsset>("abilities/Jump")!.Power = 99;
            // A second load returns the instance already in memory, with the change in it.
            Assert.Equal(99, DataAsset.Load<SampleAsset>("abilities/Jump")!.Power);
        }

        Assert.Equal(before, File.ReadAllText(path));
        // A newly opened database shares no instances with the closed host, so it shows the 5 from
        // the file.
        Assert.Equal(5, ((SampleAsset)Quorvex.Engine.Content.ContentDatabase.Open(folder.Root).LoadAsset("abilities/Jump")!).Power);
    }

    [Fact]
    public void Resources_LoadTemplatesComponentsAssetsAndFiles_ByName()
    {
        using var folder = new ContentFolder();
        folder.Write("resources/ButtonDownAudio.template.json", """{"components": [{"type": "Gun", "Damage": 4}]}""");
        folder.Write("resources/ThemesManager.asset.json", """{"type": "SampleAsset", "Power": 8}""");
        folder.Write("resources/Sounds/Beep.probe", "beep");
        var (host, _) = folder.Boot();
        using var _h = host;

        var template = Resources.Load<Template>("ButtonDownAudio")!;
        // One template file answers to three types: the template itself, its root object and a
        // component on it.
        Assert.Same(template.GetComponent<Gun>(), Resources.Load<Gun>("ButtonDownAudio"));
        Assert.Same(template.Root, Resources.Load<SceneObject>("ButtonDownAudio"));
        Assert.Equal(8, Resources.Load<SampleAsset>("ThemesManager")!.Power);
        // Asking by the base type finds the same instance as asking by the exact type.
        Assert.Same(Resources.Load<SampleAsset>("ThemesManager"), Resources.Load<DataAsset>("ThemesManager"));
        Assert.Equal("beep", Resources.Load<ProbeFile>("Sounds/Beep")!.Text);
        Assert.Same(Resources.Load<ProbeFile>("Sounds/Beep"), Resources.Load<ProbeFile>("Sounds/Beep"));

        // A missing name, an asset of another type, a component the template lacks and a path that
        // climbs out of the resources folder each give null, and none of them is reported as an
        // error.
        Assert.Null(Resources.Load<Template>("Nothing"));
        Assert.Null(Resources.Load<OtherAsset>("ThemesManager"));
        Assert.Null(Resources.Load<Links>("ButtonDownAudio"));
        Assert.Null(Resources.Load<ProbeFile>("../project"));
        Assert.Empty(folder.Errors);
    }

    [Fact]
    public void LoadAll_GivesEveryMatchingResourceOfAFolder_OrderedByName()
    {
        using var folder = new ContentFolder();
        folder.Write("resources/GameThemes/Night.asset.json", """{"type": "SampleAsset", "Power": 2}""");
        folder.Write("resources/GameThemes/Day.asset.json", """{"type": "SampleAsset", "Power": 1}""");
        folder.Write("resources/GameThemes/Extra/Dusk.asset.json", """{"type": "SampleAsset", "Power": 3}""");
        folder.Write("resources/GameThemes/Notes.asset.json", """{"type": "OtherAsset"}""");
        // This folder's name only begins with GameThemes, so a plain prefix match would wrongly
        // bring in Noon.
        folder.Write("resources/GameThemesOld/Noon.asset.json", """{"type": "SampleAsset", "Power": 9}""");
        folder.Write("resources/GameThemes/LICENSE.txt", "CC0");
        var (host, _) = folder.Boot();
        using var _h = host;

        // Subfolders are included and sorting uses the whole path, so Extra/Dusk falls between Day
        // and Night although Night was written first.
        Assert.Equal(["GameThemes/Day", "GameThemes/Extra/Dusk", "GameThemes/Night"], Resources.LoadAll<SampleAsset>("GameThemes").Select(t => t.AssetPath));
        Assert.Equal([1, 3, 2], Resources.LoadAll<SampleAsset>("GameThemes/").Select(t => t.Power));
        // The base type adds Notes to the three sample assets; the text file is no asset and does
        // not count.
        Assert.Equal(4, Resources.LoadAll<DataAsset>("GameThemes").Length);
        Assert.Empty(Resources.LoadAll<SampleAsset>("Nowhere"));
        Assert.Empty(Resources.LoadAll<SampleAsset>(".."));
    }
}
