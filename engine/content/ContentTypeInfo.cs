using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvex.Engine.Content;

/// <summary>How the loader reads values of one field type.</summary>
internal enum ValueKind
{
    Bool,
    String,
    Char,
    Float,
    Double,
    Decimal,
    Integer,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Rect,

    /// <summary>An engine object or an interface: a reference (or a plugged-in converter's value).</summary>
    Reference,

    /// <summary>A <see cref="ComponentEventBase"/>: a list of authored handlers.</summary>
    Event,
    List,
    Record,

    /// <summary>A type content cannot write (unless a converter takes it).</summary>
    Other,
}

/// <summary>What the loader needs to know about a type, found once per type by reflection and then kept.</summary>
internal sealed class ContentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ContentTypeInfo> s_cache = new();

    private ContentTypeInfo(Type type)
    {
        Type = type;
        NullableOf = Nullable.GetUnderlyingType(type);
        CanConstruct = type.IsValueType
            || (!type.IsAbstract && !type.ContainsGenericParameters
                && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);
        Kind = KindOf(type, CanConstruct);
        if (Kind == ValueKind.Enum)
        {
            IsFlags = type.IsDefined(typeof(FlagsAttribute), false);
            EnumNames = Enum.GetNames(type);
            EnumValues = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var name in EnumNames)
            {
                EnumValues[name] = Enum.Parse(type, name);
            }
        }
        else if (Kind == ValueKind.List)
        {
            ElementType = type.IsArray ? type.GetElementType() : type.GetGenericArguments()[0];
        }
        Fields = [.. TypeModel.Get(type).Fields];
        var fields = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < Fields.Length; i++)
        {
            fields[Fields[i].Name] = i;
        }
        _fieldsByName = fields.GetAlternateLookup<ReadOnlySpan<char>>();
        _enumsByName = (EnumValues ?? []).GetAlternateLookup<ReadOnlySpan<char>>();
    }

    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _fieldsByName;
    private readonly Dictionary<string, object>.AlternateLookup<ReadOnlySpan<char>> _enumsByName;

    /// <summary>The authored field of that name (see <see cref="TypeModel"/>).</summary>
    public FieldInfo? FindField(ReadOnlySpan<char> name) => _fieldsByName.TryGetValue(name, out var index) ? Fields[index] : null;

    /// <summary>The index in <see cref="Fields"/> of the authored field of that name; -1 when there is none.</summary>
    public int FindFieldIndex(ReadOnlySpan<char> name) => _fieldsByName.TryGetValue(name, out var index) ? index : -1;

    /// <summary>The authored fields (see <see cref="TypeModel"/>), in its order; a file's plan names them by index.</summary>
    public FieldInfo[] Fields { get; }

    public object? FindEnumValue(ReadOnlySpan<char> name) => _enumsByName.TryGetValue(name, out var value) ? value : null;

    public IEnumerable<string> FieldNames => _fieldsByName.Dictionary.Keys;

    public Type Type { get; }

    /// <summary>T for a Nullable&lt;T&gt;.</summary>
    public Type? NullableOf { get; }

    public ValueKind Kind { get; }

    /// <summary>A struct, or a concrete class with a parameterless constructor.</summary>
    public bool CanConstruct { get; }

    public bool IsFlags { get; }

    public string[] EnumNames { get; } = [];

    public Dictionary<string, object>? EnumValues { get; }

    public Type? ElementType { get; }

    public static ContentTypeInfo Get(Type type) => s_cache.GetOrAdd(type, static t => new ContentTypeInfo(t));

    private static ValueKind KindOf(Type type, bool canConstruct)
    {
        if (type == typeof(bool))
        {
            return ValueKind.Bool;
        }
        if (type == typeof(string))
        {
            return ValueKind.String;
        }
        if (type == typeof(char))
        {
            return ValueKind.Char;
        }
        if (type == typeof(float))
        {
            return ValueKind.Float;
        }
        if (type == typeof(double))
        {
            return ValueKind.Double;
        }
        if (type == typeof(decimal))
        {
            return ValueKind.Decimal;
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
            || type == typeof(sbyte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong))
        {
            return ValueKind.Integer;
        }
        if (type.IsEnum)
        {
            return ValueKind.Enum;
        }
        if (type == typeof(Vector2))
        {
            return ValueKind.Vector2;
        }
        if (type == typeof(Vector3))
        {
            return ValueKind.Vector3;
        }
        if (type == typeof(Vector4))
        {
            return ValueKind.Vector4;
        }
        if (type == typeof(Quaternion))
        {
            return ValueKind.Quaternion;
        }
        if (type == typeof(Color))
        {
            return ValueKind.Color;
        }
        if (type == typeof(Rect))
        {
            return ValueKind.Rect;
        }
        if (typeof(ComponentEventBase).IsAssignableFrom(type))
        {
            return ValueKind.Event;
        }
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface)
        {
            return ValueKind.Reference;
        }
        if ((type.IsArray && type.GetArrayRank() == 1) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return ValueKind.List;
        }
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || type == typeof(object) || type.IsGenericTypeDefinition
            || typeof(Delegate).IsAssignableFrom(type) || typeof(System.Collections.IEnumerable).IsAssignableFrom(type))
        {
            return ValueKind.Other;
        }
        return canConstruct ? ValueKind.Record : ValueKind.Other;
    }
}
