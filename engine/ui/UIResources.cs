using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

/// <summary>Textures the UI falls back to: a magenta and black checker for what is missing.</summary>
public static class UIResources
{
    private static Texture2D? s_missingTexture;
    private static Sprite? s_missingSprite;

    /// <summary>Drawn where a sprite, texture or font is missing, so the fault is visible.</summary>
    public static Texture2D MissingTexture => s_missingTexture ??= MakeChecker();

    /// <summary>A sprite over <see cref="MissingTexture"/>, for content loaders to put where a sprite was not found.</summary>
    public static Sprite MissingSprite => s_missingSprite ??= Sprite.Create(MissingTexture);

    public static readonly Color MissingColor = new(1f, 0f, 1f);

    private static Texture2D MakeChecker()
    {
        var texture = new Texture2D(8, 8, "Missing") { FilterBilinear = false };
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                texture.SetPixel(x, y, ((x / 4) + (y / 4)) % 2 == 0 ? MissingColor : Color.Black);
            }
        }
        texture.Apply();
        return texture;
    }
}
