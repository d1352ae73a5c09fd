namespace Quorvex.Engine.Rendering;

/// <summary>Base of textures: a size in pixels and a version that grows when the pixels change.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string? name = null) : base(name)
    {
    }

    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>Grows whenever the pixels change; backends re-upload when it differs from what they hold.</summary>
    public int Version { get; protected set; }

    /// <summary>Stands in for a texture that is missing or unusable; it shows in the placeholder colour.</summary>
    public bool IsPlaceholder { get; protected internal set; }

    /// <summary>Sample with bilinear filtering (true) or nearest pixel.</summary>
    public bool FilterBilinear = true;

    /// <summary>The colour that marks missing or broken rendering input (magenta).</summary>
    public static readonly Color PlaceholderColor = new(1f, 0f, 1f);
}
