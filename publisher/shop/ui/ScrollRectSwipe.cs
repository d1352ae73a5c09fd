using System.Collections;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Visual.UI;

/// <summary>The page index a pager went to.</summary>
public sealed class PageEvent : ComponentEvent<int>
{
}

/// <summary>
/// A horizontal pager over the scroll view: the content's active children are pages of equal width side by
/// side (page p shows at anchored x = -p times the page width). A finished drag moves at most one page, chosen
/// from the release speed, with a glide over the next frames; <see cref="OnPageChanged"/> is raised at once.
/// Drags across the pager's axis go to the scroll views and drag handlers above it, and on a page change the
/// nested vertical pagers of the other pages go back to their top.
/// </summary>
public class ScrollRectSwipe : ScrollRect
{
    private const float c_GlideDoneDistance = 0.05f;
    private const float c_GlideSnapDistance = 5f;

    public bool routeToParent;

    /// <summary>Position index of the content (content position times page count over content size) when the drag began.</summary>
    public Vector2 currentItemPositionIndex;

    /// <summary>Drag samples: the content's anchored position and the game time.</summary>
    public Queue<(Vector2 Position, float Time)>? previousTimePositions;

    public List<ScrollRectSwipe>? m_ScrollRectSwipeChilds;

    public int activeChildCount;

    public bool m_Interactable = true;

    public bool m_Swipe = true;

    /// <summary>Sets the steps of the throw simulation: at most this times 479, plus 1.</summary>
    public float m_AccuracyRatio = 0.025f;

    public int m_QueueSize = 10;

    public bool m_ResetVerticalScrollOnSwipe = true;

    public PageEvent OnPageChanged = new();

    private readonly List<(Vector2 Position, float Time)> _samples = [];

    // Whether the drag now ending was taken by the pager (begun while interactable).
    private bool _dragTaken;

    private bool _warnedNoContent;

    /// <summary>The page index last asked for, after clamping.</summary>
    public int CurrentPage { get; private set; }

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        DoForParents<IInitializePotentialDragHandler>(eventData, static (h, d) => h.OnInitializePotentialDrag(d));
        base.OnInitializePotentialDrag(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        _dragTaken = false;
        if (!m_Interactable)
        {
            return;
        }
        _dragTaken = true;
        var dx = MathF.Abs(eventData.Delta.X);
        var dy = MathF.Abs(eventData.Delta.Y);
        routeToParent = (!Horizontal && dx > dy) || (!Vertical && dx < dy);
        if (routeToParent)
        {
            DoForParents<IBeginDragHandler>(eventData, static (h, d) => h.OnBeginDrag(d));
        }
        else
        {
            base.OnBeginDrag(eventData);
        }
        if (m_Swipe)
        {
            if (activeChildCount == 0 && Content.IsAlive())
            {
                activeChildCount = CountActiveChildren();
            }
            currentItemPositionIndex = PositionIndex(Content.IsAlive() ? Content.AnchoredPosition : Vector2.Zero);
            previousTimePositions ??= new Queue<(Vector2, float)>(Math.Max(1, m_QueueSize));
            previousTimePositions.Clear();
        }
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (routeToParent)
        {
            DoForParents<IDragHandler>(eventData, static (h, d) => h.OnDrag(d));
        }
        else
        {
            base.OnDrag(eventData);
        }
        if (m_Swipe && _dragTaken && previousTimePositions is not null && Content.IsAlive())
        {
            while (previousTimePositions.Count > 0 && previousTimePositions.Count >= m_QueueSize)
            {
                previousTimePositions.Dequeue();
            }
            previousTimePositions.Enqueue((Content.AnchoredPosition, Time.Seconds));
        }
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (routeToParent)
        {
            DoForParents<IEndDragHandler>(eventData, static (h, d) => h.OnEndDrag(d));
        }
        else
        {
            base.OnEndDrag(eventData);
        }
        routeToParent = false;
        if (m_Swipe)
        {
            Swipe();
        }
        _dragTaken = false;
    }

    /// <summary>
    /// Goes to page <paramref name="_index"/> (clamped to the active pages), at once or with a glide, and raises
    /// <see cref="OnPageChanged"/> before the glide has moved anything. A vertical pager only raises the event.
    /// </summary>
    public void ChangePage(int _index, bool _instant)
    {
        if (!Horizontal)
        {
            OnPageChanged.Invoke(_index);
            return;
        }
        if (!Content.IsAlive())
        {
            if (!_warnedNoContent)
            {
                _warnedNoContent = true;
                Log.Error($"{Name}: the pager has no content; it cannot change page.", this);
            }
            return;
        }
        Canvas.ForceUpdateCanvases();
        activeChildCount = CountActiveChildren();
        if (activeChildCount == 0)
        {
            // No page to show: the content stays where it is and nothing is announced.
            return;
        }
        var index = _index < 0 ? 0 : Math.Min(_index, activeChildCount - 1);
        var target = new Vector2(-(Content.SizeDelta.X / activeChildCount) * index, Content.AnchoredPosition.Y);
        CurrentPage = index;
        StopAllRoutines();
        if (_instant)
        {
            Content.AnchoredPosition = target;
            ResetNestedIfPageMoved(target);
        }
        else
        {
            StartRoutine(Glide(target));
        }
        OnPageChanged.Invoke(index);
    }

