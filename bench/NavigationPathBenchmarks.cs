/*
 * Times path queries on a navigation grid baked from box colliders. Setup lays a floor, 60 walls
 * and a closed room, bakes them, and then runs both queries once to print what they find. The two
 * benchmarks write into the same _path object, so its contents describe only the latest query.
 */
using BenchmarkDotNet.Attributes;
using Quorvex.Engine;
using Quorvex.Engine.Navigation;
using Quorvex.Engine.Physics;

namespace Quorvex.Bench;

/// <summary>
/// Paths across a 100 x 100 cell grid (1 m cells) with wall obstacles, corner to corner, and to a target walled
/// in (unreachable: answered by the grid's regions without a search of the whole grid).
/// </summary>
[MemoryDiagnoser]
public class NavigationPathBenchmarks
{
    private EngineHost _host = null!;
    private readonly NavigationPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        var project = new ProjectSettings();
        project.Navigation.CellSize = 1f;
        project.Navigation.AgentRadius = 0.4f;
        _host = new EngineHost(new EngineOptions { Project = project, DataFolder = EngineHost.CreateTemporaryDataFolder(), Scenes = new CodeSceneSource() });
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        var random = new System.Random(11);
        for (var i = 0; i < 60; i++)
        {
            var horizontal = random.Next(0, 2) == 0;
            var length = PhysicsBenchLevel.Next(random, 5f, 20f);
            var center = new Vector3(PhysicsBenchLevel.Next(random, -40f, 40f), 1f, PhysicsBenchLevel.Next(random, -40f, 40f));
            Box(center, horizontal ? new Vector3(length, 2f, 1f) : new Vector3(1f, 2f, length));
        }
        // A closed room: its inside is unreachable from the rest.
        Box(new Vector3(30f, 1f, 25f), new Vector3(12f, 2f, 1f));
        Box(new Vector3(30f, 1f, 35f), new Vector3(12f, 2f, 1f));
        // The long walls span x 24 to 36 and these two fill x 24 to 25 and 35 to 36 between z 25
        // and 35. The corners overlap, so no gap opens around the target at (30, 0, 30).
        Box(new Vector3(24.5f, 1f, 30f), new Vector3(1f, 2f, 10f));
        Box(new Vector3(35.5f, 1f, 30f), new Vector3(1f, 2f, 10f));
        // The bake has to follow the last Box call, or later walls would be missing from the grid.
        Navigation.BakeOpenScenes();
        Complete();
        // The values are read from left to right: status, corners and length still belong to
        // Complete when they are formatted, and only then does Unreachable overwrite _path.
        Console.WriteLine($"// complete: {_path.Status}, {_path.CornerCount} corners, {_path.Length:F1} m; unreachable: {Unreachable()}");
    }

    private static void Box(Vector3 center, Vector3 size)
    {
        var obj = new SceneObject("box");
        obj.Transform.Position = center;
        obj.AddComponent<BoxCollider>().Size = size;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool Complete() => Navigation.CalculatePath(new Vector3(-48f, 0f, -48f), new Vector3(48f, 0f, 48f), _path);

    [Benchmark]
    public NavigationPathStatus Unreachable()
    {
        Navigation.CalculatePath(new Vector3(-48f, 0f, -48f), new Vector3(30f, 0f, 30f), _path);
        return _path.Status;
    }
}
