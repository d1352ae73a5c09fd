namespace Quorvex.Engine.UI;

/// <summary>
/// Computes layouts. Marking a rectangle queues the root of its layout (the topmost of an unbroken chain of
/// layout groups above it); queued roots are rebuilt once, after LateUpdate, before drawing. A rebuild asks
/// the elements for their sizes bottom-up and lets the controllers set rectangles top-down, horizontally
/// for the whole tree first, then vertically (so heights can follow widths).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Queues the layout around <paramref name="rect"/> to be rebuilt before the next draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed || !rect.HasOwner)
        {
            return;
        }
        var system = UISystem.Current;
        if (system is null)
        {
            return;
        }
        var root = rect;
        while (LayoutUtility.HasLayoutGroup(root.ParentRect))
        {
            root = root.ParentRect!;
        }
        if (ReferenceEquals(root, rect) && !LayoutUtility.HasLayoutController(root))
        {
            return;
        }
        system.QueueLayout(root);
    }

    /// <summary>Rebuilds the layout of <paramref name="rect"/> and below now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rebuild(rect);
    }

    internal static void Rebuild(RectTransform root)
    {
        if (!root.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        Calculate(root, vertical: false);
        Control(root, vertical: false);
        Calculate(root, vertical: true);
        Control(root, vertical: true);
    }

    private static void Calculate(RectTransform rect, bool vertical)
    {
        var components = rect.SceneObject.Components;
        var hasElements = false;
        var hasGroup = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (!LayoutUtility.IsEnabled(components[i]))
            {
                continue;
            }
            hasElements |= components[i] is ILayoutElement;
            hasGroup |= components[i] is ILayoutGroup;
        }
        if (!hasElements && !hasGroup)
        {
            return;
        }
        var children = rect.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child && child.SceneObject.ActiveInHierarchy)
            {
                Calculate(child, vertical);
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement element && LayoutUtility.IsEnabled(components[i]))
            {
                if (vertical)
                {
                    element.CalculateLayoutInputVertical();
                }
                else
                {
                    element.CalculateLayoutInputHorizontal();
                }
            }
        }
    }

    private static void Control(RectTransform rect, bool vertical)
    {
        var components = rect.SceneObject.Components;
        var any = false;
        // Self controllers (fitters) size the rectangle before the groups on it place the children.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController controller || !LayoutUtility.IsEnabled(components[i]))
                {
                    continue;
                }
                if ((pass == 0) != (controller is ILayoutSelfController))
                {
                    continue;
                }
                any = true;
                if (vertical)
                {
                    controller.SetLayoutVertical();
                }
                else
                {
                    controller.SetLayoutHorizontal();
                }
            }
        }
        if (!any)
        {
            return;
        }
        var children = rect.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child && child.SceneObject.ActiveInHierarchy)
            {
                Control(child, vertical);
            }
        }
    }
}
