namespace Quorvex.Engine.Audio;

/// <summary>
/// The software mixer. Once per frame, in <see cref="FramePhase.Audio"/>, it reads every playing source,
/// the listener and the mixer groups, then mixes as many blocks of <see cref="BlockFrames"/> float stereo
/// frames at <see cref="SampleRate"/> as the frame's game time covers (the remainder carries to the next
/// frame) and hands each block to the <see cref="IAudioOutput"/> backend. Changes made during a frame are
/// heard from its first block; gain changes ramp over one block so they do not click.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    public const int BlockFrames = 256;

    /// <summary>Place in <see cref="FramePhase.Audio"/>; nothing else runs in that phase yet.</summary>
    public const int MixOrder = 0;

    /// <summary>Voices beyond this are refused (with one warning), so a runaway loop of one-shots cannot stall the frame.</summary>
    public const int MaxVoices = 256;

    public const float MinPitch = 0.01f;

    private readonly List<Voice> _voices = new(MaxVoices);
    private readonly Stack<Voice> _free = new();
    private readonly List<AudioListener> _listeners = [];
    private readonly float[] _block = new float[BlockFrames * Channels];
    private double _framesOwed;
    private bool _warnedVoices;
    private bool _warnedListeners;
    private bool _warnedNoListener;
    private bool _consumes = true;
    private IAudioOutput _output = new NullAudioOutput();

    /// <summary>The backend in use: the one set in <see cref="Engine.Backends"/>, or a <see cref="NullAudioOutput"/>.</summary>
    public IAudioOutput Output => _output;

    /// <summary>False when no device could be opened and the game runs silent.</summary>
    public bool HasDevice { get; private set; }

    public long FramesMixed { get; private set; }

    public int VoiceCount => _voices.Count;

    /// <summary>The listener in use: the most recently enabled one that is still active.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    protected override void OnAttached(FrameSchedule schedule)
    {
        var output = Engine.Backends.GetOrAdd<IAudioOutput>(static () => new NullAudioOutput());
        string error;
        bool opened;
        try
        {
            opened = output.Open(SampleRate, Channels, BlockFrames, out error);
        }
        catch (Exception e)
        {
            opened = false;
            error = e.Message;
        }
        if (opened)
        {
            _output = output;
            HasDevice = output is not NullAudioOutput;
            _consumes = output.ConsumesSamples;
        }
        else
        {
            Log.Warning($"No audio device could be opened ({error}); the game runs silent.");
            var silent = new NullAudioOutput();
            silent.Open(SampleRate, Channels, BlockFrames, out _);
            _output = silent;
            _consumes = silent.ConsumesSamples;
        }
        schedule.Add(FramePhase.Audio, MixOrder, OnAudio);
    }

    protected internal override void OnShutdown()
    {
        foreach (var voice in _voices)
        {
            voice.Finished = true;
        }
        _output.Close();
    }

    internal Voice? StartVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        if (_voices.Count >= MaxVoices)
        {
            if (!_warnedVoices)
            {
                _warnedVoices = true;
                Log.Warning($"More than {MaxVoices} sounds at once; '{clip.Name}' on '{source.SceneObject.Path}' and later extra sounds are not played.", source);
            }
            return null;
        }
        var voice = _free.Count > 0 ? _free.Pop() : new Voice();
        voice.Reset();
        voice.Source = source;
        voice.Clip = clip;
        voice.Data = clip.Samples;
        voice.Channels = clip.Channels;
        voice.Frames = clip.Frames;
        voice.OneShot = oneShot;
        voice.VolumeScale = volumeScale;
        voice.Loop = !oneShot && source.Loop;
        _voices.Add(voice);
        return voice;
    }

    internal void StopVoice(Voice voice) => voice.Finished = true;

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
        if (_listeners.Count > 1 && !_warnedListeners)
        {
            _warnedListeners = true;
            Log.Warning($"{_listeners.Count} audio listeners are active; only the last enabled, on '{listener.SceneObject.Path}', is used.", listener);
        }
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    /// <summary>Mixes <paramref name="blocks"/> blocks now with the current source and listener state (benchmarks and tools).</summary>
    public void MixBlocks(int blocks)
    {
        UpdateVoices();
        for (var b = 0; b < blocks; b++)
        {
            MixBlock();
        }
        ReleaseFinished();
    }

    private void OnAudio()
    {
        _framesOwed += Engine.Time.FrameDeltaSeconds * (double)SampleRate;
        var blocks = (int)(_framesOwed / BlockFrames);
        _framesOwed -= blocks * (double)BlockFrames;
        MixBlocks(blocks);
    }

    private void UpdateVoices()
    {
        var listener = Listener;
        var listenerPosition = Vector3.Zero;
        var toListenerSpace = Quaternion.Identity;
        if (listener.IsAlive())
        {
            listenerPosition = listener.Transform.Position;
            toListenerSpace = Quaternion.Inverse(listener.Transform.Rotation);
        }
        for (var i = 0; i < _voices.Count; i++)
        {
            var voice = _voices[i];
            var source = voice.Source;
            if (voice.Finished || !source.IsAlive())
            {
                voice.Finished = true;
                continue;
            }
            if (!voice.OneShot)
            {
                voice.Loop = source.Loop;
            }
            var pitch = float.IsFinite(source.Pitch) ? MathF.Max(source.Pitch, MinPitch) : 1f;
            voice.Step = pitch * (double)voice.Clip!.SampleRate / SampleRate;

            var gain = source.Mute ? 0f : Math.Clamp(source.Volume, 0f, 1f) * voice.VolumeScale;
            if (source.Output.IsAlive())
            {
                gain *= source.Output.EffectiveGain;
            }
            var blend = Math.Clamp(source.SpatialBlend, 0f, 1f);
            float ll = 1f - blend, lr = 0f, rl = 0f, rr = 1f - blend;
            if (blend > 0f)
            {
                if (listener is null && !_warnedNoListener)
                {
                    _warnedNoListener = true;
                    Log.Warning("A 3D sound plays but no audio listener is active; it is heard from the world origin.", source);
                }
                Spatialize(source, listenerPosition, toListenerSpace, out var left, out var right);
                // A stereo clip placed in the world is heard as mono from its position.
                ll += 0.5f * blend * left;
                lr += 0.5f * blend * left;
                rl += 0.5f * blend * right;
                rr += 0.5f * blend * right;
            }
            voice.TargetLl = ll * gain;
            voice.TargetLr = lr * gain;
            voice.TargetRl = rl * gain;
            voice.TargetRr = rr * gain;
            if (voice.Fresh)
            {
                voice.Fresh = false;
                voice.Ll = voice.TargetLl;
                voice.Lr = voice.TargetLr;
                voice.Rl = voice.TargetRl;
                voice.Rr = voice.TargetRr;
            }
        }
    }

    private static void Spatialize(AudioSource source, Vector3 listenerPosition, Quaternion toListenerSpace, out float left, out float right)
    {
        var offset = source.Transform.Position - listenerPosition;
        var distance = offset.Length();
        var min = MathF.Max(1e-3f, source.MinDistance);
        var max = MathF.Max(min, source.MaxDistance);
        var attenuation = distance <= min ? 1f : min / MathF.Min(distance, max);
        var pan = 0f;
        if (distance > 1e-5f)
        {
            pan = Math.Clamp(Vector3.Transform(offset, toListenerSpace).X / distance, -1f, 1f);
        }
        var angle = (pan + 1f) * (MathF.PI / 4f);
        left = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Cos(angle)) * attenuation;
        right = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Sin(angle)) * attenuation;
    }

    private void MixBlock()
    {
        if (!_consumes)
        {
            // Nobody hears this output: the voices move on in time exactly as mixed ones would.
            for (var i = 0; i < _voices.Count; i++)
            {
                var voice = _voices[i];
                if (!voice.Finished && !voice.Paused)
                {
                    MixerKernels.Advance(voice, BlockFrames);
                }
            }
            FramesMixed += BlockFrames;
            return;
        }
        var block = _block;
        Array.Clear(block);
        for (var i = 0; i < _voices.Count; i++)
        {
            var voice = _voices[i];
            if (voice.Finished || voice.Paused)
            {
                continue;
            }
            if (voice.IsSilent)
            {
                // Silent now and at this frame's targets: it adds nothing, so it only moves on.
                MixerKernels.Advance(voice, BlockFrames);
            }
            else
            {
                MixerKernels.Mix(voice, block, BlockFrames);
            }
        }
        ClampBlock(block);
        try
        {
            _output.Write(block);
        }
        catch (Exception e)
        {
            Log.Exception(e, null);
        }
        FramesMixed += BlockFrames;
    }

    /// <summary>Limits every sample to -1..1.</summary>
    private static void ClampBlock(float[] block)
    {
        var span = block.AsSpan();
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var low = new Vector<float>(-1f);
            var high = new Vector<float>(1f);
            for (; i <= span.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var values = new Vector<float>(span[i..]);
                Vector.Min(Vector.Max(values, low), high).CopyTo(span[i..]);
            }
        }
        for (; i < span.Length; i++)
        {
            span[i] = Math.Clamp(span[i], -1f, 1f);
        }
    }

    private void ReleaseFinished()
    {
        var write = 0;
        for (var read = 0; read < _voices.Count; read++)
        {
            var voice = _voices[read];
            if (!voice.Finished)
            {
                _voices[write++] = voice;
                continue;
            }
            var source = voice.Source;
            voice.Reset();
            _free.Push(voice);
            source?.OnVoiceFinished(voice);
        }
        _voices.RemoveRange(write, _voices.Count - write);
    }
}
