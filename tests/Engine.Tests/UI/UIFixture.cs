using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.UI;

/// <summary>
/// A headless engine with a fixed screen and scripted input, and helpers that place UI elements in screen
/// pixels: under <see cref="Canvas"/> (scale 1), an element placed at (x, y, w, h) covers those pixels.
/// </summary>
internal sealed class UIFixture : IDisposable
{
    public UIFixture(int width = 540, int height = 960)
    {
        Host = new EngineHost();
        Screen = new NullRenderBackend(width, height);
        Host.Engine.Backends.Set<IRenderBackend>(Screen);
        Input = new VirtualInput();
        Host.Engine.Backends.Set<IInputBackend>(Input);
        // As the desktop shell does at start, so that the first frame reads input.
        Host.Engine.GetSystem<InputSystem>();
    }

    public EngineHost Host { get; }

    public NullRenderBackend Screen { get; }

    public VirtualInput Input { get; }

    public UISystem UI => UISystem.Current!;

    public static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An object under <paramref name="parent"/> covering the pixels (x, y) to (x + w, y + h) of its parent's rectangle.</summary>
    public static RectTransform Place(string name, Transform parent, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, keepWorldPlacement: false);
        SetPixels(rt, x, y, w, h);
        return rt;
    }

    public static void SetPixels(RectTransform rt, float x, float y, float w, float h)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
    }

    /// <summary>An element with a component, placed in pixels.</summary>
    public static T Add<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new()
        => Place(name, parent, x, y, w, h).SceneObject.AddComponent<T>();

    public void Frame(int count = 1) => Host.Frames(count);

    public void Press(float x, float y)
    {
        Input.PressPointerAt(new Vector2(x, y));
        Frame();
    }

    public void Move(float x, float y)
    {
        Input.MovePointer(new Vector2(x, y));
        Frame();
    }

    public void Release()
    {
        Input.ReleasePointer();
        Frame();
    }

    public void Tap(float x, float y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>World corners of a rectangle as (xMin, yMin, xMax, yMax).</summary>
    public static (float, float, float, float) Corners(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var min = Vector3.Min(Vector3.Min(c[0], c[1]), Vector3.Min(c[2], c[3]));
        var max = Vector3.Max(Vector3.Max(c[0], c[1]), Vector3.Max(c[2], c[3]));
        return (Round(min.X), Round(min.Y), Round(max.X), Round(max.Y));
    }

    public static float Round(float v) => MathF.Round(v * 1000f) / 1000f;

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the pointer events (not drags) its object receives as "name:Event".</summary>
internal class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IScrollHandler
{
    public List<string>? Events;
    public PointerEventData? LastDown;
    public PointerEventData? LastReceived;

    protected void Add(string what, PointerEventData data)
    {
        LastReceived = data;
        Events?.Add($"{SceneObject.Name}:{what}");
    }

    public void OnPointerEnter(PointerEventData eventData) => Add("Enter", eventData);
    public void OnPointerExit(PointerEventData eventData) => Add("Exit", eventData);

    public void OnPointerDown(PointerEventData eventData)
    {
        LastDown = eventData;
        Add("Down", eventData);
    }

    public void OnPointerUp(PointerEventData eventData) => Add("Up", eventData);
    public void OnPointerClick(PointerEventData eventData) => Add("Click", eventData);
    public void OnScroll(PointerEventData eventData) => Add("Scroll", eventData);
}

/// <summary>Records drags as well.</summary>
internal sealed class DragRecorder : EventRecorder, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnInitializePotentialDrag(PointerEventData eventData) => Add("InitDrag", eventData);
    public void OnBeginDrag(PointerEventData eventData) => Add("BeginDrag", eventData);
    public void OnDrag(PointerEventData eventData) => Add("Drag", eventData);
    public void OnEndDrag(PointerEventData eventData) => Add("EndDrag", eventData);
}
