/*
 * Builds the collider level and the rays that the physics benchmarks share. The constructor starts
 * an engine host, lays the floor, scatters colliders from a seeded generator and then syncs the
 * physics world, so the level can be queried as soon as it returns. VisionRays and Next are static
 * and need no level. The creator owns the level and disposes it, which disposes the host.
 */
using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Bench;

/// <summary>
/// A level-sized test area (100 m x 100 m) with a floor and a number of static colliders of every kind,
/// turned at random, plus rays of vision length (30 m) cast from head height. Seeded: every run is the same.
/// </summary>
internal sealed class PhysicsBenchLevel : IDisposable
{
    public const float Size = 100f;

    public PhysicsBenchLevel(int colliders, int seed = 42, ProjectSettings? project = null)
    {
        Log.SetSinks();
        Host = new EngineHost(new EngineOptions
        {
            Project = project ?? new ProjectSettings(),
            DataFolder = EngineHost.CreateTemporaryDataFolder(),
            Scenes = new CodeSceneSource(),
        });
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(Size, 1f, Size);
        // The colliders draw from this one sequence in turn, so adding, removing or moving a draw
        // changes the layout from there on and makes earlier timings hard to compare.
        var random = new System.Random(seed);
        for (var i = 0; i < colliders; i++)
        {
            var obj = new SceneObject("c" + i);
            // 0.48 of 100 m keeps centres within 48 m of the middle, 2 m inside the floor's edge.
            var x = Next(random, -Size * 0.48f, Size * 0.48f);
            var z = Next(random, -Size * 0.48f, Size * 0.48f);
            obj.Transform.Rotation = MathX.FromEuler(0f, Next(random, 0f, 360f), 0f);
            // Draws 0 to 3: two of the four values give a box, one a sphere and one a capsule, so
            // about half are boxes. Each is raised by half its height to rest on the floor's top
            // at y = 0.
            switch (random.Next(0, 4))
            {
                case 0:
                case 1:
                    var size = new Vector3(Next(random, 0.5f, 4f), Next(random, 0.5f, 3f), Next(random, 0.5f, 4f));
                    obj.Transform.Position = new Vector3(x, size.Y * 0.5f, z);
                    obj.AddComponent<BoxCollider>().Size = size;
                    break;
                case 2:
                    var radius = Next(random, 0.3f, 1.5f);
                    obj.Transform.Position = new Vector3(x, radius, z);
                    obj.AddComponent<SphereCollider>().Radius = radius;
                    break;
                default:
                    var capsule = obj.AddComponent<CapsuleCollider>();
                    capsule.Radius = Next(random, 0.2f, 0.6f);
                    capsule.Height = Next(random, 1.5f, 3f);
                    obj.Transform.Position = new Vector3(x, capsule.Height * 0.5f, z);
                    break;
            }
        }
        World = PhysicsWorld.Of(Host.Engine);
        // Comes last, so that queries see the final positions.
        World.SyncTransforms();
    }

    public EngineHost Host { get; }

    public PhysicsWorld World { get; }

    public static RaycastCommand[] VisionRays(int count, int seed = 7)
    {
        var random = new System.Random(seed);
        var rays = new RaycastCommand[count];
        for (var i = 0; i < count; i++)
        {
            var origin = new Vector3(Next(random, -Size * 0.5f, Size * 0.5f), Next(random, 0.5f, 2f), Next(random, -Size * 0.5f, Size * 0.5f));
            var angle = Next(random, 0f, MathF.Tau);
            // Not normalised: the horizontal part has length 1 and the slope adds at most 0.5 % to
            // it.
            var direction = new Vector3(MathF.Sin(angle), Next(random, -0.1f, 0.05f), MathF.Cos(angle));
            rays[i] = new RaycastCommand(origin, direction, 30f);
        }
        return rays;
    }

    public static float Next(System.Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));

    public void Dispose() => Host.Dispose();
}
