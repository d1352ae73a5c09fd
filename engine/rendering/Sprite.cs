namespace Quorvex.Engine.Rendering;

/// <summary>
/// A rectangle of a texture with a pivot and (for sliced drawing) borders, all in pixels. Authored as a data
/// asset (fields below) or made in code.
/// </summary>
public sealed class Sprite : DataAsset
{
    public Texture? Texture;

    /// <summary>The rectangle in the texture, in pixels from the bottom left; empty takes the whole texture.</summary>
    public Rect RectPixels;

    /// <summary>0..1 within the rectangle, (0, 0) bottom left.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Left, bottom, right, top borders in pixels.</summary>
    public Vector4 Border;

    public float PixelsPerUnit = 100f;

    public Sprite()
    {
    }

    public Sprite(Texture texture, Rect rectPixels, Vector2 pivotNormalized, Vector4 borderPixels = default, float pixelsPerUnit = 100f, string? name = null)
    {
        Name = name ?? texture.Name;
        Texture = texture;
        RectPixels = rectPixels;
        Pivot = pivotNormalized;
        Border = borderPixels;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite covering a whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    protected internal override void OnLoaded()
    {
        if (!Texture.IsAlive())
        {
            Log.Error($"Sprite '{Name}' has no texture; it shows as a placeholder.", this);
            Texture = Texture2D.Placeholder;
        }
        if (RectPixels.Width <= 0f || RectPixels.Height <= 0f)
        {
            RectPixels = new Rect(0, 0, Texture.Width, Texture.Height);
        }
    }
}
