namespace Quorvex.Engine.UI;

/// <summary>
/// Overrides an object's layout sizes (values below 0 are unset) or takes it out of its parent's layout
/// (<see cref="IgnoreLayout"/>). Its priority (1) wins over the sizes of graphics and groups (0).
/// </summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    public bool IgnoreLayout;

    public float MinWidth = -1f;

    public float MinHeight = -1f;

    public float PreferredWidth = -1f;

    public float PreferredHeight = -1f;

    public float FlexibleWidth = -1f;

    public float FlexibleHeight = -1f;

    public int LayoutPriority = 1;

    private (bool, float, float, float, float, float, float, int) _polled;
    private bool _wasPolled;

    bool ILayoutIgnorer.IgnoreLayout => IgnoreLayout;

    float ILayoutElement.MinWidth => MinWidth;

    float ILayoutElement.PreferredWidth => PreferredWidth;

    float ILayoutElement.FlexibleWidth => FlexibleWidth;

    float ILayoutElement.MinHeight => MinHeight;

    float ILayoutElement.PreferredHeight => PreferredHeight;

    float ILayoutElement.FlexibleHeight => FlexibleHeight;

    int ILayoutElement.LayoutPriority => LayoutPriority;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    internal override bool LayoutInputsChanged()
    {
        var now = (IgnoreLayout, MinWidth, MinHeight, PreferredWidth, PreferredHeight, FlexibleWidth, FlexibleHeight, LayoutPriority);
        var changed = !_wasPolled || now != _polled;
        _wasPolled = true;
        _polled = now;
        return changed;
    }
}
