/*
 * Scrolls a content rectangle behind a view. Pointer handlers place the content directly, while
 * LateUpdate does what takes time: springing back, gliding, measuring drag speed and raising the
 * change event. They share _viewBounds and _contentBounds, both in the view's local space, which
 * UpdateBounds must refresh before CalculateOffset or the normalised position maths reads them.
 * User and inertia moves pass through SetContentAnchoredPosition, which holds locked axes still;
 * setting a normalised position writes to the content itself.
 */
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

public enum MovementType
{
    /// <summary>The content can be moved anywhere.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// Moves <see cref="Content"/> inside <see cref="Viewport"/> (its own rectangle when unset) by dragging and
/// by the wheel. After a drag the content keeps its velocity with <see cref="Inertia"/>, losing speed by
/// <see cref="DecelerationRate"/> per second; elastic content pulled past an edge springs back over about
/// <see cref="Elasticity"/> seconds. <see cref="OnValueChanged"/> reports the normalised position (0 to 1 on
/// each axis: left and bottom are 0) whenever the content or its bounds move. Runs in LateUpdate.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;

    public bool Horizontal = true;

    public bool Vertical = true;

    public MovementType MovementType = MovementType.Elastic;

    /// <summary>Seconds an elastic pull takes to spring back (roughly).</summary>
    public float Elasticity = 0.1f;

    public bool Inertia = true;

    /// <summary>The fraction of its speed the content keeps after one second.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity = 40f;

    public RectTransform? Viewport;

    public ComponentEvent<Vector2> OnValueChanged = new();

