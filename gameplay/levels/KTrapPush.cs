/*
 * Runs the hammer as one looping tween sequence between two world positions. Awake reads both ends
 * and sets _canMove; Start then settles the durations, builds the sequence and subscribes to the
 * pause, so BuildSequence first runs with its inputs in place. The sequence's callbacks do not
 * play the thud themselves but schedule PlaySound for later. OnDestroy therefore has three things
 * to undo: the sequence, the two scheduled sounds and the pause subscription.
 */
using Quorvex.Scheduler;
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Tweening;

namespace Quorvex.Vandrel;

/// <summary>
/// A hammer that strikes out to a marker and back, again and again: a wait, a thud 0.5 s after it sets off, a
/// fast move out and a recoil, then the same on the way back. A pause holds the move; the end of a pause starts
/// it over from its first wait. The damage comes from hit triggers on its colliders.
/// </summary>
public class KTrapPush : Behaviour
{
    public const string c_NoLevelParamMessage = "KTrapPush: KLevelSceneParam s_Instance NULL, keeping own durations";
    public const string c_BadLevelParamMessage = "KTrapPush: the level's durations are not usable, keeping own durations";
    public const string c_NoDestMessage = "KTrapPush: m_DestTransPos NULL, the hammer stays still";
    public const string c_BadPositionMessage = "KTrapPush: a position is not a finite point, the hammer stays still";
    public const string c_BadDurationMessage = "KTrapPush: a delay or duration is not zero or more seconds, the hammer stays still";
    public const string c_NoAudioSourceMessage = "KTrapPush: no AudioSource on the hammer, it strikes silently";
    /// <summary>
    /// At or below this length a stroke has no dependable direction, so BuildSequence uses a zero
    /// punch instead of dividing by almost nothing.
    /// </summary>
    public const float c_MinLength = 1e-5f;
    /// <summary>
    /// Counted from the start of a move, whatever its duration: a 1 s move thuds halfway through
    /// its time, a 0.3 s move during the recoil.
    /// </summary>
    public const float c_SoundDelay = 0.5f;
    public const float c_PunchDuration = 1f;
    public const int c_PunchVibrato = 3;
    public const float c_PunchElasticity = 0.5f;

    public float m_Delay1;

    /// <summary>
    /// Seconds for the move out; a fallback, since Start replaces it when the level's values are
    /// usable. The delays are not replaced.
    /// </summary>
    public float m_Duration1 = 1f;

    public float m_Delay2;

    public float m_Duration2 = 1f;

    public Transform? m_DestTransPos;

    [NotAuthored]
    public Sequence? m_Seq;

    [NotAuthored]
    public Transform m_Trans = null!;

    [NotAuthored]
    public Vector3 m_InitPos;

    [NotAuthored]
    public Vector3 m_DestPos;

    [NotAuthored]
    public AudioSource? m_AudioSource;

    /// <summary>
    /// Kept in a field so that OnDestroy unsubscribes the same delegate that Start subscribed.
    /// </summary>
    private Action<bool>? _onPause;
    private KEventsManager? _events;
    private Action? _playSound;
    private Action? _scheduleOutSound;
    private Action? _scheduleBackSound;
    /// <summary>
    /// One handle per direction, so each thud can be scheduled and cancelled on its own.
    /// </summary>
    private readonly ScheduleData _outSound = new();
    private readonly ScheduleData _backSound = new();
    /// <summary>
    /// Set only once both ends are known and finite; while false, Start builds no sequence and
    /// m_Seq stays null.
    /// </summary>
    private bool _canMove;

    protected override void Awake()
    {
        m_Trans = Transform;
        m_InitPos = m_Trans.Position;
        m_AudioSource = GetComponent<AudioSource>();
        if (!m_DestTransPos.IsAlive())
        {
            Log.Error(c_NoDestMessage, this);
            m_DestPos = m_InitPos;
            return;
        }
        // Read once, so moving the marker later does not change the stroke.
        m_DestPos = m_DestTransPos.Position;
        if (!LevelObjectPause.IsFinite(m_InitPos) || !LevelObjectPause.IsFinite(m_DestPos))
        {
            Log.Error(c_BadPositionMessage, this);
            return;
        }
        _canMove = true;
    }

