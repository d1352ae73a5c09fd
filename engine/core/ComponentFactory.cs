/*
 * Turns a runtime Type into a new instance by compiling its parameterless constructor to a
 * delegate, cached so that later requests skip the reflection.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Quorvex.Engine;

/// <summary>Makes components and authored records through a compiled constructor per type.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<object>> s_constructors = new();

    /// <summary>
    /// The cast follows construction, so a type that isn't a Component has its constructor run
    /// before InvalidCastException.
    /// </summary>
    public static Component Create(Type type) => (Component)CreateObject(type);

    public static object CreateObject(Type type)
        => s_constructors.GetOrAdd(type, static t =>
        {
            // Private constructors are accepted too; a throw here caches nothing, so the next
            // request searches again.
            var ctor = t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{t.Name} needs a parameterless constructor.");
            return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
        })();
}
