/*
 * Maps saved values to JSON nodes and back for a given key and type. Write walks a one-dimensional
 * array or passes a single value to WriteElement, which picks the JSON form from the value's
 * run-time type. Read does the reverse from the requested type, because the JSON carries no type
 * of its own. Vectors re-enter the element methods once per component, so their numbers obey the
 * same rules as single floats. Unusable values and mismatched nodes end in a SaveFileException
 * that names the key.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Quorvex.Engine.Saves;

/// <summary>
/// Turns saved values into plain JSON and back, guided by the type asked for, so that files hold no type
/// names: numbers, strings, booleans, enums by name, vectors as number arrays, arrays as JSON arrays, and
/// data assets by their content path.
/// </summary>
internal static class SaveValueCodec
{
    /// <summary>
    /// Element types are checked without recursion into arrays, so int[] passes while int[,] and
    /// int[][] do not.
    /// </summary>
    public static bool IsSupported(Type type)
        => type.IsArray ? type.GetArrayRank() == 1 && IsSupportedElement(type.GetElementType()!) : IsSupportedElement(type);

    /// <summary>
    /// Apart from enums and DataAsset subclasses the match is exact: long, double and int? are all
    /// refused.
    /// </summary>
    private static bool IsSupportedElement(Type type)
        => type == typeof(int) || type == typeof(float) || type == typeof(string) || type == typeof(bool) || type.IsEnum
            || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || typeof(DataAsset).IsAssignableFrom(type);

    public static JsonNode Write(object value, Type type, string key)
    {
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var array = new JsonArray();
            foreach (var item in (Array)value)
            {
                // One null item fails the whole array, since the exception leaves before the array
                // is returned.
                array.Add(WriteElement(item ?? throw new SaveFileException($"Cannot save '{key}': its array holds a missing value."), element, key));
            }
            return array;
        }
        return WriteElement(value, type, key);
    }

    private static JsonNode WriteElement(object value, Type type, string key)
    {
        // The cases test the value itself; the type argument serves only the enum check and its
        // message.
        switch (value)
        {
            case int i:
                return JsonValue.Create(i);
            // JSON has no number for NaN or infinity, so those fall to the next case and are
            // refused.
            case float f when float.IsFinite(f):
                return JsonValue.Create(f);
            case float f:
                throw new SaveFileException($"Cannot save '{key}': {f.ToString(CultureInfo.InvariantCulture)} is not a finite number.");
            case string s:
                return JsonValue.Create(s);
            case bool b:
                return JsonValue.Create(b);
            case Enum e:
                // A value without a name of its own is refused, because it would be stored as
                // digits or a list of names. With members A = 1 and B = 2 only, A | B is 3 and
                // throws.
                return JsonValue.Create(Enum.IsDefined(type, e) ? e.ToString() : throw new SaveFileException($"Cannot save '{key}': {e} is not a named value of {type.Name}."));
            case Vector2 v:
                return Numbers(key, v.X, v.Y);
            case Vector3 v:
                return Numbers(key, v.X, v.Y, v.Z);
            case Vector4 v:
                return Numbers(key, v.X, v.Y, v.Z, v.W);
            // The guarded case must stay ahead of the plain DataAsset case, which catches assets
            // with a null or empty path.
            case DataAsset asset when !string.IsNullOrEmpty(asset.AssetPath):
                return JsonValue.Create(asset.AssetPath);
            case DataAsset asset:
                throw new SaveFileException($"Cannot save '{key}': the asset '{asset.Name}' was made at run time and has no content path.");
            default:
                throw new SaveFileException($"Cannot save '{key}': {value.GetType().Name} values are not supported.");
        }
    }

    private static JsonArray Numbers(string key, params float[] values)
    {
        var array = new JsonArray();
        foreach (var v in values)
        {
            // Going through WriteElement applies the finite check, so a single NaN component
            // refuses the whole vector.
            array.Add(WriteElement(v, typeof(float), key));
        }
        return array;
    }

    public static object Read(JsonNode? node, Type type, string key)
    {
        if (!type.IsArray)
        {
            return ReadElement(node, type, key);
        }
        var element = type.GetElementType()!;
        if (node is not JsonArray array)
        {
            throw Mismatch(key, node, type);
        }
        // The array is created with the exact element type, so the result is a real int[] or
        // Vector3[] and not an object[]. An empty JSON array gives an array of length zero.
        var result = Array.CreateInstance(element, array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            result.SetValue(ReadElement(array[i], element, key), i);
        }
        return result;
    }

    private static object ReadElement(JsonNode? node, Type type, string key)
    {
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            var size = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            // The count must match exactly: three numbers cannot be read as a Vector2 or a
            // Vector4.
            if (node is not JsonArray array || array.Count != size)
            {
                throw Mismatch(key, node, type);
            }
            var c = new float[size];
            for (var i = 0; i < size; i++)
            {
                c[i] = (float)ReadElement(array[i], typeof(float), key);
            }
            return size switch
            {
                2 => new Vector2(c[0], c[1]),
                3 => new Vector3(c[0], c[1], c[2]),
                _ => new Vector4(c[0], c[1], c[2], c[3]),
            };
        }
        if (node is not JsonValue value)
        {
            throw Mismatch(key, node, type);
        }
        if (type == typeof(int) && value.TryGetValue<int>(out var i32))
        {
            return i32;
        }
        // Accepts a whole number written in another form, such as 5.0, which the int attempt above
        // refuses. 5.5 fails the Floor test and 3000000000 fails the range test; both end as a
        // mismatch.
        if (type == typeof(int) && value.TryGetValue<double>(out var whole) && whole == Math.Floor(whole) && whole is >= int.MinValue and <= int.MaxValue)
        {
            return (int)whole;
        }
        if (type == typeof(float) && value.TryGetValue<double>(out var d))
        {
            return (float)d;
        }
        if (type == typeof(bool) && value.TryGetValue<bool>(out var b))
        {
            return b;
        }
        if (type == typeof(string) && value.TryGetValue<string>(out var s))
        {
            return s;
        }
        if (type.IsEnum && value.TryGetValue<string>(out var name))
        {
            // TryParse also accepts digits, so with no member numbered 7 the text "7" would still
            // parse; IsDefined then rejects it. Names are case-sensitive.
            return Enum.TryParse(type, name, ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed!)
                ? parsed!
                : throw new SaveFileException($"Save key '{key}' holds '{name}', which is not a value of {type.Name}.");
        }
        if (typeof(DataAsset).IsAssignableFrom(type) && value.TryGetValue<string>(out var path))
        {
            var asset = Engine.Current.Content?.LoadAsset(path);
            // A null asset, as when there is no content, is no instance of any type and so takes
            // the exception branch too.
            return type.IsInstanceOfType(asset)
                ? asset!
                : throw new SaveFileException($"Save key '{key}' names the asset '{path}', which is not a {type.Name} in the content.");
        }
        throw Mismatch(key, node, type);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write the throw and the
    /// compiler sees their path end there.
    /// </summary>
    private static SaveFileException Mismatch(string key, JsonNode? node, Type type)
        => new($"Save key '{key}' holds {Describe(node)}, which cannot be read as {Name(type)}.");

    private static string Describe(JsonNode? node) => node switch
    {
        null => "nothing",
        JsonArray a => $"a list of {a.Count}",
        JsonObject => "a record",
        _ => node.ToJsonString(),
    };

    private static string Name(Type type) => type.IsArray ? $"an array of {type.GetElementType()!.Name}" : type.Name;
}
