/*
 * Checks that reading scene files into plans and building from them loses, moves or mixes up
 * nothing. Tests write JSON with repeated keys, reordered fields, stray values or template
 * overrides, boot a host on it and compare the built scene with expected text from Dump, which
 * walks the objects from the roots down. What the text can't show, such as the enabled flag or
 * whether two lists are the same instance, is asserted on the objects. Two tests go below the
 * host's loading: one reads plans on several threads and builds them itself, the other tries
 * IndexArray alone.
 */
using System.Text;
using Quorvex.Engine.Content;

namespace Quorvex.Engine.Tests.Content;

/// <summary>
/// A scene read into a plan and built from it keeps every object, component, field and setting where the file
/// put it, however its keys are ordered and however much of it repeats; a build from the kept plan is the same.
/// </summary>
public class ScenePlanLayoutTests
{
    private const string Main = "scenes/Main.scene.json";

    /// <summary>Each object from the roots down: path, components in order with their fields, and its settings.</summary>
    private static string Dump(Scene scene)
    {
        var text = new StringBuilder();
        foreach (var root in scene.RootObjects)
        {
            Dump(root, root.Name, text);
        }
        return text.ToString();
    }

    /// <summary>
    /// Turns channels from 0 to 1 back into bytes. Rounding matters because a plain cast cuts off:
    /// a result just under 16 would print as 15.
    /// </summary>
    private static string Rgb(Color c) => $"{(int)MathF.Round(c.R * 255)}:{(int)MathF.Round(c.G * 255)}:{(int)MathF.Round(c.B * 255)}";

    /// <summary>
    /// Writes one line for the object and then goes down into its children, so a parent comes
    /// before its subtree and siblings keep their order. The path comes from the caller, which has
    /// already added the object's name to it.
    /// </summary>
    private static void Dump(SceneObject obj, string path, StringBuilder text)
    {
        var t = obj.Transform;
        text.Append(path).Append(" |");
        foreach (var component in obj.Components)
        {
            // Types without a case, such as Transform, show just their type name. Links prints the
            // name of the object its target sits on, or nothing for a null target, so a reference
            // bound to the wrong object changes the text.
            text.Append(' ').Append(component switch
            {
                LinkTarget target => $"LinkTarget({target.Number})",
                Gun gun => $"Gun({gun.Damage},{Rgb(gun.Flash)})",
                AllValues values => $"AllValues({values.Count},{values.Label},{string.Join('/', values.Numbers)})",
                Links links => $"Links({links.NotAReference},{links.Target?.SceneObject.Name})",
                _ => component.GetType().Name,
            });
        }
        // The literal \n, in place of AppendLine, keeps the text equal to the expected strings on
        // platforms that end lines with \r\n.
        text.Append($" | {t.LocalPosition} {t.LocalRotation} {t.LocalScale} {obj.ActiveSelf} {obj.Layer} {obj.Tag} {obj.IsStatic}\n");
        foreach (var child in t.ChildList)
        {
            Dump(child.SceneObject, path + "/" + child.SceneObject.Name, text);
        }
    }

    [Fact]
    public void KeysInAnyOrder_RepeatedKeysAndNonObjects_KeepTheHierarchyAndComponentsInFileOrder()
    {
        using var folder = new ContentFolder();
        // A has its children key twice with its name in between, and B has components on both
        // sides of its children. Both occurrences count and are joined in file order. The 7 and
        // the string stand where objects belong, and B's link names an id that comes later in the
        // file.
        folder.Write(Main, """
            {"objects": [
              {"children": [{"name": "A1"}, 7, {"name": "A2", "children": [{"name": "A2a"}, {"name": "A2b"}]}], "name": "A", "children": [{"name": "A3"}]},
              {"components": [{"type": "LinkTarget", "Number": 1}], "name": "B", "children": [{"components": [{"type": "Gun", "Damage": 2}]}],
               "components": [{"type": "Gun", "Damage": 5}, {"type": "Links", "Target": {"ref": "b1"}, "id": "links"}]},
              "not an object",
              {"name": "C", "children": [{"name": "C1", "components": [{"type": "LinkTarget", "Number": 9, "id": "b1"}]}]}
            ]}
            """);
        var (host, _) = folder.Boot();
        using (host)
        {
            var first = Dump(Scenes.ActiveScene!);
            // A3 comes from A's second children key and so follows A2 and its subtree. B's child
            // has no name and is called Object. Links finds C1 through the id b1, though C1 is
            // written after B.
            Assert.Equal(
                "A | Transform | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 0 Untagged False\n"
                + "A/A1 | Transform | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 0 Untagged False\n"
                + "A/A2 | Transform | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 0 Untagged False\n"
                + "A/A2/A2a | Transform | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 0 Untagged False\n"
                + "A/A2/A2b | Transform | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 0 Untagged False\n"
                + "A/A3 | Transform | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 0 Untagged False\n"
                + "B | Transform LinkTarget(1) Gun(5,255:255:255) Links(<0, 0, 0>,C1) | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 0 Untagged False\n"
                + "B/Object | Transform Gun(2,255:255:255) | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 0 Untagged False\n"
                + "C | Transform | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 0 Untagged False\n"
                + "C/C1 | Transform LinkTarget(9) | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 0 Untagged False\n",
                first);
            // The stray 7 is reported under A even though A's name comes after it in the file.
            // Both wrong entries are skipped without ending the load.
            Assert.Equal(
                [
                    "scenes/Main.scene.json: A: expected an object, found 7",
                    "scenes/Main.scene.json: expected an object, found \"not an object\"",
                ],
                folder.ErrorTexts);

            // A retry builds from the kept plan: the same scene, and the same mistakes reported again.
            Scenes.LoadAsync("Main");
            host.Frame();
            Assert.Equal(first, Dump(Scenes.ActiveScene!));
            // Two mistakes from the first load and the same two from the second make 4.
            Assert.Equal(4, folder.Errors.Count);
        }
    }

