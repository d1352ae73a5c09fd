using System.Runtime.InteropServices;

namespace Quorvex.Engine.Content;

/// <summary>
/// Object-level settings, shared by objects, template instances and instance overrides, as they are read; null
/// means "not given". Once an object or override is read, <see cref="Pack"/> keeps only the given ones in its file's plan.
/// </summary>
internal struct PlacementPlan
{
    private Given _given;
    private bool _active;
    private bool _static;
    private int _layer;
    private Vector3 _position;
    private Quaternion _rotation;
    private Vector3 _scale;

    [Flags]
    private enum Given : byte
    {
        None = 0,
        Active = 1,
        Layer = 2,
        Static = 4,
        Position = 8,
        Rotation = 16,
        Scale = 32,
    }

    public string? Tag;

    public bool? Active
    {
        set => _active = Set(Given.Active, value);
    }

    public int? Layer
    {
        set => _layer = Set(Given.Layer, value);
    }

    public bool? Static
    {
        set => _static = Set(Given.Static, value);
    }

    public Vector3? Position
    {
        set => _position = Set(Given.Position, value);
    }

    public Quaternion? Rotation
    {
        set => _rotation = Set(Given.Rotation, value);
    }

    public Vector3? Scale
    {
        set => _scale = Set(Given.Scale, value);
    }

    private readonly bool Has(Given flag) => (_given & flag) != 0;

    private T Set<T>(Given flag, T? value)
        where T : struct
    {
        _given = value.HasValue ? _given | flag : _given & ~flag;
        return value.GetValueOrDefault();
    }

    /// <summary>Appends the given settings to a file's placement values (nothing when none is given).</summary>
    public readonly PlacementRef Pack(FilePlanWriter writer)
    {
        if (_given == Given.None && Tag is null)
        {
            return default;
        }
        var values = writer.Placements;
        var at = values.Count;
        var flags = PlacementRef.Flags.None;
        if (Has(Given.Active))
        {
            flags |= PlacementRef.Flags.Active | (_active ? PlacementRef.Flags.ActiveValue : 0);
        }
        if (Has(Given.Static))
        {
            flags |= PlacementRef.Flags.Static | (_static ? PlacementRef.Flags.StaticValue : 0);
        }
        if (Has(Given.Layer))
        {
            flags |= PlacementRef.Flags.Layer;
            values.Add(_layer);
        }
        if (Tag is not null)
        {
            flags |= PlacementRef.Flags.Tag;
            values.Add(writer.StringIndex(Tag));
        }
        if (Has(Given.Position))
        {
            flags |= PlacementRef.Flags.Position;
            values.Add(writer.VectorIndex(new Vector4(_position, 0f)));
        }
        if (Has(Given.Rotation))
        {
            flags |= PlacementRef.Flags.Rotation;
            values.Add(writer.VectorIndex(new Vector4(_rotation.X, _rotation.Y, _rotation.Z, _rotation.W)));
        }
        if (Has(Given.Scale))
        {
            flags |= PlacementRef.Flags.Scale;
            values.Add(writer.VectorIndex(new Vector4(_scale, 0f)));
        }
        return new PlacementRef(at, flags);
    }
}

/// <summary>
/// Which object-level settings an object or override gives, and where their values start in the file's
/// placement values (only the given ones are stored, in the order of <see cref="Flags"/>: a layer, a tag as an
/// index into the file's strings, and positions, rotations and scales as indices into its vectors).
/// </summary>
internal readonly record struct PlacementRef(int At, PlacementRef.Flags Given)
{
    [Flags]
    public enum Flags : ushort
    {
        None = 0,
        Active = 1,
        ActiveValue = 2,
        Static = 4,
        StaticValue = 8,
        Layer = 16,
        Tag = 32,
        Position = 64,
        Rotation = 128,
        Scale = 256,
    }
}

/// <summary>
/// An object of a file, or an instance of a template (its extra names the template), kept inline in the
/// file's object array in the order read (an object before its children, so that its first child, if any,
/// comes right after it): children are a linked run of siblings, components a range of the file's components.
/// </summary>
internal struct ObjectEntry
{
    /// <summary>The "name" written in the file.</summary>
    public string? GivenName;
    public int NextSibling;
    public int ComponentStart;
    public int ComponentCount;

    /// <summary>Index of its <see cref="ObjectExtra"/>; -1 when it has none (no id, template or default name).</summary>
    public int Extra;
    public int PlacementAt;
    public PlacementRef.Flags PlacementGiven;

    /// <summary>A type that replaces the object's transform (a rect transform) is authored: it is its first component.</summary>
    public bool HasTransformPlan;

    public bool HasChildren;

    public readonly PlacementRef Placement => new(PlacementAt, PlacementGiven);
}

/// <summary>What few objects of a file have: an id, a template with its overrides, a name a template file gives its root.</summary>
internal struct ObjectExtra
{
    public string? Id;
    public string? TemplateName;

