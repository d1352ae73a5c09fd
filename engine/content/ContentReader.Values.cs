using System.Reflection;
using System.Text.Json;

namespace Quorvex.Engine.Content;

/// <summary>
/// Reads one file's JSON into plans, collecting every mistake with its place instead of stopping at the
/// first. It makes no engine object, so it may run on a worker thread.
/// </summary>
internal sealed partial class ContentReader
{
    private const int MaxListedNames = 24;

    private static readonly string[] s_referenceKeys = ["ref", "template", "asset", "resource", "file"];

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
    /// <paramref name="isReserved"/> accepts are left to the caller.
    /// </summary>
    public FieldPlan[] ReadFields(JsonElement json, Type type, FieldName prefix, Func<string, bool>? isReserved = null)
    {
        var model = TypeModel.Get(type);
        var fields = new List<FieldPlan>();
        foreach (var property in json.EnumerateObject())
        {
            var key = property.Name;
            if (isReserved is not null && isReserved(key))
            {
                continue;
            }
            var fieldName = prefix.Member(key);
            var field = model.Find(key);
            if (field is null)
            {
                Error(fieldName, $"unknown field{ContentJson.DidYouMean(key, model.Fields.Select(f => f.Name))}");
                continue;
            }
            var value = ReadValue(property.Value, field.FieldType, fieldName);
            if (value is not null)
            {
                fields.Add(new FieldPlan(field, value));
            }
        }
        return [.. fields];
    }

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
        type = nullable ?? type;

