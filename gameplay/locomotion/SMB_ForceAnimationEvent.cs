using Quorvex.Engine;
using Quorvex.Engine.Animation;

namespace Pelmark.AnimStateHooks;

/// <summary>
/// Sends named messages to the animating object when a state is entered, when its playback passes given
/// points and when it is left; points not yet passed can be forced on exit. One instance serves every
/// animator of the controller, so progress is kept per animator and layer. Windows are half-open: an update
/// sends the events with prev &lt; time &lt;= now, so an event on a sampled time is sent once.
/// </summary>
public class SMB_ForceAnimationEvent : StateBehaviour
{
    /// <summary>Stored for an animator that has entered the state and not been updated yet.</summary>
    public const float c_Entered = -1f;

    /// <summary>One message, with its point of playback and its argument.</summary>
    public class StateEvent
    {
        public enum ArgumentType
        {
            none = 0,
            boolType = 1,
            floatType = 2,
            intType = 3,
            stringType = 4,
            EngineObjectType = 5,
        }

        /// <summary>Messages do not need a receiver: an object without one is no error.</summary>
        public const bool c_RequireReceiver = false;

        public bool m_enabled = true;

        /// <summary>Point of playback, in cycles (0 start, 1 end of the first cycle).</summary>
        public float m_normalizedTime = 0.5f;

        /// <summary>Sent when the state is left before the point was reached.</summary>
        public bool m_ForceCallOnExit = true;

        /// <summary>Sent again in every cycle of a looping state.</summary>
        public bool m_repeatOnLoop = true;

        public string m_FunctionName = string.Empty;
        public ArgumentType m_parameterType = ArgumentType.stringType;
        public bool m_boolParameter;
        public float m_floatParameter;
        public int m_intParameter;
        public string m_stringParameter = string.Empty;
        public EngineObject? m_objectParameter;

        // The fixed argument, boxed once and boxed again only when its value changes.
        private object? _boxed;
        private ArgumentType _boxedKind = ArgumentType.none;

        public float NormalizedTime => m_normalizedTime;

        public bool RepeatOnLoop => m_repeatOnLoop;

        public bool ForceCallOnExit => m_ForceCallOnExit;

        /// <summary>Sends the message to the animator's object, unless disabled or unnamed.</summary>
        public void Invoke(Animator? animator)
        {
            if (!m_enabled || !animator.IsAlive() || string.IsNullOrEmpty(m_FunctionName))
            {
                return;
            }
            animator.SceneObject.SendMessage(m_FunctionName, Argument());
        }

        private object? Argument()
        {
            switch (m_parameterType)
            {
                case ArgumentType.none:
                    return null;
                case ArgumentType.stringType:
                    return m_stringParameter;
                case ArgumentType.EngineObjectType:
                    return m_objectParameter;
            }
            var stale = _boxedKind != m_parameterType || m_parameterType switch
            {
                ArgumentType.boolType => (bool)_boxed! != m_boolParameter,
                ArgumentType.floatType => !((float)_boxed!).Equals(m_floatParameter),
                _ => (int)_boxed! != m_intParameter,
            };
            if (stale)
            {
                _boxed = m_parameterType switch
                {
                    ArgumentType.boolType => m_boolParameter,
                    ArgumentType.floatType => m_floatParameter,
                    _ => (object)m_intParameter,
                };
                _boxedKind = m_parameterType;
            }
            return _boxed;
        }
    }

    /// <summary>What one animator's layer has seen of the state.</summary>
    private struct Progress
    {
        public float Time;

        // A state with this behaviour entered while another (or the same) was still playing on that layer:
        // the one being left keeps its own time until it exits.
        public bool HasLeaving;
        public float LeavingTime;

        // During a cross-fade both states update, the one being left first.
        public bool NextUpdateIsLeaving;
    }

    public StateEvent[] OnEnterEvents = [];
    public StateEvent[] OnUpdateEvents = [];
    public StateEvent[] OnExitEvents = [];

    /// <summary>The state's normalised time at the last update, per animator and layer; -1 after entering.</summary>
    [NotAuthored]
    public readonly Dictionary<(Animator Animator, int Layer), float> NormalizedTimePerAnimator = [];

    private readonly Dictionary<(Animator Animator, int Layer), Progress> _progress = [];
    private readonly List<(Animator, int)> _stale = [];

    /// <summary>Sorts the update events by their point, keeping the authored order among equal points.</summary>
    protected override void OnInitialize()
    {
        if (OnUpdateEvents is { Length: > 1 })
        {
            OnUpdateEvents = [.. OnUpdateEvents.OrderBy(e => e?.m_normalizedTime ?? 0f)];
        }
    }

