using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Tweening;
using Quorvex.Engine.UI;

/// <summary>
/// A message popup with up to three buttons, on its own canvas. Each enabled popup draws one above the popup
/// counter <see cref="KPopUpManager.mSort"/>. Its buttons act on pointer down: the button's action, then the
/// close action. Every show replaces the run-time handlers of its buttons, so a reused popup runs only the
/// actions of its current show.
/// </summary>
public class KPopup : Behaviour
{
    public const string c_Popup = "Popup";
    public const float c_ShakeSeconds = 0.3f;

    /// <summary>Played at every show; a missing one is taken from the resource "Popup".</summary>
    public KAudioParam? m_PopupSound;

    /// <summary>The popup panel.</summary>
    public RectTransform? mRectPopup;

    /// <summary>The message.</summary>
    public Label? mTxtContent;

    /// <summary>The buttons; each carries a kui_Button and a text label on itself or a child.</summary>
    public SceneObject? mBtn1;

    public SceneObject? mBtn2;

    public SceneObject? mBtn3;

    [NotAuthored]
    public Canvas? mCanvas;

    [NotAuthored]
    public Sequence? m_SeqShake;

    protected override void Awake()
    {
        mCanvas = GetComponent<Canvas>();
        m_PopupSound ??= Resources.Load<KAudioParam>(c_Popup);
        if (mRectPopup.IsAlive())
        {
            m_SeqShake = Tweens.Sequence()
                .Append(mRectPopup.ShakeScale(c_ShakeSeconds, 1f, 5, 90f, fadeOut: true))
                .SetAutoKill(false);
            m_SeqShake.Pause();
        }
    }

    protected override void OnEnable()
    {
        if (SceneObject.GetCachedComponent<RectTransform>() is { } rect)
        {
            rect.LocalPosition = Vector3.Zero;
        }
        KPopUpManager.mSort++;
        if (mCanvas.IsAlive())
        {
            mCanvas.OverrideSorting = true;
            mCanvas.SortingOrder = KPopUpManager.mSort;
        }
    }

    protected override void OnDisable() => KPopUpManager.mSort--;

    protected override void OnDestroy()
    {
        m_SeqShake?.Kill();
        m_SeqShake = null;
    }

    /// <summary>One button, labelled "Close".</summary>
    public void Show(string msg, Action? onClosePopup)
    {
        SetLabel(mBtn1, KPopUpManager.c_Close);
        Show(msg, onClosePopup, static () => { }, null, null);
    }

    public void Show(string msg, Action? onClosePopup, Action? onYes, Action? onNo, string? txtBtnYes, string? txtBtnNo)
    {
        SetLabel(mBtn1, txtBtnYes ?? KPopUpManager.c_Yes);
        SetLabel(mBtn2, txtBtnNo ?? KPopUpManager.c_No);
        Show(msg, onClosePopup, onYes, onNo, null);
    }

    public void Show(string msg, Action? onClosePopup, Action? onYes, Action? onNo, Action? onCancel, string? txtBtnYes, string? txtBtnNo, string? txtBtnCancel)
    {
        SetLabel(mBtn1, txtBtnYes ?? KPopUpManager.c_Yes);
        SetLabel(mBtn2, txtBtnNo ?? KPopUpManager.c_No);
        SetLabel(mBtn3, txtBtnCancel ?? KPopUpManager.c_Cancel);
        Show(msg, onClosePopup, onYes, onNo, onCancel);
    }

    /// <summary>
    /// The core show: sound, shake, message, and the buttons wired to their actions. Button 2 shows only with
    /// <paramref name="onNo"/>, button 3 only with both <paramref name="onNo"/> and <paramref name="onCancel"/>.
    /// A missing action is skipped.
    /// </summary>
    public void Show(string msg, Action? onClosePopup, Action? onYes, Action? onNo, Action? onCancel)
    {
        if (m_PopupSound.IsAlive())
        {
            m_PopupSound.Play(null);
        }
        m_SeqShake?.Restart();
        if (mTxtContent.IsAlive())
        {
            mTxtContent.Text = msg;
        }
        Wire(mBtn1, onYes, onClosePopup);
        if (onNo is not null)
        {
            Wire(mBtn2, onNo, onClosePopup);
            if (onCancel is not null)
            {
                Wire(mBtn3, onCancel, onClosePopup);
            }
            else
            {
                SetActive(mBtn3, false);
            }
        }
        else
        {
            SetActive(mBtn2, false);
            SetActive(mBtn3, false);
        }
    }

    /// <summary>Adds <paramref name="dist"/> to both anchors of the panel and zeroes its offsets: (0.05, 0.05) is 5 % of the parent up and right.</summary>
    public void TranslatePopup(Vector2 dist)
    {
        if (!mRectPopup.IsAlive())
        {
            return;
        }
        mRectPopup.AnchorMin += dist;
        mRectPopup.AnchorMax += dist;
        mRectPopup.OffsetMin = Vector2.Zero;
        mRectPopup.OffsetMax = Vector2.Zero;
    }

    private static void Wire(SceneObject? button, Action? action, Action? onClosePopup)
    {
        if (!button.IsAlive())
        {
            return;
        }
        button.SetActive(true);
        var events = button.GetCachedComponent<kui_Button>()?.mOnPointerDown;
        if (events is null)
        {
            return;
        }
        events.RemoveAllListeners();
        events.AddListener(() =>
        {
            action?.Invoke();
            onClosePopup?.Invoke();
        });
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj.IsAlive())
        {
            obj.SetActive(active);
        }
    }

    private static void SetLabel(SceneObject? button, string text)
    {
        if (button.IsAlive() && button.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.Text = text;
        }
    }
}
