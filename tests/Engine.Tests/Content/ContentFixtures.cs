/*
 * Supplies what the content tests run on: types that test JSON names in its "type" keys, a
 * converter, a file loader, and a temporary folder that holds the JSON. A test creates a
 * ContentFolder, adds files with Write, then calls Open, or Boot to run an engine on them, and can
 * find objects with SceneQueries.At. Receiver and Waker record calls as text for tests to compare.
 * Waker.Calls and ProbeFileLoader.Loads are static, so they carry over from test to test unless
 * reset.
 */
using Quorvex.Engine.Content;

namespace Quorvex.Engine.Tests.Content;

/// <summary>
/// Error texts list the names in this order, so reordering them changes an expected message.
/// </summary>
public enum Team
{
    Red,
    Blue,
    Green,
}

[Flags]
public enum Moves
{
    None = 0,
    Jump = 1,
    Run = 2,
    Swim = 4,
}

public sealed class StatBlock
{
    public int Health;
    public float Speed;
    public List<string> Labels = [];
}

public struct Span2
{
    public float Min;
    public float Max;
}

public interface ITargetable
{
    int Value { get; }
}

/// <summary>One field of every value kind content can write.</summary>
public sealed class AllValues : Behaviour
{
    public int Count;
    public long Big;
    public byte Small;
    public float Speed;
    public double Precise;
    public bool Flag;
    public string Label = "";
    public char Letter;
    public Team Side;
    public Moves Moves;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public Rect Area;
    public int[] Numbers = [];
    public List<Vector3> Points = [];
    public StatBlock Stats = new();
    public Span2 Span;
    public List<StatBlock> Blocks = [];
    public int? Optional;
    public string Untouched = "default";

    /// <summary>
    /// Starts at -1 so that a test reading Secret can tell an unwritten field from one set to 0.
    /// </summary>
    [Authored]
    private float _secret = -1f;

    /// <summary>
    /// Content that names this field gets "unknown field", with no suggestion.
    /// </summary>
    [NotAuthored]
    public int Hidden;

    public float Secret => _secret;
}

public sealed class LinkTarget : Behaviour, ITargetable
{
    public int Number;

    public int Value => Number;
}

public sealed class Links : Behaviour
{
    public SceneObject? Object;
    public Transform? Place;
    public LinkTarget? Target;
    public Component? AnyComponent;
    public ITargetable? ByInterface;
    public Template? Template;
    public LinkTarget? FromTemplate;
    public SceneObject? TemplateRoot;
    public SampleAsset? Asset;
    public SampleAsset? Resource;
    public ProbeFile? File;
    public List<LinkTarget> Many = [];
    /// <summary>
    /// A vector, so a {"ref": ...} object written here is rejected with "expected [x, y, z]".
    /// </summary>
    public Vector3 NotAReference;
}

public sealed class SampleAsset : DataAsset
{
    public int Power;
    public SampleAsset? Next;
    public List<int> Values = [];

    /// <summary>
    /// Counts OnLoaded calls; kept out of content so that a file cannot set the count.
    /// </summary>
    [NotAuthored]
    public int LoadedCalls;

    protected internal override void OnLoaded() => LoadedCalls++;
}

public sealed class OtherAsset : DataAsset
{
    public string Text = "";
}

/// <summary>Records what content and cloning do to a gun on an enemy template.</summary>
public sealed class Gun : Behaviour
{
    public int Damage = 1;
    public Color Flash = Color.White;
    public Links? Owner;
}

public sealed class Switchboard : Behaviour
{
    public ComponentEvent Pressed = new();
    public ComponentEvent<int> Changed = new();
}

public sealed class Receiver : Behaviour
{
    [NotAuthored]
    public List<string> Calls = [];

    /// <summary>
    /// Lets a handler target a property: the setter records the value without storing it, so the
    /// getter gives 0.
    /// </summary>
    public float Volume
    {
        get => 0f;
        set => Calls.Add($"Volume={value}");
    }

    public void Ping() => Calls.Add("Ping");

    public void Take(int value) => Calls.Add($"Take({value})");

    public void Paint(Color color) => Calls.Add($"Paint({color.ToHex()})");

    public void Join(Team team) => Calls.Add($"Join({team})");

    public void Aim(LinkTarget target) => Calls.Add($"Aim({target.Number})");
}

/// <summary>Counts lifecycle calls across a test, to show what content loading does and does not wake.</summary>
public sealed class Waker : Behaviour
{
    public static readonly List<string> Calls = [];

    public string Label = "";

    protected internal override void Awake() => Calls.Add(Label + ".Awake");

    protected internal override void OnEnable() => Calls.Add(Label + ".OnEnable");

    protected internal override void Start() => Calls.Add(Label + ".Start");
}

/// <summary>A transform of a derived kind, as a rect transform is.</summary>
public sealed class PanelTransform : Transform
{
    public Vector2 Size;
}

/// <summary>
/// Derives from Component rather than Behaviour, so an "enabled" key in its JSON is an error.
/// </summary>
public sealed class PlainPart : Component
{
    public int Weight;
}

