using BenchmarkDotNet.Attributes;
using Ostrel;
using Ostrel.Events;
using Ostrel.Shop.UI;
using Ostrel.Visual.UI;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.Bench;

/// <summary>
/// The item shop on the shipped ShopExample scene, headless (null renderer, 540 x 960), one physics step per
/// frame. <see cref="IdleShopFrame"/>: a whole frame of the open shop at rest (4 pages, the preview model
/// turning). <see cref="DragAndGlideFrame"/>: per frame of a drag of six moves across a page, its release and the
/// glide onto the next page (48 frames a cycle, the page change included). <see cref="EffectStep"/>: one physics
/// step of the unlock effect highlighting a tile on every step. <see cref="ParticleMotionsStep"/>: one physics
/// step of 100 reward particle motions.
/// </summary>
[MemoryDiagnoser]
public class ShopBenchmarks
{
    private const float Step = 0.02f;
    private const int GlideCycle = 48;

    private EngineHost? _host;
    private ScrollRectSwipe? _pager;
    private PointerEventData? _drag;
    private int _direction = -1;
    private ShopPayment? _payment;
    private readonly List<ParticleMotion> _motions = [];

    [GlobalSetup(Targets = [nameof(IdleShopFrame), nameof(DragAndGlideFrame)])]
    public void SetupShop()
    {
        Open();
        _pager = EngineObject.FindFirstOfType<ShopVisual>()!.scrollRect;
        _drag = new PointerEventData(EventSystem.Current) { Position = new Vector2(400f, 350f) };
        for (var i = 0; i < 4; i++)
        {
            DragAndGlideCycle();
        }
    }

    [GlobalSetup(Target = nameof(EffectStep))]
    public void SetupEffect()
    {
        Open();
        _payment = EngineObject.FindFirstOfType<ShopPayment>()!;
        // An effect that never ends and highlights on every step.
        _payment.shopPurchaseData!.duration = 1e6f;
        _payment.shopPurchaseData.tickRateCurve = Curve.Linear(0f, 0f, 1f, 0f);
        EngineObject.FindFirstOfType<ButtonPayment>()!.Pay();
        _host!.Frames(60, Step);
    }

    [GlobalSetup(Target = nameof(ParticleMotionsStep))]
    public void SetupMotions()
    {
        _host = new EngineHost();
        _host.Engine.GetSystem<PublisherStartup>();
        _host.CodeScenes!.Add("Main", _ => { });
        _host.Engine.Boot();
        _host.Frame(Step);
        var progress = Curve.EaseInOut(0f, 0f, 1f, 1f);
        var scale = Curve.Linear(0f, 0f, 1f, 1f);
        for (var i = 0; i < 100; i++)
        {
            var motion = new ParticleMotion
            {
                duration = 1e6f,
                progressOverTime = progress,
                scaleOverTime = scale,
                startPosition = new Vector3(i, 0f, 0f),
                endPosition = new Vector3(i, 500f, 0f),
                startScale = Vector3.Zero,
                endScale = Vector3.One,
                transform = new SceneObject("coin " + i).Transform,
            };
            motion.StartTransition();
            _motions.Add(motion);
        }
        _host.Frames(10, Step);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void IdleShopFrame() => _host!.Frame(Step);

    [Benchmark(OperationsPerInvoke = GlideCycle)]
    public void DragAndGlideFrame() => DragAndGlideCycle();

    [Benchmark]
    public void EffectStep() => TimeManager.FixedStep();

    [Benchmark]
    public void ParticleMotionsStep() => TimeManager.FixedStep();

    private void Open()
    {
        var db = ContentDatabase.Open(ContentFolder());
        _host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = EngineHost.CreateTemporaryDataFolder() });
        _host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        _host.Engine.Backends.Set<IInputBackend>(new VirtualInput());
        _host.Engine.GetSystem<InputSystem>();
        _host.Engine.GetSystem<PublisherStartup>();
        _host.Engine.Boot("ShopExample");
        _host.Frames(200, Step);
    }

    /// <summary>A drag of six moves towards the next page, its release, then the glide's frames.</summary>
    private void DragAndGlideCycle()
    {
        var pager = _pager!;
        var drag = _drag!;
        drag.Delta = new Vector2(40f * _direction, 0f);
        pager.OnBeginDrag(drag);
        _host!.Frame(Step);
        for (var i = 0; i < 6; i++)
        {
            drag.Position += drag.Delta;
            pager.OnDrag(drag);
            _host.Frame(Step);
        }
        pager.OnEndDrag(drag);
        for (var i = 0; i < GlideCycle - 7; i++)
        {
            _host.Frame(Step);
        }
        drag.Position = new Vector2(400f, 350f);
        _direction = -_direction;
    }

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game", "content");
            if (File.Exists(Path.Combine(dir.FullName, "Quorvex.sln")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("game/content was not found above " + AppContext.BaseDirectory);
    }
}
