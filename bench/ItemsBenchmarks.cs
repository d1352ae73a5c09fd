using BenchmarkDotNet.Attributes;
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Bench;

/// <summary>Moves its object round a circle and writes a changing fraction into two bars, as hits and mana would.</summary>
public sealed class BarExerciser : Behaviour
{
    public kui_AttributeBarInterface? WorldBar;
    public kui_AttributeBarInterface? ScreenBar;
    public Vector3 Centre;
    public float Phase;

    protected internal override void Update()
    {
        var t = Time.Seconds + Phase;
        Transform.Position = Centre + new Vector3(MathF.Sin(t), 0f, MathF.Cos(t));
        var fraction = 0.5f + (0.5f * MathF.Sin(t * 3f));
        WorldBar?.SetValue(fraction);
        ScreenBar?.SetValue(1f - fraction);
    }
}

/// <summary>
/// Thirty moving characters, each with a world health bar (a sprite pair kept facing the camera) and a screen
/// bar (a filled image under the bar canvas, following the character), both written every frame. One call is one
/// whole frame without drawing, UI layout included; the empty frame is the same scene with no characters.
/// </summary>
[MemoryDiagnoser]
public class AttributeBarFrameBenchmarks
{
    private EngineHost? _host;

    /// <summary>0 is the same scene with no characters.</summary>
    [Params(0, 30)]
    public int Characters;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        _host.CodeScenes!.Add("Main", _ => Scene(Characters));
        _host.Engine.Boot("Main");
        _host.Frames(120);
        var followers = SceneObject.FindAllOfType<kui_FollowSceneObject>();
        if (followers.Length != Characters || followers.Any(f => ((RectTransform)f.Transform).AnchorMin == new Vector2(0.5f, 0.5f) || f.Transform.Parent?.SceneObject.Name != "Bar Canvas"))
        {
            throw new InvalidOperationException("The screen bars are not all following their characters under the bar canvas.");
        }
    }

    private static SceneObject Scene(int characters)
    {
        var systems = LocomotionBench.Systems();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 12f, -16f);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        var canvasObject = new SceneObject("Bar Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(540, 960);
        canvasObject.AddComponent<kui_AttributeBarCanvas>();
        var sprite = new Sprite(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0f, 0.5f), default, 4f);
        for (var i = 0; i < characters; i++)
        {
            var character = new SceneObject("Character " + i);
            var exerciser = character.AddComponent<BarExerciser>();
            exerciser.Centre = new Vector3(-6f + (3f * (i % 5)), 0f, -4f + (3f * (i / 5)));
            exerciser.Phase = i * 0.37f;

            var world = new SceneObject("WorldBar");
            world.SetActive(false);
            world.Transform.SetParent(character.Transform, keepWorldPlacement: false);
            world.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
            world.AddComponent<SpriteRenderer>().Sprite = sprite;
            var inner = new SceneObject("Fill");
            inner.Transform.SetParent(world.Transform, keepWorldPlacement: false);
            inner.AddComponent<SpriteRenderer>().Sprite = sprite;
            var worldBar = world.AddComponent<KSprite_AttributeBar>();
            worldBar.m_BarInner = inner.Transform;
            world.AddComponent<KBillBoard>();
            world.SetActive(true);

            var screen = new SceneObject("ScreenBar");
            screen.SetActive(false);
            var rect = screen.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(110f, 14f);
            screen.AddComponent<Image>();
            var fill = new SceneObject("Fill");
            var fillRect = fill.AddComponent<RectTransform>();
            fill.Transform.SetParent(screen.Transform, keepWorldPlacement: false);
            fillRect.AnchorMin = Vector2.Zero;
            fillRect.AnchorMax = Vector2.One;
            var image = fill.AddComponent<Image>();
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Horizontal;
            var screenBar = screen.AddComponent<kui_AttributeBar>();
            screenBar.m_BarInner = image;
            var follow = screen.AddComponent<kui_FollowSceneObject>();
            follow.m_FollowThis = character.Transform;
            follow.m_Offset = new Vector3(0f, 2.9f, 0f);
            screen.SetActive(true);

            exerciser.WorldBar = worldBar;
            exerciser.ScreenBar = screenBar;
        }
        return systems;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "One frame of the characters with a world bar and a following screen bar, layout included")]
    public void Frame() => _host!.Frame();
}

/// <summary>
/// One hit trigger with thirty characters' bodies staying inside it, each with health: every physics step
/// reports thirty stays, and the trigger hits at most once per step (its interval is 0). One call is one frame
/// holding exactly one physics step; with the trigger's component disabled it is the same step without its work.
/// </summary>
[MemoryDiagnoser]
public class HitTriggerStepBenchmarks
{
    public const int Bodies = 30;

    private EngineHost? _host;
    private KHitTrigger? _trigger;

    [Params(true, false)]
    public bool TriggerEnabled;

    [GlobalSetup]
    public void Setup()
    {
        _host = LocomotionBench.BootWithSystems();
        var zone = new SceneObject("Trap");
        zone.SetActive(false);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 2f, 6f);
        box.IsTrigger = true;
        _trigger = zone.AddComponent<KHitTrigger>();
        _trigger.m_IntervalHit = 0f;
        _trigger.m_DamagePerHit = 1;
        zone.SetActive(true);
        _trigger.Enabled = TriggerEnabled;
        for (var i = 0; i < Bodies; i++)
        {
            var body = new SceneObject("Body " + i);
            body.SetActive(false);
            body.Transform.Position = new Vector3(-2.5f + (i % 6), 0f, -2f + (i / 6));
            body.AddComponent<Rigidbody>().IsKinematic = true;
            body.AddComponent<SphereCollider>().Radius = 0.3f;
            var health = body.AddComponent<KHealthAttribute>();
            health.m_MaxValue = 1e6f;
            health.m_Value = 1e6f;
            body.SetActive(true);
        }
        var healths = SceneObject.FindAllOfType<KHealthAttribute>();
        _host.Frames(200, 0.02f);
        var hits = healths.Sum(h => 1e6 - h.m_Value);
        if (TriggerEnabled ? hits < 150 : hits != 0)
        {
            throw new InvalidOperationException($"Expected a hit per step with the trigger on and none with it off; got {hits} in 200 steps.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "One physics step with 30 colliders staying in a hit trigger (a frame of one step)")]
    public void Step() => _host!.Frame(0.02f);
}
