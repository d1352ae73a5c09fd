/*
 * Turns a texture's RGBA bytes into a PNG byte array and back. Encode filters the rows, compresses
 * them in one piece and frames the result with WriteChunk. Decode first walks the chunks to gather
 * header, palette, transparency and compressed data, and only then inflates, unfilters and writes
 * pixels, pass by pass. Passes drives both the size sum and the pixel loop in Decode, so the two
 * agree on the bytes each pass takes. Sample and ScaleTo8 keep bit depth out of WritePixel, while
 * Paeth and Crc serve both directions. The shared state is static tables, filled at type
 * initialisation and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorvex.Engine.Rendering;

/// <summary>
/// PNG files to and from <see cref="Texture2D"/>. Writes 8-bit RGBA with a filter chosen per row. Reads every
/// standard colour type (grey, RGB, palette, grey with alpha, RGBA) at every bit depth, with transparency
/// chunks and interlacing; checksums are verified and every damaged or refused file throws
/// <see cref="InvalidDataException"/>. The header's size is checked against <see cref="MaxDimension"/>,
/// <see cref="MaxPixels"/> and what the compressed data can hold before anything of that size is allocated.
/// </summary>
public static class Png
{
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];
    /// <summary>
    /// MakeCrcTable reads no other static field, so the order of these initialisers does not
    /// matter.
    /// </summary>
    private static readonly uint[] s_crcTable = MakeCrcTable();

    // Adam7 passes: start x, start y, step x, step y.
    private static readonly (int X, int Y, int Dx, int Dy)[] s_adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>Largest width or height accepted when reading, against files that would exhaust memory.</summary>
    public const int MaxDimension = 8192;

    /// <summary>Largest pixel count accepted when reading (4096 x 4096: 64 MB of RGBA), far above any picture the game ships.</summary>
    public const long MaxPixels = 4096L * 4096;

    // Deflate cannot expand data by more than about 1032 to 1; anything claiming more is damaged or hostile.
    private const long MaxInflateRatio = 1100;

    /// <summary>
    /// The raw buffer holds, for each row, one filter byte and then width * 4 data bytes: a 2 x 3
    /// texture has a stride of 8 and needs (8 + 1) * 3 = 27 bytes. The whole buffer goes into a
    /// single IDAT chunk.
    /// </summary>
    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int width = texture.Width, height = texture.Height;
        var stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        var pixels = texture.Pixels;
        for (var row = 0; row < height; row++)
        {
            // PNG rows run top to bottom; the texture's run bottom to top.
            var current = pixels.AsSpan((height - 1 - row) * stride, stride);
            // The row above in the picture lies one row further on in the texture: with height 4
            // and row 1, current is texture row 2 and previous is row 3. The top row has none and
            // passes an empty span, which ApplyFilter reads as zeros.
            var previous = row == 0 ? default : pixels.AsSpan((height - row) * stride, stride);
            var bestFilter = 0;
            var bestScore = long.MaxValue;
            for (var filter = 0; filter <= 4; filter++)
            {
                ApplyFilter(filter, current, previous, candidate, 4);
                long score = 0;
                foreach (var b in candidate)
                {
                    // Sums the bytes as signed distances from zero, so 255 costs 1 and 128 costs
                    // 128. Rows of small differences tend to deflate better. The negation happens
                    // in int, so -128 becomes 128 without wrapping.
                    score += (sbyte)b < 0 ? -(sbyte)b : (sbyte)b;
                }
                // The strict comparison keeps the lowest filter number on a tie, so a row of zeros
                // stays with filter 0. The starting score guarantees that filter 0 is taken at
                // first and best is filled.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = filter;
                    // Copied because the next filter overwrites candidate.
                    candidate.CopyTo(best, 0);
                }
            }
            raw[row * (stride + 1)] = (byte)bestFilter;
            best.CopyTo(raw, (row * (stride + 1)) + 1);
        }

        using var output = new MemoryStream();
        output.Write(s_signature);
        // Bytes 10 to 12, the compression, filter and interlace methods, are not assigned and stay
        // at the zero the buffer starts with.
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // The inner block must close before the length is read, because disposing the stream
            // writes the last deflate block and the checksum. leaveOpen keeps the memory stream
            // usable after that.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                zlib.Write(raw);
            }
            // GetBuffer returns the whole backing array, which can be longer than the data, so it
            // is cut to Length.
            WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    public static Texture2D Decode(ReadOnlySpan<byte> data, string? name = null)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(s_signature))
        {
            throw new InvalidDataException("not a PNG file (the signature is missing)");
        }
        var position = 8;
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        var seenHeader = false;
        var seenEnd = false;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? transparentKey = null;
        using var idat = new MemoryStream();
        while (!seenEnd)
        {
            // Twelve bytes is the smallest chunk: four each for length, type and checksum. A file
            // without an IEND chunk also ends up here, once position reaches its end.
            if (position + 12 > data.Length)
            {
                throw new InvalidDataException("the file ends before its last chunk");
            }
            var length = BinaryPrimitives.ReadInt32BigEndian(data[position..]);
            // The length is read as signed, so a value of 2^31 or more turns negative and is
            // refused. 12L makes the sum a long, so a length near int.MaxValue cannot wrap past
            // the test.
            if (length < 0 || position + 12L + length > data.Length)
            {
                throw new InvalidDataException("a chunk runs past the end of the file");
            }
            var type = data.Slice(position + 4, 4);
            var body = data.Slice(position + 8, length);
            var storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data[(position + 8 + length)..]);
            // The checksum covers type and body but not the length field, hence the slice that
            // starts at the type and is four bytes longer than the body.
            if (Crc(data.Slice(position + 4, length + 4)) != storedCrc)
            {
                throw new InvalidDataException($"the checksum of chunk '{System.Text.Encoding.ASCII.GetString(type)}' is wrong (damaged file)");
            }
            position += 12 + length;

            // The branches below depend on header values, for instance tRNS on colorType, so
            // nothing may come before the header.
            if (!seenHeader && !type.SequenceEqual("IHDR"u8))
            {
                throw new InvalidDataException("the header chunk is not first");
            }
            if (type.SequenceEqual("IHDR"u8))
            {
                if (seenHeader)
                {
                    throw new InvalidDataException("the header chunk appears twice");
                }
                if (length != 13)
                {
                    throw new InvalidDataException("the header chunk has the wrong size");
                }
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                interlace = body[12];
                // Both limits apply: 8192 x 2048 is exactly MaxPixels and passes, while 8192 x
                // 8192 keeps to the side limit but has too many pixels. The product is taken as
                // long, and sizes with the top bit set arrive as negative numbers.
                if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension || (long)width * height > MaxPixels)
                {
                    throw new InvalidDataException($"unsupported image size {width} x {height} (at most {MaxDimension} a side and {MaxPixels} pixels)");
                }
                // Bytes 10 and 11 are the compression and filter methods, for which PNG defines
                // only zero. Interlace is 0 for none or 1 for Adam7.
                if (!IsValidFormat(colorType, bitDepth) || body[10] != 0 || body[11] != 0 || interlace > 1)
                {
                    throw new InvalidDataException($"unsupported format (colour type {colorType}, bit depth {bitDepth})");
                }
                seenHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // Three bytes per colour and at most 256 colours give the limit of 768.
                if (length % 3 != 0 || length == 0 || length > 768)
                {
                    throw new InvalidDataException("the palette chunk has a wrong size");
                }
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // The meaning of this chunk depends on the colour type: one alpha byte per palette
                // index, or one grey or RGB value that counts as transparent. For other colour
                // types, or when the chunk is too short for its key, it is ignored.
                if (colorType == 3)
                {
                    paletteAlpha = body.ToArray();
                }
                else if (colorType == 0 && length >= 2)
                {
                    transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body)];
                }
                else if (colorType == 2 && length >= 6)
                {
                    transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..])];
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The IDAT chunks together form one zlib stream that may be cut anywhere, so their
                // bodies are joined before inflating.
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                seenEnd = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // Bit 0x20 is the case bit of an ASCII letter. A capital first letter marks a
                // chunk that a reader must understand, so an unknown one stops here; a small one,
                // as in tEXt, is skipped.
                throw new InvalidDataException($"unknown critical chunk '{System.Text.Encoding.ASCII.GetString(type)}'");
            }
        }
        // WritePixel reads the palette without a null check and relies on this test.
        if (colorType == 3 && palette is null)
        {
            throw new InvalidDataException("a palette image has no palette");
        }
        if (idat.Length == 0)
        {
            throw new InvalidDataException("the file has no image data");
        }

        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * bitDepth;
        // This is the distance back to the left neighbour that Unfilter uses. 16-bit RGBA gives 64
        // / 8 = 8, while 1-bit grey gives 0 and is raised to 1, since filters work on whole bytes.
        var bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        var expected = 0L;
        foreach (var (w, h) in Passes(width, height, interlace))
        {
            // An empty interlace pass has no rows at all, not even filter bytes.
            if (w > 0 && h > 0)
            {
                // A row is one filter byte plus its pixels packed and rounded up to a whole byte:
                // 10 pixels of 1 bit take 2 + 1 = 3 bytes.
                expected += h * (1L + (((long)w * bitsPerPixel) + 7) / 8);
            }
        }
        // The added 1024 leaves room for very small images. 100 compressed bytes may claim up to
        // 111,024 raw bytes; more is refused before raw is allocated.
        if (expected > (idat.Length * MaxInflateRatio) + 1024)
        {
            throw new InvalidDataException($"the image data ({idat.Length} bytes) is too short for {width} x {height} pixels");
        }
        CheckZlibHeader(idat.GetBuffer().AsSpan(0, (int)idat.Length));
        var raw = new byte[expected];
        // Writing left the position at the end, and the inflater would find nothing to read from
        // there.
        idat.Position = 0;
        try
        {
            using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
            // A stream that ends early raises EndOfStreamException, an IOException, which the
            // catch turns into InvalidDataException. An InvalidDataException from the inflater
            // itself is no IOException and passes through unchanged.
            zlib.ReadExactly(raw);
        }
        catch (Exception e) when (e is IOException)
        {
            throw new InvalidDataException("the image data is damaged or too short", e);
        }

        var texture = new Texture2D(width, height, name);
        var offset = 0;
        var passIndex = 0;
        foreach (var (w, h) in Passes(width, height, interlace))
        {
            var (sx, sy, dx, dy) = interlace == 1 ? s_adam7[passIndex] : (0, 0, 1, 1);
            // Counted before the empty-pass test, so that passIndex stays in step with s_adam7
            // when a pass is skipped.
            passIndex++;
            if (w == 0 || h == 0)
            {
                continue;
            }
            var stride = (int)(((long)w * bitsPerPixel + 7) / 8);
            // Fresh for each pass, because every pass is filtered as a picture of its own and its
            // first row must see zeros above.
            var previous = new byte[stride];
            // The two buffers swap after each row, so previous holds the row above already
            // unfiltered. What is left in current is overwritten in full from raw.
            var current = new byte[stride];
            for (var row = 0; row < h; row++)
            {
                var filter = raw[offset];
                raw.AsSpan(offset + 1, stride).CopyTo(current);
                offset += stride + 1;
                Unfilter(filter, current, previous, bytesPerPixel);
                // Maps a pass row back to the picture. In the fourth pass (start 2, 0, step 4, 4),
                // row 1 and col 2 land on x = 10, y = 4.
                var y = sy + (row * dy);
                for (var col = 0; col < w; col++)
                {
                    var x = sx + (col * dx);
                    WritePixel(texture, x, height - 1 - y, current, col, colorType, bitDepth, palette, paletteAlpha, transparentKey);
                }
                (previous, current) = (current, previous);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Refuses what a PNG's zlib stream may not use: another method than deflate, or a preset dictionary.</summary>
    private static void CheckZlibHeader(ReadOnlySpan<byte> stream)
    {
        // The low four bits must be 8 for deflate, the high four give the window size, where 7
        // means 32 KB, and both bytes read as one big-endian number must divide by 31. For
        // example, 0x78 0x9C is 30876 = 31 * 996.
        if (stream.Length < 2 || (stream[0] & 0x0F) != 8 || (stream[0] >> 4) > 7 || ((stream[0] << 8) | stream[1]) % 31 != 0)
        {
            throw new InvalidDataException("the image data is not a deflate stream");
        }
        if ((stream[1] & 0x20) != 0)
        {
            throw new InvalidDataException("the image data asks for a preset dictionary");
        }
    }

    /// <summary>
    /// Empty passes are yielded too, in the order of s_adam7; Decode counts on that order and skips
    /// them itself.
    /// </summary>
    private static IEnumerable<(int Width, int Height)> Passes(int width, int height, int interlace)
    {
        if (interlace == 0)
        {
            yield return (width, height);
            yield break;
        }
        foreach (var (x, y, dx, dy) in s_adam7)
        {
            // Rounds (width - x) / dx up. For the second pass (x 4, dx 8), a width of 5 gives 8 /
            // 8 = 1 column and a width of 4 gives 7 / 8 = 0. Each start is smaller than its step,
            // so a size of at least 1 never gives a negative count.
            yield return ((width - x + dx - 1) / dx, (height - y + dy - 1) / dy);
        }
    }

    /// <summary>
    /// Decode relies on this to keep Sample within the depths it can read and to leave colour type
    /// 6 as the only one for the default branches.
    /// </summary>
    private static bool IsValidFormat(int colorType, int bitDepth) => colorType switch
    {
        0 => bitDepth is 1 or 2 or 4 or 8 or 16,
        3 => bitDepth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => bitDepth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// x and y are the texture position, with y already flipped by the caller, while col counts
    /// pixels within the pass row. The two differ in an interlaced image.
    /// </summary>
    private static void WritePixel(Texture2D texture, int x, int y, byte[] row, int col, int colorType, int bitDepth, byte[]? palette, byte[]? paletteAlpha, int[]? key)
    {
        byte r, g, b, a = 255;
        switch (colorType)
        {
            case 0:
            {
                var v = Sample(row, col, bitDepth);
                r = g = b = ScaleTo8(v, bitDepth);
                // The key is compared with the unscaled sample. At 16 bits, 0x1234 and 0x12FF both
                // scale to 0x12, yet only the exact value may turn transparent.
                if (key is not null && v == key[0])
                {
                    a = 0;
                }
                break;
            }
            case 3:
            {
                var index = Sample(row, col, bitDepth);
                // Tests the last of the entry's three bytes: a 6-byte palette accepts index 1 (5 <
                // 6) and refuses index 2 (8 >= 6).
                if (index * 3 + 2 >= palette!.Length)
                {
                    throw new InvalidDataException($"palette index {index} is outside the palette");
                }
                r = palette[index * 3];
                g = palette[(index * 3) + 1];
                b = palette[(index * 3) + 2];
                // The alpha list may be shorter than the palette; the colours beyond its end are
                // opaque.
                a = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                break;
            }
            case 4:
                r = g = b = ScaleTo8(Sample(row, col * 2, bitDepth), bitDepth);
                a = ScaleTo8(Sample(row, (col * 2) + 1, bitDepth), bitDepth);
                break;
            case 2:
            {
                int vr = Sample(row, col * 3, bitDepth), vg = Sample(row, (col * 3) + 1, bitDepth), vb = Sample(row, (col * 3) + 2, bitDepth);
                r = ScaleTo8(vr, bitDepth);
                g = ScaleTo8(vg, bitDepth);
                b = ScaleTo8(vb, bitDepth);
                if (key is not null && vr == key[0] && vg == key[1] && vb == key[2])
                {
                    a = 0;
                }
                break;
            }
            default:
                r = ScaleTo8(Sample(row, col * 4, bitDepth), bitDepth);
                g = ScaleTo8(Sample(row, (col * 4) + 1, bitDepth), bitDepth);
                b = ScaleTo8(Sample(row, (col * 4) + 2, bitDepth), bitDepth);
                a = ScaleTo8(Sample(row, (col * 4) + 3, bitDepth), bitDepth);
                break;
        }
        var i = ((y * texture.Width) + x) * 4;
        var pixels = texture.Pixels;
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }

    /// <summary>The n-th sample of a row at the given bit depth.</summary>
    private static int Sample(byte[] row, int n, int bitDepth)
    {
        switch (bitDepth)
        {
            case 8:
                return row[n];
            case 16:
                return (row[n * 2] << 8) | row[(n * 2) + 1];
            default:
            {
                // Small samples are packed from the high bits down. With depth 2 and n = 5, bit is
                // 10, so the sample is in byte 1 with a shift of 8 - 2 - 2 = 4.
                var bit = n * bitDepth;
                var shift = 8 - bitDepth - (bit % 8);
                return (row[bit / 8] >> shift) & ((1 << bitDepth) - 1);
            }
        }
    }

    /// <summary>
    /// Depths below 8 are stretched so that the largest value gives 255: at depth 2, a 2 becomes 2
    /// * 255 / 3 = 170. 16-bit samples keep only their high byte. Palette indices must not go
    /// through here.
    /// </summary>
    private static byte ScaleTo8(int value, int bitDepth) => bitDepth switch
    {
        16 => (byte)(value >> 8),
        8 => (byte)value,
        _ => (byte)(value * 255 / ((1 << bitDepth) - 1)),
    };

    /// <summary>
    /// The output must be a different buffer from current, since left neighbours are read
    /// unfiltered. Differences wrap modulo 256: 3 - 250 is stored as 9, and Unfilter gets 3 back
    /// from 250 + 9.
    /// </summary>
    private static void ApplyFilter(int filter, ReadOnlySpan<byte> current, ReadOnlySpan<byte> previous, Span<byte> output, int bpp)
    {
        for (var i = 0; i < current.Length; i++)
        {
            int left = i >= bpp ? current[i - bpp] : 0;
            int up = previous.IsEmpty ? 0 : previous[i];
            int upLeft = i >= bpp && !previous.IsEmpty ? previous[i - bpp] : 0;
            output[i] = filter switch
            {
                0 => current[i],
                1 => (byte)(current[i] - left),
                2 => (byte)(current[i] - up),
                3 => (byte)(current[i] - ((left + up) >> 1)),
                _ => (byte)(current[i] - Paeth(left, up, upLeft)),
            };
        }
    }

    /// <summary>
    /// Works in place from left to right, so the byte at i - bpp is already restored when it is
    /// needed. previous must be the restored row above, or zeros for the first row of a pass.
    /// </summary>
    private static void Unfilter(byte filter, byte[] current, byte[] previous, int bpp)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1:
                // Starts at bpp because the first pixel has no left neighbour and is stored as it
                // is.
                for (var i = bpp; i < current.Length; i++)
                {
                    current[i] += current[i - bpp];
                }
                return;
            case 2:
                for (var i = 0; i < current.Length; i++)
                {
                    current[i] += previous[i];
                }
                return;
            case 3:
                for (var i = 0; i < current.Length; i++)
                {
                    var left = i >= bpp ? current[i - bpp] : 0;
                    // The sum is formed in int, so 200 and 100 average to 150 instead of wrapping
                    // first.
                    current[i] += (byte)((left + previous[i]) >> 1);
                }
                return;
            case 4:
                for (var i = 0; i < current.Length; i++)
                {
                    int left = i >= bpp ? current[i - bpp] : 0;
                    int upLeft = i >= bpp ? previous[i - bpp] : 0;
                    current[i] += (byte)Paeth(left, previous[i], upLeft);
                }
                return;
            default:
                throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    /// <summary>
    /// Returns whichever of left, up and up-left is nearest to a + b - c. For 10, 20 and 12 the
    /// estimate is 18, with distances 8, 2 and 6, so 20 is returned. The tie order a, b, c is part
    /// of the format; changing it would garble pictures exchanged with other programs.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        // Type and body are joined in one array because the checksum runs over both, whereas the
        // length written before counts the body alone.
        var typeAndBody = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndBody);
        body.CopyTo(typeAndBody.AsSpan(4));
        output.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndBody));
        output.Write(word);
    }

    /// <summary>
    /// Standard CRC-32: the register starts with all bits set and is inverted at the end, so empty
    /// input gives 0.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Each step shifts out one bit and applies the reflected polynomial if that bit
                // was 1. For n = 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
