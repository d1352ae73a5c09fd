using Quorvex.Engine;

namespace Ostrel.Utils;

/// <summary>List helpers of the shop: random picks on the engine's random source, and tag tests.</summary>
public static class ExtensionMethodsList
{
    /// <summary>One element chosen uniformly with the engine's random numbers; the default value for an empty list.</summary>
    public static T? GetRandomValue<T>(this IList<T>? list)
    {
        if (list is null || list.Count == 0)
        {
            return default;
        }
        return list[Random.Range(0, list.Count)];
    }

    /// <summary>True when every element of <paramref name="values"/> is in <paramref name="source"/>; true for no values.</summary>
    public static bool ContainsAll<T>(this IList<T> source, IList<T> values)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(values);
        var missing = new List<T>(values);
        foreach (var value in values)
        {
            if (source.Contains(value))
            {
                missing.Remove(value);
            }
        }
        return missing.Count == 0;
    }
}
