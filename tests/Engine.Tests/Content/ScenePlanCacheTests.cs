/*
 * Checks that a scene reload builds from the kept plan while the file's size and write time stay
 * the same, reads the file again once they differ, and gives builds from one plan lists and
 * records of their own. Scene writes one AllValues component as JSON, folder.Boot opens it as the
 * active scene, and Values fetches that component from whichever scene is active at the time of
 * the call. A reload is requested with Scenes.LoadAsync and looked at after one host.Frame call,
 * so that order has to be kept.
 */
namespace Quorvex.Engine.Tests.Content;

/// <summary>A scene read once is built again from its plan while its file is unchanged.</summary>
public class ScenePlanCacheTests
{
    private const string Main = "scenes/Main.scene.json";

    /// <summary>
    /// Three dollar signs make triple braces the placeholders, so the doubled braces of the JSON
    /// stay plain text. Health is left out and keeps its default of 0.
    /// </summary>
    private static string Scene(int count, string label) => $$$"""
        {"objects": [{"name": "A", "components": [{"type": "AllValues", "Count": {{{count}}}, "Label": "{{{label}}}", "Points": [[1, 2, 3]], "Stats": {"Labels": ["x"]}}]}]}
        """;

    private static AllValues Values() => Scenes.ActiveScene!.RootObjects[0].GetComponent<AllValues>()!;

    [Fact]
    public void Reload_OfAnUnchangedFile_BuildsFromThePlan_WithoutReadingTheFileAgain()
    {
        using var folder = new ContentFolder();
        folder.Write(Main, Scene(1, "one"));
        var (host, _) = folder.Boot();
        using (host)
        {
            // Same size and time of writing, other bytes: a reload that read the file would see "two".
            var path = Path.Combine(folder.Root, Main);
            // Taken before the rewrite, which sets a new time, and put back after it. Both texts
            // are equally long, as 1 and 2 have one digit and "one" and "two" three letters.
            var written = File.GetLastWriteTimeUtc(path);
            folder.Write(Main, Scene(2, "two"));
            File.SetLastWriteTimeUtc(path, written);

            Scenes.LoadAsync("Main");
            host.Frame();

            Assert.Equal((1, "one"), (Values().Count, Values().Label));
            Assert.Empty(folder.Errors);
        }
    }

    [Fact]
    public void Reload_OfAChangedFile_ReadsItAgain()
    {
        using var folder = new ContentFolder();
        folder.Write(Main, Scene(1, "one"));
        var (host, _) = folder.Boot();
        using (host)
        {
            var path = Path.Combine(folder.Root, Main);
            // Size and time both change: the text grows by 8 characters, and the time moves on by
            // 5 seconds so that a coarse file clock can't hide the rewrite.
            folder.Write(Main, Scene(22, "twenty-two"));
            File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(5));

            Scenes.LoadAsync("Main");
            host.Frame();

            Assert.Equal((22, "twenty-two"), (Values().Count, Values().Label));
        }
    }

    [Fact]
    public void ScenesBuiltFromOnePlan_ShareNoListOrRecord()
    {
        using var folder = new ContentFolder();
        folder.Write(Main, Scene(1, "one"));
        var (host, _) = folder.Boot();
        using (host)
        {
            var first = Values();
            // Changes a list of the component, a list inside its record and a plain value of the
            // record, so sharing at any of these places would show in the second scene.
            first.Points.Add(Vector3.Zero);
            first.Stats.Labels.Add("changed");
            first.Stats.Health = 99;

            Scenes.LoadAsync("Main", SceneLoadMode.Additive);
            host.Frame();

            // Additive loading keeps the first scene open at index 0, so the new one is at index
            // 1.
            var second = Scenes.OpenScenes[1].RootObjects[0].GetComponent<AllValues>()!;
            Assert.NotSame(first, second);
            Assert.Equal([new Vector3(1, 2, 3)], second.Points);
            Assert.Equal(["x"], second.Stats.Labels);
            Assert.Equal(0, second.Stats.Health);
        }
    }

    /// <summary>Objects of one file that repeat a list get lists of their own, each with its own values.</summary>
    [Fact]
    public void ObjectsRepeatingAList_ShareNoList_AndLookAlikeListsKeepTheirValues()
    {
        string Entry(string name, string numbers, string point, string label) => $$$"""
            {"name": "{{{name}}}", "components": [{"type": "AllValues", "Numbers": {{{numbers}}}, "Points": [{{{point}}}], "Stats": {"Labels": ["{{{label}}}"]}}]}
            """;
        using var folder = new ContentFolder();
        // A and B are alike in all but name. C differs by order and by the sign of a zero, D
        // starts with A's numbers, and E's list is empty, so a lookup of repeated lists that
        // matched too loosely would mix them up.
        folder.Write(Main, $$"""
            {"objects": [{{Entry("A", "[1, 2]", "[0, 0, 1]", "x")}}, {{Entry("B", "[1, 2]", "[0, 0, 1]", "x")}},
              {{Entry("C", "[2, 1]", "[-0, 0, 1]", "y")}}, {{Entry("D", "[1, 2, 3]", "[0, 0, 1]", "x")}}, {{Entry("E", "[]", "[0, 0, 1]", "x")}}]}
            """);
        var (host, _) = folder.Boot();
        using (host)
        {
            var values = Scenes.ActiveScene!.RootObjects.Select(o => o.GetComponent<AllValues>()!).ToArray();
            var (a, b) = (values[0], values[1]);
            Assert.NotSame(a.Numbers, b.Numbers);
            Assert.NotSame(a.Points, b.Points);
            Assert.NotSame(a.Stats.Labels, b.Stats.Labels);
            a.Numbers[0] = 7;
            a.Points.Add(Vector3.One);
            a.Stats.Labels.Add("changed");

            Assert.Equal([1, 2], b.Numbers);
            Assert.Equal([new Vector3(0, 0, 1)], b.Points);
            Assert.Equal(["x"], b.Stats.Labels);
            Assert.Equal([2, 1], values[2].Numbers);
            // -0 equals 0 in a float comparison, so the sign has to be checked by itself.
            Assert.True(float.IsNegative(values[2].Points[0].X));
            Assert.False(float.IsNegative(b.Points[0].X));
            Assert.Equal(["y"], values[2].Stats.Labels);
            Assert.Equal([1, 2, 3], values[3].Numbers);
            Assert.Empty(values[4].Numbers);
            Assert.Empty(folder.Errors);
        }
    }
}
