namespace Quorvex.Engine.Audio;

/// <summary>Decoded sound: interleaved float samples, mono or stereo.</summary>
internal readonly record struct DecodedAudio(float[] Samples, int Channels, int SampleRate);

/// <summary>
/// Turns WAV, OGG (Vorbis) and MP3 bytes into float samples. Sounds are decoded whole when loaded (they
/// are short effects and voice lines). Sources with more than two channels keep the first two, with the
/// rest mixed equally into both. Every failure is an <see cref="InvalidDataException"/> that names the sound.
/// </summary>
internal static partial class AudioDecoder
{
    // Marks failures that already name the sound; anything else a decoder library throws is wrapped.
    private const string NamedFailure = "Quorvex.SoundNamed";

    private static InvalidDataException Failure(string message)
    {
        var e = new InvalidDataException(message);
        e.Data[NamedFailure] = true;
        return e;
    }

    public static DecodedAudio Decode(byte[] data, string extension, string name)
    {
        var ext = extension.StartsWith('.') ? extension[1..] : extension;
        DecodedAudio decoded;
        try
        {
            decoded = ext.ToLowerInvariant() switch
            {
                "wav" or "wave" => DecodeWav(data, name),
                "ogg" or "oga" => DecodeOgg(data, name),
                "mp3" => DecodeMp3(data, name),
                _ => throw Failure($"Sound '{name}': unknown audio format '{extension}' (expected .wav, .ogg or .mp3)."),
            };
        }
        catch (Exception e) when (e.Data.Contains(NamedFailure))
        {
            throw;
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"Sound '{name}' is damaged: {e.Message}", e);
        }
        if (decoded.SampleRate is < 1000 or > 384000)
        {
            throw Failure($"Sound '{name}': unsupported sample rate {decoded.SampleRate} Hz.");
        }
        return decoded;
    }

    private static DecodedAudio DecodeOgg(byte[] data, string name)
    {
        var layout = CheckOggLayout(data, name);
        using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels < 1)
        {
            throw Failure($"Sound '{name}': the Vorbis stream has no channels.");
        }
        // The pages' positions bound the frames this stream can hold; a decoder that runs past them is stopped.
        var budget = (layout.TotalFrames + layout.LongBlock) * channels;
        var samples = ReadAll((buffer, count) => reader.ReadSamples(buffer, 0, count), channels, budget, name);
        return Finish(samples, channels, rate, name, "Vorbis");
    }

    private static DecodedAudio DecodeMp3(byte[] data, string name)
    {
        using var file = new NLayer.MpegFile(new MemoryStream(data, writable: false));
        var channels = file.Channels;
        var rate = file.SampleRate;
        if (channels < 1)
        {
            throw Failure($"Sound '{name}': no MPEG audio frames found.");
        }
        // No MPEG audio frame yields more than 1152 frames from fewer than 24 bytes.
        var budget = ((data.Length / 24L) + 1) * 1152 * channels;
        var samples = ReadAll((buffer, count) => file.ReadSamples(buffer, 0, count), channels, budget, name);
        return Finish(samples, channels, rate, name, "MPEG audio");
    }

    /// <summary>Reads until the decoder stops; more than <paramref name="sampleBudget"/> samples means the input lies about its length.</summary>
    private static List<float> ReadAll(Func<float[], int, int> read, int channels, long sampleBudget, string name)
    {
        var buffer = new float[4096 * channels];
        var all = new List<float>();
        while (true)
        {
            var got = read(buffer, buffer.Length);
            if (got <= 0)
            {
                break;
            }
            if (all.Count + (long)got > sampleBudget)
            {
                throw Failure($"Sound '{name}': the data decodes to more samples than it can hold (damaged).");
            }
            all.AddRange(buffer.AsSpan(0, got));
        }
        return all;
    }

    private static DecodedAudio Finish(List<float> samples, int channels, int rate, string name, string kind)
    {
        var frames = samples.Count / channels;
        if (frames == 0)
        {
            throw Failure($"Sound '{name}': the {kind} data holds no samples (empty or damaged).");
        }
        var interleaved = new float[frames * channels];
        samples.CopyTo(0, interleaved, 0, interleaved.Length);
        return ToStereoAtMost(interleaved, channels, rate);
    }

    internal static DecodedAudio ToStereoAtMost(float[] interleaved, int channels, int rate)
    {
        if (channels <= 2)
        {
            return new DecodedAudio(interleaved, channels, rate);
        }
        var frames = interleaved.Length / channels;
        var stereo = new float[frames * 2];
        var extraGain = 1f / (channels - 1);
        for (var f = 0; f < frames; f++)
        {
            var at = f * channels;
            var extra = 0f;
            for (var c = 2; c < channels; c++)
            {
                extra += interleaved[at + c];
            }
            extra *= extraGain;
            stereo[f * 2] = Math.Clamp(interleaved[at] + extra, -1f, 1f);
            stereo[f * 2 + 1] = Math.Clamp(interleaved[at + 1] + extra, -1f, 1f);
        }
        return new DecodedAudio(stereo, 2, rate);
    }
}