    protected override void Start()
    {
        // The level's durations are taken as a pair: if either is unusable, both own values stay.
        var param = KLevelSceneParam.s_Instance;
        if (!param.IsAlive())
        {
            Log.Error(c_NoLevelParamMessage, this);
        }
        else if (!LevelObjectPause.IsUsableDuration(param.m_HammerPushDuration1) || !LevelObjectPause.IsUsableDuration(param.m_HammerPushDuration2))
        {
            Log.Error(c_BadLevelParamMessage, this);
        }
        else
        {
            m_Duration1 = param.m_HammerPushDuration1;
            m_Duration2 = param.m_HammerPushDuration2;
        }
        if (_canMove)
        {
            if (!m_AudioSource.IsAlive())
            {
                Log.Error(c_NoAudioSourceMessage, this);
            }
            BuildSequence();
        }
        _onPause = OnPause;
        _events = LevelObjectPause.Subscribe(_onPause);
        // A pause that began before the subscription is applied by hand, after BuildSequence has
        // set the sequence playing.
        if (LevelObjectPause.IsPausedNow())
        {
            OnPause(true);
        }
    }

    protected override void OnDestroy()
    {
        // The sequence loops without end and has auto-kill off, so it must be killed here.
        m_Seq?.Kill();
        m_Seq = null;
        Quorvex.Scheduler.Scheduler.Cancel(_outSound);
        Quorvex.Scheduler.Scheduler.Cancel(_backSound);
        LevelObjectPause.Unsubscribe(_events, _onPause);
    }

    /// <summary>
    /// Builds and plays the endless stroke. The punches act on the local position, so the stroke's direction
    /// is taken into the parent's space (world space for a root object).
    /// </summary>
    public void BuildSequence()
    {
        // Checked here too because the delays and the fallback durations have not been checked
        // before. Returning now leaves m_Seq as it was.
        if (!LevelObjectPause.IsUsableDuration(m_Delay1) || !LevelObjectPause.IsUsableDuration(m_Delay2)
            || !LevelObjectPause.IsUsableDuration(m_Duration1) || !LevelObjectPause.IsUsableDuration(m_Duration2))
        {
            Log.Error(c_BadDurationMessage, this);
            return;
        }
        var stroke = m_DestPos - m_InitPos;
        var length = stroke.Length();
        // A unit vector, so the recoil does not grow with distance: a stroke of (0, 0, 4) has
        // length 4 and gives (0, 0, 1).
        var d = length <= c_MinLength ? Vector3.Zero : stroke / length;
        var parent = m_Trans.Parent;
        var p = parent is null ? d : parent.InverseTransformDirection(d);
        var back = parent is null ? -d : parent.InverseTransformDirection(-d);
        _playSound ??= PlaySound;
        _scheduleOutSound ??= () => Quorvex.Scheduler.Scheduler.Schedule(_outSound, c_SoundDelay, _playSound);
        _scheduleBackSound ??= () => Quorvex.Scheduler.Scheduler.Schedule(_backSound, c_SoundDelay, _playSound);
        m_Seq?.Kill();
        // One loop lasts both delays, both durations and two 1 s punches. With no delays and 1 s
        // moves: thud at 0.5, arrival at 1, recoil until 2, thud at 2.5, home at 3, next loop at
        // 4.
        m_Seq = Tweens.Sequence()
            .AppendInterval(m_Delay1)
            .AppendCallback(_scheduleOutSound)
            .Append(m_Trans.TweenPosition(m_DestPos, m_Duration1).SetEase(Ease.InCubic))
            .Append(m_Trans.PunchPosition(p, c_PunchDuration, c_PunchVibrato, c_PunchElasticity))
            .AppendInterval(m_Delay2)
            .AppendCallback(_scheduleBackSound)
            .Append(m_Trans.TweenPosition(m_InitPos, m_Duration2).SetEase(Ease.InCubic))
            .Append(m_Trans.PunchPosition(back, c_PunchDuration, c_PunchVibrato, c_PunchElasticity))
            .SetLoops(-1)
            .SetAutoKill(false)
            .SetTarget(m_Trans);
        m_Seq.Play();
    }

    public KAudioParam[] GetSoundCached() => KAudioManager.GetSoundCached();

    private void PlaySound()
    {
        if (m_AudioSource.IsAlive())
        {
            m_AudioSource.Play();
        }
    }

    /// <summary>True holds the stroke; false starts it over from its first wait.</summary>
    private void OnPause(bool isPause)
    {
        // Start subscribes even when no sequence was built, so null is an expected case.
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
