/*
 * Turns primary-button presses and drags into a number and shows that number by moving anchors.
 * Pointer events reach UpdateDrag, which converts the position into a fraction of the area and
 * assigns NormalizedValue; like the other setters, that ends in Set, which clamps, stores, redraws
 * and then notifies. Update polls the range, because its limits are plain fields that can change
 * without a call. UpdateVisuals does nothing while the fraction last shown still holds.
 */
using Quorvex.Engine.Input;

namespace Quorvex.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers when
/// <see cref="WholeNumbers"/>) set by pressing or dragging along the handle's area. <see cref="Value"/> raises
/// <see cref="OnValueChanged"/> when it changes; <see cref="SetValueWithoutNotify"/> does not. The fill
/// rectangle (or a filled image on it) and the handle follow the value. The authored value is "_value".
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? FillRect;

    public RectTransform? HandleRect;

    public SliderDirection Direction;

    public float MinValue;

    public float MaxValue = 1f;

    public bool WholeNumbers;

    public ComponentEvent<float> OnValueChanged = new();

    [Authored]
    private float _value;

    /// <summary>
    /// Where the press landed relative to the handle's centre, or zero when it missed the handle.
    /// UpdateDrag subtracts it for the whole drag.
    /// </summary>
    private Vector2 _pressOffset;
    private (float, float, bool) _shownRange;
    /// <summary>
    /// NaN equals nothing, itself included, so the next UpdateVisuals is bound to draw.
    /// </summary>
    private float _shownNormalized = float.NaN;

    public float Value
    {
        // Clamping on read keeps the result inside a range that changed since the last Update.
        get => ClampValue(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        // The range may run downwards: from 10 to 0, a value of 2.5 gives -7.5 / -10 = 0.75. The
        // first test avoids dividing by zero.
        get => MathF.Abs(MaxValue - MinValue) < 1e-12f ? 0f : Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MinValue + ((MaxValue - MinValue) * MathX.Clamp01(value));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _shownNormalized = float.NaN;
        UpdateVisuals();
    }

    protected internal override void Update()
    {
        base.Update();
        var range = (MinValue, MaxValue, WholeNumbers);
        if (range != _shownRange)
        {
            // A new range clamps the value (with notice, as a set would).
            _shownRange = range;
            // With a stored 8 and MaxValue lowered to 5, this stores 5 and raises the event; a
            // value that still fits raises nothing.
            Set(_value, notify: true);
        }
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Tested before the base call, so a refused press does not reach the Selectable handling
        // either.
        if (!MayDrag(eventData))
        {
            return;
        }
        base.OnPointerDown(eventData);
        _pressOffset = Vector2.Zero;
        if (HandleRect is not null && HandleRect.ScreenPointToLocalPoint(eventData.PressPosition, EventCamera, out var local) && HandleRect.Rect.Contains(local))
        {
            // Grabbing the handle keeps it under the pointer instead of jumping its centre there.
            _pressOffset = local - HandleRect.Rect.Center;
        }
        else
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private bool MayDrag(PointerEventData eventData) => IsActiveAndEnabled && IsInteractable() && eventData.Button == PointerButton.Primary;

    private void UpdateDrag(PointerEventData eventData)
    {
        // The handle's parent comes first because the handle's anchors are fractions of that
        // rectangle.
        var area = HandleRect?.ParentRect ?? FillRect?.ParentRect;
        if (area is null || !area.ScreenPointToLocalPoint(eventData.Position, EventCamera, out var local))
        {
            return;
        }
        var rect = area.Rect;
        var axis = Axis;
        var length = RectTransform.Get(rect.Size, axis);
        if (length <= 0f)
        {
            return;
        }
        // In an area 200 wide, a pointer 50 from the left edge gives 0.25; RightToLeft turns that
        // into 0.75.
        var along = RectTransform.Get(local - rect.Min - _pressOffset, axis);
        var t = MathX.Clamp01(along / length);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private float ClampValue(float input)
    {
        // Math.Clamp throws when its lower limit exceeds the upper one, so the limits are put in
        // order first.
        var low = MathF.Min(MinValue, MaxValue);
        var high = MathF.Max(MinValue, MaxValue);
        var v = Math.Clamp(input, low, high);
        // MathF.Round sends halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var value = ClampValue(input);
        if (value == _value)
        {
            return;
        }
        // Stored and drawn before the event, so a handler that reads Value sees the new one.
        _value = value;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        var normalized = NormalizedValue;
        if (normalized == _shownNormalized)
        {
            return;
        }
        _shownNormalized = normalized;
        var axis = Axis;
        var position = Reversed ? 1f - normalized : normalized;
        if (FillRect.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A filled image keeps full anchors and is cut by FillAmount; otherwise the anchors do
            // the cutting. Reversed at 0.25, the fill spans 0.75 to 1.
            if (FillRect.SceneObject.GetComponent<Image>() is { Type: ImageType.Filled } image)
            {
                image.FillAmount = normalized;
            }
            else if (Reversed)
            {
                RectTransform.Set(ref min, axis, 1f - normalized);
            }
            else
            {
                RectTransform.Set(ref max, axis, normalized);
            }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Equal anchors along the axis pin the handle to one point, while across it they span
            // the parent.
            RectTransform.Set(ref min, axis, position);
            RectTransform.Set(ref max, axis, position);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }
}
