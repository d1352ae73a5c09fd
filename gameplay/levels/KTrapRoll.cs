using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Tweening;

namespace Quorvex.Vandrel;

/// <summary>
/// A rolling stone that rolls out to its far marker and back, again and again, spinning its mesh a fixed
/// angle per update (forward on the way out, backward on the way back) and sounding at each turn. A pause
/// holds the roll; the end of a pause starts it over. The damage comes from hit triggers on its colliders.
/// </summary>
public class KTrapRoll : Behaviour
{
    public const string c_NoLevelParamMessage = "KTrapRoll: KLevelSceneParam s_Instance NULL, keeping own durations";
    public const string c_BadLevelParamMessage = "KTrapRoll: the level's duration is not usable, keeping own durations";
    public const string c_NoDestMessage = "KTrapRoll: m_DestTrans2 NULL, the stone stays still";
    public const string c_NoRollTransMessage = "KTrapRoll: m_RollTrans NULL, the stone rolls without spinning";
    public const string c_BadPositionMessage = "KTrapRoll: a position is not a finite point, the stone stays still";
    public const string c_BadDurationMessage = "KTrapRoll: a duration is not zero or more seconds, the stone stays still";
    public const string c_NoAudioSourceMessage = "KTrapRoll: no AudioSource on the stone, it rolls silently";

    public float m_Duration1 = 2f;

    public float m_Duration2 = 2f;

    public Transform? m_DestTrans2;

    public Transform? m_RollTrans;

    /// <summary>Degrees per tween update about the mesh's own X axis.</summary>
    public float m_SpeedRoll = 49f;

    [NotAuthored]
    public Sequence? m_Seq;

    [NotAuthored]
    public Vector3 m_Dest1;

    [NotAuthored]
    public Vector3 m_Dest2;

    [NotAuthored]
    public Transform m_Trans = null!;

    [NotAuthored]
    public Vector3 m_AxisRotate;

    [NotAuthored]
    public AudioSource? m_AudioSource;

    private Action<bool>? _onPause;
    private KEventsManager? _events;
    private Action? _playSound;
    private Action? _spinOut;
    private Action? _spinBack;
    private bool _canMove;

    protected override void Awake()
    {
        m_Trans = Transform;
        m_Dest1 = m_Trans.Position;
        m_AxisRotate = new Vector3(m_SpeedRoll, 0f, 0f);
        m_AudioSource = GetComponent<AudioSource>();
        if (!m_DestTrans2.IsAlive())
        {
            Log.Error(c_NoDestMessage, this);
            m_Dest2 = m_Dest1;
            return;
        }
        m_Dest2 = m_DestTrans2.Position;
        if (!LevelObjectPause.IsFinite(m_Dest1) || !LevelObjectPause.IsFinite(m_Dest2))
        {
            Log.Error(c_BadPositionMessage, this);
            return;
        }
        _canMove = true;
    }

    protected override void Start()
    {
        var param = KLevelSceneParam.s_Instance;
        if (!param.IsAlive())
        {
            Log.Error(c_NoLevelParamMessage, this);
        }
        else if (!LevelObjectPause.IsUsableDuration(param.m_StoneRollingDuration))
        {
            Log.Error(c_BadLevelParamMessage, this);
        }
        else
        {
            m_Duration1 = param.m_StoneRollingDuration;
            m_Duration2 = param.m_StoneRollingDuration;
        }
        if (_canMove)
        {
            if (!m_AudioSource.IsAlive())
            {
                Log.Error(c_NoAudioSourceMessage, this);
            }
            if (!m_RollTrans.IsAlive())
            {
                Log.Error(c_NoRollTransMessage, this);
            }
            BuildSequence();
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

    /// <summary>Builds the endless roll (sound, out with the spin forward, sound, back with the spin backward) and plays it.</summary>
    public void BuildSequence()
    {
        if (!LevelObjectPause.IsUsableDuration(m_Duration1) || !LevelObjectPause.IsUsableDuration(m_Duration2))
        {
            Log.Error(c_BadDurationMessage, this);
            return;
        }
        _playSound ??= PlaySound;
        _spinOut ??= SpinOut;
        _spinBack ??= SpinBack;
        m_Seq?.Kill();
        m_Seq = Tweens.Sequence();
        m_Seq.Pause();
        m_Seq.AppendCallback(_playSound)
            .Append(m_Trans.TweenPosition(m_Dest2, m_Duration2).OnUpdate(_spinOut))
            .AppendCallback(_playSound)
            .Append(m_Trans.TweenPosition(m_Dest1, m_Duration1).OnUpdate(_spinBack))
            .SetLoops(-1)
            .SetAutoKill(false)
            .SetTarget(m_Trans);
        m_Seq.Play();
    }

    public KAudioParam[] GetSoundCached() => KAudioManager.GetSoundCached();

    private void SpinOut()
    {
        if (m_RollTrans.IsAlive())
        {
            m_RollTrans.Rotate(m_AxisRotate);
        }
    }

    private void SpinBack()
    {
        if (m_RollTrans.IsAlive())
        {
            m_RollTrans.Rotate(-m_AxisRotate);
        }
    }

    private void PlaySound()
    {
        if (m_AudioSource.IsAlive())
        {
            m_AudioSource.Play();
        }
    }

    /// <summary>True holds the roll; false starts it over from its beginning.</summary>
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
