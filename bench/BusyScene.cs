/*
 * Generates a scene as JSON in a temporary folder, loads it through the content database as a game
 * would, and times its frames at a real 60 Hz pace. Run owns the folder and deletes it at the end;
 * Play boots the scene, checks the object counts and prints the figures. The behaviours at the end
 * are the scene's load and are created from the JSON, where their class and field names appear as
 * strings. Renaming one of them therefore means changing WriteContent too.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Navigation;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Tweening;
using Quorvex.Engine.UI;

namespace Quorvex.Bench;

/// <summary>
/// A level-sized scene loaded from content and played in real time (60 frames a second, paced with sleeps)
/// for a number of seconds, logging each frame's tick: 200 walkers with routines and tweens, 100 rigid bodies
/// poked now and then, 40 navigation agents roaming, 12 character controllers, 150 vision rays a frame,
/// 200 static props and a HUD of 200 UI elements. Run by <c>Quorvex.Bench busy [seconds] [ticks.csv]</c>;
/// prints the start-up time (process start to the end of the first frame) and tick percentiles.
/// Meant to be run pinned to one core (<c>taskset -c N</c>), where the JIT's background work competes with the game.
/// </summary>
public static class BusyScene
{
    public static int Run(string[] args)
    {
        // args[0] is not read here; the seconds start at index 1. Parsing is culture-invariant, so
        // "2.5" works under any locale, and text that is not a number throws.
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10.0;
        var csv = args.Length > 2 ? args[2] : null;
        var folder = Path.Combine(Path.GetTempPath(), "quorvex-busy-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteContent(folder);
            return Play(folder, seconds, csv);
        }
        finally
        {
            // Runs on failure as well, so an exception in loading or playing does not leave the
            // content behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Play(string folder, double seconds, string? csv)
    {
        Log.Enabled = false;
        var db = ContentDatabase.Open(folder);
        using var host = new EngineHost(new EngineOptions { Scenes = db, Content = db, Project = db.Project, DataFolder = EngineHost.CreateTemporaryDataFolder() });
        host.Engine.Boot("Busy");
        const double frameSeconds = 1.0 / 60.0;
        // Ten seconds give 600 frames. The summary needs more than 60, because Average and Max
        // throw on an empty sequence.
        var frames = (int)(seconds / frameSeconds);
        var ticks = new double[frames];
        var clock = Stopwatch.StartNew();
        var startup = 0.0;
        for (var f = 0; f < frames; f++)
        {
            var begin = clock.Elapsed.TotalMilliseconds;
            host.Frame((float)frameSeconds);
            var end = clock.Elapsed.TotalMilliseconds;
            // Taken before the sleep, so a tick holds only the engine's work and not the pacing.
            ticks[f] = end - begin;
            if (f == 0)
            {
                // Process start times are in local time, hence DateTime.Now. This span includes
                // runtime start, content writing and loading.
                startup = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                // Real time starts now: the rest of the run keeps to 60 frames a second from here.
                clock.Restart();
                continue;
            }
            // Comes to f * 16.67 ms since the restart after frame 0. The deadlines are absolute,
            // so a slow frame shortens the next waits and the run does not drift.
            var due = (f + 1) * frameSeconds * 1000.0 - frameSeconds * 1000.0;
            var wait = due - clock.Elapsed.TotalMilliseconds;
            // Waits of half a millisecond or less are skipped; the absolute deadline takes up the
            // difference in the next frame.
            if (wait > 0.5)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }
        var snapshot = host.Engine.TakeLiveSnapshot();
        // If content failed to load, the run would look fast, so a wrong count ends it with exit
        // code 1 before any figures are written.
        if (snapshot.NavigationAgents != Agents || snapshot.RigidBodies != Bodies)
        {
            Console.Error.WriteLine("The busy scene did not load as built: " + snapshot);
            return 1;
        }
        if (csv is not null)
        {
            File.WriteAllLines(csv, ticks.Select((t, i) => $"{i},{t.ToString("F4", CultureInfo.InvariantCulture)}"));
        }
        // Leaves out frame 0, which is reported by itself, so this covers frames 1 to 59 and the
        // next set starts at 60.
        var firstSecond = ticks.Skip(1).Take(59).ToArray();
        var later = ticks.Skip(60).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup {startup:F0} ms | first frame {ticks[0]:F1} ms | first second p99 {Percentile(firstSecond, 0.99):F2} max {firstSecond.Max():F2} | after 1 s mean {later.Average():F3} p50 {Percentile(later, 0.5):F3} p99 {Percentile(later, 0.99):F3} max {later.Max():F2} ms ({later.Length} frames)"));
        return 0;
    }

    private static double Percentile(double[] values, double fraction)
    {
        var sorted = values.Order().ToArray();
        // Nearest rank: the smallest value with at least the given share of values at or below it.
        // For 59 values and 0.99, the ceiling of 58.41 is 59, so index 58 is taken, which is the
        // maximum; for 540 values it is index 534.
        return sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private const int Walkers = 200;
    /// <summary>
    /// Play compares this and the agent count with the live snapshot, so a new object with a rigid
    /// body or agent must be counted here.
    /// </summary>
    private const int Bodies = 100;
    private const int Agents = 40;
    private const int Characters = 12;
    private const int Props = 200;
    private const int HudItems = 200;

    private static void WriteContent(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "templates"));
        // Layers are listed by position, and the empty names hold their places; "Ground" has index
        // 6 and is the layer the floor asks for.
        File.WriteAllText(Path.Combine(folder, "project.json"), """{"Scenes": ["Busy"], "Layers": ["Default", "TransparentFX", "Ignore Raycast", "", "", "UI", "Ground"], "Tags": ["Untagged", "Prop"]}""");
        // The walker script sits on the child "Body" and reaches its parent and the sibling "Hat"
        // from there, so this shape and these names are fixed by BusyWalker.
        File.WriteAllText(Path.Combine(folder, "templates", "Walker.template.json"), """
            {"children": [{"name": "Body", "position": [0, 1, 0], "components": [{"type": "BusyWalker", "SpeedPerSecond": 1.5}]}, {"name": "Hat", "position": [0, 2, 0]}]}
            """);
        // A fixed seed gives the same level on every run. The draws are taken in sequence, so an
        // added or removed one shifts all later positions and makes results hard to compare.
        var random = new System.Random(7);
        // V(45) gives text between -45.00 and 45.00. The invariant culture keeps the decimal
        // point, since a decimal comma would break the JSON arrays.
        string V(double range) => (random.NextDouble() * 2 * range - range).ToString("F2", CultureInfo.InvariantCulture);
        var objects = new List<string>
        {
            """{"name": "Floor", "layer": "Ground", "position": [0, -0.5, 0], "components": [{"type": "BoxCollider", "Size": [100, 1, 100]}]}""",
            """{"name": "Eyes", "position": [0, 1.6, 0], "components": [{"type": "BusyEyes", "RaysPerFrame": 150}]}""",
        };
        for (var i = 0; i < Props; i++)
        {
            objects.Add($$"""{"name": "Prop{{i}}", "tag": "Prop", "static": true, "position": [{{V(45)}}, 1, {{V(45)}}], "rotation": [0, {{V(180)}}, 0], "components": [{"type": "BoxCollider", "Size": [1.5, 2, 1.5]}]}""");
        }
        for (var i = 0; i < Walkers; i++)
        {
            objects.Add($$"""{"template": "Walker", "name": "Walker{{i}}", "position": [{{V(40)}}, 0, {{V(40)}}], "rotation": [0, {{V(180)}}, 0]}""");
        }
        for (var i = 0; i < Bodies; i++)
        {
            objects.Add($$"""{"name": "Ball{{i}}", "position": [{{V(40)}}, {{(1 + random.NextDouble() * 5).ToString("F2", CultureInfo.InvariantCulture)}}, {{V(40)}}], "components": [{"type": "SphereCollider", "Radius": 0.4}, {"type": "Rigidbody", "Mass": 2, "Drag": 0.1}, {"type": "BusyPoker"}]}""");
        }
        for (var i = 0; i < Agents; i++)
        {
            objects.Add($$"""{"name": "Agent{{i}}", "position": [{{V(40)}}, 0, {{V(40)}}], "components": [{"type": "NavigationAgent", "Speed": 3, "Radius": 0.4}, {"type": "BusyRoamer", "Seed": {{i}}}]}""");
        }
        for (var i = 0; i < Characters; i++)
        {
            objects.Add($$"""{"name": "Character{{i}}", "position": [{{V(30)}}, 1.1, {{V(30)}}], "components": [{"type": "CharacterController", "Height": 2, "Radius": 0.4}, {"type": "BusyCharacter", "Phase": {{i}}}]}""");
        }
        var hud = new StringBuilder();
        for (var i = 0; i < HudItems; i++)
        {
            hud.Append(i > 0 ? ", " : "");
            // Every fourth item is a label, which makes 50 labels and 150 images.
            hud.Append(i % 4 == 0
                ? $$"""{"name": "Text{{i}}", "components": [{"type": "RectTransform", "SizeDelta": [120, 24]}, {"type": "Label", "Text": "item {{i}}", "FontSize": 16}]}"""
                : $$"""{"name": "Icon{{i}}", "components": [{"type": "RectTransform", "SizeDelta": [24, 24]}, {"type": "Image", "Color": "#80C0FF"}]}""");
        }
        objects.Add($$"""
            {"name": "Hud", "components": [{"type": "Canvas"}, {"type": "CanvasScaler", "ReferenceResolution": [540, 960]}],
             "children": [
               {"name": "Score", "components": [{"type": "RectTransform", "AnchorMin": [0, 1], "AnchorMax": [0, 1], "SizeDelta": [200, 40]}, {"type": "Label", "Text": "0"}, {"type": "BusyHud"}]},
               {"name": "Grid", "components": [{"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 0.5], "SizeDelta": [0, 0]}, {"type": "GridLayoutGroup"}],
                "children": [{{hud}}]}
             ]}
            """);
        File.WriteAllText(Path.Combine(folder, "scenes", "Busy.scene.json"), "{\"objects\": [\n" + string.Join(",\n", objects) + "\n]}\n");
    }
}

/// <summary>Walks forward and turns, steps a routine every frame, and now and then starts a short tween on its hat.</summary>
public sealed class BusyWalker : Behaviour
{
    private static readonly WaitSeconds s_rest = Wait.Seconds(0.5f);

    public float SpeedPerSecond = 1f;
    private int _frames;

    protected internal override void Start() => StartRoutine(Pace());

    protected internal override void Update()
    {
        // Moves the walker's root and not the object that holds this script, so the hat comes
        // along.
        var t = Transform.Parent!;
        t.Position += t.Forward * (SpeedPerSecond * Time.DeltaSeconds);
        // The target heading turns at 20 degrees a second and the walker at up to 45, so one that
        // starts 90 degrees behind catches up in 90 / 25 = 3.6 s and then follows it.
        t.Rotation = MathX.RotateTowards(t.Rotation, MathX.FromEuler(0f, (float)(Time.Seconds * 20.0 % 360.0), 0f), 45f * Time.DeltaSeconds);
        if (++_frames % 120 == 0 && t.Find("Hat") is { } hat)
        {
            // The second Yoyo loop brings the hat back down, so each tween starts from the same
            // height.
            hat.TweenLocalPosition(new Vector3(0f, 2.3f, 0f), 0.4f).SetLoops(2, LoopType.Yoyo);
        }
    }

    private IEnumerator Pace()
    {
        // Never ends: it alternates between a one-frame wait and the shared half-second rest, and
        // does no other work.
        while (true)
        {
            yield return null;
            yield return s_rest;
        }
    }
}

/// <summary>Gives its body an upward kick every couple of seconds.</summary>
public sealed class BusyPoker : Behaviour
{
    private Rigidbody? _body;
    private int _steps;

    protected internal override void Awake() => _body = GetComponent<Rigidbody>();

    protected internal override void FixedUpdate()
    {
        // The period depends on the instance id, which spreads the kicks over different physics
        // steps: id 40 gives 100 + 3 = 103 steps.
        if (++_steps % (100 + (InstanceId % 37)) == 0)
        {
            // An impulse is divided by the mass, which the scene sets to 2, so the kick adds 3 m/s
            // upwards and 0.5 m/s along x and z.
            _body!.AddForce(new Vector3(1f, 6f, -1f), ForceMode.Impulse);
        }
    }
}

/// <summary>Picks a new destination on the floor every few seconds.</summary>
public sealed class BusyRoamer : Behaviour
{
    public int Seed;
    private NavigationAgent? _agent;
    /// <summary>
    /// Only a stand-by until Start, because Seed is not yet loaded when field initialisers run.
    /// </summary>
    private System.Random _random = new(0);
    private float _next;

    protected internal override void Start()
    {
        _agent = GetComponent<NavigationAgent>();
        _random = new System.Random(Seed);
    }

    protected internal override void Update()
    {
        // _next starts at 0, so the first update picks a destination at once; later picks follow
        // after 2 to 5 seconds.
        if (Time.Seconds < _next)
        {
            return;
        }
        _next = (float)Time.Seconds + 2f + (float)_random.NextDouble() * 3f;
        // Targets lie within 40 m of the origin on both axes, inside the floor's 50 m.
        _agent!.SetDestination(new Vector3((float)_random.NextDouble() * 80f - 40f, 0f, (float)_random.NextDouble() * 80f - 40f));
    }
}

/// <summary>Runs a circle with a character controller, with gravity.</summary>
public sealed class BusyCharacter : Behaviour
{
    public float Phase;
    private CharacterController? _controller;

    protected internal override void Awake() => _controller = GetComponent<CharacterController>();

    protected internal override void Update()
    {
        // Phase is in radians and the scene sets it to the character's index, so the characters
        // head in different directions.
        var angle = (float)Time.Seconds + Phase;
        // Horizontal speed is 4 m/s and the heading turns by 1 radian a second, so the circle has
        // a radius of 4 m. The fall is a constant 8 m/s and does not build up, which presses the
        // character to the floor.
        var motion = new Vector3(MathF.Cos(angle), -2f, MathF.Sin(angle)) * (4f * Time.DeltaSeconds);
        _controller!.Move(motion);
    }
}

/// <summary>Casts a fan of vision rays every frame, turning slowly.</summary>
public sealed class BusyEyes : Behaviour
{
    /// <summary>
    /// The scene overrides this default with 150, which puts the rays 2.4 degrees apart.
    /// </summary>
    public int RaysPerFrame = 100;
    public int Hits;

    protected internal override void Update()
    {
        var origin = Transform.Position;
        var turn = (float)Time.Seconds * 0.3f;
        Hits = 0;
        for (var i = 0; i < RaysPerFrame; i++)
        {
            var angle = turn + (i * MathF.Tau / RaysPerFrame);
            // The slight downward slope loses 0.6 m over the 30 m range. From eyes at 1.6 m the
            // rays stay above the floor, so the hits come from props, walkers' neighbours and
            // other colliders standing on it.
            var direction = new Vector3(MathF.Cos(angle), -0.02f, MathF.Sin(angle));
            if (Physics.Raycast(origin, direction, out _, 30f))
            {
                Hits++;
            }
        }
    }
}

/// <summary>Shows the frame count on a label every ten frames.</summary>
public sealed class BusyHud : Behaviour
{
    private Label? _label;

    protected internal override void Awake() => _label = GetComponent<Label>();

    protected internal override void Update()
    {
        // Changes the text only on every tenth frame, so the label's update cost falls on some
        // frames and not on others.
        if (Time.FrameCount % 10 == 0)
        {
            _label!.Text = Time.FrameCount.ToString(CultureInfo.InvariantCulture);
        }
    }
}
