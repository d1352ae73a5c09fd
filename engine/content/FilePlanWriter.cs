using System.Runtime.InteropServices;

namespace Quorvex.Engine.Content;

/// <summary>
/// Collects the objects, components and fields of one file while it is read, then copies them into a
/// <see cref="FilePlan"/> whose arrays are each sized once. Writers are kept between reads (a level's lists
/// grow once, not at every read); each read takes its own, so files may be read on several threads at once.
/// </summary>
internal sealed class FilePlanWriter
{
    private const int MaxPooled = 4;

    // Past this many objects a writer is not kept: one huge file should not hold its buffers for good.
    private const int MaxPooledObjects = 1 << 16;

    private static readonly Stack<FilePlanWriter> s_pool = new();
    private static readonly Lock s_poolLock = new();

    private readonly List<Type> _types = [];
    private readonly Dictionary<Type, int> _typeIndices = [];
    private readonly List<object?> _values = [];
    private readonly Dictionary<object, int> _valueIndices = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _strings = [];
    private readonly Dictionary<string, int> _stringIndices = new(StringComparer.Ordinal);

    public List<ObjectEntry> Objects { get; } = [];
    public List<ObjectExtra> ObjectExtras { get; } = [];
    public List<ComponentEntry> Components { get; } = [];
    public List<ComponentExtra> ComponentExtras { get; } = [];
    public List<OverrideEntry> Overrides { get; } = [];
    public List<ushort> FieldIndices { get; } = [];
    public List<int> ValueIndices { get; } = [];
    public List<int> Placements { get; } = [];

    public static FilePlanWriter Rent()
    {
        lock (s_poolLock)
        {
            if (s_pool.Count > 0)
            {
                return s_pool.Pop();
            }
        }
        return new FilePlanWriter();
    }

    /// <summary>Empties the writer (dropping every reference it holds) and keeps it for the next read.</summary>
    public static void Return(FilePlanWriter writer)
    {
        var keep = writer.Objects.Count <= MaxPooledObjects;
        writer.Clear();
        if (!keep)
        {
            return;
        }
        lock (s_poolLock)
        {
            if (s_pool.Count < MaxPooled)
            {
                s_pool.Push(writer);
            }
        }
    }

    public Type TypeAt(int index) => _types[index];

    public ref ObjectEntry Object(int index) => ref CollectionsMarshal.AsSpan(Objects)[index];

    public int TypeIndex(Type type)
    {
        ref var index = ref CollectionsMarshal.GetValueRefOrAddDefault(_typeIndices, type, out var exists);
        if (!exists)
        {
            index = _types.Count;
            _types.Add(type);
        }
        return index;
    }

    public int StringIndex(string text)
    {
        ref var index = ref CollectionsMarshal.GetValueRefOrAddDefault(_stringIndices, text, out var exists);
        if (!exists)
        {
            index = _strings.Count;
            _strings.Add(text);
        }
        return index;
    }

    /// <summary>Appends a field (by its index among its type's authored fields) and its planned value.</summary>
    public void AddField(int fieldIndex, object? value)
    {
        if (fieldIndex > ushort.MaxValue)
        {
            throw new NotSupportedException("A type with more than 65,536 authored fields cannot be read from content.");
        }
        FieldIndices.Add((ushort)fieldIndex);
        ValueIndices.Add(ValueIndex(value));
    }

    // Planned values are constants shared across the file or plans of their own: one slot per instance.
    private int ValueIndex(object? value)
    {
        if (value is null)
        {
            return -1;
        }
        ref var index = ref CollectionsMarshal.GetValueRefOrAddDefault(_valueIndices, value, out var exists);
        if (!exists)
        {
            index = _values.Count;
            _values.Add(value);
        }
        return index;
    }

    public FilePlan ToPlan(string file, List<ContentError> errors, int firstRoot) => new(file, errors)
    {
        FirstRoot = firstRoot,
        Objects = [.. Objects],
        ObjectExtras = [.. ObjectExtras],
        Components = [.. Components],
        ComponentExtras = [.. ComponentExtras],
        Overrides = [.. Overrides],
        Types = [.. _types],
        FieldIndices = [.. FieldIndices],
        ValueIndices = [.. ValueIndices],
        Values = [.. _values],
        Placements = [.. Placements],
        Strings = [.. _strings],
    };

    private void Clear()
    {
        Objects.Clear();
        ObjectExtras.Clear();
        Components.Clear();
        ComponentExtras.Clear();
        Overrides.Clear();
        _types.Clear();
        _typeIndices.Clear();
        FieldIndices.Clear();
        ValueIndices.Clear();
        _values.Clear();
        _valueIndices.Clear();
        Placements.Clear();
        _strings.Clear();
        _stringIndices.Clear();
    }
}
