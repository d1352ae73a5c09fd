namespace Quorvex.Engine;

/// <summary>
/// The engine's random numbers, seedable for repeatable runs. <c>Range(int, int)</c> excludes the upper end;
/// <c>Range(float, float)</c> includes both.
/// </summary>
public static class Random
{
    [ThreadStatic]
    private static System.Random? s_worker;
    private static System.Random s_main = new();

    private static System.Random Source => Engine.CurrentOrNull?.IsMainThread == false ? (s_worker ??= new System.Random()) : s_main;

    /// <summary>Restarts the main-thread sequence from a seed.</summary>
    public static void InitState(int seed) => s_main = new System.Random(seed);

    /// <summary>An integer in [min, max); min itself when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : Source.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive < minInclusive)
        {
            (minInclusive, maxInclusive) = (maxInclusive, minInclusive);
        }
        // 2^24 + 1 evenly spaced values so that both ends can come out.
        const int steps = 1 << 24;
        var t = Source.Next(steps + 1) / (float)steps;
        return minInclusive + ((maxInclusive - minInclusive) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                {
                    return v;
                }
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                {
                    return v;
                }
            }
        }
    }
}
