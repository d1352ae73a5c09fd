using System.Numerics;
using Quorvex.Engine;

/// <summary>Geometry and layer utilities.</summary>
public static class MyTool
{
    public const int c_EmptyMaskLayer = 31;

    /// <summary>
    /// The layer index of a one-layer mask. An empty mask gives 31 and a mask of several layers gives its lowest
    /// layer; both log a warning.
    /// </summary>
    public static int LayerMaskToLayerIndex(int mask)
    {
        var bits = (uint)mask;
        if (bits == 0)
        {
            Log.Warning($"LayerMaskToLayerIndex: the mask is empty; using layer {c_EmptyMaskLayer}.");
            return c_EmptyMaskLayer;
        }
        var index = BitOperations.TrailingZeroCount(bits);
        if (!BitOperations.IsPow2(bits))
        {
            Log.Warning($"LayerMaskToLayerIndex: the mask 0x{bits:X8} holds several layers; using its lowest, {index}.");
        }
        return index;
    }
}
