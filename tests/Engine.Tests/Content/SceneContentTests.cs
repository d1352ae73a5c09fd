/*
 * Follows content from project.json to running scenes: settings and layer names, preparing off the
 * main thread, and what happens to scenes that are damaged or contain mistakes. The tests open a
 * ContentFolder as a database and pass it to an EngineHost as both scene source and content, or
 * let the folder's Boot do it. Scene loads are asynchronous, so a test has to run frames before it
 * looks at the operation's result. Log sinks and the log's on/off switch are static state, which
 * the tests that touch them restore in a finally block.
 */
using Quorvex.Engine.Content;

namespace Quorvex.Engine.Tests.Content;

public class SceneContentTests
{
    [Fact]
    public void Project_SettingsAndSceneList_ComeFromProjectJson()
    {
        // A layer's position in the list is its index, so the empty names hold slots open and put
        // Ground at 6.
        using var folder = new ContentFolder("""
            {
              "Title": "Quorvex Test", "WindowWidth": 360, "WindowHeight": 640,
              "Scenes": ["Main", "Second"],
              "Layers": ["Default", "", "", "", "", "UI", "Ground"],
              "Tags": ["Untagged", "Player"],
              "IgnoredCollisions": [{"A": "UI", "B": "Ground"}],
              "FixedStepSeconds": 0.01, "Gravity": [0, -20, 0],
              "Navigation": {"CellSize": 0.5, "AgentRadius": 0.3},
              "DefaultFont": "fonts/Main.ttf",
            }
            """);
        folder.Write("scenes/Second.scene.json", """{"objects": [{"name": "Floor", "layer": "Ground"}]}""");
        // Opening the project checks no more than it needs: text in place of a font gives no error
        // here.
        folder.Write("fonts/Main.ttf", "not really a font");

        var db = folder.Open();

        Assert.Empty(folder.Errors);
        var p = db.Project;
        Assert.Equal(("Quorvex Test", 360, 640), (p.Title, p.WindowWidth, p.WindowHeight));
        Assert.Equal(["Main", "Second"], db.SceneNames);
        Assert.Equal(6, p.LayerIndex("Ground"));
        Assert.Equal(("UI", "Ground"), (p.IgnoredCollisions[0].A, p.IgnoredCollisions[0].B));
        Assert.Equal((0.01f, new Vector3(0, -20, 0)), (p.FixedStepSeconds, p.Gravity));
        // AgentHeight isn't in the JSON, so 1.8 is the default, kept although other settings of
        // the same group were given.
        Assert.Equal((0.5f, 0.3f, 1.8f), (p.Navigation.CellSize, p.Navigation.AgentRadius, p.Navigation.AgentHeight));

        using var host = new EngineHost(new EngineOptions { Scenes = db, Content = db, Project = db.Project, DataFolder = EngineHost.CreateTemporaryDataFolder() });
        Assert.True(Scenes.Exists("Second"));
        // The number is a position in the project's scene list, where Second is at 1.
        var op = Scenes.LoadAsync(1);
        host.Frame();
        Assert.True(op.Succeeded, op.Error);
        Assert.Equal((1, 6), (op.Scene!.BuildIndex, SceneQueries.At("Floor").Layer));
        Assert.Equal(0.01f, Time.FixedDeltaSeconds);
    }

    [Fact]
    public void Prepare_MakesNoEngineObject_AndRunsOnAnyThread()
    {
        using var folder = new ContentFolder();
        folder.Write("templates/T.template.json", """{"components": [{"type": "Gun"}]}""");
        folder.Write("scenes/Main.scene.json", """{"objects": [{"name": "A", "components": [{"type": "Gun"}], "children": [{"template": "T"}]}]}""");
        var db = folder.Open();

        // Instance ids act as a counter here. If this probe takes 10, its transform takes 11 and
        // the next probe 12, so any engine object made by Prepare in between would push the second
        // probe's id further up.
        var before = new SceneObject("probe").InstanceId;
        object? prepared = null;
        var worker = new Thread(() => prepared = db.Prepare("Main"));
        worker.Start();
        // The join also makes sure that the worker's result has been written before it is read
        // below.
        worker.Join();
        var after = new SceneObject("probe").InstanceId;

        Assert.Equal(before + 2, after); // the probe and its transform: nothing in between
        using var host = new EngineHost(new EngineOptions { Scenes = db, Content = db, Project = db.Project, PrepareScenesOnWorker = true, DataFolder = EngineHost.CreateTemporaryDataFolder() });
        var op = host.Engine.Boot();
        // With preparation on a worker the number of frames until the load ends isn't fixed, so
        // the test waits for the operation itself.
        host.RunUntil(() => op.IsDone);
        Assert.True(op.Succeeded, op.Error);
        // The child gives no name of its own and is found as "T", the name of its template.
        Assert.NotNull(SceneQueries.At("A/T").GetComponent<Gun>());
        Assert.NotNull(prepared);
    }

