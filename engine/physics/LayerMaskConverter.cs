/*
 * Reads a LayerMask from JSON by branching on the kind of value. Names, alone or in a list, go
 * through Layer, which finds their bit number in the project's layer list, while plain numbers and
 * the record form go through Number. Input that fits none of the forms throws a
 * ContentValueException, so a half-read mask is not returned.
 */
using System.Text.Json;
using Quorvex.Engine.Content;

namespace Quorvex.Engine.Physics;

/// <summary>
/// A <see cref="LayerMask"/> field in content: a layer name (<c>"Ground"</c>), a list of layer names
/// (<c>["Player", "Enemy"]</c>, <c>[]</c> for none), the mask as a number, or the record form <c>{"Value": n}</c>.
/// Names are looked up in the project's layer list, so a mask keeps meaning the same layers when layers move.
/// </summary>
[ContentPlugin]
public sealed class LayerMaskConverter : ContentConverter<LayerMask>
{
    private const string Forms = "a layer mask is a layer name, a list of layer names, a number or {\"Value\": n}";

    public override LayerMask Read(JsonElement json, ContentReadContext context)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.String:
                return new LayerMask(1 << Layer(json, context));
            case JsonValueKind.Array:
                // Starting from zero makes an empty list the empty mask. Each name sets one bit,
                // so layers 3 and 5 give 0x28, and a repeated name changes nothing.
                var mask = 0;
                foreach (var item in json.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String)
                    {
                        throw new ContentValueException($"{Forms}; the list holds {ContentJson.Describe(item)}");
                    }
                    mask |= 1 << Layer(item, context);
                }
                return new LayerMask(mask);
            case JsonValueKind.Number:
                return new LayerMask(Number(json));
            case JsonValueKind.Object:
                // Stays null for an empty object, which then reads as mask 0. If Value is
                // repeated, the last one wins.
                int? value = null;
                foreach (var member in json.EnumerateObject())
                {
                    if (member.Name != nameof(LayerMask.Value) || member.Value.ValueKind != JsonValueKind.Number)
                    {
                        throw new ContentValueException($"{Forms}; found the member '{member.Name}'{ContentJson.DidYouMean(member.Name, [nameof(LayerMask.Value)])}");
                    }
                    value = Number(member.Value);
                }
                return new LayerMask(value ?? 0);
            default:
                throw new ContentValueException($"{Forms}; found {ContentJson.Describe(json)}");
        }
    }

    private static int Number(JsonElement json)
    {
        if (json.TryGetInt32(out var value))
        {
            return value;
        }
        // Masks with bit 31 set may be written unsigned: 4294967295 does not fit an int, so its
        // bits are reinterpreted as -1, which is every layer.
        if (json.TryGetUInt32(out var bits))
        {
            return unchecked((int)bits);
        }
        throw new ContentValueException($"a layer mask number is a 32-bit whole number; found {json.GetRawText()}");
    }

    private static int Layer(JsonElement json, ContentReadContext context)
    {
        string name;
        try
        {
            name = json.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            throw new ContentValueException("a layer name holds text that is not valid UTF-8 or has an unpaired surrogate escape");
        }
        var layers = context.Content.Project.Layers;
        // The layer list can hold empty names, so an empty name is refused before IndexOf could
        // match one of them. The upper limit matters because C# masks the shift count: 1 << 32
        // would set bit 0.
        var index = name.Length == 0 ? -1 : layers.IndexOf(name);
        if (index is < 0 or > 31)
        {
            throw new ContentValueException($"there is no layer named '{name}'{ContentJson.DidYouMean(name, layers.Where(l => l.Length > 0))}");
        }
        return index;
    }
}
