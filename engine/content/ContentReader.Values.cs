/*
 * Turns the JSON value under the reader into what a field will hold: a finished constant, or a
 * plan object that is resolved later. ReadFields matches an object's keys to the fields of a type
 * and hands the values to ReadValue, which picks a reader by the type's kind; records and list
 * elements come back through ReadValue, so nesting is plain recursion. One Utf8JsonReader is
 * passed by reference all the way, and the loops rely on a value's reader stopping on that value's
 * last token. A mistake is reported with Error and comes back as null or false, so that reading
 * goes on and later mistakes are found in the same pass.
 */
using System.Reflection;
using System.Text.Json;

namespace Quorvex.Engine.Content;

internal sealed partial class ContentReader
{
    /// <summary>
    /// Boxed once because the values travel as object. List sharing compares anything but strings
    /// by reference, so two lists [true, false] can match only when their elements are these same
    /// boxes.
    /// </summary>
    private static readonly object s_true = true;
    private static readonly object s_false = false;

    /// <summary>
    /// The authored fields set by the keys of an object (the reader is on its start) on a <paramref name="type"/>;
    /// keys that <paramref name="reserved"/> lists are skipped (the caller reads them).
    /// </summary>
    /// <param name="into">When given, the fields are added to the file's fields there and none is returned.</param>
    public FieldPlan[] ReadFields(ref Utf8JsonReader reader, Type type, FieldName prefix, ReservedKeys reserved = ReservedKeys.None, FilePlanWriter? into = null)
    {
        // Fields are found by index in the type's info, and the same index is what a
        // FilePlanWriter is given. A field whose value fails to read is left out and the loop goes
        // on to the next key. A key that is written twice adds a second entry after the first.
        var info = ContentTypeInfo.Get(type);
        // Records nest, so a call for an inner object can run while this list is still being
        // filled; that is why a list is rented per call and not kept as one shared field. With a
        // writer given, no list is needed.
        var fields = into is null ? RentFieldList() : null;
        // Allocated once, outside the loop, because stack memory is released only when the method
        // returns: a stackalloc per key would grow the stack with the size of the object. The next
        // key may overwrite the buffer, so what is needed of a key is taken from it first.
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = Text(in reader, buffer);
            // Together these two tell three cases apart: an index of 0 or more is a field, -1 with
            // a text is an unknown key to report, and -1 without a text is a reserved key to pass
            // over silently.
            var index = -1;
            string? unknown = null;
            if (reserved == ReservedKeys.None || !IsReserved(key, reserved))
            {
                index = info.FindFieldIndex(key);
                unknown = index < 0 ? key.ToString() : null;
            }
            reader.Read();
            if (index < 0)
            {
                if (unknown is not null)
                {
                    Error(prefix.Member(unknown), $"unknown field{ContentJson.DidYouMean(unknown, info.FieldNames)}");
                }
                // The whole value is passed over, for reserved and unknown keys alike. Were a
                // nested object entered instead, its keys would be taken for fields of this type.
                SkipValue(ref reader);
                continue;
            }
            var field = info.Fields[index];
            if (ReadValue(ref reader, field.FieldType, prefix.Member(field.Name), out var value))
            {
                if (fields is null)
                {
                    into!.AddField(index, value);
                }
                else
                {
                    fields.Add(new FieldPlan(field, value));
                }
            }
        }
        return fields is null ? [] : ReturnFieldList(fields);
    }

    /// <summary>
    /// The match is exact and case-sensitive. It is made before the field lookup, so under
    /// AssetType a key "type" never reaches a field of that name.
    /// </summary>
    private static bool IsReserved(ReadOnlySpan<char> key, ReservedKeys reserved) => reserved == ReservedKeys.AssetType && key is "type";

    /// <summary>
    /// The planned value of <paramref name="type"/> (a constant, or a <see cref="ValuePlan"/>: see
    /// <see cref="ValuePlan.TryMake"/>); false after reporting what is wrong.
    /// </summary>
    public bool ReadValue(ref Utf8JsonReader reader, Type type, FieldName field, out object? planned)
    {
        // Success is told by the returned bool, not by planned: a JSON null for a class, interface
        // or nullable field returns true with planned null. For other value types null is a
        // mismatch and is reported here, before any kind is looked at.
        var info = ContentTypeInfo.Get(type);
        planned = null;
        if (reader.TokenType == JsonTokenType.Null)
        {
            if (!type.IsValueType || info.NullableOf is not null)
            {
                return true;
            }
            Error(field, $"expected {Expected(type)}, found null");
            return false;
        }
        // A nullable type is read as its underlying type, so an int? field takes the same path as
        // an int. The type variable has to follow, since the converter lookup and the plans below
        // are given it.
        if (info.NullableOf is { } underlying)
        {
            info = ContentTypeInfo.Get(underlying);
        }
        type = info.Type;
        switch (info.Kind)
        {
            case ValueKind.Reference:
                planned = ReadReferenceValue(ref reader, type, field);
                break;
            case ValueKind.Event:
                planned = ReadEvent(ref reader, info, field);
                break;
            case ValueKind.List:
                planned = ReadList(ref reader, type, info.ElementType!, field);
                break;
            case ValueKind.Record:
            case ValueKind.Other:
                // A plugged-in converter comes before the built-in handling, even for a record
                // that could be read field by field. ParseValue moves the reader to the end of the
                // value and gives an element with its own copy of the data, so the plan can
                // outlive the reader's buffer.
                if (_db.Plugins.ConverterFor(type) is { } converter)
                {
                    planned = new ConverterPlan(converter, JsonElement.ParseValue(ref reader), type, field.ToString());
                }
                else if (info.Kind == ValueKind.Other)
                {
                    SkipValue(ref reader);
                    Error(field, $"{FriendlyName(type)} fields cannot be authored");
                }
                else if (reader.TokenType != JsonTokenType.StartObject)
                {
                    Error(field, $"expected an object with the fields of {type.Name}, found {Describe(ref reader)}");
                }
                else
                {
                    planned = new RecordPlan(type, ReadFields(ref reader, type, field));
                }
                break;
            default:
                planned = ReadScalar(ref reader, info, field);
                break;
        }
        // An authored null has returned above, so a null here means that a reader failed and its
        // message has been reported.
        return planned is not null;
    }

    /// <summary>An engine object or interface field: a reference object, or what a plugged-in converter reads.</summary>
    private ValuePlan? ReadReferenceValue(ref Utf8JsonReader reader, Type type, FieldName field)
    {
        // Reference keys win over a converter: with a converter for the type, {"ref": "lamp"} is
        // still a reference, while {"x": 1}, a string or a number goes to the converter. Without
        // one, an object goes to ReadReference whatever its keys are, so that its wrong keys are
        // named in the messages.
        var converter = _db.Plugins.ConverterFor(type);
        if (reader.TokenType == JsonTokenType.StartObject && (converter is null || HasReferenceKey(reader)))
        {
            return ReadReference(ref reader, type, field, requireObject: false);
        }
        if (converter is not null)
        {
            return new ConverterPlan(converter, JsonElement.ParseValue(ref reader), type, field.ToString());
        }
        return Fail(field, $"expected a reference ({{\"ref\": ...}}, {{\"asset\": ...}}, {{\"template\": ...}}, {{\"resource\": ...}} or {{\"file\": ...}}) or null, found {Describe(ref reader)}");
    }

    /// <summary>Looks ahead (on a copy of the reader) for a reference key among an object's own keys.</summary>
    private static bool HasReferenceKey(Utf8JsonReader copy)
    {
        // The parameter is a struct passed by value, so moving it leaves the caller's reader on
        // the start of the object. After a key, Read steps onto the value and Skip passes over its
        // contents; a "ref" deeper inside therefore does not count.
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        while (copy.Read() && copy.TokenType == JsonTokenType.PropertyName)
        {
            if (ReferenceKindOf(Text(in copy, buffer)) is not null)
            {
                return true;
            }
            copy.Read();
            copy.Skip();
        }
        return false;
    }

    /// <summary>
    /// The inverse of KeyOf. A new kind has to be added to both, and the match is exact, so "Ref"
    /// is not a reference key.
    /// </summary>
    private static ReferenceKind? ReferenceKindOf(ReadOnlySpan<char> key) => key switch
    {
        "ref" => ReferenceKind.Object,
        "template" => ReferenceKind.Template,
        "asset" => ReferenceKind.Asset,
        "resource" => ReferenceKind.Resource,
        "file" => ReferenceKind.File,
        _ => null,
    };

    /// <summary>
    /// Gives the key to show in messages. The last arm takes what is not named above it, so a kind
    /// added without an arm here would be reported as "file".
    /// </summary>
    private static string KeyOf(ReferenceKind kind) => kind switch
    {
        ReferenceKind.Object => "ref",
        ReferenceKind.Template => "template",
        ReferenceKind.Asset => "asset",
        ReferenceKind.Resource => "resource",
        _ => "file",
    };

    /// <summary>
    /// Returns a plan even when some elements failed: those are reported and left out, and the rest
    /// are kept. Null is returned only when the value is not an array at all, and that check comes
    /// before a working list is rented, so there is nothing to give back.
    /// </summary>
    private ValuePlan? ReadList(ref Utf8JsonReader reader, Type collectionType, Type elementType, FieldName field)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            return Fail(field, $"expected an array, found {Describe(ref reader)}");
        }
        // Elements may be lists themselves, so the nested call needs a working list of its own
        // while this one is half filled.
        var items = Rent(_itemLists);
        var index = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (ReadValue(ref reader, elementType, field.Element(index), out var item))
            {
                items.Add(item);
            }
            // Counts the failed elements too, so that places in messages follow the file: if the
            // element at 1 is bad, the one after it is still reported as element 2, although it is
            // stored second in items.
            index++;
        }
        // The plan has to be made before the list is cleared, and must not lean on the list
        // afterwards, because the next ReadList may fill it again. SharedList follows this for its
        // lookup key by storing an array copy of the items.
        var plan = SharedList(collectionType, elementType, items);
        items.Clear();
        _itemLists.Push(items);
        return plan;
    }

    /// <summary>
    /// A reference object (the reader is on its start); <paramref name="wanted"/> is what it must turn into.
    /// Its kind is the reference key it has: "ref" (with an optional "component"), "template", "asset",
    /// "resource" or "file".
    /// </summary>
    private ReferencePlan? ReadReference(ref Utf8JsonReader reader, Type wanted, FieldName field, bool requireObject)
    {
        // Turned to false by a mistake without leaving the loop, so one pass reports the wrong
        // keys of the whole object and the reader still reaches its end. The result is refused
        // after the loop.
        var ok = true;
        ReferenceKind? kind = null;
        string? value = null;
        string? componentName = null;
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = Text(in reader, buffer);
            var keyKind = ReferenceKindOf(key);
            var isComponent = key is "component";
            // Text is made only for a key that will be reported as unknown, and before the reader
            // moves on to the value. For known keys the kind is enough to get the name back
            // through KeyOf.
            var keyText = keyKind is null && !isComponent ? key.ToString() : null;
            reader.Read();
            // The first reference key decides the kind. A second one, even the same key again,
            // falls through to the last branch: in {"ref": "a", "asset": "b"} the key 'asset' is
            // reported as unknown and the reference is refused.
            if (keyKind is { } found && kind is null)
            {
                kind = found;
                if (reader.TokenType == JsonTokenType.String && reader.ValueSpan.Length > 0)
                {
                    value = StringValue(in reader, field);
                    ok &= value is not null;
                }
                else
                {
                    Error(field, $"\"{KeyOf(found)}\" must be a non-empty string, found {Describe(ref reader)}");
                    ok = false;
                }
            }
            else if (isComponent)
            {
                if (reader.TokenType == JsonTokenType.String)
                {
                    componentName = StringValue(in reader, field);
                    ok &= componentName is not null;
                }
                else
                {
                    Error(field, $"\"component\" must be a type name, found {Describe(ref reader)}");
                    ok = false;
                }
            }
            else
            {
                Error(field, $"unknown key '{keyText ?? KeyOf(keyKind!.Value)}' in a reference");
                SkipValue(ref reader);
                ok = false;
            }
        }
        if (kind is null)
        {
            Error(field, requireObject
                ? "\"target\" must be a reference such as {\"ref\": \"id\"}, found an object"
                : "expected a reference ({\"ref\": ...}, {\"asset\": ...}, {\"template\": ...}, {\"resource\": ...} or {\"file\": ...}) or null, found an object");
            return null;
        }
        if (componentName is not null && kind != ReferenceKind.Object)
        {
            Error(field, $"\"component\" goes with \"ref\" only, not with \"{KeyOf(kind.Value)}\"");
            ok = false;
        }
        if (!ok || value is null)
        {
            return null;
        }
        var referenceKey = KeyOf(kind.Value);
        // A "ref" is left out of this check because its value is an id with an optional child
        // path, which is taken apart below. The other kinds carry a content name.
        if (kind != ReferenceKind.Object && !ContentJson.IsSafeContentPath(value))
        {
            Error(field, $"'{value}' is not a valid content name");
            return null;
        }
        if (!CanHold(kind.Value, wanted))
        {
            Error(field, $"a {{\"{referenceKey}\": ...}} reference cannot fill a field of type {FriendlyName(wanted)}");
            return null;
        }

        string? childPath = null;
        if (kind == ReferenceKind.Object)
        {
            // Splits at the first slash only, so "door/hinge/bolt" gives the id "door" and the
            // child path "hinge/bolt". The child path is cut out first, since value is overwritten
            // on the next line. "door/" and "/hinge" are errors, and an id without a slash keeps a
            // null child path.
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
            // Refused only when both sides are classes and the component does not derive from the
            // wanted type. If either is an interface, the declared types do not settle it: a class
            // derived from the named component may implement an interface that the component
            // itself lacks.
            if (!wanted.IsAssignableFrom(componentType) && !componentType.IsInterface && !wanted.IsInterface)
            {
                Error(field, $"{componentType.Name} cannot fill a field of type {FriendlyName(wanted)}");
                return null;
            }
        }
        // The field's text is part of the sharing key, so two references get the same plan only
        // when their field text matches as well as their target and types.
        return SharedReference(kind.Value, value, childPath, componentType, wanted, field.ToString());
    }

    /// <summary>Whether a reference of this kind can ever give a value of <paramref name="wanted"/>.</summary>
    private static bool CanHold(ReferenceKind kind, Type wanted)
    {
        // An interface or the base EngineObject says too little to rule out a kind, so any is let
        // through here.
        if (wanted.IsInterface || wanted == typeof(EngineObject))
        {
            return true;
        }
        // Objects and templates can fill component and scene object fields, and a template can
        // also fill a Template field. An asset needs a field type derived from DataAsset or
        // DataAsset itself. Resource and file references are not narrowed by type here and reach
        // the last arm.
        var componentOrObject = typeof(Component).IsAssignableFrom(wanted) || wanted == typeof(SceneObject);
        return kind switch
        {
            ReferenceKind.Object => componentOrObject,
            ReferenceKind.Template => componentOrObject || wanted == typeof(Template),
            ReferenceKind.Asset => typeof(DataAsset).IsAssignableFrom(wanted),
            _ => true,
        };
    }

    /// <summary>Authored handlers: <c>[{"target": {...reference...}, "method": "Name", "arg": value}]</c>.</summary>
    private ValuePlan? ReadEvent(ref Utf8JsonReader reader, ContentTypeInfo eventInfo, FieldName field)
    {
        var eventType = eventInfo.Type;
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            return Fail(field, $"expected an array of handlers [{{\"target\": ..., \"method\": ...}}], found {Describe(ref reader)}");
        }
        // Checked before any handler is read, since without a constructible event the handlers
        // would have no use. The array is skipped whole, so the reader still ends on its last
        // token.
        if (!eventInfo.CanConstruct)
        {
            SkipValue(ref reader);
            return Fail(field, $"{FriendlyName(eventType)} cannot be made from content");
        }
        var calls = new List<CallPlan>();
        var index = 0;
        Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The index moves on before the handler is looked at, so a bad handler keeps its place
            // in the count and later messages point at the right element.
            var place = field.Element(index++);
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                Error(place, $"expected a handler {{\"target\": ..., \"method\": ...}}, found {Describe(ref reader)}");
                continue;
            }
            ReferencePlan? target = null;
            string? method = null;
            var hasArgument = false;
            JsonElement argument = default;
            var ok = true;
            // Kept apart from target so that a missing key and a bad value differ. A target that
            // failed to read has already been reported and has cleared ok, so no second message
            // says that it is missing.
            var hasTarget = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = Text(in reader, buffer);
                // The key is turned into a number, or into text when unknown, before the reader
                // moves to the value. Keys may come in any order, and for a repeated "method" or
                // "arg" the later one replaces the earlier.
                var which = key switch { "target" => 0, "method" => 1, "arg" => 2, _ => -1 };
                var unknown = which < 0 ? key.ToString() : null;
                reader.Read();
                switch (which)
                {
                    case 0:
                        hasTarget = true;
                        if (reader.TokenType == JsonTokenType.StartObject)
                        {
                            target = ReadReference(ref reader, typeof(EngineObject), place, requireObject: true);
                        }
                        else
                        {
                            Error(place, $"\"target\" must be a reference such as {{\"ref\": \"id\"}}, found {Describe(ref reader)}");
                        }
                        ok &= target is not null;
                        break;
                    case 1:
                        method = reader.TokenType == JsonTokenType.String ? NameText(in reader) : null;
                        if (string.IsNullOrEmpty(method))
                        {
                            Error(place, $"\"method\" must be a method name, found {Describe(ref reader)}");
                            ok = false;
                        }
                        break;
                    case 2:
                        hasArgument = true;
                        // The method is not looked up here, so the type of its parameter is
                        // unknown and the JSON is kept as it is. The separate flag tells "arg":
                        // null from no argument at all.
                        argument = JsonElement.ParseValue(ref reader);
                        break;
                    default:
                        Error(place, $"unknown key '{unknown}' in a handler{ContentJson.DidYouMean(unknown!, ["target", "method", "arg"])}");
                        SkipValue(ref reader);
                        ok = false;
                        break;
                }
            }
            // The two checks are chained through ok, so a handler gives at most one message about
            // a missing key: {} reports the missing target and says nothing of the method.
            if (ok && !hasTarget)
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
        // Handlers that failed are already reported and left out. An empty array gives a plan with
        // no calls, which is a valid value and not a failure.
        return new EventPlan(eventType, [.. calls]);
    }

    /// <summary>
    /// Lets a reader report and leave in one return statement; the null is what makes ReadValue
    /// answer false.
    /// </summary>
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
        // The runtime name of a generic type ends in a backtick and the number of its arguments:
        // List`1 over int becomes "List<Int32>". A type nested in a generic one can be generic
        // without having a backtick in its own name, and then the name is used whole.
        var name = type.Name;
        var tick = name.IndexOf('`');
        return $"{(tick > 0 ? name[..tick] : name)}<{string.Join(", ", type.GetGenericArguments().Select(FriendlyName))}>";
    }

    /// <summary>
    /// These texts describe what ReadScalarValue accepts, so a change to the accepted forms belongs
    /// in both places.
    /// </summary>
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
        // Has to come before the general integer case, which would match these types too and lose
        // the range. The limits are read from the type's own constants: for a byte the text is "a
        // whole number from 0 to 255".
        if (type == typeof(byte) || type == typeof(sbyte) || type == typeof(short) || type == typeof(ushort))
        {
            return $"a whole number from {type.GetField("MinValue")!.GetValue(null)} to {type.GetField("MaxValue")!.GetValue(null)}";
        }
        if (ContentTypeInfo.Get(type).Kind == ValueKind.Integer)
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

    /// <summary>A scalar (number, string, enum, vector, colour...) as a constant; null after reporting a mismatch.</summary>
    private object? ReadScalar(ref Utf8JsonReader reader, ContentTypeInfo info, FieldName field)
    {
        // For [1, 2] in a Vector3 field, ReadFloats has consumed the array and found is "an array
        // of 2", so the message reads "expected [x, y, z], found an array of 2". Describing the
        // reader at that point would see only the closing bracket.
        var value = ReadScalarValue(ref reader, info, field, out var reported, out var found);
        if (value is not null)
        {
            return value;
        }
        if (!reported)
        {
            Error(field, $"expected {Expected(info.Type)}, found {found ?? Describe(ref reader)}");
        }
        return null;
    }

    /// <summary>
    /// The boxed scalar, or null: then either the error is already reported, or the value does not fit. An array
    /// read part way is described in <paramref name="found"/> (it has been consumed); otherwise the caller
    /// describes the current value.
    /// </summary>
    private object? ReadScalarValue(ref Utf8JsonReader reader, ContentTypeInfo info, FieldName field, out bool reported, out string? found)
    {
        reported = false;
        found = null;
        var token = reader.TokenType;
        switch (info.Kind)
        {
            case ValueKind.Bool:
                return token switch { JsonTokenType.True => s_true, JsonTokenType.False => s_false, _ => null };
            case ValueKind.String:
            case ValueKind.Char:
                if (token != JsonTokenType.String)
                {
                    return null;
                }
                if (StringValue(in reader, field) is not { } chars)
                {
                    reported = true;
                    return null;
                }
                // Length counts UTF-16 units, so a character outside the basic plane, such as an
                // emoji, has length 2 and is refused for a char field.
                return info.Kind == ValueKind.String ? chars : chars.Length == 1 ? chars[0] : null;
            case ValueKind.Float:
                // The finite check is made after narrowing: 1e39 is a valid double but becomes
                // infinity as a float, and is refused instead of stored.
                return token == JsonTokenType.Number && reader.TryGetDouble(out var f) && float.IsFinite((float)f) ? Shared((float)f) : null;
            case ValueKind.Double:
                return token == JsonTokenType.Number && reader.TryGetDouble(out var d) ? Shared(d) : null;
            case ValueKind.Decimal:
                return token == JsonTokenType.Number && reader.TryGetDecimal(out var m) ? m : null;
            case ValueKind.Integer:
                return ReadInteger(ref reader, info.Type);
            case ValueKind.Enum:
                return ReadEnum(ref reader, info, field, out reported);
            case ValueKind.Vector2:
            {
                Span<float> v = stackalloc float[2];
                return ReadFloats(ref reader, v, 2, out found) == 2 ? Shared(new Vector2(v[0], v[1])) : null;
            }
            case ValueKind.Vector3:
            {
                Span<float> v = stackalloc float[3];
                return ReadFloats(ref reader, v, 3, out found) == 3 ? Shared(new Vector3(v[0], v[1], v[2])) : null;
            }
            case ValueKind.Vector4:
            {
                Span<float> v = stackalloc float[4];
                return ReadFloats(ref reader, v, 4, out found) == 4 ? Shared(new Vector4(v[0], v[1], v[2], v[3])) : null;
            }
            case ValueKind.Quaternion:
            {
                Span<float> v = stackalloc float[3];
                // Exactly three numbers are accepted, as Euler angles; the four components of a
                // quaternion are refused. The constant that is stored and shared is the resulting
                // rotation, not the angles.
                return ReadFloats(ref reader, v, 3, out found) == 3 ? Shared(MathX.FromEuler(v[0], v[1], v[2])) : null;
            }
            case ValueKind.Color:
            {
                if (token == JsonTokenType.String)
                {
                    // ValueSpan holds the raw bytes of the file, in which an escape is not yet
                    // resolved. A string with escapes is therefore decoded and encoded again as
                    // UTF-8, and a plain one is parsed in place without a copy.
                    var text = reader.ValueIsEscaped ? System.Text.Encoding.UTF8.GetBytes(NameText(in reader)) : reader.ValueSpan;
                    return ContentJson.TryParseHexColor(text, out var color) ? Shared(color) : null;
                }
                Span<float> v = stackalloc float[4];
                // Three numbers are enough and four fit, so [1, 0, 0] is read as opaque with an
                // alpha of 1, while a count of 2 or 5 comes back as -1.
                var count = ReadFloats(ref reader, v, 3, out found);
                return count is 3 or 4 ? Shared(new Color(v[0], v[1], v[2], count == 4 ? v[3] : 1f)) : null;
            }
            case ValueKind.Rect:
            {
                Span<float> v = stackalloc float[4];
                return ReadFloats(ref reader, v, 4, out found) == 4 ? Shared(new Rect(v[0], v[1], v[2], v[3])) : null;
            }
            default:
                return null;
        }
    }

    /// <summary>true or false; null after reporting what was found instead.</summary>
    private bool? ReadBool(ref Utf8JsonReader reader, FieldName field)
    {
        // A caller has to test for null and not just for true: false is an authored value, and
        // null means an error that has been reported.
        switch (reader.TokenType)
        {
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            default:
                Error(field, $"expected {Expected(typeof(bool))}, found {Describe(ref reader)}");
                return null;
        }
    }

    /// <summary>[x, y, z] as it is (no box); null after reporting what was found instead.</summary>
    private Vector3? ReadVector3(ref Utf8JsonReader reader, FieldName field)
    {
        Span<float> v = stackalloc float[3];
        if (ReadFloats(ref reader, v, 3, out var found) == 3)
        {
            return new Vector3(v[0], v[1], v[2]);
        }
        Error(field, $"expected {Expected(typeof(Vector3))}, found {found ?? Describe(ref reader)}");
        return null;
    }

    /// <summary>Euler angles [x, y, z] in degrees as a rotation (no box); null after reporting what was found instead.</summary>
    private Quaternion? ReadEulerRotation(ref Utf8JsonReader reader, FieldName field)
    {
        // Does the same conversion as the quaternion case of ReadScalarValue, so the two must stay
        // alike for a rotation to mean the same thing wherever it is written.
        Span<float> v = stackalloc float[3];
        if (ReadFloats(ref reader, v, 3, out var found) == 3)
        {
            return MathX.FromEuler(v[0], v[1], v[2]);
        }
        Error(field, $"expected {Expected(typeof(Quaternion))}, found {found ?? Describe(ref reader)}");
        return null;
    }

    private object? ReadInteger(ref Utf8JsonReader reader, Type type)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            return null;
        }
        // Handled apart because the values in the upper half of its range do not fit in the long
        // used for the other types.
        if (type == typeof(ulong))
        {
            return reader.TryGetUInt64(out var u) ? Shared(u) : null;
        }
        // TryGetInt64 takes only plain integer text, so 3.0 and 1e3 fail it and go through double,
        // the latter giving 1000. 1e20 is whole as well but lies beyond long, so it gives null.
        if (!reader.TryGetInt64(out var whole))
        {
            // 3.0 is a whole number too; 3.5 is not.
            if (!reader.TryGetDouble(out var d) || d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue)
            {
                return null;
            }
            whole = (long)d;
        }
        // The range is tested before the cast, because an unchecked cast would wrap: 300 would
        // become 44 as a byte. It gives null instead, and ReadScalar reports the expected range.
        // The cast also sets the type of the box, which has to be the field's own type and not
        // long.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => whole is >= int.MinValue and <= int.MaxValue ? Shared((int)whole) : null,
            TypeCode.Int64 => Shared(whole),
            TypeCode.Int16 => whole is >= short.MinValue and <= short.MaxValue ? (short)whole : null,
            TypeCode.Byte => whole is >= byte.MinValue and <= byte.MaxValue ? (byte)whole : null,
            TypeCode.SByte => whole is >= sbyte.MinValue and <= sbyte.MaxValue ? (sbyte)whole : null,
            TypeCode.UInt16 => whole is >= ushort.MinValue and <= ushort.MaxValue ? (ushort)whole : null,
            TypeCode.UInt32 => whole is >= uint.MinValue and <= uint.MaxValue ? (uint)whole : null,
            _ => null,
        };
    }

    /// <summary>A name of the enum; for [Flags] enums also "A, B" or ["A", "B"].</summary>
    private object? ReadEnum(ref Utf8JsonReader reader, ContentTypeInfo info, FieldName field, out bool reported)
    {
        reported = false;
        // For an enum without [Flags] the whole string is one name, so "A, B" is looked up as it
        // stands and not split. Numbers are not accepted for any enum; they return null below and
        // ReadScalar words the message.
        if (reader.TokenType == JsonTokenType.String && !info.IsFlags)
        {
            Span<char> buffer = stackalloc char[JsonNames.MaxStackChars];
            var name = Text(in reader, buffer);
            if (info.FindEnumValue(name) is { } known)
            {
                return known;
            }
            ReportEnumName(name.ToString(), info, field);
            reported = true;
            return null;
        }
        if (!info.IsFlags || reader.TokenType is not (JsonTokenType.String or JsonTokenType.StartArray))
        {
            return null;
        }
        var names = new List<string>();
        if (reader.TokenType == JsonTokenType.String)
        {
            names.AddRange(NameText(in reader).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        }
        else
        {
            // The reader is a struct, so this assignment saves its full position.
            var start = reader;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.String)
                {
                    // Rewind, so that the caller describes the whole array.
                    reader = start;
                    return null;
                }
                names.Add(NameText(in reader));
            }
        }
        // Names are combined by OR: with values 1 and 4 the result is 5, and naming one twice
        // changes nothing. An empty array gives 0. The first unknown name ends the method, by
        // which time the array has been read to its end.
        ulong bits = 0;
        foreach (var name in names)
        {
            if (info.FindEnumValue(name) is not { } value)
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
        // The suggestion is searched for among all the names, while the list in the message is cut
        // after MaxListedNames, with ", ..." to show that there are more.
        var all = info.EnumNames;
        var listed = string.Join(", ", all.Take(MaxListedNames)) + (all.Length > MaxListedNames ? ", ..." : string.Empty);
        Error(field, $"'{name}' is not a {info.Type.Name}{ContentJson.DidYouMean(name, all)}; one of: {listed}");
    }

    /// <summary>
    /// Two conversions are needed because Convert throws on overflow: a negative value does not fit
    /// ToUInt64, and a large ulong does not fit ToInt64. A signed -1 becomes 64 set bits, which
    /// Enum.ToObject cuts back to the width of the enum, giving -1 again.
    /// </summary>
    private static ulong EnumBits(object value)
        => Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) switch
        {
            TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 => Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture),
            _ => unchecked((ulong)Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
        };

    /// <summary>
    /// Reads an array of <paramref name="minimum"/> to <c>values.Length</c> numbers into <paramref name="values"/>:
    /// the count read, or -1 (then an array is described in <paramref name="found"/>). An array is always consumed whole.
    /// </summary>
    private static int ReadFloats(ref Utf8JsonReader reader, scoped Span<float> values, int minimum, out string? found)
    {
        // The span is declared scoped so that callers can pass stack memory next to a by-reference
        // reader; without it the compiler must assume that the reader could keep the span. After a
        // result of -1 the span may be partly filled, so its contents count only when the count is
        // accepted.
        found = null;
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            return -1;
        }
        var count = 0;
        var ok = true;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (ok && count < values.Length && reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var d) && float.IsFinite((float)d))
            {
                values[count] = (float)d;
            }
            else
            {
                // Once false it stays false, so nothing more is stored, but counting goes on to
                // give the length for the message. Skip makes a nested array one element and keeps
                // its closing bracket from ending the loop: [1, [2, 3], 4] counts 3 and returns
                // -1.
                ok = false;
                reader.Skip();
            }
            count++;
        }
        if (ok && count >= minimum && count <= values.Length)
        {
            return count;
        }
        found = count == 0 ? "an empty array" : $"an array of {count}";
        return -1;
    }
}
