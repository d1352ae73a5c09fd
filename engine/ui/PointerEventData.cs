using Quorvex.Engine.Input;

namespace Quorvex.Engine.UI;

/// <summary>What every UI event carries.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    /// <summary>Set by a handler that wants later handlers of a chain it drives to know it took the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    public SceneObject? SelectedObject => EventSystem?.CurrentSelected;
}

/// <summary>One object a pointer hit: a UI graphic, or a 3D object found by a world raycaster.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;

    /// <summary>The graphic hit, for UI hits.</summary>
    public Graphic? Graphic;

    /// <summary>The raycaster that found a 3D hit; null for UI hits.</summary>
    public IPointerRaycaster? Module;

    /// <summary>Distance from the camera, for 3D hits.</summary>
    public float Distance;

    public Vector2 ScreenPosition;

    public Vector3 WorldPosition;

    public Vector3 WorldNormal;

    public readonly bool IsValid => SceneObject is not null;
}

/// <summary>
/// A pointer's state as the UI events see it. The event system makes a fresh one for each press and keeps
/// it up to date until the release, so a handler may keep it and send it again later (to another object
/// through <see cref="UIEvents"/>); later moves of the same press still update it.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>0 for the mouse or the first finger.</summary>
    public int PointerId { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Screen pixels, bottom-left origin.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame, pixels.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel notches this frame; positive y scrolls up.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object under the pointer that got the last enter.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (its down handler, or else its click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object the press hit, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The previous press's object (for counting double clicks).</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The object that handles dragging for this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is over that got an enter, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Game seconds of the last press.</summary>
    public double ClickTime { get; set; }

    /// <summary>When false, a drag begins with the first movement (sliders and joysticks turn it off).</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool Dragging { get; set; }

    public bool IsPointerMoving => Delta != Vector2.Zero;

    public override string ToString() => $"pointer {PointerId} {Button} at {Position} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"}";
}

/// <summary>
/// Finds 3D objects under the pointer for the event system when no UI graphic is hit (see
/// <see cref="PhysicsRaycaster"/>). The nearest hit among raycasters wins.
/// </summary>
public interface IPointerRaycaster
{
    bool Raycast(Vector2 screenPosition, out RaycastResult hit);
}
