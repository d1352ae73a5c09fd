using Quorvex.Engine;

namespace Quorvex.CachedCompoent;

/// <summary>
/// Remembers component lookups per object and type, so that a repeated lookup is one map access. Only hits
/// are cached: a type that was missing is looked up again next time. An object's entries go when the object is
/// destroyed, and a destroyed object finds nothing. A cached component destroyed on a live object is still
/// returned: callers that may meet one test it with <c>IsAlive()</c>.
/// </summary>
public static class CachedComponent
{
    private static Dictionary<SceneObject, Dictionary<Type, Component>>? m_DicCached;

    static CachedComponent()
    {
        EngineObject.Destroyed += static destroyed =>
        {
            if (destroyed is SceneObject obj)
            {
                m_DicCached?.Remove(obj);
            }
        };
    }

    /// <summary>The <typeparamref name="T"/> component of <paramref name="go"/> (a class or an interface), or nothing.</summary>
    public static T? GetCachedComponent<T>(this SceneObject? go) where T : class
    {
        if (!go.IsAlive())
        {
            return null;
        }
        m_DicCached ??= new Dictionary<SceneObject, Dictionary<Type, Component>>(ReferenceEqualityComparer.Instance);
        if (!m_DicCached.TryGetValue(go, out var byType))
        {
            var first = go.GetComponent<T>();
            if (first is null)
            {
                return null;
            }
            m_DicCached.Add(go, new Dictionary<Type, Component> { [typeof(T)] = (Component)(object)first });
            return first;
        }
        if (byType.TryGetValue(typeof(T), out var cached))
        {
            return (T)(object)cached;
        }
        var found = go.GetComponent<T>();
        if (found is not null)
        {
            byType.Add(typeof(T), (Component)(object)found);
        }
        return found;
    }

    /// <summary>How many objects have entries.</summary>
    internal static int Count => m_DicCached?.Count ?? 0;

    /// <summary>Starts the cache afresh.</summary>
    internal static void Reset() => m_DicCached = new Dictionary<SceneObject, Dictionary<Type, Component>>(ReferenceEqualityComparer.Instance);

    /// <summary>Drops the cache; the next lookup makes a new one.</summary>
    internal static void Drop() => m_DicCached = null;
}
