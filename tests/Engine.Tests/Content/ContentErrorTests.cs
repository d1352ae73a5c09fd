/*
 * Pins the exact wording, place and order of the errors that ContentCheck.Run gives for content
 * folders on disk. Each test makes a temporary ContentFolder, puts JSON into it, runs the check on
 * a root path and compares the result. BrokenFiles feeds one theory, whose rows each add or
 * replace a single file on top of BaseFolder; the remaining tests cover a sound folder, several
 * mistakes at once, a folder that cannot be used, and the absence of lifecycle calls. The JSON
 * names test types such as Links, AllValues and Gun, so renaming one of those or its fields
 * changes what these tests see.
 */
using Quorvex.Engine.Content;

namespace Quorvex.Engine.Tests.Content;

/// <summary>
/// Messages are compared whole, so rewording one in the engine, or reordering an enum whose names
/// it lists, means changing the expected strings here. Most read as file, object path, place in the
/// object, then problem: in "scenes/Main.scene.json: B/C: id: duplicate id 'x'", C is a child of B
/// and the mistake is in its id key.
/// </summary>
public class ContentErrorTests
{
    /// <summary>
    /// Relative to the folder root, with forward slashes because the same text opens the expected
    /// messages. ContentFolder has already put an empty scene here and its project lists "Main", so
    /// writing to this path replaces that scene.
    /// </summary>
    private const string Main = "scenes/Main.scene.json";

    /// <summary>Files every case may refer to: a sound template, an asset of another type, a broken probe file.</summary>
    private static ContentFolder BaseFolder()
    {
        // The constructor has already written project.json and an empty Main scene, so a case
        // starts from a project whose scene entry resolves.
        var folder = new ContentFolder();
        // The root has Links but no LinkTarget, and its child Body has both. Cases rely on that
        // shape: "e/Body" can fill a LinkTarget field, "e/Head" names no child, and an override of
        // Gun on Body fails because Body has no Gun.
        folder.Write("templates/Enemy.template.json", """
            {"components": [{"type": "Links"}], "children": [{"name": "Body", "components": [{"type": "LinkTarget"}, {"type": "Links"}]}]}
            """);
        // A valid asset, so it adds no error by itself; it gives a SampleAsset field something to
        // refer to that exists but has the wrong type.
        folder.Write("assets/other.asset.json", """{"type": "OtherAsset", "Text": "x"}""");
        // ProbeFileLoader throws for text that starts with "broken". Cases that do not refer to
        // this file expect no error about it, so it can lie in the shared folder; the case whose
        // Links.File points to it expects two errors, one for the file and one for the reference.
        folder.Write("data/bad.probe", "broken");
        // Ownership passes to the caller, which must dispose the folder to delete its directory.
        return folder;
    }

    /// <summary>
    /// Takes the objects separated by commas, without the surrounding brackets. The two dollar
    /// signs make a single brace plain text and {{objects}} the inserted value, so {"name": "A"}
    /// becomes {"objects": [{"name": "A"}]}.
    /// </summary>
    private static string Scene(string objects) => $$"""{"objects": [{{objects}}]}""";

