using BenchmarkDotNet.Attributes;
using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Bench;

/// <summary>A stick that turns round once every three seconds, so that a character walks in circles forever.</summary>
public sealed class CirclingInput : KInputGamepadBase
{
    public override Vector2 GetHozVer()
    {
        var angle = Time.Seconds * (MathF.Tau / 3f);
        return new Vector2(MathF.Sin(angle), MathF.Cos(angle));
    }

    public override Vector2 GetMouseXY() => Vector2.Zero;

    public override bool GetButton(string _name) => false;

    public override bool GetButtonDown(string _name) => false;
}

/// <summary>An ability that starts by itself, runs for ever and overrides the speed with the speed it is given.</summary>
public sealed class SteadyAbility : KAbilityBase
{
    public bool OverrideSpeed;
    public int Updates;

    public override bool CanStart() => true;

    public override void Update() => Updates++;

    public override bool IsOverWrite_HozVerInput(ref Vector2 _hozVer) => false;

    public override bool IsOverWrite_Gravity(ref float _gravity) => false;

    public override bool IsOverWrite_Speed(ref float _speed) => OverrideSpeed;

    public override bool IsConcurrent() => true;
}

/// <summary>A body mover that moves nothing: what is left of a step is the hub's own work.</summary>
public sealed class StillMover : KCharacterControllerBase
{
    public Vector3 Last;

    public override void SetHeight(float _height)
    {
    }

    public override void RestoreHeight()
    {
    }

    public override float GetHeight() => 2f;

    public override bool IsGrounded() => true;

    public override Vector3 GetVelocity() => Last;

    public override void SetPosition(Vector3 _pos)
    {
    }

    public override void Move(float _x, float _y, float _z) => Last = new Vector3(_x, _y, _z);
}

internal static class LocomotionBench
{
    public static string ContentFolder { get; } = FindContent();

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game", "content");
            if (File.Exists(Path.Combine(dir.FullName, "Quorvex.sln")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("game/content was not found above the benchmark's folder.");
    }

    /// <summary>A host whose first scene holds only <see cref="Systems"/>, booted and one frame on.</summary>
    public static EngineHost BootWithSystems()
    {
        var host = new EngineHost();
        host.CodeScenes!.Add("Main", _ => Systems());
        host.Engine.Boot("Main");
        host.Frame();
        return host;
    }

    public static SceneObject Systems()
    {
        var systems = new SceneObject("Systems");
        systems.AddComponent<KEventsManager>();
        systems.AddComponent<CachedComponentManager>();
        systems.AddComponent<Scheduler.Scheduler>();
        systems.AddComponent<KStringToType>();
        return systems;
    }
}

/// <summary>
/// Thirty characters of the shipped template walking in circles on flat ground, each with four abilities
/// running, its movement type, its animation driver and animator (walk blend with footstep events) and the
/// engine's character controller. One benchmark call is one whole frame without rendering; the figure is per
/// frame, for all thirty.
/// </summary>
[MemoryDiagnoser]
public class LocomotionFrameBenchmarks
{
    public const int Characters = 30;

    private EngineHost? _host;
    private KLocomotion[] _hubs = [];
    private int _footsteps;

    [GlobalSetup]
    public void Setup()
    {
        var db = ContentDatabase.Open(LocomotionBench.ContentFolder);
        _host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = EngineHost.CreateTemporaryDataFolder() });
        _host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        _host.Engine.Boot("LocomotionExample");
        _host.Frames(3);
        // Flat ground only, no camera: what is left is the characters' work.
        foreach (var name in new[] { "Main Camera", "Step", "Gentle Ramp", "Plateau", "Steep Ramp", "Slanted Wall", "First Person", "Adventure", "Combat", "No Strafe", "Top Down",
            "Hero", "Walker", "Hero Cameras", "Touch Controls", "Hero Ground", "Platform", "Ledge", "Low Bar", "Bar Post Near", "Bar Post Far", "Walker Wall" })
        {
            EngineObject.Destroy(SceneObject.Find(name));
        }
        _host.Frame();

