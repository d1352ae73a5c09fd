/*
 * Boots a temporary engine with a scene built in code for each benchmark and times one frame or
 * one theme change in it. A setup method hands a build callback to Boot, which registers it as the
 * Main scene, starts the engine and runs ten frames; the setup then warms the scene up further, so
 * that first-time work stays out of the measurement. The benchmark methods need this setup, as
 * they only advance the host in _host or call the static ThemesManager. Cleanup disposes the host
 * and resets the static theme state, which would otherwise reach the next run.
 */
using BenchmarkDotNet.Attributes;
using Ostrel;
using Ostrel.LevelDesign;
using Ostrel.Meta;
using Ostrel.Pattern;
using Ostrel.Shop.UI;
using Ostrel.Shop.UI.Demo;
using Ostrel.Visual.UI;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.Bench;

/// <summary>
/// The publisher's meta views, themes, hints and coin counter, headless, one physics step (1/64 s) per frame.
/// <see cref="ThemeChange"/>: an instant theme change over 200 taggers of 5 elements (mesh, sprite, line, image,
/// light). <see cref="IdleTaggersFrame"/>: a frame of those 200 taggers with no change. <see cref="FadingViewsFrame"/>:
/// a frame of two views that fade in and out without end. <see cref="PercentRefreshFrame"/>: a frame of the bar and
/// circle views refreshing three players' slots. <see cref="HintsFrame"/>: a frame of a random sliding hand, the
/// alternating tap images, a blinking text and a rocking panel. <see cref="CounterFlightStep"/>: a physics step of
/// the coin counter's 100 particles in flight.
/// </summary>
[MemoryDiagnoser]
public class MetaBenchmarks
{
    /// <summary>
    /// Boot makes this the project's fixed step and the benchmarks pass it as the frame time, so
    /// one frame covers one physics step. 1/64 = 0.015625 is exact in binary, which keeps the two
    /// from drifting apart by rounding.
    /// </summary>
    private const float Step = 1f / 64f;

    private EngineHost? _host;
    private int _frame;
    private bool _flip;
    private readonly List<IFade> _views = [];

    /// <summary>
    /// Hides the type argument of View&lt;T&gt;, so that views of different types can share one
    /// list.
    /// </summary>
    private interface IFade
    {
        void Show();

        void Hide();
    }

    private sealed class Fade<T>(View<T> view) : IFade where T : Component
    {
        public void Show() => view.Show();

        public void Hide() => view.Hide();
    }

    private sealed class Content : IContentSource
    {
        public readonly Dictionary<string, object> Resources = [];

        public Template? LoadTemplate(string name) => null;

        public DataAsset? LoadAsset(string path) => null;

        public object? LoadResource(string name, Type type) => Resources.TryGetValue(name, out var found) ? found : null;

