/*
 * Checks how components and objects are found: on one object, down and up the tree, and across
 * loaded scenes. The small marked components report "object:class" through IMarked, so a whole
 * result, with its order, can be compared as one string. MakeTree builds the shared tree for the
 * tests on a single hierarchy, while the scene-wide test sets up its own scenes, a lasting object
 * and a template.
 */
namespace Quorvex.Engine.Tests.Core;

public interface IMarked
{
    string Mark { get; }
}

/// <summary>
/// GetType gives the runtime class, so a DerivedMarked found through a search for BaseMarked still
/// reports itself as DerivedMarked.
/// </summary>
public class BaseMarked : Behaviour, IMarked
{
    public string Mark => Name + ":" + GetType().Name;
}

/// <summary>
/// Adds no members; it exists to be found by its own class, by its base class and by the interface.
/// </summary>
public sealed class DerivedMarked : BaseMarked
{
}

/// <summary>
/// Shares only the interface with the other two, so a search for BaseMarked must pass it over.
/// </summary>
public sealed class PlainMarked : Component, IMarked
{
    public string Mark => Name + ":" + nameof(PlainMarked);
}

public class LookupTests : CoreTest
{
    // root (Base, Derived) / a (Plain) / a1 (inactive: Derived) / b (Derived), with root -> a -> a1 and root -> b.
    private static SceneObject MakeTree()
    {
        // Components and children are added in the order the expected strings list them. Changing
        // that order, or the single inactive object a1, changes the results below.
        var root = new SceneObject("root");
        root.AddComponent<BaseMarked>();
        root.AddComponent<DerivedMarked>();
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform);
        a.AddComponent<PlainMarked>();
        var a1 = new SceneObject("a1");
        a1.Transform.SetParent(a.Transform);
        a1.AddComponent<DerivedMarked>();
        a1.SetActive(false);
        var b = new SceneObject("b");
        b.Transform.SetParent(root.Transform);
        b.AddComponent<DerivedMarked>();
        return root;
    }

    /// <summary>
    /// T is only known to be a class, hence the cast, which throws if a found component is not an
    /// IMarked. Names are joined in the order found, so callers check the order too.
    /// </summary>
    private static string Marks<T>(IEnumerable<T> found) where T : class => string.Join(" ", found.Select(f => ((IMarked)f).Mark));

    [Fact]
    public void GetComponent_FindsByClassBaseClassOrInterface_InComponentOrder()
    {
        using var host = new EngineHost();
        var root = MakeTree();
        Assert.Equal("root:BaseMarked", root.GetComponent<BaseMarked>()!.Mark);
        Assert.Equal("root:DerivedMarked", root.GetComponent<DerivedMarked>()!.Mark);
        // Both components match the interface; the one added first wins.
        Assert.Equal("root:BaseMarked", root.GetComponent<IMarked>()!.Mark);
        Assert.Equal("root:BaseMarked root:DerivedMarked", Marks(root.GetComponents<IMarked>()));
        Assert.Same(root.Transform, root.GetComponent<Transform>());
        // PlainMarked sits on the child a, and GetComponent does not look below the object it is
        // called on.
        Assert.Null(root.GetComponent<PlainMarked>());
        Assert.True(root.TryGetComponent<DerivedMarked>(out var derived));
        Assert.Same(derived, root.GetComponent(typeof(DerivedMarked)));
    }

    [Theory]
    [InlineData(false, "root:BaseMarked root:DerivedMarked a:PlainMarked b:DerivedMarked")]
    [InlineData(true, "root:BaseMarked root:DerivedMarked a:PlainMarked a1:DerivedMarked b:DerivedMarked")]
    public void GetComponentsInChildren_WalksDepthFirstPreOrder_ActiveOnlyUnlessAsked(bool includeInactive, string expected)
    {
        using var host = new EngineHost();
        var root = MakeTree();
        Assert.Equal(expected, Marks(root.GetComponentsInChildren<IMarked>(includeInactive)));
        var list = new List<IMarked>();
        // The overload that fills a caller's list has to give the same components in the same
        // order as the one returning a result.
        root.GetComponentsInChildren(list, includeInactive);
        Assert.Equal(expected, Marks(list));
    }

    [Fact]
    public void GetComponentInChildren_OnAnInactiveObject_FindsNothingUnlessAsked()
    {
        using var host = new EngineHost();
        var a1 = MakeTree().Transform.Find("a/a1")!.SceneObject;
        // The inactive filter applies to the starting object as well, so a1 does not even find its
        // own component.
        Assert.Null(a1.GetComponentInChildren<DerivedMarked>());
        Assert.Equal("a1:DerivedMarked", a1.GetComponentInChildren<DerivedMarked>(includeInactive: true)!.Mark);
        Assert.Equal("a:PlainMarked", a1.Transform.Parent!.SceneObject.GetComponentInChildren<IMarked>()!.Mark);
    }

    [Fact]
    public void GetComponentInParent_LooksHereThenUp_SkippingInactiveObjectsUnlessAsked()
    {
        using var host = new EngineHost();
        var root = MakeTree();
        var a1 = root.Transform.Find("a/a1")!.SceneObject;
        var a = a1.Transform.Parent!.SceneObject;
        Assert.Equal("a:PlainMarked", a.GetComponentInParent<IMarked>()!.Mark);
        // There is no BaseMarked on a, so the search climbs to root, where the first match in
        // component order is returned.
        Assert.Equal("root:BaseMarked", a.GetComponentInParent<BaseMarked>()!.Mark);
        // The call starts on a1, which has a matching component but is inactive, so it is skipped
        // and the parent answers.
        Assert.Equal("a:PlainMarked", a1.GetComponentInParent<IMarked>()!.Mark);
        Assert.Equal("a1:DerivedMarked", a1.GetComponentInParent<IMarked>(includeInactive: true)!.Mark);
    }

    [Fact]
    public void FindAcrossLoadedScenes_CoversOpenScenesThenTheLastingOne_NeverTemplates()
    {
        using var host = new EngineHost();
        host.CodeScenes!.Add("A", _ => new SceneObject("in A").AddComponent<DerivedMarked>());
        host.CodeScenes.Add("B", _ =>
        {
            var off = new SceneObject("off in B");
            off.AddComponent<DerivedMarked>();
            off.SetActive(false);
            new SceneObject("in B").AddComponent<BaseMarked>();
        });
        Scenes.LoadAsync("A");
        // Additive keeps A open next to B, so both scenes are searched, in the order they were
        // loaded.
        Scenes.LoadAsync("B", SceneLoadMode.Additive);
        host.Frames(2);
        var kept = new SceneObject("kept");
        kept.AddComponent<DerivedMarked>();
        Scenes.KeepAcrossLoads(kept);
        var templateRoot = SceneObject.CreateDetached("template");
        // This component matches the searches below as well, but belongs to a detached template,
        // so "template" must not appear in any result.
        templateRoot.AddComponent<DerivedMarked>();
        _ = new Template(templateRoot);

        Assert.Equal("in A:DerivedMarked", EngineObject.FindFirstOfType<IMarked>()!.Mark);
        // Searching for the base class also returns the derived components. The inactive "off in
        // B" is missing here and appears below, where inactive objects are asked for.
        Assert.Equal("in A:DerivedMarked in B:BaseMarked kept:DerivedMarked", Marks(EngineObject.FindAllOfType<BaseMarked>()));
        Assert.Equal("in A:DerivedMarked off in B:DerivedMarked kept:DerivedMarked", Marks(EngineObject.FindAllOfType<DerivedMarked>(includeInactive: true)));
        Assert.Null(EngineObject.FindFirstOfType<PlainMarked>());
        Assert.Equal("in B", SceneObject.Find("in B")!.Name);
        Assert.Null(SceneObject.Find("off in B"));
    }

    [Fact]
    public void DestroyedComponents_AreNotFound()
    {
        using var host = new EngineHost();
        var root = MakeTree();
        EngineObject.DestroyImmediate(root.GetComponent<BaseMarked>());
        // With the first match gone, the same lookup falls through to the DerivedMarked behind it,
        // which is a BaseMarked too.
        Assert.Equal("root:DerivedMarked", root.GetComponent<BaseMarked>()!.Mark);
        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check first.
        Assert.False(((EngineObject?)null).IsAlive());
    }
}
