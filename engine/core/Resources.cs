namespace Quorvex.Engine;

/// <summary>Content under <c>resources/</c>, by name. Unknown names give null (with a warning).</summary>
public static class Resources
{
    /// <summary>
    /// A template, the component of type <typeparamref name="T"/> on a template's root, a data asset, or a
    /// file (sound, picture...) loaded as <typeparamref name="T"/>.
    /// </summary>
    public static T? Load<T>(string name) where T : class
    {
        var content = Engine.Current.Content;
        var found = content?.LoadResource(name, typeof(T)) as T;
        if (found is null)
        {
            Log.Warning($"Resource '{name}' ({typeof(T).Name}) not found.");
        }
        return found;
    }

    /// <summary>Every resource of type <typeparamref name="T"/> in the folder and below it, ordered by name.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var content = Engine.Current.Content;
        if (content is null)
        {
            return [];
        }
        var found = content.LoadAllResources(folder, typeof(T));
        var results = new List<T>(found.Count);
        foreach (var item in found)
        {
            if (item is T match)
            {
                results.Add(match);
            }
        }
        return [.. results];
    }
}