/// <summary>
/// TwinA and TwinB each nest a type called Twin, so the short name is ambiguous and content must
/// write the full one.
/// </summary>
public static class TwinA
{
    public sealed class Twin : Behaviour
    {
    }
}

public static class TwinB
{
    public sealed class Twin : Behaviour
    {
    }
}

/// <summary>An engine object made by a converter from a built-in name, shared per name.</summary>
public sealed class Shape : EngineObject
{
    public Shape(string kind) : base(kind)
    {
    }
}

public sealed class ShapeHolder : Behaviour
{
    public Shape? Shape;
    public List<Shape> Shapes = [];
}

public sealed class ShapeConverter : ContentConverter<Shape>
{
    /// <summary>
    /// Holds one Shape per name for the life of this converter, so two fields that say "cube" get
    /// the same object.
    /// </summary>
    private readonly Dictionary<string, Shape> _shared = [];

    public override Shape? Read(System.Text.Json.JsonElement json, ContentReadContext context)
    {
        var kind = json.ValueKind == System.Text.Json.JsonValueKind.String ? json.GetString()! : throw new ContentValueException("expected a shape name");
        // Matching is exact, so "Cube" is refused.
        if (kind is not ("cube" or "sphere"))
        {
            throw new ContentValueException($"unknown shape '{kind}' (cube or sphere)");
        }
        if (!_shared.TryGetValue(kind, out var shape))
        {
            _shared[kind] = shape = new Shape(kind);
        }
        return shape;
    }
}

/// <summary>What the discovered test loader makes of a ".probe" file: its text.</summary>
public sealed class ProbeFile : EngineObject
{
    public ProbeFile(string text) : base("probe")
    {
        Text = text;
    }

    public string Text { get; }
}

[ContentPlugin]
public sealed class ProbeFileLoader : ContentFileLoader
{
    public static int Loads;

    public override Type ValueType => typeof(ProbeFile);

    public override IReadOnlyList<string> Extensions => [".probe"];

    public override object Load(ContentFile file)
    {
        // Counted before the text is examined, so a failed load counts too.
        Loads++;
        var text = System.IO.File.ReadAllText(file.FullPath);
        if (text.StartsWith("broken", StringComparison.Ordinal))
        {
            // The type and message of this exception appear in the reported error.
            throw new InvalidDataException("not a probe file");
        }
        return new ProbeFile(text);
    }
}

/// <summary>A content folder in a temporary directory, with a small valid project; removed on dispose.</summary>
public sealed class ContentFolder : IDisposable
{
    public const string DefaultProject = """
        {
          // Comments and trailing commas are allowed.
          "Title": "Test",
          "Scenes": ["Main"],
          "Layers": ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "Characters"],
          "Tags": ["Untagged", "Player", "MainCamera", "Enemy"],
        }
        """;

    /// <summary>
    /// The random suffix keeps the folders of different tests apart. The empty Main scene is
    /// written because the default project lists it, and a listed scene without a file is an error.
    /// </summary>
    public ContentFolder(string project = DefaultProject)
    {
        Root = Path.Combine(Path.GetTempPath(), "quorvex-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Write("project.json", project);
        Write("scenes/Main.scene.json", """{"objects": []}""");
    }

    public string Root { get; }

    /// <summary>
    /// Filled through Open, and so by Boot too; ContentCheck.Run returns its errors instead.
    /// </summary>
    public List<ContentError> Errors { get; } = [];

    public IEnumerable<string> ErrorTexts => Errors.Select(e => e.ToString());

    /// <summary>
    /// Creates missing directories and overwrites an existing file; returns this folder so that
    /// calls can be chained.
    /// </summary>
    public ContentFolder Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
        return this;
    }

    /// <summary>Opens the folder; errors go to <see cref="Errors"/>.</summary>
    public ContentDatabase Open(params ContentConverter[] converters)
        => ContentDatabase.Open(Root, new ContentOptions { OnError = Errors.Add, Converters = converters });

    /// <summary>A headless engine on this content with "Main" loaded and activated.</summary>
    public (EngineHost Host, ContentDatabase Db) Boot(params ContentConverter[] converters)
    {
        var db = Open(converters);
        // One database serves as both scene source and content source, so it must be open first.
        // The caller has to dispose the returned host.
        var host = new EngineHost(new EngineOptions { Scenes = db, Content = db, Project = db.Project, DataFolder = EngineHost.CreateTemporaryDataFolder() });
        host.Engine.Boot("Main");
        host.Frame();
        return (host, db);
    }

    public void Dispose()
    {
        // An IOException, such as one for a file still in use, is swallowed so that it does not
        // fail a test; other exceptions pass on.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public static class SceneQueries
{
    /// <summary>The object at a '/'-separated path from a root of the active scene.</summary>
    public static SceneObject At(string path)
    {
        var scene = Scenes.ActiveScene ?? throw new InvalidOperationException("no active scene");
        // Splits off the root name alone: "A/B/C" gives "A" and "B/C", the latter for
        // Transform.Find.
        var parts = path.Split('/', 2);
        // Single throws if no root, or more than one, has the name.
        var root = scene.RootObjects.Single(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])?.SceneObject ?? throw new InvalidOperationException($"no object '{path}'");
    }
}