    public static TheoryData<string, string, string, string[]> BrokenFiles => new()
    {
        {
            "unknown component type", Main,
            Scene("""{"name": "A", "components": [{"type": "NoSuchThing"}]}"""),
            ["scenes/Main.scene.json: A: components[0]: unknown type 'NoSuchThing'"]
        },
        {
            "a type that is not a component", Main,
            Scene("""{"name": "A", "components": [{"type": "SampleAsset"}]}"""),
            ["scenes/Main.scene.json: A: components[0]: 'SampleAsset' is not a component type (Quorvex.Engine.Tests.Content.SampleAsset)"]
        },
        {
            "ambiguous short name", Main,
            Scene("""{"name": "A", "components": [{"type": "Twin"}]}"""),
            ["scenes/Main.scene.json: A: components[0]: ambiguous type 'Twin': Quorvex.Engine.Tests.Content.TwinA+Twin, Quorvex.Engine.Tests.Content.TwinB+Twin (write the full name)"]
        },
        {
            "unknown field, with the near name", Main,
            Scene("""{"name": "A", "components": [{"type": "AllValues", "Cuont": 3}]}"""),
            ["scenes/Main.scene.json: A: AllValues.Cuont: unknown field (did you mean 'Count'?)"]
        },
        {
            "a field kept out of content", Main,
            Scene("""{"name": "A", "components": [{"type": "AllValues", "Hidden": 3}]}"""),
            ["scenes/Main.scene.json: A: AllValues.Hidden: unknown field"]
        },
        {
            "text for a number", Main,
            Scene("""{"name": "A", "components": [{"type": "AllValues", "Count": "ten"}]}"""),
            ["scenes/Main.scene.json: A: AllValues.Count: expected a whole number, found \"ten\""]
        },
        {
            "a fraction for a whole number", Main,
            Scene("""{"name": "A", "components": [{"type": "AllValues", "Count": 1.5}]}"""),
            ["scenes/Main.scene.json: A: AllValues.Count: expected a whole number, found 1.5"]
        },
        {
            "out of range", Main,
            Scene("""{"name": "A", "components": [{"type": "AllValues", "Small": 300}]}"""),
            ["scenes/Main.scene.json: A: AllValues.Small: expected a whole number from 0 to 255, found 300"]
        },
        {
            "unknown enum name", Main,
            Scene("""{"name": "A", "components": [{"type": "AllValues", "Side": "Purple"}]}"""),
            ["scenes/Main.scene.json: A: AllValues.Side: 'Purple' is not a Team; one of: Red, Blue, Green"]
        },
        {
            "damaged colour", Main,
            Scene("""{"name": "A", "components": [{"type": "AllValues", "Tint": "#12345"}]}"""),
            ["scenes/Main.scene.json: A: AllValues.Tint: expected a colour \"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a], found \"#12345\""]
        },
        {
            "vector of the wrong size", Main,
            Scene("""{"name": "A", "components": [{"type": "AllValues", "V3": [1, 2]}]}"""),
            ["scenes/Main.scene.json: A: AllValues.V3: expected [x, y, z], found an array of 2"]
        },
        {
            "nested record field", Main,
            Scene("""{"name": "A", "components": [{"type": "AllValues", "Stats": {"Helth": 3}}]}"""),
            ["scenes/Main.scene.json: A: AllValues.Stats.Helth: unknown field (did you mean 'Health'?)"]
        },
        {
            "list element", Main,
            Scene("""{"name": "A", "components": [{"type": "AllValues", "Blocks": [{}, {"Speed": true}]}]}"""),
            ["scenes/Main.scene.json: A: AllValues.Blocks[1].Speed: expected a number, found true"]
        },
        {
            "a reference in a value field", Main,
            Scene("""{"name": "A", "id": "a", "components": [{"type": "Links", "NotAReference": {"ref": "a"}}]}"""),
            ["scenes/Main.scene.json: A: Links.NotAReference: expected [x, y, z], found an object"]
        },
        {
            "enabled flag on a plain component", Main,
            Scene("""{"name": "A", "components": [{"type": "PlainPart", "enabled": false}]}"""),
            ["scenes/Main.scene.json: A: PlainPart.enabled: PlainPart has no enabled flag"]
        },
        {
            "misspelt object key", Main,
            Scene("""{"name": "A", "positon": [0, 0, 0]}"""),
            ["scenes/Main.scene.json: A: positon: unknown key (did you mean 'position'?)"]
        },
        {
            "unknown layer and tag", Main,
            Scene("""{"name": "A", "layer": "Floor", "tag": "Enemies"}"""),
            [
                "scenes/Main.scene.json: A: layer: unknown layer 'Floor'",
                "scenes/Main.scene.json: A: tag: unknown tag 'Enemies' (not in the project's tags) (did you mean 'Enemy'?)",
            ]
        },
        {
            "duplicate id", Main,
            Scene("""{"name": "A", "id": "x"}, {"name": "B", "children": [{"name": "C", "id": "x"}]}"""),
            ["scenes/Main.scene.json: B/C: id: duplicate id 'x' (already used by 'A')"]
        },
        {
            "dangling reference", Main,
            Scene("""{"name": "A", "components": [{"type": "Links", "Target": {"ref": "nobody"}}]}"""),
            ["scenes/Main.scene.json: A: Links.Target: no object with id 'nobody'"]
        },
        {
            "referenced object lacks the component", Main,
            Scene("""{"name": "A", "id": "a", "components": [{"type": "Links", "Target": {"ref": "a"}}]}"""),
            ["scenes/Main.scene.json: A: Links.Target: 'a' has no LinkTarget"]
        },
        {
            "named component that cannot fill the field", Main,
            Scene("""{"name": "A", "id": "a", "components": [{"type": "Links", "Target": {"ref": "a", "component": "Gun"}}]}"""),
            ["scenes/Main.scene.json: A: Links.Target: Gun cannot fill a field of type LinkTarget"]
        },
        {
            "missing child under an instance", Main,
            Scene("""{"template": "Enemy", "id": "e"}, {"name": "A", "components": [{"type": "Links", "Target": {"ref": "e/Head"}}]}"""),
            ["scenes/Main.scene.json: A: Links.Target: 'e' has no child 'Head'"]
        },
        {
            "unknown template", Main,
            Scene("""{"template": "Ghost"}"""),
            ["scenes/Main.scene.json: Ghost: template: unknown template 'Ghost'"]
        },
        {
            "template name leaving the folder", Main,
            Scene("""{"name": "A", "template": "../secret"}"""),
            ["scenes/Main.scene.json: A: template: '../secret' is not a valid content name"]
        },
        {
            "unknown asset", Main,
            Scene("""{"name": "A", "components": [{"type": "Links", "Asset": {"asset": "nope"}}]}"""),
            ["scenes/Main.scene.json: A: Links.Asset: unknown asset 'nope'"]
        },
        {
            "asset of another type", Main,
            Scene("""{"name": "A", "components": [{"type": "Links", "Asset": {"asset": "other"}}]}"""),
            ["scenes/Main.scene.json: A: Links.Asset: asset 'other' is a OtherAsset, not a SampleAsset"]
        },
        {
            "asset reference in a component field", Main,
            Scene("""{"name": "A", "components": [{"type": "Links", "Target": {"asset": "other"}}]}"""),
            ["scenes/Main.scene.json: A: Links.Target: a {\"asset\": ...} reference cannot fill a field of type LinkTarget"]
        },
        {
            "unknown resource", Main,
            Scene("""{"name": "A", "components": [{"type": "Links", "Resource": {"resource": "Nothing"}}]}"""),
            ["scenes/Main.scene.json: A: Links.Resource: unknown resource 'Nothing'"]
        },
        {
            "damaged file behind a reference", Main,
            Scene("""{"name": "A", "components": [{"type": "Links", "File": {"file": "data/bad.probe"}}]}"""),
            [
                "data/bad.probe: could not be loaded: InvalidDataException: not a probe file",
                "scenes/Main.scene.json: A: Links.File: file 'data/bad.probe' could not be loaded",
            ]
        },
        {
            "handler with an unknown method", Main,
            Scene("""{"name": "A", "id": "a", "components": [{"type": "Receiver"}, {"type": "Switchboard", "Pressed": [{"target": {"ref": "a", "component": "Receiver"}, "method": "Pong"}]}]}"""),
            ["scenes/Main.scene.json: A: Switchboard.Pressed[0]: Receiver has no method 'Pong'"]
        },
        {
            "handler argument of the wrong kind", Main,
            Scene("""{"name": "A", "id": "a", "components": [{"type": "Receiver"}, {"type": "Switchboard", "Pressed": [{"target": {"ref": "a", "component": "Receiver"}, "method": "Take", "arg": "many"}]}]}"""),
            ["scenes/Main.scene.json: A: Switchboard.Pressed[0]: Receiver.Take cannot take the argument \"many\""]
        },
        {
            "instance override of a missing child", Main,
            Scene("""{"template": "Enemy", "set": {"Body/Gun": {"Gun": {"Damage": 3}}}}"""),
            ["scenes/Main.scene.json: Enemy: set: template 'Enemy' has no child 'Body/Gun'"]
        },
        {
            "instance override of a missing component", Main,
            Scene("""{"template": "Enemy", "set": {"Body": {"Gun": {"Damage": 3}}}}"""),
            ["scenes/Main.scene.json: Enemy/Body: Gun: 'Body' has no Gun"]
        },
        {
            "instance override of an unknown field", Main,
            Scene("""{"template": "Enemy", "set": {"Body": {"LinkTarget": {"Numbr": 3}}}}"""),
            ["scenes/Main.scene.json: Enemy/Body: LinkTarget.Numbr: unknown field (did you mean 'Number'?)"]
        },
        {
            "a second transform replacement", Main,
            Scene("""{"name": "A", "components": [{"type": "RectTransform"}, {"type": "Links"}, {"type": "RectTransform"}]}"""),
            ["scenes/Main.scene.json: A: RectTransform: an object has one transform; RectTransform is already given"]
        },
        {
            "instance override whose reference does not resolve", Main,
            Scene("""{"template": "Enemy", "name": "Boss", "set": {"Body": {"Links": {"Target": {"ref": "nobody"}}}}}"""),
            ["scenes/Main.scene.json: Boss/Body: Links.Target: no object with id 'nobody'"]
        },
        {
            "damaged JSON", Main,
            "{\"objects\": [\n  {\"name\": \"A\",, }\n]}",
            ["scenes/Main.scene.json: invalid JSON at line 2, column 16: ',' is an invalid start of a property name. Expected a '\"'."]
        },
        {
            "an error inside a template is the template's", "templates/Enemy.template.json",
            """{"children": [{"name": "Body", "components": [{"type": "Gun", "Damage": "lots"}]}]}""",
            ["templates/Enemy.template.json: Enemy/Body: Gun.Damage: expected a whole number, found \"lots\""]
        },
        {
            "asset of an unknown type", "assets/broken.asset.json",
            """{"type": "Nope"}""",
            ["assets/broken.asset.json: type: unknown type 'Nope'"]
        },
        {
            "asset field", "assets/broken.asset.json",
            """{"type": "SampleAsset", "Power": "high", "Next": {"asset": "missing"}}""",
            [
                "assets/broken.asset.json: SampleAsset.Power: expected a whole number, found \"high\"",
                "assets/broken.asset.json: SampleAsset.Next: unknown asset 'missing'",
            ]
        },
        {
            "project scene without a file", "project.json",
            """{"Scenes": ["Main", "Missing"], "IgnoredCollisions": [{"A": "Default", "B": "Lava"}]}""",
            [
                "project.json: Scenes[1]: no scene file scenes/Missing.scene.json",
                "project.json: IgnoredCollisions[0]: unknown layer 'Lava'",
            ]
        },
        {
            "project field", "project.json",
            """{"Scenes": ["Main"], "FixedStepSeconds": 0, "Gravity": [0, -9.81]}""",
            [
                "project.json: Gravity: expected [x, y, z], found an array of 2",
                "project.json: FixedStepSeconds: must be above 0 (found 0)",
            ]
        },
    };

