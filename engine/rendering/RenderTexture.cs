namespace Quorvex.Engine.Rendering;

/// <summary>A texture that cameras render into; read it back with the render backend.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string? name = null) : base(name)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
    }

    public override int Width { get; }
    public override int Height { get; }

    /// <summary>Marks the contents as redrawn.</summary>
    public void MarkRendered() => Version++;
}
