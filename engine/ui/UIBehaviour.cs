namespace Quorvex.Engine.UI;

/// <summary>
/// Base of the UI components. Each lives on an object placed by a <see cref="RectTransform"/>; an object that
/// still has a plain transform gets one when the component first needs it (at the latest in Awake).
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Derived classes that override this must call the base first.</summary>
    protected internal override void Awake()
    {
        _ = RectTransform;
        UISystem.Ensure();
    }

    /// <summary>Derived classes that override this must call the base first.</summary>
    protected internal override void OnEnable()
    {
        UISystem.NoteStructureChange();
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Derived classes that override this must call the base first.</summary>
    protected internal override void OnDisable()
    {
        UISystem.NoteStructureChange();
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>
    /// Polled once a frame before layout: true when something that changes the layout around this
    /// component (a preferred size, padding, spacing...) differs from the last poll.
    /// </summary>
    internal virtual bool LayoutInputsChanged() => false;

    /// <summary>
    /// Polled once a frame on every active UI object: true when a field that changes what is drawn or hit
    /// (a colour, an alpha, a sorting order...) differs from the last poll. A settled screen is drawn again
    /// only when this, a layout input or a placement changed.
    /// </summary>
    internal virtual bool DrawInputsChanged() => false;
}
