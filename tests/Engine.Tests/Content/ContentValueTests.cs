/*
 * Checks that well-formed content arrives in scene objects with the right values, references,
 * placement and start-up order. Each test writes JSON into a ContentFolder, boots a host on it,
 * finds objects by path with SceneQueries.At and compares them with what was written. Several
 * tests go on to change, clone or compare instances, to show what is shared between objects made
 * from one template and what is not. The second class covers files whose keys come in an unusual
 * order.
 */
namespace Quorvex.Engine.Tests.Content;

public class ContentValueTests
{
    [Fact]
    public void Values_OfEveryKind_AreSet()
    {
        using var folder = new ContentFolder();
        // Some values sit at a limit on purpose: Big doesn't fit in 32 bits and Small is the
        // largest byte. The trailing commas are accepted too.
        folder.Write("scenes/Main.scene.json", """
            {"objects": [{"name": "A", "components": [{
              "type": "AllValues",
              "Count": -7, "Big": 9000000000, "Small": 255, "Speed": 2.5, "Precise": 0.1, "Flag": true,
              "Label": "hi", "Letter": "q", "Side": "Blue", "Moves": "Jump, Swim",
              "V2": [1, 2], "V3": [1, 2, 3], "V4": [1, 2, 3, 4], "Turn": [0, 90, 0],
              "Tint": "#FF800040", "Area": [1, 2, 30, 40],
              "Numbers": [3, 2, 1], "Points": [[1, 0, 0], [0, 1, 0]],
              "Stats": {"Health": 10, "Speed": 1.5, "Labels": ["a", "b"]},
              "Span": {"Min": -1, "Max": 1},
              "Blocks": [{"Health": 1}, {"Health": 2}],
              "Optional": 4,
              "_secret": 6.5,
            }]}]}
            """);
        var (host, _) = folder.Boot();
        using var _h = host;

        var v = SceneQueries.At("A").GetComponent<AllValues>()!;
        Assert.Empty(folder.Errors);
        Assert.Equal((-7, 9000000000L, (byte)255, 2.5f, 0.1, true), (v.Count, v.Big, v.Small, v.Speed, v.Precise, v.Flag));
        // "Jump, Swim" is a comma-separated list of flag names, combined into one value.
        Assert.Equal(("hi", 'q', Team.Blue, Moves.Jump | Moves.Swim), (v.Label, v.Letter, v.Side, v.Moves));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (v.V2, v.V3, v.V4));
        // Angles are in degrees. Turning (0, 0, 1) by 90 about the y axis gives (sin 90, 0, cos
        // 90) = (1, 0, 0). The comparison has a tolerance because the float result isn't exact.
        var turned = Vector3.Transform(Vector3.UnitZ, v.Turn);
        Assert.True(Vector3.Distance(Vector3.UnitX, turned) < 1e-5f, $"yaw 90 turns +z to +x, got {turned}");
        Assert.Equal("#FF800040", v.Tint.ToHex());
        Assert.Equal(new Rect(1, 2, 30, 40), v.Area);
        Assert.Equal([3, 2, 1], v.Numbers);
        Assert.Equal([Vector3.UnitX, Vector3.UnitY], v.Points);
        Assert.Equal((10, 1.5f), (v.Stats.Health, v.Stats.Speed));
        Assert.Equal(["a", "b"], v.Stats.Labels);
        Assert.Equal((-1f, 1f), (v.Span.Min, v.Span.Max));
        Assert.Equal([1, 2], v.Blocks.Select(b => b.Health));
        Assert.Equal(4, v.Optional);
        // The JSON key for this one is "_secret", the field's own name, and the test reads it back
        // through Secret.
        Assert.Equal(6.5f, v.Secret);
        // Not mentioned in the JSON, so the component's initial value must survive.
        Assert.Equal("default", v.Untouched);
    }

    [Fact]
    public void Lists_AndRecords_AreFreshForEveryObject()
    {
        using var folder = new ContentFolder();
        // Holds a list of numbers, a list of vectors and a list inside a nested record, since each
        // could end up shared between instances in its own way.
        folder.Write("templates/Holder.template.json", """{"components": [{"type": "AllValues", "Numbers": [1], "Points": [[1, 2, 3]], "Stats": {"Labels": ["x"]}}]}""");
        folder.Write("scenes/Main.scene.json", """{"objects": [{"template": "Holder", "name": "A"}, {"template": "Holder", "name": "B"}]}""");
        var (host, db) = folder.Boot();
        using var _h = host;

        var a = SceneQueries.At("A").GetComponent<AllValues>()!;
        var b = SceneQueries.At("B").GetComponent<AllValues>()!;
        // The template's own objects are a third holder of the same values, besides the two
        // instances.
        var template = db.LoadTemplate("Holder")!.GetComponent<AllValues>()!;
        // Changes A in three ways: an element overwritten, an item added to a list, and an item
        // added inside the nested record. A list shared with B or the template would show the
        // change there.
        a.Numbers[0] = 99;
        a.Points.Add(Vector3.Zero);
        a.Stats.Labels.Add("y");

        Assert.Equal([1], b.Numbers);
        Assert.Single(b.Points);
        Assert.Equal(["x"], b.Stats.Labels);
        // If an instance could alter its template, objects made from it later would start with the
        // altered values.
        Assert.Equal([1], template.Numbers);
        Assert.Equal(["x"], template.Stats.Labels);
    }

    [Fact]
    public void Objects_TakeNameActiveLayerTagPlacementAndEnabledFlags()
    {
        // The call log is static, so entries left by other tests have to go before the boot adds
        // its own.
        Waker.Calls.Clear();
        using var folder = new ContentFolder();
        folder.Write("scenes/Main.scene.json", """
            {"objects": [
              {"name": "Root", "layer": "Characters", "tag": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
               "components": [{"type": "Waker", "Label": "root"}, {"type": "Waker", "Label": "off", "enabled": false}],
               "children": [
                 {"name": "Child", "layer": 4, "position": [0, 0, 1], "components": [{"type": "Waker", "Label": "child"}]},
                 {"name": "Sleeping", "active": false, "components": [{"type": "Waker", "Label": "sleeping"}]},
               ]},
              {"name": "Panel", "components": [{"type": "PanelTransform", "Size": [100, 50]}, {"type": "Waker", "Label": "panel"}], "children": [{"name": "Label"}]},
            ]}
            """);
        var (host, _) = folder.Boot();
        using var _h = host;

        var root = SceneQueries.At("Root");
        var child = SceneQueries.At("Root/Child");
        Assert.Empty(folder.Errors);
        // A layer may be given by name or by number: "Characters" resolves to index 6, and 4 is
        // taken as the index itself.
        Assert.Equal((6, "Player", 4), (root.Layer, root.Tag, child.Layer));
        // The child's local (0, 0, 1) is scaled by 2 to (0, 0, 2), turned by yaw 90 to (2, 0, 0),
        // and moved by the root's (1, 2, 3) to (3, 2, 3).
        Assert.True(Vector3.Distance(new Vector3(1 + 2, 2, 3), child.Transform.Position) < 1e-4f, $"child at {child.Transform.Position}");
        Assert.False(SceneQueries.At("Root/Sleeping").ActiveSelf);
        Assert.False(root.GetComponents<Waker>()[1].Enabled);

        var panel = SceneQueries.At("Panel");
        // A transform type listed among the components takes the place of the ordinary transform,
        // so the object has just the one, and its children are attached to it.
        var panelTransform = Assert.IsType<PanelTransform>(panel.Transform);
        Assert.Equal(new Vector2(100, 50), panelTransform.Size);
        Assert.Same(panelTransform, SceneQueries.At("Panel/Label").Transform.Parent);

        // Pre-order, component order; the inactive object and the disabled behaviour are not started.
        Assert.Equal(
            ["root.Awake", "root.OnEnable", "off.Awake", "child.Awake", "child.OnEnable", "panel.Awake", "panel.OnEnable", "root.Start", "child.Start", "panel.Start"],
            Waker.Calls);
    }

    [Fact]
    public void StaticMark_IsReadFromContentAndKeptByClones()
    {
        using var folder = new ContentFolder();
        folder.Write("scenes/Main.scene.json", """
            {"objects": [
              {"name": "Rock", "static": true, "children": [{"name": "Moss"}]},
              {"name": "Crate"},
            ]}
            """);
        var (host, _) = folder.Boot();
        using var _h = host;

        var rock = SceneQueries.At("Rock");
        Assert.Empty(folder.Errors);
        // The mark belongs to one object and isn't inherited: Moss stays unmarked under a static
        // Rock.
        Assert.Equal((true, false, false), (rock.IsStatic, SceneQueries.At("Rock/Moss").IsStatic, SceneQueries.At("Crate").IsStatic));
        Assert.True(EngineObject.Instantiate(rock).IsStatic);
    }

    [Fact]
    public void References_OfEveryKind_Resolve()
    {
        using var folder = new ContentFolder();
        // The root has Number 7 and the nested Gun has 8, so the assertions can tell which of the
        // two a reference reached.
        folder.Write("templates/Enemy.template.json", """
            {"components": [{"type": "LinkTarget", "Number": 7}], "children": [{"name": "Body", "children": [{"name": "Gun", "components": [{"type": "LinkTarget", "Number": 8}]}]}]}
            """);
        folder.Write("assets/items/Sword.asset.json", """{"type": "SampleAsset", "Power": 3}""");
        folder.Write("resources/Shield.asset.json", """{"type": "SampleAsset", "Power": 4}""");
        folder.Write("data/note.probe", "hello");
        // Hub comes first and refers to ids defined further down, so references can only be
        // resolved once the later objects are known.
        folder.Write("scenes/Main.scene.json", """
            {"objects": [
              {"name": "Hub", "components": [{"type": "Links",
                 "Object": {"ref": "t"},
                 "Place": {"ref": "t"},
                 "Target": {"ref": "t"},
                 "AnyComponent": {"ref": "t", "component": "LinkTarget"},
                 "ByInterface": {"ref": "second"},
                 "Template": {"template": "Enemy"},
                 "FromTemplate": {"template": "Enemy"},
                 "TemplateRoot": {"template": "Enemy"},
                 "Asset": {"asset": "items/Sword"},
                 "Resource": {"resource": "Shield"},
                 "File": {"file": "data/note.probe"},
                 "Many": [{"ref": "t"}, {"ref": "second"}, {"ref": "enemy/Body/Gun"}, {"ref": "enemy"}],
              }]},
              {"name": "Target", "id": "t", "components": [{"type": "LinkTarget", "Number": 1}, {"type": "LinkTarget", "id": "second", "Number": 2}]},
              {"template": "Enemy", "id": "enemy", "name": "Enemy1"},
            ]}
            """);
        var (host, db) = folder.Boot();
        using var _h = host;

        var links = SceneQueries.At("Hub").GetComponent<Links>()!;
        var target = SceneQueries.At("Target");
        var enemy = SceneQueries.At("Enemy1");
        var template = db.LoadTemplate("Enemy")!;
        Assert.Empty(folder.Errors);
        // The next assertions use the same id "t"; the type of the field decides whether it yields
        // the object, its transform or a component.
        Assert.Same(target, links.Object);
        Assert.Same(target.Transform, links.Place);
        // Target has two LinkTarget components, and a reference to the object gives the first of
        // them.
        Assert.Same(target.GetComponents<LinkTarget>()[0], links.Target);
        Assert.Same(links.Target, links.AnyComponent);
        // The id "second" sits on a component, so it selects that one and not the first on the
        // object.
        Assert.Equal(2, links.ByInterface!.Value);
        // Template references give the shared template that LoadTemplate returns, not a new
        // instance. Here too the field's type picks the template, a component on it, or its root.
        Assert.Same(template, links.Template);
        Assert.Same(template.GetComponent<LinkTarget>(), links.FromTemplate);
        Assert.Same(template.Root, links.TemplateRoot);
        // The asset path leaves out the "assets/" folder and the ".asset.json" ending, and the
        // name is its last segment.
        Assert.Equal(("Sword", "items/Sword", 3), (links.Asset!.Name, links.Asset.AssetPath, links.Asset.Power));
        Assert.Equal(4, links.Resource!.Power);
        Assert.Equal("hello", links.File!.Text);
        // The third entry starts at the id "enemy" and follows child names down to Gun, giving 8.
        // The fourth stops at the instance's root, giving 7.
        Assert.Equal([1, 2, 8, 7], links.Many.Select(m => m.Number));
        // The path leads to the Gun of the scene's instance, not to the one in the template.
        Assert.Same(enemy.Transform.Find("Body/Gun")!.SceneObject, links.Many[2].SceneObject);
    }

    [Fact]
    public void References_InsideATemplate_PointAtEachInstanceOwnObjects()
    {
        using var folder = new ContentFolder();
        // The references run both ways, from the root down to the barrel and from the child back
        // up to the root.
        folder.Write("templates/Turret.template.json", """
            {"id": "root", "components": [{"type": "Links", "id": "links", "Target": {"ref": "barrel"}}],
             "children": [{"name": "Barrel", "components": [{"type": "LinkTarget", "id": "barrel"}, {"type": "Gun", "Owner": {"ref": "links"}}]}]}
            """);
        // Both instances carry the same ids, so an id inside a template has to be looked up within
        // its own instance. A lookup across the scene would tie T2 to the barrel of T1.
        folder.Write("scenes/Main.scene.json", """{"objects": [{"template": "Turret", "name": "T1"}, {"template": "Turret", "name": "T2"}]}""");
        var (host, _) = folder.Boot();
        using var _h = host;

        foreach (var name in new[] { "T1", "T2" })
        {
            var turret = SceneQueries.At(name);
            var barrel = turret.Transform.Find("Barrel")!.SceneObject;
            Assert.Same(barrel.GetComponent<LinkTarget>(), turret.GetComponent<Links>()!.Target);
            Assert.Same(turret.GetComponent<Links>(), barrel.GetComponent<Gun>()!.Owner);
        }
    }
}

