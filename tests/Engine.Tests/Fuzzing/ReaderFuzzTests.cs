using Quorvex.Engine.Audio;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.Tests.Audio;
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.Fuzzing;

/// <summary>
/// Seeded mutations of valid files fed to the readers of outside data. Each reader may only decode or report
/// the damage its documented way; any other exception fails the case with its seed, so it can be re-run alone.
/// The number of cases is fixed (not a time budget); the decoders' own work budgets keep each case short.
/// </summary>
public class ReaderFuzzTests
{
    private const int Cases = 2000;

    [Fact]
    public void Png_MutatedFiles_DecodeOrThrowInvalidData()
    {
        var seeds = PngSeeds();
        Run(seeds, 1, data => _ = Png.Decode(data), typeof(InvalidDataException), fix: FixPngChecksums);
        // Whole chunks repeated, dropped or swapped: headers twice, data missing, chunks out of order.
        var random = new System.Random(11);
        Run([.. seeds.SelectMany(s => Enumerable.Range(0, 100).Select(_ => ShuffleChunks(s, random)))], 5, data => _ = Png.Decode(data), typeof(InvalidDataException), fix: FixPngChecksums);
    }

    public static TheoryData<string> SoundFiles => new() { "ogg", "mp3", "wav" };

    [Theory]
    [MemberData(nameof(SoundFiles))]
    public void Sound_MutatedFiles_DecodeOrThrowInvalidData(string format)
    {
        byte[] seed = format switch
        {
            "ogg" => File.ReadAllBytes(AudioTestKit.DataPath("tone-1khz-mono-48k.ogg")),
            "mp3" => File.ReadAllBytes(AudioTestKit.DataPath("tone-1khz-stereo-44k.mp3")),
            _ => WavWriter.Write(AudioTestKit.Sine(0.05f).Samples, 1, 48000, WavWriter.Encoding.Int16, extraChunk: [1, 2, 3]),
        };
        // The MP3 decoder is the slowest per case; fewer cases keep every reader to a few seconds.
        var cases = format == "mp3" ? Cases / 4 : Cases;
        Run([seed], 2, data => _ = AudioClip.FromBytes(data, "." + format, "Fuzzed"), typeof(InvalidDataException), cases, format == "ogg" ? FixOggChecksums : null);
    }

    [Fact]
    public void Font_MutatedFiles_ReadOrAreRefused()
    {
        var font = File.ReadAllBytes(Path.Combine(Font.ContentFolder, Font.DefaultFontPath));
        // The metrics live in the table directory and two small tables near the start; mutate there.
        Run([font[..4096]], 3, data => _ = TrueTypeInfo.TryRead(data, out _), expected: null);
        Run([font], 4, data => _ = TrueTypeInfo.TryRead(data, out _), expected: null, cases: Cases / 4);
    }

    private static byte[][] PngSeeds()
    {
        var rgba = new Texture2D(9, 7);
        new System.Random(5).NextBytes(rgba.Pixels);
        return
        [
            rgba.EncodeToPng(),
            // 16-bit grey; 2-bit palette with transparency; interlaced RGB.
            Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACEAAAAAAHTY67AAAAEklEQVR4nGNgYPj/n6GBwYEBAA99Ar/Ac/JoAAAAAElFTkSuQmCC"),
            Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAABAgMAAACEUudeAAAADFBMVEX/AAAA/wAAAP/////7AGD2AAAAAXRSTlMAQObYZgAAAApJREFUeJxjkAYAAB0AHI709SEAAAAASUVORK5CYII="),
            Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAMAAAADCAIAAAGuTRJ+AAAAIklEQVR4nA3GMQ0AAAyEQDShCbEvqx3IAcg+5ib99pLl8gCCAwjLtwqPDQAAAABJRU5ErkJggg=="),
        ];
    }

