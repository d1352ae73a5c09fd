/*
 * Checks the component cache behind GetCachedComponent, which keeps one entry per scene object
 * with the found components by type beneath it. A lookup fills the cache, the destruction of an
 * object empties its entry, and the waking of a CachedComponentManager clears everything. The
 * count is static, so each test works in its own host.
 */
using Quorvex.CachedCompoent;
using Quorvex.Engine;

namespace Quorvex.Framework.Tests;

public class ComponentCacheTests
{
    private static EngineHost Host() => Boot.Scene(_ => new SceneObject("Cache").AddComponent<CachedComponentManager>());

    [Fact]
    public void AMissIsNotCachedSoAComponentAddedLaterIsFound()
    {
        using var host = Host();
        var obj = new SceneObject("Enemy");

        // This first miss must leave no trace, or the lookup after AddComponent would still answer
        // null.
        Assert.Null(obj.GetCachedComponent<Health>());
        var health = obj.AddComponent<Health>();

        Assert.Same(health, obj.GetCachedComponent<Health>());
    }

    [Fact]
    public void TypesAreCachedIndependentlyUnderOneObjectAndInterfacesWork()
    {
        using var host = Host();
        var obj = new SceneObject("Enemy");
        var health = obj.AddComponent<Health>();
        Assert.Null(obj.GetCachedComponent<Mana>());
        var mana = obj.AddComponent<Mana>();

        Assert.Same(health, obj.GetCachedComponent<Health>());
        Assert.Same(mana, obj.GetCachedComponent<Mana>());
        Assert.Same(health, obj.GetCachedComponent<IAttribute>());
        // Three types were found, yet the count is 1 because it counts objects, not components.
        Assert.Equal(1, CachedComponent.Count);
    }

    [Fact]
    public void ADestroyedCachedComponentOnALiveObjectIsStillReturned()
    {
        using var host = Host();
        var obj = new SceneObject("Enemy");
        var health = obj.AddComponent<Health>();
        obj.GetCachedComponent<Health>();

        // Just the component dies. Its object lives on and so does the entry, so callers must
        // check IsAlive on what they get.
        EngineObject.DestroyImmediate(health);

        Assert.Same(health, obj.GetCachedComponent<Health>());
        Assert.False(obj.GetCachedComponent<Health>().IsAlive());
    }

    [Fact]
    public void EntriesOfDestroyedObjectsAreDroppedAndADestroyedObjectFindsNothing()
    {
        using var host = Host();
        var objects = Enumerable.Range(0, 100).Select(i => new SceneObject("Shot" + i)).ToList();
        foreach (var obj in objects)
        {
            obj.AddComponent<Health>();
            obj.GetCachedComponent<Health>();
        }
        Assert.Equal(100, CachedComponent.Count);

        foreach (var obj in objects)
        {
            EngineObject.Destroy(obj);
        }
        host.Frame();

        Assert.Equal(0, CachedComponent.Count);
        // A lookup on a destroyed object gives null and must not create an entry again, hence the
        // second count.
        Assert.Null(objects[0].GetCachedComponent<Health>());
        Assert.Equal(0, CachedComponent.Count);
    }

    [Fact]
    public void AManagerWakingStartsTheCacheAfresh()
    {
        // No manager in this scene: the cache fills without one.
        using var host = Boot.Scene(_ => new SceneObject("Nothing"));
        var obj = new SceneObject("Enemy");
        obj.AddComponent<Health>();
        obj.GetCachedComponent<Health>();
        Assert.Equal(1, CachedComponent.Count);

        new SceneObject("Cache").AddComponent<CachedComponentManager>();

        Assert.Equal(0, CachedComponent.Count);
        // The cleared entry is simply found and cached again.
        Assert.NotNull(obj.GetCachedComponent<Health>());
    }

    public interface IAttribute
    {
    }

    public sealed class Health : Behaviour, IAttribute
    {
    }

    public sealed class Mana : Behaviour
    {
    }
}
