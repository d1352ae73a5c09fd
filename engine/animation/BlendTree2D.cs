namespace Quorvex.Engine.Animation;

/// <summary>A clip placed at a point of a <see cref="BlendTree2D"/>.</summary>
public sealed class BlendMotion
{
    public AnimationClip? Clip;
    public Vector2 Position;
}

/// <summary>
/// Clips placed on a plane whose axes are two float parameters. The weights come from gradient-band
/// interpolation: each motion's weight is the smallest, over every other motion, of how far the parameter
/// point still is from crossing the band between the two (clamped to 0..1); the weights are then normalised.
/// A point on a motion gives that motion alone; on a rectangular grid, a point between corners blends them
/// bilinearly along each edge. Every clip plays at the same normalised time.
/// </summary>
public sealed class BlendTree2D
{
    public string ParameterX = string.Empty;
    public string ParameterY = string.Empty;
    public List<BlendMotion> Motions = [];

    /// <summary>Writes one weight per motion for the point <paramref name="point"/>; they add up to 1.</summary>
    public static void ComputeWeights(ReadOnlySpan<Vector2> positions, Vector2 point, Span<float> weights)
    {
        var count = positions.Length;
        if (count == 0)
        {
            return;
        }
        var total = 0f;
        for (var i = 0; i < count; i++)
        {
            var weight = 1f;
            var pi = positions[i];
            var toPoint = point - pi;
            for (var j = 0; j < count && weight > 0f; j++)
            {
                if (j == i)
                {
                    continue;
                }
                var edge = positions[j] - pi;
                var lengthSquared = edge.LengthSquared();
                if (lengthSquared <= 1e-12f)
                {
                    continue;
                }
                var h = 1f - Vector2.Dot(toPoint, edge) / lengthSquared;
                weight = MathF.Min(weight, Math.Clamp(h, 0f, 1f));
            }
            weights[i] = weight;
            total += weight;
        }
        if (total > 1e-9f)
        {
            for (var i = 0; i < count; i++)
            {
                weights[i] /= total;
            }
            return;
        }
        // Outside every band: the nearest motion takes it all.
        var nearest = 0;
        var best = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            weights[i] = 0f;
            var d = Vector2.DistanceSquared(point, positions[i]);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        weights[nearest] = 1f;
    }
}
