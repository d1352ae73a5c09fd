using BenchmarkDotNet.Attributes;
using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Bench;

/// <summary>A character-controller move and a whole physics step in a level with 500 colliders.</summary>
[MemoryDiagnoser]
public class PhysicsMotionBenchmarks
{
    private const int Moves = 256;
    private PhysicsBenchLevel _level = null!;
    private CharacterController _controller = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _level = new PhysicsBenchLevel(500);
        var hero = new SceneObject("hero");
        hero.Transform.Position = new Vector3(0f, 0.1f, 0f);
        _controller = hero.AddComponent<CharacterController>();
        _controller.Center = new Vector3(0f, 1f, 0f);

        // Something for the step to do: falling and resting bodies, a kinematic mover, a trigger zone.
        var random = new System.Random(3);
        for (var i = 0; i < 40; i++)
        {
            var obj = new SceneObject("chunk" + i);
            obj.Transform.Position = new Vector3(PhysicsBenchLevel.Next(random, -10f, 10f), PhysicsBenchLevel.Next(random, 4f, 10f), PhysicsBenchLevel.Next(random, -10f, 10f));
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
            obj.AddComponent<Rigidbody>();
        }
        var zone = new SceneObject("zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(6f, 2f, 6f);
        trigger.IsTrigger = true;
        _level.Host.Frames(100, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark(OperationsPerInvoke = Moves)]
    public CollisionFlags CharacterMove()
    {
        var flags = CollisionFlags.None;
        for (var i = 0; i < Moves; i++)
        {
            // Walk a circle of about 12 m so that the capsule meets the level's colliders.
            var angle = (_frame++ % 3600) * (MathF.Tau / 3600f) * 20f;
            flags |= _controller.Move(new Vector3(MathF.Cos(angle) * 0.06f, -0.16f, MathF.Sin(angle) * 0.06f));
        }
        return flags;
    }

    [Benchmark]
    public void PhysicsStep() => _level.World.Step();
}
