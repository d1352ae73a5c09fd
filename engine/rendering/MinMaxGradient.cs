namespace Quorvex.Engine.Rendering;

public enum MinMaxGradientMode
{
    /// <summary>One colour.</summary>
    Color,

    /// <summary>A colour along one gradient.</summary>
    Gradient,

    /// <summary>A random blend between two colours.</summary>
    TwoColors,

    /// <summary>A random blend between two gradients' colours.</summary>
    TwoGradients,

    /// <summary>A random point of the gradient.</summary>
    RandomColor,
}

/// <summary>A particle colour setting: a constant, a gradient, or a random pick between two of either.</summary>
public sealed class MinMaxGradient
{
    public MinMaxGradientMode Mode;
    public Color ColorMin = Color.White;
    public Color ColorMax = Color.White;
    public Gradient GradientMin = new();
    public Gradient GradientMax = new();

    public MinMaxGradient()
    {
    }

    public MinMaxGradient(Color color)
    {
        Mode = MinMaxGradientMode.Color;
        ColorMax = color;
        ColorMin = color;
    }

    public MinMaxGradient(Gradient gradient)
    {
        Mode = MinMaxGradientMode.Gradient;
        GradientMax = gradient;
    }

    public MinMaxGradient(Color min, Color max)
    {
        Mode = MinMaxGradientMode.TwoColors;
        ColorMin = min;
        ColorMax = max;
    }

    public MinMaxGradient(Gradient min, Gradient max)
    {
        Mode = MinMaxGradientMode.TwoGradients;
        GradientMin = min;
        GradientMax = max;
    }

    /// <summary>The single colour (the maximum of two).</summary>
    public Color Color
    {
        get => ColorMax;
        set => ColorMax = value;
    }

    /// <summary>The single gradient (the maximum of two).</summary>
    public Gradient Gradient
    {
        get => GradientMax;
        set => GradientMax = value;
    }

    /// <summary>The colour at <paramref name="time"/> (0 to 1) for a particle whose fixed random value is <paramref name="random"/>.</summary>
    public Color Evaluate(float time, float random) => Mode switch
    {
        MinMaxGradientMode.Color => ColorMax,
        MinMaxGradientMode.Gradient => GradientMax.Evaluate(time),
        MinMaxGradientMode.TwoColors => Color.Lerp(ColorMin, ColorMax, random),
        MinMaxGradientMode.TwoGradients => Color.Lerp(GradientMin.Evaluate(time), GradientMax.Evaluate(time), random),
        _ => GradientMax.Evaluate(random),
    };
}