        var template = db.LoadTemplate("Character")!;
        template.Root.GetComponent<KLocomotion>()!.m_LstAbility =
        [
            new SteadyAbility { m_StartType = KAbilityBase.START_TYPE.AUTO, OverrideSpeed = true },
            new SteadyAbility { m_StartType = KAbilityBase.START_TYPE.AUTO },
            new SteadyAbility { m_StartType = KAbilityBase.START_TYPE.AUTO },
            new SteadyAbility { m_StartType = KAbilityBase.START_TYPE.AUTO },
        ];
        _hubs = new KLocomotion[Characters];
        for (var i = 0; i < Characters; i++)
        {
            var position = new Vector3(-4f + (2f * (i % 5)), 0f, -6f + (4f * (i / 5)));
            var character = EngineObject.Instantiate(template, position, Quaternion.Identity);
            character.AddComponent<CirclingInput>();
            _hubs[i] = character.GetComponent<KLocomotion>()!;
            _hubs[i].m_Animation!.m_OnAnimationEvents.AddListener((_, _, _, _) => _footsteps++);
        }
        // Through the start, the abilities' first start and the animators' first cycles.
        _host.Frames(240);
        if (_footsteps == 0 || !_hubs.All(h => h.m_AbilityRunningCount == 4 && h.m_RawHozVer != Vector2.Zero))
        {
            throw new InvalidOperationException($"The characters are not all walking with their four abilities (footsteps {_footsteps}, running {string.Join(",", _hubs.Select(h => h.m_AbilityRunningCount))}, sticks {string.Join(",", _hubs.Select(h => h.m_RawHozVer))}).");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "One frame of 30 walking characters (hub, 4 abilities, movement type, driver, animator, controller)")]
    public void Frame() => _host!.Frame();
}

/// <summary>
/// The hub's own per-frame step for thirty characters with no abilities, the top-down movement type, no
/// animation driver and a body mover that moves nothing. The figure is per character.
/// </summary>
[MemoryDiagnoser]
public class LocomotionHubBenchmarks
{
    private const int Characters = 30;

    private EngineHost? _host;
    private KLocomotion[] _hubs = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = LocomotionBench.BootWithSystems();
        _hubs = new KLocomotion[Characters];
        for (var i = 0; i < Characters; i++)
        {
            var obj = new SceneObject("Walker " + i);
            obj.SetActive(false);
            obj.AddComponent<StillMover>();
            obj.AddComponent<CirclingInput>();
            var hub = obj.AddComponent<KLocomotion>();
            hub.m_LstCamera = [new SceneObject("Camera").AddComponent<KCameraTypeComp>()];
            hub.m_LstMovementType = [new KTopDown_Mov()];
            obj.SetActive(true);
            _hubs[i] = hub;
        }
        _host.Frames(3);
        Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(OperationsPerInvoke = Characters, Description = "The hub's own step, per character")]
    public void Step()
    {
        foreach (var hub in _hubs)
        {
            hub.AblityAndMovement();
        }
    }
}

/// <summary>One report through a signal channel to a receiver with one listener.</summary>
[MemoryDiagnoser]
public class SignalChannelBenchmarks
{
    private const int Reports = 1000;

    private EngineHost? _host;
    private KSignalSensor _channel = null!;
    private SceneObject _receiver = null!;
    private KSensorTarget _target = null!;
    private int _heard;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _channel = new KSignalSensor();
        _receiver = new SceneObject("Receiver");
        for (var i = 0; i < 50; i++)
        {
            _channel.RegistryEvent(new SceneObject("Other " + i)).AddListener((_, _) => { });
        }
        _channel.RegistryEvent(_receiver).AddListener((_, info) => _heard += info.m_IDSensor);
        var target = new SceneObject("Target");
        target.AddComponent<Engine.Physics.SphereCollider>();
        _target = target.AddComponent<KSensorTarget>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(OperationsPerInvoke = Reports, Description = "One channel report")]
    public void Report()
    {
        var info = new KSignalSensor.Info(true, 3);
        for (var i = 0; i < Reports; i++)
        {
            _channel.Invoke(_receiver, _target, info);
        }
    }
}
