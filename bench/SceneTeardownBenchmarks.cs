using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvex.Engine;

namespace Quorvex.Bench;

/// <summary>
/// Tearing down a scene of 50,000 root objects, each with a behaviour: by unloading the scene, and by
/// destroying every root one by one from the first (at the end of the frame, or at once).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class SceneTeardownBenchmarks
{
    private const int Roots = 50_000;
    private EngineHost _host = null!;

    [Params("unload", "destroy", "destroy-now")]
    public string Way { get; set; } = "unload";

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new EngineHost();
        _host.CodeScenes!.Add("Empty", _ => { });
        _host.CodeScenes.Add("Big", _ =>
        {
            for (var i = 0; i < Roots; i++)
            {
                new SceneObject("prop").AddComponent<Spinner>();
            }
        });
    }

    [IterationSetup]
    public void LoadBig()
    {
        Scenes.LoadAsync("Big");
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void TearDown()
    {
        switch (Way)
        {
            case "unload":
                Scenes.LoadAsync("Empty");
                break;
            case "destroy":
                foreach (var root in Scenes.ActiveScene!.RootObjects.ToArray())
                {
                    EngineObject.Destroy(root);
                }
                break;
            default:
                foreach (var root in Scenes.ActiveScene!.RootObjects.ToArray())
                {
                    EngineObject.DestroyImmediate(root);
                }
                break;
        }
        _host.Frame();
    }
}
