namespace Quorvex.Engine.Physics;

/// <summary>A set of layers as a 32-bit mask (bit n is layer n).</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int Value;

    public LayerMask(int value)
    {
        Value = value;
    }

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => (uint)layer <= 31 && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers (from the project's layer list); unknown names are logged and skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer < 0)
            {
                Log.Error($"LayerMask.GetMask: there is no layer named '{name}'.");
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The layer number of a name in the project's layer list, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName))
        {
            return -1;
        }
        var layers = Engine.CurrentOrNull?.Project.Layers ?? s_defaultLayers;
        var index = layers.IndexOf(layerName);
        return index is >= 0 and <= 31 ? index : -1;
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer)
    {
        var layers = Engine.CurrentOrNull?.Project.Layers ?? s_defaultLayers;
        return layer >= 0 && layer < layers.Count && layer <= 31 ? layers[layer] : "";
    }

    private static readonly List<string> s_defaultLayers = new ProjectSettings().Layers;

    public readonly bool Equals(LayerMask other) => Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override readonly int GetHashCode() => Value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
