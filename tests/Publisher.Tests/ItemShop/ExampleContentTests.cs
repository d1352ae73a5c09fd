/*
 * Compares the example shop's JSON assets with the fixture in ExampleShop and checks that the
 * pictures and templates they name exist. ReadAsset parses an asset, checks and removes its type,
 * lets TakeReferences move the references into a dictionary, and deserializes the rest strictly.
 * Two tests compare the result with the fixture and one follows the collected references to files.
 * The last test starts the shop from the fixture and queries Shop, so it alone needs a
 * ShopTestBed.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Ostrel.Shop;

namespace Quorvex.Publisher.Tests.ItemShop;

/// <summary>The example shop's content files against the classes they fill and the fixture built in code.</summary>
public class ExampleContentTests
{
    /// <summary>
    /// A misspelt field in an asset throws instead of being ignored, and enum values must be
    /// written as names, because numbers are refused.
    /// </summary>
    private static readonly JsonSerializerOptions s_strict = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>
    /// These names are looked for at every depth of an asset. A new kind of reference field has to
    /// be added here, or it stays in the tree and reaches the strict deserializer.
    /// </summary>
    private static readonly string[] s_referenceFields = ["icon", "preview3D", "paymentIcon", "rewardIcon"];

    private static string ContentFolder()
    {
        // The search climbs from the folder of the test binaries to the one holding the solution
        // file, so it does not depend on how deep the build output lies. Parent is null at the
        // root, which ends the loop.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Quorvex.sln")))
            {
                return Path.Combine(folder.FullName, "game", "content");
            }
        }
        throw new FileNotFoundException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    private static string ContentFile(string name) => Path.Combine(ContentFolder(), "assets", "shop", name);

    /// <summary>
    /// The asset's fields, read strictly: every member must be a field of the type named by "type". References to
    /// pictures and templates are taken out first and returned apart, by the path of their owner ("items/3/icon").
    /// </summary>
    private static T ReadAsset<T>(string file, Dictionary<string, (string Kind, string Path)>? references = null)
    {
        var text = File.ReadAllText(ContentFile(file));
        var asset = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        // The type must equal the class name exactly. It is then removed because no field matches
        // it and the strict read would reject it.
        Assert.Equal(typeof(T).Name, (string?)asset["type"]);
        asset.Remove("type");
        // References are removed even when the caller does not want them; they then go into a
        // dictionary that is dropped.
        TakeReferences(asset, "", references ?? []);
        return asset.Deserialize<T>(s_strict)!;
    }

    private static void TakeReferences(JsonNode? node, string path, Dictionary<string, (string Kind, string Path)> references)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var name in s_referenceFields)
                {
                    // Only an object counts as a reference; a null or a plain string under the
                    // same name stays in place.
                    if (obj[name] is JsonObject reference)
                    {
                        // Single throws unless the object has exactly one member: {"file":
                        // "a.png"} becomes the kind "file" with the path "a.png".
                        var (kind, target) = reference.Single();
                        references[path + name] = (kind, (string)target!);
                        obj.Remove(name);
                    }
                }
                foreach (var (name, child) in obj.ToList())
                {
                    TakeReferences(child, path + name + "/", references);
                }
                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    // The index becomes a path segment, so the icon of the fourth item is filed
                    // under "items/3/icon".
                    TakeReferences(array[i], path + i + "/", references);
                }
                break;
        }
    }

    [Fact]
    public void ExampleStructure_MatchesTheFixture()
    {
        var asset = ReadAsset<ShopStructureAsset>("ExampleShopStructure.asset.json");

        // Comparing serialized text reaches every nested field without equality on the classes.
        // List order counts, so the asset must keep the order of the fixture.
        Assert.Equal(JsonSerializer.Serialize(ExampleShop.Structure(), s_strict), JsonSerializer.Serialize(asset.shopStructure, s_strict));
    }

    [Fact]
    public void ExampleItems_MatchTheFixture()
    {
        var asset = ReadAsset<Items>("ExampleItems.asset.json");

        Assert.Equal(JsonSerializer.Serialize(ExampleShop.Items(), s_strict), JsonSerializer.Serialize(asset.items, s_strict));
    }

    [Fact]
    public void ExampleContent_GivesEveryItemAnIconAndTheCommonOnesAModel_AndThePagesTheirCurrencyIcons()
    {
        // Both assets share one dictionary; their paths start with "items/" and "shopStructure/",
        // so the keys cannot clash.
        var references = new Dictionary<string, (string Kind, string Path)>();
        var items = ReadAsset<Items>("ExampleItems.asset.json", references).items;
        ReadAsset<ShopStructureAsset>("ExampleShopStructure.asset.json", references);

        for (var i = 0; i < items.Count; i++)
        {
            var icon = references[$"items/{i}/icon"];
            Assert.Equal("file", icon.Kind);
            Assert.True(File.Exists(Path.Combine(ContentFolder(), icon.Path)), icon.Path);
            var common = items[i].tags.Contains(Label.Common);
            // The comparison works both ways: a common item without a model fails, and so does a
            // rare item with one.
            Assert.Equal(common, references.TryGetValue($"items/{i}/preview3D", out var model));
            if (common)
            {
                Assert.Equal("template", model.Kind);
                // A template path is relative to the templates folder and has no extension, while
                // an icon path is relative to the content folder and complete.
                Assert.True(File.Exists(Path.Combine(ContentFolder(), "templates", model.Path + ".template.json")), model.Path);
            }
        }
        // The fixture's indexes can be used on the asset's references because
        // ExampleStructure_MatchesTheFixture holds the two structures equal.
        var structure = ExampleShop.Structure();
        for (var c = 0; c < structure.categories.Count; c++)
        {
            Assert.True(File.Exists(Path.Combine(ContentFolder(), references[$"shopStructure/categories/{c}/icon"].Path)));
            for (var p = 0; p < structure.categories[c].pages.Count; p++)
            {
                var page = structure.categories[c].pages[p];
                var pay = references[$"shopStructure/categories/{c}/pages/{p}/payment/paymentIcon"].Path;
                Assert.EndsWith(page.payment.paymentType == PaymentType.RV ? "video.png" : "coin.png", pay, StringComparison.Ordinal);
                Assert.True(File.Exists(Path.Combine(ContentFolder(), pay)));
            }
        }
    }

    [Fact]
    public void ExampleShop_SellsADozenItemsOnFourPagesOfTwoCategories()
    {
        using var bed = new ShopTestBed();

        ExampleShop.Initialize();

        Assert.Equal([2, 2], Shop.GetCategories().Select(c => c.pages.Count));
        Assert.All(ExampleShop.PageTags, page => Assert.Equal(3, Shop.GetItems(page.PageId).Count));
        Assert.All(ExampleShop.PageTags, page => Assert.NotNull(Shop.GetPreSelectedItem(page.PageId)));
        // Items 1 and 7 are the only ones whose base value already equals their maximum, one in
        // each category.
        Assert.Equal([1, 7], new[] { 0, 1 }.Select(c => Shop.GetSelectedItem(c)!.Id));
        // Twelve distinct ids from four pages of three mean that no item is sold on two pages.
        Assert.Equal(12, Shop.GetItems(0).Concat(Shop.GetItems(1)).Concat(Shop.GetItems(2)).Concat(Shop.GetItems(3)).Select(i => i.Id).Distinct().Count());
        Assert.Empty(bed.Faults);
    }
}
