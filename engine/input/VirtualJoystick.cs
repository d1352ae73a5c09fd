using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Input;

public enum JoystickMode
{
    /// <summary>The stick stays where it was placed.</summary>
    Fixed,

    /// <summary>The stick appears where the player presses inside the joystick's rectangle.</summary>
    Floating,
}

/// <summary>
/// An on-screen stick: pressing and dragging inside its rectangle moves <see cref="Handle"/> within
/// <see cref="Background"/> and publishes the offset, divided by <see cref="Radius"/> and clamped to the unit
/// circle, on <see cref="HorizontalAxis"/> and <see cref="VerticalAxis"/>. Released or disabled, it reads zero.
/// The handle is placed by its anchored position, so anchor it at the background's centre.
/// </summary>
public sealed class VirtualJoystick : UIBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    public string HorizontalAxis = TouchControls.HorizontalAxis;

    public string VerticalAxis = TouchControls.VerticalAxis;

    public JoystickMode Mode = JoystickMode.Fixed;

    /// <summary>The stick's ring; the joystick's own rectangle when unset.</summary>
    public RectTransform? Background;

    /// <summary>The knob, a child of the background.</summary>
    public RectTransform? Handle;

    /// <summary>Full deflection in canvas units; 0 or less: half the background's width.</summary>
    public float Radius;

    /// <summary>Deflections below this fraction of the radius read zero.</summary>
    public float DeadZone;

    /// <summary>In floating mode the background shows only while pressed.</summary>
    public bool HideWhenReleased = true;

    private bool _pressed;

    /// <summary>The stick, each axis -1 to 1, within the unit circle.</summary>
    public Vector2 Value { get; private set; }

    public bool IsPressed => _pressed;

    private RectTransform Ring => Background.IsAlive() ? Background : RectTransform;

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary)
        {
            return;
        }
        _pressed = true;
        if (Mode == JoystickMode.Floating && Background.IsAlive() && Background.ParentRect is { } parent
            && parent.ScreenPointToLocalPoint(eventData.Position, Camera, out var local))
        {
            Background.SceneObject.SetActive(true);
            // Put the ring's centre under the finger.
            var centreOffset = Background.Rect.Center;
            Background.LocalPosition = new Vector3(local - centreOffset, Background.LocalPosition.Z);
        }
        Move(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_pressed && eventData.Button == PointerButton.Primary)
        {
            Move(eventData.Position);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary)
        {
            Release();
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        HideRing();
    }

    /// <summary>Also here, for joysticks put together in code after they woke.</summary>
    protected internal override void Start()
    {
        if (!_pressed)
        {
            HideRing();
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Engine.Current.GetSystem<TouchControlsSystem>().Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Release();
    }

    protected internal override void OnDestroy() => Engine.CurrentOrNull?.FindSystem<TouchControlsSystem>()?.Remove(this);

    private Camera? Camera => GetComponentInParent<Canvas>()?.EventCamera;

    private void Move(Vector2 screen)
    {
        var ring = Ring;
        if (!ring.ScreenPointToLocalPoint(screen, Camera, out var local))
        {
            return;
        }
        var radius = Radius > 0f ? Radius : ring.Size.X * 0.5f;
        if (radius <= 0f)
        {
            return;
        }
        var value = (local - ring.Rect.Center) / radius;
        var length = value.Length();
        if (length > 1f)
        {
            value /= length;
        }
        if (length < DeadZone)
        {
            value = Vector2.Zero;
        }
        Value = value;
        if (Handle.IsAlive())
        {
            Handle.AnchoredPosition = value * radius;
        }
    }

    private void Release()
    {
        _pressed = false;
        Value = Vector2.Zero;
        if (Handle.IsAlive())
        {
            Handle.AnchoredPosition = Vector2.Zero;
        }
        HideRing();
    }

    private void HideRing()
    {
        if (Mode == JoystickMode.Floating && HideWhenReleased && Background.IsAlive() && !ReferenceEquals(Background, RectTransform))
        {
            Background.SceneObject.SetActive(false);
        }
    }
}
