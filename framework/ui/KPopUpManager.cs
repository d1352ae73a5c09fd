using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.ObjectPool;

/// <summary>
/// Opens message popups over every screen: takes each from the object pool, makes it the newest child of this
/// manager and shifts the popups already open up and to the right by 0.05 of the screen, so that they stay
/// visible behind the newest. Pressing any button of a popup runs its action, returns the popup to the pool
/// and shifts back the older popups it had moved.
/// </summary>
public class KPopUpManager : Behaviour
{
    public const float c_PopupOffset = 0.05f;
    public const string c_Close = "Close";
    public const string c_Yes = "Yes";
    public const string c_No = "No";
    public const string c_Cancel = "Cancel";
    public const string c_CountMessage = "mLstPopUp.Count=";
    public const string c_NoTemplateMessage = "mPopupTemplate NULL or without KPopup";
    public const string c_NoPopupMessage = "No popup from the pool for: ";

    public static KPopUpManager s_Instance = null!;

    /// <summary>The manager canvas's sorting order when it started, plus one for every popup enabled now.</summary>
    public static int mSort;

    public SceneObject? mPopupTemplate;

    [NotAuthored]
    public Transform? mTrans;

    [NotAuthored]
    public Canvas? mCanvas;

    /// <summary>The open popups, oldest first.</summary>
    [NotAuthored]
    public List<SceneObject>? mLstPopUp;

    private static readonly Action s_nothing = static () => { };

    protected override void Awake() => KSingleTone.Create(ref s_Instance, this, true);

    protected override void Start()
    {
        if (!ReferenceEquals(s_Instance, this))
        {
            return;
        }
        // Fixes the pool's settings for the template and leaves one popup ready in it.
        for (var i = 0; i < 2; i++)
        {
            var popup = mPopupTemplate is null ? null : ObjectPool.Instantiate(mPopupTemplate, true, 0f);
            if (popup is null)
            {
                Log.Error(c_NoTemplateMessage, this);
                break;
            }
            popup.Transform.LocalPosition = Vector3.Zero;
            ObjectPool.Destroy(popup);
        }
        mTrans = Transform;
        mCanvas = GetComponent<Canvas>();
        mSort = mCanvas?.SortingOrder ?? 0;
        mLstPopUp = [];
    }

    protected override void OnDestroy()
    {
        mLstPopUp?.Clear();
        mLstPopUp = null;
    }

    /// <summary>A popup with one button, labelled "Close".</summary>
    public KPopup? Show(string msg)
    {
        var popup = Open(msg);
        popup?.Show(msg, ClosingOf(popup, logCount: false));
        return popup;
    }

    /// <summary>Two buttons ("Yes" and "No" unless labelled); the second shows only with <paramref name="onNo"/>.</summary>
    public KPopup? Show(string msg, Action? onYes, Action? onNo, string? txtBtnYes = null, string? txtBtnNo = null)
    {
        var popup = Open(msg);
        popup?.Show(msg, ClosingOf(popup, logCount: true), onYes, onNo, txtBtnYes, txtBtnNo);
        return popup;
    }

    /// <summary>
    /// Three buttons ("Yes", "No" and "Cancel" unless labelled); the second shows only with <paramref name="onNo"/>,
    /// the third only with both <paramref name="onNo"/> and <paramref name="onCancel"/>.
    /// </summary>
    public KPopup? Show(string msg, Action? onYes, Action? onNo, Action? onCancel, string? txtBtnYes = null, string? txtBtnNo = null, string? txtBtnCancel = null)
    {
        var popup = Open(msg);
        popup?.Show(msg, ClosingOf(popup, logCount: false), onYes, onNo, onCancel, txtBtnYes, txtBtnNo, txtBtnCancel);
        return popup;
    }

    /// <summary>Moves every open popup's panel by (<paramref name="v"/>, <paramref name="v"/>) of its parent's size.</summary>
    public void TranslatePopupList(float v)
    {
        if (mLstPopUp is null)
        {
            return;
        }
        foreach (var obj in mLstPopUp)
        {
            obj.GetCachedComponent<KPopup>()?.TranslatePopup(new Vector2(v, v));
        }
    }

    public void Test1() => Show("Test1");

    public void Test2() => Show("Test2 53534", s_nothing, s_nothing);

    public void Test3() => Show("Test3 AAABBB", () => Show(c_Yes), () => Show(c_No), () => Show(c_Cancel));

    private KPopup? Open(string msg)
    {
        if (mLstPopUp is null || mTrans is null || mPopupTemplate is null)
        {
            Log.Error(c_NoPopupMessage + msg, this);
            return null;
        }
        var obj = ObjectPool.Instantiate(mPopupTemplate, true, 0f);
        var popup = obj.GetCachedComponent<KPopup>();
        if (obj is null || popup is null)
        {
            Log.Error(c_NoPopupMessage + msg, this);
            if (obj is not null)
            {
                ObjectPool.Destroy(obj);
            }
            return null;
        }
        obj.Transform.SetParent(mTrans, false);
        TakeTemplatePlacement(obj);
        obj.Transform.LocalScale = Vector3.One;
        TranslatePopupList(c_PopupOffset);
        mLstPopUp.Add(obj);
        return popup;
    }

    /// <summary>
    /// Puts the popup's rectangle where the template places it in the manager. While a popup waits in the pool,
    /// outside every canvas, its canvas is a root canvas, which the engine sizes and places over the screen.
    /// </summary>
    private void TakeTemplatePlacement(SceneObject obj)
    {
        if (mPopupTemplate?.Transform is RectTransform authored && obj.Transform is RectTransform placed)
        {
            placed.AnchorMin = authored.AnchorMin;
            placed.AnchorMax = authored.AnchorMax;
            placed.Pivot = authored.Pivot;
            placed.SizeDelta = authored.SizeDelta;
            placed.AnchoredPosition = authored.AnchoredPosition;
        }
    }

    /// <summary>
    /// The close action of one opened popup: back to the pool, out of the list, and the older popups it had
    /// moved (and its own panel) moved back.
    /// </summary>
    private Action ClosingOf(KPopup popup, bool logCount)
    {
        var obj = popup.SceneObject;
        return () =>
        {
            var list = mLstPopUp;
            var index = list?.IndexOf(obj) ?? -1;
            if (list is null || index < 0)
            {
                // Closed already.
                return;
            }
            var newer = list.Count - 1 - index;
            ObjectPool.Destroy(obj);
            if (logCount)
            {
                Log.Info(c_CountMessage + list.Count, this);
            }
            list.RemoveAt(index);
            popup.TranslatePopup(new Vector2(-c_PopupOffset * newer, -c_PopupOffset * newer));
            for (var i = 0; i < index; i++)
            {
                list[i].GetCachedComponent<KPopup>()?.TranslatePopup(new Vector2(-c_PopupOffset, -c_PopupOffset));
            }
        };
    }
}
