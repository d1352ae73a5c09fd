using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Rendering;
using Quorvex.ObjectPool;
using Quorvex.Scheduler;

/// <summary>
/// Plays sound definitions on audio source objects taken from the object pool, in 2D, at a position, attached
/// to an object or at the manager, and gives each source back shortly after its sound has ended. The sounds of
/// one track share one source. The sound-effects switch mutes the mixer's "Volume" (-80 dB) on top of the volume
/// the player chose, and gives that volume back when switched on.
/// <para>The pitch is kept within <see cref="c_MinPitch"/> to <see cref="c_MaxPitch"/>; the times of the return
/// and the completion follow the clip's length divided by it. A completion stops a shared track source only
/// while it still plays the sound the completion belongs to. Retry and next level drop every scheduled call,
/// so the sources then waiting for their return go back to the pool at once.</para>
/// </summary>
public class KAudioManager : Behaviour
{
    public const string c_VolumeParameter = "Volume";
    public const float c_VolumeOn = 0f;
    public const float c_VolumeOff = -80f;
    public const float c_ReturnDelay = 0.1f;
    public const float c_MinPitch = 0.1f;
    public const float c_MaxPitch = 3f;

    public const string c_TemplateWithoutSourceMessage = "mTemplateAudioSource must have an AudioSource";
    public const string c_SourceNullMessage = " audioSource=NULL";
    public const string c_TrackPlayingMessage = " Track is playing ";
    public const string c_GetFromDicMessage = " Get from Dic";
    public const string c_NewTrackSourceMessage = " instance new GO";
    public const string c_NoClipMessage = " has no clip to play at index ";
    public const string c_NoManagerMessage = "KAudioManager s_Instance NULL, Must Add component KAudioManager to Scene";
    public const string c_NoMixerMessage = "m_MixerSoundFx is missing or its mixer has no exposed parameter Volume";
    public const string c_ResourceNotFoundMessage = "Sound resource not found: ";

    public static KAudioManager s_Instance = null!;

    /// <summary>The sound-effects group; set in the editor.</summary>
    public AudioMixerGroup? m_MixerSoundFx;

    /// <summary>The default audio source template; must carry an audio source.</summary>
    public SceneObject? mTemplateAudioSource;

    private Dictionary<KAudioTrack, SceneObject>? mDicTrack;

    [NotAuthored]
    public Transform? mCamTrans;

    /// <summary>Editor information on the folder of the sound resources.</summary>
    public string mSoundResourcePath1 = string.Empty;
    public EngineObject? mSoundResourcePath2;

    private static Dictionary<string, KAudioParam?>? mDicAudioParamCache;

    /// <summary>Definitions listed in the editor for other components.</summary>
    public KAudioParam[] m_SoundResourcesCached = [];

    [NotAuthored]
    public bool m_IsPause;

    private Action<bool>? _onPause;

    // Track-less sources whose return to the pool is scheduled. Retry and next level drop every scheduled call,
    // so these are handed back at once then.
    private readonly Dictionary<SceneObject, ScheduleData> _pendingReturns = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _returnScratch = [];
    private Action? _returnPending;

    /// <summary>The manager's transform, parent of the source objects.</summary>
    public Transform mTrans => Transform;

