using Quorvex.Engine;

/// <summary>
/// The registry of types by full name (namespace and name), through which data assets name the ability type
/// they stand for. It lives as long as its scene.
/// </summary>
public class KStringToType : Behaviour
{
    public const string c_NoRegistryMessage = "s_Instance NULL, Must Add component KStringToType to Scene";

    public static KStringToType s_Instance = null!;

    private Dictionary<string, Type>? m_DicType;

    /// <summary>Registers <paramref name="type"/> under its full name; a name already known is left as it is.</summary>
    public static void RegistryType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var types = Registry();
        if (types is null)
        {
            return;
        }
        types.TryAdd(type.FullName ?? type.Name, type);
    }

    /// <summary>The type registered under <paramref name="_str"/>, or nothing.</summary>
    public static Type? GetType(string _str)
    {
        var types = Registry();
        return types is not null && _str is not null && types.TryGetValue(_str, out var type) ? type : null;
    }

    protected override void Awake()
    {
        if (KSingleTone.Create(ref s_Instance, this, false))
        {
            return;
        }
        m_DicType = [];
    }

    private static Dictionary<string, Type>? Registry()
    {
        var types = s_Instance.IsAlive() ? s_Instance.m_DicType : null;
        if (types is null)
        {
            Log.Error(c_NoRegistryMessage);
        }
        return types;
    }
}