    [Fact]
    public void RepeatedAndReorderedFields_AndRepeatedSettings_LandOnTheirOwnObjects()
    {
        using var folder = new ContentFolder();
        // P and R have equal components, Q turns the order of its fields round, S swaps its
        // numbers and T gives Count twice. U and V have some settings in common but write them in
        // a different order.
        folder.Write(Main, """
            {"objects": [
              {"name": "P", "components": [{"type": "AllValues", "Count": 1, "Label": "x", "Numbers": [1, 2]}]},
              {"name": "Q", "components": [{"type": "AllValues", "Label": "y", "Count": 2}]},
              {"name": "R", "components": [{"type": "AllValues", "Count": 1, "Label": "x", "Numbers": [1, 2]}]},
              {"name": "S", "components": [{"type": "AllValues", "Count": 1, "Label": "x", "Numbers": [2, 1]}]},
              {"name": "T", "components": [{"type": "AllValues", "Count": 1, "Label": "z", "Count": 3}]},
              {"name": "U", "position": [-0.0, 0, 0], "scale": [1, 2, 3], "active": false, "static": true, "layer": "Water", "tag": "Enemy", "rotation": [0, 90, 0]},
              {"name": "V", "tag": "Enemy", "position": [0, 0, 0], "rotation": [0, 90, 0], "layer": 6, "static": false},
              {"name": "W", "scale": [1, 2, 3], "components": [{"type": "Gun", "Flash": "#102030", "enabled": false}, {"type": "Gun", "Flash": "#102030"}]}
            ]}
            """);
        var (host, _) = folder.Boot();
        using (host)
        {
            // None of the eight objects has children, so line i belongs to the object at index i.
            var lines = Dump(Scenes.ActiveScene!).Split('\n');
            Assert.StartsWith("P | Transform AllValues(1,x,1/2) |", lines[0]);
            Assert.StartsWith("Q | Transform AllValues(2,y,) |", lines[1]);
            Assert.StartsWith("R | Transform AllValues(1,x,1/2) |", lines[2]);
            Assert.StartsWith("S | Transform AllValues(1,x,2/1) |", lines[3]);
            // The later of T's two Count values wins: 3, not 1.
            Assert.StartsWith("T | Transform AllValues(3,z,) |", lines[4]);
            // The layer name Water comes out as number 4, while V below gives its layer as the
            // number 6.
            Assert.EndsWith("<1, 2, 3> False 4 Enemy True", lines[5]);
            Assert.EndsWith("<1, 1, 1> True 6 Enemy False", lines[6]);
            // Hexadecimal 10, 20 and 30 are 16, 32 and 48. The dump leaves out the enabled flag,
            // so both guns look alike here and the flag is checked further down.
            Assert.Equal("W | Transform Gun(1,16:32:48) Gun(1,16:32:48) | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 2, 3> True 0 Untagged False", lines[7]);
            Assert.Empty(folder.Errors);

            var u = SceneQueries.At("U").Transform;
            var v = SceneQueries.At("V").Transform;
            // U's -0.0 and V's 0 are equal in a comparison, so treating them as one repeated value
            // would lose U's sign.
            Assert.True(float.IsNegative(u.LocalPosition.X));
            Assert.False(float.IsNegative(v.LocalPosition.X));
            Assert.Equal(u.LocalRotation, v.LocalRotation);
            // The two rotations would also be equal if both had been dropped, so this makes sure
            // that a turn was applied.
            Assert.NotEqual(Quaternion.Identity, u.LocalRotation);
            var guns = SceneQueries.At("W").GetComponents<Gun>();
            Assert.Equal([false, true], guns.Select(g => g.EnabledFlag));
            // Lists made from one planned value are still each object's own.
            Assert.NotSame(SceneQueries.At("P").GetComponent<AllValues>()!.Numbers, SceneQueries.At("R").GetComponent<AllValues>()!.Numbers);
        }
    }

