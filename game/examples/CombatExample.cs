/*
 * Works from stored due times compared with the engine clock. Start sets the first times and
 * chains a handler onto the dummy's reach-zero callback, which only books the revive; Update then
 * handles the revive, the pending throw and the three repeating turns, in that order. Positive
 * infinity in a one-shot time means nothing is pending.
 */
using Quorvex.Engine;
using Quorvex.Vandrel;

namespace Quorvex.Game.Examples;

/// <summary>
/// Drives the combat example: while the dummy lives, the mage casts at it and the knight swings at it at fixed
/// intervals, and the stone post takes a pooled stone and throws it at the dummy a second later; the dummy is
/// revived a while after it dies.
/// </summary>
public sealed class CombatExample : Behaviour
{
    public const float c_ReviveAnimationSeconds = 1f;

    public static readonly Vector3 c_AimOffset = new(0f, 1f, 0f);

    public KMagicShotItemUse? m_Mage;
    public KMeleeItemUse? m_Knight;
    public KThrowObject? m_StonePost;
    public KHealthAttribute? m_Dummy;

    public float m_FirstCastSeconds = 0.5f;
    public float m_CastIntervalSeconds = 1.5f;
    public float m_FirstSwingSeconds = 1f;
    public float m_SwingIntervalSeconds = 2f;
    public float m_FirstThrowSeconds = 1.5f;
    public float m_ThrowIntervalSeconds = 4f;

    /// <summary>How long a spawned stone is held before it is thrown.</summary>
    public float m_ThrowDelaySeconds = 1f;

    public float m_ReviveDelaySeconds = 2f;

    private float _nextCast;
    private float _nextSwing;
    private float _nextSpawn;
    private float _throwAt = float.PositiveInfinity;
    private float _reviveAt = float.PositiveInfinity;
    private float _stopReviveAt = float.PositiveInfinity;
    private Action? _onDummyDied;

    protected override void Start()
    {
        var now = Time.Seconds;
        _nextCast = now + m_FirstCastSeconds;
        _nextSwing = now + m_FirstSwingSeconds;
        _nextSpawn = now + m_FirstThrowSeconds;
        if (!m_Dummy.IsAlive())
        {
            Log.Error("CombatExample: m_Dummy NULL; nothing to fight", this);
            // Update takes m_Dummy as non-null, so it must not run without one.
            Enabled = false;
            return;
        }
        // Assigning the callback replaces what it held, so the earlier handler is captured here
        // and called first.
        var earlier = m_Dummy.m_OnReachZero;
        _onDummyDied = () =>
        {
            earlier?.Invoke();
            _reviveAt = Time.Seconds + m_ReviveDelaySeconds;
        };
        m_Dummy.m_OnReachZero = _onDummyDied;
    }

    protected override void Update()
    {
        var dummy = m_Dummy!;
        if (!dummy.IsAlive())
        {
            return;
        }
        var now = Time.Seconds;
        ReviveWhenDue(dummy, now);
        // Health is not tested here, so a stone already spawned is thrown even if the dummy has
        // died since.
        if (now >= _throwAt)
        {
            _throwAt = float.PositiveInfinity;
            if (m_StonePost.IsAlive())
            {
                m_StonePost.Throw(dummy.m_Trans.Position + c_AimOffset, -1f);
            }
        }
        // Read after ReviveWhenDue, so that it reflects a revive made in this frame.
        var alive = dummy.m_Value > 0f;
        if (now >= _nextCast)
        {
            // Counts from the last due time, not from now, so late frames add no drift: 0.5, 2,
            // 3.5. It also advances while the dummy is dead, so those turns are skipped, not saved
            // up.
            _nextCast += m_CastIntervalSeconds;
            if (alive && m_Mage.IsAlive())
            {
                m_Mage.Use(dummy.m_Trans);
            }
        }
        if (now >= _nextSwing)
        {
            _nextSwing += m_SwingIntervalSeconds;
            if (alive && m_Knight.IsAlive())
            {
                m_Knight.Use(dummy.m_Trans);
            }
        }
        if (now >= _nextSpawn)
        {
            _nextSpawn += m_ThrowIntervalSeconds;
            if (alive && m_StonePost.IsAlive() && m_StonePost.Spawn() is not null)
            {
                // The throw test has already run in this frame, so even a zero delay waits for a
                // later one. By default a stone spawned at 1.5 s goes at 2.5 s.
                _throwAt = now + m_ThrowDelaySeconds;
            }
        }
    }

    private void ReviveWhenDue(KHealthAttribute dummy, float now)
    {
        var revive = dummy.m_Loco.IsAlive() ? dummy.m_Loco.GetAbility<KReviveAbility>() : null;
        if (now >= _reviveAt)
        {
            _reviveAt = float.PositiveInfinity;
            dummy.Revive();
            if (revive.IsAlive())
            {
                revive.RequestStart();
                // Booked only when an ability was started; a death at 10 s gives a revive at 12 s
                // and this stop at 13 s.
                _stopReviveAt = now + c_ReviveAnimationSeconds;
            }
        }
        if (now >= _stopReviveAt)
        {
            _stopReviveAt = float.PositiveInfinity;
            revive?.RequestStop(false);
        }
    }
}
