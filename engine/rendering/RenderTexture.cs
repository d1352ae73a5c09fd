namespace Quorvex.Engine.Rendering;

/// <summary>
/// A texture that cameras render into (colour and depth). Read it back with
/// <see cref="Texture2D.ReadPixels(RenderTexture)"/>. A render texture asked for with no size logs an error
/// and becomes a 1 x 1 placeholder that shows magenta and that no camera draws into.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string? name = null) : base(name)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"Render texture '{Name}' was asked for with size {width} x {height}; a 1 x 1 magenta placeholder is used.");
            width = 1;
            height = 1;
            IsPlaceholder = true;
        }
        Width = width;
        Height = height;
    }

    public override int Width { get; }
    public override int Height { get; }

    /// <summary>Marks the contents as redrawn.</summary>
    public void MarkRendered() => Version++;
}