    [Fact]
    public void DamagedScene_FailsItsLoadWithTheError_AndTheGameGoesOn()
    {
        using var folder = new ContentFolder();
        folder.Write("scenes/Main.scene.json", """{"objects": [{"name": "Kept"}]}""");
        folder.Write("scenes/Broken.scene.json", """{"objects": [""");
        // Lists Broken as a scene as well, so that it can be loaded by name.
        folder.Write("project.json", """{"Scenes": ["Main", "Broken"]}""");
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var (host, _) = folder.Boot();
            using var _h = host;

            // Loads additively so that Main stays, and the test can show that a failed load leaves
            // the objects already there alone.
            var op = Scenes.LoadAsync("Broken", SceneLoadMode.Additive);
            host.Frames(2);

            Assert.True(op.IsDone);
            Assert.Contains("scenes/Broken.scene.json: invalid JSON at line 1", op.Error);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("scenes/Broken.scene.json", StringComparison.Ordinal));
            Assert.NotNull(SceneQueries.At("Kept"));
        }
        finally
        {
            // The sink list outlives the test, so the sink has to go even when an assertion fails.
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void SceneWithMistakes_IsBuiltAsFarAsItCan_AndEachMistakeIsLogged()
    {
        using var folder = new ContentFolder();
        folder.Write("scenes/Main.scene.json", """
            {"objects": [
              {"name": "A", "components": [{"type": "Gun", "Damage": "x", "Flash": "#FF0000"}, {"type": "Ghost"}, {"type": "LinkTarget", "Number": 2}]},
              {"name": "B", "components": [{"type": "Links", "Target": {"ref": "missing"}}]},
            ]}
            """);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // The sink still receives entries with this switched off, as the assertions on its
        // contents show.
        Log.Enabled = false;
        try
        {
            // Opened without an OnError callback, so the mistakes go to the log, which is where
            // this test looks for them.
            var db = ContentDatabase.Open(folder.Root);
            using var host = new EngineHost(new EngineOptions { Scenes = db, Content = db, Project = db.Project, DataFolder = EngineHost.CreateTemporaryDataFolder() });
            var op = host.Engine.Boot();
            host.Frame();

            Assert.True(op.Succeeded, op.Error);
            var a = SceneQueries.At("A");
            // Damage keeps its default of 1 after the bad value, while Flash, written after it, is
            // still read and gets full alpha. LinkTarget shows that the unknown type before it
            // didn't stop the list.
            Assert.Equal((1, "#FF0000FF", 2), (a.GetComponent<Gun>()!.Damage, a.GetComponent<Gun>()!.Flash.ToHex(), a.GetComponent<LinkTarget>()!.Number));
            Assert.Null(SceneQueries.At("B").GetComponent<Links>()!.Target);
            // An unknown type has no usable name, so its error gives the zero-based position in
            // the components list.
            Assert.Equal(
            [
                "scenes/Main.scene.json: A: Gun.Damage: expected a whole number, found \"x\"",
                "scenes/Main.scene.json: A: components[1]: unknown type 'Ghost'",
                "scenes/Main.scene.json: B: Links.Target: no object with id 'missing'",
            ], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        }
        finally
        {
            Log.Enabled = true;
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void SameScene_LoadedTwice_GivesIndependentObjects()
    {
        using var folder = new ContentFolder();
        folder.Write("scenes/Main.scene.json", """{"objects": [{"name": "A", "components": [{"type": "AllValues", "Numbers": [1]}]}]}""");
        var (host, _) = folder.Boot();
        using var _h = host;
        var first = SceneQueries.At("A").GetComponent<AllValues>()!;
        // Altered before the second load, so a list kept from the first one would come back as 5.
        first.Numbers[0] = 5;

        Scenes.LoadAsync("Main", SceneLoadMode.Single);
        host.Frame();

        var second = SceneQueries.At("A").GetComponent<AllValues>()!;
        // The C# reference is still there, but the single-mode load has destroyed the object
        // behind it.
        Assert.False(first.IsAlive());
        Assert.Equal([1], second.Numbers);
    }
}
