using System.Text.Json;

namespace Quorvex.Engine.Content;

/// <summary>
/// Reads one file's JSON into plans, collecting every mistake with its place instead of stopping at the
/// first. It makes no engine object, so it may run on a worker thread.
/// </summary>
internal sealed partial class ContentReader
{
    private const int MaxListedNames = 24;

    private static readonly object s_true = true;
    private static readonly object s_false = false;

    private readonly ContentDatabase _db;
    private readonly List<ContentError> _errors;

    public ContentReader(ContentDatabase db, string file, List<ContentError> errors)
    {
        _db = db;
        File = file;
        _errors = errors;
    }

    public string File { get; }

    /// <summary>The object path put into errors ("Level/Enemy").</summary>
    public string ObjectPath { get; set; } = string.Empty;

    /// <summary>The component or asset type name put into errors.</summary>
    public string Component { get; set; } = string.Empty;

    public void Error(FieldName field, string message) => _errors.Add(new ContentError(File, ObjectPath, Component, field.ToString(), message));

    public void Error(string field, string message) => _errors.Add(new ContentError(File, ObjectPath, Component, field, message));

    /// <summary>
    /// The authored fields set by the keys of <paramref name="json"/> on a <paramref name="type"/>; keys that
    /// <paramref name="reserved"/> lists are left to the caller.
    /// </summary>
    public FieldPlan[] ReadFields(JsonElement json, Type type, FieldName prefix, ReservedKeys reserved = ReservedKeys.None)
    {
        var info = ContentTypeInfo.Get(type);
        List<FieldPlan>? fields = null;
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        foreach (var property in json.EnumerateObject())
        {
            var key = JsonNames.Key(property, buffer);
            if (reserved != ReservedKeys.None && IsReserved(key, reserved))
            {
                continue;
            }
            var field = info.FindField(key);
            if (field is null)
            {
                var name = key.ToString();
                Error(prefix.Member(name), $"unknown field{ContentJson.DidYouMean(name, info.FieldNames)}");
                continue;
            }
            var value = ReadValue(property.Value, field.FieldType, prefix.Member(field.Name));
            if (value is not null)
            {
                (fields ??= new List<FieldPlan>(4)).Add(new FieldPlan(field, value));
            }
        }
        return fields is null ? [] : [.. fields];
    }

    private static bool IsReserved(ReadOnlySpan<char> key, ReservedKeys reserved) => reserved switch
    {
        ReservedKeys.Component => key is "type" or "id" or "enabled",
        ReservedKeys.Asset => key is "type",
        _ => false,
    };