    /// <summary>
    /// Some rows rely on the check visiting files that nothing refers to: assets/broken.asset.json
    /// is reported though no scene names it. A row for templates/Enemy.template.json replaces the
    /// sound template, and a row for project.json replaces the whole default project, its layers
    /// and tags included.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ContentCheck_ReportsEachMistakeWithItsPlace(string what, string file, string text, string[] expected)
    {
        // Disposed when the test ends, whether it passes or fails. Each row gets a fresh
        // directory, so nothing written by one row reaches the next.
        using var folder = BaseFolder();
        // Must come after BaseFolder, since a row may overwrite one of the files written there.
        folder.Write(file, text);

        var errors = ContentCheck.Run(folder.Root).Select(e => e.ToString()).ToArray();

        // SequenceEqual demands the same count and order, so an extra follow-on error fails the
        // row just as a missing one does. Assert.True is used for its message, which shows the
        // row's label and both lists in full.
        Assert.True(expected.SequenceEqual(errors), $"{what}:\nexpected:\n  {string.Join("\n  ", expected)}\nfound:\n  {string.Join("\n  ", errors)}");
    }

    /// <summary>
    /// The counterpart of the table: a check that reported sound content as broken would pass many
    /// rows' wording but fail here.
    /// </summary>
    [Fact]
    public void ContentCheck_SoundFolder_HasNoErrors()
    {
        using var folder = BaseFolder();
        // Replaces the "broken" text with one that ProbeFileLoader accepts, so the folder holds no
        // damaged file.
        folder.Write("data/bad.probe", "fine");
        // In "e/Body" the first part is the id given to the template instance and the rest is a
        // child path inside it. Body carries a LinkTarget, so the reference can fill Links.Target.
        folder.Write(Main, Scene("""{"template": "Enemy", "id": "e"}, {"name": "A", "components": [{"type": "Links", "Target": {"ref": "e/Body"}}]}"""));

        Assert.Empty(ContentCheck.Run(folder.Root));
    }

