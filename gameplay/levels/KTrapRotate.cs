using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// A rotating trap: it turns about its own Y axis at the level's speed for its kind and now and then plays its
/// sound. It stops while the game is paused. The damage comes from hit triggers on its colliders.
/// </summary>
public class KTrapRotate : Behaviour
{
    public const string c_NoLevelParamMessage = "KTrapRotate: KLevelSceneParam s_Instance NULL, keeping own m_Speed";
    public const int c_SoundGapMin = 7;
    public const int c_SoundGapMaxExclusive = 17;

    public enum TYPE
    {
        ROT1 = 0,
        ROT2 = 1,
    }

    public TYPE m_Type = TYPE.ROT1;

    public KAudioParam? m_Sound;

    /// <summary>Not read.</summary>
    public float m_IntervalPlaySound = 3f;

    /// <summary>Degrees per second about the trap's own axes; (0, level speed, 0) from the start on.</summary>
    public Vector3 m_Speed;

    [NotAuthored]
    public Transform m_Trans = null!;

    /// <summary>Game time the sound last played.</summary>
    [NotAuthored]
    public float m_TimePlaySound;

    private Action<bool>? _onPause;
    private KEventsManager? _events;

    protected override void Start()
    {
        m_Trans = Transform;
        var param = KLevelSceneParam.s_Instance;
        if (param.IsAlive())
        {
            var speed = m_Type == TYPE.ROT1 ? param.m_SpeedRotTrap1 : param.m_SpeedRotTrap2;
            m_Speed = new Vector3(0f, speed, 0f);
        }
        else
        {
            Log.Error(c_NoLevelParamMessage, this);
        }
        _onPause = OnPause;
        _events = LevelObjectPause.Subscribe(_onPause);
        if (LevelObjectPause.IsPausedNow())
        {
            OnPause(true);
        }
    }

    protected override void Update()
    {
        m_Trans.Rotate(m_Speed * Time.DeltaSeconds);
        if (!m_Sound.IsAlive())
        {
            return;
        }
        // A fresh draw every frame: the gap is at most 16 s and in practice just over 7 s.
        var gap = Random.Range(c_SoundGapMin, c_SoundGapMaxExclusive);
        var now = Time.Seconds;
        if (now - m_TimePlaySound >= gap)
        {
            m_Sound.PlayAtPos(m_Trans.Position);
            m_TimePlaySound = now;
        }
    }

    protected override void OnDestroy() => LevelObjectPause.Unsubscribe(_events, _onPause);

    public KAudioParam[] GetSoundCached() => KAudioManager.GetSoundCached();

    private void OnPause(bool isPause) => Enabled = !isPause;
}
