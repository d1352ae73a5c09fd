/*
 * Implements a drop-down control whose open list is built afresh each time it is shown. A primary
 * click leads to Show, which clones the inactive template, copies its item once per option, wires
 * each copy to Choose, and puts a full-canvas blocker behind the list. Choosing a row goes through
 * the Value setter and then Hide, while a click on the blocker goes straight to Hide. The list and
 * blocker fields hold what is open, and the list field alone decides whether another Show may run.
 * The index in _value selects the option shown in the caption, which is redrawn by
 * RefreshShownValue.
 */
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

/// <summary>One choice of a drop-down.</summary>
public sealed class DropdownOption
{
    public string Text = string.Empty;

    public Sprite? Image;

    public DropdownOption()
    {
    }

    public DropdownOption(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }
}

/// <summary>
/// A control that shows the chosen option (<see cref="CaptionText"/>, <see cref="CaptionImage"/>) and, when
/// clicked, opens a list over everything else, built from <see cref="Template"/>: an inactive rectangle
/// holding one item, a toggle whose label is <see cref="ItemText"/> (and image <see cref="ItemImage"/>).
/// Choosing an item sets <see cref="Value"/> (raising <see cref="OnValueChanged"/> when it changes) and closes
/// the list; a press anywhere else closes it too. The authored value is "_value".
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Sorting order of the open list; the blocker behind it draws one lower.</summary>
    public const int ListSortingOrder = 30000;

    public RectTransform? Template;

    public Label? CaptionText;

    public Image? CaptionImage;

    public Label? ItemText;

    public Image? ItemImage;

    /// <summary>
    /// Editing this list directly does not redraw the caption; call RefreshShownValue afterwards.
    /// AddOptions and ClearOptions do so themselves.
    /// </summary>
    public List<DropdownOption> Options = [];

    public ComponentEvent<int> OnValueChanged = new();

    /// <summary>
    /// Setters clamp this to the options present at that moment, but the authored value and direct
    /// edits of Options bypass that, so readers must allow for an index out of range.
    /// </summary>
    [Authored]
    private int _value;

    private SceneObject? _list;
    private SceneObject? _blocker;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The list is open.</summary>
    public bool IsExpanded => _list.IsAlive();

    /// <summary>The open list's object (for tests and styling), or null.</summary>
    public SceneObject? ListObject => IsExpanded ? _list : null;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>
    /// The chosen index stays as it is. With index 0 and no options the caption is empty, and
    /// adding the first text makes it appear.
    /// </summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var text in texts)
        {
            Options.Add(new DropdownOption(text));
        }
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>
    /// Writes the index directly instead of going through Set, so no change event is raised even if
    /// the index was not 0.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        // An index outside the options gives null, which blanks the caption text and switches the
        // caption image off.
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText.IsAlive())
        {
            CaptionText.Text = option?.Text ?? string.Empty;
        }
        if (CaptionImage.IsAlive())
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary)
        {
            Show();
        }
    }

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded)
        {
            return;
        }
        if (!Template.IsAlive())
        {
            Log.Error($"Drop-down '{SceneObject.Name}' has no template for its list.", this);
            return;
        }
        var rootCanvas = GetComponentInParent<Canvas>()?.RootCanvas;
        // The template is kept inactive, so its toggle is only found when inactive objects are
        // searched too.
        var item = Template.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true);
        if (rootCanvas is null || item is null)
        {
            Log.Error($"Drop-down '{SceneObject.Name}': {(rootCanvas is null ? "it is not under a canvas" : "its template has no item (a toggle)")}.", this);
            return;
        }
        // Paths are taken on the template and followed again in the clones, which have the same
        // hierarchy and names. A label or image outside the item gets a null path, and its step is
        // skipped for each row.
        var itemPath = RelativePath(Template.Transform, item.Transform);
        var textPath = ItemText.IsAlive() && ItemText.Transform.IsChildOf(item.Transform) ? RelativePath(item.Transform, ItemText.Transform) : null;
        var imagePath = ItemImage.IsAlive() && ItemImage.Transform.IsChildOf(item.Transform) ? RelativePath(item.Transform, ItemImage.Transform) : null;

        var list = Instantiate(Template.SceneObject, Template.Transform.Parent);
        list.Name = "Dropdown List";
        var listCanvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = ListSortingOrder;
        var prototype = itemPath.Length == 0 ? list.Transform : list.Transform.Find(itemPath)!;
        // The prototype stays hidden in the list as the source of the rows. Copies of it start
        // inactive and are switched on only once filled in and wired.
        prototype.SceneObject.SetActive(false);
        var content = prototype.Parent as RectTransform;
        var laidOut = content is not null && LayoutUtility.HasLayoutGroup(content);
        var itemHeight = ((RectTransform)prototype).Size.Y;
        for (var i = 0; i < Options.Count; i++)
        {
            var option = Options[i];
            var itemObject = Instantiate(prototype.SceneObject, prototype.Parent);
            itemObject.Name = $"Item {i}: {option.Text}";
            var toggle = itemObject.GetComponent<Toggle>()!;
            toggle.Group = null;
            toggle.SetIsOnWithoutNotify(i == _value);
            if (textPath is not null && (textPath.Length == 0 ? itemObject.Transform : itemObject.Transform.Find(textPath))?.SceneObject.GetComponent<Label>() is { } label)
            {
                label.Text = option.Text;
            }
            if (imagePath is not null && (imagePath.Length == 0 ? itemObject.Transform : itemObject.Transform.Find(imagePath))?.SceneObject.GetComponent<Image>() is { } image)
            {
                image.Sprite = option.Image;
                image.Enabled = option.Image is not null;
            }
            if (!laidOut)
            {
                var rt = (RectTransform)itemObject.Transform;
                // Without a layout group rows are stacked by hand: at a height of 30, row 2 sits
                // 60 units below the prototype.
                rt.AnchoredPosition = ((RectTransform)prototype).AnchoredPosition - new Vector2(0f, itemHeight * i);
            }
            // A for loop shares one variable between its lambdas, so without this copy each row
            // would report the final value of i, Options.Count.
            var index = i;
            // The new toggle state is ignored, so switching a row off also counts as choosing it.
            // With value 1, toggling row 1 leaves the value alone, raises no event and closes the
            // list.
            toggle.OnValueChanged.AddListener(_ => Choose(index));
            itemObject.SetActive(true);
        }
        if (content is not null && !laidOut)
        {
            var size = content.SizeDelta;
            content.SizeDelta = new Vector2(size.X, itemHeight * Options.Count);
        }
        list.SetActive(true);
        _list = list;
        _blocker = MakeBlocker(rootCanvas);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list.IsAlive())
        {
            _list.SetActive(false);
            Destroy(_list);
        }
        if (_blocker.IsAlive())
        {
            _blocker.SetActive(false);
            Destroy(_blocker);
        }
        _list = null;
        _blocker = null;
    }

    protected internal override void Awake()
    {
        base.Awake();
        HideTemplate();
        RefreshShownValue();
    }

    /// <summary>Also here, for drop-downs put together in code after they woke.</summary>
    protected internal override void Start()
    {
        HideTemplate();
        RefreshShownValue();
    }

    private void HideTemplate()
    {
        if (Template.IsAlive() && Template.SceneObject.ActiveSelf)
        {
            Template.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// The blocker hangs under the root canvas, not under this control, so it would stay up and
    /// keep catching clicks if it were not removed here.
    /// </summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    private void Set(int value, bool notify)
    {
        // Zero options need their own case because Math.Clamp throws when the upper bound, here
        // -1, is below the lower. With three options, 7 becomes 2 and -4 becomes 0.
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (clamped == _value)
        {
            return;
        }
        // Stored before the caption and event, so listeners that read Value see the new index.
        _value = clamped;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>
    /// Stretches a transparent image over the root canvas at order 29999, just under the list, so
    /// that clicks missing the list land on its button and call Hide.
    /// </summary>
    private SceneObject MakeBlocker(Canvas rootCanvas)
    {
        var blocker = new SceneObject("Blocker") { Layer = SceneObject.Layer };
        var rt = blocker.AddComponent<RectTransform>();
        rt.SetParent(rootCanvas.Transform, keepWorldPlacement: false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder - 1;
        var image = blocker.AddComponent<Image>();
        image.Color = Color.Clear;
        var button = blocker.AddComponent<Button>();
        button.Transition = SelectableTransition.None;
        button.OnClick.AddListener(Hide);
        return blocker;
    }

    /// <summary>
    /// Joins the names below root down to target, as in "Viewport/Item". It is empty when both are
    /// the same object, which callers test for before using Find.
    /// </summary>
    private static string RelativePath(Transform root, Transform target)
    {
        var parts = new List<string>();
        for (var t = target; t is not null && !ReferenceEquals(t, root); t = t.Parent)
        {
            parts.Add(t.SceneObject.Name);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }
}
