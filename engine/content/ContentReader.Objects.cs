using System.Text.Json;

namespace Quorvex.Engine.Content;

internal sealed partial class ContentReader
{
    private static readonly string[] s_objectKeys = ["name", "id", "active", "layer", "tag", "position", "rotation", "scale", "components", "children", "template", "set"];

    private readonly Dictionary<string, string> _idOwners = new(StringComparer.Ordinal);

    /// <summary>A scene file: <c>{"objects": [ ... ]}</c>.</summary>
    public FilePlan ReadScene(JsonElement root)
    {
        var roots = new List<ObjectPlan>();
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error(FieldName.None, $"a scene file holds an object {{\"objects\": [...]}}, found {ContentJson.Describe(root)}");
            return new FilePlan(File, [], _errors);
        }
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        foreach (var property in root.EnumerateObject())
        {
            if (JsonNames.Key(property, buffer) is not "objects")
            {
                Error(property.Name, $"unknown key{ContentJson.DidYouMean(property.Name, ["objects"])}");
                continue;
            }
            if (property.Value.ValueKind != JsonValueKind.Array)
            {
                Error("objects", $"expected an array of objects, found {ContentJson.Describe(property.Value)}");
                continue;
            }
            foreach (var item in property.Value.EnumerateArray())
            {
                if (ReadObject(item, string.Empty, null) is { } plan)
                {
                    roots.Add(plan);
                }
            }
        }
        return new FilePlan(File, [.. roots], _errors);
    }

    /// <summary>A template file: its root object; the root is named after the template unless it says otherwise.</summary>
    public FilePlan ReadTemplate(JsonElement root, string defaultName)
    {
        var plan = ReadObject(root, string.Empty, defaultName);
        return new FilePlan(File, plan is null ? [] : [plan], _errors);
    }

    /// <summary>A data asset file: <c>{"type": "AssetType", ...fields}</c>.</summary>
    public AssetPlan ReadAsset(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error(FieldName.None, $"an asset file holds an object {{\"type\": ..., fields}}, found {ContentJson.Describe(root)}");
            return new AssetPlan(File, null, [], _errors);
        }
        if (!root.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
        {
            Error("type", "an asset needs a \"type\" naming its data asset class");
            return new AssetPlan(File, null, [], _errors);
        }
        var typeName = typeJson.GetString()!;
        var type = _db.Catalog.Resolve(typeName, TypeRole.DataAsset, out var error);
        if (type is not null && !ContentTypeInfo.Get(type).CanConstruct)
        {
            error = $"{type.Name} cannot be made from content (it is abstract or has no parameterless constructor)";
            type = null;
        }
        if (type is null)
        {
            Error("type", error!);
            return new AssetPlan(File, null, [], _errors);
        }
        Component = type.Name;
        var fields = ReadFields(root, type, FieldName.None, ReservedKeys.Asset);
        Component = string.Empty;
        return new AssetPlan(File, type, fields, _errors);
    }

    /// <summary>Any object with authored fields (the project settings); keys are its field names.</summary>
    public FieldPlan[] ReadSettings(JsonElement root, Type type)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error(FieldName.None, $"expected an object, found {ContentJson.Describe(root)}");
            return [];
        }
        return ReadFields(root, type, FieldName.None);
    }

    private ObjectPlan? ReadObject(JsonElement json, string parentPath, string? defaultName)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            ObjectPath = parentPath;
            Error(FieldName.None, $"expected an object, found {ContentJson.Describe(json)}");
            return null;
        }
        string? name = null;
        string? templateName = null;
        var hasTemplate = false;
        JsonElement? setJson = null;
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        foreach (var property in json.EnumerateObject())
        {
            switch (JsonNames.Key(property, buffer))
            {
                case "name" when property.Value.ValueKind == JsonValueKind.String:
                    name = property.Value.GetString();
                    break;
                case "template":
                    hasTemplate = true;
                    if (property.Value.ValueKind == JsonValueKind.String && ContentJson.IsSafeContentPath(property.Value.GetString()))
                    {
                        templateName = property.Value.GetString();
                    }
                    break;
                case "set":
                    setJson = property.Value;
                    break;
            }
        }
        // An instance keeps its template root's name unless it (or, for a variant, its file) names it.
        var ownName = name ?? defaultName;
        var shownName = ownName ?? (templateName is null ? "Object" : LastSegment(templateName));
        var path = parentPath.Length == 0 ? shownName : parentPath + "/" + shownName;
        var plan = new ObjectPlan(templateName is null ? shownName : ownName, path);
        ObjectPath = path;
        Component = string.Empty;

        var children = new List<ObjectPlan>();
        var components = new List<ComponentPlan>();
        foreach (var property in json.EnumerateObject())
        {
            var value = property.Value;
            var key = JsonNames.Key(property, buffer);
            switch (key)
            {
                case "name":
                    if (value.ValueKind != JsonValueKind.String)
                    {
                        Error("name", $"expected a string, found {ContentJson.Describe(value)}");
                    }
                    break;
                case "id":
                    plan.Id = ReadId(value, path, "id");
                    break;
                case "template":
                    if (value.ValueKind != JsonValueKind.String)
                    {
                        Error("template", $"expected a template name, found {ContentJson.Describe(value)}");
                    }
                    else if (!ContentJson.IsSafeContentPath(value.GetString()))
                    {
                        Error("template", $"'{value.GetString()}' is not a valid content name");
                    }
                    else
                    {
                        plan.TemplateName = templateName;
                    }
                    break;
                case "components":
                    ReadComponents(value, plan, components);
                    ObjectPath = path;
                    break;
                case "children":
                    if (value.ValueKind != JsonValueKind.Array)
                    {
                        Error("children", $"expected an array of objects, found {ContentJson.Describe(value)}");
                        break;
                    }
                    foreach (var child in value.EnumerateArray())
                    {
                        if (ReadObject(child, path, null) is { } childPlan)
                        {
                            children.Add(childPlan);
                        }
                    }
                    ObjectPath = path;
                    Component = string.Empty;
                    break;
                case "set":
                    break;
                default:
                    if (!ReadPlacement(key, value, plan.Placement))
                    {
                        Error(property.Name, $"unknown key{ContentJson.DidYouMean(property.Name, s_objectKeys)}");
                    }
                    break;
            }
        }
        if (setJson is { } set)
        {
            if (templateName is null)
            {
                if (!hasTemplate)
                {
                    Error("set", "\"set\" changes a template instance; this object has no \"template\"");
                }
            }
            else
            {
                plan.Overrides = ReadOverrides(set, path);
                ObjectPath = path;
                Component = string.Empty;
            }
        }
        plan.Components = [.. components];
        plan.Children = [.. children];
        return plan;
    }

    private string? ReadId(JsonElement value, string ownerPath, string field)
    {
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
        {
            Error(field, $"expected a non-empty string, found {ContentJson.Describe(value)}");
            return null;
        }
        var id = value.GetString()!;
        if (id.Contains('/', StringComparison.Ordinal))
        {
            Error(field, $"an id cannot contain '/' ('{id}')");
            return null;
        }
        if (_idOwners.TryGetValue(id, out var first))
        {
            Error(field, $"duplicate id '{id}' (already used by '{first}')");
            return null;
        }
        _idOwners[id] = ownerPath;
        return id;
    }

    /// <summary>The object-level keys shared by objects and overrides; false for any other key.</summary>
    private bool ReadPlacement(ReadOnlySpan<char> key, JsonElement value, PlacementPlan placement)
    {
        switch (key)
        {
            case "active":
                placement.Active = ReadValue(value, typeof(bool), new FieldName("active")) is ConstantPlan { Value: bool active } ? active : null;
                return true;
            case "layer":
                placement.Layer = ReadLayer(value);
                return true;
            case "tag":
                placement.Tag = ReadTag(value);
                return true;
            case "position":
                placement.Position = ReadValue(value, typeof(Vector3), new FieldName("position")) is ConstantPlan { Value: Vector3 position } ? position : null;
                return true;
            case "rotation":
                placement.Rotation = ReadValue(value, typeof(Quaternion), new FieldName("rotation")) is ConstantPlan { Value: Quaternion rotation } ? rotation : null;
                return true;
            case "scale":
                placement.Scale = ReadValue(value, typeof(Vector3), new FieldName("scale")) is ConstantPlan { Value: Vector3 scale } ? scale : null;
                return true;
            default:
                return false;
        }
    }

    private int? ReadLayer(JsonElement value)
    {
        var layers = _db.Project.Layers;
        if (value.ValueKind == JsonValueKind.String)
        {
            var name = value.GetString()!;
            var index = _db.Project.LayerIndex(name);
            if (index is >= 0 and <= 31)
            {
                return index;
            }
            Error("layer", $"unknown layer '{name}'{ContentJson.DidYouMean(name, layers.Where(l => l.Length > 0))}");
            return null;
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && number is >= 0 and <= 31)
        {
            return number;
        }
        Error("layer", $"expected a layer name or a number from 0 to 31, found {ContentJson.Describe(value)}");
        return null;
    }

    private string? ReadTag(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            Error("tag", $"expected a tag name, found {ContentJson.Describe(value)}");
            return null;
        }
        var tag = value.GetString()!;
        if (tag == SceneObject.Untagged || _db.Project.Tags.Contains(tag))
        {
            return tag;
        }
        Error("tag", $"unknown tag '{tag}' (not in the project's tags){ContentJson.DidYouMean(tag, _db.Project.Tags)}");
        return null;
    }

    private void ReadComponents(JsonElement value, ObjectPlan plan, List<ComponentPlan> components)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            Error("components", $"expected an array of components, found {ContentJson.Describe(value)}");
            return;
        }
        var index = 0;
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        foreach (var entry in value.EnumerateArray())
        {
            ObjectPath = plan.Path;
            Component = string.Empty;
            var place = new FieldName("components").Element(index++);
            if (entry.ValueKind != JsonValueKind.Object)
            {
                Error(place, $"expected a component {{\"type\": ...}}, found {ContentJson.Describe(entry)}");
                continue;
            }
            JsonElement? typeJson = null;
            foreach (var property in entry.EnumerateObject())
            {
                if (JsonNames.Key(property, buffer) is "type")
                {
                    typeJson = property.Value;
                }
            }
            if (typeJson is not { ValueKind: JsonValueKind.String } typeValue)
            {
                Error(place, "a component needs a \"type\"");
                continue;
            }
            var type = ResolveComponentType(typeValue, place);
            if (type is null)
            {
                continue;
            }
            Component = type.Name;
            string? id = null;
            bool? enabled = null;
            foreach (var property in entry.EnumerateObject())
            {
                var key = JsonNames.Key(property, buffer);
                if (key is "id")
                {
                    id = ReadId(property.Value, $"{plan.Path} ({type.Name})", "id");
                }
                else if (key is "enabled")
                {
                    if (!typeof(Behaviour).IsAssignableFrom(type))
                    {
                        Error("enabled", $"{type.Name} has no enabled flag");
                    }
                    else if (ReadValue(property.Value, typeof(bool), new FieldName("enabled")) is ConstantPlan { Value: bool flag })
                    {
                        enabled = flag;
                    }
                }
            }
            var fields = ReadFields(entry, type, FieldName.None, ReservedKeys.Component);
            var component = new ComponentPlan(type, id, enabled, fields);
            if (typeof(Transform).IsAssignableFrom(type) && type != typeof(Transform))
            {
                if (plan.TransformPlan is not null)
                {
                    Error(FieldName.None, $"an object has one transform; {plan.TransformPlan.Type.Name} is already given");
                    continue;
                }
                plan.TransformPlan = component;
                continue;
            }
            if (type == typeof(Transform))
            {
                Error(FieldName.None, "the transform is always there; set \"position\", \"rotation\" and \"scale\" on the object");
                continue;
            }
            components.Add(component);
        }
        Component = string.Empty;
    }

    private Type? ResolveComponentType(JsonElement typeName, FieldName place)
    {
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        var type = JsonNames.TryDecode(JsonNames.StringOf(typeName), buffer, out var chars)
            ? _db.Catalog.Resolve(chars, TypeRole.Component, out var error)
            : _db.Catalog.Resolve(typeName.GetString()!, TypeRole.Component, out error);
        if (type is null)
        {
            Error(place, error!);
            return null;
        }
        if (!ContentTypeInfo.Get(type).CanConstruct)
        {
            Error(place, $"{type.Name} cannot be added from content (it is abstract or has no parameterless constructor)");
            return null;
        }
        return type;
    }

    /// <summary><c>"set": {"child/path": {"Type": {"field": value}, "active": false, ...}}</c>; "" is the instance's root.</summary>
    private OverridePlan[] ReadOverrides(JsonElement json, string instancePath)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Error("set", $"expected an object of child paths, found {ContentJson.Describe(json)}");
            return [];
        }
        var overrides = new List<OverridePlan>();
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        foreach (var target in json.EnumerateObject())
        {
            var childPath = target.Name.Trim('/');
            ObjectPath = childPath.Length == 0 ? instancePath : instancePath + "/" + childPath;
            Component = string.Empty;
            if (target.Value.ValueKind != JsonValueKind.Object)
            {
                Error(FieldName.None, $"expected an object of component types, found {ContentJson.Describe(target.Value)}");
                continue;
            }
            var placement = new PlacementPlan();
            var components = new List<ComponentOverride>();
            foreach (var entry in target.Value.EnumerateObject())
            {
                Component = string.Empty;
                if (ReadPlacement(JsonNames.Key(entry, buffer), entry.Value, placement))
                {
                    continue;
                }
                var type = _db.Catalog.Resolve(entry.Name, TypeRole.Component, out var error);
                if (type is null)
                {
                    Error(FieldName.None, error!);
                    continue;
                }
                Component = type.Name;
                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    Error(FieldName.None, $"expected an object of fields, found {ContentJson.Describe(entry.Value)}");
                    continue;
                }
                components.Add(new ComponentOverride(type, ReadFields(entry.Value, type, FieldName.None)));
            }
            overrides.Add(new OverridePlan(childPath, placement, [.. components]));
        }
        return [.. overrides];
    }

    private static string LastSegment(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }
}
