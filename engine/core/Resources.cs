namespace Quorvex.Engine;

/// <summary>Content under <c>resources/</c>, by name. Unknown names give null (with a warning).</summary>
public static class Resources
{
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
}
