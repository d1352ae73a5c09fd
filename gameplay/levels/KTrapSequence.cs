using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Tweening;

namespace Quorvex.Vandrel;

/// <summary>
/// What the hammer and the rolling stone share: an endless tween sequence between the trap's own position and a
/// far-end marker, a sound source on the same object, and the game's pause, which holds the sequence and, when it
/// ends, starts it over from its beginning.
/// </summary>
public abstract class KTrapSequence : Behaviour
{
    [NotAuthored]
    public Sequence? m_Seq;

    [NotAuthored]
    public Transform m_Trans = null!;

    [NotAuthored]
    public AudioSource? m_AudioSource;

    private Action<bool>? _onPause;
    private KEventsManager? _events;
    private Action? _playSound;

    /// <summary>Plays the trap's own sound source, when it has one.</summary>
    protected Action PlaySoundAction => _playSound ??= PlaySound;

    /// <summary>
    /// Takes the trap's transform, sound source and the two ends of its move: its own position and the marker's.
    /// False (with the error logged) when the marker is missing or an end is not a finite point; the trap then stays still.
    /// </summary>
    protected bool ReadEnds(Transform? marker, string noMarkerMessage, string badPositionMessage, out Vector3 start, out Vector3 end)
    {
        m_Trans = Transform;
        start = m_Trans.Position;
        m_AudioSource = GetComponent<AudioSource>();
        if (!marker.IsAlive())
        {
            Log.Error(noMarkerMessage, this);
            end = start;
            return false;
        }
        end = marker.Position;
        if (!LevelObjectPause.IsFinite(start) || !LevelObjectPause.IsFinite(end))
        {
            Log.Error(badPositionMessage, this);
            return false;
        }
        return true;
    }

    /// <summary>Builds and plays the sequence when the trap can move, then follows the pause (one already on holds it at once).</summary>
    protected void StartLooping(bool canMove, string noAudioSourceMessage, Action build)
    {
        if (canMove)
        {
            if (!m_AudioSource.IsAlive())
            {
                Log.Error(noAudioSourceMessage, this);
            }
            build();
        }
        _onPause = OnPause;
        _events = LevelObjectPause.Subscribe(_onPause);
        if (LevelObjectPause.IsPausedNow())
        {
            OnPause(true);
        }
    }

    protected override void OnDestroy()
    {
        m_Seq?.Kill();
        m_Seq = null;
        LevelObjectPause.Unsubscribe(_events, _onPause);
    }

    private void PlaySound()
    {
        if (m_AudioSource.IsAlive())
        {
            m_AudioSource.Play();
        }
    }

    /// <summary>True holds the sequence; false starts it over from its beginning.</summary>
    private void OnPause(bool isPause)
    {
        if (m_Seq is null)
        {
            return;
        }
        if (isPause)
        {
            m_Seq.Pause();
        }
        else
        {
            m_Seq.Restart();
        }
    }
}
