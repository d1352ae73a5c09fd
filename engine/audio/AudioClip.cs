namespace Quorvex.Engine.Audio;

/// <summary>
/// Sound as decoded samples (mono or stereo, any rate; the mixer resamples). Made from WAV, OGG or MP3
/// bytes or files (<see cref="FromBytes"/>, <see cref="FromFile"/>), from code (<see cref="Create"/>), or
/// from a <see cref="SynthDefinition"/>: an asset whose <see cref="Synth"/> is authored renders it when loaded.
/// The samples never change once made, so copies of a clip share them.
/// </summary>
public sealed class AudioClip : DataAsset
{
    /// <summary>When set in content, the clip is rendered from this definition when it is loaded.</summary>
    public SynthDefinition? Synth;

    private float[] _samples = [];
    private int _channels = 1;
    private int _sampleRate = AudioSystem.SampleRate;

    public int Channels => _channels;

    public int SampleRate => _sampleRate;

    /// <summary>Sample frames (one value per channel each).</summary>
    public int Frames => _samples.Length / _channels;

    public float LengthSeconds => (float)Frames / _sampleRate;

    internal float[] Samples => _samples;

    /// <summary>
    /// Decodes a sound file's bytes by its extension (".wav", ".ogg", ".mp3"). Throws
    /// <see cref="InvalidDataException"/> naming the sound when the format is unknown or the data damaged.
    /// </summary>
    public static AudioClip FromBytes(byte[] data, string extension, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var decoded = AudioDecoder.Decode(data, extension ?? string.Empty, name);
        return new AudioClip { Name = name, _samples = decoded.Samples, _channels = decoded.Channels, _sampleRate = decoded.SampleRate };
    }

    /// <summary>Reads and decodes a sound file; the name is the file name without its extension.</summary>
    public static AudioClip FromFile(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Sound '{name}' could not be read from '{path}': {e.Message}", e);
        }
        return FromBytes(data, System.IO.Path.GetExtension(path), name);
    }

    /// <summary>A clip over interleaved samples (1 or 2 channels); the array is kept, not copied.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        var frames = interleaved.Length / channels;
        var samples = interleaved.Length == frames * channels ? interleaved : interleaved[..(frames * channels)];
        return new AudioClip { Name = name, _samples = samples, _channels = channels, _sampleRate = sampleRate };
    }

    public static AudioClip Synthesize(SynthDefinition definition, string name)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var clip = new AudioClip { Name = name, Synth = definition };
        clip.Render();
        return clip;
    }

    protected internal override void OnLoaded()
    {
        if (Synth is not null && _samples.Length == 0)
        {
            Render();
        }
    }

    protected internal override void OnCloned(DataAsset original)
    {
        var source = (AudioClip)original;
        _samples = source._samples;
        _channels = source._channels;
        _sampleRate = source._sampleRate;
    }

    private void Render()
    {
        var rate = Synth!.SampleRate is >= 8000 and <= 192000 ? Synth.SampleRate : AudioSystem.SampleRate;
        _samples = Synthesizer.Render(Synth, Name);
        _channels = 1;
        _sampleRate = rate;
    }
}
