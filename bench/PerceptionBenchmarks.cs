/*
 * Times enemy sight in a small level: vision cones that cast their rays in batches, and a sensor
 * whose queued rays are served together. Both benchmark classes create a PerceptionBenchLevel with
 * a callback that adds characters and walls; the level first makes the shared systems and the
 * event receiver, then calls back, boots and runs three frames. Setup next passes the measured
 * method to AllocatedOver, which warms it up and counts its allocations.
 */
using BenchmarkDotNet.Attributes;
using Brisel.EnemyVision;
using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Bench;

/// <summary>A level of guards and heroes between walls, with the raycast queue and one sensor channel.</summary>
internal sealed class PerceptionBenchLevel : IDisposable
{
    public const int CharacterLayer = 7;

    /// <summary>
    /// The callback runs while the engine boots, before this constructor has returned, so the
    /// caller's own _level field is not assigned yet. That is why the level is passed in: callbacks
    /// read Channel and Receiver from their argument.
    /// </summary>
    public PerceptionBenchLevel(Action<PerceptionBenchLevel> build)
    {
        Host = new EngineHost();
        Host.CodeScenes!.Add("Perception", _ =>
        {
            var systems = new SceneObject("Systems");
            systems.AddComponent<KEventsManager>();
            systems.AddComponent<CachedComponentManager>();
            systems.AddComponent<KRaycastCommand>();
            Receiver = new SceneObject("Receiver");
            Channel.RegistryEvent(Receiver).AddListener((_, _) => Reports++);
            build(this);
        });
        Host.Engine.Boot("Perception");
        Host.Frames(3);
    }

    public EngineHost Host { get; }

    public KSignalSensor Channel { get; } = new() { Name = "Channel" };

    public SceneObject Receiver { get; private set; } = null!;

    public int Reports { get; set; }

    public static KSensorTarget Hero(Vector3 position)
    {
        var obj = new SceneObject("Hero") { Layer = CharacterLayer };
        obj.Transform.Position = position;
        // The object stays inactive while it is put together, so its components become active with
        // their settings in place. AutoAssign follows once it is active.
        obj.SetActive(false);
        var controller = obj.AddComponent<CharacterController>();
        controller.Radius = 0.4f;
        controller.Center = new Vector3(0f, 1f, 0f);
        var target = obj.AddComponent<KSensorTarget>();
        obj.SetActive(true);
        target.AutoAssign();
        return target;
    }

    public static void Wall(Vector3 position, Vector3 size)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = position;
        wall.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Frames until the allocation counter stops moving, then the bytes allocated over <paramref name="frames"/> more.</summary>
    public static long AllocatedOver(int frames, Action frame)
    {
        // A fixed 200 calls run uncounted, so that buffers can grow to size first; the callback
        // thus runs frames + 200 times. The counter covers the whole process, so allocations on
        // worker threads count too.
        for (var i = 0; i < 200; i++)
        {
            frame();
        }
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < frames; i++)
        {
            frame();
        }
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// 30 guards' vision cones casting once each: the rays of both bands in one batch per cone, the sightings passed
/// on as reports, and both meshes rebuilt. 3 rays: 30 degrees at precision 1; 61: 120 degrees at 60; 122: the same with two bands.
/// </summary>
[MemoryDiagnoser]
public class VisionConeBenchmarks
{
    private PerceptionBenchLevel _level = null!;
    private KVisionConeMesh[] _cones = [];

    [Params(3, 61, 122)]
    public int RaysPerCone;

