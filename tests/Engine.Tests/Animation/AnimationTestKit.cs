/*
 * Builds animation clips, controllers and a small character in code, so the animation tests need
 * no assets. The builders nest: keys go into curves, curves into clips, clips into states, and
 * states into a controller that Character hands to an animator. The tests create an EngineHost
 * before they call Character and then step frames on it. The two behaviours at the end turn engine
 * callbacks into strings, so a test can compare what was called, and in what order, with a plain
 * list.
 */
using Quorvex.Engine.Animation;

namespace Quorvex.Engine.Tests.Animation;

/// <summary>Clips, controllers and a character with a "Body" child, built in code.</summary>
internal static class AnimationTestKit
{
    /// <summary>
    /// Puts the same value at time 0 and at the end, so the pose does not depend on playback time
    /// and a blend or layer result shows only the weights.
    /// </summary>
    public static AnimationClip Hold(string name, Vector3 position, float length = 1f, string path = "Body") => new()
    {
        Name = name,
        LengthSeconds = length,
        Curves = [Curve(path, TransformProperty.LocalPosition, (0f, position), (length, position))],
    };

    public static AnimationClip Move(string name, Vector3 from, Vector3 to, float length = 1f, string path = "Body") => new()
    {
        Name = name,
        LengthSeconds = length,
        Curves = [Curve(path, TransformProperty.LocalPosition, (0f, from), (length, to))],
    };

    /// <summary>
    /// Keys keep the order in which they are passed, so give them in ascending time.
    /// </summary>
    public static TransformCurve Curve(string path, TransformProperty property, params (float Time, Vector3 Value)[] keys) => new()
    {
        Path = path,
        Property = property,
        Keys = keys.Select(k => new CurveKey { TimeSeconds = k.Time, Value = k.Value }).ToList(),
    };

    /// <summary>
    /// Transitions come after loop in the parameter list, so a caller that passes any must state
    /// loop as well.
    /// </summary>
    public static AnimatorState State(string name, AnimationClip? clip, bool loop = true, params AnimatorTransition[] transitions) => new()
    {
        Name = name,
        Clip = clip,
        Loop = loop,
        Transitions = [.. transitions],
    };

    public static AnimatorTransition To(string destination, params AnimatorCondition[] conditions) => new()
    {
        Destination = destination,
        Conditions = [.. conditions],
    };

    public static AnimatorCondition When(string parameter, AnimatorConditionMode mode, float threshold = 0f) => new()
    {
        Parameter = parameter,
        Mode = mode,
        Threshold = threshold,
    };

    public static AnimatorParameter Parameter(string name, AnimatorParameterType type) => new() { Name = name, Type = type };

    /// <summary>
    /// Makes one layer at index 0. A test that needs more appends them to Layers before the first
    /// frame.
    /// </summary>
    public static AnimatorController Controller(AnimatorParameter[] parameters, params AnimatorState[] states) => new()
    {
        Name = "Test",
        Parameters = [.. parameters],
        Layers = [new AnimatorLayer { Name = "Base", States = [.. states] }],
    };

    /// <summary>A root with the animator and a child "Body" that clips move.</summary>
    public static Animator Character(AnimatorController controller, string name = "Hero")
    {
        var root = new SceneObject(name);
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Relies on the child name set in Character; renaming it there also breaks the default path of
    /// Hold and Move.
    /// </summary>
    public static Transform Body(this Animator animator) => animator.Transform.Find("Body")!;

    public static string StateName(this Animator animator, int layer = 0) => animator.GetCurrentStateInfo(layer).Name;
}

/// <summary>Records the named messages that clips send.</summary>
internal sealed class EventRecorder : Behaviour
{
    /// <summary>
    /// Shared by all the handlers below, so the list shows the order across different messages.
    /// Clip events find these handlers by method name.
    /// </summary>
    public readonly List<string> Calls = [];

    public void OnMark() => Calls.Add("Mark");

    public void OnInt(int value) => Calls.Add($"Int {value}");

    public void OnFloat(float value) => Calls.Add($"Float {value}");

    public void OnText(string value) => Calls.Add($"Text {value}");

    public void OnObject(EngineObject value) => Calls.Add($"Object {value.Name}");
}

/// <summary>Records every state callback with the animator, state, normalised time and loop flag.</summary>
internal sealed class RecordingBehaviour : StateBehaviour
{
    public readonly List<string> Calls = [];
    public int Initializations;

    protected internal override void OnInitialize() => Initializations++;

    protected internal override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex) => Record("enter", animator, state);

    protected internal override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layerIndex) => Record("update", animator, state);

    protected internal override void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex) => Record("exit", animator, state);

    /// <summary>
    /// Writes entries such as "Hero enter Idle 0.00 loop". Two decimals hide small float errors in
    /// the normalised time, and the object name tells characters apart.
    /// </summary>
    private void Record(string what, Animator animator, AnimatorStateInfo state)
        => Calls.Add($"{animator.SceneObject.Name} {what} {state.Name} {state.NormalizedTime:0.00}{(state.Loop ? " loop" : "")}");
}
