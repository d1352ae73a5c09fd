namespace Quorvex.Engine.Rendering;

/// <summary>Shader property names as small integers, so that lookups per draw compare ints, not strings.</summary>
public static class ShaderProperty
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = [];
    private static readonly Lock s_lock = new();

    public static readonly int Color = ToId("_Color");
    public static readonly int BaseColor = ToId("_BaseColor");
    public static readonly int MainTex = ToId("_MainTex");
    public static readonly int BaseMap = ToId("_BaseMap");
    public static readonly int SkyColor1 = ToId("_SkyColor1");
    public static readonly int SkyColor2 = ToId("_SkyColor2");
    public static readonly int SkyColor3 = ToId("_SkyColor3");

    /// <summary>The id of a property name (the same name always gives the same id).</summary>
    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            if (!s_ids.TryGetValue(name, out var id))
            {
                id = s_names.Count;
                s_names.Add(name);
                s_ids[name] = id;
            }
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (s_lock)
        {
            return (uint)id < (uint)s_names.Count ? s_names[id] : $"#{id}";
        }
    }
}
