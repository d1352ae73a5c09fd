/*
 * Tests the points where a game adds its own code to content loading: converters for field types,
 * loaders for file extensions, and component types looked up by name. Each test writes a small
 * content tree into a ContentFolder, then either boots a host and inspects the scene objects,
 * opens the database directly, or runs ContentCheck when only the errors matter. Error texts are
 * compared whole, so their wording and order are part of what is tested.
 */
using System.Text.Json;
using Quorvex.Engine.Content;

namespace Quorvex.Engine.Tests.Content;

public class ContentPluginTests
{
    [Fact]
    public void Converter_GivenInOptions_FillsItsTypeAndReportsItsOwnErrors()
    {
        using var folder = new ContentFolder();
        folder.Write("scenes/Main.scene.json", """
            {"objects": [
              {"name": "A", "components": [{"type": "ShapeHolder", "Shape": "cube", "Shapes": ["sphere", "cube"]}]},
              {"name": "B", "components": [{"type": "ShapeHolder", "Shape": "cone"}]},
            ]}
            """);
        // One converter serves both the single Shape field and each element of the Shapes list.
        var (host, _) = folder.Boot(new ShapeConverter());
        // Declared after the folder and therefore disposed before it, so the host is gone by the
        // time the folder is disposed.
        using var _h = host;

        var a = SceneQueries.At("A").GetComponent<ShapeHolder>()!;
        Assert.Equal("cube", a.Shape!.Name);
        Assert.Equal(["sphere", "cube"], a.Shapes.Select(s => s.Name));
        // Both values were written as "cube", and the converter hands out one instance per name.
        Assert.Same(a.Shape, a.Shapes[1]);
        Assert.Equal(["scenes/Main.scene.json: B: ShapeHolder.Shape: unknown shape 'cone' (cube or sphere)"], folder.ErrorTexts);
    }

    [Fact]
    public void Field_OfAnUnknownEngineType_WithoutConverter_AsksForAReference()
    {
        using var folder = new ContentFolder();
        folder.Write("scenes/Main.scene.json", """{"objects": [{"name": "A", "components": [{"type": "ShapeHolder", "Shape": "cube"}]}]}""");

        // No converter is passed here, so a field of type Shape falls back to the rule for
        // references, and the plain string "cube" is rejected.
        var errors = ContentCheck.Run(folder.Root).Select(e => e.ToString());

        Assert.Equal(["scenes/Main.scene.json: A: ShapeHolder.Shape: expected a reference ({\"ref\": ...}, {\"asset\": ...}, {\"template\": ...}, {\"resource\": ...} or {\"file\": ...}) or null, found \"cube\""], errors);
    }

    [Fact]
    public void FileLoader_FoundByItsAttribute_LoadsEachFileOnce()
    {
        using var folder = new ContentFolder();
        folder.Write("data/a.PROBE", "A");
        folder.Write("scenes/Main.scene.json", """
            {"objects": [{"name": "A", "components": [{"type": "Links", "File": {"file": "data/a.PROBE"}}]}, {"name": "B", "components": [{"type": "Links", "File": {"file": "data/a.PROBE"}}]}]}
            """);
        // The counter is static, so it is reset before the boot that does the loading. The final
        // count of 1 covers two scene fields and one direct call for the same path.
        ProbeFileLoader.Loads = 0;
        var (host, db) = folder.Boot();
        using var _h = host;

        Assert.Empty(folder.Errors);
        Assert.Equal("A", SceneQueries.At("A").GetComponent<Links>()!.File!.Text);
        Assert.Same(SceneQueries.At("A").GetComponent<Links>()!.File, SceneQueries.At("B").GetComponent<Links>()!.File);
        Assert.Same(SceneQueries.At("A").GetComponent<Links>()!.File, db.LoadFile("data/a.PROBE", typeof(ProbeFile)));
        Assert.Equal(1, ProbeFileLoader.Loads);
        // A file of the wrong kind and a path that climbs out of the content root both give null
        // and no exception.
        Assert.Null(db.LoadFile("project.json", typeof(ProbeFile)));
        Assert.Null(db.LoadFile("../outside.probe", typeof(ProbeFile)));
    }

