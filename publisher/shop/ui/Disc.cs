namespace Ostrel.Shop.UI;

/// <summary>Where a reward burst sends its particles: a ring (or a sector of one) around the source.</summary>
public class Disc
{
    /// <summary>The sector's angle in degrees, from the +x axis counter-clockwise.</summary>
    public float range = 360f;

    public float radiusMin = 1f;

    public float radiusMax = 1.2f;

    /// <summary>Multiplies both radii (UI units per radius unit).</summary>
    public float radiusFactor = 100f;

    /// <summary>A random offset in the sector's ring, in the XY plane, with the engine's seeded random numbers.</summary>
    public Vector3 GetDispersionVector3()
    {
        var angle = Random.Range(0f, range) * (MathF.PI / 180f);
        var distance = Random.Range(radiusMin * radiusFactor, radiusMax * radiusFactor);
        return new Vector3(distance * MathF.Cos(angle), distance * MathF.Sin(angle), 0f);
    }
}
