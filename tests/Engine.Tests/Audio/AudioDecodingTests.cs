/*
 * Tests that sound files become clips with the right channels, rate, length and samples, and that
 * damaged ones end in an InvalidDataException naming the sound. WAV input is built in memory by
 * WavWriter, so its samples are known; Ogg and MP3 input comes from data files and is judged by
 * measured tone amplitude. Damaged input is mostly made by cutting or altering the bytes of valid
 * files.
 */
using Quorvex.Engine.Audio;

namespace Quorvex.Engine.Tests.Audio;

public class AudioDecodingTests
{
    /// <summary>
    /// The last column is the tolerance. One Int16 step is about 3e-5, so 1e-4 allows roughly
    /// three; an Int8 step is near 1/128, hence 1/64. Float32 must come back unchanged apart from
    /// the 1e-7 slack in the comparison.
    /// </summary>
    public static TheoryData<WavWriter.Encoding, bool, float> WavFormats => new()
    {
        { WavWriter.Encoding.Int8, false, 1f / 64f },
        { WavWriter.Encoding.Int16, false, 1e-4f },
        { WavWriter.Encoding.Int24, false, 1e-6f },
        { WavWriter.Encoding.Int32, false, 1e-6f },
        { WavWriter.Encoding.Float32, false, 0f },
        { WavWriter.Encoding.Float64, false, 1e-7f },
        { WavWriter.Encoding.Int16, true, 1e-4f },
        { WavWriter.Encoding.Float32, true, 0f },
    };

    [Theory]
    [MemberData(nameof(WavFormats))]
    public void Wav_DecodesEverySampleFormatToTheWrittenValues(WavWriter.Encoding encoding, bool extensible, float tolerance)
    {
        // Eight interleaved values on two channels make four frames.
        float[] written = [0f, 0.5f, -0.5f, 0.25f, 0.999f, -0.999f, 0.125f, -0.125f];
        var bytes = WavWriter.Write(written, 2, 22050, encoding, extensible);

        var clip = AudioClip.FromBytes(bytes, ".wav", "Probe");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(4, clip.Frames);
        for (var i = 0; i < written.Length; i++)
        {
            Assert.InRange(clip.Samples[i], written[i] - tolerance - 1e-7f, written[i] + tolerance + 1e-7f);
        }
    }

    [Fact]
    public void Wav_SkipsUnknownChunksAndMeasuresLength()
    {
        var samples = new float[48000 / 4];
        // The extra chunk has an odd length of 3, so WavWriter adds a pad byte; a reader that
        // skipped only 3 bytes would look for the format chunk one byte early. The 12000 mono
        // samples give 12000 / 48000 = 0.25 s.
        var bytes = WavWriter.Write(samples, 1, 48000, WavWriter.Encoding.Int16, extraChunk: [1, 2, 3]);

        var clip = AudioClip.FromBytes(bytes, "wav", "Quarter");

        Assert.Equal(1, clip.Channels);
        Assert.Equal(0.25f, clip.LengthSeconds, 4);
    }

    [Fact]
    public void Wav_WithDataChunkCutShort_KeepsWhatIsThereAndWarns()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var bytes = WavWriter.Write(new float[1000], 1, 48000, WavWriter.Encoding.Int16);
            // The header still announces 2000 data bytes but 1500 remain, which is 750 frames of 2
            // bytes.
            var cut = bytes[..(bytes.Length - 500)];

            var clip = AudioClip.FromBytes(cut, ".wav", "Cut");

