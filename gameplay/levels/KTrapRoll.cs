using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Tweening;

namespace Quorvex.Vandrel;

/// <summary>
/// A rolling stone that rolls out to its far marker and back, again and again, spinning its mesh a fixed
/// angle per update (forward on the way out, backward on the way back) and sounding at each turn. A pause
/// holds the roll; the end of a pause starts it over. The damage comes from hit triggers on its colliders.
/// </summary>
public class KTrapRoll : KTrapSequence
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
    public Vector3 m_Dest1;

    [NotAuthored]
    public Vector3 m_Dest2;

    [NotAuthored]
    public Vector3 m_AxisRotate;

    private Action? _spinOut;
    private Action? _spinBack;
    private bool _canMove;

    protected override void Awake()
    {
        m_AxisRotate = new Vector3(m_SpeedRoll, 0f, 0f);
        _canMove = ReadEnds(m_DestTrans2, c_NoDestMessage, c_BadPositionMessage, out m_Dest1, out m_Dest2);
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
        if (_canMove && !m_RollTrans.IsAlive())
        {
            Log.Error(c_NoRollTransMessage, this);
        }
        StartLooping(_canMove, c_NoAudioSourceMessage, BuildSequence);
    }

    /// <summary>Builds the endless roll (sound, out with the spin forward, sound, back with the spin backward) and plays it.</summary>
    public void BuildSequence()
    {
        if (!LevelObjectPause.IsUsableDuration(m_Duration1) || !LevelObjectPause.IsUsableDuration(m_Duration2))
        {
            Log.Error(c_BadDurationMessage, this);
            return;
        }
        _spinOut ??= SpinOut;
        _spinBack ??= SpinBack;
        m_Seq?.Kill();
        m_Seq = Tweens.Sequence();
        m_Seq.Pause();
        m_Seq.AppendCallback(PlaySoundAction)
            .Append(m_Trans.TweenPosition(m_Dest2, m_Duration2).OnUpdate(_spinOut))
            .AppendCallback(PlaySoundAction)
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
}
