namespace Quorvex.Engine.Rendering;

public enum GradientMode
{
    /// <summary>Colours blend linearly between keys.</summary>
    Blend,

    /// <summary>Each key's colour holds until the next key.</summary>
    Fixed,
}

public struct GradientColorKey
{
    public Color Color;

    /// <summary>0 to 1 along the gradient.</summary>
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}

public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}

/// <summary>
/// Colour along a 0 to 1 parameter, from colour keys and separate alpha keys (each sorted by time). An empty
/// key list reads as opaque white. The default gradient is white, opaque, from 0 to 1.
/// </summary>
public sealed class Gradient
{
    public GradientColorKey[] ColorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    public GradientAlphaKey[] AlphaKeys = [new(1f, 0f), new(1f, 1f)];
    public GradientMode Mode;

    public Gradient()
    {
    }

    /// <summary>A gradient from one colour to another (alpha included).</summary>
    public Gradient(Color start, Color end)
    {
        ColorKeys = [new(start, 0f), new(end, 1f)];
        AlphaKeys = [new(start.A, 0f), new(end.A, 1f)];
    }

    /// <summary>Takes the arrays as given (they are not copied).</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys ?? [];
        AlphaKeys = alphaKeys ?? [];
    }

    /// <summary>A copy with its own key arrays.</summary>
    public Gradient Clone() => new() { ColorKeys = (GradientColorKey[])ColorKeys.Clone(), AlphaKeys = (GradientAlphaKey[])AlphaKeys.Clone(), Mode = Mode };

    public Color Evaluate(float time)
    {
        var rgb = EvaluateColor(time);
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(time));
    }

    private Color EvaluateColor(float t)
    {
        var keys = ColorKeys;
        if (keys.Length == 0)
        {
            return Color.White;
        }
        if (t <= keys[0].Time)
        {
            return keys[0].Color;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                if (Mode == GradientMode.Fixed)
                {
                    return keys[i].Color;
                }
                var span = keys[i].Time - keys[i - 1].Time;
                var f = span > 0f ? (t - keys[i - 1].Time) / span : 1f;
                return Color.Lerp(keys[i - 1].Color, keys[i].Color, f);
            }
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = AlphaKeys;
        if (keys.Length == 0)
        {
            return 1f;
        }
        if (t <= keys[0].Time)
        {
            return keys[0].Alpha;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                if (Mode == GradientMode.Fixed)
                {
                    return keys[i].Alpha;
                }
                var span = keys[i].Time - keys[i - 1].Time;
                var f = span > 0f ? (t - keys[i - 1].Time) / span : 1f;
                return keys[i - 1].Alpha + ((keys[i].Alpha - keys[i - 1].Alpha) * f);
            }
        }
        return keys[^1].Alpha;
    }
}
