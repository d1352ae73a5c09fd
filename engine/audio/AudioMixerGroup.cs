namespace Quorvex.Engine.Audio;

/// <summary>How a mixer group is authored: its name, the group it routes into, and its volume.</summary>
public sealed class MixerGroupDefinition
{
    public string Name = string.Empty;

    /// <summary>The group this one routes into; empty routes into the mixer's first group (the master).</summary>
    public string Parent = string.Empty;

    public float VolumeDb;
}

/// <summary>A float of a mixer that code and settings change by name: the volume, in dB, of one group.</summary>
public sealed class ExposedParameter
{
    public string Name = string.Empty;
    public string Group = string.Empty;
}

/// <summary>
/// One bus of an <see cref="AudioMixer"/>. Everything routed through it is scaled by 10^(dB/20) of its own
/// volume and of every group above it; a volume of <see cref="AudioMixer.SilenceDb"/> or below is silence.
/// </summary>
public sealed class AudioMixerGroup : EngineObject
{
    private float _volumeDb;

    // 10^(dB/20) of its own volume, worked out when the volume is set rather than for every voice every frame.
    private float _gain;

    internal AudioMixerGroup(AudioMixer mixer, string name, float volumeDb) : base(name)
    {
        Mixer = mixer;
        VolumeDb = volumeDb;
    }

    public AudioMixer Mixer { get; }

    public AudioMixerGroup? Parent { get; internal set; }

    public float VolumeDb
    {
        get => _volumeDb;
        set
        {
            _volumeDb = float.IsNaN(value) ? AudioMixer.SilenceDb : value;
            _gain = AudioMixer.DbToGain(_volumeDb);
        }
    }

    /// <summary>The linear gain of this group and every group above it.</summary>
    public float EffectiveGain
    {
        get
        {
            var gain = 1f;
            var depth = 0;
            for (var g = this; g is not null && depth < AudioMixer.MaxDepth; g = g.Parent, depth++)
            {
                gain *= g._gain;
            }
            return gain;
        }
    }
}
