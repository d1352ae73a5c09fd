namespace Quorvex.Engine.Content;

/// <summary>
/// Object-level settings, shared by objects, template instances and instance overrides; null means "not given".
/// Kept as plain values and one set of given-flags rather than nullables: every object of a file holds one.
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
        readonly get => Has(Given.Active) ? _active : null;
        set => _active = Set(Given.Active, value);
    }

    public int? Layer
    {
        readonly get => Has(Given.Layer) ? _layer : null;
        set => _layer = Set(Given.Layer, value);
    }

    public bool? Static
    {
        readonly get => Has(Given.Static) ? _static : null;
        set => _static = Set(Given.Static, value);
    }

    public Vector3? Position
    {
        readonly get => Has(Given.Position) ? _position : null;
        set => _position = Set(Given.Position, value);
    }

    public Quaternion? Rotation
    {
        readonly get => Has(Given.Rotation) ? _rotation : null;
        set => _rotation = Set(Given.Rotation, value);
    }

    public Vector3? Scale
    {
        readonly get => Has(Given.Scale) ? _scale : null;
        set => _scale = Set(Given.Scale, value);
    }

    private readonly bool Has(Given flag) => (_given & flag) != 0;

    private T Set<T>(Given flag, T? value)
        where T : struct
    {
        _given = value.HasValue ? _given | flag : _given & ~flag;
        return value.GetValueOrDefault();
    }

    public readonly void ApplyTo(SceneObject obj)
    {
        if (Active is { } active)
        {
            obj.SetActiveSelfRaw(active);
        }
        if (Layer is { } layer)
        {
            obj.Layer = layer;
        }
        if (Tag is not null)
        {
            obj.Tag = Tag;
        }
        if (Static is { } isStatic)
        {
            obj.IsStatic = isStatic;
        }
        var transform = obj.Transform;
        if (Position is { } position)
        {
            transform.LocalPosition = position;
        }
        if (Rotation is { } rotation)
        {
            transform.LocalRotation = rotation;
        }
        if (Scale is { } scale)
        {
            transform.LocalScale = scale;
        }
    }
}

/// <summary>One component entry: its type, id, enabled flag and fields (kept inline in its object's array).</summary>
internal readonly record struct ComponentPlan(Type Type, string? Id, bool? Enabled, FieldPlan[] Fields);

/// <summary>Fields set on one component of an instance's object, by component type.</summary>
internal sealed record ComponentOverride(Type Type, FieldPlan[] Fields);

/// <summary>What a template instance changes on the object at <see cref="Path"/> below its root ("" is the root).</summary>
internal sealed class OverridePlan
{
    public OverridePlan(string path, PlacementPlan placement, ComponentOverride[] components)
    {
        Path = path;
        Placement = placement;
        Components = components;
    }

    public string Path { get; }
    public PlacementPlan Placement { get; }
    public ComponentOverride[] Components { get; }
}

/// <summary>An object of a file, or an instance of a template (<see cref="TemplateName"/> set) with its overrides.</summary>
internal sealed class ObjectPlan
{
    private string? _path;

    public ObjectPlan(ObjectPlan? parent, string? defaultName)
    {
        Parent = parent;
        DefaultName = defaultName;
    }

    public ObjectPlan? Parent { get; }

    /// <summary>The name a template file gives its root when the root names itself nothing.</summary>
    public string? DefaultName { get; }

    /// <summary>The "name" written in the file.</summary>
    public string? GivenName;

    public string? Id;
    public string? TemplateName;
    public PlacementPlan Placement;
    /// <summary>The components; with <see cref="HasTransformPlan"/> the first is the one that replaces the object's transform.</summary>
    public ComponentPlan[] Components = [];
    public ObjectPlan[] Children = [];
    public OverridePlan[] Overrides = [];

    /// <summary>A type that replaces the object's transform (a rect transform) is authored: it is the first of <see cref="Components"/>.</summary>
    public bool HasTransformPlan;

    /// <summary>The name the object gets; null for an instance that keeps its template root's name.</summary>
    public string? Name => TemplateName is null ? ShownName : GivenName ?? DefaultName;

    /// <summary>The name shown in paths: an unnamed instance is called after its template.</summary>
    public string ShownName => GivenName ?? DefaultName ?? (TemplateName is null ? "Object" : TemplateName[(TemplateName.LastIndexOf('/') + 1)..]);

    /// <summary>The object path in its file, for errors; asked for only once the whole file has been read.</summary>
    public string Path => _path ??= Parent is null ? ShownName : Parent.Path + "/" + ShownName;
}

/// <summary>What preparing a file gave: its root objects (a scene's, or a template's one) and the mistakes found.</summary>
internal sealed class FilePlan
{
    public FilePlan(string file, ObjectPlan[] roots, List<ContentError> errors)
    {
        File = file;
        Roots = roots;
        Errors = errors;
    }

    public string File { get; }
    public ObjectPlan[] Roots { get; }
    public List<ContentError> Errors { get; }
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
