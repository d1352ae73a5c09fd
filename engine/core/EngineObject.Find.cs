namespace Quorvex.Engine;

public abstract partial class EngineObject
{
    /// <summary>
    /// The first component of type <typeparamref name="T"/> (a class or an interface) in the loaded scenes: open
    /// scenes in load order, then the lasting scene; roots in order, each hierarchy in pre-order. Only active
    /// objects are searched unless <paramref name="includeInactive"/>. Templates are in no scene and never found.
    /// </summary>
    public static T? FindFirstOfType<T>(bool includeInactive = false) where T : class
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null)
        {
            return null;
        }
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            var roots = scene.RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes, in the order of <see cref="FindFirstOfType{T}"/>.</summary>
    public static T[] FindAllOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindAllOfType(results, includeInactive);
        return [.. results];
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> in the loaded scenes to <paramref name="results"/>.</summary>
    public static void FindAllOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        var engine = Engine.CurrentOrNull;
        if (engine is null)
        {
            return;
        }
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            var roots = scene.RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                roots[i].GetComponentsInChildren(results, includeInactive);
            }
        }
    }
}