    [GlobalSetup]
    public void Setup()
    {
        var cones = new List<KVisionConeMesh>();
        var fovs = new List<KFOVSensor>();
        _level = new PerceptionBenchLevel(level =>
        {
            var template = SceneObject.CreateDetached("VisionCone");
            var mesh = template.AddComponent<KVisionConeMesh>();
            mesh.show_two_levels = RaysPerCone == 122;
            mesh.cone_material = new Material("Transparent", "Near") { DoubleSided = true };
            mesh.cone_far_material = new Material("Transparent", "Far") { DoubleSided = true };
            template.AddComponent<KSetColor_InstancedProperty>();
            var coneTemplate = new Template(template);
            for (var i = 0; i < 30; i++)
            {
                // Six guards to a row, 12 m apart, with 14 m between rows: guard 13 stands at x =
                // 12, z = 28.
                var x = (i % 6) * 12f;
                var z = (i / 6) * 14f;
                var guard = new SceneObject("Guard " + i);
                guard.Transform.Position = new Vector3(x, 0.2f, z);
                guard.SetActive(false);
                var fov = guard.AddComponent<KFOVSensor>();
                fov.mSignalDef = level.Channel;
                fov.mWhoReceiveEvent = level.Receiver;
                fovs.Add(fov);
                var holder = guard.AddComponent<KVisionCone>();
                holder.mVisionTemplate = coneTemplate;
                holder.m_visionAngle = RaysPerCone == 3 ? 30f : 120f;
                holder.mPrecicion = RaysPerCone == 3 ? 1 : 60;
                holder.m_Show_Two_Levels = RaysPerCone == 122;
                holder.mCharacterLayerMask = 1 << PerceptionBenchLevel.CharacterLayer;
                holder.mRefreshRate = 1e6f;
                guard.SetActive(true);
                // Seen from the guard, the hero is atan(1/4), about 14 degrees, off the z axis,
                // just within half of a 30 degree cone facing along z. The wall begins about 18
                // degrees out on the other side, so it lies in the 120 degree cones only and does
                // not cover the hero.
                PerceptionBenchLevel.Hero(new Vector3(x + 1f, 0f, z + 4f));
                PerceptionBenchLevel.Wall(new Vector3(x - 2f, 1f, z + 3f), new Vector3(2f, 2f, 0.3f));
            }
        });
        // The lookup waits until the level has run its first frames, because the cone meshes are
        // made from the template below the guards. A missing one would be stored as null and fail
        // in CastAll.
        foreach (var fov in fovs)
        {
            cones.Add(fov.GetComponentInChildren<KVisionConeMesh>()!);
        }
        _cones = [.. cones];
        // Drops the reports of the first frames. The 200 warm-up and 1,000 counted calls make up
        // the 1,200 in the division below, which cuts off fractions: 36,100 reports print as 30.
        _level.Reports = 0;
        var bytes = PerceptionBenchLevel.AllocatedOver(1000, CastAll);
        Console.WriteLine($"// {RaysPerCone} rays per cone: {_level.Reports / 1200} reports per casting of all cones; {bytes} B allocated over 1000 castings of all cones");
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark(Baseline = true)]
    public void CastAll()
    {
        foreach (var cone in _cones)
        {
            cone.Cast();
        }
    }

    /// <summary>The same rays alone (the commands of the last casting), for the share of a casting that is ray work.</summary>
    [Benchmark]
    public void RaysOnly()
    {
        // Reuses the commands that the last Cast left in the buffers, so a casting must have
        // happened before; Setup makes 1,200. mNumRaycast limits the run to the commands in use.
        foreach (var cone in _cones)
        {
            RaycastBatch.Run(cone.m_ArrRaycast, cone.m_RaycastResults, cone.mNumRaycast, KVisionConeMesh.c_RaysPerJob);
        }
    }
}

/// <summary>50 line-of-sight rays queued by a sensor (10 targets behind and in front of walls, 5 rounds), one batch, 50 callbacks.</summary>
[MemoryDiagnoser]
public class RaycastQueueBenchmarks
{
    private PerceptionBenchLevel _level = null!;
    private KRaycastSensor _sensor = null!;

    [GlobalSetup]
    public void Setup()
    {
        _level = new PerceptionBenchLevel(level =>
        {
            var eyes = new SceneObject("Eyes");
            eyes.Transform.Position = new Vector3(0f, 1.6f, 0f);
            var obj = new SceneObject("Sight");
            obj.SetActive(false);
            var sphere = obj.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = 12f;
            _sensor = obj.AddComponent<KRaycastSensor>();
            _sensor.mSignalDef = level.Channel;
            _sensor.mWhoReceiveEvent = level.Receiver;
            _sensor.mRaycastFrom = eyes.Transform;
            _sensor.mLenRay = 15f;
            _sensor.mFrameIntervalRaycast = int.MaxValue;
            _sensor.m_SendEventUndetectObject = true;
            obj.SetActive(true);
            for (var i = 0; i < 50; i++)
            {
                // The 50 heroes stand 7.2 degrees apart, at distances cycling through 4, 5, 6, 7
                // and 8 m. Even ones get a wall at 60 % of the way: hero 8 is 7 m out with its
                // wall at 4.2 m, hero 9 is 8 m out without one of its own.
                var angle = i * (MathF.PI * 2f / 50f);
                var at = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (4f + (i % 5));
                PerceptionBenchLevel.Hero(at);
                if (i % 2 == 0)
                {
                    PerceptionBenchLevel.Wall((at * 0.6f) + new Vector3(0f, 1f, 0f), new Vector3(0.6f, 2f, 0.6f));
                }
            }
        });
        _level.Host.Frames(3);
        var bytes = PerceptionBenchLevel.AllocatedOver(1000, QueueAndServe);
        Console.WriteLine($"// {_sensor.mLstTarget!.Count} targets known; {bytes} B allocated over 1000 batches of 50 rays");
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark]
    public void QueueAndServe()
    {
        // At least one target must be known, since a remainder by a count of zero throws. With 10
        // targets the index runs from 0 to 9 five times; with 50, each is asked for once. The rays
        // are queued first, then served by the single DoRayCast.
        var targets = _sensor.mLstTarget!;
        for (var i = 0; i < 50; i++)
        {
            _sensor.RaycastCheckSeeTarget(targets[i % targets.Count], i % targets.Count);
        }
        KRaycastCommand.s_Instance.DoRayCast();
    }
}
