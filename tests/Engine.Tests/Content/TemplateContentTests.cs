/*
 * Checks how templates become scene objects through overrides, nesting, variants and cloning, and
 * that a template containing itself is reported. Tests write template and scene files into a
 * ContentFolder, boot a host on them and find the built objects by path with SceneQueries; the
 * test for cycles runs ContentCheck on the folder without a host. db.LoadTemplate gives the
 * template itself, whose values are compared with those of its instances to see that no override
 * reached it.
 */
namespace Quorvex.Engine.Tests.Content;

public class TemplateContentTests
{
    /// <summary>
    /// Number 1 and Damage 2 differ from the components' defaults of 0 and 1, so a template value
    /// that got lost would show. The reader accepts the comma after the last child.
    /// </summary>
    private const string Enemy = """
        {"position": [0, 0, 5], "components": [{"type": "LinkTarget", "Number": 1}],
         "children": [
           {"name": "Body", "children": [{"name": "Gun", "position": [0, 1, 0], "components": [{"type": "Gun", "Damage": 2, "Flash": "#FFFFFF"}]}]},
           {"name": "Eyes", "active": false},
         ]}
        """;

    [Fact]
    public void Instance_Overrides_ChangeOnlyThatInstance()
    {
        using var folder = new ContentFolder();
        folder.Write("templates/Enemy.template.json", Enemy);
        // Boss changes its root through plain keys and through set, reaches nested objects by
        // path, and adds a component and a child that the template lacks. The second instance
        // stays plain for comparison.
        folder.Write("scenes/Main.scene.json", """
            {"objects": [
              {"template": "Enemy", "name": "Boss", "position": [10, 0, 0], "tag": "Enemy",
               "set": {
                 "": {"LinkTarget": {"Number": 99}},
                 "Body/Gun": {"Gun": {"Damage": 50, "Flash": "#FF0000"}, "position": [0, 3, 0]},
                 "Eyes": {"active": true},
               },
               "components": [{"type": "Waker", "Label": "extra"}],
               "children": [{"name": "Crown"}]},
              {"template": "Enemy"},
            ]}
            """);
        var (host, db) = folder.Boot();
        // A deconstruction can't declare using variables, so a second variable takes the host.
        // They are disposed in reverse order, which ends the host before its folder is cleaned up.
        using var _h = host;

        var boss = SceneQueries.At("Boss");
        var plain = SceneQueries.At("Enemy");
        var template = db.LoadTemplate("Enemy")!;
        Assert.Empty(folder.Errors);

        Assert.Equal((new Vector3(10, 0, 0), "Enemy", 99), (boss.Transform.LocalPosition, boss.Tag, boss.GetComponent<LinkTarget>()!.Number));
        var bossGun = boss.Transform.Find("Body/Gun")!;
        // ToHex writes the alpha as well, so the override's #FF0000 reads back with FF at its end.
        Assert.Equal((50, "#FF0000FF", new Vector3(0, 3, 0)), (bossGun.GetComponent<Gun>()!.Damage, bossGun.GetComponent<Gun>()!.Flash.ToHex(), bossGun.LocalPosition));
        Assert.True(boss.Transform.Find("Eyes")!.SceneObject.ActiveInHierarchy);
        Assert.NotNull(boss.GetComponent<Waker>());
        Assert.NotNull(boss.Transform.Find("Crown"));

        // The other instance and the template keep the template's values.
        foreach (var untouched in new[] { plain, template.Root })
        {
            Assert.Equal((new Vector3(0, 0, 5), 1), (untouched.Transform.LocalPosition, untouched.GetComponent<LinkTarget>()!.Number));
            Assert.Equal(2, untouched.Transform.Find("Body/Gun")!.GetComponent<Gun>()!.Damage);
            Assert.False(untouched.Transform.Find("Eyes")!.SceneObject.ActiveSelf);
        }
        Assert.Null(template.Root.GetComponent<Waker>());
    }