    /// <summary>The name a template file gives its root when the root names itself nothing.</summary>
    public string? DefaultName;
    public int OverrideStart;
    public int OverrideCount;
}

/// <summary>
/// One component entry (or the fields of one component type in an override): its shape (type and which fields
/// it sets, shared by the entries that set the same fields in the same order) and where its values start.
/// </summary>
internal readonly record struct ComponentEntry(int Shape, int ValueStart);

/// <summary>
/// A component type of the file and a run of <see cref="FilePlan.ShapeFields"/>: the fields an entry sets, in
/// order, then its "id" and "enabled" when it gives them (<see cref="KeyCount"/>, under <see cref="IdKey"/> and
/// <see cref="EnabledKey"/>).
/// </summary>
internal readonly record struct ComponentShape(int Type, int FieldStart, int FieldCount, int KeyCount)
{
    public const ushort IdKey = ushort.MaxValue;
    public const ushort EnabledKey = ushort.MaxValue - 1;

    /// <summary>Field indices from here up name no field.</summary>
    public const int FirstKey = EnabledKey;

    /// <summary>How many values an entry of this shape has.</summary>
    public int Length => FieldCount + KeyCount;
}

/// <summary>What a template instance changes on the object at <see cref="Path"/> below its root ("" is the root).</summary>
internal readonly record struct OverrideEntry(string Path, PlacementRef Placement, int ComponentStart, int ComponentCount);

/// <summary>
/// What preparing a scene or template file gave: its objects, components and fields in file-wide arrays (each
/// sized once), its root objects (a scene's, or a template's one) and the mistakes found. Never changed once made
/// (but for the parents it finds for the paths of errors).
/// </summary>
internal sealed class FilePlan
{
    private static readonly ObjectEntry[] s_noObjects = [];

    public FilePlan(string file, List<ContentError> errors)
    {
        File = file;
        Errors = errors;
    }

    public string File { get; }
    public List<ContentError> Errors { get; }

    /// <summary>The first root object; the others follow as its siblings; -1 when there is none.</summary>
    public int FirstRoot { get; init; } = -1;

    public ObjectEntry[] Objects { get; init; } = s_noObjects;

    /// <summary>How many objects and components of the file have an id (the size of a build's id table).</summary>
    public int IdCount { get; init; }
    public ObjectExtra[] ObjectExtras { get; init; } = [];
    public ComponentEntry[] Components { get; init; } = [];
    public OverrideEntry[] Overrides { get; init; } = [];

    /// <summary>The component types of the file; an entry names one by index.</summary>
    public Type[] Types { get; init; } = [];

    public ComponentShape[] Shapes { get; init; } = [];

    /// <summary>The fields of the shapes, each as its index among its component type's authored fields.</summary>
    public ushort[] ShapeFields { get; init; } = [];

    /// <summary>For each field set by an entry, its planned value as an index into <see cref="Values"/> (-1 is null).</summary>
    public IndexArray ValueIndices { get; init; }

    /// <summary>The distinct planned values of the file's fields (see <see cref="ValuePlan.TryMake"/>).</summary>
    public object?[] Values { get; init; } = [];
    public IndexArray Placements { get; init; }
    public string[] Strings { get; init; } = [];

    /// <summary>The distinct positions, rotations and scales of the file (a position or scale leaves W at 0).</summary>
    public Vector4[] Vectors { get; init; } = [];

    private int[]? _parents;

    /// <summary>The first child of an object, or -1; the others follow as its siblings.</summary>
    public int FirstChildOf(int index) => Objects[index].HasChildren ? index + 1 : -1;

    public string? IdOf(int index) => Objects[index].Extra is >= 0 and var extra ? ObjectExtras[extra].Id : null;

    public string? TemplateOf(int index) => Objects[index].Extra is >= 0 and var extra ? ObjectExtras[extra].TemplateName : null;

    /// <summary>The name the object gets; null for an instance that keeps its template root's name.</summary>
    public string? NameOf(int index)
    {
        ref readonly var entry = ref Objects[index];
        if (entry.Extra < 0)
        {
            return entry.GivenName ?? "Object";
        }
        ref readonly var extra = ref ObjectExtras[entry.Extra];
        return extra.TemplateName is null ? ShownNameOf(index) : entry.GivenName ?? extra.DefaultName;
    }

    /// <summary>The name shown in paths: an unnamed instance is called after its template.</summary>
    public string ShownNameOf(int index)
    {
        ref readonly var entry = ref Objects[index];
        if (entry.GivenName is { } given)
        {
            return given;
        }
        if (entry.Extra < 0)
        {
            return "Object";
        }
        ref readonly var extra = ref ObjectExtras[entry.Extra];
        return extra.DefaultName ?? (extra.TemplateName is { } template ? template[(template.LastIndexOf('/') + 1)..] : "Object");
    }