            Assert.Equal(750, clip.Frames);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("'Cut'", StringComparison.Ordinal) && m.Contains("cut short", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Ogg_DecodesTheShippedToneWithItsLengthLevelAndPitch()
    {
        var clip = AudioClip.FromFile(AudioTestKit.DataPath("tone-1khz-mono-48k.ogg"));

        Assert.Equal("tone-1khz-mono-48k", clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(48000, clip.SampleRate);
        Assert.Equal(0.5f, clip.LengthSeconds, 2);
        // Starts 4800 samples in and stops about as far from the end, away from the edges of the
        // tone. 14400 samples hold 300 cycles of 1000 Hz and 450 of 1500 Hz; whole cycles keep one
        // frequency from leaking into the measurement of the other.
        var middle = clip.Samples.AsSpan(4800, 14400);
        Assert.InRange(AudioTestKit.ToneAmplitude(middle, 1, 0, 1000f, 48000), 0.45f, 0.55f);
        Assert.True(AudioTestKit.ToneAmplitude(middle, 1, 0, 1500f, 48000) < 0.02f);
    }

    [Fact]
    public void Mp3_DecodesTheShippedStereoToneWithBothChannels()
    {
        var clip = AudioClip.FromBytes(File.ReadAllBytes(AudioTestKit.DataPath("tone-1khz-stereo-44k.mp3")), ".MP3", "Voice");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.SampleRate);
        // Encoders pad the start and end by a few frames of 1152 samples.
        Assert.InRange(clip.LengthSeconds, 0.5f, 0.6f);
        // Offsets are doubled because the samples are interleaved: this covers frames 8000 to
        // 15999.
        var middle = clip.Samples.AsSpan(2 * 8000, 2 * 8000);
        var left = AudioTestKit.ToneAmplitude(middle, 2, 0, 1000f, 44100);
        var right = AudioTestKit.ToneAmplitude(middle, 2, 1, 1000f, 44100);
        Assert.InRange(left, 0.45f, 0.55f);
        Assert.InRange(right, 0.45f, 0.55f);
        // The right channel was written inverted: the two cancel when summed.
        var sum = 0f;
        for (var i = 0; i < middle.Length; i += 2)
        {
            sum = MathF.Max(sum, MathF.Abs(middle[i] + middle[i + 1]));
        }
        Assert.True(sum < 0.1f, $"channels do not mirror each other (|L+R| up to {sum})");
    }

    public static TheoryData<string, string, byte[], string> DamagedFiles()
    {
        var wav = WavWriter.Write(new float[100], 1, 48000, WavWriter.Encoding.Int16);
        var adpcm = (byte[])wav.Clone();
        // Offset 20 is the format tag, after 12 bytes of RIFF header and 8 of chunk header.
        // Working on a clone keeps wav intact for the other rows.
        adpcm[20] = 2;
        // 36 bytes end right after the 16 format bytes; the 30 used below stop inside them.
        var noData = wav[..36];
        var ogg = File.ReadAllBytes(AudioTestKit.DataPath("tone-1khz-mono-48k.ogg"));
        var garbage = new byte[3000];
        // The fixed seed gives the same garbage on each run, so a failure can be repeated.
        new System.Random(7).NextBytes(garbage);
        return new()
        {
            { "empty wav", ".wav", [], "not a RIFF WAVE file" },
            { "garbage wav", ".wav", garbage, "not a RIFF WAVE file" },
            { "wav header cut inside format", ".wav", wav[..30], "format chunk is cut short" },
            { "wav without data", ".wav", noData, "no data chunk" },
            { "compressed wav", ".wav", adpcm, "not supported" },
            { "garbage ogg", ".ogg", garbage, "Sound 'Broken'" },
            { "ogg cut after its headers", ".ogg", ogg[..200], "Sound 'Broken'" },
            { "empty mp3", ".mp3", [], "Sound 'Broken'" },
            { "zeros as mp3", ".mp3", new byte[4000], "Sound 'Broken'" },
            { "unknown format", ".flac", wav, "unknown audio format '.flac'" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedOrUnknownFile_IsReportedAsAnErrorNamingTheSound(string _, string extension, byte[] bytes, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(bytes, extension, "Broken"));

        Assert.Contains("'Broken'", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FromFile_OfAMissingFile_IsReportedAsAnError()
    {
        // The sound's name is the file name without its extension, and a missing file surfaces as
        // the same exception type as damaged data.
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(Path.Combine(Path.GetTempPath(), "no-such-sound.wav")));
        Assert.Contains("'no-such-sound' could not be read", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each hex digit is a power of two: in 0xCB, B is 11 and gives a short block of 2048, C is 12
    /// and gives a long one of 4096.
    /// </summary>
    public static TheoryData<string, byte> ForgedBlockSizes => new()
    {
        // The tone was encoded with blocks of 256 and 2048 samples; its pages' positions say so.
        { "both blocks 8192", 0xDD },
        { "long block 4096", 0xC8 },
        { "short block 2048, long 4096", 0xCB },
    };

    [Theory]
    [MemberData(nameof(ForgedBlockSizes))]
    public void Ogg_WithBlockSizesItsPagesCannotHold_IsRefusedInsteadOfDecodedForever(string _, byte blockSizes)
    {
        // The helper redoes the checksum, so the refusal cannot come from a checksum mismatch.
        var ogg = AudioTestKit.WithOggBlockSizes(File.ReadAllBytes(AudioTestKit.DataPath("tone-1khz-mono-48k.ogg")), blockSizes);

        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(ogg, ".ogg", "Forged"));

        Assert.Contains("'Forged'", error.Message, StringComparison.Ordinal);
    }
}
