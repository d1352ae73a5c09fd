using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Bench;

/// <summary>
/// Steps thirty chase-and-attack machines every frame and gives each one trigger about once a second (every 61
/// frames, staggered): a third get guard, a third chase a target walking in a circle, a third attack a target
/// standing beside them. It times its own step, which is the machines and their states and nothing of the
/// characters' own steps (hub, navigation agent, animator, body).
/// </summary>
public sealed class AiBenchDriver : Behaviour
{
    public const int TriggerFrames = 61;

    public SM_Chase_Attack[] Machines = [];
    public Transform[] Targets = [];
    public bool ShowOverlay;
    public long Ticks;
    public long Steps;

    private int _frame;

    protected internal override void Update()
    {
        var start = Stopwatch.GetTimestamp();
        var machines = Machines;
        for (var i = 0; i < machines.Length; i++)
        {
            machines[i].OnLogic();
            if ((_frame + (2 * i)) % TriggerFrames != 0)
            {
                continue;
            }
            switch (i % 3)
            {
                case 0: machines[i].FireTrigger_Guard(); break;
                case 1: machines[i].FireTrigger_Chase(Targets[i]); break;
                default: machines[i].FireTrigger_Attack(Targets[i]); break;
            }
        }
        if (ShowOverlay)
        {
            kui_HSFM_Debug.ShowActiveState(machines[1]);
        }
        Ticks += Stopwatch.GetTimestamp() - start;
        Steps++;
        _frame++;
    }
}

/// <summary>Walks its object round a circle of 3 m about where it started, once every 12 s.</summary>
public sealed class CirclingTarget : Behaviour
{
    private Vector3 _centre;

    protected internal override void Start() => _centre = Transform.Position;

    protected internal override void Update()
    {
        var angle = Time.Seconds * (MathF.Tau / 12f);
        Transform.Position = _centre + new Vector3(3f * MathF.Sin(angle), 0f, 3f * MathF.Cos(angle));
    }
}

/// <summary>
/// Thirty agents of the shipped AI template on flat ground, each with its chase-and-attack machine
/// (see <see cref="AiBenchDriver"/>). One call is one whole frame without rendering; the machines' own share is
/// printed at the end of each run as "AI machines:" per frame. With the overlay, the goto-around states and one
/// machine's path write to a registered debug overlay.
/// </summary>
[MemoryDiagnoser]
public class AiMachineBenchmarks
{
    public const int Agents = 30;

    private EngineHost? _host;
    private AiBenchDriver? _driver;

    [Params(false, true)]
    public bool Overlay { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        var db = ContentDatabase.Open(LocomotionBench.ContentFolder);
        _host = new EngineHost(new EngineOptions { Project = db.Project, Content = db, Scenes = new CodeSceneSource(), DataFolder = EngineHost.CreateTemporaryDataFolder() });
        _host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        _host.CodeScenes!.Add("AiBench", _ =>
        {
            LocomotionBench.Systems();
            var ground = new SceneObject("Ground") { Layer = 6 };
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.Transform.LocalScale = new Vector3(30f, 1f, 50f);
            ground.AddComponent<BoxCollider>();
            if (Overlay)
            {
                var overlay = new SceneObject("Debug Overlay");
                overlay.SetActive(false);
                overlay.AddComponent<Canvas>();
                var debug = overlay.AddComponent<kui_HSFM_Debug>();
                debug.m_TxtInfo = Line(overlay, "Active Path");
                debug.m_TxtMoreInfo = Line(overlay, "More Info");
                overlay.SetActive(true);
            }
        });
        _host.Engine.Boot("AiBench");
        _host.Frames(3);
        var template = db.LoadTemplate("AiAgent")!;
        var machines = new SM_Chase_Attack[Agents];
        var targets = new Transform[Agents];
        for (var i = 0; i < Agents; i++)
        {
            var position = new Vector3(-8f + (4f * (i % 5)), 0f, -18f + (6f * (i / 5)));
            var agent = EngineObject.Instantiate(template, position, Quaternion.Identity);
            var target = new SceneObject("Target " + i);
            target.Transform.Position = position + (i % 3 == 2 ? new Vector3(1.2f, 0f, 0f) : new Vector3(0f, 0f, 2.5f));
            if (i % 3 == 1)
            {
                target.AddComponent<CirclingTarget>();
            }
            targets[i] = target.Transform;
            var hub = agent.GetComponent<KLocomotion>()!;
            machines[i] = new SM_Chase_Attack(agent, hub.GetAbility<KAimAbility>(), agent.GetComponent<KItemUseBase>(), null);
            machines[i].Init();
        }
        _driver = new SceneObject("AI Driver").AddComponent<AiBenchDriver>();
        _driver.Machines = machines;
        _driver.Targets = targets;
        _driver.ShowOverlay = Overlay;
        // Through the start, several rounds of triggers, chases and arrivals.
        _host.Frames(900);
        var states = machines.Select(m => KStringExtension.StringFromHash(m.ActiveStateId)).ToArray();
        if (!states.Contains("Chase") && !states.Contains("Attack"))
        {
            throw new InvalidOperationException("The machines do not chase or attack: " + string.Join(",", states));
        }
        _driver.Ticks = 0;
        _driver.Steps = 0;
    }

    private static Label Line(SceneObject parent, string name)
    {
        var line = new SceneObject(name);
        line.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        line.AddComponent<RectTransform>();
        return line.AddComponent<Label>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_driver is { Steps: > 0 } driver)
        {
            var micro = driver.Ticks * 1e6 / Stopwatch.Frequency / driver.Steps;
            Console.WriteLine($"AI machines: {micro:0.00} us per frame for {Agents} machines (overlay {Overlay}), over {driver.Steps} frames");
        }
        _host?.Dispose();
    }

    [Benchmark(Description = "One frame of 30 AI agents with their chase-and-attack machines")]
    public void Frame() => _host!.Frame();
}
