/*
 * Supplies the audio tests with input and with measurements of output. Sine and Level build mono
 * clips, WavWriter encodes samples as WAV bytes and WithOggBlockSizes alters an Ogg header. On the
 * other side, Recorder fetches the output that kept the mixed samples, and Peak, SoundingFrames
 * and ToneAmplitude reduce them to one number each.
 */
using System.Buffers.Binary;
using Quorvex.Engine.Audio;

namespace Quorvex.Engine.Tests.Audio;

/// <summary>Sine clips, WAV bytes and measurements of what the mixer wrote.</summary>
internal static class AudioTestKit
{
    public static string DataPath(string file) => Path.Combine(AppContext.BaseDirectory, "Audio", "Data", file);

    /// <summary>
    /// A copy of an Ogg Vorbis file whose identification header claims other block sizes (the low nibble is the
    /// short block's power of two, the high nibble the long one's), with the first page's checksum redone.
    /// </summary>
    public static byte[] WithOggBlockSizes(byte[] ogg, byte blockSizes)
    {
        var copy = (byte[])ogg.Clone();
        int segments = copy[26];
        // A page header is 27 fixed bytes plus one length byte per segment; adding those lengths
        // gives the whole page, which the checksum covers. One segment of 30 bytes makes 27 + 1 +
        // 30 = 58.
        var pageLength = 27 + segments;
        for (var i = 0; i < segments; i++)
        {
            pageLength += copy[27 + i];
        }
        // The identification packet opens the first page: 27 + segments header bytes, then its 28th byte.
        copy[27 + segments + 28] = blockSizes;
        // The checksum field lies inside the page it covers and must be zero while the sum is
        // taken, so clear it before calling OggCrc.
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(22), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(22), OggCrc(copy.AsSpan(0, pageLength)));
        return copy;
    }

    /// <summary>The Ogg page checksum: CRC-32 with polynomial 0x04C11DB7, not reflected, starting at 0.</summary>
    public static uint OggCrc(ReadOnlySpan<byte> page)
    {
        var crc = 0u;
        foreach (var b in page)
        {
            // The byte enters at the top of the register because bits are processed highest first.
            crc ^= (uint)b << 24;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 0x80000000u) != 0 ? (crc << 1) ^ 0x04C11DB7u : crc << 1;
            }
        }
        return crc;
    }

    public static AudioClip Sine(float seconds = 1f, float frequency = 1000f, float amplitude = 0.5f, int rate = AudioSystem.SampleRate, string name = "Sine")
    {
        // The cast drops a partial frame; 0.5 s at 22050 Hz gives 11025 samples.
        var frames = (int)(seconds * rate);
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            samples[i] = amplitude * MathF.Sin(2f * MathF.PI * frequency * i / rate);
        }
        return AudioClip.Create(name, samples, 1, rate);
    }

    /// <summary>A constant level, for exact gain checks without interpolation or waveform effects.</summary>
    public static AudioClip Level(float value, float seconds = 1f, string name = "Level")
    {
        var samples = new float[(int)(seconds * AudioSystem.SampleRate)];
        Array.Fill(samples, value);
        return AudioClip.Create(name, samples, 1, AudioSystem.SampleRate);
    }

    /// <summary>
    /// The cast throws if the engine runs with another kind of output, so call this only for hosts
    /// whose output is a NullAudioOutput.
    /// </summary>
    public static NullAudioOutput Recorder(EngineHost host) => (NullAudioOutput)host.Engine.GetSystem<AudioSystem>().Output;

    /// <summary>Peak absolute value of one channel (0 left, 1 right) over interleaved stereo.</summary>
    public static float Peak(float[] stereo, int channel)
    {
        var peak = 0f;
        for (var i = channel; i < stereo.Length; i += 2)
        {
            peak = MathF.Max(peak, MathF.Abs(stereo[i]));
        }
        return peak;
    }

    /// <summary>Frames from the first to the last in which either channel is not silent.</summary>
    public static int SoundingFrames(float[] stereo)
    {
        // -1 means nothing has sounded yet. Silence between the first and last sounding frame is
        // counted too: sound at frames 2 and 5 alone gives 4.
        int first = -1, last = -1;
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            if (MathF.Abs(stereo[i]) > 1e-6f || MathF.Abs(stereo[i + 1]) > 1e-6f)
            {
                if (first < 0)
                {
                    first = i / 2;
                }
                last = i / 2;
            }
        }
        return first < 0 ? 0 : last - first + 1;
    }

    /// <summary>Amplitude of the component at <paramref name="frequency"/> (Goertzel), over samples of one channel.</summary>
    public static float ToneAmplitude(ReadOnlySpan<float> samples, int stride, int channel, float frequency, int rate)
    {
        var coefficient = 2.0 * Math.Cos(2.0 * Math.PI * frequency / rate);
        double s1 = 0, s2 = 0;
        var n = 0;
        for (var i = channel; i < samples.Length; i += stride, n++)
        {
            var s0 = samples[i] + coefficient * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        var power = s1 * s1 + s2 * s2 - coefficient * s1 * s2;
        // A sine of amplitude A over n samples has magnitude A * n / 2 here, hence the factor 2 /
        // n: 0.5 over 14400 samples gives 3600, and back 0.5. Rounding can push power slightly
        // below zero, which Math.Max catches before the root; an empty span gives 0 instead of a
        // division by zero.
        return (float)(2.0 * Math.Sqrt(Math.Max(0, power)) / Math.Max(1, n));
    }

    public static float[] Channel(float[] interleaved, int channels, int channel)
    {
        var result = new float[interleaved.Length / channels];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = interleaved[i * channels + channel];
        }
        return result;
    }
}