    /// <summary>
    /// Shows that one mistake does not end the check: six errors are expected from a single run,
    /// five from the scene and one from the template.
    /// </summary>
    [Fact]
    public void ContentCheck_ReportsEveryMistakeOfAFile_InFileOrder()
    {
        using var folder = BaseFolder();
        // A has two bad fields in one component and then an unknown type; B has a layer outside 0
        // to 31, and its child C refers to an id that no object has. Reading must go on after each
        // of these to reach the next.
        folder.Write(Main, Scene("""
            {"name": "A", "components": [{"type": "AllValues", "Count": "x", "Speed": "y"}, {"type": "Nope"}]},
            {"name": "B", "layer": 40, "children": [{"name": "C", "components": [{"type": "Links", "Target": {"ref": "z"}}]}]}
            """));
        // No object in the scene uses this template, so its error shows that templates are checked
        // on their own. The root has no name in the JSON, and the message calls it Enemy, after
        // the template.
        folder.Write("templates/Enemy.template.json", """{"components": [{"type": "Gun", "Damage": false}]}""");

        var errors = ContentCheck.Run(folder.Root).Select(e => e.ToString()).ToArray();

        // Within the scene the errors follow the text, with a parent before its child, and the
        // template's error comes after the scene's.
        Assert.Equal(
        [
            "scenes/Main.scene.json: A: AllValues.Count: expected a whole number, found \"x\"",
            "scenes/Main.scene.json: A: AllValues.Speed: expected a number, found \"y\"",
            "scenes/Main.scene.json: A: components[1]: unknown type 'Nope'",
            "scenes/Main.scene.json: B: layer: expected a layer name or a number from 0 to 31, found 40",
            "scenes/Main.scene.json: B/C: Links.Target: no object with id 'z'",
            "templates/Enemy.template.json: Enemy: Gun.Damage: expected a whole number, found false",
        ], errors);
    }

