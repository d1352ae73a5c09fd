using BenchmarkDotNet.Attributes;
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Bench;

/// <summary>
/// One reveal volume (a box trigger on a kinematic body) holding 200 pieces of hidden scenery, each a static box
/// with a mesh renderer and a <see cref="KMaskViewObj"/>: every physics step reports 200 stays, and on every tenth
/// frame each of them is shown again. One call is one frame holding exactly one physics step. "plain" is the same
/// volume without the reveal component (the same 200 pairs, no reveal work); "none" leaves the volume out (no pairs).
/// </summary>
[MemoryDiagnoser]
public class RevealStepBenchmarks
{
    public const int Objects = 200;

    private EngineHost? _host;

    [Params("reveal", "plain", "none")]
    public string Volume = "reveal";

    private bool WithReveal => Volume == "reveal";

    [GlobalSetup]
    public void Setup()
    {
        _host = LocomotionBench.BootWithSystems();
        var volume = new SceneObject("Reveal");
        volume.SetActive(false);
        volume.AddComponent<Rigidbody>().IsKinematic = true;
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(30f, 4f, 30f);
        if (WithReveal)
        {
            volume.AddComponent<KMaskView>();
        }
        volume.SetActive(Volume != "none");
        var cube = Primitives.Get("cube");
        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < Objects; i++)
        {
            var obj = new SceneObject("Hidden " + i);
            obj.SetActive(false);
            obj.Transform.Position = new Vector3(-14f + (2f * (i % 15)), 0f, -14f + (2f * (i / 15)));
            obj.AddComponent<BoxCollider>();
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = cube;
            renderers.Add(renderer);
            obj.AddComponent<KMaskViewObj>();
            obj.SetActive(true);
        }
        _host.Frames(200, 0.02f);
        var shown = 0;
        for (var f = 0; f < 10; f++)
        {
            _host.Frame(0.02f);
            shown = Math.Max(shown, renderers.Count(r => r.Enabled));
        }
        if (shown != (WithReveal ? Objects : 0))
        {
            throw new InvalidOperationException($"Expected every object shown within ten frames with the reveal and none without; saw {shown}.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "One physics step with 200 hidden objects staying in a reveal volume (a frame of one step)")]
    public void Step() => _host!.Frame(0.02f);
}
