using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum SelectableTransition
{
    None,

    /// <summary>The target graphic is tinted with the state's colour (fading over the fade duration).</summary>
    ColorTint,
}

/// <summary>The tint of each state of a control, multiplied by <see cref="ColorMultiplier"/>.</summary>
public sealed class ColorBlock
{
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier = 1f;
    public float FadeDurationSeconds = 0.1f;
}

/// <summary>
/// Base of the controls: it takes pointer presses while interactable (its own flag and every canvas group
/// above allowing it) and shows its state (normal, highlighted under the pointer, pressed, selected,
/// disabled) as a tint of <see cref="TargetGraphic"/>. A control that is not interactable gets no presses.
/// </summary>
public class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public bool Interactable = true;

    public SelectableTransition Transition = SelectableTransition.ColorTint;

    public ColorBlock Colors = new();

    /// <summary>The graphic that shows the state; the graphic on the same object when unset.</summary>
    public Graphic? TargetGraphic;

    private bool _pointerInside;
    private bool _pointerDown;
    private bool _selected;
    private SelectionState _shownState = (SelectionState)(-1);
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private float _tintElapsed;
    private float _tintDuration;

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentSelectionState => StateWhen(IsInteractable());

    private SelectionState StateWhen(bool interactable)
    {
        if (!interactable)
        {
            return SelectionState.Disabled;
        }
        if (_pointerDown)
        {
            return SelectionState.Pressed;
        }
        if (_selected)
        {
            return SelectionState.Selected;
        }
        return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
    }

    public bool IsPressed => _pointerDown && _pointerInside && IsInteractable();

    /// <summary>Its own flag and every enabled canvas group above allow input.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>Whether presses sent to <paramref name="obj"/> stop there: it has an enabled control that is not interactable.</summary>
    internal static bool BlocksPress(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable { IsActiveAndEnabled: true } selectable && !selectable.IsInteractable())
            {
                return true;
            }
        }
        return false;
    }

    protected internal override void Awake()
    {
        base.Awake();
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowState(instant: true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _pointerDown = false;
        _pointerInside = false;
        if (TargetGraphic.IsAlive())
        {
            TargetGraphic.TintColor = Color.White;
        }
        _shownState = (SelectionState)(-1);
    }

    protected internal override void Update()
    {
        // Asked once a frame: the answer walks the canvas groups above.
        var interactable = IsInteractable();
        if (!interactable)
        {
            _pointerDown = false;
        }
        ShowState(instant: false, interactable);
        if (_tintElapsed < _tintDuration && TargetGraphic.IsAlive())
        {
            _tintElapsed += Time.DeltaSeconds;
            TargetGraphic.TintColor = Color.Lerp(_tintFrom, _tintTo, _tintDuration <= 0f ? 1f : _tintElapsed / _tintDuration);
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ShowState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ShowState(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary)
        {
            return;
        }
        if (IsInteractable())
        {
            (eventData.EventSystem ?? EventSystem.Current)?.SetSelected(SceneObject, eventData);
        }
        _pointerDown = true;
        ShowState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary)
        {
            return;
        }
        _pointerDown = false;
        ShowState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        ShowState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        ShowState(instant: false);
    }

    /// <summary>The camera to convert pointer positions with: that of a world-space canvas, else none.</summary>
    protected Camera? EventCamera => GetComponentInParent<Canvas>()?.EventCamera;

    private void ShowState(bool instant) => ShowState(instant, IsInteractable());

    private void ShowState(bool instant, bool interactable)
    {
        var state = StateWhen(interactable);
        if (state == _shownState || !TargetGraphic.IsAlive())
        {
            return;
        }
        _shownState = state;
        if (Transition != SelectableTransition.ColorTint)
        {
            return;
        }
        var colors = Colors ?? new ColorBlock();
        var target = state switch
        {
            SelectionState.Highlighted => colors.HighlightedColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Selected => colors.SelectedColor,
            SelectionState.Disabled => colors.DisabledColor,
            _ => colors.NormalColor,
        } * colors.ColorMultiplier;
        _tintFrom = TargetGraphic.TintColor;
        _tintTo = target;
        _tintElapsed = 0f;
        _tintDuration = instant ? 0f : MathF.Max(0f, colors.FadeDurationSeconds);
        if (_tintDuration <= 0f)
        {
            TargetGraphic.TintColor = target;
        }
    }
}
