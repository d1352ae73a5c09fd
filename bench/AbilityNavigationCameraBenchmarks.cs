/*
 * Measures three costs of the locomotion code: whole frames of pacing walkers, the camera's update
 * steps, and a navigation search that finds nothing. The three benchmark classes build their
 * levels in code through NavigationBenchLevel, which boots a host with a null renderer and turns
 * the log off. Their setups run some frames and then throw if the scene does not behave as the
 * measurement assumes, so a broken level cannot yield a plausible time. Log.Enabled is shared
 * static state, so the cleanups switch it back on after disposing the host.
 */
using BenchmarkDotNet.Attributes;
using Quorvex.Engine;
using Quorvex.Engine.Cameras;
using Quorvex.Engine.Navigation;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Bench;

/// <summary>Sends its walker back and forth between two points for ever.</summary>
public sealed class PacingDriver : Behaviour
{
    public Vector3 A;
    public Vector3 B;
    /// <summary>
    /// Counts arrivals at either end, so one full round adds two; the setup check of the walker
    /// benchmark reads it.
    /// </summary>
    public int Trips;

    private KEngineNavAI_Controller? _nav;
    private bool _toB;

    protected internal override void Start()
    {
        _nav = GetComponent<KEngineNavAI_Controller>();
        _nav!.GotoDest(B);
        _toB = true;
    }

    protected internal override void Update()
    {
        // Until the controller reports arrival the frame ends here, so a new path is requested
        // only at the turns.
        if (_nav is null || !_nav.IsReachTarget())
        {
            return;
        }
        // Start heads for B, so the first arrival flips this to false and sends the walker to A.
        _toB = !_toB;
        Trips++;
        _nav.GotoDest(_toB ? B : A);
    }
}

internal static class NavigationBenchLevel
{
    public static void Box(string name, Vector3 center, Vector3 size)
    {
        // The position is the box's centre: the ground boxes sit at y = -0.5 with height 1, which
        // puts their top at y = 0, where the walkers stand.
        var obj = new SceneObject(name);
        obj.Transform.Position = center;
        obj.AddComponent<BoxCollider>().Size = size;
    }

    public static EngineHost Host()
    {
        var host = new EngineHost();
        // The backend must be in place before Boot, and the scene must be registered before Boot
        // names it. The single frame after that lets the scene run once before callers add their
        // objects.
        host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        host.CodeScenes!.Add("Main", _ => LocomotionBench.Systems());
        host.Engine.Boot("Main");
        host.Frame();
        Log.Enabled = false;
        return host;
    }
}

/// <summary>
/// Twenty walkers in controller mode pacing up and down their own lanes round a short wall in each: per walker the AI
/// source, the hub with the top-down movement type, the navigation controller moving the engine capsule, and
/// the agent re-planning at every turn. One benchmark call is one whole frame without rendering.
/// </summary>
[MemoryDiagnoser]
public class WalkerFrameBenchmarks
{
    public const int Walkers = 20;

    private EngineHost? _host;
    private PacingDriver[] _drivers = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = NavigationBenchLevel.Host();
        // The ground spans x from -78 to 78 and z from -12 to 12, so the outermost lanes at -71.25
        // and 71.25 keep 6.75 m to the edge.
        NavigationBenchLevel.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(156f, 1f, 24f));
        for (var i = 0; i < Walkers; i++)
        {
            // The wall is centred on the straight line from A to B, so the direct way is blocked
            // and a walker has to plan round it.
            NavigationBenchLevel.Box("Wall " + i, new Vector3(Lane(i), 1f, 0f), new Vector3(1.6f, 2f, 0.5f));
        }
        // The bake comes after the ground and the walls, which it has to take in, and before the
        // walkers, which need its result for their first path.
        Navigation.BakeOpenScenes();
        _drivers = new PacingDriver[Walkers];
        for (var i = 0; i < Walkers; i++)
        {
            // Lanes are 7.5 m apart: index 0 gives -71.25 and index 19 gives -71.25 + 142.5 =
            // 71.25, symmetric about the origin.
            var x = Lane(i);
            var obj = new SceneObject("Walker " + i) { Layer = 8 };
            // The object stays inactive until its components are configured, because the driver's
            // Start already sends it to B.
            obj.SetActive(false);
            obj.Transform.Position = new Vector3(x, 0f, -6f);
            var capsule = obj.AddComponent<CharacterController>();
            capsule.Height = 2f;
            capsule.Radius = 0.4f;
            // With a height of 2, a centre at y = 1 puts the capsule's foot at the object's own
            // origin, which is on the ground.
            capsule.Center = new Vector3(0f, 1f, 0f);
            var agent = obj.AddComponent<NavigationAgent>();
            agent.StoppingDistance = 0.4f;
            agent.Radius = 0.4f;
            obj.AddComponent<KEngineNavAI_Controller>().m_UseWithCharacterController = true;
            obj.AddComponent<KAI_InputGamepad>();
            var hub = obj.AddComponent<KLocomotion>();
            hub.m_SolidLayer = 1;
            hub.m_LstMovementType = [new KTopDown_Mov()];
            _drivers[i] = obj.AddComponent<PacingDriver>();
            _drivers[i].A = new Vector3(x, 0f, -6f);
            _drivers[i].B = new Vector3(x, 0f, 6f);
            obj.SetActive(true);
        }
        // Through the starts, the first paths and a few turns.
        _host.Frames(1200);
        // Compares positions 60 frames apart. This is net distance, so a walker that turns inside
        // the window can end near where it began; that is why only half of them (10) must have
        // moved more than 0.5 m.
        var before = _drivers.Select(d => d.Transform.Position).ToArray();
        _host.Frames(60);
        var moving = _drivers.Where((d, i) => Vector3.Distance(d.Transform.Position, before[i]) > 0.5f).Count();
        if (_drivers.Sum(d => d.Trips) < Walkers / 2 || moving < Walkers / 2)
        {
            throw new InvalidOperationException($"The walkers are not pacing (trips {string.Join(",", _drivers.Select(d => d.Trips))}, {moving} moving).");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Log.Enabled = true;
    }

    /// <summary>Each walker paces its own lane, round the short wall in its middle; lanes are wider than the agents' look-ahead for avoidance.</summary>
    private static float Lane(int i) => -71.25f + (7.5f * i);

    [Benchmark(Description = "One frame of 20 walkers in controller mode (AI source, hub, controller, agent, capsule)")]
    public void Frame() => _host!.Frame();
}

