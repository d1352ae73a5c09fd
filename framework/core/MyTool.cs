using System.Numerics;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

/// <summary>Geometry and layer utilities.</summary>
public static class MyTool
{
    public const int c_EmptyMaskLayer = 31;

    /// <summary>
    /// The combined bounds of every renderer on <paramref name="trans"/> and below it (active or not), measured
    /// with <paramref name="trans"/> unrotated and relative to its position; the position itself is enclosed.
    /// </summary>
    public static Bounds GetBoundsAll(Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var rotation = trans.Rotation;
        trans.Rotation = Quaternion.Identity;
        try
        {
            var position = trans.Position;
            var bounds = new Bounds(position, Vector3.Zero);
            foreach (var renderer in trans.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                bounds.Encapsulate(renderer.Bounds);
            }
            bounds.Center -= position;
            return bounds;
        }
        finally
        {
            trans.Rotation = rotation;
        }
    }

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
