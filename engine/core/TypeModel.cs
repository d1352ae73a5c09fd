/*
 * Reflects over a type and keeps the result for later callers. Get is the way in: on a cache miss
 * it runs the constructor, which walks the inheritance chain, filters fields through IsAuthored
 * and fills an ordered list and a name lookup. Neither changes afterwards.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvex.Engine;

/// <summary>
/// The authored fields of a type (public instance fields and [Authored] non-public ones, base class first,
/// in declaration order), found once per type. Content loading and cloning both go through it.
/// </summary>
public sealed class TypeModel
{
    private static readonly ConcurrentDictionary<Type, TypeModel> s_cache = new();
    private readonly Dictionary<string, FieldInfo> _byName;

    private TypeModel(Type type)
    {
        Type = type;
        var chain = new Stack<Type>();
        // Reflection omits a base type's private fields from a derived type's results, so each
        // level is visited separately; the stack then yields the base first.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsAuthored(field))
                {
                    fields.Add(field);
                }
            }
        }
        Fields = fields;
        _byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var field in fields)
        {
            // If a derived class redeclares a name, its field wins here, while Fields keeps both.
            _byName[field.Name] = field;
        }
    }

    public Type Type { get; }

    public IReadOnlyList<FieldInfo> Fields { get; }

    /// <summary>
    /// Racing first calls may each build a model, but all receive the one stored.
    /// </summary>
    public static TypeModel Get(Type type) => s_cache.GetOrAdd(type, static t => new TypeModel(t));

    /// <summary>
    /// Case-sensitive; null when no authored field matches.
    /// </summary>
    public FieldInfo? Find(string name) => _byName.GetValueOrDefault(name);

    private static bool IsAuthored(FieldInfo field)
    {
        if (field.IsStatic || field.IsInitOnly || field.IsLiteral)
        {
            return false;
        }
        // Auto-property backing fields carry CompilerGenerated, so they drop out here.
        if (field.IsDefined(typeof(NotAuthoredAttribute)) || field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
        {
            return false;
        }
        if (typeof(Delegate).IsAssignableFrom(field.FieldType))
        {
            return false;
        }
        return field.IsPublic || field.IsDefined(typeof(AuthoredAttribute));
    }
}
