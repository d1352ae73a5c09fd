namespace Quorvex.Engine.UI;

/// <summary>
/// Sends UI events to objects: to every enabled handler component of one object, or to the nearest object
/// up the hierarchy that handles the event. Press events (down, up, click and the drag events) are not
/// delivered to an object whose control is not interactable; it still takes them, so they go no further.
/// Exceptions thrown by handlers are logged and the rest still run.
/// </summary>
public static class UIEvents
{
    /// <summary>Calls every enabled handler of <paramref name="kind"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute(SceneObject? target, PointerEventData data, PointerEventKind kind)
    {
        if (target is null || !target.IsAlive() || !CanHandle(target, kind))
        {
            return false;
        }
        if (IsPress(kind) && Selectable.BlocksPress(target))
        {
            return true;
        }
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!IsEnabledHandler(component, kind))
            {
                continue;
            }
            try
            {
                Invoke(component, data, kind);
            }
            catch (Exception e)
            {
                Log.Exception(e, component);
            }
        }
        return true;
    }

    /// <summary>Sends the event to the nearest object at or above <paramref name="start"/> that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy(SceneObject? start, PointerEventData data, PointerEventKind kind)
    {
        var handler = GetEventHandler(start, kind);
        if (handler is not null)
        {
            Execute(handler, data, kind);
        }
        return handler;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled handler of <paramref name="kind"/>.</summary>
    public static SceneObject? GetEventHandler(SceneObject? start, PointerEventKind kind)
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle(t.SceneObject, kind))
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    public static bool CanHandle(SceneObject obj, PointerEventKind kind)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (IsEnabledHandler(components[i], kind))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Sends a select (or deselect) event to the object's handlers.</summary>
    public static void ExecuteSelection(SceneObject? target, BaseEventData data, bool select)
    {
        if (target is null || !target.IsAlive())
        {
            return;
        }
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!LayoutUtility.IsEnabled(component))
            {
                continue;
            }
            try
            {
                if (select && component is ISelectHandler s)
                {
                    s.OnSelect(data);
                }
                else if (!select && component is IDeselectHandler d)
                {
                    d.OnDeselect(data);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, component);
            }
        }
    }

    /// <summary>The nearest object at or above <paramref name="start"/> that takes selection.</summary>
    public static SceneObject? GetSelectHandler(SceneObject? start)
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ISelectHandler && LayoutUtility.IsEnabled(components[i]))
                {
                    return t.SceneObject;
                }
            }
        }
        return null;
    }

    private static bool IsPress(PointerEventKind kind) => kind is not (PointerEventKind.Enter or PointerEventKind.Exit or PointerEventKind.Scroll);

    private static bool IsEnabledHandler(Component component, PointerEventKind kind)
    {
        var handles = kind switch
        {
            PointerEventKind.Enter => component is IPointerEnterHandler,
            PointerEventKind.Exit => component is IPointerExitHandler,
            PointerEventKind.Down => component is IPointerDownHandler,
            PointerEventKind.Up => component is IPointerUpHandler,
            PointerEventKind.Click => component is IPointerClickHandler,
            PointerEventKind.InitializePotentialDrag => component is IInitializePotentialDragHandler,
            PointerEventKind.BeginDrag => component is IBeginDragHandler,
            PointerEventKind.Drag => component is IDragHandler,
            PointerEventKind.EndDrag => component is IEndDragHandler,
            _ => component is IScrollHandler,
        };
        return handles && !component.IsDestroyed && LayoutUtility.IsEnabled(component);
    }

    private static void Invoke(Component component, PointerEventData data, PointerEventKind kind)
    {
        switch (kind)
        {
            case PointerEventKind.Enter:
                ((IPointerEnterHandler)component).OnPointerEnter(data);
                break;
            case PointerEventKind.Exit:
                ((IPointerExitHandler)component).OnPointerExit(data);
                break;
            case PointerEventKind.Down:
                ((IPointerDownHandler)component).OnPointerDown(data);
                break;
            case PointerEventKind.Up:
                ((IPointerUpHandler)component).OnPointerUp(data);
                break;
            case PointerEventKind.Click:
                ((IPointerClickHandler)component).OnPointerClick(data);
                break;
            case PointerEventKind.InitializePotentialDrag:
                ((IInitializePotentialDragHandler)component).OnInitializePotentialDrag(data);
                break;
            case PointerEventKind.BeginDrag:
                ((IBeginDragHandler)component).OnBeginDrag(data);
                break;
            case PointerEventKind.Drag:
                ((IDragHandler)component).OnDrag(data);
                break;
            case PointerEventKind.EndDrag:
                ((IEndDragHandler)component).OnEndDrag(data);
                break;
            default:
                ((IScrollHandler)component).OnScroll(data);
                break;
        }
    }
}
