/*
 * Puts broken text into scene and project files and checks that it costs one field or name, not
 * the whole load. A table supplies each case as a label, the file's text and the start of the
 * expected error; the test writes the text, boots or opens the folder, and compares the reported
 * place. Stray bytes can't be written in a C# string, so a marker character stands for them until
 * the file is saved, while half surrogates are written as JSON escapes. The last test covers null
 * names in the project's layer and tag lists.
 */
using System.Text;
using Quorvex.Engine.Content;

namespace Quorvex.Engine.Tests.Content;

/// <summary>Text that is not valid UTF-8 (a stray byte, an escaped half of a surrogate pair) anywhere in content.</summary>
public class ContentTextTests
{
    private const string Main = "scenes/Main.scene.json";

    /// <summary>Writes <paramref name="text"/> as UTF-8 with every '¤' replaced by the byte 0xFF.</summary>
    private static void WriteWithStrayByte(ContentFolder folder, string path, string text)
    {
        // The marker goes through U+0001 because that encodes as the single byte 1, while '¤'
        // itself takes two bytes in UTF-8. "Ba¤d" becomes 42 61 01 64 and then 42 61 FF 64. The
        // text must not contain U+0001 for any other purpose.
        var bytes = Encoding.UTF8.GetBytes(text.Replace('¤', '\u0001')).Select(b => b == 1 ? (byte)0xFF : b).ToArray();
        // Doesn't create directories, so the folder part of the path has to exist already.
        File.WriteAllBytes(Path.Combine(folder.Root, path), bytes);
    }

    /// <summary>
    /// Places the bad object between two good ones, whose counts 1 and 2 show later that loading
    /// carried on past it and kept the order.
    /// </summary>
    private static string Scene(string bad) => $$"""
        {"objects": [
          {"name": "Good", "components": [{"type": "AllValues", "Count": 1}]},
          {{bad}},
          {"name": "AlsoGood", "components": [{"type": "AllValues", "Count": 2}]}
        ]}
        """;

    public static TheoryData<string, string, string> BadSceneText => new()
    {
        { "a stray byte in a name", Scene("""{"name": "Ba¤d", "tag": "Player"}"""), "scenes/Main.scene.json: Object: name: " },
        { "an escaped half surrogate in a name", Scene("""{"name": "Ba\udc00d", "tag": "Player"}"""), "scenes/Main.scene.json: Object: name: " },
        { "a stray byte in a string field", Scene("""{"name": "Bad", "components": [{"type": "AllValues", "Label": "x¤y", "Count": 5}]}"""), "scenes/Main.scene.json: Bad: AllValues.Label: " },
        { "a half surrogate in a string field", Scene("""{"name": "Bad", "components": [{"type": "AllValues", "Label": "\ud800", "Count": 5}]}"""), "scenes/Main.scene.json: Bad: AllValues.Label: " },
        { "a half surrogate in a list of strings", Scene("""{"name": "Bad", "components": [{"type": "AllValues", "Stats": {"Labels": ["a", "\udfff"]}, "Count": 5}]}"""), "scenes/Main.scene.json: Bad: AllValues.Stats.Labels[1]: " },
        { "a stray byte in a tag", Scene("""{"name": "Bad", "tag": "Pl¤ayer"}"""), "scenes/Main.scene.json: Bad: tag: " },
        { "a half surrogate in a layer", Scene("""{"name": "Bad", "layer": "\udc00"}"""), "scenes/Main.scene.json: Bad: layer: " },
        { "a half surrogate in an id", Scene("""{"name": "Bad", "id": "\udc00"}"""), "scenes/Main.scene.json: Bad: id: " },
        { "a half surrogate in a reference", Scene("""{"name": "Bad", "components": [{"type": "Links", "Target": {"ref": "\udc00"}}]}"""), "scenes/Main.scene.json: Bad: Links.Target: " },
        { "a half surrogate in a type name", Scene("""{"name": "Bad", "components": [{"type": "All\udc00Values"}]}"""), "scenes/Main.scene.json: Bad: components[0]: " },
        { "a stray byte in a field name", Scene("""{"name": "Bad", "components": [{"type": "AllValues", "La¤bel": "x", "Count": 5}]}"""), "scenes/Main.scene.json: Bad: AllValues.La\uFFFDbel: unknown field" },
        { "a half surrogate in a field name", Scene("""{"name": "Bad", "components": [{"type": "AllValues", "La\udc00bel": "x", "Count": 5}]}"""), "scenes/Main.scene.json: Bad: AllValues.La\\udc00bel: unknown field" },
        { "a half surrogate in a template name", Scene("""{"template": "\udc00"}"""), "scenes/Main.scene.json: Object: template: " },
    };

