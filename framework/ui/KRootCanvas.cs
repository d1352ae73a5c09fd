using Quorvex.Engine;
using Quorvex.Engine.UI;

/// <summary>
/// The root canvas of the views: keeps the list of the views shown, oldest first, from which each newly shown
/// view takes its sorting order (one above the last listed view, or this canvas's own order when none is).
/// </summary>
public class KRootCanvas : Behaviour
{
    public const string c_NoCanvasMessage = "KRootCanvas needs a Canvas on its object: ";

    /// <summary>The views shown, oldest first; dropped when the application quits.</summary>
    [NotAuthored]
    public List<KUIView>? mLstViewShowed;

    [NotAuthored]
    public Canvas? mCanvas;

    /// <summary>The base sorting order: the canvas's own, read when this component is created.</summary>
    public int mSortOrder { get; private set; }

    protected override void Awake()
    {
        mLstViewShowed = [];
        mCanvas = GetComponent<Canvas>();
        if (mCanvas is null)
        {
            Log.Error(c_NoCanvasMessage + SceneObject.Name, this);
            return;
        }
        mSortOrder = mCanvas.SortingOrder;
    }
}
