/*
 * Translates an authored controller into arrays linked by index, so that names are looked up at
 * build time instead of during evaluation. Build first maps parameter names to indices by hash,
 * then compiles each layer in two passes: its states, then the transitions that refer to them.
 * Clips of all states gather in one shared list, which states address by index. Mistakes in names
 * are logged and replaced by a fallback or dropped, so building goes on. InitializeBehaviours is a
 * separate step that runs user code and is not part of Build.
 */
namespace Quorvex.Engine.Animation;

/// <summary>A controller with names resolved to indices, built once and read by every animator per frame.</summary>
internal sealed class CompiledController
{
    public required AnimatorController Source;
    public required AnimatorParameter[] Parameters;
    /// <summary>
    /// Maps a name's hash to an index into Parameters; when two names collide, the hash leads to
    /// the first.
    /// </summary>
    public required Dictionary<int, int> ParameterByHash;
    public required CompiledLayer[] Layers;

    /// <summary>Every clip any state plays, once; animators bind their curves per entry.</summary>
    public required AnimationClip[] Clips;

    /// <summary>
    /// The largest number of clips in any one state, and at least 1 even when no state has a clip,
    /// so it can size a buffer for one state's weights.
    /// </summary>
    public int MaxMotions;

    /// <summary>
    /// Belongs to this compiled instance, so a rebuilt controller walks its behaviours again; the
    /// flag on each behaviour then keeps those already set up from running twice.
    /// </summary>
    private bool _behavioursInitialized;

    /// <summary>
    /// Gives -1 for an unknown hash, which callers must check before indexing Parameters.
    /// </summary>
    public int IndexOf(int hash) => ParameterByHash.TryGetValue(hash, out var index) ? index : -1;