    /// <summary>Calls the handlers of kind <typeparamref name="T"/> of every ancestor, from the parent up, in component order.</summary>
    private void DoForParents<T>(PointerEventData eventData, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i] is Behaviour { IsActiveAndEnabled: true })
                {
                    call(handler, eventData);
                }
            }
        }
    }

    private void Swipe()
    {
        _samples.Clear();
        if (previousTimePositions is not null)
        {
            while (previousTimePositions.Count > 0)
            {
                _samples.Add(previousTimePositions.Dequeue());
            }
        }
        if (!Horizontal || !Content.IsAlive())
        {
            return;
        }
        if (activeChildCount == 0)
        {
            activeChildCount = CountActiveChildren();
        }
        if (!_dragTaken || _samples.Count < 2 || activeChildCount <= 0)
        {
            // A refused drag, or one too short to measure: the pager stays on its page, unannounced.
            ReturnToCurrentPage();
            return;
        }
        var first = _samples[0];
        var last = _samples[^1];
        var d = last.Position - first.Position;
        var elapsed = last.Time - first.Time;
        var width = Content.SizeDelta.X / activeChildCount;
        var rate = DecelerationRate;

        var speed = 0f;
        var pairs = 0;
        for (var i = 1; i < _samples.Count; i++)
        {
            var dt = _samples[i].Time - _samples[i - 1].Time;
            if (dt > 0f)
            {
                speed += (_samples[i].Position.X - _samples[i - 1].Position.X) / dt;
                pairs++;
            }
        }
        speed = pairs > 0 ? speed / pairs : 0f;
        speed *= MathF.Pow(rate, elapsed);
        if (MathF.Abs(speed) < 1f)
        {
            speed = 0f;
        }

        var x = Content.AnchoredPosition.X;
        var p0 = MathF.Round(x / width, MidpointRounding.ToEven);
        var thrown = x + (speed * elapsed);
        var maxSteps = (m_AccuracyRatio * 479f) + 1f;
        for (var steps = 0; steps < maxSteps && MathF.Abs(speed) > 1f; steps++)
        {
            speed *= MathF.Pow(rate, elapsed);
            if (MathF.Abs(speed) < 1f)
            {
                speed = 0f;
            }
            thrown += speed * elapsed;
        }
        var target = MathF.Abs(x - thrown) > width ? (d.X > 0f ? p0 + 1f : p0 - 1f) : p0;

        var start = MathF.Round(currentItemPositionIndex.X, MidpointRounding.ToEven);
        var lower = MathF.Max(start - 1f, 1f - Content.ChildCount);
        var upper = MathF.Min(MathF.Round(currentItemPositionIndex.X + 1f, MidpointRounding.ToEven), 0f);
        if (target < lower)
        {
            target = lower;
        }
        else if (target > upper)
        {
            target = upper;
        }
        ChangePage(-(int)target, false);
    }

    /// <summary>Glides back onto <see cref="CurrentPage"/> without announcing a change.</summary>
    private void ReturnToCurrentPage()
    {
        activeChildCount = CountActiveChildren();
        if (activeChildCount == 0)
        {
            return;
        }
        var index = Math.Min(CurrentPage, activeChildCount - 1);
        var target = new Vector2(-(Content!.SizeDelta.X / activeChildCount) * index, Content.AnchoredPosition.Y);
        if (Vector2.Distance(Content.AnchoredPosition, target) > c_GlideDoneDistance)
        {
            StopAllRoutines();
            StartRoutine(Glide(target));
        }
    }

    /// <summary>
    /// Eases the content onto <paramref name="target"/>, one step a frame from the next frame on (the page change
    /// is announced before anything moves). The scroll view's own inertia and spring are stopped on every step,
    /// so the content comes to rest exactly on the page.
    /// </summary>
    private IEnumerator Glide(Vector2 target)
    {
        StopMovement();
        yield return null;
        while (Content.IsAlive() && Vector2.Distance(Content.AnchoredPosition, target) > c_GlideDoneDistance)
        {
            StopMovement();
            Content.AnchoredPosition = Vector2.Distance(Content.AnchoredPosition, target) < c_GlideSnapDistance
                ? target
                : Vector2.Lerp(Content.AnchoredPosition, target, Math.Clamp(DecelerationRate, 0f, 1f));
            yield return null;
        }
        StopMovement();
        ResetNestedIfPageMoved(target);
    }

    private void ResetNestedIfPageMoved(Vector2 target)
    {
        if (!m_ResetVerticalScrollOnSwipe || !Content.IsAlive())
        {
            return;
        }
        var index = PositionIndex(target);
        if (index.X != currentItemPositionIndex.X)
        {
            ResetNested(index);
        }
    }

    /// <summary>Scrolls every nested pager but the one at <paramref name="positionIndex"/> back to its top.</summary>
    private void ResetNested(Vector2 positionIndex)
    {
        if (m_ScrollRectSwipeChilds is null || m_ScrollRectSwipeChilds.Count == 0)
        {
            m_ScrollRectSwipeChilds ??= [];
            SceneObject.GetComponentsInChildren(m_ScrollRectSwipeChilds, includeInactive: true);
            m_ScrollRectSwipeChilds.Remove(this);
        }
        var page = MathF.Abs(positionIndex.X);
        for (var i = 0; i < m_ScrollRectSwipeChilds.Count; i++)
        {
            var child = m_ScrollRectSwipeChilds[i];
            if (child.IsAlive() && MathF.Abs(i - page) > float.Epsilon)
            {
                child.VerticalNormalizedPosition = 1f;
            }
        }
    }

    private Vector2 PositionIndex(Vector2 position)
    {
        var size = Content.IsAlive() ? Content.SizeDelta : Vector2.Zero;
        return new Vector2(
            size.X != 0f ? position.X * activeChildCount / size.X : 0f,
            size.Y != 0f ? position.Y * activeChildCount / size.Y : 0f);
    }

    private int CountActiveChildren()
    {
        var count = 0;
        var children = Content!.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.ActiveInHierarchy)
            {
                count++;
            }
        }
        return count;
    }
}
