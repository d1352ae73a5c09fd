/*
 * Reads scene, template, asset and settings JSON into plans, reporting mistakes and going on with
 * the next key or entry where it can. ReadScene and ReadTemplate rent a writer, let ReadObject
 * recurse through the object tree, and build the plan before the writer goes back. The tree is
 * stored flat: objects, components and overrides go into lists of the writer and refer to each
 * other by index, start and count. The fields _owner, _ownerSuffix and Component say where an
 * error belongs, so code that reads something nested must set them again before it reports
 * anything more.
 */
using System.Text.Json;

namespace Quorvex.Engine.Content;

internal sealed partial class ContentReader
{
    /// <summary>
    /// Used for spelling suggestions alone. A key added to the switch in ReadObject or to
    /// ReadPlacement has to be added here too, or it will not be suggested.
    /// </summary>
    private static readonly string[] s_objectKeys = ["name", "id", "active", "layer", "tag", "static", "position", "rotation", "scale", "components", "children", "template", "set"];

    // The objects of the scene or template being read; null outside one.
    private FilePlanWriter? _writer;

    /// <summary>A scene file: <c>{"objects": [ ... ]}</c>.</summary>
    public FilePlan ReadScene(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            Error(FieldName.None, $"a scene file holds an object {{\"objects\": [...]}}, found {Describe(ref reader)}");
            return new FilePlan(File, Finish());
        }
        // The writer and its tables belong to this one read. They are returned and cleared in the
        // finally block even when the JSON reader throws halfway, so a later read does not meet a
        // writer already given back.
        _writer = FilePlanWriter.Rent();
        _tables = _writer.Tables;
        try
        {
            return ReadSceneObjects(ref reader);
        }
        finally
        {
            FilePlanWriter.Return(_writer);
            _writer = null;
            _tables = null;
        }
    }

    private FilePlan ReadSceneObjects(ref Utf8JsonReader reader)
    {
        // Both stand outside the loop, so the objects of a repeated "objects" key join the same
        // chain of roots. -1 means there is no root yet.
        int firstRoot = -1, lastRoot = -1;
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // The key must be taken before the reader moves to its value. A string is made for it
            // only when it is unknown and needed for the message.
            var isObjects = Text(in reader, buffer) is "objects";
            var key = isObjects ? null : NameText(in reader);
            reader.Read();
            if (!isObjects)
            {
                Error(key!, $"unknown key{ContentJson.DidYouMean(key!, ["objects"])}");
                SkipValue(ref reader);
            }
            else if (reader.TokenType != JsonTokenType.StartArray)
            {
                // No skip follows: the loop goes on from where Describe leaves the reader, which
                // has to be the last token of the value. The other branches that report through
                // Describe rely on the same.
                Error("objects", $"expected an array of objects, found {Describe(ref reader)}");
            }
            else
            {
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // Roots have parent -1 and no default name. An element that is not an object
                    // comes back as -1, which Link ignores, so the roots around it stay connected.
                    Link(ReadObject(ref reader, -1, null), ref firstRoot, ref lastRoot);
                }
            }
        }
        return FinishPlan(firstRoot);
    }

    /// <summary>Adds an object read (-1: none) at the end of a run of siblings.</summary>
    private void Link(int index, ref int first, ref int last)
    {
        // Siblings form a linked list over indexes, with gaps where descendants lie. If root 0 has
        // children 1 and 2, the next root is 3: first stays 0, object 0 gets NextSibling 3, and
        // last becomes 3.
        if (index < 0)
        {
            return;
        }
        if (last < 0)
        {
            first = index;
        }
        else
        {
            _writer!.Object(last).NextSibling = index;
        }
        last = index;
    }

    /// <summary>The plan of the objects read; their errors get their paths from it.</summary>
    private FilePlan FinishPlan(int firstRoot)
    {
        // The plan is made before Finish because late messages, such as the one for a duplicate
        // id, ask the plan for object paths.
        var plan = _writer!.ToPlan(File, _errors, firstRoot);
        Finish(plan);
        return plan;
    }

    /// <summary>A template file: its root object; the root is named after the template unless it says otherwise.</summary>
    public FilePlan ReadTemplate(ref Utf8JsonReader reader, string defaultName)
    {
        _writer = FilePlanWriter.Rent();
        _tables = _writer.Tables;
        try
        {
            // A root that is not an object gives -1 here, and the plan is still built so that it
            // carries the error.
            return FinishPlan(ReadObject(ref reader, -1, defaultName));
        }
        finally
        {
            FilePlanWriter.Return(_writer);
            _writer = null;
            _tables = null;
        }
    }

    /// <summary>A data asset file: <c>{"type": "AssetType", ...fields}</c>.</summary>
    public AssetPlan ReadAsset(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            Error(FieldName.None, $"an asset file holds an object {{\"type\": ..., fields}}, found {Describe(ref reader)}");
            return new AssetPlan(File, null, [], Finish());
        }
        // The reader is a struct, so passing it by value searches a copy. "type" may thus stand
        // anywhere among the keys, and ReadFields below still starts at the object's beginning.
        var typeName = FindString(reader, "type");
        // Null covers both a missing "type" and one that is not a string; the message serves for
        // both.
        if (typeName is null)
        {
            Error("type", "an asset needs a \"type\" naming its data asset class");
            // Moves past the whole object, so the caller's reader ends where it would have after a
            // successful read.
            reader.Skip();
            return new AssetPlan(File, null, [], Finish());
        }
        var type = _db.Catalog.Resolve(typeName, TypeRole.DataAsset, out var error);
        if (type is not null && !ContentTypeInfo.Get(type).CanConstruct)
        {
            error = $"{type.Name} cannot be made from content (it is abstract or has no parameterless constructor)";
            type = null;
        }
        if (type is null)
        {
            Error("type", error!);
            reader.Skip();
            return new AssetPlan(File, null, [], Finish());
        }
        // Set while the fields are read, so that errors in them are tied to the asset's type, and
        // emptied again afterwards.
        Component = type.Name;
        var fields = ReadFields(ref reader, type, FieldName.None, ReservedKeys.AssetType);
        Component = string.Empty;
        return new AssetPlan(File, type, fields, Finish());
    }

    /// <summary>Any object with authored fields (the project settings); keys are its field names.</summary>
    public FieldPlan[] ReadSettings(ref Utf8JsonReader reader, Type type)
    {
        // The result is never null: a value that is not an object is reported and gives no fields.
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            Error(FieldName.None, $"expected an object, found {Describe(ref reader)}");
            Finish();
            return [];
        }
        var fields = ReadFields(ref reader, type, FieldName.None);
        Finish();
        return fields;
    }

    /// <summary>Looks ahead (on a copy of the reader, on an object's start) for a string under <paramref name="key"/>.</summary>
    private static string? FindString(Utf8JsonReader copy, string key)
    {
        while (copy.Read() && copy.TokenType == JsonTokenType.PropertyName)
        {
            var match = copy.ValueTextEquals(key);
            copy.Read();
            if (match)
            {
                // The first match decides: if its value is not a string the answer is null, even
                // if the key comes again later.
                return copy.TokenType == JsonTokenType.String ? NameText(in copy) : null;
            }
            // The copy already stands on the value, so this jumps over a nested object or array
            // and does nothing for a plain value. Keys of nested objects are therefore not
            // mistaken for this object's.
            copy.Skip();
        }
        return null;
    }

    /// <summary>Reads an object and its subtree into the writer; its index, or -1 when it is not an object.</summary>
    private int ReadObject(ref Utf8JsonReader reader, int parent, string? defaultName)
    {
        // Until the object has an index of its own, an error belongs to its parent.
        _owner = parent;
        _ownerSuffix = string.Empty;
        Component = string.Empty;
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            Error(FieldName.None, $"expected an object, found {Describe(ref reader)}");
            return -1;
        }
        var writer = _writer!;
        // The index is taken before any child is read, so a parent comes before its descendants
        // and its first child is at index + 1. The entry is a placeholder until the end of the
        // method; -1 means no next sibling and no extra data.
        var index = writer.Objects.Count;
        writer.Objects.Add(new ObjectEntry { NextSibling = -1, Extra = -1 });
        var extra = new ObjectExtra { DefaultName = defaultName };
        string? givenName = null;
        var placement = new PlacementPlan();
        var hasTransformPlan = false;
        var hasTemplate = false;
        var hasSet = false;
        int firstChild = -1, lastChild = -1;
        List<ComponentEntry>? components = null;
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // Set again for each key, because the values read before (components, children,
            // overrides) leave these pointing at other places.
            _owner = index;
            _ownerSuffix = string.Empty;
            Component = string.Empty;
            // The key stays readable after the reader moves on: it lives in the buffer (or in a string).
            var key = Text(in reader, buffer);
            reader.Read();
            switch (key)
            {
                case "name":
                    if (reader.TokenType == JsonTokenType.String)
                    {
                        givenName = StringValue(in reader, "name");
                    }
                    else
                    {
                        Error("name", $"expected a string, found {Describe(ref reader)}");
                    }
                    break;
                case "id":
                    extra.Id = ReadId(ref reader, index, string.Empty, "id");
                    break;
                case "template":
                    // Set even when the value turns out wrong, so that a "set" beside a bad
                    // template name does not bring a second error about a missing template.
                    hasTemplate = true;
                    if (reader.TokenType != JsonTokenType.String)
                    {
                        Error("template", $"expected a template name, found {Describe(ref reader)}");
                    }
                    else if (StringValue(in reader, "template") is not { } template)
                    {
                    }
                    else if (!ContentJson.IsSafeContentPath(template))
                    {
                        // An empty name ends here too, since the path check refuses empty text.
                        Error("template", $"'{template}' is not a valid content name");
                    }
                    else
                    {
                        extra.TemplateName = template;
                    }
                    break;
                case "components":
                    // Components wait in a list of this object's own, because children read in
                    // between add theirs to the writer. A repeated "components" key adds to the
                    // same list.
                    ReadComponents(ref reader, index, ref hasTransformPlan, components ??= Rent(_componentLists));
                    break;
                case "children":
                    if (reader.TokenType != JsonTokenType.StartArray)
                    {
                        Error("children", $"expected an array of objects, found {Describe(ref reader)}");
                        break;
                    }
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        // Children get no default name; a template's name goes to its root alone.
                        Link(ReadObject(ref reader, index, null), ref firstChild, ref lastChild);
                    }
                    break;
                case "set":
                    // Overrides are read at once, even if "template" has not been seen yet;
                    // whether they apply is settled after the loop. If "set" comes twice, the
                    // later range replaces the earlier.
                    hasSet = true;
                    (extra.OverrideStart, extra.OverrideCount) = ReadOverrides(ref reader, index);
                    break;
                default:
                    if (!ReadPlacement(key, ref reader, ref placement))
                    {
                        // ReadPlacement has consumed nothing when it returns false, so the value
                        // still has to be skipped here.
                        var unknown = key.ToString();
                        Error(unknown, $"unknown key{ContentJson.DidYouMean(unknown, s_objectKeys)}");
                        SkipValue(ref reader);
                    }
                    break;
            }
        }
        _owner = index;
        _ownerSuffix = string.Empty;
        Component = string.Empty;
        // Checked after the loop because keys may come in any order. The overrides already read
        // stay in the writer, but a count of 0 detaches them from this object.
        if (hasSet && extra.TemplateName is null)
        {
            if (!hasTemplate)
            {
                Error("set", "\"set\" changes a template instance; this object has no \"template\"");
            }
            extra.OverrideCount = 0;
        }
        // Taken after the children are done, so each object's components form one unbroken run,
        // with descendants' runs first. A parent with 2 components and a child with 3, and no
        // overrides, gives the child 0 to 2 and the parent start 3, count 2.
        var componentStart = writer.Components.Count;
        var componentCount = 0;
        if (components is not null)
        {
            componentCount = components.Count;
            writer.Components.AddRange(components);
            // The entries have been added to the writer, so the list can be emptied and kept for
            // the next object that needs one.
            components.Clear();
            _componentLists.Push(components);
        }
        var packed = placement.Pack(writer);
        // The reference is taken only now: reading children adds to the object list, and a
        // reference held across that could point into storage the list has since replaced.
        ref var entry = ref writer.Object(index);
        entry.GivenName = givenName;
        // Nothing else is read between an object and its first child: it is the next object (see FilePlan.FirstChildOf).
        entry.HasChildren = firstChild >= 0;
        entry.ComponentStart = componentStart;
        entry.ComponentCount = componentCount;
        entry.PlacementAt = packed.At;
        entry.PlacementGiven = packed.Given;
        entry.HasTransformPlan = hasTransformPlan;
        // Most of this data is rare, so it lies in a list of its own and Extra stays -1 without
        // it. An empty "set" counts as none.
        if (extra.Id is not null || extra.TemplateName is not null || extra.DefaultName is not null || extra.OverrideCount > 0)
        {
            entry.Extra = writer.ObjectExtras.Count;
            writer.ObjectExtras.Add(extra);
        }
        // Errors found next, such as a sibling that is not an object, belong to the parent again.
        _owner = parent;
        return index;
    }

    /// <summary>
    /// Returns an id that is new in the file, or null after a mistake. The owner and suffix are
    /// remembered with it, to name the first user if the id turns up again.
    /// </summary>
    private string? ReadId(ref Utf8JsonReader reader, int owner, string ownerSuffix, string field)
    {
        if (reader.TokenType != JsonTokenType.String || reader.ValueSpan.Length == 0)
        {
            Error(field, $"expected a non-empty string, found {Describe(ref reader)}");
            return null;
        }
        if (StringValue(in reader, field) is not { } id)
        {
            return null;
        }
        if (id.Contains('/', StringComparison.Ordinal))
        {
            Error(field, $"an id cannot contain '/' ('{id}')");
            return null;
        }
        // Objects and components share this table, so a component cannot reuse an object's id
        // either. The first user keeps the id and the later one goes without.
        var idOwners = Tables.IdOwners;
        if (idOwners.TryGetValue(id, out var first))
        {
            // The message is put together later, from the finished plan: the first owner's path
            // may depend on names that have not been read yet.
            DuplicateId(field, id, first);
            return null;
        }
        idOwners[id] = (owner, ownerSuffix);
        return id;
    }

    // Apart from ReadId, so that its closure is made only for a duplicate.
    private void DuplicateId(string field, string id, (int Owner, string Suffix) first)
        => LateError(field, plan => $"duplicate id '{id}' (already used by '{plan!.PathOf(first.Owner)}{first.Suffix}')");

    /// <summary>The object-level keys shared by objects and overrides; false (nothing consumed) for any other key.</summary>
    private bool ReadPlacement(scoped ReadOnlySpan<char> key, ref Utf8JsonReader reader, ref PlacementPlan placement)
    {
        // True means the key was known and its value consumed, not that the value was good: a
        // mistake is reported by the reader of that value, and the caller must not skip again.
        switch (key)
        {
            case "active":
                placement.Active = ReadBool(ref reader, new FieldName("active"));
                return true;
            case "layer":
                placement.Layer = ReadLayer(ref reader);
                return true;
            case "tag":
                placement.Tag = ReadTag(ref reader);
                return true;
            case "static":
                placement.Static = ReadBool(ref reader, new FieldName("static"));
                return true;
            case "position":
                placement.Position = ReadVector3(ref reader, new FieldName("position"));
                return true;
            case "rotation":
                placement.Rotation = ReadEulerRotation(ref reader, new FieldName("rotation"));
                return true;
            case "scale":
                placement.Scale = ReadVector3(ref reader, new FieldName("scale"));
                return true;
            default:
                return false;
        }
    }

    private int? ReadLayer(ref Utf8JsonReader reader)
    {
        var layers = _db.Project.Layers;
        if (reader.TokenType == JsonTokenType.String)
        {
            if (StringValue(in reader, "layer") is not { } name)
            {
                return null;
            }
            var index = _db.Project.LayerIndex(name);
            // Layers run from 0 to 31; any other index from the project is treated as an unknown
            // name.
            if (index is >= 0 and <= 31)
            {
                return index;
            }
            // Unnamed layers are left out of the suggestions. An empty candidate is one edit away
            // from a one-letter name, which is close enough to be suggested as ''.
            Error("layer", $"unknown layer '{name}'{ContentJson.DidYouMean(name, layers.Where(l => l.Length > 0))}");
            return null;
        }
        // A fraction or a number too big for an int fails TryGetInt32 and gets the error below. A
        // number in range is accepted without looking at whether the project names that layer.
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number) && number is >= 0 and <= 31)
        {
            return number;
        }
        Error("layer", $"expected a layer name or a number from 0 to 31, found {Describe(ref reader)}");
        return null;
    }

    private string? ReadTag(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            Error("tag", $"expected a tag name, found {Describe(ref reader)}");
            return null;
        }
        if (StringValue(in reader, "tag") is not { } tag)
        {
            return null;
        }
        // The untagged value is accepted even when the project does not list it.
        if (tag == SceneObject.Untagged || _db.Project.Tags.Contains(tag))
        {
            return tag;
        }
        Error("tag", $"unknown tag '{tag}' (not in the project's tags){ContentJson.DidYouMean(tag, _db.Project.Tags)}");
        return null;
    }

    private void ReadComponents(ref Utf8JsonReader reader, int owner, ref bool hasTransformPlan, List<ComponentEntry> components)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            Error("components", $"expected an array of components, found {Describe(ref reader)}");
            return;
        }
        var index = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            Component = string.Empty;
            // The index counts broken entries too, so the place in a message matches the position
            // in the file.
            var place = new FieldName("components").Element(index++);
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                Error(place, $"expected a component {{\"type\": ...}}, found {Describe(ref reader)}");
                continue;
            }
            // Works on a copy, so the reader still stands on the entry's start, ready to be
            // skipped or read in full.
            var type = ResolveComponentType(reader, place);
            if (type is null)
            {
                reader.Skip();
                continue;
            }
            Component = type.Name;
            // The entry is read before the transform rules are checked: that brings the reader to
            // its end and reports mistakes in its fields, even if the entry is then dropped.
            var component = ReadComponentEntry(ref reader, owner, type);
            if (typeof(Transform).IsAssignableFrom(type) && type != typeof(Transform))
            {
                // The first special transform wins; a second one is reported and left out.
                if (hasTransformPlan)
                {
                    Error(FieldName.None, $"an object has one transform; {_writer!.TypeOf(components[0]).Name} is already given");
                    continue;
                }
                hasTransformPlan = true;
                // The transform goes to the front wherever it was written, so hasTransformPlan
                // also tells that the first component is the transform. A list with the transform
                // in second place is stored with it first and the rest in their order.
                components.Insert(0, component);
                continue;
            }
            // A plain Transform is refused as a component, because its values are given by keys of
            // the object.
            if (type == typeof(Transform))
            {
                Error(FieldName.None, "the transform is always there; set \"position\", \"rotation\" and \"scale\" on the object");
                continue;
            }
            components.Add(component);
        }
        Component = string.Empty;
    }

    /// <summary>A component entry's "id", "enabled" and fields (its "type" is already known), its fields added to the file's.</summary>
    private ComponentEntry ReadComponentEntry(ref Utf8JsonReader reader, int owner, Type type)
    {
        string? id = null;
        bool? enabled = null;
        var info = ContentTypeInfo.Get(type);
        var writer = _writer!;
        // Marks where this component's fields begin; EndFields turns what was added since into the
        // entry. Returning before EndFields would leave the run open.
        var valueStart = writer.BeginFields();
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = Text(in reader, buffer);
            reader.Read();
            switch (key)
            {
                // Already resolved by ResolveComponentType, and a string is a single token, so
                // there is nothing to read or skip.
                case "type":
                    break;
                case "id":
                    // The suffix adds the type to the owner's path, so a duplicate message can
                    // tell a component's id from its object's.
                    id = ReadId(ref reader, owner, $" ({type.Name})", "id");
                    break;
                case "enabled":
                    if (!typeof(Behaviour).IsAssignableFrom(type))
                    {
                        Error("enabled", $"{type.Name} has no enabled flag");
                        SkipValue(ref reader);
                    }
                    else
                    {
                        enabled = ReadBool(ref reader, new FieldName("enabled"));
                    }
                    break;
                default:
                    var fieldIndex = info.FindFieldIndex(key);
                    if (fieldIndex < 0)
                    {
                        var name = key.ToString();
                        Error(name, $"unknown field{ContentJson.DidYouMean(name, info.FieldNames)}");
                        SkipValue(ref reader);
                    }
                    else
                    {
                        var field = info.Fields[fieldIndex];
                        // A value that cannot be read adds nothing, and the component keeps its
                        // other fields.
                        if (ReadValue(ref reader, field.FieldType, new FieldName(field.Name), out var value))
                        {
                            writer.AddField(fieldIndex, value);
                        }
                    }
                    break;
            }
        }
        // Few entries give these: they follow the fields, under keys that name no field.
        if (id is not null)
        {
            writer.AddKey(ComponentShape.IdKey, id);
        }
        if (enabled is { } isEnabled)
        {
            writer.AddKey(ComponentShape.EnabledKey, isEnabled ? s_true : s_false);
        }
        return writer.EndFields(type, valueStart);
    }

    /// <summary>The component type named by an entry's "type" (looked up on a copy of the reader, on the entry's start).</summary>
    private Type? ResolveComponentType(Utf8JsonReader copy, FieldName place)
    {
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        Type? type = null;
        // This message stands if no "type" string is found; otherwise Resolve overwrites it with
        // its own.
        string? error = "a component needs a \"type\"";
        while (copy.Read() && copy.TokenType == JsonTokenType.PropertyName)
        {
            var isType = copy.ValueTextEquals("type");
            copy.Read();
            if (isType && copy.TokenType == JsonTokenType.String)
            {
                type = _db.Catalog.Resolve(Text(in copy, buffer), TypeRole.Component, out error);
                break;
            }
            copy.Skip();
        }
        if (type is null)
        {
            Error(place, error!);
            return null;
        }
        // Checked while reading, so that the error points at the entry's place in the file and the
        // entry never enters the plan.
        if (!ContentTypeInfo.Get(type).CanConstruct)
        {
            Error(place, $"{type.Name} cannot be added from content (it is abstract or has no parameterless constructor)");
            return null;
        }
        return type;
    }

    /// <summary><c>"set": {"child/path": {"Type": {"field": value}, "active": false, ...}}</c>; "" is the instance's root.</summary>
    private (int Start, int Count) ReadOverrides(ref Utf8JsonReader reader, int instance)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            Error("set", $"expected an object of child paths, found {Describe(ref reader)}");
            return (0, 0);
        }
        var writer = _writer!;
        var overrideStart = writer.Overrides.Count;
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // Slashes at the ends do not count: "/arm/hand/" becomes "arm/hand" with the error
            // suffix "/arm/hand", while "" and "/" both mean the instance's root, with no suffix.
            var childPath = NameText(in reader).Trim('/');
            _ownerSuffix = childPath.Length == 0 ? string.Empty : "/" + childPath;
            Component = string.Empty;
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                // The bad entry is left out and the remaining child paths are still read.
                Error(FieldName.None, $"expected an object of component types, found {Describe(ref reader)}");
                continue;
            }
            var placement = new PlacementPlan();
            // An override's components are read one after the other (nothing nests in them): they form one run.
            var componentStart = writer.Components.Count;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                Component = string.Empty;
                // The key stays readable after the reader moves on: it lives in the buffer (or in a string).
                var key = Text(in reader, buffer);
                reader.Read();
                // Placement keys are tried first, so a component type named like one of them could
                // not be reached here.
                if (ReadPlacement(key, ref reader, ref placement))
                {
                    continue;
                }
                var type = _db.Catalog.Resolve(key, TypeRole.Component, out var error);
                if (type is null)
                {
                    Error(FieldName.None, error!);
                    SkipValue(ref reader);
                    continue;
                }
                Component = type.Name;
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    Error(FieldName.None, $"expected an object of fields, found {Describe(ref reader)}");
                    // Nothing has been added for this component yet, so the run stays unbroken.
                    continue;
                }
                var valueStart = writer.BeginFields();
                ReadFields(ref reader, type, FieldName.None, into: writer);
                writer.Components.Add(writer.EndFields(type, valueStart));
            }
            var packed = placement.Pack(writer);
            // Added even if nothing below the path was usable; the component count is then 0.
            writer.Overrides.Add(new OverrideEntry(childPath, packed, componentStart, writer.Components.Count - componentStart));
        }
        // Back to the instance itself, so that later errors are not placed on the last child path.
        _ownerSuffix = string.Empty;
        Component = string.Empty;
        _owner = instance;
        // The range covers what this call added: with 4 overrides there before and 2 read now, it
        // is start 4, count 2.
        return (overrideStart, writer.Overrides.Count - overrideStart);
    }
}