    [Fact]
    public void Template_IsMadeOnce_DetachedAndNeverAwakened()
    {
        // The log is static and may still hold calls from other tests.
        Waker.Calls.Clear();
        using var folder = new ContentFolder();
        folder.Write("templates/Sleeper.template.json", """{"components": [{"type": "Waker", "Label": "t"}]}""");
        folder.Write("scenes/Main.scene.json", """{"objects": [{"template": "Sleeper", "name": "One"}]}""");
        var (host, db) = folder.Boot();
        using var _h = host;

        var template = db.LoadTemplate("Sleeper")!;
        Assert.Same(template, Template.Load("Sleeper"));
        Assert.Equal("Sleeper", template.Name);
        Assert.Null(template.Root.Scene);
        Assert.False(template.Root.ActiveInHierarchy);

        var clone = EngineObject.Instantiate(template.Root);
        Assert.True(clone.ActiveInHierarchy);
        // The first three calls come from One, which the scene built during Boot. The last two
        // come from the clone, which has no Start yet because no frame has run since. A call from
        // the template's own Waker would make the list longer.
        Assert.Equal(["t.Awake", "t.OnEnable", "t.Start", "t.Awake", "t.OnEnable"], Waker.Calls);
        Assert.Null(db.LoadTemplate("Nothing"));
        // This path leads back to an existing file, yet a name that steps out of the templates
        // folder gives null, as a missing template does.
        Assert.Null(db.LoadTemplate("../templates/Sleeper"));
    }

    [Fact]
    public void Templates_Nest_AndAVariantOverridesItsBase()
    {
        using var folder = new ContentFolder();
        folder.Write("templates/Enemy.template.json", Enemy);
        folder.Write("templates/Squad.template.json", """
            {"children": [{"template": "Enemy", "name": "Left", "position": [-1, 0, 0]}, {"template": "Enemy", "name": "Right", "set": {"Body/Gun": {"Gun": {"Damage": 9}}}}]}
            """);
        // A variant is a template whose root is itself an instance. The scene's set goes on top of
        // the variant's: Number 5 comes from here, while Damage 3 comes from the scene and
        // replaces Enemy's 2.
        folder.Write("templates/variants/EliteEnemy.template.json", """{"template": "Enemy", "set": {"": {"LinkTarget": {"Number": 5}}}}""");
        folder.Write("scenes/Main.scene.json", """
            {"objects": [{"template": "Squad"}, {"template": "variants/EliteEnemy", "set": {"Body/Gun": {"Gun": {"Damage": 3}}}}]}
            """);
        var (host, _) = folder.Boot();
        using var _h = host;

        Assert.Empty(folder.Errors);
        // Left and Right are made from the same template, so the 2 here shows that Right's 9
        // stayed with Right.
        Assert.Equal(2, SceneQueries.At("Squad/Left/Body/Gun").GetComponent<Gun>()!.Damage);
        Assert.Equal(9, SceneQueries.At("Squad/Right/Body/Gun").GetComponent<Gun>()!.Damage);
        Assert.Equal(new Vector3(-1, 0, 0), SceneQueries.At("Squad/Left").Transform.LocalPosition);
        // An instance without a name takes the last part of its template path.
        var elite = SceneQueries.At("EliteEnemy");
        Assert.Equal((5, 3), (elite.GetComponent<LinkTarget>()!.Number, elite.Transform.Find("Body/Gun")!.GetComponent<Gun>()!.Damage));
    }

    [Fact]
    public void Template_ContainingItself_IsAnError_NotARecursion()
    {
        using var folder = new ContentFolder();
        // Loop holds Other and Other holds Loop. The error is expected where the ring closes: in
        // Other's file, at its child Loop.
        folder.Write("templates/Loop.template.json", """{"children": [{"template": "Other"}]}""");
        folder.Write("templates/Other.template.json", """{"children": [{"template": "Loop"}]}""");
        folder.Write("scenes/Main.scene.json", """{"objects": [{"template": "Loop"}]}""");

        var errors = Quorvex.Engine.Content.ContentCheck.Run(folder.Root).Select(e => e.ToString());

        Assert.Contains("templates/Other.template.json: Other/Loop: template: template 'Loop' contains an instance of itself", errors);
    }
}