    [Theory]
    [MemberData(nameof(BadSceneText))]
    public void BadTextInAScene_IsOneErrorAtItsField_AndTheRestLoads(string what, string text, string expectedPlace)
    {
        using var folder = new ContentFolder();
        WriteWithStrayByte(folder, Main, text);
        var (host, _) = folder.Boot();
        using (host)
        {
            var errors = folder.ErrorTexts.ToArray();
            // Exactly one error: a bad value must not set off further ones, such as an unknown tag
            // or a missing id.
            Assert.True(errors.Length == 1, $"{what}: {string.Join(" | ", errors)}");
            Assert.StartsWith(expectedPlace, errors[0], StringComparison.Ordinal);
            var roots = Scenes.ActiveScene!.RootObjects;
            // The damaged object is still created and keeps its place between the other two.
            Assert.Equal(3, roots.Count);
            Assert.Equal([1, 2], new[] { roots[0], roots[2] }.Select(r => r.GetComponent<AllValues>()!.Count));
            // Applies to the rows whose middle object has an AllValues component. Count comes
            // after the broken field there, so a value of 5 shows that the remaining fields were
            // read. Label is empty both where its text was bad and where it was never set.
            if (roots[1].GetComponent<AllValues>() is { } bad)
            {
                Assert.Equal(5, bad.Count);
                Assert.Equal("", bad.Label);
            }
        }
    }

    /// <summary>
    /// The places use zero-based indexes, so Scenes[1] is the second entry.
    /// </summary>
    public static TheoryData<string, string, string> BadProjects => new()
    {
        { "a stray byte in the title", """{"Title": "Te¤st", "Scenes": ["Main"]}""", "project.json: Title: " },
        { "a half surrogate in a scene name", """{"Title": "Test", "Scenes": ["Main", "\udc00"]}""", "project.json: Scenes[1]: " },
        { "a half surrogate in a layer name", """{"Scenes": ["Main"], "Layers": ["Default", "\ud800x"]}""", "project.json: Layers[1]: " },
    };

    [Theory]
    [MemberData(nameof(BadProjects))]
    public void BadTextInTheProject_IsAnErrorAtItsField_AndTheProjectStillOpens(string what, string project, string expectedPlace)
    {
        using var folder = new ContentFolder();
        WriteWithStrayByte(folder, "project.json", project);

        var db = folder.Open();

        // More than one error is allowed, because only the first has to name the broken field.
        Assert.True(folder.Errors.Count >= 1, what);
        Assert.StartsWith(expectedPlace, folder.ErrorTexts.First(), StringComparison.Ordinal);
        Assert.Contains("Main", db.Project.Scenes);
        Assert.Contains(ContentReaderInvalidText, folder.ErrorTexts.First(), StringComparison.Ordinal);
    }

    private const string ContentReaderInvalidText = "is not valid text";

    [Fact]
    public void ANullLayerOrTagName_IsAnError_AndSuggestionsSkipIt()
    {
        using var folder = new ContentFolder("""{"Scenes": ["Main"], "Layers": ["Default", null, "Water"], "Tags": ["Untagged", null, "Enemy"]}""");
        folder.Write(Main, """{"objects": [{"name": "Pond", "layer": "Wtaer", "tag": "Enemi"}, {"name": "Lake", "layer": "Water"}]}""");

        var (host, db) = folder.Boot();
        using (host)
        {
            // The project's errors come first, then the scene's. Suggestions are drawn from lists
            // that contain a null, which must not break the search for a close name.
            Assert.Equal(
                [
                    "project.json: Layers[1]: expected a layer name (a string; \"\" for an unnamed layer), found null",
                    "project.json: Tags[1]: expected a tag name, found null",
                    "scenes/Main.scene.json: Pond: layer: unknown layer 'Wtaer' (did you mean 'Water'?)",
                    "scenes/Main.scene.json: Pond: tag: unknown tag 'Enemi' (not in the project's tags) (did you mean 'Enemy'?)",
                ],
                folder.ErrorTexts);
            // The null layer turns into an unnamed one and isn't dropped. Dropping it would move
            // Water from index 2 to 1 and put its objects on the wrong layer.
            Assert.Equal(["Default", "", "Water"], db.Project.Layers);
            Assert.Equal(2, Scenes.ActiveScene!.RootObjects[1].Layer);
        }
    }
}
