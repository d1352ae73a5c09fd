using System.Text;
using BenchmarkDotNet.Attributes;
using Quorvex.Engine;
using Quorvex.Engine.Content;

namespace Quorvex.Bench;

/// <summary>
/// Loading a 2,000-object scene from content: 40 groups of 49 objects, each with a behaviour (vector, colour,
/// enum, list and an object reference) and a plain component; one object in ten is a template instance with
/// an override. <see cref="LoadAndActivate"/> is the whole path a level load takes: parse, build, awaken and
/// the first frame of the new scene (the previous copy is unloaded in the same frame); the scene file is read
/// once, as on a retry, while <see cref="FirstLoadAndActivate"/> reads it every time.
/// </summary>
[MemoryDiagnoser]
public class ContentLoadBenchmarks
{
    private const int Groups = 40;
    private const int PerGroup = 49;

    private string _folder = "";
    private ContentDatabase _db = null!;
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "quorvex-bench-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(_folder, "templates"));
        File.WriteAllText(Path.Combine(_folder, "project.json"), """{"Scenes": ["Big"], "Tags": ["Untagged", "Crate"]}""");
        File.WriteAllText(Path.Combine(_folder, "templates", "Crate.template.json"), """
            {"tag": "Crate", "components": [{"type": "BenchSpinner", "DegreesPerSecond": 45, "Axis": [0, 1, 0]}, {"type": "BenchMarker", "Weight": 1}]}
            """);
        File.WriteAllText(Path.Combine(_folder, "scenes", "Big.scene.json"), MakeScene());
        _db = ContentDatabase.Open(_folder);
        _host = new EngineHost(new EngineOptions { Scenes = _db, Content = _db, Project = _db.Project, DataFolder = EngineHost.CreateTemporaryDataFolder() });
        Log.Enabled = false;
        LoadAndActivate();
        var roots = Scenes.ActiveScene!.RootObjects;
        var count = roots.Sum(r => 1 + r.Transform.ChildCount);
        if (count != Groups * (PerGroup + 1))
        {
            throw new InvalidOperationException($"The benchmark scene has {count} objects.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Reading the file into a plan, as a first load does (a reload of an unchanged file skips it).</summary>
    [Benchmark]
    public object Prepare() => _db.ReadScenePlan("scenes/Big.scene.json");

    /// <summary>A load whose file has changed since it was last read: read, build, awaken, first frame.</summary>
    [Benchmark]
    public void FirstLoadAndActivate()
    {
        File.SetLastWriteTimeUtc(Path.Combine(_folder, "scenes", "Big.scene.json"), DateTime.UtcNow.AddSeconds(++_touches));
        LoadAndActivate();
    }

    private int _touches;

    [Benchmark]
    public void LoadAndActivate()
    {
        var op = Scenes.LoadAsync("Big", SceneLoadMode.Single);
        _host.Frame();
        if (!op.Succeeded)
        {
            throw new InvalidOperationException(op.Error);
        }
    }

    private static string MakeScene()
    {
        var json = new StringBuilder(1 << 20);
        json.Append("{\"objects\": [\n");
        for (var g = 0; g < Groups; g++)
        {
            json.Append($$"""  {"name": "Group{{g}}", "id": "g{{g}}", "position": [{{g * 4}}, 0, 0], "components": [{"type": "BenchMarker", "Weight": {{g}}, "Labels": ["group"]}], "children": [""");
            json.Append('\n');
            for (var i = 0; i < PerGroup; i++)
            {
                if (i % 10 == 0)
                {
                    json.Append($$"""    {"template": "Crate", "name": "Crate{{i}}", "position": [0, {{i}}, 0], "set": {"": {"BenchMarker": {"Weight": {{i}}""").Append("}}}}");
                }
                else
                {
                    json.Append($$"""    {"name": "Item{{i}}", "position": [0, {{i * 0.5}}, 1], "rotation": [0, {{i * 7}}, 0], "scale": [1, 1, 1], "components": [""");
                    json.Append($$$"""{"type": "BenchSpinner", "DegreesPerSecond": {{{i}}}, "Axis": [0, 1, 0], "Tint": "#80C0FF", "Mode": "PingPong", "Group": {"ref": "g{{{g}}}"}}, """);
                    json.Append($$$"""{"type": "BenchMarker", "Weight": {{{i}}}, "Labels": ["a", "b", "c"]}]}""");
                }
                json.Append(i < PerGroup - 1 ? ",\n" : "\n");
            }
            json.Append(g < Groups - 1 ? "  ]},\n" : "  ]}\n");
        }
        json.Append("]}\n");
        return json.ToString();
    }
}

public enum SpinMode
{
    Loop,
    PingPong,
}

/// <summary>A typical small behaviour: a few authored values, a reference, and an Update.</summary>
public sealed class BenchSpinner : Behaviour
{
    public float DegreesPerSecond;
    public Vector3 Axis = Vector3.UnitY;
    public Color Tint = Color.White;
    public SpinMode Mode;
    public BenchMarker? Group;

    protected internal override void Update() => Transform.Rotate(Axis * (DegreesPerSecond * Time.DeltaSeconds));
}

public sealed class BenchMarker : Component
{
    public int Weight;
    public List<string> Labels = [];
}