/// <summary>Writes RIFF WAVE bytes in the sample formats the decoder reads.</summary>
public static class WavWriter
{
    public enum Encoding
    {
        Int8,
        Int16,
        Int24,
        Int32,
        Float32,
        Float64,
    }

    public static byte[] Write(float[] interleaved, int channels, int rate, Encoding encoding, bool extensible = false, byte[]? extraChunk = null)
    {
        var bits = encoding switch
        {
            Encoding.Int8 => 8,
            Encoding.Int16 => 16,
            Encoding.Int24 => 24,
            Encoding.Int32 or Encoding.Float32 => 32,
            _ => 64,
        };
        var isFloat = encoding is Encoding.Float32 or Encoding.Float64;
        var bytesPerSample = bits / 8;
        var data = new byte[interleaved.Length * bytesPerSample];
        for (var i = 0; i < interleaved.Length; i++)
        {
            // Clamping first keeps input beyond full scale from overflowing the integer formats.
            var s = Math.Clamp(interleaved[i], -1f, 1f);
            var at = data.AsSpan(i * bytesPerSample);
            switch (encoding)
            {
                case Encoding.Int8:
                    // 8-bit WAV is unsigned with silence at 128: -1 becomes 1, 0 becomes 128 and 1
                    // becomes 255.
                    at[0] = (byte)Math.Clamp((int)MathF.Round(s * 127f) + 128, 0, 255);
                    break;
                case Encoding.Int16:
                    BinaryPrimitives.WriteInt16LittleEndian(at, (short)MathF.Round(s * 32767f));
                    break;
                case Encoding.Int24:
                    // Stored as the low three bytes, lowest first: 0.5 becomes 0x400000, written
                    // as 00 00 40.
                    var v = (int)MathF.Round(s * 8388607f);
                    at[0] = (byte)v;
                    at[1] = (byte)(v >> 8);
                    at[2] = (byte)(v >> 16);
                    break;
                case Encoding.Int32:
                    // Computed in double because 2147483647 rounds up to 2147483648 as a float,
                    // which does not fit an int at full scale.
                    BinaryPrimitives.WriteInt32LittleEndian(at, (int)Math.Round(s * 2147483647.0));
                    break;
                case Encoding.Float32:
                    BinaryPrimitives.WriteSingleLittleEndian(at, s);
                    break;
                default:
                    BinaryPrimitives.WriteDoubleLittleEndian(at, s);
                    break;
            }
        }
        var format = isFloat ? (ushort)3 : (ushort)1;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // Placeholder for the length, patched at the end when the total is known; the count leaves
        // out the first 8 bytes.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk is not null)
        {
            w.Write("LIST"u8);
            w.Write(extraChunk.Length);
            w.Write(extraChunk);
            // RIFF chunks start on even offsets, so an odd body gets a pad byte that its length
            // does not include.
            if (extraChunk.Length % 2 == 1)
            {
                w.Write((byte)0);
            }
        }
        w.Write("fmt "u8);
        // 40 is the 16 basic bytes, 2 for the extension's size and the 22 it announces: 2 for
        // valid bits, 4 for the channel mask and 16 for the sub-format.
        w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPerSample);
        w.Write((ushort)(channels * bytesPerSample));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(channels == 1 ? 4 : 3);
            // In the extensible layout the outer tag is 0xFFFE, so the real one moves here and
            // opens the 16-byte sub-format.
            w.Write(format);
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = stream.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