    [Fact]
    public void TemplateOverrides_OnSeveralPaths_AndSeveralTypes_ChangeOnlyTheirInstance()
    {
        using var folder = new ContentFolder();
        folder.Write("templates/Enemy.template.json", """
            {"components": [{"type": "Links"}], "children": [{"name": "Body", "components": [{"type": "LinkTarget"}, {"type": "Links"}]}]}
            """);
        // E1 has one set entry for its root and one for Body. Within an entry, settings such as
        // tag and layer stand beside component type names in mixed order. Links occurs on the root
        // and on Body, so the path decides which of the two is changed.
        folder.Write(Main, """
            {"objects": [
              {"template": "Enemy", "name": "E1", "set": {
                "": {"position": [1, 2, 3], "Links": {"NotAReference": [1, 1, 1]}},
                "Body": {"tag": "Player", "LinkTarget": {"Number": 4}, "Links": {"NotAReference": [2, 2, 2]}, "layer": "UI"}}},
              {"template": "Enemy", "set": {"Body": {"LinkTarget": {"Number": 5}}}},
              {"template": "Enemy", "name": "E3"}
            ]}
            """);
        var (host, _) = folder.Boot();
        using (host)
        {
            // The second instance has no name of its own and takes the template's, Enemy. E3 has
            // no overrides and has to show the defaults, which it wouldn't if values of the
            // instances before it had reached the template. The layer name UI comes out as 5.
            Assert.Equal(
                "E1 | Transform Links(<1, 1, 1>,) | <1, 2, 3> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 0 Untagged False\n"
                + "E1/Body | Transform LinkTarget(4) Links(<2, 2, 2>,) | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 5 Player False\n"
                + "Enemy | Transform Links(<0, 0, 0>,) | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 0 Untagged False\n"
                + "Enemy/Body | Transform LinkTarget(5) Links(<0, 0, 0>,) | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 0 Untagged False\n"
                + "E3 | Transform Links(<0, 0, 0>,) | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 0 Untagged False\n"
                + "E3/Body | Transform LinkTarget(0) Links(<0, 0, 0>,) | <0, 0, 0> {X:0 Y:0 Z:0 W:1} <1, 1, 1> True 0 Untagged False\n",
                Dump(Scenes.ActiveScene!));
            Assert.Empty(folder.Errors);
        }
    }

    [Fact]
    public void ScenesReadOnSeveralThreadsAtOnce_EachGetTheirOwnObjects()
    {
        using var folder = new ContentFolder();
        const int Files = 8;
        for (var f = 0; f < Files; f++)
        {
            // File f has 50 + f objects and i stays below 1000, so f * 1000 + i differs for all
            // objects of the eight files: object 12 of file 3 gets 3012. The child names C0 to C2
            // repeat, so the files also have text in common.
            var objects = string.Join(", ", Enumerable.Range(0, 50 + f).Select(i =>
                $$"""{"name": "F{{f}}O{{i}}", "position": [{{f}}, {{i}}, 0], "components": [{"type": "LinkTarget", "Number": {{f * 1000 + i}}}], "children": [{"name": "C{{i % 3}}"}]}"""));
            folder.Write($"scenes/S{f}.scene.json", $$"""{"objects": [{{objects}}]}""");
        }
        var db = folder.Open();
        var plans = new object[Files];
        // Three rounds of 32 reads, where i % Files sends four reads of a round to each file.
        // Reads of one file may store to the same slot in any order, and whichever plan stays has
        // to build the right scene.
        for (var round = 0; round < 3; round++)
        {
            // Unchanged files come from the cache: read them past it, many at once.
            Parallel.For(0, Files * 4, i => plans[i % Files] = db.ReadScenePlan($"scenes/S{i % Files}.scene.json"));
        }
        // The plans are read before the host exists and built after it, one by one on the test's
        // thread, so just the reading runs in parallel.
        using var host = new EngineHost(new EngineOptions { Scenes = db, Content = db, Project = db.Project, DataFolder = EngineHost.CreateTemporaryDataFolder() });
        for (var f = 0; f < Files; f++)
        {
            var scene = new Scene($"S{f}", -1);
            db.Build(plans[f], scene);
            var roots = scene.RootObjects;
            Assert.Equal(50 + f, roots.Count);
            for (var i = 0; i < roots.Count; i++)
            {
                var root = roots[i];
                // The name, position and number all carry f and i, so a value that slipped in from
                // another file or object can't match.
                Assert.Equal(($"F{f}O{i}", new Vector3(f, i, 0), f * 1000 + i, $"C{i % 3}"),
                    (root.Name, root.Transform.LocalPosition, root.GetComponent<LinkTarget>()!.Number, root.Transform.GetChild(0).SceneObject.Name));
            }
        }
        Assert.Empty(folder.Errors);
    }

    /// <summary>
    /// The cases lie around the limit of two bytes. 65535 is the largest value they hold and also
    /// what -1 becomes when cut to 16 bits, so the two must not be confused; 70000 doesn't fit at
    /// all. The empty array has to work too.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { -1, 0, 7 })]
    [InlineData(new[] { 65534, -1 })]
    [InlineData(new[] { 0, 65535 })]
    [InlineData(new[] { -1, 70000, 3 })]
    public void Indices_KeepTheirValues_InTwoBytesOrInFour(int[] indices)
    {
        var kept = IndexArray.From([.. indices]);
        Assert.Equal(indices, Enumerable.Range(0, indices.Length).Select(i => kept[i]));
    }
}