        if (TryReadScalar(json, type, field, out var scalar))
        {
            return scalar;
        }
        var referenceable = typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface;
        if (referenceable && json.ValueKind == JsonValueKind.Object && FindReferenceKey(json) is { } key)
        {
            return ReadReference(json, key, type, field);
        }
        if (_db.Plugins.ConverterFor(type) is { } converter)
        {
            return new ConverterPlan(converter, json, type, field.ToString());
        }
        if (typeof(ComponentEventBase).IsAssignableFrom(type))
        {
            return ReadEvent(json, type, field);
        }
        if (referenceable)
        {
            return Fail(field, $"expected a reference ({{\"ref\": ...}}, {{\"asset\": ...}}, {{\"template\": ...}}, {{\"resource\": ...}} or {{\"file\": ...}}) or null, found {ContentJson.Describe(json)}");
        }
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 ? ReadList(json, type, type.GetElementType()!, field) : Fail(field, $"{type.Name} fields cannot be authored");
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ReadList(json, type, type.GetGenericArguments()[0], field);
        }
        if (IsRecord(type))
        {
            if (json.ValueKind != JsonValueKind.Object)
            {
                return Fail(field, $"expected an object with the fields of {type.Name}, found {ContentJson.Describe(json)}");
            }
            var fields = ReadFields(json, type, field);
            return new RecordPlan(type, fields);
        }
        return Fail(field, $"{FriendlyName(type)} fields cannot be authored");
    }

    private static bool IsRecord(Type type)
    {
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || type.IsAbstract || type.IsInterface || type.IsGenericTypeDefinition)
        {
            return false;
        }
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(System.Collections.IEnumerable).IsAssignableFrom(type) || type == typeof(object))
        {
            return false;
        }
        return type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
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

    private static string? FindReferenceKey(JsonElement json)
    {
        foreach (var key in s_referenceKeys)
        {
            if (json.TryGetProperty(key, out _))
            {
                return key;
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
        foreach (var property in json.EnumerateObject())
        {
            if (property.Name == key)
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
            else if (property.Name == "component" && key == "ref")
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
            componentType = _db.Catalog.Resolve(componentName, t => typeof(Component).IsAssignableFrom(t) || t.IsInterface, "component", out var typeError);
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

    private ValuePlan? ReadEvent(JsonElement json, Type eventType, FieldName field)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            return Fail(field, $"expected an array of handlers [{{\"target\": ..., \"method\": ...}}], found {ContentJson.Describe(json)}");
        }
        if (eventType.IsAbstract || eventType.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            return Fail(field, $"{FriendlyName(eventType)} cannot be made from content");
        }
        var calls = new List<CallPlan>();
        var index = 0;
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
                switch (property.Name)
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

    /// <summary>True when <paramref name="type"/> is a scalar the loader reads itself (the plan is null after an error).</summary>
    private bool TryReadScalar(JsonElement json, Type type, FieldName field, out ValuePlan? plan)
    {
        plan = null;
        object? value;
        if (type == typeof(bool))
        {
            value = json.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null };
        }
        else if (type == typeof(string))
        {
            value = json.ValueKind == JsonValueKind.String ? json.GetString() : null;
        }
        else if (type == typeof(char))
        {
            value = json.ValueKind == JsonValueKind.String && json.GetString() is { Length: 1 } s ? s[0] : null;
        }
        else if (type == typeof(float))
        {
            value = json.ValueKind == JsonValueKind.Number && json.TryGetDouble(out var d) && float.IsFinite((float)d) ? (float)d : null;
        }
        else if (type == typeof(double))
        {
            value = json.ValueKind == JsonValueKind.Number && json.TryGetDouble(out var d) ? d : null;
        }
        else if (type == typeof(decimal))
        {
            value = json.ValueKind == JsonValueKind.Number && json.TryGetDecimal(out var m) ? m : null;
        }
        else if (IsInteger(type))
        {
            value = ReadInteger(json, type);
        }
        else if (type.IsEnum)
        {
            value = ReadEnum(json, type, field, out var reported);
            if (reported)
            {
                return true;
            }
        }
        else if (type == typeof(Vector2))
        {
            value = ReadFloats(json, 2, 2) is { } f ? new Vector2(f[0], f[1]) : null;
        }
        else if (type == typeof(Vector3))
        {
            value = ReadFloats(json, 3, 3) is { } f ? new Vector3(f[0], f[1], f[2]) : null;
        }
        else if (type == typeof(Vector4))
        {
            value = ReadFloats(json, 4, 4) is { } f ? new Vector4(f[0], f[1], f[2], f[3]) : null;
        }
        else if (type == typeof(Quaternion))
        {
            value = ReadFloats(json, 3, 3) is { } f ? MathX.FromEuler(f[0], f[1], f[2]) : null;
        }
        else if (type == typeof(Color))
        {
            value = ReadColor(json);
        }
        else if (type == typeof(Rect))
        {
            value = ReadFloats(json, 4, 4) is { } f ? new Rect(f[0], f[1], f[2], f[3]) : null;
        }
        else
        {
            return false;
        }
        if (value is null)
        {
            Error(field, $"expected {Expected(type)}, found {ContentJson.Describe(json)}");
            return true;
        }
        plan = new ConstantPlan(value);
        return true;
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
        long whole;
        if (!json.TryGetInt64(out whole))
        {
            // 3.0 is a whole number too; 3.5 is not.
            if (!json.TryGetDouble(out var d) || d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue)
            {
                return null;
            }
            whole = (long)d;
        }
        try
        {
            return Convert.ChangeType(whole, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            return null;
        }
    }

    private object? ReadEnum(JsonElement json, Type type, FieldName field, out bool reported)
    {
        reported = false;
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        var names = new List<string>();
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            if (flags)
            {
                names.AddRange(text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
            }
            else
            {
                names.Add(text);
            }
        }
        else if (flags && json.ValueKind == JsonValueKind.Array)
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
        else
        {
            return null;
        }
        ulong bits = 0;
        foreach (var name in names)
        {
            if (!Enum.GetNames(type).Contains(name, StringComparer.Ordinal))
            {
                var all = Enum.GetNames(type);
                var listed = string.Join(", ", all.Take(MaxListedNames)) + (all.Length > MaxListedNames ? ", ..." : string.Empty);
                Error(field, $"'{name}' is not a {type.Name}{ContentJson.DidYouMean(name, all)}; one of: {listed}");
                reported = true;
                return null;
            }
            if (!flags)
            {
                return Enum.Parse(type, name);
            }
            bits |= EnumBits(Enum.Parse(type, name));
        }
        return names.Count == 0 ? null : Enum.ToObject(type, bits);
    }

    private static ulong EnumBits(object value)
        => Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) switch
        {
            TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 => Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture),
            _ => unchecked((ulong)Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
        };

    private static float[]? ReadFloats(JsonElement json, int min, int max)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        var count = json.GetArrayLength();
        if (count < min || count > max)
        {
            return null;
        }
        var values = new float[count];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var d) || !float.IsFinite((float)d))
            {
                return null;
            }
            values[i++] = (float)d;
        }
        return values;
    }

    private static object? ReadColor(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(json.GetString()!, out var color) ? color : null;
        }
        return ReadFloats(json, 3, 4) is { } f ? new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f) : null;
    }
}
