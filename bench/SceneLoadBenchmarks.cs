/*
 * Times the load of a large code-built scene together with the frame that brings it up. Setup
 * registers an empty and a big scene on one host, with the big one's builder chosen by Shape, and
 * boots the empty one. From then on ClearScene and the measured method take turns: one returns to
 * the empty scene, the other loads the big one.
 */
using BenchmarkDotNet.Attributes;
using Quorvex.Engine;

namespace Quorvex.Bench;

/// <summary>
/// Loading and activating a 2,000-object scene made by code, each object with a behaviour that is awakened,
/// started and updated in the frame that activates it. Nested: 200 roots of ten objects in three levels
/// (1, 3, 6); flat: 2,000 roots.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private EngineHost _host = null!;

    [Params("nested", "flat")]
    public string Shape { get; set; } = "nested";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _host.CodeScenes!.Add("Empty", _ => { });
        _host.CodeScenes.Add("Big", Shape == "flat" ? BuildFlat : BuildNested);
        _host.Engine.Boot("Empty");
        _host.Frame();
    }

    private static void BuildNested(Scene scene)
    {
        // Each root makes 1 + 3 + 3 * 2 = 10 objects, so 200 roots give the same 2,000 as
        // BuildFlat and only the hierarchy differs.
        for (var root = 0; root < 200; root++)
        {
            var r = new SceneObject("root " + root);
            r.AddComponent<Spinner>();
            for (var mid = 0; mid < 3; mid++)
            {
                var m = new SceneObject("mid " + mid);
                m.Transform.SetParent(r.Transform, keepWorldPlacement: false);
                m.Transform.LocalPosition = new Vector3(mid, 0f, 0f);
                m.AddComponent<Spinner>();
                for (var leaf = 0; leaf < 2; leaf++)
                {
                    var l = new SceneObject("leaf " + leaf);
                    l.Transform.SetParent(m.Transform, keepWorldPlacement: false);
                    l.AddComponent<Spinner>();
                }
            }
        }
    }

    private static void BuildFlat(Scene scene)
    {
        for (var i = 0; i < 2000; i++)
        {
            var obj = new SceneObject("prop " + i);
            obj.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            obj.AddComponent<Spinner>();
        }
    }

    /// <summary>
    /// Runs outside the measured time. BenchmarkDotNet by default makes one invocation per
    /// iteration when such a setup exists, so a measured load does not begin with the big scene
    /// still in place.
    /// </summary>
    [IterationSetup]
    public void ClearScene()
    {
        Scenes.LoadAsync("Empty");
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void LoadAndActivateInOneFrame()
    {
        Scenes.LoadAsync("Big");
        _host.Frame();
    }
}
