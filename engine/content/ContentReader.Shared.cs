using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Quorvex.Engine.Content;

/// <summary>
/// One instance per distinct constant of a file: a level repeats its names, labels, numbers, vectors and colours
/// across thousands of objects (and their references the same few objects), and a plan keeps them for as long as the level may load again. Constants are
/// immutable (a boxed value is copied out when a field is set), so sharing them changes nothing.
/// </summary>
internal sealed partial class ContentReader
{
    private const int MaxSharedTextBytes = 64;

    private SharedTables? _tables;

    // A scene or template read uses its writer's tables, which are kept between reads.
    private SharedTables Tables => _tables ??= new SharedTables();

    /// <summary>The tables of a file's shared constants and ids; emptied (never shared) between files.</summary>
    internal sealed class SharedTables
    {
        public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

        /// <summary>Per value type, its table of boxes.</summary>
        public Dictionary<Type, object> Boxes { get; } = [];
        public Dictionary<(ReferenceKind, string, string?, Type?, Type, string), ReferencePlan> References { get; } = [];
        public Dictionary<ConstantList, ListPlan> Lists { get; } = new(ConstantListEquality.Instance);

        /// <summary>The object (and what follows its path in messages) that first used each id.</summary>
        public Dictionary<string, (int Owner, string Suffix)> IdOwners { get; } = new(StringComparer.Ordinal);

        public void Clear()
        {
            Strings.Clear();
            foreach (var table in Boxes.Values)
            {
                ((System.Collections.IDictionary)table).Clear();
            }
            References.Clear();
            Lists.Clear();
            IdOwners.Clear();
        }
    }

    /// <summary>
    /// A short plain string as the one instance of its text in this file: names, ids, labels and keys repeat
    /// across a level's objects. False (nothing made) for a long, escaped or invalid one.
    /// </summary>
    private bool TrySharedText(in Utf8JsonReader reader, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        text = null;
        var utf8 = reader.ValueSpan;
        if (reader.ValueIsEscaped || reader.HasValueSequence || utf8.Length > MaxSharedTextBytes || !System.Text.Unicode.Utf8.IsValid(utf8))
        {
            return false;
        }
        Span<char> buffer = stackalloc char[MaxSharedTextBytes];
        var chars = buffer[..Encoding.UTF8.GetChars(utf8, buffer)];
        var strings = Tables.Strings;
        var lookup = strings.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!lookup.TryGetValue(chars, out text))
        {
            text = new string(chars);
            strings.Add(text, text);
        }
        return true;
    }

    /// <summary>The one box of this file for <paramref name="value"/>; values are the same when their bits are (0 and -0 differ).</summary>
    private object Shared<T>(T value)
        where T : unmanaged
    {
        var boxes = Tables.Boxes;
        if (!boxes.TryGetValue(typeof(T), out var table))
        {
            table = new Dictionary<T, object>(BitwiseEquality<T>.Instance);
            boxes.Add(typeof(T), table);
        }
        ref var box = ref CollectionsMarshal.GetValueRefOrAddDefault((Dictionary<T, object>)table, value, out _);
        return box ??= value;
    }

    /// <summary>The one plan of this file for a reference (plans are immutable): fields of many objects point at the same few.</summary>
    private ReferencePlan SharedReference(ReferenceKind kind, string key, string? childPath, Type? componentType, Type wanted, string field)
    {
        ref var plan = ref CollectionsMarshal.GetValueRefOrAddDefault(Tables.References, (kind, key, childPath, componentType, wanted, field), out _);
        return plan ??= new ReferencePlan(kind, key, childPath, componentType, wanted, field);
    }

    /// <summary>
    /// The one plan of this file for a list of constants (strings or values, each already the file's one
    /// instance): objects repeat the same labels and points. Any other list gets a plan of its own.
    /// </summary>
    private ListPlan SharedList(Type collectionType, Type elementType, List<object?> items)
    {
        if (!(elementType.IsValueType || elementType == typeof(string)) || items.Exists(static i => i is ValuePlan))
        {
            return ListPlan.For(collectionType, elementType, items);
        }
        var lists = Tables.Lists;
        if (!lists.TryGetValue(new ConstantList(collectionType, elementType, items), out var plan))
        {
            plan = ListPlan.For(collectionType, elementType, items);
            lists.Add(new ConstantList(collectionType, elementType, items.ToArray()), plan);
        }
        return plan;
    }

    private static bool SameConstant(object? a, object? b)
        => ReferenceEquals(a, b) || (a is string sa && b is string sb && string.Equals(sa, sb, StringComparison.Ordinal));

    private static int ConstantHash(object? value)
        => value is string text ? string.GetHashCode(text, StringComparison.Ordinal) : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(value);

    internal readonly record struct ConstantList(Type Collection, Type Element, IReadOnlyList<object?> Items);

    /// <summary>Lists are the same when their elements are the same instances (or equal strings: a long or escaped one is not shared).</summary>
    internal sealed class ConstantListEquality : IEqualityComparer<ConstantList>
    {
        public static readonly ConstantListEquality Instance = new();

        public bool Equals(ConstantList x, ConstantList y)
        {
            if (x.Collection != y.Collection || x.Element != y.Element || x.Items.Count != y.Items.Count)
            {
                return false;
            }
            for (var i = 0; i < x.Items.Count; i++)
            {
                if (!SameConstant(x.Items[i], y.Items[i]))
                {
                    return false;
                }
            }
            return true;
        }

        public int GetHashCode(ConstantList list)
        {
            var hash = new HashCode();
            hash.Add(list.Collection);
            hash.Add(list.Items.Count);
            for (var i = 0; i < list.Items.Count; i++)
            {
                hash.Add(ConstantHash(list.Items[i]));
            }
            return hash.ToHashCode();
        }
    }

    private sealed class BitwiseEquality<T> : IEqualityComparer<T>
        where T : unmanaged
    {
        public static readonly BitwiseEquality<T> Instance = new();

        public bool Equals(T x, T y) => Bytes(in x).SequenceEqual(Bytes(in y));

        public int GetHashCode(T value)
        {
            var hash = new HashCode();
            hash.AddBytes(Bytes(in value));
            return hash.ToHashCode();
        }

        private static ReadOnlySpan<byte> Bytes(ref readonly T value) => MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value));
    }
}
