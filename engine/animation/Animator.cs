/*
 * Runs layered state machines over animation clips and writes the blended result to transforms.
 * Evaluate first binds, which sizes the value, layer and weight arrays for the compiled
 * controller, then steps the layers in order and writes one pose from all of them. State times are
 * in cycles, not seconds: 1.5 is halfway through the second cycle. Behaviours and events run user
 * code in the middle of a step, and that code may disable the animator or cause a rebind that
 * replaces the arrays, so Still is checked after such calls before the step goes on.
 */
namespace Quorvex.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the parameter values, runs each layer's
/// state machine, calls state behaviours, sends clip events to its own object (by named message) and writes
/// the blended pose to the objects below it. Animators evaluate in <see cref="FramePhase.Animate"/> (see
/// <see cref="AnimationSystem.EvaluateOrder"/>), on game time scaled by <see cref="Speed"/>; a disabled
/// animator freezes where it is and goes on from there when enabled again.
/// <para>Per layer and evaluation: time advances and the clip events passed are sent; a cross-fade that has
/// run its duration completes; then at most one transition is taken: during a cross-fade only any-state
/// transitions are tested (taking one interrupts the fade: its source exits at once and the state it was
/// fading to becomes the new source); otherwise any-state transitions first, then the state's own, in list
/// order. Events of both states of a cross-fade are sent; in a 2D blend only the heaviest clip sends its
/// events; a layer of weight 0 sends none.</para>
/// </summary>
public sealed partial class Animator : Behaviour
{
    public AnimatorController? Controller;

    /// <summary>Multiplies the game time the animator advances by; below 0 counts as 0.</summary>
    public float Speed = 1f;

    /// <summary>
    /// The controller and compiled form that the arrays below were built for; EnsureBound compares
    /// both to decide on a rebind.
    /// </summary>
    private AnimatorController? _boundController;
    private CompiledController? _compiled;
    /// <summary>
    /// Both value arrays have one slot per parameter, so a parameter has the same index in each,
    /// though only one of the two slots carries its value.
    /// </summary>
    private float[] _floats = [];
    private int[] _ints = [];
    private LayerRuntime[] _layers = [];
    /// <summary>
    /// Indexed by clip, then by curve: the pose slot a curve writes to. A negative slot is skipped
    /// when sampling.
    /// </summary>
    private int[][] _clipTargets = [];
    private readonly PoseBuffer _pose = new();
    /// <summary>
    /// A goes with a layer's current state and B with the next one. The layers share them, so their
    /// content is good only until another layer is stepped or sampled.
    /// </summary>
    private float[] _weightsA = [];
    private float[] _weightsB = [];
    /// <summary>
    /// Separate from A and B so that a callback asking for state info in the middle of a step does
    /// not overwrite the weights that event sending still has to read.
    /// </summary>
    private float[] _weightsInfo = [];
    private Vector2[] _positionScratch = [];
    private HashSet<int>? _warned;
    private AnimationSystem? _system;

    /// <summary>
    /// Playback state of one layer. Time fields count cycles and are not wrapped, fade fields are
    /// in seconds, and Next is -1 outside a cross-fade.
    /// </summary>
    private struct LayerRuntime
    {
        public bool Started;
        public int Current;
        public float Time;
        public float PreviousTime;
        public int Next;
        public float NextTime;
        public float NextPreviousTime;
        public float FadeElapsed;
        public float FadeDuration;
        public float Weight;
    }

    public int LayerCount
    {
        get
        {
            EnsureBound();
            return _layers.Length;
        }
    }

    public float GetLayerWeight(int layer)
    {
        EnsureBound();
        // The unsigned cast turns a negative index into a huge one, so a single comparison rejects
        // both ends of the range.
        return (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBound();
        if ((uint)layer < (uint)_layers.Length)
        {
            _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
        }
    }

    /// <summary>The state a layer plays (the source during a cross-fade); invalid before the first evaluation.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureBound();
        if ((uint)layer >= (uint)_layers.Length || !_layers[layer].Started)
        {
            return default;
        }
        ref var l = ref _layers[layer];
        return Info(layer, l.Current, l.Time);
    }

