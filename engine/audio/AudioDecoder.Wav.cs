/*
 * Converts the bytes of a RIFF WAVE file into interleaved float samples. DecodeWav walks the
 * chunks in file order, keeps the fields of the format chunk in locals, and hands the first data
 * chunk it meets to DecodePcm. DecodePcm checks those fields, scales each sample to the range -1
 * to 1 and passes the result through ToStereoAtMost. Errors found here are thrown through Failure,
 * whose mark lets Decode rethrow them unwrapped.
 */
using System.Buffers.Binary;

namespace Quorvex.Engine.Audio;

internal static partial class AudioDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// Marks a format chunk whose real code sits in its extension; DecodeWav swaps that code in
    /// before DecodePcm tests it.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>RIFF WAVE with integer PCM (8, 16, 24, 32 bits) or IEEE float (32, 64 bits), plain or extensible.</summary>
    private static DecodedAudio DecodeWav(byte[] data, string name)
    {
        var span = data.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw Failure($"Sound '{name}' is not a RIFF WAVE file.");
        }
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ushort format = 0;
        var haveFormat = false;
        var offset = 12;
        while (offset + 8 <= span.Length)
        {
            var id = span.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(offset + 4, 4));
            var body = offset + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > span.Length)
                {
                    throw Failure($"Sound '{name}': the WAVE format chunk is cut short.");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                // Capped before the cast so that a huge rate cannot turn negative; Decode then
                // refuses it as above 384000.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(body + 4, 4)));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                if (format == FormatExtensible)
                {
                    if (size < 40 || body + 40 > span.Length)
                    {
                        throw Failure($"Sound '{name}': the extensible WAVE format chunk is cut short.");
                    }
                    // The sub-format GUID begins with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw Failure($"Sound '{name}': the WAVE data chunk comes before its format chunk.");
                }
                var available = span.Length - body;
                // The loop condition keeps body within the span, so available is never negative,
                // and the smaller of the two values fits an int.
                var length = (int)Math.Min(size, (uint)available);
                if (size > (uint)available)
                {
                    Log.Warning($"Sound '{name}': the WAVE data chunk is cut short ({available} of {size} bytes); the samples present are used.");
                }
                return DecodePcm(span.Slice(body, length), format, channels, rate, bits, blockAlign, name);
            }
            // Chunks are padded to an even size.
            var next = (long)body + size + (size & 1);
            // Computed as a long, so a size near 4 GiB cannot wrap round to an earlier offset. A
            // chunk that claims to run past the end stops the walk, which ends in the failure
            // below.
            if (next > span.Length)
            {
                break;
            }
            offset = (int)next;
        }
        throw Failure(haveFormat ? $"Sound '{name}': the WAVE file has no data chunk." : $"Sound '{name}': the WAVE file has no format chunk.");
    }

    private static DecodedAudio DecodePcm(ReadOnlySpan<byte> bytes, ushort format, int channels, int rate, int bits, int blockAlign, string name)
    {
        if (channels < 1 || channels > 32)
        {
            throw Failure($"Sound '{name}': {channels} channels is not a valid WAVE channel count.");
        }
        var isFloat = format == FormatFloat;
        var supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (isFloat && bits is 32 or 64);
        if (!supported)
        {
            throw Failure($"Sound '{name}': WAVE format {format} with {bits} bits per sample is not supported (integer PCM of 8, 16, 24 or 32 bits, or float of 32 or 64 bits).");
        }
        var bytesPerSample = bits / 8;
        // A block alignment wider than the packed samples means padding: 16-bit stereo with
        // alignment 6 steps 6 bytes per frame and reads the first 4.
        var frameBytes = Math.Max(blockAlign, bytesPerSample * channels);
        if (frameBytes < bytesPerSample * channels)
        {
            throw Failure($"Sound '{name}': WAVE block alignment {blockAlign} is too small.");
        }
        // Integer division drops an incomplete last frame: 10 bytes at 4 per frame give 2 frames.
        var frames = bytes.Length / frameBytes;
        if (frames == 0)
        {
            throw Failure($"Sound '{name}': the WAVE data chunk holds no samples.");
        }
        var samples = new float[frames * channels];
        for (var f = 0; f < frames; f++)
        {
            var frame = bytes.Slice(f * frameBytes, frameBytes);
            for (var c = 0; c < channels; c++)
            {
                var s = frame.Slice(c * bytesPerSample, bytesPerSample);
                // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. The
                // 24-bit arm shifts left then right by 8 to extend the sign: FF FF FF becomes -1,
                // not 16777215. The support check above leaves only 64-bit float for the last arm.
                samples[f * channels + c] = (bits, isFloat) switch
                {
                    (8, _) => (s[0] - 128) / 128f,
                    (16, _) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    (24, _) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    (32, false) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                    (32, true) => SafeFloat(BinaryPrimitives.ReadSingleLittleEndian(s)),
                    _ => SafeFloat((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
                };
            }
        }
        return ToStereoAtMost(samples, channels, rate);
    }

    /// <summary>
    /// NaN would pass through Math.Clamp, so non-finite values become silence. A double too large
    /// for a float arrives as infinity and also gives 0, whereas 2.0 is clipped to 1.
    /// </summary>
    private static float SafeFloat(float value) => float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
}