    /// <summary>Feeds <paramref name="cases"/> mutations of the seeds to <paramref name="read"/>; <paramref name="expected"/> is the one exception allowed (none when null).</summary>
    /// <remarks>Half the cases go through <paramref name="fix"/>, which redoes checksums so that mutations reach past them.</remarks>
    private static void Run(byte[][] seeds, int seed, Action<byte[]> read, Type? expected, int cases = Cases, Action<byte[]>? fix = null)
    {
        var random = new System.Random(seed);
        var wasEnabled = Log.Enabled;
        Log.Enabled = false;
        try
        {
            for (var i = 0; i < cases; i++)
            {
                var source = seeds[i % seeds.Length];
                var mutated = Mutate(source, random);
                if (fix is not null && i % 2 == 1)
                {
                    fix(mutated);
                }
                try
                {
                    read(mutated);
                }
                catch (Exception e) when (expected is not null && e.GetType() == expected)
                {
                }
                catch (Exception e)
                {
                    Assert.Fail($"case {i} (seed {seed}) threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
            }
        }
        finally
        {
            Log.Enabled = wasEnabled;
        }
    }

    /// <summary>One to four edits: flipped bits, random or extreme bytes, a cut, a repeated or removed run.</summary>
    private static byte[] Mutate(byte[] source, System.Random random)
    {
        var data = new List<byte>(source);
        var edits = random.Next(1, 5);
        for (var e = 0; e < edits && data.Count > 0; e++)
        {
            var at = random.Next(data.Count);
            switch (random.Next(7))
            {
                case 0:
                    data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    data[at] = (byte)random.Next(256);
                    break;
                case 2:
                    data[at] = random.Next(2) == 0 ? (byte)0 : (byte)0xFF;
                    break;
                case 3:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 4:
                {
                    var length = Math.Min(random.Next(1, 64), data.Count - at);
                    data.InsertRange(at, data.GetRange(at, length));
                    break;
                }
                case 5:
                    data.RemoveRange(at, Math.Min(random.Next(1, 64), data.Count - at));
                    break;
                default:
                {
                    // A big-endian or little-endian word set to an extreme, as sizes and counts are.
                    var value = random.Next(4) switch { 0 => 0, 1 => int.MaxValue, 2 => -1, _ => random.Next() };
                    for (var b = 0; b < 4 && at + b < data.Count; b++)
                    {
                        data[at + b] = (byte)(value >> (8 * b));
                    }
                    break;
                }
            }
        }
        return [.. data];
    }

    private static byte[] ShuffleChunks(byte[] png, System.Random random)
    {
        var chunks = new List<byte[]>();
        var at = 8;
        while (at + 12 <= png.Length)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            chunks.Add(png[at..(at + 12 + length)]);
            at += 12 + length;
        }
        for (var edit = 0; edit < 3; edit++)
        {
            var i = random.Next(chunks.Count);
            var j = random.Next(chunks.Count);
            switch (random.Next(3))
            {
                case 0:
                    chunks.Insert(j, chunks[i]);
                    break;
                case 1 when chunks.Count > 1:
                    chunks.RemoveAt(i);
                    break;
                default:
                    (chunks[i], chunks[j]) = (chunks[j], chunks[i]);
                    break;
            }
        }
        return [.. png[..8], .. chunks.SelectMany(c => c)];
    }

    private static void FixPngChecksums(byte[] data)
    {
        var at = 8;
        while (at + 12 <= data.Length)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            if (length < 0 || at + 12L + length > data.Length)
            {
                return;
            }
            var crc = ~Crc32Reflected(data.AsSpan(at + 4, length + 4));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at + 8 + length), crc);
            at += 12 + length;
        }
    }

    private static uint Crc32Reflected(ReadOnlySpan<byte> bytes)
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
        return crc;
    }

    private static void FixOggChecksums(byte[] data)
    {
        var at = 0;
        while (at + 27 <= data.Length && data.AsSpan(at, 4).SequenceEqual("OggS"u8))
        {
            int segments = data[at + 26];
            var length = 27 + segments;
            for (var i = 0; i < segments && at + 27 + i < data.Length; i++)
            {
                length += data[at + 27 + i];
            }
            if (at + length > data.Length)
            {
                return;
            }
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at + 22), 0);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at + 22), AudioTestKit.OggCrc(data.AsSpan(at, length)));
            at += length;
        }
    }
}
