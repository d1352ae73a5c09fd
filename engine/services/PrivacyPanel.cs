/*
 * Builds the consent dialog in code as a tree of scene objects and turns the confirm press into
 * one Consents value. Show closes any earlier panel, creates a new root with canvas, backdrop and
 * controls, and keeps the root and controls in members until Close drops them. Element creates and
 * places each object below the root; Text and Switch build on it. The confirm listener reads the
 * toggles, closes the panel and only then calls the caller back.
 */
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Services;

/// <summary>
/// The privacy screen drawn with the engine's interface: a modal panel above every other canvas (a dimmed
/// backdrop takes every pointer press meant for what lies below) with one switch per consent, set to the
/// current answers (off while not asked), and a confirm button. Confirming reports the switches as granted
/// or declined and closes the panel; showing it again while it is open replaces it.
/// </summary>
public sealed class PrivacyPanel : IPrivacyScreen
{
    /// <summary>Above the game's own canvases and popups.</summary>
    public const int SortingOrder = 30_000;

    public const string Title = "Privacy";
    public const string Message = "Choose what you allow. You can change it again from the settings at any time.";
    public const string AnalyticsLabel = "Analytics: help us improve the game";
    public const string AdvertisingLabel = "Personalised advertising";
    public const string ConfirmLabel = "Confirm";

    /// <summary>
    /// May still refer to an object destroyed elsewhere, so test it with IsAlive and not against
    /// null alone.
    /// </summary>
    private SceneObject? _root;

    /// <summary>The panel's root object while it is open.</summary>
    public SceneObject? Open => _root.IsAlive() ? _root : null;

    /// <summary>
    /// Set by Show and cleared by Close. If the root is destroyed by other means the old reference
    /// stays, so check Open first; the same holds for the other two controls.
    /// </summary>
    public Toggle? AnalyticsToggle { get; private set; }

    public Toggle? AdvertisingToggle { get; private set; }

    public Button? ConfirmButton { get; private set; }

    public void Show(Consents current, Action<Consents> answered)
    {
        // Checked before Close, so a call without a callback leaves a panel that is already open
        // as it was.
        ArgumentNullException.ThrowIfNull(answered);
        Close();
        var root = new SceneObject("PrivacyScreen");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        // At this reference width the 480-unit panel leaves 30 units on either side.
        scaler.ReferenceResolution = new Vector2(540f, 960f);
        scaler.MatchWidthOrHeight = 0.5f;
        // Stored before the contents are built, so if building fails part-way the next Close can
        // still destroy the root.
        _root = root;

        // The zero position and size are placeholders that Stretch sets again.
        var backdrop = Stretch(Element("Backdrop", root.Transform, Vector2.Zero, Vector2.Zero));
        backdrop.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);

        var panel = Element("Panel", backdrop, Vector2.Zero, new Vector2(480f, 440f));
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.96f, 0.96f, 0.96f);
        Text(panel, "Title", Title, new Vector2(0f, 170f), new Vector2(440f, 60f), 36, TextAnchor.MiddleCenter);
        Text(panel, "Message", Message, new Vector2(0f, 95f), new Vector2(440f, 80f), 22, TextAnchor.MiddleCenter);
        // Only Granted starts switched on. NotAsked and Declined look alike, so confirming
        // untouched switches turns NotAsked into Declined.
        AnalyticsToggle = Switch(panel, "Analytics", AnalyticsLabel, new Vector2(0f, 15f), current.Analytics == ConsentAnswer.Granted);
        AdvertisingToggle = Switch(panel, "Advertising", AdvertisingLabel, new Vector2(0f, -60f), current.Advertising == ConsentAnswer.Granted);

        var confirm = Element("Confirm", panel, new Vector2(0f, -160f), new Vector2(240f, 70f));
        confirm.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.55f, 0.95f);
        ConfirmButton = confirm.SceneObject.AddComponent<Button>();
        Text(confirm, "Label", ConfirmLabel, Vector2.Zero, new Vector2(240f, 70f), 30, TextAnchor.MiddleCenter).Color = Color.White;

        // Captured as locals because Close sets the properties to null and a later Show fills them
        // with other toggles; this listener must read its own panel's.
        var analytics = AnalyticsToggle;
        var advertising = AdvertisingToggle;
        ConfirmButton.OnClick.AddListener(() =>
        {
            // The order matters: the toggles are read before Close destroys them, and the callback
            // runs last, so it may call Show again without the new panel being closed here.
            var answer = new Consents(Answer(analytics), Answer(advertising));
            Close();
            answered(answer);
        });
    }

    /// <summary>Closes the panel without an answer.</summary>
    public void Close()
    {
        // Skips a root that is already gone, which makes repeated calls harmless; the members are
        // cleared either way.
        if (_root.IsAlive())
        {
            EngineObject.Destroy(_root);
        }
        _root = null;
        AnalyticsToggle = null;
        AdvertisingToggle = null;
        ConfirmButton = null;
    }

    private static ConsentAnswer Answer(Toggle toggle) => toggle.IsOn ? ConsentAnswer.Granted : ConsentAnswer.Declined;

    private static Toggle Switch(RectTransform panel, string name, string text, Vector2 at, bool on)
    {
        var row = Element(name, panel, at, new Vector2(440f, 60f));
        var box = Element("Box", row, new Vector2(-190f, 0f), new Vector2(50f, 50f));
        box.SceneObject.AddComponent<Image>().Color = new Color(0.8f, 0.8f, 0.8f);
        var check = Element("Check", box, Vector2.Zero, new Vector2(32f, 32f));
        var mark = check.SceneObject.AddComponent<Image>();
        mark.Color = new Color(0.2f, 0.55f, 0.95f);
        // The mark lies over the box, so it must let presses through to the toggle there.
        mark.RaycastTarget = false;
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = mark;
        // Sets the starting state without notifying listeners, as this is not a choice by the
        // player.
        toggle.SetIsOnWithoutNotify(on);
        Text(row, "Label", text, new Vector2(40f, 0f), new Vector2(340f, 60f), 22, TextAnchor.MiddleLeft);
        return toggle;
    }

    /// <summary>
    /// The label takes no pointer presses, so the confirm button's text does not block the button.
    /// It is returned so the caller can replace the dark default colour, as the confirm button does
    /// with white.
    /// </summary>
    private static Label Text(RectTransform parent, string name, string text, Vector2 at, Vector2 size, int fontSize, TextAnchor alignment)
    {
        var label = Element(name, parent, at, size).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = new Color(0.1f, 0.1f, 0.1f);
        label.RaycastTarget = false;
        return label;
    }

    private static RectTransform Element(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        // Parented first, so that the position and size set next apply relative to this parent.
        rect.SetParent(parent, keepWorldPlacement: false);
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        return rect;
    }

    private static RectTransform Stretch(RectTransform rect)
    {
        // Anchors at opposite corners with a zero size delta make the rectangle follow its
        // parent's size; a non-zero delta would make it larger or smaller than the parent.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }
}