    /// <summary>
    /// The project argument selects the case: null means the folder does not exist, an empty string
    /// means project.json is missing, and other text becomes that file. Attribute arguments must be
    /// constants, so {root} marks where the temporary path goes. The unclosed text has 19
    /// characters, and its error is placed at column 20, just past the end.
    /// </summary>
    [Theory]
    [InlineData(null, "content folder '{root}/nowhere' not found")]
    [InlineData("", "project.json: file not found")]
    [InlineData("{\"Scenes\": [\"Main\"]", "project.json: invalid JSON at line 1, column 20: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed.")]
    public void ContentCheck_UnusableFolder_IsOneError(string? project, string expected)
    {
        using var folder = new ContentFolder();
        var root = folder.Root;
        if (project is null)
        {
            // A path below the real folder that is not created, so Dispose still has its own
            // directory to delete.
            root = Path.Combine(folder.Root, "nowhere");
        }
        else if (project.Length == 0)
        {
            // The ContentFolder constructor wrote this file, so it has to be deleted to make it
            // missing.
            File.Delete(Path.Combine(folder.Root, "project.json"));
        }
        else
        {
            folder.Write("project.json", project);
        }

        var errors = ContentCheck.Run(root);

        // The folder path is known only at run time, so it is put into the expected text here.
        // Removing "(content): " lets the rows leave out that prefix where an error has it.
        // Comparing with a list of one also checks that an unusable folder gives no further
        // errors.
        Assert.Equal([expected.Replace("{root}", folder.Root)], errors.Select(e => e.ToString().Replace("(content): ", "")));
    }

    [Fact]
    public void ContentCheck_BuildsScenesAndTemplates_WithoutWakingThem()
    {
        // The list is static and outlives a test, so entries left by an earlier one would fail the
        // last assertion.
        Waker.Calls.Clear();
        using var folder = new ContentFolder();
        folder.Write("templates/Sleeper.template.json", """{"components": [{"type": "Waker", "Label": "t"}]}""");
        // One Waker sits directly in the scene and another comes through the Sleeper template, so
        // both ways of building are covered. Waking the first would leave "a.Awake" in the list.
        folder.Write(Main, Scene("""{"name": "A", "components": [{"type": "Waker", "Label": "a"}]}, {"template": "Sleeper"}"""));

        // Checked first because an empty call list proves little if the content was rejected
        // before anything was built.
        Assert.Empty(ContentCheck.Run(folder.Root));
        Assert.Empty(Waker.Calls);
    }
}
