namespace Quorvex.Engine.Audio;

/// <summary>
/// The output of headless runs and of machines without an audio device: plays nothing, but keeps the most
/// recent mixed frames (<see cref="HistoryFrames"/> of them) so that tests can hear what played. With
/// <see cref="HistoryFrames"/> 0 it keeps nothing and is silent: the mixer then only moves voices on in
/// time, mixing nothing (headless runs that nobody listens to).
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private float[] _history = [];
    private int _channels = 2;
    private long _framesWritten;
    private readonly int _historyFrames = 4 * AudioSystem.SampleRate;

    /// <summary>How many frames are kept; set before the first block. 0 makes a silent output.</summary>
    public int HistoryFrames
    {
        get => _historyFrames;
        init => _historyFrames = Math.Max(0, value);
    }

    /// <summary>False for a silent output (<see cref="HistoryFrames"/> 0), which the mixer writes nothing to.</summary>
    public bool ConsumesSamples => _historyFrames > 0;

    public long FramesWritten => _framesWritten;

    public long BlocksWritten { get; private set; }

    public int Channels => _channels;

    public bool Open(int sampleRate, int channels, int blockFrames, out string error)
    {
        _channels = channels;
        _history = _historyFrames > 0 ? new float[Math.Max(blockFrames, _historyFrames) * channels] : [];
        error = string.Empty;
        return true;
    }

    public void Write(ReadOnlySpan<float> block)
    {
        if (_historyFrames == 0)
        {
            _framesWritten += block.Length / _channels;
            BlocksWritten++;
            return;
        }
        if (_history.Length == 0)
        {
            Open(AudioSystem.SampleRate, 2, AudioSystem.BlockFrames, out _);
        }
        var capacity = _history.Length;
        if (block.Length > capacity)
        {
            _framesWritten += (block.Length - capacity) / _channels;
            block = block[^capacity..];
        }
        var at = (int)(_framesWritten * _channels % capacity);
        var first = Math.Min(block.Length, capacity - at);
        block[..first].CopyTo(_history.AsSpan(at));
        block[first..].CopyTo(_history);
        _framesWritten += block.Length / _channels;
        BlocksWritten++;
    }

    /// <summary>The last <paramref name="frames"/> frames written (fewer if fewer were kept), interleaved, oldest first.</summary>
    public float[] Recent(int frames)
    {
        var kept = (int)Math.Min(Math.Min(frames, _framesWritten), _history.Length / Math.Max(1, _channels));
        var result = new float[kept * _channels];
        if (kept == 0)
        {
            return result;
        }
        var capacity = _history.Length;
        var start = (int)(((_framesWritten - kept) * _channels) % capacity);
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = _history[(start + i) % capacity];
        }
        return result;
    }

    /// <summary>Forgets what was written (the frame count keeps counting).</summary>
    public void ClearHistory() => Array.Clear(_history);

    public void Close()
    {
    }
}
