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
    // The fields of the entry being read, and the distinct shapes (by type and fields) found so far.
    private readonly List<ushort> _fields = [];
    private int _keys;
    private readonly List<ComponentShape> _shapes = [];
    private readonly List<ushort> _shapeFields = [];
    private readonly Dictionary<ShapeKey, int> _shapeIndices;
    private readonly Dictionary<RunKey, int> _runStarts;
    private int _pendingRun;
    private readonly List<Vector4> _vectors = [];
    private readonly Dictionary<Vector4, int> _vectorIndices = new(BitwiseVector4Equality.Instance);
    private readonly List<string> _strings = [];
    private readonly Dictionary<string, int> _stringIndices = new(StringComparer.Ordinal);

    /// <summary>The reader's tables of shared constants and ids for the file.</summary>
    public ContentReader.SharedTables Tables { get; } = new();

    public List<ObjectEntry> Objects { get; } = [];
    public List<ObjectExtra> ObjectExtras { get; } = [];
    public List<ComponentEntry> Components { get; } = [];
    public List<OverrideEntry> Overrides { get; } = [];
    public List<int> ValueIndices { get; } = [];
    public List<int> Placements { get; } = [];

    public FilePlanWriter()
    {
        _shapeIndices = new Dictionary<ShapeKey, int>(new ShapeEquality(this));
        _runStarts = new Dictionary<RunKey, int>(new RunEquality(this));
    }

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

    public Type TypeOf(in ComponentEntry entry) => _types[_shapes[entry.Shape].Type];

    public ref ObjectEntry Object(int index) => ref CollectionsMarshal.AsSpan(Objects)[index];

    public int TypeIndex(Type type) => IndexOf(_typeIndices, _types, type);

    public int StringIndex(string text) => IndexOf(_stringIndices, _strings, text);

    /// <summary>The index of a placement vector in the file's; vectors are the same when their bits are (0 and -0 differ).</summary>
    public int VectorIndex(Vector4 vector) => IndexOf(_vectorIndices, _vectors, vector);

    /// <summary>Where <paramref name="value"/> stands in <paramref name="items"/>, added at the end the first time.</summary>
    private static int IndexOf<T>(Dictionary<T, int> indices, List<T> items, T value)
        where T : notnull
    {
        ref var index = ref CollectionsMarshal.GetValueRefOrAddDefault(indices, value, out var exists);
        if (!exists)
        {
            index = items.Count;
            items.Add(value);
        }
        return index;
    }

    /// <summary>Starts the fields of a component entry (entries do not nest); where its values start.</summary>
    public int BeginFields()
    {
        _fields.Clear();
        _keys = 0;
        return ValueIndices.Count;
    }

    /// <summary>Appends a field (by its index among its type's authored fields) and its planned value.</summary>
    public void AddField(int fieldIndex, object? value)
    {
        if (fieldIndex >= ComponentShape.FirstKey)
        {
            throw new NotSupportedException($"A type with more than {ComponentShape.FirstKey} authored fields cannot be read from content.");
        }
        _fields.Add((ushort)fieldIndex);
        ValueIndices.Add(ValueIndex(value));
    }

    /// <summary>Appends an entry's "id" or "enabled" (a key of <see cref="ComponentShape"/>), after its fields.</summary>
    public void AddKey(ushort key, object value)
    {
        _fields.Add(key);
        ValueIndices.Add(ValueIndex(value));
        _keys++;
    }

    /// <summary>The entry of the fields added since <see cref="BeginFields"/>, with the file's one shape for their type and fields.</summary>
    public ComponentEntry EndFields(Type type, int valueStart)
    {
        var typeIndex = TypeIndex(type);
        var hash = new HashCode();
        hash.Add(typeIndex);
        hash.AddBytes(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(_fields)));
        var key = new ShapeKey(typeIndex, -1, hash.ToHashCode());
        if (!_shapeIndices.TryGetValue(key, out var shape))
        {
            // The key kept names the shape's own fields, not the entry being read.
            shape = _shapes.Count;
            _shapes.Add(new ComponentShape(typeIndex, _shapeFields.Count, _fields.Count - _keys, _keys));
            _shapeFields.AddRange(_fields);
            _shapeIndices.Add(key with { Shape = shape }, shape);
        }
        return new ComponentEntry(shape, ShareValues(shape, valueStart));
    }

    // Entries of one shape that set the same values (a level repeats its components) keep one run of them.
    private int ShareValues(int shape, int valueStart)
    {
        var count = ValueIndices.Count - valueStart;
        if (count == 0)
        {
            return valueStart;
        }
        var hash = new HashCode();
        hash.Add(shape);
        hash.AddBytes(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(ValueIndices)[valueStart..]));
        var key = new RunKey(shape, -1, hash.ToHashCode());
        _pendingRun = valueStart;
        if (_runStarts.TryGetValue(key, out var start))
        {
            ValueIndices.RemoveRange(valueStart, count);
            return start;
        }
        _runStarts.Add(key with { Start = valueStart }, valueStart);
        return valueStart;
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
        IdCount = Tables.IdOwners.Count,
        Objects = [.. Objects],
        ObjectExtras = [.. ObjectExtras],
        Components = [.. Components],
        Overrides = [.. Overrides],
        Types = [.. _types],
        Shapes = [.. _shapes],
        ShapeFields = [.. _shapeFields],
        ValueIndices = IndexArray.From(ValueIndices),
        Values = [.. _values],
        Placements = IndexArray.From(Placements),
        Strings = [.. _strings],
        Vectors = [.. _vectors],
    };

    private void Clear()
    {
        Tables.Clear();
        Objects.Clear();
        ObjectExtras.Clear();
        Components.Clear();
        Overrides.Clear();
        _types.Clear();
        _typeIndices.Clear();
        _fields.Clear();
        _shapes.Clear();
        _shapeFields.Clear();
        _shapeIndices.Clear();
        _runStarts.Clear();
        ValueIndices.Clear();
        _values.Clear();
        _valueIndices.Clear();
        Placements.Clear();
        _strings.Clear();
        _vectors.Clear();
        _vectorIndices.Clear();
        _stringIndices.Clear();
    }

    /// <summary>A shape in the table (<see cref="Shape"/> its index), or the entry being read (-1).</summary>
    private readonly record struct ShapeKey(int Type, int Shape, int Hash);

    private sealed class ShapeEquality(FilePlanWriter writer) : IEqualityComparer<ShapeKey>
    {
        public bool Equals(ShapeKey x, ShapeKey y) => x.Type == y.Type && x.Hash == y.Hash && Fields(x).SequenceEqual(Fields(y));

        public int GetHashCode(ShapeKey key) => key.Hash;

        private ReadOnlySpan<ushort> Fields(ShapeKey key)
        {
            if (key.Shape < 0)
            {
                return CollectionsMarshal.AsSpan(writer._fields);
            }
            var shape = writer._shapes[key.Shape];
            return CollectionsMarshal.AsSpan(writer._shapeFields).Slice(shape.FieldStart, shape.Length);
        }
    }

    /// <summary>A run of values kept (<see cref="Start"/> where it starts), or the entry's being read (-1).</summary>
    private readonly record struct RunKey(int Shape, int Start, int Hash);

    private sealed class RunEquality(FilePlanWriter writer) : IEqualityComparer<RunKey>
    {
        public bool Equals(RunKey x, RunKey y) => x.Shape == y.Shape && x.Hash == y.Hash && Values(x).SequenceEqual(Values(y));

        public int GetHashCode(RunKey key) => key.Hash;

        private ReadOnlySpan<int> Values(RunKey key)
            => CollectionsMarshal.AsSpan(writer.ValueIndices).Slice(key.Start < 0 ? writer._pendingRun : key.Start, writer._shapes[key.Shape].Length);
    }

    private sealed class BitwiseVector4Equality : IEqualityComparer<Vector4>
    {
        public static readonly BitwiseVector4Equality Instance = new();

        public bool Equals(Vector4 x, Vector4 y) => Bits(x) == Bits(y);

        public int GetHashCode(Vector4 v) => Bits(v).GetHashCode();

        private static (int, int, int, int) Bits(Vector4 v)
            => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z), BitConverter.SingleToInt32Bits(v.W));
    }
}