    /// <summary>The object path in its file, for errors (made each time it is asked for).</summary>
    public string PathOf(int index)
    {
        var parent = Parents()[index];
        return parent < 0 ? ShownNameOf(index) : PathOf(parent) + "/" + ShownNameOf(index);
    }

    // Parents are needed only for the paths of errors: found on the first one.
    private int[] Parents()
    {
        if (_parents is { } known)
        {
            return known;
        }
        var parents = new int[Objects.Length];
        parents.AsSpan().Fill(-1);
        for (var i = 0; i < Objects.Length; i++)
        {
            for (var child = FirstChildOf(i); child >= 0; child = Objects[child].NextSibling)
            {
                parents[child] = i;
            }
        }
        return _parents = parents;
    }

    public int ChildCountOf(int index)
    {
        var count = 0;
        for (var child = FirstChildOf(index); child >= 0; child = Objects[child].NextSibling)
        {
            count++;
        }
        return count;
    }

    public string? ComponentIdOf(in ComponentEntry component) => (string?)KeyOf(component, ComponentShape.IdKey);

    public bool? EnabledOf(in ComponentEntry component) => (bool?)KeyOf(component, ComponentShape.EnabledKey);

    private object? KeyOf(in ComponentEntry component, ushort key)
    {
        var shape = Shapes[component.Shape];
        for (var i = shape.FieldCount; i < shape.Length; i++)
        {
            if (ShapeFields[shape.FieldStart + i] == key)
            {
                return Values[ValueIndices[component.ValueStart + i]];
            }
        }
        return null;
    }

    public Type TypeOf(in ComponentEntry component) => Types[Shapes[component.Shape].Type];

    /// <summary>Sets the given object-level settings on <paramref name="obj"/>.</summary>
    public void ApplyPlacement(PlacementRef placement, SceneObject obj)
    {
        var given = placement.Given;
        if (given == PlacementRef.Flags.None)
        {
            return;
        }
        var at = placement.At;
        if ((given & PlacementRef.Flags.Active) != 0)
        {
            obj.SetActiveSelfRaw((given & PlacementRef.Flags.ActiveValue) != 0);
        }
        if ((given & PlacementRef.Flags.Layer) != 0)
        {
            obj.Layer = Placements[at++];
        }
        if ((given & PlacementRef.Flags.Tag) != 0)
        {
            obj.Tag = Strings[Placements[at++]];
        }
        if ((given & PlacementRef.Flags.Static) != 0)
        {
            obj.IsStatic = (given & PlacementRef.Flags.StaticValue) != 0;
        }
        var transform = obj.Transform;
        if ((given & PlacementRef.Flags.Position) != 0)
        {
            var v = Vectors[Placements[at++]];
            transform.LocalPosition = new Vector3(v.X, v.Y, v.Z);
        }
        if ((given & PlacementRef.Flags.Rotation) != 0)
        {
            var v = Vectors[Placements[at++]];
            transform.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
        }
        if ((given & PlacementRef.Flags.Scale) != 0)
        {
            var v = Vectors[Placements[at]];
            transform.LocalScale = new Vector3(v.X, v.Y, v.Z);
        }
    }
}

/// <summary>
/// Indices of -1 and up, kept in two bytes each while they all fit (a level rarely has 65,535 distinct values of
/// any kind), else in four.
/// </summary>
internal readonly struct IndexArray
{
    private readonly ushort[]? _narrow;
    private readonly int[]? _wide;

    private IndexArray(ushort[]? narrow, int[]? wide)
    {
        _narrow = narrow;
        _wide = wide;
    }

    public int this[int index] => _narrow is { } narrow ? narrow[index] - 1 : _wide![index];

    public static IndexArray From(List<int> indices)
    {
        var span = CollectionsMarshal.AsSpan(indices);
        if (span.Length == 0 || span.ContainsAnyExceptInRange(-1, ushort.MaxValue - 1))
        {
            return new IndexArray(null, span.ToArray());
        }
        var narrow = new ushort[span.Length];
        for (var i = 0; i < span.Length; i++)
        {
            narrow[i] = (ushort)(span[i] + 1);
        }
        return new IndexArray(narrow, null);
    }
}

/// <summary>A data asset file: its type (null when unknown) and fields.</summary>
internal sealed class AssetPlan
{
    public AssetPlan(string file, Type? type, FieldPlan[] fields, List<ContentError> errors)
    {
        File = file;
        Type = type;
        Fields = fields;
        Errors = errors;
    }

    public string File { get; }
    public Type? Type { get; }
    public FieldPlan[] Fields { get; }
    public List<ContentError> Errors { get; }
}

/// <summary>Keys of an object that name no field (an asset file's "type").</summary>
internal enum ReservedKeys
{
    None,
    AssetType,
}