    protected override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
        if (!animator.IsAlive())
        {
            return;
        }
        var key = (animator, layerIndex);
        var progress = new Progress { Time = c_Entered };
        if (_progress.TryGetValue(key, out var playing))
        {
            progress.HasLeaving = true;
            progress.LeavingTime = playing.Time;
            progress.NextUpdateIsLeaving = true;
        }
        else
        {
            DropDestroyedAnimators();
        }
        Store(key, progress);
        InvokeAll(OnEnterEvents, animator);
    }

    protected override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
        if (!animator.IsAlive())
        {
            return;
        }
        var key = (animator, layerIndex);
        var progress = GetProgress(key);
        if (progress.HasLeaving && progress.NextUpdateIsLeaving)
        {
            progress.NextUpdateIsLeaving = false;
            if (SendUpdateEvents(animator, progress.LeavingTime, state.NormalizedTime, state.Loop))
            {
                progress.LeavingTime = state.NormalizedTime;
            }
            Store(key, progress);
            return;
        }
        progress.NextUpdateIsLeaving = progress.HasLeaving;
        if (SendUpdateEvents(animator, progress.Time, state.NormalizedTime, state.Loop))
        {
            progress.Time = state.NormalizedTime;
        }
        Store(key, progress);
    }

    protected override void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
        if (!animator.IsAlive())
        {
            return;
        }
        var key = (animator, layerIndex);
        var progress = GetProgress(key);
        float prev;
        if (progress.HasLeaving)
        {
            // The state left is the older one: its time goes, the newer one's stays.
            prev = progress.LeavingTime;
            progress.HasLeaving = false;
            progress.NextUpdateIsLeaving = false;
            Store(key, progress);
        }
        else
        {
            prev = progress.Time;
            _progress.Remove(key);
            NormalizedTimePerAnimator.Remove(key);
        }
        SendForcedEvents(animator, prev, state.Loop);
        InvokeAll(OnExitEvents, animator);
    }

    /// <summary>The stored time; for an animator without one, entries of destroyed animators go first and -1 is stored.</summary>
    public float GetNormalizedTime(Animator animator, int layerIndex) => GetProgress((animator, layerIndex)).Time;

    public void SetNormalizedTime(Animator animator, int layerIndex, float normalizedTime)
    {
        var key = (animator, layerIndex);
        var progress = GetProgress(key);
        progress.Time = normalizedTime;
        Store(key, progress);
    }

    // A looping state at exactly 1 has begun its second cycle (its start was sent when playback reached 1).
    private static bool InFirstCycle(float prev, bool loop) => prev < 1f || (!loop && prev <= 1f);

    /// <returns>False when the stored time must stay as it was (a state that does not loop, past its end).</returns>
    private bool SendUpdateEvents(Animator animator, float prev, float cur, bool loop)
    {
        var events = OnUpdateEvents;
        if (InFirstCycle(prev, loop))
        {
            foreach (var e in events)
            {
                if (e is not null && prev < e.m_normalizedTime && e.m_normalizedTime <= cur)
                {
                    e.Invoke(animator);
                }
            }
            if (loop && cur >= 1f)
            {
                // Reaching the second cycle in this step: the repeating events that cycle has passed.
                var c = MathF.Min(cur - 1f, 1f);
                foreach (var e in events)
                {
                    if (e is not null && e.m_repeatOnLoop && e.m_normalizedTime >= 0f && e.m_normalizedTime <= c)
                    {
                        e.Invoke(animator);
                    }
                }
            }
            return true;
        }
        if (!loop)
        {
            return false;
        }
        var p = Fraction(prev);
        var cf = Fraction(cur);
        if (cf < p)
        {
            p -= 1f;
        }
        foreach (var e in events)
        {
            if (e is not null && e.m_repeatOnLoop && p < e.m_normalizedTime && e.m_normalizedTime <= cf)
            {
                e.Invoke(animator);
            }
        }
        return true;
    }

    private void SendForcedEvents(Animator animator, float prev, bool loop)
    {
        var firstCycle = InFirstCycle(prev, loop);
        var a = firstCycle ? prev : loop ? Fraction(prev) - 1f : 2f;
        foreach (var e in OnUpdateEvents)
        {
            if (e is not null && e.m_ForceCallOnExit && (firstCycle || e.m_repeatOnLoop) && e.m_normalizedTime > a)
            {
                e.Invoke(animator);
            }
        }
    }

    private static void InvokeAll(StateEvent[] events, Animator animator)
    {
        foreach (var e in events)
        {
            e?.Invoke(animator);
        }
    }

    private static float Fraction(float value) => value - MathF.Floor(value);

    private Progress GetProgress((Animator, int) key)
    {
        if (_progress.TryGetValue(key, out var progress))
        {
            return progress;
        }
        DropDestroyedAnimators();
        progress = new Progress { Time = c_Entered };
        Store(key, progress);
        return progress;
    }

    private void Store((Animator, int) key, Progress progress)
    {
        _progress[key] = progress;
        NormalizedTimePerAnimator[key] = progress.Time;
    }

    private void DropDestroyedAnimators()
    {
        foreach (var key in _progress.Keys)
        {
            if (!key.Item1.IsAlive())
            {
                _stale.Add(key);
            }
        }
        foreach (var key in _stale)
        {
            _progress.Remove(key);
            NormalizedTimePerAnimator.Remove(key);
        }
        _stale.Clear();
    }
}