    /// <summary>Runs each state behaviour's one-time set-up, when the first animator binds.</summary>
    public void InitializeBehaviours()
    {
        if (_behavioursInitialized)
        {
            return;
        }
        // Set before any behaviour runs, so a call that comes back here from OnInitialize returns
        // at once.
        _behavioursInitialized = true;
        foreach (var layer in Layers)
        {
            foreach (var state in layer.States)
            {
                foreach (var behaviour in state.Behaviours)
                {
                    if (behaviour.Initialized)
                    {
                        continue;
                    }
                    // Marked before the call, so a behaviour that throws is logged once and not
                    // tried again, and one listed under several states is set up a single time.
                    // The catch lets the remaining behaviours still run.
                    behaviour.Initialized = true;
                    try
                    {
                        behaviour.OnInitialize();
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, behaviour);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Parameters must be mapped before states, because blends look them up, and all states of a
    /// layer must be known before its transitions. Null entries in the parameter list are removed
    /// first, so indices refer to the filtered array and can differ from positions in the authored
    /// list.
    /// </summary>
    public static CompiledController Build(AnimatorController controller)
    {
        var parameters = controller.Parameters.Where(p => p is not null).ToArray();
        var byHash = new Dictionary<int, int>();
        for (var i = 0; i < parameters.Length; i++)
        {
            var hash = NameHash.Of(parameters[i].Name ?? string.Empty);
            // A duplicate stays in the array, which keeps the indices of later parameters
            // unchanged, but its hash leads to the first declaration.
            if (!byHash.TryAdd(hash, i))
            {
                Log.Error($"Animator controller '{controller.Name}': parameter '{parameters[i].Name}' is declared twice (or shares its hash with '{parameters[byHash[hash]].Name}'); the first one is used.", controller);
            }
        }
        var clips = new List<AnimationClip>();
        var maxMotions = 1;
        var layers = new CompiledLayer[controller.Layers.Count];
        for (var l = 0; l < layers.Length; l++)
        {
            // A null layer becomes an empty one instead of being skipped, so compiled layer
            // indices match the authored list. Null states are treated the same way below.
            var layer = controller.Layers[l] ?? new AnimatorLayer();
            var states = new CompiledState[layer.States.Count];
            var stateByName = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var s = 0; s < states.Length; s++)
            {
                var state = layer.States[s] ?? new AnimatorState();
                // A repeated name still gets its own compiled state at its own index; only lookup
                // by name misses it.
                if (!stateByName.TryAdd(state.Name ?? string.Empty, s))
                {
                    Log.Error($"Animator controller '{controller.Name}', layer '{layer.Name}': state '{state.Name}' is declared twice; transitions lead to the first.", controller);
                }
                states[s] = CompileState(controller, layer, state, byHash, parameters, clips);
                maxMotions = Math.Max(maxMotions, states[s].Clips.Length);
            }
            // Needs a second pass because a transition may lead to a state later in the list,
            // whose name is only in the map once the first pass is complete.
            for (var s = 0; s < states.Length; s++)
            {
                states[s].Transitions = CompileTransitions(controller, layer, states[s].Source.Transitions, stateByName, byHash, parameters, $"state '{states[s].Source.Name}'");
            }
            var defaultState = 0;
            if (!string.IsNullOrEmpty(layer.DefaultState) && !stateByName.TryGetValue(layer.DefaultState, out defaultState))
            {
                Log.Error($"Animator controller '{controller.Name}', layer '{layer.Name}': default state '{layer.DefaultState}' does not exist; the first state is used.", controller);
                defaultState = 0;
            }
            // DefaultState is -1 for a layer without states, so it must be checked before it is
            // used as an index. The any-state transitions resolve against this layer's names only,
            // so they cannot lead to another layer.
            layers[l] = new CompiledLayer
            {
                Source = layer,
                States = states,
                DefaultState = states.Length == 0 ? -1 : defaultState,
                AnyState = CompileTransitions(controller, layer, layer.AnyStateTransitions, stateByName, byHash, parameters, "any state"),
            };
        }
        var compiled = new CompiledController
        {
            Source = controller,
            Parameters = parameters,
            ParameterByHash = byHash,
            Layers = layers,
            Clips = [.. clips],
            MaxMotions = maxMotions,
        };
        return compiled;
    }

    private static CompiledState CompileState(AnimatorController controller, AnimatorLayer layer, AnimatorState state, Dictionary<int, int> byHash, AnimatorParameter[] parameters, List<AnimationClip> clips)
    {
        // Transitions stay empty here; Build fills them in once all names of the layer are known.
        var compiled = new CompiledState
        {
            Source = state,
            NameHash = NameHash.Of(state.Name ?? string.Empty),
            Behaviours = state.Behaviours.Where(b => b.IsAlive()).ToArray(),
        };
        // A blend takes precedence: when both are set, the single clip is ignored. With neither,
        // Clips stays empty and the state plays nothing.
        if (state.Blend is { } blend)
        {
            var motions = blend.Motions.Where(m => m is not null).ToArray();
            // Clips and Positions come from the same filtered list, so entry i of each describes
            // the same motion. A motion without a clip keeps its place as -1, because its point
            // still takes a share of the blend weights.
            compiled.Clips = motions.Select(m => ClipIndex(clips, m.Clip)).ToArray();
            compiled.Positions = motions.Select(m => m.Position).ToArray();
            compiled.ParameterX = BlendParameter(controller, layer, state, blend.ParameterX, byHash, parameters);
            compiled.ParameterY = BlendParameter(controller, layer, state, blend.ParameterY, byHash, parameters);
        }
        else if (state.Clip is not null)
        {
            compiled.Clips = [ClipIndex(clips, state.Clip)];
        }
        return compiled;
    }

    /// <summary>
    /// Returns the clip's place in the shared list, adding it on first use. If two states play the
    /// same clip, both get the same index and its curves need binding only once.
    /// </summary>
    private static int ClipIndex(List<AnimationClip> clips, AnimationClip? clip)
    {
        if (clip is null)
        {
            return -1;
        }
        var index = clips.IndexOf(clip);
        if (index < 0)
        {
            clips.Add(clip);
            index = clips.Count - 1;
        }
        return index;
    }

    /// <summary>
    /// Accepts only a parameter that exists and is a Float. The -1 returned otherwise stands for a
    /// constant 0 on that axis, so the blend still works along the other one.
    /// </summary>
    private static int BlendParameter(AnimatorController controller, AnimatorLayer layer, AnimatorState state, string name, Dictionary<int, int> byHash, AnimatorParameter[] parameters)
    {
        if (byHash.TryGetValue(NameHash.Of(name ?? string.Empty), out var index) && parameters[index].Type == AnimatorParameterType.Float)
        {
            return index;
        }
        Log.Error($"Animator controller '{controller.Name}', layer '{layer.Name}', state '{state.Name}': blend parameter '{name}' is not a float parameter; 0 is used.", controller);
        return -1;
    }

    /// <summary>
    /// Keeps the authored order of the transitions that pass, but drops broken ones, so an index
    /// into the result need not match the authored list. Each reader must go through Source to
    /// reach the authored transition.
    /// </summary>
    private static CompiledTransition[] CompileTransitions(AnimatorController controller, AnimatorLayer layer, List<AnimatorTransition> transitions, Dictionary<string, int> stateByName, Dictionary<int, int> byHash, AnimatorParameter[] parameters, string from)
    {
        var result = new List<CompiledTransition>(transitions.Count);
        foreach (var transition in transitions)
        {
            if (transition is null)
            {
                continue;
            }
            if (!stateByName.TryGetValue(transition.Destination ?? string.Empty, out var destination))
            {
                Log.Error($"Animator controller '{controller.Name}', layer '{layer.Name}': a transition from {from} leads to unknown state '{transition.Destination}'; it is never taken.", controller);
                continue;
            }
            var conditions = new CompiledCondition[transition.Conditions.Count];
            var valid = true;
            // One bad condition rejects the whole transition. Leaving out just that condition
            // would make the transition easier to take than it was authored to be.
            for (var i = 0; i < conditions.Length; i++)
            {
                var condition = transition.Conditions[i] ?? new AnimatorCondition();
                if (!byHash.TryGetValue(NameHash.Of(condition.Parameter ?? string.Empty), out var parameter))
                {
                    Log.Error($"Animator controller '{controller.Name}', layer '{layer.Name}': a transition from {from} to '{transition.Destination}' tests unknown parameter '{condition.Parameter}'; it is never taken.", controller);
                    valid = false;
                    break;
                }
                var type = parameters[parameter].Type;
                if (!ModeFits(type, condition.Mode))
                {
                    Log.Error($"Animator controller '{controller.Name}', layer '{layer.Name}': a transition from {from} to '{transition.Destination}' tests {type} parameter '{condition.Parameter}' with {condition.Mode}; it is never taken.", controller);
                    valid = false;
                    break;
                }
                conditions[i] = new CompiledCondition(parameter, type, condition.Mode, condition.Threshold);
            }
            // A transition without conditions skips the loop and is valid; its exit time, if it
            // has one, is read from Source.
            if (valid)
            {
                result.Add(new CompiledTransition
                {
                    Source = transition,
                    Destination = destination,
                    Conditions = conditions,
                    DurationSeconds = MathF.Max(0f, transition.DurationSeconds),
                });
            }
        }
        return [.. result];
    }

    /// <summary>
    /// Decides which tests make sense for a type. Equality is limited to Int, so a Float tested
    /// with Equal is rejected, and a Trigger can be tested only for being set, not for being clear.
    /// The last arm serves Int and would also take in a type added later.
    /// </summary>
    private static bool ModeFits(AnimatorParameterType type, AnimatorConditionMode mode) => type switch
    {
        AnimatorParameterType.Trigger => mode == AnimatorConditionMode.IsTrue,
        AnimatorParameterType.Bool => mode is AnimatorConditionMode.IsTrue or AnimatorConditionMode.IsFalse,
        AnimatorParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
        _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equal or AnimatorConditionMode.NotEqual,
    };
}

internal sealed class CompiledLayer
{
    public required AnimatorLayer Source;
    public required CompiledState[] States;
    /// <summary>
    /// Index into States, or -1 when the layer has none.
    /// </summary>
    public required int DefaultState;
    public required CompiledTransition[] AnyState;
}

internal sealed class CompiledState
{
    public required AnimatorState Source;
    public required int NameHash;
    public required StateBehaviour[] Behaviours;
    /// <summary>
    /// Tested against this state only; the layer's AnyState list is kept apart.
    /// </summary>
    public CompiledTransition[] Transitions = [];

    /// <summary>Indices into <see cref="CompiledController.Clips"/>; -1 for a motion without a clip.</summary>
    public int[] Clips = [];

    /// <summary>Set for a 2D blend: one point per clip.</summary>
    public Vector2[]? Positions;

    /// <summary>
    /// Indices into the controller's Parameters for the two blend axes; -1 reads as 0, and both
    /// stay -1 for a state without a blend.
    /// </summary>
    public int ParameterX = -1;
    public int ParameterY = -1;
}

internal sealed class CompiledTransition
{
    public required AnimatorTransition Source;
    /// <summary>
    /// Index into the States of the layer that owns the transition.
    /// </summary>
    public required int Destination;
    public required CompiledCondition[] Conditions;
    /// <summary>
    /// Never negative, as Build raises negative authored values to 0, which switches at once.
    /// </summary>
    public required float DurationSeconds;
}

/// <summary>
/// Parameter is an index, not a hash. Type is copied along so that a test knows which kind of value
/// to read without looking up the parameter.
/// </summary>
internal readonly record struct CompiledCondition(int Parameter, AnimatorParameterType Type, AnimatorConditionMode Mode, float Threshold);
