using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvex.Engine.Audio;
using Raylib_cs;

namespace Quorvex.EngineRaylib;

/// <summary>
/// Plays the engine's mixed blocks on the desktop's audio device through one Raylib audio stream. The main
/// thread queues blocks into a ring; the device's thread pulls from it in a stream callback. Playback waits
/// until <see cref="StartFrames"/> are queued (and again after running dry), so the uneven rhythm of frames
/// does not become gaps; blocks that would take the queue past <see cref="MaxQueuedFrames"/> (after a long
/// frame) are dropped so that sound never lags far behind the game.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int StartFrames = 2048;
    public const int MaxQueuedFrames = 8192;
    private const int DeviceBufferFrames = 1024;
    private const int RingFrames = 16384;

    // The device thread calls a static function; it reaches the open output through this field.
    private static RaylibAudioOutput? s_playing;

    private readonly float[] _ring = new float[RingFrames * 2];
    private long _written;
    private long _read;
    private bool _waiting = true;
    private int _channels = 2;
    private AudioStream _stream;
    private bool _deviceOpen;
    private bool _streamOpen;

    /// <summary>Times the device found the queue empty (glitches); for diagnostics.</summary>
    public int Underruns { get; private set; }

    public int DroppedBlocks { get; private set; }

    /// <summary>Frames the device has taken from the queue so far.</summary>
    public long FramesPlayed => Volatile.Read(ref _read);

    public bool Open(int sampleRate, int channels, int blockFrames, out string error)
    {
        error = string.Empty;
        if (channels != 2)
        {
            error = "the Raylib output plays stereo only";
            return false;
        }
        if (s_playing is not null)
        {
            error = "another Raylib audio output is already open";
            return false;
        }
        _channels = channels;
        // The engine says in one line when the game runs silent; the native libraries' own reports of a
        // missing sound card (dozens of lines) stay out of the console.
        NativeAudioLog.SilenceAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            error = "the audio device did not start";
            return false;
        }
        _deviceOpen = true;
        Raylib.SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Close();
            error = "the audio stream could not be made";
            return false;
        }
        _streamOpen = true;
        s_playing = this;
        Raylib.SetAudioStreamCallback(_stream, &FillFromRing);
        Raylib.PlayAudioStream(_stream);
        return true;
    }

    public void Write(ReadOnlySpan<float> block)
    {
        var frames = block.Length / _channels;
        var queued = _written - Volatile.Read(ref _read);
        if (queued + frames > MaxQueuedFrames)
        {
            DroppedBlocks++;
            return;
        }
        var at = (int)(_written % RingFrames) * _channels;
        var first = Math.Min(block.Length, _ring.Length - at);
        block[..first].CopyTo(_ring.AsSpan(at));
        block[first..].CopyTo(_ring);
        Volatile.Write(ref _written, _written + frames);
    }

    public void Close()
    {
        if (_streamOpen)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
        if (ReferenceEquals(s_playing, this))
        {
            s_playing = null;
        }
        if (_deviceOpen)
        {
            Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FillFromRing(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var self = s_playing;
        if (self is null)
        {
            output.Clear();
            return;
        }
        self.Pull(output);
    }

    private void Pull(Span<float> output)
    {
        var frames = output.Length / _channels;
        var available = Volatile.Read(ref _written) - _read;
        if (_waiting && available < StartFrames)
        {
            output.Clear();
            return;
        }
        _waiting = false;
        var take = (int)Math.Min(available, frames);
        var at = (int)(_read % RingFrames) * _channels;
        var count = take * _channels;
        var first = Math.Min(count, _ring.Length - at);
        _ring.AsSpan(at, first).CopyTo(output);
        _ring.AsSpan(0, count - first).CopyTo(output[first..]);
        output[count..].Clear();
        Volatile.Write(ref _read, _read + take);
        if (take < frames)
        {
            Underruns++;
            _waiting = true;
        }
    }
}