/// <summary>
/// Covers JSON whose keys come in an inconvenient order: values before the type that gives them
/// meaning, and children before the name of their parent.
/// </summary>
public class ContentKeyOrderTests
{
    [Fact]
    public void Keys_MayComeInAnyOrder_AndErrorsStillNameTheRightPlace()
    {
        using var folder = new ContentFolder();
        // Also begins with a byte order mark and contains a comment and a trailing comma, which
        // the reader has to accept.
        folder.Write("scenes/Main.scene.json", "\uFEFF" + """
            {"objects": [{
              "children": [{"components": [{"Count": "x", "type": "AllValues"}], "name": "Child"}],
              "components": [{"Target": {"component": "LinkTarget", "ref": "t"}, "type": "Links"}],
              /* the name comes last */
              "name": "Parent",
            },
            {"id": "t", "name": "T", "components": [{"Number": 3, "type": "LinkTarget"}]}]}
            """);

        var errors = Quorvex.Engine.Content.ContentCheck.Run(folder.Root).Select(e => e.ToString());
        // The parent's name is the last key of its object, yet the child's error already includes
        // it. An error's path therefore can't be built from only the keys read so far.
        Assert.Equal(["scenes/Main.scene.json: Parent/Child: AllValues.Count: expected a whole number, found \"x\""], errors);

        var (host, _) = folder.Boot();
        using var _h = host;
        // Here "component" comes before "ref", and the order within a reference makes no
        // difference either.
        Assert.Equal(3, SceneQueries.At("Parent").GetComponent<Links>()!.Target!.Number);
        // The bad Count costs only that field: the component is still added.
        Assert.NotNull(SceneQueries.At("Parent/Child").GetComponent<AllValues>());
    }
}
