using Quorvex.Engine.Input;

namespace Quorvex.Engine.UI;

/// <summary>
/// Turns the frame's pointer input into UI events, once a frame after pending starts and before
/// <see cref="FramePhase.Update"/> (so Update sees what the events changed). The pointer hits the topmost
/// raycast-target graphic of what the canvases drew last frame (sorting order, then hierarchy order; canvas
/// groups that do not block are passed through); when no graphic is hit, the registered
/// <see cref="IPointerRaycaster"/>s (a <see cref="PhysicsRaycaster"/> beside a camera) may find a 3D object. Events go to the nearest object up from the hit
/// that handles them. A click needs the release over the object that took the press; a drag begins once the
/// pointer moves <see cref="DragThresholdPixels"/> from where it was pressed, and ends the press's click.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    /// <summary>Order of the dispatch step in <see cref="FramePhase.Start"/> (after pending starts).</summary>
    public const int DispatchOrder = 0;

    /// <summary>Presses of one object closer together than this count as a double click.</summary>
    public const double DoubleClickSeconds = 0.3;

    private readonly PointerEventData?[] _pointers = new PointerEventData?[3];
    private readonly List<IPointerRaycaster> _raycasters = [];
    private bool _selecting;

    /// <summary>The event system of the running engine (made on first use).</summary>
    public static EventSystem? Current => Engine.CurrentOrNull?.GetSystem<EventSystem>();

    /// <summary>The object with keyboard focus (an input field being edited, a selected control), or null.</summary>
    public SceneObject? CurrentSelected { get; private set; }

    public float DragThresholdPixels { get; set; } = 10f;

    /// <summary>A UI graphic was under the pointer at this frame's dispatch.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>What the pointer hit at this frame's dispatch.</summary>
    public RaycastResult CurrentHit { get; private set; }

    /// <summary>The primary button's press was taken by an object that handles presses or drags.</summary>
    public bool IsPrimaryPressCaptured => _pointers[0] is { } p && (p.PointerPress is not null || p.PointerDrag is not null);

    protected override void OnAttached(FrameSchedule schedule)
    {
        Engine.GetSystem<InputSystem>();
        schedule.Add(FramePhase.Start, DispatchOrder, Dispatch);
    }

    public void AddRaycaster(IPointerRaycaster raycaster)
    {
        ArgumentNullException.ThrowIfNull(raycaster);
        if (!_raycasters.Contains(raycaster))
        {
            _raycasters.Add(raycaster);
        }
    }

    public void RemoveRaycaster(IPointerRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>The pointer data of a button's current (or last) press.</summary>
    public PointerEventData GetPointerData(PointerButton button = PointerButton.Primary) => Data(button);

    /// <summary>What the pointer would hit at a screen point: the topmost UI graphic, else the nearest 3D hit.</summary>
    public RaycastResult Raycast(Vector2 screenPosition)
    {
        var graphic = UISystem.Current?.HitTest(screenPosition);
        if (graphic is not null)
        {
            return new RaycastResult { SceneObject = graphic.SceneObject, Graphic = graphic, ScreenPosition = screenPosition };
        }
        var best = default(RaycastResult);
        var bestDistance = float.PositiveInfinity;
        foreach (var raycaster in _raycasters)
        {
            try
            {
                if (raycaster.Raycast(screenPosition, out var hit) && hit.SceneObject is not null && hit.Distance < bestDistance)
                {
                    best = hit;
                    best.Module = raycaster;
                    best.ScreenPosition = screenPosition;
                    bestDistance = hit.Distance;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, raycaster as EngineObject);
            }
        }
        return best;
    }

    /// <summary>Gives the keyboard focus to <paramref name="obj"/> (null: to nothing): the old one is deselected, the new one selected.</summary>
    public void SetSelected(SceneObject? obj, BaseEventData? data = null)
    {
        if (ReferenceEquals(obj, CurrentSelected) || _selecting)
        {
            return;
        }
        _selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            var old = CurrentSelected;
            CurrentSelected = obj;
            UIEvents.ExecuteSelection(old, data, select: false);
            UIEvents.ExecuteSelection(obj, data, select: true);
        }
        finally
        {
            _selecting = false;
        }
    }

    private PointerEventData Data(PointerButton button) => _pointers[(int)button] ??= new PointerEventData(this) { Button = button };

    private void Dispatch()
    {
        if (CurrentSelected is not null && (!CurrentSelected.IsAlive() || !CurrentSelected.ActiveInHierarchy))
        {
            SetSelected(null);
        }
        var input = Engine.GetSystem<InputSystem>();
        var position = input.PointerPosition;
        var hit = Raycast(position);
        CurrentHit = hit;
        IsPointerOverUI = hit.Graphic is not null;
        var current = hit.SceneObject;

        // The pointer enters what it is over before a press there, as a finger touching down would.
        var hover = Data(PointerButton.Primary);
        hover.Position = position;
        hover.Delta = input.PointerDelta;
        if (!ReferenceEquals(hover.PointerEnter, current) || (current is not null && !current.IsAlive()))
        {
            MoveEnter(hover, current);
        }

        for (var b = 0; b < _pointers.Length; b++)
        {
            var button = (PointerButton)b;
            var data = Data(button);
            data.Position = position;
            data.Delta = input.PointerDelta;
            data.ScrollDelta = Vector2.Zero;
            data.PointerCurrentRaycast = hit;
            if (input.WentDown(button))
            {
                data = Press(button, data, current, hit, position);
            }
            if (input.WentUp(button))
            {
                Release(data, current);
            }
        }

        for (var b = 0; b < _pointers.Length; b++)
        {
            var button = (PointerButton)b;
            if (input.IsHeld(button) && !input.WentUp(button))
            {
                Drag(Data(button));
            }
        }

        var scroll = input.ScrollDelta;
        var primary = Data(PointerButton.Primary);
        if (scroll != Vector2.Zero && current is not null)
        {
            primary.ScrollDelta = scroll;
            UIEvents.ExecuteHierarchy(current, primary, PointerEventKind.Scroll);
        }
    }

    private PointerEventData Press(PointerButton button, PointerEventData previous, SceneObject? current, RaycastResult hit, Vector2 position)
    {
        // A fresh object per press, so that data kept by a handler keeps describing that press.
        var data = new PointerEventData(this)
        {
            Button = button,
            Position = position,
            Delta = Vector2.Zero,
            PressPosition = position,
            PointerCurrentRaycast = hit,
            PointerPressRaycast = hit,
            PointerEnter = previous.PointerEnter,
            LastPress = previous.PointerPress ?? previous.LastPress,
            ClickCount = previous.ClickCount,
            ClickTime = previous.ClickTime,
            EligibleForClick = true,
        };
        data.Hovered.AddRange(previous.Hovered);
        _pointers[(int)button] = data;

        if (button == PointerButton.Primary && !ReferenceEquals(UIEvents.GetSelectHandler(current), CurrentSelected))
        {
            SetSelected(null, data);
        }

        var pressed = UIEvents.ExecuteHierarchy(current, data, PointerEventKind.Down)
            ?? UIEvents.GetEventHandler(current, PointerEventKind.Click);
        var now = Engine.Time.Seconds;
        if (pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < DoubleClickSeconds)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = current;
        data.PointerDrag = UIEvents.GetEventHandler(current, PointerEventKind.Drag);
        if (data.PointerDrag is not null)
        {
            UIEvents.Execute(data.PointerDrag, data, PointerEventKind.InitializePotentialDrag);
        }
        return data;
    }

    private void Release(PointerEventData data, SceneObject? current)
    {
        UIEvents.Execute(data.PointerPress, data, PointerEventKind.Up);
        var clickHandler = UIEvents.GetEventHandler(current, PointerEventKind.Click);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
        {
            UIEvents.Execute(data.PointerPress, data, PointerEventKind.Click);
        }
        if (data.PointerDrag is not null && data.Dragging)
        {
            UIEvents.Execute(data.PointerDrag, data, PointerEventKind.EndDrag);
        }
        data.EligibleForClick = false;
        data.LastPress = data.PointerPress ?? data.LastPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.PointerDrag.IsAlive())
        {
            return;
        }
        var moving = data.IsPointerMoving;
        if (moving && !data.Dragging && ShouldStartDrag(data))
        {
            UIEvents.Execute(data.PointerDrag, data, PointerEventKind.BeginDrag);
            data.Dragging = true;
        }
        if (data.Dragging && moving)
        {
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // A drag takes the press over: the pressed object sees its release and no click follows.
                UIEvents.Execute(data.PointerPress, data, PointerEventKind.Up);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
            UIEvents.Execute(data.PointerDrag, data, PointerEventKind.Drag);
        }
    }

    private bool ShouldStartDrag(PointerEventData data)
        => !data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= DragThresholdPixels * DragThresholdPixels;

    private static void MoveEnter(PointerEventData data, SceneObject? entered)
    {
        if (entered is null || data.PointerEnter is null || !data.PointerEnter.IsAlive())
        {
            for (var i = 0; i < data.Hovered.Count; i++)
            {
                UIEvents.Execute(data.Hovered[i], data, PointerEventKind.Exit);
            }
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (entered is null)
            {
                return;
            }
        }
        var common = CommonRoot(data.PointerEnter, entered);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
            {
                UIEvents.Execute(t.SceneObject, data, PointerEventKind.Exit);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = entered;
        for (var t = entered.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
        {
            UIEvents.Execute(t.SceneObject, data, PointerEventKind.Enter);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t.SceneObject;
            }
        }
        return null;
    }
}
