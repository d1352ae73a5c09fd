/*
 * Lays out children in a single row or column, in two steps per axis. CalcAlongAxis measures the
 * children, reports the group's totals and stores the child sizes in _sizes; SetChildrenAlongAxis
 * then divides the actual size among the children and drops the stored sizes. The two sealed
 * classes differ in the isVertical flag they pass, which decides whether an axis is the one
 * children are stacked along or the one across it. For each axis the calculation has to run before
 * the set step, which reads the totals it reported.
 */
namespace Quorvex.Engine.UI;

/// <summary>
/// Lays children out in a row or a column with <see cref="Spacing"/> between them. With "control size" a
/// child's size comes from its layout sizes (minimum, preferred, then shared surplus by flexibility);
/// without, it keeps its own size. "Force expand" makes every child flexible.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing;

    public bool ChildForceExpandWidth = true;

    public bool ChildForceExpandHeight = true;

    public bool ChildControlWidth;

    public bool ChildControlHeight;

    private (float, bool, bool, bool, bool) _polled;

    // Child sizes found by the calculation, reused by the pass that sets the children along the same axis.
    private (float Min, float Preferred, float Flexible)[] _sizes = [];
    /// <summary>
    /// The axis _sizes was measured for, or -1 when its contents must not be used.
    /// </summary>
    private int _sizesAxis = -1;
    /// <summary>
    /// The number of valid entries in _sizes; the array can be longer and hold old values past this
    /// point.
    /// </summary>
    private int _sizesCount = -1;

    internal override bool LayoutInputsChanged()
    {
        var now = (Spacing, ChildForceExpandWidth, ChildForceExpandHeight, ChildControlWidth, ChildControlHeight);
        var changed = base.LayoutInputsChanged() | now != _polled;
        _polled = now;
        return changed;
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True for the axis across the stacking direction. A row (isVertical false) gives false
        // for axis 0 and true for axis 1; a column gives the reverse.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        if (_sizes.Length < children.Count)
        {
            // Growing to at least double the length keeps reallocation rare when children are
            // added one at a time.
            Array.Resize(ref _sizes, Math.Max(children.Count, _sizes.Length * 2));
        }
        for (var i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            _sizes[i] = (min, preferred, flexible);
            if (alongOtherAxis)
            {
                // Across the stack the largest child decides: with padding 20, children of 50 and
                // 80 give 100.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing per child, but n children have n - 1 gaps. An empty group added
        // none, so it must stay at its padding.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        // A child may prefer less than its minimum, so the total is raised to keep preferred at or
        // above minimum.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
        _sizesAxis = axis;
        _sizesCount = children.Count;
    }

    private void ChildSizes(int index, RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        // Stored sizes are matched by index, so the children must be in the order they had when
        // measured. With another axis or count the child is measured afresh.
        if (_sizesAxis == axis && _sizesCount == RectChildren.Count)
        {
            (min, preferred, flexible) = _sizes[index];
            return;
        }
        GetChildSizes(child, axis, controlSize, forceExpand, out min, out preferred, out flexible);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = RectTransform.Get(RectTransform.Size, axis);
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                ChildSizes(i, child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // Without flexibility the slot stops at the preferred size, otherwise it may fill
                // the inner size. With inner size 200, minimum 50 and preferred 120, the slot is
                // 120, or 200 when flexible. The inner Max keeps the bounds in order, since
                // Math.Clamp throws when they cross; a minimum above the inner size wins and
                // overflows.
                var required = Math.Clamp(innerSize, min, MathF.Max(min, flexible > 0f ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its own size and is aligned inside its slot: a child of 100
                    // in a slot of 200 with alignment 0.5 moves by 50.
                    var offsetInCell = (required - RectTransform.Get(child.SizeDelta, axis)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }
            // The sizes serve one set pass. Later passes without a new calculation measure again,
            // so they can't pick up stale values.
            _sizesAxis = -1;
            return;
        }

        float position = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
            {
                // No child takes the surplus, so the whole run of children is aligned instead. The
                // padding is taken off because GetStartOffset is given content sizes without it,
                // as in the branch above.
                position = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else if (GetTotalFlexibleSize(axis) > 0f)
            {
                // Surplus per unit of flexibility: 100 left over with a total of 2 gives 50, so a
                // child with flexibility 1 grows by 50.
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }
        var minMaxLerp = 0f;
        // Between the minimum and preferred totals the children grow in step. With totals 100 and
        // 300, a size of 200 gives 0.5, so a child of minimum 50 and preferred 150 gets 100. Equal
        // totals are skipped to avoid dividing by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            minMaxLerp = MathX.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        }
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            ChildSizes(i, child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = min + ((preferred - min) * minMaxLerp) + (flexible * flexibleMultiplier);
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, position, childSize);
            }
            else
            {
                var offsetInCell = (childSize - RectTransform.Get(child.SizeDelta, axis)) * alignment;
                SetChildAlongAxis(child, axis, position + offsetInCell);
            }
            // Advances by the slot and not by the child's own size, so an uncontrolled child in a
            // wide slot still leaves the whole slot behind it.
            position += childSize + Spacing;
        }
        _sizesAxis = -1;
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = RectTransform.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        }
        if (forceExpand)
        {
            // Raises smaller values to 1 and keeps larger ones. An uncontrolled child gets this
            // too: its slot widens while its size stays the same.
            flexible = MathF.Max(flexible, 1f);
        }
    }
}

/// <summary>Children side by side from left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: false);
}

/// <summary>Children one below the other from top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Axis 0 runs across a column, so the width follows the widest child, while the heights
        // add up on axis 1.
        CalcAlongAxis(0, isVertical: true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: true);
}
