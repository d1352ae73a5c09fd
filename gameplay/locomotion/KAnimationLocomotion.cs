using Quorvex.Engine;
using Quorvex.Engine.Animation;

namespace Quorvex.Vandrel;

/// <summary>
/// The only writer of a character's animation parameters (movement blend, ability and item-slot values) and
/// the relay of its animation events, from clips and state behaviours, to whoever listens.
/// </summary>
public class KAnimationLocomotion : Behaviour
{
    public const string c_NoAnimatorMessage = "m_Animator NULL ";

    /// <summary>Marks the int of an event that sent a float, a text or an object.</summary>
    public const int c_NoInt = int.MinValue;

    /// <summary>Marks the float of an event that sent an int.</summary>
    public const float c_NoFloat = -3.4028235e38f;

    /// <summary>An animation event: (float, int, text, object), one of them sent, the others marked or empty.</summary>
    public sealed class AnimatorEvents
    {
        private Action<float, int, string?, object?>[] _listeners = [];

        public int ListenerCount => _listeners.Length;

        public void AddListener(Action<float, int, string?, object?> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            _listeners = [.. _listeners, listener];
        }

        /// <summary>Removes the last listener equal to this one (same target and method).</summary>
        public void RemoveListener(Action<float, int, string?, object?> listener)
        {
            var index = Array.LastIndexOf(_listeners, listener);
            if (index >= 0)
            {
                _listeners = [.. _listeners[..index], .. _listeners[(index + 1)..]];
            }
        }

        public void RemoveAllListeners() => _listeners = [];

        /// <summary>Raises over the listeners as they were when the raise began; one that throws is logged.</summary>
        public void Invoke(float _floatValue, int _intValue, string? _strValue, object? _objValue)
        {
            foreach (var listener in _listeners)
            {
                try
                {
                    listener(_floatValue, _intValue, _strValue, _objValue);
                }
                catch (Exception e)
                {
                    Log.Exception(e, listener.Target as EngineObject);
                }
            }
        }
    }

    public float m_SpeedWalkForward = 0.7f;
    public float m_SpeedWalkHoz = 0.7f;

    [NotAuthored]
    public Vector2 m_LocalInput;

    [NotAuthored]
    public Animator? m_Animator;

    [NotAuthored]
    public KLocomotion? m_Locomotion;

    [NotAuthored]
    public float m_ForwardSmooth;

    [NotAuthored]
    public float m_HozSmooth;

    public readonly int m_AbilityIndexCode = "AbilityIndex".Hash();
    public readonly int m_ForwardMovementCode = "ForwardMovement".Hash();
    public readonly int m_HorizontalMovementCode = "HorizontalMovement".Hash();
    public readonly int m_MovementSetIDCode = "MovementSetID".Hash();
    public readonly int m_MovingCode = "Moving".Hash();
    public readonly int m_AbilityChangeCode = "AbilityChange".Hash();
    public readonly int m_AbilityIntDataCode = "AbilityIntData".Hash();
    public readonly int m_AbilityFloatDataCode = "AbilityFloatData".Hash();
    public readonly int m_Slot0ItemStateIndexChangeCode = "Slot0ItemStateIndexChange".Hash();
    public readonly int m_Slot1ItemStateIndexChangeCode = "Slot1ItemStateIndexChange".Hash();
    public readonly int m_Slot0ItemStateIndexCode = "Slot0ItemStateIndex".Hash();
    public readonly int m_Slot1ItemStateIndexCode = "Slot1ItemStateIndex".Hash();
    public readonly int m_Slot0ItemIDCode = "Slot0ItemID".Hash();
    public readonly int m_Slot1ItemIDCode = "Slot1ItemID".Hash();

    [NotAuthored]
    public AnimatorEvents m_OnAnimationEvents = new();

    private bool _reportedMissing;

    protected override void Awake()
    {
        m_Animator = GetComponent<Animator>();
        m_Locomotion = GetComponentInParent<KLocomotion>();
        m_OnAnimationEvents = new AnimatorEvents();
    }

