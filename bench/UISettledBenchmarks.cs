/*
 * Measures what one engine frame costs over a large UI at rest, and after a single small change to
 * it. Setup starts a headless engine, has Build make the screen through Rect, and keeps three
 * parts of the first tile. Each benchmark runs one frame, three of them after changing one of
 * those parts. Setup must come first, since the benchmarks use the fields it fills without
 * checking them; Cleanup disposes the engine.
 */
using BenchmarkDotNet.Attributes;
using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.Bench;

/// <summary>
/// A settled shop-like screen of 2,516 UI objects on a 540 x 960 headless screen (canvas scaled from 1080 x
/// 1920): a header, four tabs and a grid of 500 tiles, each a button with a background, an icon, a lock, a
/// price label and a glow behind a canvas group. <see cref="SettledFrame"/>: a whole engine frame when
/// nothing changed. <see cref="OneColourChange"/>, <see cref="OneTextChange"/>, <see cref="OneMove"/>: a frame
/// after one tile's colour, one price's text or one icon's anchored position changed.
/// </summary>
[MemoryDiagnoser]
public class UISettledBenchmarks
{
    private const int Tiles = 500;

    private EngineHost? _host;
    private Image? _changing;
    private Label? _price;
    private RectTransform? _icon;
    /// <summary>
    /// Its lowest bit picks between two values, so each call sets a value unlike the one before.
    /// The first call makes it 1, which picks red, "300" or an offset of 2. Wrapping past the
    /// largest int keeps the alternation.
    /// </summary>
    private int _flip;

    /// <summary>
    /// Rect adds one for each object it makes and Setup adds the canvas: 1 + 4 (background, header,
    /// title, tab bar) + 4 x 2 (tabs) + 1 (grid) + 500 x 5 (tiles) + 2 (footer) = 2,516.
    /// </summary>
    public static int ObjectCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        _host.Engine.Backends.Set<IInputBackend>(new VirtualInput());
        _host.Engine.GetSystem<InputSystem>();
        // The count is static, so a second Setup in the same process would otherwise add to the
        // last total.
        ObjectCount = 0;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasScaler>();
        ObjectCount++;
        _changing = Build(canvas.Transform);
        // Build returns the first tile's background, so the price and icon are looked up by name
        // under that tile; renaming them in Build breaks this.
        _price = _changing.Transform.Find("Price")!.SceneObject.GetComponent<Label>();
        _icon = (RectTransform)_changing.Transform.Find("Icon")!;
        // Run outside the measurement, so the cost of first building the screen stays out of the
        // results.
        _host.Frames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void SettledFrame() => _host!.Frame();

    [Benchmark]
    public void OneColourChange()
    {
        _changing!.Color = (++_flip & 1) == 0 ? Color.White : Color.Red;
        _host!.Frame();
    }

    [Benchmark]
    public void OneTextChange()
    {
        // Build gives the first tile "150", so the first call, with "300", is already a real
        // change. Both are literals, so the benchmark itself makes no string.
        _price!.Text = (++_flip & 1) == 0 ? "150" : "300";
        _host!.Frame();
    }

    [Benchmark]
    public void OneMove()
    {
        _icon!.AnchoredPosition = new Vector2((++_flip & 1) * 2f, 0f);
        _host!.Frame();
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, keepWorldPlacement: false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        ObjectCount++;
        return rt;
    }

    private static Image Build(Transform canvas)
    {
        Rect("Background", canvas, Vector2.Zero, Vector2.One, Vector2.Zero).SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.15f);
        var header = Rect("Header", canvas, new Vector2(0, 1), Vector2.One, new Vector2(0, 200));
        header.Pivot = new Vector2(0.5f, 1f);
        header.SceneObject.AddComponent<Image>();
        var title = Rect("Title", header, Vector2.Zero, Vector2.One, Vector2.Zero).SceneObject.AddComponent<Label>();
        title.Text = "Shop";
        title.FontSize = 64;
        var tabs = Rect("Tabs", canvas, new Vector2(0, 0.8f), new Vector2(1, 0.85f), Vector2.Zero);
        tabs.SceneObject.AddComponent<HorizontalLayoutGroup>().ChildControlWidth = true;
        for (var i = 0; i < 4; i++)
        {
            var tab = Rect($"Tab {i}", tabs, Vector2.Zero, Vector2.Zero, new Vector2(200, 80));
            tab.SceneObject.AddComponent<Image>();
            tab.SceneObject.AddComponent<Button>();
            Rect("Label", tab, Vector2.Zero, Vector2.One, Vector2.Zero).SceneObject.AddComponent<Label>().Text = $"Tab {i}";
        }
        var grid = Rect("Grid", canvas, new Vector2(0, 0.05f), new Vector2(1, 0.78f), Vector2.Zero);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(40, 40);
        layout.Spacing = new Vector2(4, 4);
        layout.Constraint = GridConstraint.FixedColumnCount;
        // 500 tiles in 24 columns make 20 full rows and one of 20. A row is 24 x 40 + 23 x 4 =
        // 1,052 units wide, within the canvas's 1,080.
        layout.ConstraintCount = 24;
        Image? first = null;
        for (var i = 0; i < Tiles; i++)
        {
            var tile = Rect($"Tile {i}", grid, Vector2.Zero, Vector2.Zero, new Vector2(40, 40));
            var background = tile.SceneObject.AddComponent<Image>();
            // Keeps tile 0's background; Tiles must be at least 1, or null is returned and Setup
            // fails on it.
            first ??= background;
            tile.SceneObject.AddComponent<Button>();
            var glow = Rect("Glow", tile, Vector2.Zero, Vector2.One, new Vector2(8, 8));
            glow.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            glow.SceneObject.AddComponent<Image>().RaycastTarget = false;
            Rect("Icon", tile, Vector2.Zero, Vector2.One, new Vector2(-8, -8)).SceneObject.AddComponent<Image>().RaycastTarget = false;
            var padlock = Rect("Lock", tile, new Vector2(1, 1), new Vector2(1, 1), new Vector2(12, 12)).SceneObject.AddComponent<Image>();
            padlock.RaycastTarget = false;
            padlock.Color = new Color(1f, 0.8f, 0.2f);
            var price = Rect("Price", tile, Vector2.Zero, new Vector2(1, 0.3f), Vector2.Zero).SceneObject.AddComponent<Label>();
            price.Text = (150 * (i + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            price.FontSize = 12;
            price.RaycastTarget = false;
        }
        var footer = Rect("Footer", canvas, Vector2.Zero, new Vector2(1, 0.05f), Vector2.Zero);
        footer.SceneObject.AddComponent<Image>();
        Rect("Coins", footer, Vector2.Zero, Vector2.One, Vector2.Zero).SceneObject.AddComponent<Label>().Text = "12345";
        return first!;
    }
}
