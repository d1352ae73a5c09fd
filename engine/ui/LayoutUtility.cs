/*
 * Combines the sizes that an object's enabled layout elements report, and answers the yes-or-no
 * questions about its components that LayoutRebuilder asks when it looks for a layout's root. Get
 * scans the components for one size, GetSizes for three at once; both apply the same priority rule
 * in separate code, so a change to it belongs in both. Nothing is calculated or cached here: the
 * values are those the elements hold now, so their calculate calls for the axis must have run
 * first. Axis 0 means width, any other value height.
 */
namespace Quorvex.Engine.UI;

/// <summary>The combined layout sizes of an object's enabled <see cref="ILayoutElement"/>s.</summary>
public static class LayoutUtility
{
    private enum Property
    {
        Min,
        Preferred,
        Flexible,
    }

    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, Property.Min);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => MathF.Max(Get(rect, axis, Property.Min), Get(rect, axis, Property.Preferred));

    /// <summary>
    /// Comes out as 0 when no enabled element sets a flexible size, so callers never see the
    /// negative "not set" value.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis, Property.Flexible);

    /// <summary>The three sizes along an axis in one pass over the components (preferred never below minimum).</summary>
    public static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = 0f;
        // Each size tracks its own best priority, because an element may set one size and leave
        // another unset. With A (priority 1, min 50, preferred -1) and B (priority 0, min 80,
        // preferred 120), min is 50 from A and preferred is 120 from B.
        int minPriority = int.MinValue, preferredPriority = int.MinValue, flexiblePriority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !IsEnabled(components[i]))
            {
                continue;
            }
            var priority = element.LayoutPriority;
            Take(ref min, ref minPriority, priority, axis == 0 ? element.MinWidth : element.MinHeight);
            Take(ref preferred, ref preferredPriority, priority, axis == 0 ? element.PreferredWidth : element.PreferredHeight);
            Take(ref flexible, ref flexiblePriority, priority, axis == 0 ? element.FlexibleWidth : element.FlexibleHeight);
        }
        preferred = MathF.Max(min, preferred);
    }

    /// <summary>The highest priority with a value wins; among equals, the largest value.</summary>
    private static void Take(ref float result, ref int best, int priority, float value)
    {
        // An unset value leaves before best is raised, so a high-priority element without a value
        // does not shut out lower ones.
        if (value < 0f || priority < best)
        {
            return;
        }
        // A higher priority replaces the result even with a smaller value; size only decides
        // between equals.
        if (priority > best)
        {
            result = value;
            best = priority;
        }
        else if (value > result)
        {
            result = value;
        }
    }

    public static float GetMinWidth(RectTransform rect) => GetMinSize(rect, 0);

    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);

    public static float GetMinHeight(RectTransform rect) => GetMinSize(rect, 1);

    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to test, so it counts as enabled.
    /// </summary>
    internal static bool IsEnabled(Component component) => component is not Behaviour behaviour || behaviour.IsActiveAndEnabled;

    internal static bool IgnoresLayout(RectTransform rect)
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } && IsEnabled(components[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Accepts null so that the climb in MarkLayoutForRebuild ends at the top of the tree; an
    /// inactive parent ends it too.
    /// </summary>
    internal static bool HasLayoutGroup(RectTransform? rect)
    {
        if (rect is null || !rect.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutGroup && IsEnabled(components[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Groups count as well, since ILayoutGroup extends ILayoutController. MarkLayoutForRebuild
    /// queues nothing when this is false and no group sits directly above.
    /// </summary>
    internal static bool HasLayoutController(RectTransform rect)
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController && IsEnabled(components[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static float Get(RectTransform rect, int axis, Property property)
    {
        var result = 0f;
        var best = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !IsEnabled(components[i]))
            {
                continue;
            }
            var priority = element.LayoutPriority;
            if (priority < best)
            {
                continue;
            }
            var value = (property, axis) switch
            {
                (Property.Min, 0) => element.MinWidth,
                (Property.Min, _) => element.MinHeight,
                (Property.Preferred, 0) => element.PreferredWidth,
                (Property.Preferred, _) => element.PreferredHeight,
                (Property.Flexible, 0) => element.FlexibleWidth,
                _ => element.FlexibleHeight,
            };
            // Skipped before best changes, as in Take, so the next lower priority can still supply
            // the size.
            if (value < 0f)
            {
                continue;
            }
            if (priority > best)
            {
                result = value;
                best = priority;
            }
            else if (value > result)
            {
                result = value;
            }
        }
        return result;
    }
}