    /// <summary>Called by the hub every frame with stick input: smooths the local input into the blend values.</summary>
    public void Moving(Vector2 _localHozVer, float _speed)
    {
        m_LocalInput = _localHozVer;
        var t = MathX.Clamp01(10f * Time.DeltaSeconds);
        m_ForwardSmooth += (_localHozVer.Y - m_ForwardSmooth) * t;
        m_HozSmooth += (_localHozVer.X - m_HozSmooth) * t;
        if (Animator() is not { } animator)
        {
            return;
        }
        if (!animator.GetBool(m_MovingCode))
        {
            animator.SetBool(m_MovingCode, true);
        }
        animator.SetFloat(m_ForwardMovementCode, m_SpeedWalkForward * m_ForwardSmooth * _speed);
        animator.SetFloat(m_HorizontalMovementCode, m_SpeedWalkHoz * m_HozSmooth * _speed);
        animator.SetInt(m_MovementSetIDCode, 0);
    }

    /// <summary>Called by the hub every frame without stick input; the blend values keep their last values.</summary>
    public void StopMove() => Animator()?.SetBool("Moving", false);

    public void SetMove(bool _moving) => Animator()?.SetBool(m_MovingCode, _moving);

    public void SetAbilityIndex(int _index) => Animator()?.SetInt(m_AbilityIndexCode, _index);

    public int GetAbilityIndex() => Animator()?.GetInt(m_AbilityIndexCode) ?? 0;

    public void SetAbilityInt(int _value) => Animator()?.SetInt(m_AbilityIntDataCode, _value);

    public int GetAbilityInt() => Animator()?.GetInt(m_AbilityIntDataCode) ?? 0;

    public void SetAbilityFloat(float _value) => Animator()?.SetFloat(m_AbilityFloatDataCode, _value);

    public float GetAbilityFloat() => Animator()?.GetFloat(m_AbilityFloatDataCode) ?? 0f;

    public void SetAbilityChange() => Animator()?.SetTrigger(m_AbilityChangeCode);

    public void SetMovementSetID(int _id)
    {
        if (!m_Animator.IsAlive())
        {
            Log.Error(c_NoAnimatorMessage + SceneObject.Name, this);
            return;
        }
        m_Animator.SetInt(m_MovementSetIDCode, _id);
    }

    public int GetMovementSetID() => Animator()?.GetInt(m_MovementSetIDCode) ?? 0;

    public void SetSlot0ItemID(int _id) => Animator()?.SetInt(m_Slot0ItemIDCode, _id);

    public void SetSlot1ItemID(int _id) => Animator()?.SetInt(m_Slot1ItemIDCode, _id);

    public void SetSlot0ItemStateID(int _id) => Animator()?.SetInt(m_Slot0ItemStateIndexCode, _id);

    public void SetSlot1ItemStateID(int _id) => Animator()?.SetInt(m_Slot1ItemStateIndexCode, _id);

    public void Set_Slot0ItemStateIndexChange() => Animator()?.SetTrigger(m_Slot0ItemStateIndexChangeCode);

    public void Set_Slot1ItemStateIndexChange() => Animator()?.SetTrigger(m_Slot1ItemStateIndexChangeCode);

    public void AnimatorEventFloat(float _value) => m_OnAnimationEvents.Invoke(_value, c_NoInt, null, null);

    public void AnimatorEventInt(int _value) => m_OnAnimationEvents.Invoke(c_NoFloat, _value, null, null);

    public void AnimatorEventStr(string _value) => m_OnAnimationEvents.Invoke(0f, 0, _value, null);

    public void AnimatorEventObj(object? _value) => m_OnAnimationEvents.Invoke(0f, 0, null, _value);

    /// <summary>Freezes the animation.</summary>
    public void Pause()
    {
        if (m_Animator.IsAlive())
        {
            m_Animator.Enabled = false;
        }
    }

    /// <summary>Lets the animation go on after <see cref="Pause"/>.</summary>
    public void Resume()
    {
        if (m_Animator.IsAlive())
        {
            m_Animator.Enabled = true;
        }
    }

    /// <summary>The live animator; without one the call is skipped (and reported the first time).</summary>
    private Animator? Animator()
    {
        if (m_Animator.IsAlive())
        {
            return m_Animator;
        }
        if (!_reportedMissing)
        {
            _reportedMissing = true;
            Log.Error(c_NoAnimatorMessage + SceneObject.Name, this);
        }
        return null;
    }
}
