/*
 * Measures layout, hit testing and a whole frame on one headless screen. Setup installs the null
 * renderer and virtual input, then builds three full-screen layers under one canvas: the scroll
 * list, the overlapping buttons and the controls. It keeps the list's layout group and the event
 * system in fields, which LayoutFromDirty and HitTest then use directly without running a frame.
 * StaticFrame goes through the host instead.
 */
using BenchmarkDotNet.Attributes;
using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.Bench;

/// <summary>
/// UI costs on a 540 x 960 headless screen, canvas scaled from 1080 x 1920.
/// <see cref="LayoutFromDirty"/>: a scroll list of 500 rows (each a row group with an icon and a label,
/// sized by a vertical group and a fitter) rebuilt after its padding changed. <see cref="HitTest"/>: the
/// pointer over 500 overlapping buttons at a point only the bottom one covers (the whole list is tested).
/// <see cref="StaticFrame"/>: a whole engine frame of a settled screen (500 rows, a joystick, a slider, a
/// toggle group and a text field), for allocations.
/// </summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    private const int Rows = 500;

    private EngineHost? _host;
    private VerticalLayoutGroup? _list;
    private EventSystem? _events;
    private int _padding;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        _host.Engine.Backends.Set<IInputBackend>(new VirtualInput());
        _host.Engine.GetSystem<InputSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasScaler>();
        BuildList(canvas.Transform);
        BuildButtons(canvas.Transform);
        BuildControls(canvas.Transform);
        _events = EventSystem.Current;
        // Lets the first layout finish, so that HitTest meets final rectangles and StaticFrame
        // does not pay for the initial build.
        _host.Frames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void LayoutFromDirty()
    {
        // The increment comes before the remainder, so the padding runs 1, 2, up to 6, then 0. Two
        // calls in a row never set the same value, which gives each rebuild a real change to work
        // on.
        _list!.Padding.Top = ++_padding % 7;
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>
    /// The 20-unit corner left free by the upper buttons is 10 pixels wide at the canvas scale of
    /// 540 / 1080 = 0.5, so the point (2, 2) falls inside it. Returning the result keeps
    /// BenchmarkDotNet from letting the call be optimised away.
    /// </summary>
    [Benchmark]
    public RaycastResult HitTest() => _events!.Raycast(new Vector2(2, 2));

    [Benchmark]
    public void StaticFrame() => _host!.Frame();

    /// <summary>
    /// With equal anchors, size is the rectangle's own size. With stretched anchors it is added to
    /// the parent's span, so zero fills the parent.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, keepWorldPlacement: false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        return rt;
    }

    private void BuildList(Transform canvas)
    {
        var view = Rect("Scroll View", canvas, Vector2.Zero, Vector2.One, Vector2.Zero);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<Mask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Anchored along the top edge with its pivot there too, so the content grows downwards
        // when the fitter changes its height.
        var content = Rect("Content", view, new Vector2(0, 1), Vector2.One, Vector2.Zero);
        content.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = content;
        _list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The group sets the rows' width and height itself, so the 100 x 80 given to each row
        // below is only a starting size. Without forced expansion, rows keep their preferred
        // height.
        _list.ChildControlWidth = _list.ChildControlHeight = true;
        _list.ChildForceExpandHeight = false;
        _list.Spacing = 4;
        // Makes the content as tall as its rows. An icon of 64 with padding of 8 above and below
        // gives at least 80 a row, so 500 rows and 499 gaps of 4 come to at least 41,996 units.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < Rows; i++)
        {
            var row = Rect($"Row {i}", content, Vector2.Zero, Vector2.Zero, new Vector2(100, 80));
            row.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.25f);
            var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            group.ChildControlWidth = group.ChildControlHeight = true;
            group.Padding = new RectOffset(8, 8, 8, 8);
            var icon = Rect("Icon", row, Vector2.Zero, Vector2.Zero, new Vector2(64, 64));
            icon.SceneObject.AddComponent<Image>();
            var element = icon.SceneObject.AddComponent<LayoutElement>();
            element.PreferredWidth = element.PreferredHeight = 64;
            element.FlexibleWidth = 0;
            var label = Rect("Label", row, Vector2.Zero, Vector2.Zero, new Vector2(100, 64)).SceneObject.AddComponent<Label>();
            label.Text = $"Item {i}";
            label.FontSize = 36;
        }
    }

    private static void BuildButtons(Transform canvas)
    {
        // Added after the scroll view and so lying over it. Among the buttons, later siblings lie
        // over earlier ones, which puts the first at the bottom.
        var layer = Rect("Buttons", canvas, Vector2.Zero, Vector2.One, Vector2.Zero);
        // Each button covers all but the bottom-left corner, except the first, which covers it too.
        for (var i = 0; i < Rows; i++)
        {
            var rt = Rect($"Button {i}", layer, Vector2.Zero, Vector2.One, Vector2.Zero);
            rt.OffsetMin = i == 0 ? Vector2.Zero : new Vector2(20, 20);
            var image = rt.SceneObject.AddComponent<Image>();
            // Invisible, yet still the graphic that the pointer test can hit.
            image.Color = Color.Clear;
            rt.SceneObject.AddComponent<Button>();
        }
    }

    private static void BuildControls(Transform canvas)
    {
        // The topmost layer. Its controls stay clear of the corner that HitTest probes: the stick,
        // for one, spans 340 to 740 of the 1080 units across.
        var rig = Rect("Controls", canvas, Vector2.Zero, Vector2.One, Vector2.Zero);
        rig.SceneObject.AddComponent<TouchControlRig>();
        var stick = Rect("Stick", rig, new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(400, 400));
        stick.SceneObject.AddComponent<Image>();
        stick.SceneObject.AddComponent<VirtualJoystick>();
        var slider = Rect("Slider", rig, new Vector2(0.5f, 0.9f), new Vector2(0.5f, 0.9f), new Vector2(600, 60)).SceneObject.AddComponent<Slider>();
        slider.HandleRect = Rect("Handle", slider.Transform, Vector2.Zero, Vector2.One, new Vector2(40, 0));
        var group = rig.SceneObject.AddComponent<ToggleGroup>();
        for (var i = 0; i < 4; i++)
        {
            // The anchors put the centres at 216, 432, 648 and 864 units across, so toggles 80
            // wide do not overlap.
            var toggle = Rect($"Toggle {i}", rig, new Vector2(0.2f * (i + 1), 0.8f), new Vector2(0.2f * (i + 1), 0.8f), new Vector2(80, 80)).SceneObject.AddComponent<Toggle>();
            toggle.SceneObject.AddComponent<Image>();
            toggle.Group = group;
        }
        var field = Rect("Field", rig, new Vector2(0.5f, 0.7f), new Vector2(0.5f, 0.7f), new Vector2(600, 80)).SceneObject.AddComponent<InputField>();
        // The label is assigned before the text, so the field already has somewhere to show it.
        field.TextComponent = Rect("Text", field.Transform, Vector2.Zero, Vector2.One, Vector2.Zero).SceneObject.AddComponent<Label>();
        field.Text = "12345";
    }
}