        /// <summary>
        /// The slash is added before matching, so GameThemes finds GameThemes/A but not
        /// GameThemesOld/A. Sorting by key gives a fixed order, A before B, where a dictionary
        /// promises none. The type is ignored.
        /// </summary>
        public IReadOnlyList<object> LoadAllResources(string folder, Type type) =>
            [.. Resources.Where(r => r.Key.StartsWith(folder + "/", StringComparison.Ordinal)).OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => r.Value)];
    }

    /// <summary>
    /// Order matters: theme state is cleared before the new engine exists, and the render backend,
    /// the scene and the random seed are in place before Engine.Boot. The build callback has run by
    /// the time this returns, so setups can use what it created.
    /// </summary>
    private void Boot(Action build, Content? content = null)
    {
        ThemesManager.Reset();
        _host = new EngineHost(new EngineOptions
        {
            DataFolder = EngineHost.CreateTemporaryDataFolder(),
            Scenes = new CodeSceneSource(),
            Content = content,
            Project = new ProjectSettings { FixedStepSeconds = Step },
        });
        _host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        _host.Engine.GetSystem<PublisherStartup>();
        _host.CodeScenes!.Add("Main", _ => build());
        Quorvex.Engine.Random.InitState(5);
        _host.Engine.Boot();
        _host.Frames(10, Step);
    }

    private static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        if (parent is not null)
        {
            rt.SetParent(parent, keepWorldPlacement: false);
        }
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Gives each view a canvas of its own. The setUp callback runs after AddComponent, so the
    /// fields it sets are not filled yet while the component is being added.
    /// </summary>
    private static T View<T>(Action<T, RectTransform>? setUp = null) where T : Behaviour, new()
    {
        var canvas = Rect(typeof(T).Name + " Canvas", null, new Vector2(540f, 960f));
        canvas.SceneObject.AddComponent<Canvas>();
        var panel = Rect(typeof(T).Name, canvas, new Vector2(540f, 960f));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var view = panel.SceneObject.AddComponent<T>();
        // Matches only when T derives from View<T> with itself as the argument, which is also what
        // the Fade wrapper needs; for other behaviours the group is left unassigned.
        if (view is View<T> v)
        {
            v.m_Group = group;
        }
        setUp?.Invoke(view, panel);
        return view;
    }

    private static SceneObject Slot(FillMethod fill)
    {
        var slot = SceneObject.CreateDetached("Slot");
        slot.AddComponent<RectTransform>().SizeDelta = new Vector2(300f, 40f);
        var image = slot.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = fill;
        return slot;
    }

    /// <summary>
    /// The tag Ground is also listed in m_AllTags and set on the taggers; the three have to agree
    /// for a theme's colour to reach them.
    /// </summary>
    private static Theme Theme(string name, Color color)
    {
        var theme = new Theme { Name = name };
        theme.m_Tags.Add(new ThemeTag("Ground") { m_MainColor = color });
        theme.m_Lighting.m_TopColor = color;
        return theme;
    }

    /// <summary>
    /// The content is filled before Boot, so that lookups during the start already find the manager
    /// and both themes. Each tagger takes a root, four child parts and one image on the shared
    /// canvas: 6 objects, or 1,200 for the 200 taggers.
    /// </summary>
    [GlobalSetup(Targets = [nameof(ThemeChange), nameof(IdleTaggersFrame)])]
    public void SetupTaggers()
    {
        var content = new Content();
        var manager = new ThemesManager { Name = ThemesManager.c_ResourceName };
        manager.m_AllTags.Add("Ground");
        content.Resources[ThemesManager.c_ResourceName] = manager;
        content.Resources["GameThemes/A"] = Theme("A", new Color(1f, 0.2f, 0.2f, 0.8f));
        content.Resources["GameThemes/B"] = Theme("B", new Color(0.2f, 0.2f, 1f, 0.6f));
        Boot(() =>
        {
            var canvas = Rect("Canvas", null, new Vector2(540f, 960f));
            canvas.SceneObject.AddComponent<Canvas>();
            for (var i = 0; i < 200; i++)
            {
                var root = new SceneObject("Tagged " + i);
                T Part<T>() where T : Component, new()
                {
                    var obj = new SceneObject(typeof(T).Name);
                    obj.Transform.SetParent(root.Transform, keepWorldPlacement: false);
                    return obj.AddComponent<T>();
                }
                var mesh = Part<MeshRenderer>();
                mesh.SharedMaterial = new Material("Unlit");
                var image = Rect("Image", canvas, new Vector2(10f, 10f)).SceneObject.AddComponent<Image>();
                var tagger = root.AddComponent<ThemeTagger>();
                tagger.m_Tag = "Ground";
                tagger.m_Meshes = [mesh];
                tagger.m_Sprites = [Part<SpriteRenderer>()];
                tagger.m_Lines = [Part<LineRenderer>()];
                tagger.m_Images = [image];
                tagger.m_Lights = [Part<Light>()];
            }
        }, content);
        // An even number of warm-up changes: B, A, B, A. The flag is false again afterwards, so
        // idle frames run under A and the next change goes to B.
        for (var i = 0; i < 4; i++)
        {
            ThemeChange();
        }
    }

    [Benchmark]
    public void ThemeChange()
    {
        // Flipping first means that two calls in a row never ask for the same theme, so each call
        // has a real change to make.
        _flip = !_flip;
        ThemesManager.ChangeTheme(_flip ? "B" : "A", true);
    }

    [Benchmark]
    public void IdleTaggersFrame() => _host!.Frame(Step);

    [GlobalSetup(Target = nameof(FadingViewsFrame))]
    public void SetupViews()
    {
        Boot(() =>
        {
            _views.Add(new Fade<MainMenuView>(View<MainMenuView>()));
            _views.Add(new Fade<FailureView>(View<FailureView>()));
        });
        // These 120 frames contain five turns, at counts 0, 24, 48, 72 and 96, and end with the
        // views shown. The count then stands at 120, a multiple of 24, so the next call starts by
        // hiding them.
        for (var i = 0; i < 120; i++)
        {
            FadingViewsFrame();
        }
    }

    /// <summary>Every 24 frames (0.375 s, past the 0.3 s fades) the views turn round.</summary>
    [Benchmark]
    public void FadingViewsFrame()
    {
        // The count is tested before it grows, so the very first call already turns the views,
        // towards Show because the flag starts false. One call in 24 carries that extra work, and
        // the mean spreads it over the others.
        if (_frame++ % 24 == 0)
        {
            _flip = !_flip;
            foreach (var view in _views)
            {
                if (_flip)
                {
                    view.Show();
                }
                else
                {
                    view.Hide();
                }
            }
        }
        _host!.Frame(Step);
    }

    [GlobalSetup(Target = nameof(PercentRefreshFrame))]
    public void SetupPercent()
    {
        Boot(() =>
        {
            View<PercentBarView>((v, panel) =>
            {
                v.m_Background = Rect("Bar", panel, new Vector2(300f, 40f));
                v.m_PlayerSlot = Slot(FillMethod.Horizontal);
            });
            View<PercentCircleView>((v, panel) =>
            {
                v.m_Background = Rect("Circle", panel, new Vector2(200f, 200f));
                v.m_PlayerSlot = Slot(FillMethod.Radial360);
            });
            new SceneObject("Launcher").AddComponent<PercentView_Launcher>();
            for (var i = 0; i < 3; i++)
            {
                new SceneObject("Player " + i).AddComponent<PercentView_Player>().m_Color = new Color(i / 3f, 0.5f, 1f);
            }
        });
        _host!.Frames(60, Step);
    }

    [Benchmark]
    public void PercentRefreshFrame() => _host!.Frame(Step);

    [GlobalSetup(Target = nameof(HintsFrame))]
    public void SetupHints()
    {
        Boot(() =>
        {
            var canvas = Rect("Canvas", null, new Vector2(540f, 960f));
            canvas.SceneObject.AddComponent<Canvas>();
            var hand = Rect("Hand", canvas, new Vector2(50f, 50f)).SceneObject.AddComponent<DirectionControl>();
            hand.isRandom = true;
            hand.timeTranslation = 0.1f;
            var tapObject = Rect("Tap", canvas, new Vector2(300f, 100f)).SceneObject;
            var tap = tapObject.AddComponent<TapLeftRight>();
            tap.leftImage = Rect("Left", tapObject.Transform, new Vector2(100f, 100f)).SceneObject.AddComponent<CanvasGroup>();
            tap.rightImage = Rect("Right", tapObject.Transform, new Vector2(100f, 100f)).SceneObject.AddComponent<CanvasGroup>();
            tap.delayAppear = 0.1f;
            var textObject = Rect("Text", canvas, new Vector2(200f, 50f)).SceneObject;
            var text = textObject.AddComponent<TextTutorial>();
            text.canvasGroup = textObject.AddComponent<CanvasGroup>();
            text.isBlinking = true;
            text.blinkTime = 0.1f;
            var panel = Rect("Panel", canvas, new Vector2(100f, 50f)).SceneObject.AddComponent<RotatePanel>();
            panel.angleLeft = -10f;
            panel.angleRight = 10f;
            panel.timeTranslation = 0.1f;
        });
        _host!.Frames(120, Step);
    }

    [Benchmark]
    public void HintsFrame() => _host!.Frame(Step);

    [GlobalSetup(Target = nameof(CounterFlightStep))]
    public void SetupCounter()
    {
        // Both are assigned inside the build callback, which runs within Boot; they are null until
        // then, so Play has to come after it.
        CurrencyCounter counter = null!;
        Transform source = null!;
        Boot(() =>
        {
            var canvas = Rect("Bar", null, new Vector2(540f, 960f));
            canvas.SceneObject.AddComponent<Canvas>();
            counter = Rect("Counter", canvas, new Vector2(200f, 60f)).SceneObject.AddComponent<CurrencyCounter>();
            source = Rect("Source", canvas, new Vector2(100f, 60f));
            var template = SceneObject.CreateDetached("Coin");
            template.AddComponent<RectTransform>();
            counter.particleTemplate = template.AddComponent<Image>();
            counter.particleContainer = canvas;
            // At 1/64 s a step, 1e6 s is 64 million steps, so the spread hardly advances and the
            // measured steps meet the same load.
            counter.animationConfig = new ParticleAnimationData
            {
                // A spread that lasts for the whole run: the particles stay in flight.
                spreadDuration = 1e6f,
                spreadProgressOverTime = Curve.EaseInOut(0f, 0f, 1f, 1f),
                spreadScaleOverTime = Curve.Linear(0f, 0f, 1f, 1f),
                gatherProgressOverTime = Curve.Linear(0f, 0f, 1f, 1f),
                gatherScaleOverTime = Curve.Linear(0f, 0f, 1f, 1f),
                allTogether = true,
            };
        });
        // The ten frames that follow keep the launch of the particles out of the measurement.
        counter.Play(source, 1_000_000, Ostrel.Shop.RewardType.Coin);
        _host!.Frames(10, Step);
    }

    [Benchmark]
    public void CounterFlightStep() => _host!.Frame(Step);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host is still null when a setup failed early. The views are cleared too, because
        // they belong to the disposed engine and SetupViews would add new ones behind them.
        _host?.Dispose();
        _host = null;
        ThemesManager.Reset();
        _views.Clear();
    }
}
