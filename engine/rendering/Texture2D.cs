namespace Quorvex.Engine.Rendering;

/// <summary>
/// A texture whose pixels live on the CPU (RGBA, 8 bits a channel, row 0 at the bottom). Change pixels with
/// <see cref="SetPixel"/> / <see cref="SetPixels"/> (or write <see cref="Pixels"/>), then call
/// <see cref="Apply"/> so that the backend uploads them.
/// </summary>
public sealed class Texture2D : Texture
{
    private static Texture2D? s_placeholder;
    private int _width;
    private int _height;

    public Texture2D(int width, int height, string? name = null) : base(name)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Pixels = new byte[width * height * 4];
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>RGBA bytes, row by row from the bottom row up.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>A shared 2 x 2 magenta texture drawn where a texture is missing.</summary>
    public static Texture2D Placeholder
    {
        get
        {
            if (!s_placeholder.IsAlive())
            {
                var texture = new Texture2D(2, 2, "Missing texture") { FilterBilinear = false };
                texture.Fill(PlaceholderColor);
                texture.IsPlaceholder = true;
                s_placeholder = texture;
            }
            return s_placeholder;
        }
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        Pixels[i] = ToByte(color.R);
        Pixels[i + 1] = ToByte(color.G);
        Pixels[i + 2] = ToByte(color.B);
        Pixels[i + 3] = ToByte(color.A);
    }

    /// <summary>All pixels, row by row from the bottom.</summary>
    public Color[] GetPixels()
    {
        var colors = new Color[_width * _height];
        for (var i = 0; i < colors.Length; i++)
        {
            var p = i * 4;
            colors[i] = Color.FromBytes(Pixels[p], Pixels[p + 1], Pixels[p + 2], Pixels[p + 3]);
        }
        return colors;
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != _width * _height)
        {
            throw new ArgumentException($"Texture '{Name}' has {_width * _height} pixels; {colors.Length} colours were given.", nameof(colors));
        }
        for (var i = 0; i < colors.Length; i++)
        {
            var p = i * 4;
            Pixels[p] = ToByte(colors[i].R);
            Pixels[p + 1] = ToByte(colors[i].G);
            Pixels[p + 2] = ToByte(colors[i].B);
            Pixels[p + 3] = ToByte(colors[i].A);
        }
    }

    public void Fill(Color color)
    {
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        for (var p = 0; p < Pixels.Length; p += 4)
        {
            Pixels[p] = r;
            Pixels[p + 1] = g;
            Pixels[p + 2] = b;
            Pixels[p + 3] = a;
        }
        Apply();
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Pixels = new byte[width * height * 4];
        Apply();
    }

    /// <summary>Marks the pixels as changed so that backends upload them again.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Copies what was last drawn into <paramref name="source"/> (this texture takes its size). Logs an error
    /// and returns false when the backend cannot read it back (headless runs).
    /// </summary>
    public bool ReadPixels(RenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_width != source.Width || _height != source.Height)
        {
            Reinitialize(source.Width, source.Height);
        }
        var backend = RenderSystem.Backend;
        if (!backend.ReadPixels(source, this))
        {
            Log.Error($"The pixels of render texture '{source.Name}' could not be read back by this renderer.", source);
            return false;
        }
        Apply();
        return true;
    }

    /// <summary>The pixels as a PNG file (8-bit RGBA).</summary>
    public byte[] EncodeToPng() => Png.Encode(this);

    /// <summary>Replaces size and pixels with those of a PNG file; false (with an error logged) when the data is not a readable PNG.</summary>
    public bool LoadImage(ReadOnlySpan<byte> pngData)
    {
        Texture2D decoded;
        try
        {
            decoded = Png.Decode(pngData, Name);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Texture '{Name}': {e.Message}", this);
            return false;
        }
        _width = decoded._width;
        _height = decoded._height;
        Pixels = decoded.Pixels;
        Apply();
        return true;
    }

    /// <summary>A PNG file as a texture; a missing or damaged file logs an error and gives <see cref="Placeholder"/>.</summary>
    public static Texture2D LoadFile(string path)
    {
        try
        {
            return Png.Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Texture '{path}' could not be loaded ({e.Message}); a placeholder is shown.");
            return Placeholder;
        }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {_width} x {_height}.");
        }
        return ((y * _width) + x) * 4;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is at least 1 x 1 (asked for {width} x {height}).");
        }
    }

    internal static byte ToByte(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);
}
