namespace Quorvex.Engine.Audio;

/// <summary>
/// Where mixed sound goes: the platform's audio device, or nowhere. The engine mixes; an output only takes
/// finished blocks of interleaved float stereo and plays them in order.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Opens the device; false with a reason when there is none (the engine then runs silent).</summary>
    bool Open(int sampleRate, int channels, int blockFrames, out string error);

    /// <summary>Queues one block (blockFrames × channels samples). Called on the main thread, in order.</summary>
    void Write(ReadOnlySpan<float> block);

    void Close();

    /// <summary>
    /// False when the output throws every sample away: the mixer then moves its voices on in time (play
    /// position, ends, loops) without mixing them and writes no blocks. Read once, when the output is opened.
    /// </summary>
    bool ConsumesSamples => true;
}
