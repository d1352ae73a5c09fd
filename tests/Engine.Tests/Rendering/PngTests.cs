/*
 * Checks the PNG encoder and decoder by round trips, by small embedded pictures in other formats,
 * and by files that are damaged or claim more than they hold. Png.Decode reports bad input by
 * throwing InvalidDataException, while the texture's loading methods turn the same failure into a
 * log entry and a placeholder or a false result. The helpers at the end, Header, Deflate, Build
 * and Crc32, put together files chunk by chunk with correct checksums, so that a bad file is
 * refused for the fault under test and not for its checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Tests.Rendering;

public class PngTests
{
    [Fact]
    public void EncodeThenDecode_GivesTheSamePixels()
    {
        var image = new Texture2D(37, 19, "Known");
        // A fixed seed keeps the noise the same in each run, so a failure can be repeated.
        var random = new System.Random(7);
        random.NextBytes(image.Pixels);
        // Flat runs and gradients exercise the other row filters too.
        for (var x = 0; x < 37; x++)
        {
            image.SetPixel(x, 0, Color.Red);
            // Dividing by 36, the last x, makes the gradient run from exactly 0 to exactly 1. The
            // alpha of 0.25 checks that transparency survives too.
            image.SetPixel(x, 1, new Color(x / 36f, 0.5f, 1f - (x / 36f), 0.25f));
        }
        var decoded = Png.Decode(image.EncodeToPng());
        Assert.Equal(image.Width, decoded.Width);
        Assert.Equal(image.Height, decoded.Height);
        Assert.Equal(image.Pixels, decoded.Pixels);
    }

    [Fact]
    public void Encode_WritesTheTopRowFirst()
    {
        var image = new Texture2D(1, 2);
        image.SetPixel(0, 0, Color.Blue);
        // y counts from the bottom, so red is the top row. PNG stores that row first, and the
        // decoder must turn the order back.
        image.SetPixel(0, 1, Color.Red);
        var decoded = Png.Decode(image.EncodeToPng());
        Assert.Equal(Color.Red, decoded.GetPixel(0, 1));
        Assert.Equal(Color.Blue, decoded.GetPixel(0, 0));
    }

    /// <summary>
    /// The names of the interlaced cases count rows from the top while y counts from the bottom, so
    /// with height 3, row 1 is y = 1 and row 2 is y = 0. Colours are written as red, green, blue,
    /// alpha; the transparent palette entry keeps its red although its alpha is 0.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int, string> Fixtures => new()
    {
        // name, file, x, y (from the bottom), width, height, expected colour
        { "16-bit grey, top right white", "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACEAAAAAAHTY67AAAAEklEQVR4nGNgYPj/n6GBwYEBAA99Ar/Ac/JoAAAAAElFTkSuQmCC", 1, 1, 2, 2, "#FFFFFFFF" },
        { "16-bit grey, bottom left half grey", "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACEAAAAAAHTY67AAAAEklEQVR4nGNgYPj/n6GBwYEBAA99Ar/Ac/JoAAAAAElFTkSuQmCC", 0, 0, 2, 2, "#808080FF" },
        { "2-bit palette, transparent entry", "iVBORw0KGgoAAAANSUhEUgAAAAQAAAABAgMAAACEUudeAAAADFBMVEX/AAAA/wAAAP/////7AGD2AAAAAXRSTlMAQObYZgAAAApJREFUeJxjkAYAAB0AHI709SEAAAAASUVORK5CYII=", 0, 0, 4, 1, "#FF000000" },
        { "2-bit palette, third entry", "iVBORw0KGgoAAAANSUhEUgAAAAQAAAABAgMAAACEUudeAAAADFBMVEX/AAAA/wAAAP/////7AGD2AAAAAXRSTlMAQObYZgAAAApJREFUeJxjkAYAAB0AHI709SEAAAAASUVORK5CYII=", 2, 0, 4, 1, "#0000FFFF" },
        { "interlaced RGB, pixel (2, 1) from the top", "iVBORw0KGgoAAAANSUhEUgAAAAMAAAADCAIAAAGuTRJ+AAAAIklEQVR4nA3GMQ0AAAyEQDShCbEvqx3IAcg+5ib99pLl8gCCAwjLtwqPDQAAAABJRU5ErkJggg==", 2, 1, 3, 3, "#C86432FF" },
        { "interlaced RGB, pixel (1, 2) from the top", "iVBORw0KGgoAAAANSUhEUgAAAAMAAAADCAIAAAGuTRJ+AAAAIklEQVR4nA3GMQ0AAAyEQDShCbEvqx3IAcg+5ib99pLl8gCCAwjLtwqPDQAAAABJRU5ErkJggg==", 1, 0, 3, 3, "#64C832FF" },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Decode_ReadsOtherFormats(string name, string file, int x, int y, int width, int height, string expected)
    {
        var texture = Png.Decode(Convert.FromBase64String(file), name);
        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.Equal(expected, texture.GetPixel(x, y).ToHex());
    }

    /// <summary>
    /// Each entry pairs a change to a good file with a word the error must contain. Cutting 20
    /// bytes removes the 12-byte closing chunk and 8 bytes before it. The signature takes 8 bytes
    /// and the header chunk 25, so the second chunk's body starts at byte 41 and byte 45 lies
    /// within it; flipping one bit there leaves the structure readable but breaks the checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "not a PNG", _ => "GIF89a......"u8.ToArray(), "signature" },
        { "cut short", b => b[..(b.Length - 20)], "end of the file" },
        { "flipped bit in the data", b => { var c = (byte[])b.Clone(); c[45] ^= 0x10; return c; }, "checksum" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Decode_DamagedFile_ThrowsAClearError(string name, Func<byte[], byte[]> damage, string fragment)
    {
        var good = new Texture2D(8, 8);
        good.Fill(Color.Green);
        var error = Assert.Throws<InvalidDataException>(() => Png.Decode(damage(good.EncodeToPng())));
        Assert.True(error.Message.Contains(fragment, StringComparison.Ordinal), $"{name}: '{error.Message}'");
    }

    [Fact]
    public void LoadFile_MissingOrDamaged_LogsAndGivesThePlaceholder()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // The new GUID in the name makes sure that no such file exists in the temp folder.
            var missing = Texture2D.LoadFile(Path.Combine(Path.GetTempPath(), "no-such-picture-" + Guid.NewGuid().ToString("N") + ".png"));
            Assert.Same(Texture2D.Placeholder, missing);
            Assert.Equal(Texture.PlaceholderColor, missing.GetPixel(0, 0));
            Assert.True(sink.Contains("could not be loaded"));

            var texture = new Texture2D(2, 2, "Target");
            Assert.False(texture.LoadImage([1, 2, 3]));
            // A failed LoadImage must leave the texture with the size it had.
            Assert.Equal((2, 2), (texture.Width, texture.Height));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Each file is well formed up to the point under test. The valid 1-bit picture has rows of
    /// 16384 / 8 = 2048 bytes plus a filter byte, hence 2049, and is refused for its pixel count
    /// alone. The 4096 x 4096 one passes the size check but would need over 67 million bytes of
    /// data. For the preset dictionary, the two-byte zlib header is replaced by one with the
    /// dictionary flag set, followed by a four-byte dictionary id.
    /// </summary>
    public static TheoryData<string, byte[], string> Hostile()
    {
        // A filter byte and one grey pixel: complete data for a 1 x 1 picture, and far too little
        // for the large sizes below.
        byte[] oneGreyRow = Deflate([0, 0]);
        return new()
        {
            { "16-bit grey, 16384 x 16384, in 69 bytes", Build(Header(16384, 16384, 16, 0), ("IDAT", oneGreyRow)), "image size" },
            { "1-bit grey, 16384 x 16384, valid", Build(Header(16384, 16384, 1, 0), ("IDAT", Deflate(new byte[16384 * 2049]))), "image size" },
            { "RGBA 4096 x 4096 from 20 bytes of data", Build(Header(4096, 4096, 8, 6), ("IDAT", oneGreyRow)), "too short" },
            { "preset dictionary", Build(Header(1, 1, 8, 0), ("IDAT", [0x78, 0x20, 0, 0, 0, 1, .. oneGreyRow[2..]])), "preset dictionary" },
            { "second header turns grey into colour after its key", Build(Header(1, 1, 8, 0), ("tRNS", [0, 0]), ("IHDR", Header(1, 1, 8, 2).Body), ("IDAT", Deflate([0, 1, 2, 3]))), "twice" },
            { "no image data", Build(Header(1, 1, 8, 0)), "no image data" },
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Decode_HostileFile_IsRefusedBeforeAllocatingWhatItClaims(string name, byte[] file, string fragment)
    {
        var error = Assert.Throws<InvalidDataException>(() => Png.Decode(file, name));
        Assert.True(error.Message.Contains(fragment, StringComparison.Ordinal), $"{name}: '{error.Message}'");

        var texture = new Texture2D(2, 2, "Target");
        // The failure is expected, so its log output is switched off. The switch is shared by all
        // code that logs, which is why it is turned back on in the finally block.
        Log.Enabled = false;
        try
        {
            Assert.False(texture.LoadImage(file));
        }
        finally
        {
            Log.Enabled = true;
        }
    }

    [Fact]
    public void Decode_TheLargestAcceptedPicture_Reads()
    {
        // Rounded down, so side * side does not exceed the limit. The row length below, a filter
        // byte plus side / 8, holds when side is a multiple of 8, because the integer division
        // drops a remainder.
        var side = (int)Math.Sqrt(Png.MaxPixels);
        var file = Build(Header(side, side, 1, 0), ("IDAT", Deflate(new byte[side * (1 + (side / 8))])));
        var texture = Png.Decode(file);
        Assert.Equal((side, side), (texture.Width, texture.Height));
    }

    private static (string Type, byte[] Body) Header(int width, int height, byte bitDepth, byte colorType)
    {
        // The last three bytes stay zero, which in PNG means deflate compression, the standard
        // filter set and no interlacing.
        var body = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(body, width);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), height);
        body[8] = bitDepth;
        body[9] = colorType;
        return ("IHDR", body);
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var output = new MemoryStream();
        // Disposing the stream writes the last block and the zlib checksum, so the inner using
        // must end before the bytes are taken from output.
        using (var zlib = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(raw);
        }
        return output.ToArray();
    }

    /// <summary>A PNG file of the given chunks, with correct checksums and the closing chunk added.</summary>
    private static byte[] Build(params (string Type, byte[] Body)[] chunks)
    {
        using var output = new MemoryStream();
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        foreach (var (type, body) in chunks.Append(("IEND", [])))
        {
            var word = new byte[4];
            // The length counts the body without the four type letters, while the checksum further
            // down covers both. All numbers in PNG are big-endian. The same four bytes in word
            // serve for the length and then the checksum, which works because each is written out
            // before the next is stored.
            BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
            output.Write(word);
            byte[] typeAndBody = [.. System.Text.Encoding.ASCII.GetBytes(type), .. body];
            output.Write(typeAndBody);
            BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeAndBody));
            output.Write(word);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Computes the CRC-32 that PNG uses, bit by bit with the lowest bit first, starting from all
    /// ones and inverting at the end. The four letters IEND with an empty body give 0xAE426082, the
    /// checksum that closes a PNG file.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }
}