    /// <summary>The definitions listed in the editor on the first audio manager of the loaded scenes.</summary>
    public static KAudioParam[] GetSoundCached()
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null)
        {
            return [];
        }
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.GetComponentInChildren<KAudioManager>(includeInactive: true) is { } manager)
                {
                    return manager.m_SoundResourcesCached;
                }
            }
        }
        return [];
    }

    /// <summary>Plays the definition loaded from the resource of that name; a name that finds nothing logs once and plays nothing.</summary>
    public static AudioSource? Play(string _audioName)
    {
        var manager = Registered();
        if (manager is null || _audioName is null)
        {
            return null;
        }
        var cache = mDicAudioParamCache ??= new Dictionary<string, KAudioParam?>(StringComparer.Ordinal);
        if (!cache.TryGetValue(_audioName, out var audio))
        {
            audio = Resources.Load<KAudioParam>(_audioName);
            cache[_audioName] = audio;
            if (audio is null)
            {
                Log.Error(c_ResourceNotFoundMessage + _audioName);
            }
        }
        return audio.IsAlive() ? manager.Play(audio, null) : null;
    }

    public static AudioSource? Play_Beep() => Play(KPoolFlag.c_Beep);

    public static AudioSource? Play_BeepLow() => Play(KPoolFlag.c_BeepLow);

    public static AudioSource? Play_BeepHigh() => Play(KPoolFlag.c_BeepHigh);

    /// <summary>Plays at the manager (the source stays under it), then stops the source and runs the completion.</summary>
    public AudioSource? Play(KAudioParam audio, Action? _onPlayComplete)
    {
        var source = PreparePlay(audio, audio.GetIndex(), out _, out var kSource);
        if (source is null)
        {
            Log.Error(audio.SceneObject.Name + c_SourceNullMessage, audio);
            return null;
        }
        source.Play();
        var sound = kSource.PlayCount;
        Scheduler.Schedule(PlayLength(source) + c_ReturnDelay, () =>
        {
            if (kSource.IsAlive() && kSource.PlayCount == sound)
            {
                source.Stop();
            }
            _onPlayComplete?.Invoke();
        });
        return source;
    }

    /// <summary>Plays attached to the main camera.</summary>
    public AudioSource? Play2D(KAudioParam audio, Action? _onPlayComplete)
    {
        if (!mCamTrans.IsAlive())
        {
            mCamTrans = Camera.Main?.Transform;
        }
        return PlayAtTransform(mCamTrans, audio, _onPlayComplete);
    }

    /// <summary>Plays at a world position.</summary>
    public AudioSource? PlayAtPos(Vector3 position, KAudioParam audio, Action? _onPlayComplete)
    {
        var source = PreparePlay(audio, audio.GetIndex(), out var trans, out _);
        if (source is null)
        {
            return null;
        }
        trans.Position = position;
        source.Play();
        ScheduleCompletion(source, _onPlayComplete);
        return source;
    }

    /// <summary>Plays attached to <paramref name="targetTrans"/> at its origin, so that the sound follows it (at the manager without a target).</summary>
    public AudioSource? PlayAtTransform(Transform? targetTrans, KAudioParam audio, Action? _onPlayComplete)
    {
        var source = PreparePlay(audio, audio.GetIndex(), out var trans, out _);
        if (source is null)
        {
            return null;
        }
        trans.SetParent(targetTrans.IsAlive() ? targetTrans : mTrans, false);
        trans.LocalPosition = Vector3.Zero;
        source.Play();
        ScheduleCompletion(source, _onPlayComplete);
        return source;
    }

    /// <summary>
    /// Sound effects off (-80 dB) or on through the mixer's "Volume". Off mutes on top of the volume the player
    /// chose (a bound volume setting on the same mixer keeps its value); on gives that volume back, 0 dB when
    /// nothing else set one.
    /// </summary>
    public void SwitchSoundFx(bool isOn)
    {
        var done = KMixerVolume.Switch(m_MixerSoundFx.IsAlive() ? m_MixerSoundFx.Mixer : null, isOn, out var value);
        Log.Info("Volume=" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!done)
        {
            Log.Error(c_NoMixerMessage, this);
        }
    }

    /// <summary>A source object of the definition's template (or the default one) from the pool, under the manager.</summary>
    public SceneObject? InstantiateTemplate(KAudioParam audio)
    {
        var template = audio.m_AudioSourceTemplate ?? mTemplateAudioSource;
        if (template is null)
        {
            Log.Error(c_TemplateWithoutSourceMessage, this);
            return null;
        }
        var obj = ObjectPool.Instantiate(template, true, 0f);
        if (obj is null)
        {
            return null;
        }
        obj.Transform.SetParent(mTrans, false);
        if (obj.GetComponent<KAudioSource>() is null)
        {
            obj.AddComponent<KAudioSource>();
        }
        if (obj.GetComponent<AudioSource>() is { Output: null } source)
        {
            source.Output = m_MixerSoundFx;
        }
        return obj;
    }

    /// <summary>
    /// Readies a source for the definition's clip at <paramref name="index"/>: a new pooled one, or the track's
    /// shared one (by the track's rule when it still plays). Nothing when there is no usable clip, no source, or
    /// the track refuses.
    /// </summary>
    public AudioSource? PreparePlay(KAudioParam audio, int index, out Transform trans, out KAudioSource kSource)
    {
        trans = null!;
        kSource = null!;
        var clip = audio.GetAudioClip(index);
        if (!clip.IsAlive() || clip.Frames == 0)
        {
            Log.Error(audio.SceneObject.Name + c_NoClipMessage + index, audio);
            return null;
        }
        var volume = audio.m_UseVolumeRandom ? Random.Range(audio.m_VolumeRandomMin, audio.m_VolumeRandomMax) : audio.m_Volume;
        var track = audio.m_BelongToTrack;
        SceneObject? obj;
        if (track.IsAlive())
        {
            mDicTrack ??= new Dictionary<KAudioTrack, SceneObject>(ReferenceEqualityComparer.Instance);
            if (mDicTrack.TryGetValue(track, out obj) && obj.IsAlive())
            {
                Log.Info(audio.SceneObject.Name + c_GetFromDicMessage, obj);
            }
            else
            {
                obj = InstantiateTemplate(audio);
                if (obj is null)
                {
                    return null;
                }
                mDicTrack[track] = obj;
                Log.Info(audio.SceneObject.Name + c_NewTrackSourceMessage, obj);
            }
            volume *= track.m_Volume;
        }
        else
        {
            obj = InstantiateTemplate(audio);
            if (obj is null)
            {
                return null;
            }
        }
        var source = obj.GetComponent<AudioSource>();
        kSource = obj.GetComponent<KAudioSource>()!;
        if (source is null)
        {
            Log.Error(c_TemplateWithoutSourceMessage, obj);
            if (!track.IsAlive())
            {
                ObjectPool.Destroy(obj);
            }
            return null;
        }
        if (track.IsAlive() && source.IsPlaying)
        {
            if (track.m_If_Prev_Playing == KAudioTrack.IF_PREV_PLAYING.DONT_PLAY_CURRENT)
            {
                Log.Error(audio.SceneObject.Name + c_TrackPlayingMessage + source.Clip?.Name, obj);
                return null;
            }
            source.Stop();
        }
        var pitch = audio.m_UsePitchRandom ? Random.Range(audio.m_PitchRandomMin, audio.m_PitchRandomMax) : audio.m_Pitch;
        kSource.m_AudioParam = audio;
        kSource.PlayCount++;
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, c_MinPitch, c_MaxPitch) : 1f;
        if (!track.IsAlive())
        {
            ScheduleReturn(obj, kSource, PlayLength(source) + c_ReturnDelay);
        }
        trans = obj.Transform;
        return source;
    }

    /// <summary>The registered manager, or nothing with an error.</summary>
    internal static KAudioManager? Registered()
    {
        if (s_Instance.IsAlive())
        {
            return s_Instance;
        }
        Log.Error(c_NoManagerMessage);
        return null;
    }

    protected override void Awake()
    {
        if (KSingleTone.Create(ref s_Instance, this, true))
        {
            return;
        }
        mDicAudioParamCache = new Dictionary<string, KAudioParam?>(StringComparer.Ordinal);
        mDicTrack = new Dictionary<KAudioTrack, SceneObject>(ReferenceEqualityComparer.Instance);
        mCamTrans = Camera.Main?.Transform;
        if (mTemplateAudioSource?.GetComponent<AudioSource>() is null)
        {
            Log.Error(c_TemplateWithoutSourceMessage, this);
        }
        KPoolFlag.s_DebugBeepPlayer = static name => Play(name);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(s_Instance, this) || !KEventsManager.s_Instance.IsAlive())
        {
            return;
        }
        _onPause = isPause => m_IsPause = isPause;
        KEventsManager.s_Instance.m_OnPause.AddListener(_onPause);
        _returnPending = ReturnPendingSources;
        KEventsManager.s_Instance.m_OnMissonRetry.AddListener(_returnPending);
        KEventsManager.s_Instance.m_OnMissonNextLevel.AddListener(_returnPending);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_Instance, this))
        {
            return;
        }
        mDicTrack = null;
        mDicAudioParamCache = null;
        KPoolFlag.s_DebugBeepPlayer = null;
        _pendingReturns.Clear();
        if (_onPause is not null && KEventsManager.s_Instance.IsAlive())
        {
            KEventsManager.s_Instance.m_OnPause.RemoveListener(_onPause);
        }
        if (_returnPending is not null && KEventsManager.s_Instance.IsAlive())
        {
            KEventsManager.s_Instance.m_OnMissonRetry.RemoveListener(_returnPending);
            KEventsManager.s_Instance.m_OnMissonNextLevel.RemoveListener(_returnPending);
        }
    }

    // One handle and one action per source object, so that once every source has played a play allocates nothing.
    private void ScheduleReturn(SceneObject pooled, KAudioSource kSource, float delay)
    {
        var handle = kSource.ReturnHandle ??= new ScheduleData();
        Scheduler.Schedule(handle, delay, kSource.ReturnAction ??= ReturnAction(pooled, handle));
        _pendingReturns[pooled] = handle;
    }

    // Its own method: a lambda capturing ScheduleReturn's parameters would cost a closure on every call.
    private Action ReturnAction(SceneObject pooled, ScheduleData handle) => () => ReturnToPool(pooled, handle);

    private void ReturnToPool(SceneObject pooled, ScheduleData handle)
    {
        if (_pendingReturns.TryGetValue(pooled, out var pending) && ReferenceEquals(pending, handle))
        {
            _pendingReturns.Remove(pooled);
        }
        ObjectPool.Destroy(pooled);
    }

    /// <summary>Hands back at once every source whose scheduled return has not run.</summary>
    private void ReturnPendingSources()
    {
        _returnScratch.Clear();
        _returnScratch.AddRange(_pendingReturns.Keys);
        foreach (var pooled in _returnScratch)
        {
            if (!_pendingReturns.Remove(pooled, out var handle) || handle.IsExecuted())
            {
                continue;
            }
            Scheduler.Cancel(handle);
            if (pooled.IsAlive() && pooled.GetComponent<KPoolFlag>() is { m_IsInStack: false })
            {
                ObjectPool.Destroy(pooled);
            }
        }
        _returnScratch.Clear();
    }

    private static float PlayLength(AudioSource source) => source.Clip is { } clip ? clip.LengthSeconds / source.Pitch : 0f;

    private static void ScheduleCompletion(AudioSource source, Action? done)
    {
        if (done is not null)
        {
            // Wrapped, so that a static completion is not taken for an action bound to no object.
            Scheduler.Schedule(PlayLength(source) + c_ReturnDelay, Wrap(done));
        }
    }

    // Its own method: a lambda capturing ScheduleCompletion's parameters would cost a closure on every play.
    private static Action Wrap(Action done) => () => done();
}
