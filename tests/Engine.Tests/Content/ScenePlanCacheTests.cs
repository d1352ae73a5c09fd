namespace Quorvex.Engine.Tests.Content;

/// <summary>A scene read once is built again from its plan while its file is unchanged.</summary>
public class ScenePlanCacheTests
{
    private const string Main = "scenes/Main.scene.json";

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
            first.Points.Add(Vector3.Zero);
            first.Stats.Labels.Add("changed");
            first.Stats.Health = 99;

            Scenes.LoadAsync("Main", SceneLoadMode.Additive);
            host.Frame();

            var second = Scenes.OpenScenes[1].RootObjects[0].GetComponent<AllValues>()!;
            Assert.NotSame(first, second);
            Assert.Equal([new Vector3(1, 2, 3)], second.Points);
            Assert.Equal(["x"], second.Stats.Labels);
            Assert.Equal(0, second.Stats.Health);
        }
    }
}
