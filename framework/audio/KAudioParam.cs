using Quorvex.Engine;
using Quorvex.Engine.Audio;

/// <summary>
/// A sound definition, set up in the editor on an object template or a scene object: its clips (its own or a
/// shared clip asset), how one is chosen, its pitch and volume (fixed or random) and, optionally, its track.
/// A definition on a template plays through one instance of it made on first use under the audio manager.
/// </summary>
public class KAudioParam : Behaviour
{
    public enum TYPE
    {
        RANDOM = 0,
        SEQUENCE = 1,
    }

    /// <summary>Template of the audio source object; none means the manager's default.</summary>
    public SceneObject? m_AudioSourceTemplate;
    public TYPE m_Type = TYPE.RANDOM;
    public KAudioTrack? m_BelongToTrack;
    public bool m_UsePitchRandom;
    public float m_PitchRandomMin = -3f;
    public float m_PitchRandomMax = 3f;
    public float m_Pitch = 1f;
    public bool m_UseVolumeRandom;
    public float m_VolumeRandomMin = 0.3f;
    public float m_VolumeRandomMax = 1f;
    public float m_Volume = 1f;
    public bool m_UseKAudioClipAsset;
    public AudioClip[] m_ArrAudioClip = [];
    public KAudioClipAsset? mAudioClipAsset;

    /// <summary>Editor preview only.</summary>
    public AudioClip? m_CurrentClipPlayingForTest;

    // Editor notes (clip names).
    public string mToolTipP1 = string.Empty;
    public string mToolTipP2 = string.Empty;
    public string mToolTipP3 = string.Empty;
    public string mToolTipP4 = string.Empty;
    public string mToolTipP5 = string.Empty;
    public string mToolTipP6 = string.Empty;
    public string mToolTipP7 = string.Empty;
    public string mToolTipP8 = string.Empty;
    public string mToolTipP9 = string.Empty;

    /// <summary>The number of clips the choice runs over.</summary>
    public int mLen;

    /// <summary>The index of the last chosen clip.</summary>
    public int mIndex;

    /// <summary>The definition that plays: this one, or the instance of this template.</summary>
    [NotAuthored]
    public KAudioParam? m_Me;

    public AudioSource? Play(Action? _onPlayCompleted)
    {
        var manager = KAudioManager.Registered();
        return manager is null ? null : manager.Play(PrepareInstance(), _onPlayCompleted);
    }

    public AudioSource? Play2D(Action? _onPlayCompleted)
    {
        var manager = KAudioManager.Registered();
        return manager is null ? null : manager.Play2D(PrepareInstance(), _onPlayCompleted);
    }

    public AudioSource? PlayAtPos(Vector3 position)
    {
        var manager = KAudioManager.Registered();
        return manager is null ? null : manager.PlayAtPos(position, PrepareInstance(), null);
    }

    public AudioSource? PlayAtTransform(Transform? transTarget, Action? _onPlayCompleted)
    {
        var manager = KAudioManager.Registered();
        return manager is null ? null : manager.PlayAtTransform(transTarget, PrepareInstance(), _onPlayCompleted);
    }

    /// <summary>
    /// The definition that plays: itself when it lives in a loaded scene, else (a template) its one instance,
    /// made on first use under the audio manager and kept for every later play.
    /// </summary>
    public KAudioParam PrepareInstance()
    {
        if (SceneObject.Scene is { IsLoaded: true })
        {
            m_Me = this;
        }
        if (m_Me.IsAlive())
        {
            return m_Me;
        }
        var parent = KAudioManager.s_Instance.IsAlive() ? KAudioManager.s_Instance.mTrans : null;
        var instance = Instantiate(this, parent);
        instance.m_Me = instance;
        m_Me = instance;
        return instance;
    }

    /// <summary>The clip at <paramref name="index"/> of the clip asset's list or of the definition's own; nothing past the end.</summary>
    public AudioClip? GetAudioClip(int index)
    {
        var clips = m_UseKAudioClipAsset ? mAudioClipAsset?.m_ArrAudioClip : m_ArrAudioClip;
        return clips is not null && index >= 0 && index < clips.Length ? clips[index] : null;
    }

    /// <summary>The index of the next clip: the next in turn, or a random one; always 0 with fewer than two clips.</summary>
    public int GetIndex()
    {
        if (mLen < 2)
        {
            return 0;
        }
        int next;
        if (m_Type == TYPE.SEQUENCE)
        {
            next = mIndex + 1;
            if (next >= mLen)
            {
                next = 0;
            }
        }
        else
        {
            next = Random.Range(0, mLen);
        }
        mIndex = next;
        return next;
    }
}

/// <summary>A shared list of clips for sound definitions.</summary>
public class KAudioClipAsset : DataAsset
{
    public AudioClip[] m_ArrAudioClip = [];

    /// <summary>Editor preview only.</summary>
    public AudioClip? m_CurrentClipPlayingForTest;

    // In the editor, the names of the first nine clips.
    public string mToolTipP1 = string.Empty;
    public string mToolTipP2 = string.Empty;
    public string mToolTipP3 = string.Empty;
    public string mToolTipP4 = string.Empty;
    public string mToolTipP5 = string.Empty;
    public string mToolTipP6 = string.Empty;
    public string mToolTipP7 = string.Empty;
    public string mToolTipP8 = string.Empty;
    public string mToolTipP9 = string.Empty;
}

/// <summary>Data only: a definition placed in a scene with the definition it belongs to. Nothing reads it.</summary>
public class KAudioParamInScene : Behaviour
{
    public KAudioParam? m_AudioParamAsset;
    public KAudioParamInScene? m_BelongToTrack;
}