    /// <summary>
    /// Pointer and content positions at the start of the drag; OnDrag measures from this pair, so
    /// errors do not add up from event to event.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Rect _viewBounds;
    private Rect _contentBounds;
    /// <summary>
    /// What LateUpdate last recorded, compared with the present values to decide whether to raise
    /// OnValueChanged; the position also serves to measure drag speed.
    /// </summary>
    private Rect _previousViewBounds;
    private Rect _previousContentBounds;
    private Vector2 _previousPosition;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// False until the first LateUpdate after enabling has recorded a baseline, so that pass raises
    /// no event.
    /// </summary>
    private bool _hasPrevious;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    public RectTransform ViewRect => Viewport.IsAlive() ? Viewport : RectTransform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops the content's inertia.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Stops a glide as soon as a primary-button drag becomes possible, before any drag has begun.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary)
        {
            _velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary || !IsActiveAndEnabled || !Content.IsAlive())
        {
            return;
        }
        UpdateBounds();
        // When the pointer cannot be mapped into the view, _dragging is not set, so a drag that
        // fails here does not start.
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, EventCamera(), out _pointerStartLocal))
        {
            return;
        }
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Primary || !IsActiveAndEnabled || !Content.IsAlive())
        {
            return;
        }
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, EventCamera(), out var local))
        {
            return;
        }
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // The bounds describe the content where it is now, so the limit check needs the step from
        // there, not the distance from the drag's start.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        // Adding the offset has put the content exactly on its edge. Elastic mode then gives back
        // a damped part of the pull; clamped mode stays on the edge.
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            }
            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
            }
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// The velocity is kept, so LateUpdate can carry on the movement after release.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary)
        {
            _dragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !Content.IsAlive())
        {
            return;
        }
        UpdateBounds();
        // The wheel turned up shows what is above: the content moves down.
        var delta = new Vector2(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        // With one scrolling axis, the stronger wheel component drives it. For a vertical view, a
        // delta of (3, -1) becomes (0, 3), so a sideways wheel still scrolls.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }
            delta.Y = 0f;
        }
        var position = Content.AnchoredPosition + (delta * ScrollSensitivity);
        // Only clamped content is limited at once. Elastic content may pass its edge here, and
        // LateUpdate springs it back.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _hasPrevious = false;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Ends the drag as well, so later OnDrag calls do nothing until a new drag begins.
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (!Content.IsAlive())
        {
            return;
        }
        // Layouts can change the content's size, so queued ones run before the bounds are
        // measured.
        UISystem.Current?.RunQueuedLayouts();
        UpdateBounds();
        var deltaTime = Time.DeltaSeconds;
        var offset = CalculateOffset(Vector2.Zero);
        // While dragging, the pointer alone places the content. The time check also protects
        // SmoothDamp, which divides by deltaTime.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && deltaTime > 0f)
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var v = RectTransform.Get(_velocity, axis);
                var p = RectTransform.Get(position, axis);
                var o = RectTransform.Get(offset, axis);
                // Decided per axis: one axis can spring back to its edge while the other, within
                // its limits, keeps gliding.
                if (MovementType == MovementType.Elastic && o != 0f)
                {
                    var target = p + o;
                    p = SmoothDamp(p, target, ref v, Elasticity, deltaTime);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }
                    if (MathF.Abs(target - p) < 0.01f && v == 0f)
                    {
                        // Settled: come to rest exactly on the edge.
                        p = target;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to the elapsed time makes the slowdown independent of frame
                    // rate. At 0.135, a speed of 1000 falls to about 367 after half a second and
                    // 135 after one.
                    v *= MathF.Pow(DecelerationRate, deltaTime);
                    // Exponential decay never reaches zero by itself, so speeds below one unit per
                    // second are cut off.
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }
                    p += v * deltaTime;
                }
                else
                {
                    v = 0f;
                }
                RectTransform.Set(ref _velocity, axis, v);
                RectTransform.Set(ref position, axis, p);
            }
            if (MovementType == MovementType.Clamped)
            {
                // Checks the position about to be set, so a fast glide ends on the edge rather
                // than past it.
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && deltaTime > 0f)
        {
            // Speed comes from how far the content really moved since the last recorded position,
            // resistance included. It is blended in by deltaTime * 10: a fifth at 0.02 s, all of
            // it from 0.1 s. Holding still before release therefore bleeds the speed away.
            var newVelocity = (Content.AnchoredPosition - _previousPosition) / deltaTime;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathX.Clamp01(deltaTime * 10f));
        }
        UpdateBounds();
        if (!_hasPrevious || _viewBounds != _previousViewBounds || _contentBounds != _previousContentBounds || Content.AnchoredPosition != _previousPosition)
        {
            if (_hasPrevious)
            {
                OnValueChanged.Invoke(NormalizedPosition);
            }
            // Recorded after the event, so a listener that sets the normalised position does not
            // cause another event by that move alone.
            _previousViewBounds = _viewBounds;
            _previousContentBounds = _contentBounds;
            _previousPosition = Content.AnchoredPosition;
            _hasPrevious = true;
        }
    }

    /// <summary>Moves the content, on the axes that scroll.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (!Content.IsAlive())
        {
            return;
        }
        var current = Content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }
        if (!Vertical)
        {
            position.Y = current.Y;
        }
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private Camera? EventCamera() => GetComponentInParent<Canvas>()?.EventCamera;

    /// <summary>
    /// The share of the hidden length lying before the view's lower edge. Content of 500 starting
    /// at -150 in a view of 200 starting at 0 gives 150 / 300 = 0.5. Content no larger than the
    /// view has nothing hidden, so the early return yields 0 or 1 and avoids dividing by zero.
    /// </summary>
    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = RectTransform.Get(_contentBounds.Size, axis);
        var viewSize = RectTransform.Get(_viewBounds.Size, axis);
        var contentMin = RectTransform.Get(_contentBounds.Min, axis);
        var viewMin = RectTransform.Get(_viewBounds.Min, axis);
        if (contentSize <= viewSize)
        {
            return viewMin > contentMin ? 1f : 0f;
        }
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// The inverse of GetNormalizedPosition: with 300 hidden and the view starting at 0, a value of
    /// 0.5 wants the content to start at -150. Values outside 0 to 1 are accepted and place the
    /// content past its edge; unless movement is unrestricted, LateUpdate brings it back on a
    /// scrolling axis.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (!Content.IsAlive())
        {
            return;
        }
        UpdateBounds();
        var hidden = RectTransform.Get(_contentBounds.Size, axis) - RectTransform.Get(_viewBounds.Size, axis);
        var contentMinWanted = RectTransform.Get(_viewBounds.Min, axis) - (value * hidden);
        var shift = contentMinWanted - RectTransform.Get(_contentBounds.Min, axis);
        var position = Content.AnchoredPosition;
        var newValue = RectTransform.Get(position, axis) + shift;
        // Differences up to 0.01 are ignored. A real jump clears this axis's velocity, so an old
        // glide does not carry the content off the requested place.
        if (MathF.Abs(RectTransform.Get(position, axis) - newValue) > 0.01f)
        {
            RectTransform.Set(ref position, axis, newValue);
            Content.AnchoredPosition = position;
            RectTransform.Set(ref _velocity, axis, 0f);
            UpdateBounds();
        }
    }

    /// <summary>The view's rectangle and the content's bounds in the view's local space.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (!Content.IsAlive())
        {
            _contentBounds = default;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        view.ForceUpdateRectTransforms();
        var toView = view.WorldToLocalMatrix;
        // Extreme starting values let the first corner replace them. Taking the minimum and
        // maximum over four corners gives an upright box even when the content is rotated relative
        // to the view.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var bounds = Rect.FromMinMax(min, max);
        // Content smaller than the view counts as the view's size, placed by its pivot.
        var size = bounds.Size;
        var centre = bounds.Center;
        var pivot = Content.Pivot;
        // Shifting the centre keeps the pivot's side in place. Content 100 wide at 0 to 100 with
        // pivot 0, in a view 200 wide, moves its centre from 50 to 100 and becomes 0 to 200. With
        // pivot 1 the right edge would stay instead.
        var excess = _viewBounds.Size - size;
        if (excess.X > 0f)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }
        if (excess.Y > 0f)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }
        _contentBounds = new Rect(centre.X - (size.X * 0.5f), centre.Y - (size.Y * 0.5f), size.X, size.Y);
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to be back within its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // Stays zero on a locked axis and wherever no gap would open. For a view of 0 to 200 and
        // content of -300 to 200, a delta of 350 puts the left edge at 50 and returns -50; a delta
        // of -20 puts the right edge at 180 and returns 20. UpdateBounds never leaves the content
        // smaller than the view, so both edges cannot show a gap at once.
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }
        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            if (min.X > _viewBounds.XMin)
            {
                offset.X = _viewBounds.XMin - min.X;
            }
            else if (max.X < _viewBounds.XMax)
            {
                offset.X = _viewBounds.XMax - max.X;
            }
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < _viewBounds.YMax)
            {
                offset.Y = _viewBounds.YMax - max.Y;
            }
            else if (min.Y > _viewBounds.YMin)
            {
                offset.Y = _viewBounds.YMin - min.Y;
            }
        }
        return offset;
    }

    /// <summary>
    /// Resistance that grows with the pull: the result keeps its sign and nears the view's size
    /// without reaching it. Pulling 100 past the edge of a view of 200 gives (1 - 1 / 1.275) * 200,
    /// about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// One step of a critically damped spring; the caller must pass the velocity back in next
    /// frame. With a smooth time of 0.1 and a step of 0.02, x is 0.4 and exp about 0.67, so a gap
    /// of 100 from rest shrinks to about 94. The lower bound on smoothTime keeps an Elasticity of
    /// zero from dividing by zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // True when the step reached or crossed the target from either side. The value then lands
        // on the target and the velocity becomes zero, so the spring does not swing past the edge.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / deltaTime;
        }
        return output;
    }
}
