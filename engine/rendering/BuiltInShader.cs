namespace Quorvex.Engine.Rendering;

public enum ShaderKind
{
    /// <summary>Ambient plus directional and point lights, with optional fog.</summary>
    Lit,

    /// <summary>Colour and texture only.</summary>
    Unlit,

    /// <summary>Unlit with alpha blending; depth tested, not written; drawn after opaque geometry.</summary>
    Transparent,

    /// <summary>Three-colour vertical gradient by view direction (top, horizon, bottom).</summary>
    Sky,

    /// <summary>Flat magenta: what broken input draws as.</summary>
    Placeholder,
}

/// <summary>
/// The shaders materials can name: "Lit", "Unlit", "Transparent" and "Sky" (case does not matter). Each
/// declares its colour and texture properties; "_Color" and "_BaseColor" are two names of the main colour,
/// "_MainTex" and "_BaseMap" two names of the main texture; the sky has "_SkyColor1" (top), "_SkyColor2"
/// (horizon) and "_SkyColor3" (bottom).
/// </summary>
public sealed class BuiltInShader
{
    /// <summary>Render queue values: below <see cref="TransparentQueueStart"/> draws as opaque.</summary>
    public const int BackgroundQueue = 1000;
    public const int GeometryQueue = 2000;
    public const int TransparentQueueStart = 2500;
    public const int TransparentQueue = 3000;

    public static readonly BuiltInShader Lit = new("Lit", ShaderKind.Lit, GeometryQueue, MainColors, MainTextures, [Color.White]);
    public static readonly BuiltInShader Unlit = new("Unlit", ShaderKind.Unlit, GeometryQueue, MainColors, MainTextures, [Color.White]);
    public static readonly BuiltInShader Transparent = new("Transparent", ShaderKind.Transparent, TransparentQueue, MainColors, MainTextures, [Color.White]);

    public static readonly BuiltInShader Sky = new(
        "Sky",
        ShaderKind.Sky,
        BackgroundQueue,
        [("_SkyColor1", 0), ("_SkyColor2", 1), ("_SkyColor3", 2)],
        [],
        [new Color(0.33f, 0.62f, 0.95f), new Color(0.82f, 0.91f, 0.98f), new Color(0.55f, 0.6f, 0.66f)]);

    public static readonly BuiltInShader Placeholder = new("Placeholder", ShaderKind.Placeholder, GeometryQueue, MainColors, MainTextures, [Texture.PlaceholderColor]);

    public static readonly IReadOnlyList<BuiltInShader> All = [Lit, Unlit, Transparent, Sky];

    private static (string, int)[] MainColors => [("_Color", 0), ("_BaseColor", 0)];

    private static (string, int)[] MainTextures => [("_MainTex", 0), ("_BaseMap", 0)];

    private readonly Dictionary<int, int> _colorSlots = [];
    private readonly Dictionary<int, int> _textureSlots = [];
    private readonly int[] _colorIds;
    private readonly int[] _textureIds;

    private BuiltInShader(string name, ShaderKind kind, int queue, (string Name, int Slot)[] colors, (string Name, int Slot)[] textures, Color[] defaults)
    {
        Name = name;
        Kind = kind;
        DefaultQueue = queue;
        DefaultColors = defaults;
        foreach (var (property, slot) in colors)
        {
            _colorSlots[ShaderProperty.ToId(property)] = slot;
        }
        foreach (var (property, slot) in textures)
        {
            _textureSlots[ShaderProperty.ToId(property)] = slot;
        }
        _colorIds = [.. _colorSlots.Keys];
        _textureIds = [.. _textureSlots.Keys];
        ColorSlotCount = defaults.Length;
        TextureSlotCount = textures.Length == 0 ? 0 : 1;
    }

    public string Name { get; }

    public ShaderKind Kind { get; }

    public int DefaultQueue { get; }

    public int ColorSlotCount { get; }

    public int TextureSlotCount { get; }

    internal Color[] DefaultColors { get; }

    /// <summary>Property ids of every colour name (aliases included).</summary>
    internal ReadOnlySpan<int> ColorIds => _colorIds;

    internal ReadOnlySpan<int> TextureIds => _textureIds;

    /// <summary>The shader of that name, or null.</summary>
    public static BuiltInShader? Find(string? name)
    {
        foreach (var shader in All)
        {
            if (string.Equals(shader.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return shader;
            }
        }
        return null;
    }

    public int ColorSlot(int propertyId) => _colorSlots.TryGetValue(propertyId, out var slot) ? slot : -1;

    public int TextureSlot(int propertyId) => _textureSlots.TryGetValue(propertyId, out var slot) ? slot : -1;

    public override string ToString() => Name;
}
