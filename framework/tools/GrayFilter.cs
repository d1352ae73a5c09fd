using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Morl_Bake2D;

/// <summary>A greyscale filter for <see cref="RenderToImage"/>.</summary>
public class GrayFilter : Behaviour
{
    /// <summary>Turns every pixel grey in place (alpha kept) and returns the same texture.</summary>
    public Texture2D DoFilter(Texture2D texture)
    {
        var pixels = texture.GetPixels();
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = YourFilterFunction(pixels[i]);
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Red, green and blue replaced by their mean.</summary>
    public Color YourFilterFunction(Color pixel)
    {
        var grey = (pixel.R + pixel.G + pixel.B) / 3f;
        return new Color(grey, grey, grey, pixel.A);
    }
}