    [Fact]
    public void FileLoader_GivenInOptions_WinsOverTheDiscoveredOne()
    {
        using var folder = new ContentFolder();
        folder.Write("resources/Note.probe", "text");
        var db = ContentDatabase.Open(folder.Root, new ContentOptions { FileLoaders = [new ShoutingProbeLoader()], OnError = folder.Errors.Add });

        Assert.Equal("TEXT", ((ProbeFile)db.LoadResource("Note", typeof(ProbeFile))!).Text);
        Assert.Empty(folder.Errors);
    }

    /// <summary>
    /// Claims the same value type and extension as the loader found by its attribute. Upper-casing
    /// the text shows which of the two ran: "text" becomes "TEXT".
    /// </summary>
    private sealed class ShoutingProbeLoader : ContentFileLoader
    {
        public override Type ValueType => typeof(ProbeFile);

        public override IReadOnlyList<string> Extensions => [".probe"];

        public override object Load(ContentFile file) => new ProbeFile(System.IO.File.ReadAllText(file.FullPath).ToUpperInvariant());
    }

    [Fact]
    public void ReadContext_ReadsAnyKnownValue_ForConverters()
    {
        using var folder = new ContentFolder();
        var reader = new VectorsConverter();
        folder.Write("scenes/Main.scene.json", """
            {"objects": [{"name": "A", "components": [{"type": "ShapeHolder", "Shape": {"vertices": [[0, 0, 0], [1, 0, 0]]}}]},
                         {"name": "B", "components": [{"type": "ShapeHolder", "Shape": {"vertices": [[0, 0]]}}]}]}
            """);
        var (host, _) = folder.Boot(reader);
        using var _h = host;

        Assert.Equal("2 vertices", SceneQueries.At("A").GetComponent<ShapeHolder>()!.Shape!.Name);
        // The leading [0] is the index of the bad vertex inside the converter's own list: the
        // nested read adds it after the field's place.
        Assert.Equal(["scenes/Main.scene.json: B: ShapeHolder.Shape: [0]: expected [x, y, z], found an array of 2"], folder.ErrorTexts);
    }

    /// <summary>
    /// Two types are called Twin, one in the namespace TwinA and one nested in TwinB, so the short
    /// name is ambiguous and only the full names work, with '+' for nesting. "gun" fails because
    /// case counts.
    /// </summary>
    [Theory]
    [InlineData("Gun", true)]
    [InlineData("Quorvex.Engine.Tests.Content.Gun", true)]
    [InlineData("Quorvex.Engine.Tests.Content.TwinA.Twin", true)]
    [InlineData("Quorvex.Engine.Tests.Content.TwinB+Twin", true)]
    [InlineData("Twin", false)]
    [InlineData("gun", false)]
    public void Types_AreFoundByShortOrFullName(string name, bool found)
    {
        using var folder = new ContentFolder();
        folder.Write("scenes/Main.scene.json", $$"""{"objects": [{"name": "A", "components": [{"type": "{{name}}"}]}]}""");

        // The component's type is the only thing in this scene that can go wrong, so an empty
        // error list means it was found.
        Assert.Equal(found, ContentCheck.Run(folder.Root).Count == 0);
    }

    private sealed class VectorsConverter : ContentConverter<Shape>
    {
        public override Shape? Read(JsonElement json, ContentReadContext context)
        {
            // Leaves the parsing of the vectors to the context, which brings its checks and
            // messages along. GetProperty throws if "vertices" is absent, so both objects in the
            // scene supply it.
            var vertices = context.Read<List<Vector3>>(json.GetProperty("vertices"))!;
            return new Shape($"{vertices.Count} vertices");
        }
    }
}
