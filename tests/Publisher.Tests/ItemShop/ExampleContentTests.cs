using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Ostrel.Shop;

namespace Quorvex.Publisher.Tests.ItemShop;

/// <summary>The example shop's content files against the classes they fill and the fixture built in code.</summary>
public class ExampleContentTests
{
    private static readonly JsonSerializerOptions s_strict = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    private static string ContentFile(string name)
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Quorvex.sln")))
            {
                return Path.Combine(folder.FullName, "game", "content", "assets", "shop", name);
            }
        }
        throw new FileNotFoundException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The asset's fields, read strictly: every member must be a field of the type named by "type".</summary>
    private static T ReadAsset<T>(string file)
    {
        var asset = JsonNode.Parse(File.ReadAllText(ContentFile(file)))!.AsObject();
        Assert.Equal(typeof(T).Name, (string?)asset["type"]);
        asset.Remove("type");
        return asset.Deserialize<T>(s_strict)!;
    }

    [Fact]
    public void ExampleStructure_MatchesTheFixture()
    {
        var asset = ReadAsset<ShopStructureAsset>("ExampleShopStructure.asset.json");

        Assert.Equal(JsonSerializer.Serialize(ExampleShop.Structure(), s_strict), JsonSerializer.Serialize(asset.shopStructure, s_strict));
    }

    [Fact]
    public void ExampleItems_MatchTheFixture()
    {
        var asset = ReadAsset<Items>("ExampleItems.asset.json");

        Assert.Equal(JsonSerializer.Serialize(ExampleShop.Items(), s_strict), JsonSerializer.Serialize(asset.items, s_strict));
    }

    [Fact]
    public void ExampleShop_SellsADozenItemsOnFourPagesOfTwoCategories()
    {
        using var bed = new ShopTestBed();

        ExampleShop.Initialize();

        Assert.Equal([2, 2], Shop.GetCategories().Select(c => c.pages.Count));
        Assert.All(ExampleShop.PageTags, page => Assert.Equal(3, Shop.GetItems(page.PageId).Count));
        Assert.All(ExampleShop.PageTags, page => Assert.NotNull(Shop.GetPreSelectedItem(page.PageId)));
        Assert.Equal([1, 7], new[] { 0, 1 }.Select(c => Shop.GetSelectedItem(c)!.Id));
        Assert.Equal(12, Shop.GetItems(0).Concat(Shop.GetItems(1)).Concat(Shop.GetItems(2)).Concat(Shop.GetItems(3)).Select(i => i.Id).Distinct().Count());
        Assert.Empty(bed.Faults);
    }
}
