namespace Quorvex.Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot and (for sliced drawing) borders, all in pixels.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture texture, Rect rectPixels, Vector2 pivotNormalized, Vector4 borderPixels = default, float pixelsPerUnit = 100f, string? name = null)
        : base(name ?? texture.Name)
    {
        Texture = texture;
        RectPixels = rectPixels;
        Pivot = pivotNormalized;
        Border = borderPixels;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }

    public Rect RectPixels { get; }

    /// <summary>0..1 within the rectangle, (0, 0) bottom left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Left, bottom, right, top borders in pixels.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>A sprite covering a whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
