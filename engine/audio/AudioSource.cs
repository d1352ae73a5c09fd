namespace Quorvex.Engine.Audio;

/// <summary>
/// Plays clips into the mixer from its object's position. <see cref="Volume"/>, <see cref="Pitch"/>,
/// <see cref="Mute"/>, <see cref="Loop"/>, the spatial settings and <see cref="Output"/> are read every frame
/// in <see cref="FramePhase.Audio"/>, so changes are heard from the next mixed block. Disabling the source
/// (or deactivating its object) stops it.
/// <para>3D part: distance to the listener d gives the gain MinDistance / d beyond <see cref="MinDistance"/>
/// (1 inside it), held at its value at <see cref="MaxDistance"/> farther away; the side gives an
/// equal-power pan, normalised so that a sound straight ahead is as loud as in 2D. <see cref="SpatialBlend"/>
/// mixes the 2D and 3D parts.</para>
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;

    /// <summary>Linear gain, 0 to 1.</summary>
    public float Volume = 1f;

    /// <summary>Playback rate (2 plays an octave higher in half the time); at or below 0 it is <see cref="AudioSystem.MinPitch"/>.</summary>
    public float Pitch = 1f;

    public bool Loop;
    public bool Mute;

    /// <summary>Plays <see cref="Clip"/> whenever the source becomes enabled.</summary>
    public bool PlayOnEnable;

    /// <summary>0 is plain 2D sound, 1 fully placed in the world, between them a mix of both.</summary>
    public float SpatialBlend;

    public float MinDistance = 1f;
    public float MaxDistance = 500f;

    /// <summary>The mixer group the sound goes through; none plays straight to the output.</summary>
    public AudioMixerGroup? Output;

    private readonly List<Voice> _voices = [];
    private Voice? _main;
    private float _startSeconds;
    private bool _paused;
    private bool _warnedNoClip;

    /// <summary>True while the clip or a one-shot plays (a paused source is not playing).</summary>
    public bool IsPlaying => !_paused && _voices.Count > 0;

    public bool IsPaused => _paused;

    /// <summary>Position in the clip in seconds; set while stopped, the next <see cref="Play"/> starts there.</summary>
    public float Time
    {
        get => _main is { } v && v.Clip is not null ? (float)(v.Position / v.Clip.SampleRate) : _startSeconds;
        set
        {
            var seconds = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            if (_main is { } v && v.Clip is not null)
            {
                v.Position = Math.Min(seconds * (double)v.Clip.SampleRate, Math.Max(0, v.Frames - 1));
            }
            else
            {
                _startSeconds = seconds;
            }
        }
    }

    /// <summary>Plays <see cref="Clip"/> from the start (or from a <see cref="Time"/> set while stopped); resumes a paused source.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Audio source on '{SceneObject.Path}' is disabled or inactive and cannot play.", this);
            return;
        }
        if (_paused)
        {
            UnPause();
            if (_main is not null)
            {
                return;
            }
        }
        StopMain();
        if (!Playable(Clip))
        {
            return;
        }
        _main = System.StartVoice(this, Clip, oneShot: false, 1f);
        if (_main is not null)
        {
            _main.Position = Math.Min(_startSeconds * (double)Clip.SampleRate, Math.Max(0, _main.Frames - 1));
            _voices.Add(_main);
        }
        _startSeconds = 0f;
    }

    /// <summary>Plays another instance of <paramref name="clip"/> over whatever plays, once, with this source's settings.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Audio source on '{SceneObject.Path}' is disabled or inactive and cannot play.", this);
            return;
        }
        if (!Playable(clip))
        {
            return;
        }
        var voice = System.StartVoice(this, clip, oneShot: true, MathF.Max(0f, volumeScale));
        if (voice is not null)
        {
            voice.Paused = _paused;
            _voices.Add(voice);
        }
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        _paused = false;
        var system = Engine.CurrentOrNull?.FindSystem<AudioSystem>();
        foreach (var voice in _voices)
        {
            system?.StopVoice(voice);
        }
        _voices.Clear();
        _main = null;
    }

    public void Pause()
    {
        _paused = true;
        foreach (var voice in _voices)
        {
            voice.Paused = true;
        }
    }

    public void UnPause()
    {
        _paused = false;
        foreach (var voice in _voices)
        {
            voice.Paused = false;
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && Clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    private static AudioSystem System => Engine.Current.GetSystem<AudioSystem>();

    private bool Playable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] AudioClip? clip)
    {
        if (!clip.IsAlive())
        {
            if (!_warnedNoClip)
            {
                _warnedNoClip = true;
                Log.Warning($"Audio source on '{SceneObject.Path}' has no clip to play.", this);
            }
            return false;
        }
        if (clip.Frames == 0)
        {
            Log.Warning($"Audio clip '{clip.Name}' has length zero; nothing is played.", this);
            return false;
        }
        return true;
    }

    private void StopMain()
    {
        if (_main is null)
        {
            return;
        }
        Engine.CurrentOrNull?.FindSystem<AudioSystem>()?.StopVoice(_main);
        _voices.Remove(_main);
        _main = null;
    }

    /// <summary>Called by the mixer when a voice of this source has played to its end.</summary>
    internal void OnVoiceFinished(Voice voice)
    {
        _voices.Remove(voice);
        if (ReferenceEquals(voice, _main))
        {
            _main = null;
        }
        if (_voices.Count == 0)
        {
            _paused = false;
        }
    }
}
