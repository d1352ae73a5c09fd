using BenchmarkDotNet.Attributes;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Bench;

/// <summary>
/// One frame of a scene whose culling manager has 1,000 registered objects, against the same scene without
/// culling: the objects stand still, or all move (each frame some cross a band or leave the view, so the group
/// reports and the clients react). The log is off, as outside test mode.
/// </summary>
[MemoryDiagnoser]
public class CullingBenchmarks
{
    private const int Objects = 1000;

    private readonly Transform[] _objects = new Transform[Objects];
    private EngineHost? _host;
    private bool _wasLogging;
    private int _frame;

    [Params(true, false)]
    public bool Culling { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _wasLogging = Log.Enabled;
        Log.Enabled = false;
        _host = new EngineHost();
        _host.CodeScenes!.Add("Main", _ =>
        {
            var eye = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
            eye.AddComponent<Camera>().FarClipPlane = 100f;
            if (Culling)
            {
                eye.AddComponent<KCulling_ReferencePoint>();
                new SceneObject("Culling").AddComponent<KCullingOptimizeManager>();
            }
            for (var i = 0; i < Objects; i++)
            {
                var obj = new SceneObject("Crate");
                obj.Transform.Position = Place(i, 0);
                if (Culling)
                {
                    obj.AddComponent<KCullingObject>().m_RadiusSphere = 0.5f;
                }
                _objects[i] = obj.Transform;
            }
        });
        _host.Engine.Boot();
        // Registered, first states pushed, and every list grown to its size.
        _host.RunSeconds(2f);
        for (var f = 0; f < 240; f++)
        {
            Move();
        }
        if (Culling && KCullingOptimizeManager.s_Instance!.RegisteredCount != Objects)
        {
            throw new InvalidOperationException($"{KCullingOptimizeManager.s_Instance.RegisteredCount} of {Objects} objects registered.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Log.Enabled = _wasLogging;
    }

    [Benchmark(Description = "Frame, 1,000 objects standing")]
    public void Standing() => _host!.Frame();

    [Benchmark(Description = "Frame, 1,000 objects moving")]
    public void Moving() => Move();

    private void Move()
    {
        _frame++;
        for (var i = 0; i < Objects; i++)
        {
            _objects[i].Position = Place(i, _frame);
        }
        _host!.Frame();
    }

    // On a ring around the camera whose radius swings from 2 to 40 units: through all four bands, in and out of view.
    private static Vector3 Place(int i, int frame)
    {
        var angle = (i * 0.37f) + (frame * 0.01f);
        var radius = 21f + (19f * MathF.Sin((i * 0.11f) + (frame * 0.05f)));
        var (s, c) = MathF.SinCos(angle);
        return new Vector3(radius * s, (i % 7) - 3f, radius * c);
    }
}
