/*
 * Turns a JSON value into a Curve, checking it strictly so that mistakes in content surface as a
 * ContentValueException naming the key or field at fault. Read picks the form: a bare array goes
 * to ReadKeys, while an object is scanned member by member, with ReadKeys or ReadShape building
 * the curve and ReadWrap the modes. Numbers from either route pass through Number, which lets only
 * finite values in.
 */
using System.Text.Json;
using Quorvex.Engine.Content;

namespace Quorvex.Engine;

/// <summary>
/// A <see cref="Curve"/> field in content. Three forms:
/// <list type="bullet">
/// <item>a list of keys, sorted by time: <c>[{"time": 0, "value": 0, "in": 0, "out": 1}, {"time": 1, "value": 1}]</c>
/// (<c>in</c> and <c>out</c> are slopes in value per unit of time, 0 when left out; two keys at one time make a step);</item>
/// <item><c>{"linear": [t0, v0, t1, v1]}</c>, a straight line, and <c>{"ease": [t0, v0, t1, v1]}</c>, a smooth
/// step flat at both ends;</item>
/// <item>an object holding one of <c>"keys"</c> (the list above), <c>"linear"</c> or <c>"ease"</c>, with
/// <c>"preWrap"</c> and <c>"postWrap"</c> ("Clamp", "Loop", "PingPong"; "Clamp" when left out).</item>
/// </list>
/// </summary>
[ContentPlugin]
public sealed class CurveConverter : ContentConverter<Curve>
{
    /// <summary>
    /// The accepted names, handed to DidYouMean for its hint on an unknown one. Keep both lists in
    /// step with the switch cases that do the accepting.
    /// </summary>
    private static readonly string[] s_objectKeys = ["keys", "linear", "ease", "preWrap", "postWrap"];
    private static readonly string[] s_keyFields = ["time", "value", "in", "out"];

    private const string Forms = "a curve is a list of keys [{\"time\": ..., \"value\": ..., \"in\"?: ..., \"out\"?: ...}], {\"linear\": [t0, v0, t1, v1]} or {\"ease\": [t0, v0, t1, v1]}";