/// <summary>The active camera's two steps (mouse look and orbit placement of the third-person camera) and the brain.</summary>
[MemoryDiagnoser]
public class CameraStepBenchmarks
{
    /// <summary>
    /// Also given as OperationsPerInvoke, so the reported time is for one turn, place and brain
    /// step and not for the loop of 1000. The two must stay the same constant.
    /// </summary>
    private const int Steps = 1000;

    private EngineHost? _host;
    private KLocomotion _hub = null!;
    private KCameraTypeBase _camType = null!;
    private CameraBrain _brain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = NavigationBenchLevel.Host();
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        _brain = main.AddComponent<CameraBrain>();
        var hero = new SceneObject("Hero") { Tag = "Player" };
        hero.SetActive(false);
        hero.AddComponent<StillMover>();
        hero.AddComponent<CirclingInput>();
        _hub = hero.AddComponent<KLocomotion>();
        _hub.m_LstMovementType = [new KTopDown_Mov()];
        hero.SetActive(true);
        var cameras = new SceneObject("Cameras");
        // The child camera hangs under an inactive parent, so the camera type list and the
        // manager's m_Locomotion are both filled in before the whole group is switched on at once.
        cameras.SetActive(false);
        var cam = new SceneObject("Cam");
        cam.Transform.SetParent(cameras.Transform, keepWorldPlacement: false);
        cam.AddComponent<VirtualCamera>();
        _camType = new KThirdPersonCam { m_InitDistanceToCharacter = new Vector3(0f, 2.8f, -4f) };
        cam.AddComponent<KCameraTypeComp>().m_LstCamType = [_camType];
        cameras.AddComponent<KCameraTypeManager>().m_Locomotion = _hub;
        cameras.SetActive(true);
        _host.Frames(10);
        // Compares by reference: the hub must have taken up this very instance, since Step calls
        // it directly and would otherwise time a camera the hub does not use.
        if (!ReferenceEquals(_hub.GetActiveCamType(), _camType))
        {
            throw new InvalidOperationException("The camera was not attached.");
        }
        // One run during setup makes a failing step show up here and not inside a measurement.
        Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Log.Enabled = true;
    }

    [Benchmark(OperationsPerInvoke = Steps, Description = "Active camera: turn, place, brain")]
    public void Step()
    {
        var trans = _hub.m_Trans;
        for (var i = 0; i < Steps; i++)
        {
            // The order matters: the turn comes first, the placement follows it, and the brain
            // runs last on the result. No engine frame runs between iterations, so all 1000 steps
            // happen within the same frame time.
            _camType.UpdateCameraRot(trans);
            _camType.UpdateCameraPos(trans);
            _brain.LateUpdate();
        }
    }
}

/// <summary>A free-point search round a target shut in by four walls: all eleven navigation rays are blocked.</summary>
[MemoryDiagnoser]
public class FindClosestPointBenchmarks
{
    private EngineHost? _host;
    private KEngineNavAI_Controller _nav = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = NavigationBenchLevel.Host();
        NavigationBenchLevel.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f));
        // The four walls are 1 m thick with inner faces 1.5 m from the origin, and they overlap at
        // the corners. This closes a 3 m square pocket round the search target, with no gap for a
        // path.
        NavigationBenchLevel.Box("N", new Vector3(0f, 1f, 2f), new Vector3(5f, 2f, 1f));
        NavigationBenchLevel.Box("S", new Vector3(0f, 1f, -2f), new Vector3(5f, 2f, 1f));
        NavigationBenchLevel.Box("E", new Vector3(2f, 1f, 0f), new Vector3(1f, 2f, 5f));
        NavigationBenchLevel.Box("W", new Vector3(-2f, 1f, 0f), new Vector3(1f, 2f, 5f));
        Navigation.BakeOpenScenes();
        var obj = new SceneObject("Walker");
        obj.SetActive(false);
        // The walker stands well outside the pocket, so a point inside it would have to be reached
        // through a wall.
        obj.Transform.Position = new Vector3(8f, 0f, 8f);
        obj.AddComponent<NavigationAgent>();
        _nav = obj.AddComponent<KEngineNavAI_Controller>();
        obj.AddComponent<KLocomotion>().m_LstMovementType = [new KTopDown_Mov()];
        obj.SetActive(true);
        _host.Frames(3);
        // Seeds the engine's generator once, before the check. Benchmark calls do not reseed it,
        // so any draws they make carry on from there.
        Quorvex.Engine.Random.InitState(5);
        // Here true is the failure: a point that was found would mean the search ended early and
        // the benchmark did not cover the fully blocked case.
        if (Search())
        {
            throw new InvalidOperationException("A free point was found in the pocket.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Log.Enabled = true;
    }

    /// <summary>
    /// Returning the result hands it to BenchmarkDotNet, which keeps the call from being optimised
    /// away.
    /// </summary>
    [Benchmark(Description = "FindClosestPoint, all 11 tries blocked (log off)")]
    public bool Search() => _nav.FindClosestPoint(Vector3.Zero, 3f, out _);
}
