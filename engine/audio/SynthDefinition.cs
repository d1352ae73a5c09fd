namespace Quorvex.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Sawtooth,

    /// <summary>White noise from a seeded generator: the same seed gives the same sound.</summary>
    Noise,
}

/// <summary>
/// A small sound effect described as data: one oscillator (or noise) whose frequency may glide from
/// <see cref="FrequencyHz"/> to <see cref="EndFrequencyHz"/> (exponentially, so the pitch moves evenly),
/// shaped by an attack-decay-sustain envelope and a release over the last <see cref="ReleaseSeconds"/>.
/// </summary>
public sealed class SynthDefinition
{
    public const float MaxDurationSeconds = 60f;

    public Waveform Waveform;
    public float FrequencyHz = 440f;

    /// <summary>End of the frequency sweep; 0 or less keeps <see cref="FrequencyHz"/> throughout.</summary>
    public float EndFrequencyHz;

    public float DurationSeconds = 0.25f;

    /// <summary>Peak amplitude, 0 to 1.</summary>
    public float Volume = 1f;

    public float AttackSeconds;
    public float DecaySeconds;

    /// <summary>Level held after the decay, as a fraction of the peak.</summary>
    public float SustainLevel = 1f;

    public float ReleaseSeconds;

    /// <summary>Fraction of each cycle a square wave spends high.</summary>
    public float DutyCycle = 0.5f;

    public int NoiseSeed = 1;
    public int SampleRate = AudioSystem.SampleRate;
}