    public override Curve? Read(JsonElement json, ContentReadContext context)
    {
        if (json.ValueKind == JsonValueKind.Array)
        {
            // A bare list has no place for wrap modes, so the curve keeps its default, Clamp, at
            // both ends.
            return ReadKeys(json);
        }
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw new ContentValueException($"{Forms}; found {ContentJson.Describe(json)}");
        }
        Curve? curve = null;
        string? shape = null;
        // Gathered in locals because "preWrap" or "postWrap" may stand before the member that
        // creates the curve.
        CurveWrapMode pre = CurveWrapMode.Clamp, post = CurveWrapMode.Clamp;
        foreach (var member in json.EnumerateObject())
        {
            switch (member.Name)
            {
                case "keys":
                case "linear":
                case "ease":
                    // Rejects a second shape, including the same name given twice. A repeated wrap
                    // member is not rejected; the last one wins.
                    if (shape is not null)
                    {
                        throw new ContentValueException($"a curve takes one of \"keys\", \"linear\" or \"ease\", not both \"{shape}\" and \"{member.Name}\"");
                    }
                    shape = member.Name;
                    curve = member.Name == "keys" ? ReadKeys(member.Value) : ReadShape(member.Name, member.Value);
                    break;
                case "preWrap":
                    pre = ReadWrap(member.Name, member.Value, context);
                    break;
                case "postWrap":
                    post = ReadWrap(member.Name, member.Value, context);
                    break;
                default:
                    throw new ContentValueException($"unknown curve key '{member.Name}'{ContentJson.DidYouMean(member.Name, s_objectKeys)}; {Forms}");
            }
        }
        // Reached with null when the object is empty or holds only wrap modes.
        if (curve is null)
        {
            throw new ContentValueException($"a curve object needs \"keys\", \"linear\" or \"ease\"; {Forms}");
        }
        curve.PreWrapMode = pre;
        curve.PostWrapMode = post;
        return curve;
    }

    private static Curve ReadKeys(JsonElement list)
    {
        // Read has already checked a bare list; this catches {"keys": 5} and the like.
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new ContentValueException($"\"keys\" is a list of keys, found {ContentJson.Describe(list)}");
        }
        var curve = new Curve();
        var index = 0;
        // Lower than any finite time, so the first key passes the order check, negative times
        // included.
        var previous = float.NegativeInfinity;
        foreach (var item in list.EnumerateArray())
        {
            var key = ReadKey(item, index);
            // Strictly less, so equal times pass: 0, 1, 1, 2 is accepted and steps at 1, while 0,
            // 2, 1 fails at index 2. AddKey would sort the keys silently; here disorder is an
            // error.
            if (key.Time < previous)
            {
                throw new ContentValueException($"key {index}: time {key.Time} comes before the previous key's {previous}; keys are listed by time");
            }
            previous = key.Time;
            // AddKey inserts after keys at the same time, so the two sides of a step keep their
            // listed order. An empty list gives a curve without keys, which reads 0.
            curve.AddKey(key);
            index++;
        }
        return curve;
    }

    private static Keyframe ReadKey(JsonElement item, int index)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw new ContentValueException($"key {index}: expected {{\"time\": ..., \"value\": ...}}, found {ContentJson.Describe(item)}");
        }
        // Starts with both tangents at 0, the value they keep when "in" or "out" is left out.
        var key = default(Keyframe);
        // Time and value are tracked by flags because 0 is a valid entry for both and cannot
        // signal absence.
        bool hasTime = false, hasValue = false;
        foreach (var member in item.EnumerateObject())
        {
            switch (member.Name)
            {
                case "time":
                    key.Time = Number(member.Value, $"key {index}: \"time\"");
                    hasTime = true;
                    break;
                case "value":
                    key.Value = Number(member.Value, $"key {index}: \"value\"");
                    hasValue = true;
                    break;
                case "in":
                    key.InTangent = Number(member.Value, $"key {index}: \"in\"");
                    break;
                case "out":
                    key.OutTangent = Number(member.Value, $"key {index}: \"out\"");
                    break;
                default:
                    throw new ContentValueException($"key {index}: unknown key '{member.Name}'{ContentJson.DidYouMean(member.Name, s_keyFields)}; a key has \"time\", \"value\", \"in\" and \"out\"");
            }
        }
        if (!hasTime || !hasValue)
        {
            // Names just what is missing: "value" if the time was given, "time" if the value was,
            // otherwise both.
            throw new ContentValueException($"key {index}: needs {(hasTime ? "\"value\"" : hasValue ? "\"time\"" : "\"time\" and \"value\"")}");
        }
        return key;
    }

    private static Curve ReadShape(string name, JsonElement json)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != 4)
        {
            throw new ContentValueException($"\"{name}\" is [t0, v0, t1, v1], found {ContentJson.Describe(json)}");
        }
        var t0 = Number(json[0], $"\"{name}\" t0");
        var v0 = Number(json[1], $"\"{name}\" v0");
        var t1 = Number(json[2], $"\"{name}\" t1");
        var v1 = Number(json[3], $"\"{name}\" v1");
        // Reports a reversed span as a content error before Curve's own check throws an
        // ArgumentException. Equal times pass: [1, 0, 1, 5] makes two keys at time 1, a step from
        // 0 to 5.
        if (t1 < t0)
        {
            throw new ContentValueException($"\"{name}\": t1 ({t1}) comes before t0 ({t0})");
        }
        // The caller passes only "linear" or "ease", so whatever is not "linear" is the ease.
        return name == "linear" ? Curve.Linear(t0, v0, t1, v1) : Curve.EaseInOut(t0, v0, t1, v1);
    }

    private static CurveWrapMode ReadWrap(string name, JsonElement json, ContentReadContext context)
    {
        try
        {
            return context.Read<CurveWrapMode>(json);
        }
        catch (ContentValueException e)
        {
            // Rethrown with the member's name in front, so the message tells "preWrap" from
            // "postWrap"; the first exception is kept as the inner one.
            throw new ContentValueException($"\"{name}\": {e.Message}", e);
        }
    }

    private static float Number(JsonElement json, string what)
    {
        // The kind comes first because TryGetSingle throws on a non-number. The finite test
        // catches values too large for a float, such as 1e999, which AddKey would otherwise refuse
        // with an ArgumentException.
        if (json.ValueKind != JsonValueKind.Number || !json.TryGetSingle(out var value) || !float.IsFinite(value))
        {
            throw new ContentValueException($"{what} must be a number, found {ContentJson.Describe(json)}");
        }
        return value;
    }
}