    /// <summary>The plan for a value of <paramref name="type"/>; null after reporting what is wrong.</summary>
    public ValuePlan? ReadValue(JsonElement json, Type type, FieldName field)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || nullable is not null)
            {
                return ConstantPlan.Null;
            }
            return Fail(field, $"expected {Expected(type)}, found null");
        }
        var info = ContentTypeInfo.Get(nullable ?? type);
        type = info.Type;
        switch (info.Kind)
        {
            case ValueKind.Reference:
                if (json.ValueKind == JsonValueKind.Object && FindReferenceKey(json) is { } key)
                {
                    return ReadReference(json, key, type, field);
                }
                if (_db.Plugins.ConverterFor(type) is { } referenceConverter)
                {
                    return new ConverterPlan(referenceConverter, json, type, field.ToString());
                }
                return Fail(field, $"expected a reference ({{\"ref\": ...}}, {{\"asset\": ...}}, {{\"template\": ...}}, {{\"resource\": ...}} or {{\"file\": ...}}) or null, found {ContentJson.Describe(json)}");
            case ValueKind.Event:
                return ReadEvent(json, info, field);
            case ValueKind.List:
                return ReadList(json, type, info.ElementType!, field);
            case ValueKind.Record:
            case ValueKind.Other:
                if (_db.Plugins.ConverterFor(type) is { } converter)
                {
                    return new ConverterPlan(converter, json, type, field.ToString());
                }
                if (info.Kind == ValueKind.Other)
                {
                    return Fail(field, $"{FriendlyName(type)} fields cannot be authored");
                }
                if (json.ValueKind != JsonValueKind.Object)
                {
                    return Fail(field, $"expected an object with the fields of {type.Name}, found {ContentJson.Describe(json)}");
                }
                return new RecordPlan(type, ReadFields(json, type, field));
            default:
                var value = ReadScalar(json, info, field, out var reported);
                if (value is null)
                {
                    return reported ? null : Fail(field, $"expected {Expected(type)}, found {ContentJson.Describe(json)}");
                }
                return new ConstantPlan(value);
        }
    }

    private ValuePlan? ReadList(JsonElement json, Type collectionType, Type elementType, FieldName field)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            return Fail(field, $"expected an array, found {ContentJson.Describe(json)}");
        }
        var items = new List<ValuePlan>(json.GetArrayLength());
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            var plan = ReadValue(item, elementType, field.Element(index));
            if (plan is not null)
            {
                items.Add(plan);
            }
            index++;
        }
        return new ListPlan(collectionType, elementType, [.. items]);
    }

    /// <summary>The reference key of a reference object ("ref", "template", "asset", "resource" or "file"), if it has one.</summary>
    private static string? FindReferenceKey(JsonElement json)
    {
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        foreach (var property in json.EnumerateObject())
        {
            switch (JsonNames.Key(property, buffer))
            {
                case "ref":
                    return "ref";
                case "template":
                    return "template";
                case "asset":
                    return "asset";
                case "resource":
                    return "resource";
                case "file":
                    return "file";
            }
        }
        return null;
    }

    /// <summary>A reference object; <paramref name="wanted"/> is what it must turn into.</summary>
    private ReferencePlan? ReadReference(JsonElement json, string key, Type wanted, FieldName field)
    {
        var ok = true;
        string? value = null;
        string? componentName = null;
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        foreach (var property in json.EnumerateObject())
        {
            var name = JsonNames.Key(property, buffer);
            if (name.SequenceEqual(key))
            {
                if (property.Value.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(property.Value.GetString()))
                {
                    value = property.Value.GetString();
                }
                else
                {
                    Error(field, $"\"{key}\" must be a non-empty string, found {ContentJson.Describe(property.Value)}");
                    ok = false;
                }
            }
            else if (name is "component" && key == "ref")
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                {
                    componentName = property.Value.GetString();
                }
                else
                {
                    Error(field, $"\"component\" must be a type name, found {ContentJson.Describe(property.Value)}");
                    ok = false;
                }
            }
            else
            {
                Error(field, $"unknown key '{property.Name}' in a {{\"{key}\": ...}} reference");
                ok = false;
            }
        }
        if (!ok || value is null)
        {
            return null;
        }

        var kind = key switch
        {
            "ref" => ReferenceKind.Object,
            "template" => ReferenceKind.Template,
            "asset" => ReferenceKind.Asset,
            "resource" => ReferenceKind.Resource,
            _ => ReferenceKind.File,
        };
        if (kind != ReferenceKind.Object && !ContentJson.IsSafeContentPath(value))
        {
            Error(field, $"'{value}' is not a valid content name");
            return null;
        }
        if (!CanHold(kind, wanted))
        {
            Error(field, $"a {{\"{key}\": ...}} reference cannot fill a field of type {FriendlyName(wanted)}");
            return null;
        }

        string? childPath = null;
        if (kind == ReferenceKind.Object)
        {
            var slash = value.IndexOf('/');
            if (slash >= 0)
            {
                childPath = value[(slash + 1)..];
                value = value[..slash];
                if (value.Length == 0 || childPath.Length == 0)
                {
                    Error(field, $"'{value}/{childPath}' is not an id followed by a child path");
                    return null;
                }
            }
        }
        Type? componentType = null;
        if (componentName is not null)
        {
            componentType = _db.Catalog.Resolve(componentName, TypeRole.ComponentOrInterface, out var typeError);
            if (componentType is null)
            {
                Error(field, typeError!);
                return null;
            }
            if (!wanted.IsAssignableFrom(componentType) && !componentType.IsInterface && !wanted.IsInterface)
            {
                Error(field, $"{componentType.Name} cannot fill a field of type {FriendlyName(wanted)}");
                return null;
            }
        }
        return new ReferencePlan(kind, value, childPath, componentType, wanted, field.ToString());
    }

    /// <summary>Whether a reference of this kind can ever give a value of <paramref name="wanted"/>.</summary>
    private static bool CanHold(ReferenceKind kind, Type wanted)
    {
        if (wanted.IsInterface || wanted == typeof(EngineObject))
        {
            return true;
        }
        var componentOrObject = typeof(Component).IsAssignableFrom(wanted) || wanted == typeof(SceneObject);
        return kind switch
        {
            ReferenceKind.Object => componentOrObject,
            ReferenceKind.Template => componentOrObject || wanted == typeof(Template),
            ReferenceKind.Asset => typeof(DataAsset).IsAssignableFrom(wanted),
            _ => true,
        };
    }

    private ValuePlan? ReadEvent(JsonElement json, ContentTypeInfo eventInfo, FieldName field)
    {
        var eventType = eventInfo.Type;
        if (json.ValueKind != JsonValueKind.Array)
        {
            return Fail(field, $"expected an array of handlers [{{\"target\": ..., \"method\": ...}}], found {ContentJson.Describe(json)}");
        }
        if (!eventInfo.CanConstruct)
        {
            return Fail(field, $"{FriendlyName(eventType)} cannot be made from content");
        }
        var calls = new List<CallPlan>();
        var index = 0;
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        foreach (var handler in json.EnumerateArray())
        {
            var place = field.Element(index++);
            if (handler.ValueKind != JsonValueKind.Object)
            {
                Error(place, $"expected a handler {{\"target\": ..., \"method\": ...}}, found {ContentJson.Describe(handler)}");
                continue;
            }
            ReferencePlan? target = null;
            string? method = null;
            var hasArgument = false;
            JsonElement argument = default;
            var ok = true;
            foreach (var property in handler.EnumerateObject())
            {
                switch (JsonNames.Key(property, buffer))
                {
                    case "target":
                        if (property.Value.ValueKind == JsonValueKind.Object && FindReferenceKey(property.Value) is { } key)
                        {
                            target = ReadReference(property.Value, key, typeof(EngineObject), place);
                            ok &= target is not null;
                        }
                        else
                        {
                            Error(place, $"\"target\" must be a reference such as {{\"ref\": \"id\"}}, found {ContentJson.Describe(property.Value)}");
                            ok = false;
                        }
                        break;
                    case "method":
                        method = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : null;
                        if (string.IsNullOrEmpty(method))
                        {
                            Error(place, $"\"method\" must be a method name, found {ContentJson.Describe(property.Value)}");
                            ok = false;
                        }
                        break;
                    case "arg":
                        hasArgument = true;
                        argument = property.Value.Clone();
                        break;
                    default:
                        Error(place, $"unknown key '{property.Name}' in a handler{ContentJson.DidYouMean(property.Name, ["target", "method", "arg"])}");
                        ok = false;
                        break;
                }
            }
            if (ok && target is null)
            {
                Error(place, "a handler needs a \"target\"");
                ok = false;
            }
            if (ok && method is null)
            {
                Error(place, "a handler needs a \"method\"");
                ok = false;
            }
            if (ok)
            {
                calls.Add(new CallPlan(target!, method!, hasArgument, argument, place.ToString()));
            }
        }
        return new EventPlan(eventType, [.. calls]);
    }

    private ValuePlan? Fail(FieldName field, string message)
    {
        Error(field, message);
        return null;
    }

    internal static string FriendlyName(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }
        var name = type.Name;
        var tick = name.IndexOf('`');
        return $"{(tick > 0 ? name[..tick] : name)}<{string.Join(", ", type.GetGenericArguments().Select(FriendlyName))}>";
    }

    private static string Expected(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool))
        {
            return "true or false";
        }
        if (type == typeof(string))
        {
            return "a string";
        }
        if (type == typeof(char))
        {
            return "a one-character string";
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return "a number";
        }
        if (type == typeof(byte) || type == typeof(sbyte) || type == typeof(short) || type == typeof(ushort))
        {
            return $"a whole number from {type.GetField("MinValue")!.GetValue(null)} to {type.GetField("MaxValue")!.GetValue(null)}";
        }
        if (IsInteger(type))
        {
            return "a whole number";
        }
        if (type.IsEnum)
        {
            return $"a name of {type.Name}";
        }
        if (type == typeof(Vector2))
        {
            return "[x, y]";
        }
        if (type == typeof(Vector3))
        {
            return "[x, y, z]";
        }
        if (type == typeof(Vector4))
        {
            return "[x, y, z, w]";
        }
        if (type == typeof(Quaternion))
        {
            return "Euler angles [x, y, z] in degrees";
        }
        if (type == typeof(Color))
        {
            return "a colour \"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a]";
        }
        if (type == typeof(Rect))
        {
            return "[x, y, width, height]";
        }
        return $"a {FriendlyName(type)}";
    }

    private static bool IsInteger(Type type)
        => type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
            || type == typeof(sbyte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong);

    /// <summary>A scalar (number, string, enum, vector, colour...), boxed; null when the JSON does not fit.</summary>
    private object? ReadScalar(JsonElement json, ContentTypeInfo info, FieldName field, out bool reported)
    {
        reported = false;
        var kind = json.ValueKind;
        switch (info.Kind)
        {
            case ValueKind.Bool:
                return kind switch { JsonValueKind.True => s_true, JsonValueKind.False => s_false, _ => null };
            case ValueKind.String:
                return kind == JsonValueKind.String ? json.GetString() : null;
            case ValueKind.Char:
                return kind == JsonValueKind.String && json.GetString() is { Length: 1 } s ? s[0] : null;
            case ValueKind.Float:
                return kind == JsonValueKind.Number && json.TryGetDouble(out var f) && float.IsFinite((float)f) ? (float)f : null;
            case ValueKind.Double:
                return kind == JsonValueKind.Number && json.TryGetDouble(out var d) ? d : null;
            case ValueKind.Decimal:
                return kind == JsonValueKind.Number && json.TryGetDecimal(out var m) ? m : null;
            case ValueKind.Integer:
                return ReadInteger(json, info.Type);
            case ValueKind.Enum:
                return ReadEnum(json, info, field, out reported);
            case ValueKind.Vector2:
            {
                Span<float> v = stackalloc float[2];
                return ReadFloats(json, v) == 2 ? new Vector2(v[0], v[1]) : null;
            }
            case ValueKind.Vector3:
            {
                Span<float> v = stackalloc float[3];
                return ReadFloats(json, v) == 3 ? new Vector3(v[0], v[1], v[2]) : null;
            }
            case ValueKind.Vector4:
            {
                Span<float> v = stackalloc float[4];
                return ReadFloats(json, v) == 4 ? new Vector4(v[0], v[1], v[2], v[3]) : null;
            }
            case ValueKind.Quaternion:
            {
                Span<float> v = stackalloc float[3];
                return ReadFloats(json, v) == 3 ? MathX.FromEuler(v[0], v[1], v[2]) : null;
            }
            case ValueKind.Color:
            {
                if (kind == JsonValueKind.String)
                {
                    return ContentJson.TryParseHexColor(JsonNames.StringOf(json), out var color) ? color : null;
                }
                Span<float> v = stackalloc float[4];
                var count = ReadFloats(json, v);
                return count is 3 or 4 ? new Color(v[0], v[1], v[2], count == 4 ? v[3] : 1f) : null;
            }
            case ValueKind.Rect:
            {
                Span<float> v = stackalloc float[4];
                return ReadFloats(json, v) == 4 ? new Rect(v[0], v[1], v[2], v[3]) : null;
            }
            default:
                return null;
        }
    }

    private static object? ReadInteger(JsonElement json, Type type)
    {
        if (json.ValueKind != JsonValueKind.Number)
        {
            return null;
        }
        if (type == typeof(ulong))
        {
            return json.TryGetUInt64(out var u) ? u : null;
        }
        if (!json.TryGetInt64(out var whole))
        {
            // 3.0 is a whole number too; 3.5 is not.
            if (!json.TryGetDouble(out var d) || d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue)
            {
                return null;
            }
            whole = (long)d;
        }
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => whole is >= int.MinValue and <= int.MaxValue ? (int)whole : null,
            TypeCode.Int64 => whole,
            TypeCode.Int16 => whole is >= short.MinValue and <= short.MaxValue ? (short)whole : null,
            TypeCode.Byte => whole is >= byte.MinValue and <= byte.MaxValue ? (byte)whole : null,
            TypeCode.SByte => whole is >= sbyte.MinValue and <= sbyte.MaxValue ? (sbyte)whole : null,
            TypeCode.UInt16 => whole is >= ushort.MinValue and <= ushort.MaxValue ? (ushort)whole : null,
            TypeCode.UInt32 => whole is >= uint.MinValue and <= uint.MaxValue ? (uint)whole : null,
            _ => null,
        };
    }

    /// <summary>A name of the enum; for [Flags] enums also "A, B" or ["A", "B"].</summary>
    private object? ReadEnum(JsonElement json, ContentTypeInfo info, FieldName field, out bool reported)
    {
        reported = false;
        var values = info.EnumValues!;
        if (json.ValueKind == JsonValueKind.String && !info.IsFlags)
        {
            Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
            if (JsonNames.TryDecode(JsonNames.StringOf(json), buffer, out var chars) && info.FindEnumValue(chars) is { } known)
            {
                return known;
            }
            var name = json.GetString()!;
            if (values.TryGetValue(name, out var value))
            {
                return value;
            }
            ReportEnumName(name, info, field);
            reported = true;
            return null;
        }
        if (!info.IsFlags || json.ValueKind is not (JsonValueKind.String or JsonValueKind.Array))
        {
            return null;
        }
        var names = new List<string>();
        if (json.ValueKind == JsonValueKind.String)
        {
            names.AddRange(json.GetString()!.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        }
        else
        {
            foreach (var item in json.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                {
                    return null;
                }
                names.Add(item.GetString()!);
            }
        }
        ulong bits = 0;
        foreach (var name in names)
        {
            if (!values.TryGetValue(name, out var value))
            {
                ReportEnumName(name, info, field);
                reported = true;
                return null;
            }
            bits |= EnumBits(value);
        }
        return Enum.ToObject(info.Type, bits);
    }

    private void ReportEnumName(string name, ContentTypeInfo info, FieldName field)
    {
        var all = info.EnumNames;
        var listed = string.Join(", ", all.Take(MaxListedNames)) + (all.Length > MaxListedNames ? ", ..." : string.Empty);
        Error(field, $"'{name}' is not a {info.Type.Name}{ContentJson.DidYouMean(name, all)}; one of: {listed}");
    }

    private static ulong EnumBits(object value)
        => Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) switch
        {
            TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 => Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture),
            _ => unchecked((ulong)Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
        };

    /// <summary>Reads an array of numbers into <paramref name="values"/>: the count read, or -1 when it is no such array or too long.</summary>
    private static int ReadFloats(JsonElement json, Span<float> values)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            return -1;
        }
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (i == values.Length || item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var d) || !float.IsFinite((float)d))
            {
                return -1;
            }
            values[i++] = (float)d;
        }
        return i;
    }
}
