namespace Quorvex.Engine.UI;

/// <summary>
/// A TrueType font, rasterised on demand into one atlas per pixel size by the engine's
/// <see cref="IFontRasterizer"/> backend. <see cref="Bold"/> is the face used for bold text; without one,
/// bold is drawn by doubling the regular glyphs. A font whose file is missing or unreadable logs an error
/// once and draws its characters as boxes, so the fault is visible.
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>Where the shipped fonts live, relative to the content folder.</summary>
    public const string DefaultFontPath = "fonts/DejaVuSans.ttf";

    private static readonly int[] s_baseCodepoints = BuildBaseCodepoints();
    private static Font? s_default;

    private readonly byte[] _data;
    private readonly TrueTypeInfo _info;
    private readonly Dictionary<int, FontAtlas> _atlases = [];
    private readonly HashSet<int> _extraCodepoints = [];
    private int[] _codepoints = s_baseCodepoints;

    private Font(string name, byte[] data, TrueTypeInfo info, bool missing) : base(name)
    {
        _data = data;
        _info = info;
        IsMissing = missing;
    }

    /// <summary>The font could not be loaded; it draws boxes.</summary>
    public bool IsMissing { get; }

    public Font? Bold { get; set; }

    public TrueTypeInfo Info => _info;

    /// <summary>Grows whenever atlases are rebuilt (for characters first met), so text lays itself out again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The font for text that names none. Unless set, the project's default font file (or
    /// <see cref="DefaultFontPath"/>) in the content, with "-Bold" beside it as the bold face.
    /// </summary>
    public static Font Default
    {
        get => s_default ??= LoadDefault();
        set => s_default = value;
    }

    /// <summary>The content folder fonts are looked up in: "content" beside the running program.</summary>
    public static string ContentFolder { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Loads a font file; a missing or unreadable file gives a boxes font and a logged error.</summary>
    public static Font FromFile(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Font file '{path}' could not be read ({e.Message}); text in it will show as boxes.");
            return Missing(name);
        }
        return FromData(name, data, path);
    }

    /// <summary>A font from file data; unreadable data gives a boxes font and a logged error.</summary>
    public static Font FromData(string name, byte[] data, string? origin = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!TrueTypeInfo.TryRead(data, out var info))
        {
            Log.Error($"Font '{origin ?? name}' is not a TrueType or OpenType font; text in it will show as boxes.");
            return Missing(name);
        }
        return new Font(name, data, info, missing: false);
    }

    /// <summary>A font that draws boxes (what a font that failed to load becomes).</summary>
    public static Font Missing(string name) => new(name, [], new TrueTypeInfo(1000, 800, -200, 0), missing: true);

    /// <summary>The atlas at an em size of <paramref name="emPixels"/>, made (or remade) when needed.</summary>
    public FontAtlas GetAtlas(int emPixels)
    {
        emPixels = Math.Clamp(emPixels, 1, 512);
        var rasterizer = IsMissing ? BoxFontRasterizer.Instance : CurrentRasterizer();
        if (_atlases.TryGetValue(emPixels, out var atlas) && ReferenceEquals(atlas.Source, rasterizer))
        {
            return atlas;
        }
        FontAtlas? made = null;
        try
        {
            made = rasterizer.Rasterize(Name, _data, _info, emPixels, _codepoints);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        if (made is null)
        {
            Log.Error($"Font '{Name}' could not be rasterised at {emPixels} px; drawing boxes.");
            made = BoxFontRasterizer.Make(Name, emPixels, _codepoints);
        }
        made.Source = rasterizer;
        if (atlas is not null)
        {
            DestroyImmediate(atlas.Texture);
        }
        _atlases[emPixels] = made;
        return made;
    }

    /// <summary>
    /// Asks for a character the atlases lack; they are rebuilt with it on their next use (once per character,
    /// so a character the font cannot draw is not asked for again).
    /// </summary>
    public void RequestCharacter(int codepoint)
    {
        if (codepoint < 32 || !_extraCodepoints.Add(codepoint))
        {
            return;
        }
        _codepoints = [.. s_baseCodepoints, .. _extraCodepoints];
        foreach (var atlas in _atlases.Values)
        {
            DestroyImmediate(atlas.Texture);
        }
        _atlases.Clear();
        Version++;
    }

    private static IFontRasterizer CurrentRasterizer()
        => Engine.CurrentOrNull?.Backends.Get<IFontRasterizer>() ?? BoxFontRasterizer.Instance;

    private static Font LoadDefault()
    {
        var configured = Engine.CurrentOrNull?.Project.DefaultFont;
        var relative = string.IsNullOrWhiteSpace(configured) ? DefaultFontPath : configured;
        // Through the content database when the game runs one; else straight from the content folder.
        if (Engine.CurrentOrNull?.Content?.LoadFile(relative, typeof(Font)) is Font loaded)
        {
            return loaded;
        }
        var path = System.IO.Path.Combine(ContentFolder, relative);
        var font = FromFile(path);
        if (!font.IsMissing && File.Exists(BoldFacePath(path)))
        {
            font.Bold = FromFile(BoldFacePath(path));
        }
        return font;
    }

    /// <summary>Where the bold face of a font file is looked for: "Name-Bold.ttf" beside "Name.ttf".</summary>
    internal static string BoldFacePath(string path)
        => System.IO.Path.Combine(
            System.IO.Path.GetDirectoryName(path) ?? string.Empty,
            System.IO.Path.GetFileNameWithoutExtension(path) + "-Bold" + System.IO.Path.GetExtension(path));

    private static int[] BuildBaseCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        return [.. list];
    }
}
