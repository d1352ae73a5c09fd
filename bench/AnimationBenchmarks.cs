/*
 * Times the animation system on 50 identical six-part characters that share one controller built
 * in code. Drive writes the animator parameters from a frame counter, and both benchmarks call it
 * before they evaluate, so states, blends and triggers keep changing during the measurement. Setup
 * runs the same pair of steps for 600 frames, which takes the characters through transitions and
 * attacks before timing starts. The part paths tie the hierarchy to the clips, and the parameter
 * names tie Drive to the controller.
 */
using BenchmarkDotNet.Attributes;
using Quorvex.Engine;
using Quorvex.Engine.Animation;

namespace Quorvex.Bench;

/// <summary>
/// 50 characters whose animators have two layers: a locomotion layer (idle, and a 2D blend of four clips
/// driven by two floats) and an upper-body layer that attacks on a trigger and returns at its exit time.
/// Every clip animates position and rotation of six body parts. <see cref="EvaluateAll"/> is one evaluation
/// of all 50 (divide by 50 for one animator); <see cref="Frame"/> is a whole engine frame, for allocations.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private const int Characters = 50;
    /// <summary>
    /// Parents must come before their children, because Setup looks up the parent by path while it
    /// builds. The same strings are the curve paths, so a renamed part changes both together.
    /// </summary>
    private static readonly string[] s_parts = ["Hips", "Hips/Spine", "Hips/Spine/Head", "Hips/Spine/ArmL", "Hips/Spine/ArmR", "Hips/Legs"];
    /// <summary>
    /// The hashed names must match the parameter names declared in BuildController, or Drive would
    /// set parameters the controller does not have.
    /// </summary>
    private static readonly int s_forward = NameHash.Of("ForwardMovement");
    private static readonly int s_horizontal = NameHash.Of("HorizontalMovement");
    private static readonly int s_moving = NameHash.Of("Moving");
    private static readonly int s_attack = NameHash.Of("Attack");

    private readonly Animator[] _animators = new Animator[Characters];
    private EngineHost? _host;
    private AnimationSystem? _system;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        var controller = BuildController();
        for (var i = 0; i < Characters; i++)
        {
            var root = new SceneObject($"Character {i}");
            foreach (var path in s_parts)
            {
                // Splits at the last slash: "Hips/Spine/ArmL" gives the parent path "Hips/Spine"
                // and the name "ArmL". "Hips" has no slash and goes directly under the root.
                var slash = path.LastIndexOf('/');
                var parent = slash < 0 ? root.Transform : root.Transform.Find(path[..slash])!;
                var part = new SceneObject(slash < 0 ? path : path[(slash + 1)..]);
                part.Transform.SetParent(parent, false);
            }
            _animators[i] = root.AddComponent<Animator>();
            _animators[i].Controller = controller;
        }
        _system = _host.Engine.GetSystem<AnimationSystem>();
        // 600 frames are two and a half of Drive's 240-frame cycles, so each character has moved,
        // stood still and attacked.
        for (var i = 0; i < 600; i++)
        {
            Drive();
            _host.Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void EvaluateAll()
    {
        Drive();
        // Calls the system directly with a fixed step of 1/60 s, which leaves out the rest of the
        // engine frame.
        _system!.EvaluateAll(1f / 60f);
    }

    [Benchmark]
    public void Frame()
    {
        Drive();
        _host!.Frame();
    }

    private void Drive()
    {
        _frame++;
        for (var i = 0; i < _animators.Length; i++)
        {
            var a = _animators[i];
            // Each character runs a 240-frame cycle, 7 frames ahead of the one before it, so they
            // do not change state together. It moves for 180 frames and idles for 60. Character 0
            // attacks at frame 60, while character 1 is then at phase 67 and attacked at frame 53.
            var phase = (_frame + i * 7) % 240;
            a.SetBool(s_moving, phase < 180);
            a.SetFloat(s_forward, MathF.Sin(phase * 0.05f));
            a.SetFloat(s_horizontal, MathF.Cos(phase * 0.03f));
            if (phase == 60)
            {
                a.SetTrigger(s_attack);
            }
        }
    }

    private static AnimatorController BuildController()
    {
        // The seed varies the key values, so that blending two clips mixes different poses. Each
        // clip has a position and a rotation curve for the six parts, twelve in all.
        AnimationClip Clip(string name, float seed) => new()
        {
            Name = name,
            LengthSeconds = 1f,
            Curves = s_parts.SelectMany(p => new[]
            {
                Curve(p, TransformProperty.LocalPosition, seed, CurveInterpolation.Linear),
                Curve(p, TransformProperty.LocalRotation, seed * 10f, CurveInterpolation.Smooth),
            }).ToList(),
        };
        // The four clips sit at unit distance on the axes, and Drive's sine and cosine move the
        // blend point between them. At phase 0 the point is (1, 0), exactly on "Right".
        var blend = new BlendTree2D
        {
            ParameterX = "HorizontalMovement",
            ParameterY = "ForwardMovement",
            Motions =
            [
                new BlendMotion { Clip = Clip("Forward", 1f), Position = new Vector2(0, 1) },
                new BlendMotion { Clip = Clip("Back", 2f), Position = new Vector2(0, -1) },
                new BlendMotion { Clip = Clip("Left", 3f), Position = new Vector2(-1, 0) },
                new BlendMotion { Clip = Clip("Right", 4f), Position = new Vector2(1, 0) },
            ],
        };
        AnimatorCondition When(string p, AnimatorConditionMode m) => new() { Parameter = p, Mode = m };
        return new AnimatorController
        {
            Name = "Character",
            Parameters =
            [
                new AnimatorParameter { Name = "ForwardMovement", Type = AnimatorParameterType.Float },
                new AnimatorParameter { Name = "HorizontalMovement", Type = AnimatorParameterType.Float },
                new AnimatorParameter { Name = "Moving", Type = AnimatorParameterType.Bool },
                new AnimatorParameter { Name = "Attack", Type = AnimatorParameterType.Trigger },
            ],
            Layers =
            [
                new AnimatorLayer
                {
                    // This layer switches between Idle and Move on the Moving flag alone. The
                    // layer after it rests in a state without a clip, enters Swing from any state
                    // on the trigger, and leaves it by exit time with no condition.
                    Name = "Locomotion",
                    States =
                    [
                        new AnimatorState { Name = "Idle", Clip = Clip("Idle", 0.5f), Loop = true, Transitions = [new AnimatorTransition { Destination = "Move", Conditions = [When("Moving", AnimatorConditionMode.IsTrue)], DurationSeconds = 0.2f }] },
                        new AnimatorState { Name = "Move", Blend = blend, Loop = true, Transitions = [new AnimatorTransition { Destination = "Idle", Conditions = [When("Moving", AnimatorConditionMode.IsFalse)], DurationSeconds = 0.2f }] },
                    ],
                },
                new AnimatorLayer
                {
                    Name = "UpperBody",
                    Weight = 0.8f,
                    States =
                    [
                        new AnimatorState { Name = "Empty", Loop = true },
                        new AnimatorState { Name = "Swing", Clip = Clip("Swing", 5f), Transitions = [new AnimatorTransition { Destination = "Empty", HasExitTime = true, ExitTime = 1f, DurationSeconds = 0.1f }] },
                    ],
                    AnyStateTransitions = [new AnimatorTransition { Destination = "Swing", Conditions = [When("Attack", AnimatorConditionMode.IsTrue)], DurationSeconds = 0.1f }],
                },
            ],
        };
    }

    /// <summary>
    /// Five keys 0.25 s apart run from 0 to 1 s, which fills the clip's length exactly. With seed
    /// 2, key 3 lies at 0.75 s with the value (6, -1, 1.5).
    /// </summary>
    private static TransformCurve Curve(string path, TransformProperty property, float seed, CurveInterpolation interpolation) => new()
    {
        Path = path,
        Property = property,
        Interpolation = interpolation,
        Keys = Enumerable.Range(0, 5).Select(k => new CurveKey { TimeSeconds = k * 0.25f, Value = new Vector3(seed * k, seed - k, k * 0.5f) }).ToList(),
    };
}
