using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// A character's health. Hits lower it; at zero it starts the die ability, takes the input and the sensors
/// away, hides the listed objects and the bar. <see cref="Revive"/> undoes all that.
/// </summary>
public class KHealthAttribute : KAttributeAbstract
{
    public const string c_PlayDieMessage = "PLAY DIE";

    public KAudioParam? m_DieSound;

    public KAudioParam? m_HurtSound;

    /// <summary>Least game time between two hurt sounds, in seconds.</summary>
    public float m_MinTimePlayHurtSound = 1f;

    [NotAuthored]
    public float m_LastTimePlayHurtSound;

    /// <summary>Hits are ignored while set.</summary>
    public bool m_IsNeverDie;

    public SceneObject?[]? m_ObjDisableWhenDieArr;

    [NotAuthored]
    public KDieAbility? m_DieAbility;

    [NotAuthored]
    public KSensorManager? m_SensorManager;

    /// <summary>Raised at the start of every accepted hit.</summary>
    [NotAuthored]
    public Action? m_OnDamage;

    protected override void Awake()
    {
        base.Awake();
        m_SensorManager = GetComponentInChildren<KSensorManager>(includeInactive: true);
    }

    protected override void Start()
    {
        base.Start();
        m_DieAbility = m_Loco.IsAlive() ? m_Loco.GetAbility<KDieAbility>() : null;
    }

    /// <summary>
    /// One hit: <see cref="m_OnDamage"/>, the value lowered, then the hurt sound (at most once per
    /// <see cref="m_MinTimePlayHurtSound"/>) or, at zero, the die sound, also for a character already at zero.
    /// </summary>
    public void Damage(int hitDamage)
    {
        if (m_IsNeverDie)
        {
            return;
        }
        m_OnDamage?.Invoke();
        ModifyValue(-hitDamage);
        if (m_HurtSound.IsAlive() && m_Value > 0f && Time.Seconds - m_LastTimePlayHurtSound >= m_MinTimePlayHurtSound)
        {
            m_LastTimePlayHurtSound = Time.Seconds;
            m_HurtSound.PlayAtTransform(m_Trans, null);
        }
        if (m_DieSound.IsAlive() && m_Value == 0f)
        {
            Log.Error(c_PlayDieMessage, this);
            // Played where the character fell, not on it: a fallen enemy is switched off at once, which would
            // silence a sound riding on it.
            m_DieSound.PlayAtPos(m_Trans.Position);
        }
    }

    /// <summary>The death steps, in order; a missing hub, input source, die ability or sensor manager is skipped.</summary>
    public override void ReachZero()
    {
        m_OnReachZero?.Invoke();
        if (m_DieAbility.IsAlive())
        {
            m_DieAbility.RequestStart();
        }
        if (m_Loco.IsAlive() && m_Loco.m_InputControl.IsAlive())
        {
            m_Loco.m_InputControl.Enabled = false;
        }
        if (m_SensorManager.IsAlive())
        {
            m_SensorManager.EnableSensor(false);
        }
        SetActiveArr(m_ObjDisableWhenDieArr, false);
        Bar()?.SetActiveMe(false);
    }

    /// <summary>The death steps undone, in the same order, after a full reset.</summary>
    public void Revive()
    {
        Reset();
        if (m_DieAbility.IsAlive())
        {
            m_DieAbility.RequestStop(false);
        }
        if (m_Loco.IsAlive() && m_Loco.m_InputControl.IsAlive())
        {
            m_Loco.m_InputControl.Enabled = true;
        }
        if (m_SensorManager.IsAlive())
        {
            m_SensorManager.EnableSensor(true);
        }
        SetActiveArr(m_ObjDisableWhenDieArr, true);
        Bar()?.SetActiveMe(true);
    }

    public void SetActiveArr(SceneObject?[]? _arr, bool _active)
    {
        if (_arr is null)
        {
            return;
        }
        foreach (var obj in _arr)
        {
            if (obj.IsAlive())
            {
                obj.SetActive(_active);
            }
        }
    }

    public KAudioParam[] GetSoundCached() => KAudioManager.GetSoundCached();

    public override void Reset() => base.Reset();
}