    /// <summary>The state a cross-fade leads to; invalid when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        EnsureBound();
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].Next < 0)
        {
            return default;
        }
        ref var l = ref _layers[layer];
        return Info(layer, l.Next, l.NextTime);
    }

    public bool IsInTransition(int layer)
    {
        EnsureBound();
        return (uint)layer < (uint)_layers.Length && _layers[layer].Next >= 0;
    }

    protected internal override void OnEnable()
    {
        _system = Engine.Current.GetSystem<AnimationSystem>();
        _system.Register(this);
    }

    protected internal override void OnDisable() => _system?.Unregister(this);

    /// <summary>One evaluation: state machines, behaviours, events, then the pose.</summary>
    internal void Evaluate(float deltaSeconds)
    {
        // Binding happens before the layers are touched, so a controller assigned since the last
        // pass starts here from its default states and default parameter values.
        EnsureBound();
        var compiled = _compiled;
        if (compiled is null)
        {
            return;
        }
        // A delta of 0 still runs the whole pass: times stand still, but transitions are tested
        // and the pose is written.
        var dt = deltaSeconds * MathF.Max(0f, Speed);
        for (var i = 0; i < _layers.Length; i++)
        {
            if (!StepLayer(compiled, i, dt))
            {
                // Leaving here also skips the pose: the animator was disabled or rebound by a
                // callback, and the transforms keep what they had.
                return;
            }
        }
        // Written after the layers have stepped, so callbacks in this pass still see the
        // transforms as they were before this pose.
        WritePose();
    }

    /// <summary>
    /// Called at the start of the public accessors as well as of an evaluation, so each can trust
    /// the arrays. A controller that is no longer alive counts as none. Comparing the compiled form
    /// too catches a controller that was recompiled while the reference stayed the same.
    /// </summary>
    private void EnsureBound()
    {
        var controller = Controller.IsAlive() ? Controller : null;
        if (ReferenceEquals(controller, _boundController) && ReferenceEquals(controller?.Compiled, _compiled))
        {
            return;
        }
        Bind(controller);
    }

    /// <summary>
    /// Starts over: parameter values return to their defaults, layer weights to the authored ones,
    /// and layers to not started. No exit callbacks are sent for the states that were playing.
    /// </summary>
    private void Bind(AnimatorController? controller)
    {
        _boundController = controller;
        _compiled = controller?.Compiled;
        _pose.Clear();
        if (_compiled is null)
        {
            _floats = [];
            _ints = [];
            _layers = [];
            _clipTargets = [];
            return;
        }
        _compiled.InitializeBehaviours();
        var parameters = _compiled.Parameters;
        _floats = new float[parameters.Length];
        _ints = new int[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            _floats[i] = parameters[i].DefaultFloat;
            // Bools and triggers take their default as 1 or 0; a float parameter leaves its int
            // slot at 0, where nothing reads it.
            _ints[i] = parameters[i].Type switch
            {
                AnimatorParameterType.Int => parameters[i].DefaultInt,
                AnimatorParameterType.Float => 0,
                _ => parameters[i].DefaultBool ? 1 : 0,
            };
        }
        _layers = new LayerRuntime[_compiled.Layers.Length];
        for (var i = 0; i < _layers.Length; i++)
        {
            // Next must be set to -1 explicitly, since the struct default 0 is a valid state index
            // and would read as a running cross-fade.
            _layers[i] = new LayerRuntime { Next = -1, Weight = Math.Clamp(_compiled.Layers[i].Source.Weight, 0f, 1f) };
        }
        _clipTargets = new int[_compiled.Clips.Length][];
        for (var i = 0; i < _clipTargets.Length; i++)
        {
            // Targets are resolved once per clip at bind time, so sampling needs no lookup by
            // path. The pose was cleared above, so slots of the previous controller are gone.
            _clipTargets[i] = _pose.BindClip(Transform, _compiled.Clips[i], this);
        }
        // Sized by the largest number of motions in a state, so one buffer serves whichever state
        // is playing.
        _weightsA = new float[_compiled.MaxMotions];
        _weightsB = new float[_compiled.MaxMotions];
        _weightsInfo = new float[_compiled.MaxMotions];
        _positionScratch = new Vector2[_compiled.MaxMotions];
    }

    /// <summary>
    /// Returns false when the whole evaluation must stop, not just this layer. The order matters:
    /// advance, send events, finish a fade, take a transition, then update the states that result.
    /// </summary>
    private bool StepLayer(CompiledController compiled, int index, float dt)
    {
        var layer = compiled.Layers[index];
        // A layer without a default state never starts. Returning true lets the layers after it
        // run.
        if (layer.DefaultState < 0)
        {
            return true;
        }
        if (!_layers[index].Started)
        {
            ref var first = ref _layers[index];
            first.Started = true;
            first.Current = layer.DefaultState;
            first.Time = 0f;
            first.Next = -1;
            // The first state is entered at time 0 and then advances in this same pass, so events
            // early in its clip are not lost.
            Enter(index, first.Current, 0f);
            if (!Still(compiled))
            {
                return false;
            }
        }

        // A reference into the array, taken only after the check above, because a rebind in the
        // enter callback would leave it pointing at the old array. Weight changes made by
        // callbacks show through it.
        ref var l = ref _layers[index];
        var current = layer.States[l.Current];
        l.PreviousTime = l.Time;
        // Dividing by the cycle length turns seconds into cycles: 0.5 s at speed 1 on a 2 s clip
        // adds 0.25. StateLength also fills the weights that FireEvents reads below, so this must
        // come first.
        l.Time += dt * MathF.Max(0f, current.Source.Speed) / StateLength(current, _weightsA);
        if (l.Next >= 0)
        {
            var next = layer.States[l.Next];
            l.NextPreviousTime = l.NextTime;
            l.NextTime += dt * MathF.Max(0f, next.Source.Speed) / StateLength(next, _weightsB);
            // The fade runs on animator time and ignores the speeds of the two states.
            l.FadeElapsed += dt;
        }
        // A layer of weight 0 keeps advancing and changing states; only its events are held back.
        if (l.Weight > 0f)
        {
            if (!FireEvents(current, _weightsA, l.PreviousTime, l.Time) || !Still(compiled))
            {
                return false;
            }
            if (l.Next >= 0 && (!FireEvents(layer.States[l.Next], _weightsB, l.NextPreviousTime, l.NextTime) || !Still(compiled)))
            {
                return false;
            }
        }

        // Finishing before the transition test means the layer no longer counts as fading, so the
        // new state's own transitions can be taken in this same pass.
        if (l.Next >= 0 && l.FadeElapsed >= l.FadeDuration)
        {
            CompleteTransition(index);
            if (!Still(compiled))
            {
                return false;
            }
        }

        if (!TakeTransition(compiled, index))
        {
            return false;
        }

        // Comes after the transition, so a state entered in this pass gets its enter call and then
        // its first update in the same pass.
        Update(index, l.Current, l.Time);
        if (!Still(compiled))
        {
            return false;
        }
        if (l.Next >= 0)
        {
            Update(index, l.Next, l.NextTime);
        }
        return Still(compiled);
    }

    /// <summary>Whether evaluation may go on: still active, and no callback swapped the controller.</summary>
    private bool Still(CompiledController compiled) => IsActiveAndEnabled && ReferenceEquals(compiled, _compiled);

    /// <returns>False when evaluation must stop (see <see cref="Still"/>).</returns>
    private bool TakeTransition(CompiledController compiled, int index)
    {
        var layer = compiled.Layers[index];
        ref var l = ref _layers[index];
        var fading = l.Next >= 0;
        // During a fade, exit times are measured on the state being faded to, since that one
        // becomes the source if the fade is interrupted.
        var state = layer.States[fading ? l.Next : l.Current];
        var previous = fading ? l.NextPreviousTime : l.PreviousTime;
        var time = fading ? l.NextTime : l.Time;
        CompiledTransition? chosen = null;
        foreach (var t in layer.AnyState)
        {
            // Unless allowed, an any-state transition may not restart a state that is playing or
            // being faded to; otherwise a condition that stays true would re-enter its destination
            // on each pass.
            if (!t.Source.CanTransitionToSelf && (t.Destination == l.Current || t.Destination == l.Next))
            {
                continue;
            }
            if (Holds(t, state, previous, time))
            {
                chosen = t;
                break;
            }
        }
        if (chosen is null && !fading)
        {
            foreach (var t in state.Transitions)
            {
                if (Holds(t, state, previous, time))
                {
                    chosen = t;
                    break;
                }
            }
        }
        if (chosen is null)
        {
            return true;
        }
        // Cleared before the callbacks below, so a trigger set by one of them survives for a later
        // test.
        ConsumeTriggers(chosen);
        if (fading)
        {
            // Interrupts the fade: with A fading to B when C is chosen, A exits, B becomes current
            // at the time it had reached, and the fade to C starts from 0. The layer is updated
            // before the exit call, so a behaviour that asks sees B as current.
            var source = l.Current;
            var sourceTime = l.Time;
            l.Current = l.Next;
            l.Time = l.NextTime;
            l.PreviousTime = l.NextPreviousTime;
            l.Next = -1;
            (_weightsA, _weightsB) = (_weightsB, _weightsA);
            Exit(index, source, sourceTime);
            if (!Still(compiled))
            {
                return false;
            }
        }
        l.Next = chosen.Destination;
        // The offset is in cycles: 0.5 starts halfway through. The previous time starts there too,
        // so the stretch before the offset does not count as played.
        l.NextTime = chosen.Source.Offset;
        l.NextPreviousTime = l.NextTime;
        l.FadeElapsed = 0f;
        l.FadeDuration = chosen.DurationSeconds;
        // The destination is entered before the source exits, which happens when the fade
        // completes.
        Enter(index, l.Next, l.NextTime);
        if (!Still(compiled))
        {
            return false;
        }
        // A transition without duration completes at once. It still uses up this pass's one
        // transition, so a chain A to B to C needs two passes.
        if (l.FadeDuration <= 0f && l.Next >= 0)
        {
            CompleteTransition(index);
        }
        return Still(compiled);
    }

    /// <summary>
    /// The source index and time are saved before being overwritten, because the exit call reports
    /// them. That call comes last, so a behaviour sees the layer already in its new state; callers
    /// must check Still afterwards.
    /// </summary>
    private void CompleteTransition(int index)
    {
        ref var l = ref _layers[index];
        var source = l.Current;
        var sourceTime = l.Time;
        l.Current = l.Next;
        l.Time = l.NextTime;
        l.PreviousTime = l.NextPreviousTime;
        l.Next = -1;
        (_weightsA, _weightsB) = (_weightsB, _weightsA);
        Exit(index, source, sourceTime);
    }

    /// <summary>
    /// The exit time and all conditions must hold together. With neither, a transition holds at the
    /// first test.
    /// </summary>
    private bool Holds(CompiledTransition transition, CompiledState source, float previousTime, float time)
    {
        if (transition.Source.HasExitTime && !ExitTimeReached(previousTime, time, transition.Source.ExitTime, source.Source.Loop))
        {
            return false;
        }
        foreach (var c in transition.Conditions)
        {
            if (!Holds(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// An exit time below 1 on a looping state is passed once per cycle: it holds only in the evaluation whose
    /// advance (previous, time] reaches it. Otherwise it holds from that time on.
    /// </summary>
    internal static bool ExitTimeReached(float previous, float time, float exitTime, bool loop)
    {
        if (time < exitTime)
        {
            return false;
        }
        if (!loop || exitTime >= 1f)
        {
            return true;
        }
        // Counts how often the exit point has been passed. With exit time 0.75, going from 1.7 to
        // 1.8 gives floor(1.05) = 1 against floor(0.95) = 0 and holds; going on from 1.8 to 1.9
        // gives 1 against 1 and does not.
        return MathF.Floor(time - exitTime) > MathF.Floor(previous - exitTime);
    }

    private bool Holds(CompiledCondition c)
    {
        switch (c.Type)
        {
            case AnimatorParameterType.Float:
                var f = _floats[c.Parameter];
                return c.Mode == AnimatorConditionMode.Greater ? f > c.Threshold : f < c.Threshold;
            case AnimatorParameterType.Int:
                var i = _ints[c.Parameter];
                return c.Mode switch
                {
                    AnimatorConditionMode.Greater => i > c.Threshold,
                    AnimatorConditionMode.Less => i < c.Threshold,
                    AnimatorConditionMode.Equal => i == (int)c.Threshold,
                    _ => i != (int)c.Threshold,
                };
            default:
                var set = _ints[c.Parameter] != 0;
                return c.Mode == AnimatorConditionMode.IsTrue ? set : !set;
        }
    }

    private void ConsumeTriggers(CompiledTransition transition)
    {
        foreach (var c in transition.Conditions)
        {
            if (c.Type == AnimatorParameterType.Trigger)
            {
                _ints[c.Parameter] = 0;
            }
        }
    }

    /// <summary>
    /// The three notifiers use static lambdas and pass everything as arguments, so no closure is
    /// allocated per call.
    /// </summary>
    private void Enter(int layer, int state, float time)
        => NotifyBehaviours(layer, state, time, static (b, animator, info, l) => b.OnStateEnter(animator, info, l));

    private void Update(int layer, int state, float time)
        => NotifyBehaviours(layer, state, time, static (b, animator, info, l) => b.OnStateUpdate(animator, info, l));

    private void Exit(int layer, int state, float time)
        => NotifyBehaviours(layer, state, time, static (b, animator, info, l) => b.OnStateExit(animator, info, l));

    /// <summary>Calls the state's behaviours in order; one that throws is logged and the others still run.</summary>
    private void NotifyBehaviours(int layer, int state, float time, Action<StateBehaviour, Animator, AnimatorStateInfo, int> call)
    {
        // Taken once before the loop, so the behaviours of a state get the same info even if one
        // of them changes parameters.
        var info = Info(layer, state, time);
        foreach (var behaviour in _compiled!.Layers[layer].States[state].Behaviours)
        {
            try
            {
                call(behaviour, this, info, layer);
            }
            catch (Exception e)
            {
                Log.Exception(e, behaviour);
            }
        }
    }

    private AnimatorStateInfo Info(int layer, int state, float time)
    {
        var s = _compiled!.Layers[layer].States[state];
        return new AnimatorStateInfo(s.Source, s.NameHash, time, StateLength(s, _weightsInfo));
    }

    /// <summary>Seconds per cycle; fills <paramref name="weights"/> for a blend. Nothing to play counts as 1 s.</summary>
    private float StateLength(CompiledState state, float[] weights)
    {
        var clips = _compiled!.Clips;
        var length = 0f;
        if (state.Positions is not null)
        {
            BlendWeights(state, weights);
            for (var i = 0; i < state.Clips.Length; i++)
            {
                if (state.Clips[i] >= 0)
                {
                    length += weights[i] * clips[state.Clips[i]].Compiled.LengthSeconds;
                }
            }
        }
        else if (state.Clips.Length == 1 && state.Clips[0] >= 0)
        {
            length = clips[state.Clips[0]].Compiled.LengthSeconds;
        }
        return length > 0f ? length : 1f;
    }

    private void BlendWeights(CompiledState state, float[] weights)
    {
        // An axis without a parameter stays at 0.
        var point = new Vector2(
            state.ParameterX >= 0 ? _floats[state.ParameterX] : 0f,
            state.ParameterY >= 0 ? _floats[state.ParameterY] : 0f);
        BlendTree2D.ComputeWeights(state.Positions, point, weights.AsSpan(0, state.Clips.Length));
    }

    /// <summary>
    /// Expects weights already filled by StateLength in this step. Returns true when there is
    /// nothing to send; false tells the caller to stop the evaluation.
    /// </summary>
    private bool FireEvents(CompiledState state, float[] weights, float previous, float current)
    {
        var clipIndex = -1;
        if (state.Positions is null)
        {
            clipIndex = state.Clips.Length == 1 ? state.Clips[0] : -1;
        }
        else
        {
            // Starting below 0 lets the first motion win even at weight 0, and the strict
            // comparison gives a tie to the earlier motion. If the winner has no clip, no events
            // are sent.
            var best = -1f;
            for (var i = 0; i < state.Clips.Length; i++)
            {
                if (weights[i] > best)
                {
                    best = weights[i];
                    clipIndex = state.Clips[i];
                }
            }
        }
        return clipIndex < 0 || ClipEvents.Fire(_compiled!.Clips[clipIndex].Compiled, previous, current, state.Source.Loop, this);
    }

    private void WritePose()
    {
        if (_pose.Count == 0)
        {
            return;
        }
        _pose.BeginFrame();
        var compiled = _compiled!;
        for (var i = 0; i < _layers.Length; i++)
        {
            ref var l = ref _layers[i];
            var layer = compiled.Layers[i];
            if (!l.Started || l.Weight <= 0f)
            {
                continue;
            }
            _pose.BeginLayer();
            // The share of the next state: 0.1 s into a 0.4 s fade gives 0.25, leaving 0.75 to the
            // current one. Without a fade it is 0.
            var fade = l.Next >= 0 ? (l.FadeDuration > 0f ? Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f) : 1f) : 0f;
            if (fade < 1f)
            {
                SampleState(layer.States[l.Current], l.Time, 1f - fade, _weightsA);
            }
            if (l.Next >= 0 && fade > 0f)
            {
                SampleState(layer.States[l.Next], l.NextTime, fade, _weightsB);
            }
            _pose.EndLayer(l.Weight);
        }
        _pose.Apply();
    }

    private void SampleState(CompiledState state, float normalizedTime, float weight, float[] weights)
    {
        if (state.Positions is not null)
        {
            // Computed again here, because the buffers were reused by other layers and callbacks
            // may have changed the parameters since the step.
            BlendWeights(state, weights);
        }
        else if (state.Clips.Length == 1)
        {
            weights[0] = 1f;
        }
        var clips = _compiled!.Clips;
        for (var m = 0; m < state.Clips.Length; m++)
        {
            var clipIndex = state.Clips[m];
            var w = weight * weights[m];
            if (clipIndex < 0 || w <= 0f)
            {
                continue;
            }
            var clip = clips[clipIndex].Compiled;
            // The motions of a blend share one normalized time, which keeps clips of different
            // length in phase: at 0.5, a 1 s clip is read at 0.5 s and a 2 s clip at 1 s.
            var seconds = ClipSeconds(normalizedTime, state.Source.Loop, clip.LengthSeconds);
            var targets = _clipTargets[clipIndex];
            for (var c = 0; c < clip.Curves.Length; c++)
            {
                if (targets[c] >= 0)
                {
                    _pose.Add(targets[c], clip.Curves[c].Sample(seconds), w);
                }
            }
        }
    }

    /// <summary>
    /// Turns cycles into seconds within the clip. At 2.25 with a length of 2 s, a loop gives 0.25
    /// of a cycle, or 0.5 s; without looping the time is held at the end, 2 s.
    /// </summary>
    internal static float ClipSeconds(float normalizedTime, bool loop, float length)
    {
        var cycle = loop ? normalizedTime - MathF.Floor(normalizedTime) : MathF.Min(normalizedTime, 1f);
        return cycle * length;
    }
}
