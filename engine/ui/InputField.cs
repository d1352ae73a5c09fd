/*
 * Turns polled keyboard state and pointer events into edits of one string, and draws the caret and
 * selection behind the label showing it. OnSelect starts an edit and EndEdit closes it; between
 * them Update runs ProcessKeys, which moves the caret or passes typed characters through IsAllowed
 * to ReplaceSelection. ApplyText stores the result, refreshes the label and raises the change
 * event. The selection is the span between _caret and _anchor, in either order. InputCaret,
 * attached in Awake, reads those indices and the blink state back from the field when it rebuilds
 * its mesh.
 */
using System.Text;
using Quorvex.Engine.Input;

namespace Quorvex.Engine.UI;

public enum InputContentType
{
    /// <summary>Any characters.</summary>
    Standard,

    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,

    /// <summary>Digits and one decimal point, with one leading minus sign.</summary>
    DecimalNumber,
}

/// <summary>
/// A one-line text field. A press selects it and starts editing with the caret at the pointer; typing
/// inserts characters allowed by <see cref="ContentType"/> up to <see cref="CharacterLimit"/> (0: no limit),
/// raising <see cref="OnValueChanged"/>. Backspace and Delete erase, the arrow keys, Home and End move the
/// caret (with Shift they extend the selection), Ctrl+A selects all. Enter or a press elsewhere ends the edit
/// (<see cref="OnEndEdit"/>); Escape restores the text the edit started with, then ends it. The text shows in
/// <see cref="TextComponent"/>; <see cref="Placeholder"/> shows while it is empty. Authored text is "_text".
/// </summary>
public class InputField : Selectable
{
    private const float RepeatDelaySeconds = 0.5f;
    private const float RepeatIntervalSeconds = 0.05f;

    public Label? TextComponent;

    public Graphic? Placeholder;

    public InputContentType ContentType;

    public int CharacterLimit;

    /// <summary>Caret blinks per second (0: always shown).</summary>
    public float CaretBlinkRate = 0.85f;

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth = 2f;

    public Color CaretColor = new(0.2f, 0.2f, 0.2f);

    public Color SelectionColor = new(0.66f, 0.81f, 1f, 0.75f);

    public bool ReadOnly;

    public ComponentEvent<string> OnValueChanged = new();

    public ComponentEvent<string> OnEndEdit = new();

    [Authored]
    private string _text = string.Empty;

    /// <summary>
    /// Scratch buffer shared by SetText and InsertTyped. Both copy it to a string before events are
    /// raised, so a handler that sets Text and thereby clears the buffer can't damage the text
    /// being applied.
    /// </summary>
    private readonly StringBuilder _builder = new();
    /// <summary>
    /// Taken in OnSelect when an edit starts; Escape puts it back.
    /// </summary>
    private string _originalText = string.Empty;
    private int _caret;
    /// <summary>
    /// Fixed end of the selection, while _caret is the moving end. It may lie before or after
    /// _caret, so code that needs a range takes the Min and Max of the two.
    /// </summary>
    private int _anchor;
    private InputCaret? _caretGraphic;
    private Key _repeatKey;
    private float _repeatTimer;
    /// <summary>
    /// True while OnPointerDown runs its base call, so that OnSelect doesn't send the caret to the
    /// end of the text when the press is about to place it.
    /// </summary>
    private bool _placeCaretOnFocus;

    public string Text
    {
        get => _text;
        // The value is filtered like typed text, so what is read back can be shorter than what was
        // assigned.
        set => SetText(value, notify: true);
    }

    public bool IsFocused { get; private set; }

    /// <summary>Character index of the caret (the moving end of the selection).</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            // Moving the anchor along drops the selection; SelectionFocusPosition moves the caret
            // and leaves the anchor in place.
            _anchor = _caret;
            RestartBlink();
        }
    }

    public int SelectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int SelectionFocusPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            RestartBlink();
        }
    }

    public bool HasSelection => _caret != _anchor;

    internal float BlinkStartSeconds { get; private set; }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Gives this field the keyboard focus and starts editing.</summary>
    public void ActivateInputField() => EventSystem.Current?.SetSelected(SceneObject);

    /// <summary>Ends editing (raising <see cref="OnEndEdit"/>) and gives the focus up.</summary>
    public void DeactivateInputField()
    {
        if (EventSystem.Current is { } events && ReferenceEquals(events.CurrentSelected, SceneObject))
        {
            // Giving up the selection brings OnDeselect, which calls EndEdit. When this object
            // isn't the selected one, that callback can't be counted on, so the other branch calls
            // EndEdit directly.
            events.SetSelected(null);
        }
        else
        {
            EndEdit();
        }
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        RestartBlink();
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (TextComponent.IsAlive())
        {
            // Typed tags must show as plain characters; if the label parsed them, its character
            // indices would no longer match positions in _text.
            TextComponent.RichText = false;
            _caretGraphic = InputCaret.Attach(this, TextComponent);
        }
        ShowText();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused)
        {
            DeactivateInputField();
        }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        // A second select during an edit must not overwrite _originalText, or Escape would restore
        // half-edited text.
        if (IsFocused || !IsInteractable())
        {
            return;
        }
        IsFocused = true;
        _originalText = _text;
        if (!_placeCaretOnFocus)
        {
            CaretPosition = _text.Length;
        }
        RestartBlink();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        EndEdit();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary || !IsInteractable())
        {
            return;
        }
        // The index is found before the base call, which can change the selection and run event
        // handlers. It is -1 when there is no live label or the point can't be projected onto it.
        var index = CharacterIndexAt(eventData.Position);
        _placeCaretOnFocus = true;
        try
        {
            base.OnPointerDown(eventData);
        }
        finally
        {
            _placeCaretOnFocus = false;
        }
        if (index >= 0)
        {
            // IsFocused is read after the base call, so a Shift press that has just started the
            // edit also extends, from the anchor left by earlier use.
            if (Keyboard.Shift && IsFocused)
            {
                SelectionFocusPosition = index;
            }
            else
            {
                CaretPosition = index;
            }
        }
    }

    protected internal override void Update()
    {
        base.Update();
        if (IsFocused && IsInteractable())
        {
            ProcessKeys();
        }
        // Runs without focus too, so a label text or placeholder state changed by other code is
        // brought back in line with _text.
        ShowText();
    }

    /// <summary>
    /// Handles one frame of input. Enter, Escape and Ctrl+A return early, so characters typed in
    /// the same frame are dropped. The remaining keys form one chain in which the first that fires
    /// wins, and typed text is then inserted at the caret position the chain left.
    /// </summary>
    private void ProcessKeys()
    {
        if (Keyboard.GetKeyDown(Key.Enter) || Keyboard.GetKeyDown(Key.KeypadEnter))
        {
            DeactivateInputField();
            return;
        }
        if (Keyboard.GetKeyDown(Key.Escape))
        {
            // Restoring comes before ending, so OnEndEdit receives the original text.
            // OnValueChanged is raised first if the text had changed.
            SetText(_originalText, notify: true);
            DeactivateInputField();
            return;
        }
        var shift = Keyboard.Shift;
        if (Keyboard.Control && Keyboard.GetKeyDown(Key.A))
        {
            SelectAll();
            return;
        }
        if (KeyFires(Key.Backspace))
        {
            if (!ReadOnly)
            {
                if (HasSelection)
                {
                    ReplaceSelection(string.Empty);
                }
                else if (_caret > 0)
                {
                    // Selects the one character before the caret so that ReplaceSelection can
                    // erase it: in "abcd" with the caret at 2, the anchor becomes 1, the text
                    // "acd" and the caret 1.
                    _anchor = _caret - 1;
                    ReplaceSelection(string.Empty);
                }
            }
        }
        else if (KeyFires(Key.Delete))
        {
            if (!ReadOnly)
            {
                if (HasSelection)
                {
                    ReplaceSelection(string.Empty);
                }
                else if (_caret < _text.Length)
                {
                    // Selects the character after the caret; ReplaceSelection leaves the caret at
                    // the lower end, so it stays where it was.
                    _anchor = _caret + 1;
                    ReplaceSelection(string.Empty);
                }
            }
        }
        else if (KeyFires(Key.LeftArrow))
        {
            // Without Shift, an arrow key collapses a selection to its end on that side instead of
            // stepping: with caret 5 and anchor 2, Left goes to 2 and Right to 5.
            MoveCaret(HasSelection && !shift ? Math.Min(_caret, _anchor) : _caret - 1, shift);
        }
        else if (KeyFires(Key.RightArrow))
        {
            MoveCaret(HasSelection && !shift ? Math.Max(_caret, _anchor) : _caret + 1, shift);
        }
        else if (Keyboard.GetKeyDown(Key.Home))
        {
            MoveCaret(0, shift);
        }
        else if (Keyboard.GetKeyDown(Key.End))
        {
            MoveCaret(_text.Length, shift);
        }
        var typed = Keyboard.TypedText;
        if (typed.Length > 0 && !ReadOnly)
        {
            InsertTyped(typed);
        }
    }

    /// <summary>
    /// True in the frame the key goes down, then repeatedly while it is held. One key and timer are
    /// shared, so pressing another repeating key takes the repeat over from the first.
    /// </summary>
    private bool KeyFires(Key key)
    {
        if (Keyboard.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatTimer = RepeatDelaySeconds;
            return true;
        }
        if (_repeatKey == key && Keyboard.GetKey(key))
        {
            _repeatTimer -= Time.DeltaSeconds;
            if (_repeatTimer <= 0f)
            {
                // Adding the interval keeps the overshoot, so the average rate holds across uneven
                // frames: 0.01 s left minus a 0.016 s frame gives -0.006, and the next wait is
                // 0.044 s. A call fires at most once, however long the frame.
                _repeatTimer += RepeatIntervalSeconds;
                return true;
            }
        }
        return false;
    }

    private void MoveCaret(int position, bool extend)
    {
        _caret = Math.Clamp(position, 0, _text.Length);
        if (!extend)
        {
            _anchor = _caret;
        }
        RestartBlink();
    }

    /// <summary>
    /// Filters the typed characters one by one and inserts the accepted ones in a single
    /// replacement, hence one change event. Selected characters are in neither "before" nor
    /// "after", so they free room under the limit. If nothing is accepted, the selection stays.
    /// </summary>
    private void InsertTyped(string typed)
    {
        _builder.Clear();
        var start = Math.Min(_caret, _anchor);
        var end = Math.Max(_caret, _anchor);
        foreach (var c in typed)
        {
            // Validation sees the text as it would be with the characters accepted so far.
            var before = _text[..start] + _builder;
            var after = _text[end..];
            if (IsAllowed(c, before, after))
            {
                _builder.Append(c);
            }
        }
        if (_builder.Length > 0)
        {
            ReplaceSelection(_builder.ToString());
        }
    }

    /// <summary>
    /// Decides whether c may stand between "before" and "after". With a limit of 5 and "abc" in the
    /// field, typing "xyz" accepts x (length 4) and y (length 5) and refuses z (length 6).
    /// </summary>
    private bool IsAllowed(char c, string before, string after)
    {
        // Keys such as Backspace and Enter may also arrive as control characters in typed text;
        // they must not end up in the string.
        if (char.IsControl(c))
        {
            return false;
        }
        if (CharacterLimit > 0 && before.Length + after.Length + 1 > CharacterLimit)
        {
            return false;
        }
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && before.Length == 0 && !after.StartsWith('-'));
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(c))
                {
                    return true;
                }
                if (c == '-')
                {
                    return before.Length == 0 && !after.StartsWith('-');
                }
                return c == '.' && !before.Contains('.') && !after.Contains('.');
            default:
                return true;
        }
    }

    /// <summary>
    /// Replaces the selected span, or inserts at the caret when nothing is selected. It checks
    /// neither the limit nor the content type, so insertions must be filtered first, as InsertTyped
    /// does.
    /// </summary>
    private void ReplaceSelection(string insert)
    {
        var start = Math.Min(_caret, _anchor);
        var end = Math.Max(_caret, _anchor);
        var text = _text[..start] + insert + _text[end..];
        // Set before ApplyText so that a change handler reading the caret sees the position that
        // fits the new text.
        _caret = _anchor = start + insert.Length;
        ApplyText(text, notify: true);
        RestartBlink();
    }

    /// <summary>
    /// Filters the value from the left, dropping refused characters and keeping the rest: "1-2.3.4"
    /// in a decimal field becomes "12.34". Null counts as empty. The caret and anchor stay put
    /// unless the new text is too short for them.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        _builder.Clear();
        foreach (var c in value)
        {
            if (IsAllowed(c, _builder.ToString(), string.Empty))
            {
                _builder.Append(c);
            }
        }
        ApplyText(_builder.ToString(), notify);
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
    }

    private void ApplyText(string text, bool notify)
    {
        // Equal text leaves the label alone and raises no event, so a handler that assigns the
        // same value back doesn't loop.
        if (string.Equals(text, _text, StringComparison.Ordinal))
        {
            return;
        }
        _text = text;
        ShowText();
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    private void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }
        // Cleared before the event is raised, so a handler that deactivates the field again finds
        // the edit closed and OnEndEdit isn't repeated.
        IsFocused = false;
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
    }

    private void ShowText()
    {
        // Compares references, which is cheap enough for each frame; an equal string in another
        // instance is just replaced.
        if (TextComponent.IsAlive() && !ReferenceEquals(TextComponent.Text, _text))
        {
            TextComponent.Text = _text;
        }
        if (Placeholder.IsAlive())
        {
            var show = _text.Length == 0;
            if (Placeholder.Enabled != show)
            {
                Placeholder.Enabled = show;
            }
        }
    }

    /// <summary>
    /// Restarting the phase makes the caret visible right after it moves. Without a running engine
    /// there is no clock to read, so 0 is used.
    /// </summary>
    private void RestartBlink() => BlinkStartSeconds = Engine.CurrentOrNull is null ? 0f : Time.Seconds;

    private int CharacterIndexAt(Vector2 screen)
    {
        if (!TextComponent.IsAlive())
        {
            return -1;
        }
        // The label must hold the current text before its layout is asked for an index.
        ShowText();
        return TextComponent.RectTransform.ScreenPointToLocalPoint(screen, EventCamera, out var local)
            ? Math.Clamp(TextComponent.GetCharacterIndexAt(local), 0, _text.Length)
            : -1;
    }

    internal bool CaretVisible
    {
        get
        {
            if (!IsFocused || HasSelection)
            {
                return false;
            }
            if (CaretBlinkRate <= 0f)
            {
                return true;
            }
            var period = 1f / CaretBlinkRate;
            // The caret shows in the first half of the period: at a rate of 0.85 the period is
            // about 1.18 s, with about 0.59 s visible.
            var phase = (Time.Seconds - BlinkStartSeconds) % period;
            return phase < period * 0.5f;
        }
    }

    internal int CaretIndex => _caret;

    internal int AnchorIndex => _anchor;
}

/// <summary>The caret and selection highlight of an input field, drawn just behind its text.</summary>
internal sealed class InputCaret : MaskableGraphic
{
    internal const string ObjectName = "Caret";

    private InputField? _field;
    private Label? _label;
    private bool _builtVisible;
    private int _builtCaret;
    private int _builtAnchor;
    private string? _builtText;

    /// <summary>
    /// Reuses a caret object found under the label's parent, so repeated attaching adds no second
    /// one; either way the caret is bound to the given field and label.
    /// </summary>
    public static InputCaret Attach(InputField field, Label label)
    {
        var parent = label.Transform.Parent;
        InputCaret? caret = null;
        if (parent is not null)
        {
            var existing = parent.Find(ObjectName);
            caret = existing?.SceneObject.GetComponent<InputCaret>();
        }
        if (caret is null)
        {
            var obj = new SceneObject(ObjectName) { Layer = label.SceneObject.Layer };
            var rt = obj.AddComponent<RectTransform>();
            rt.SetParent(parent, keepWorldPlacement: false);
            // Taking the label's own sibling index pushes the label one place later, so the text
            // draws over the highlight.
            rt.SetSiblingIndex(label.Transform.GetSiblingIndex());
            var source = label.RectTransform;
            rt.AnchorMin = source.AnchorMin;
            rt.AnchorMax = source.AnchorMax;
            rt.AnchoredPosition = source.AnchoredPosition;
            rt.SizeDelta = source.SizeDelta;
            rt.Pivot = source.Pivot;
            caret = obj.AddComponent<InputCaret>();
        }
        // Keeps the caret graphic from catching pointer presses meant for the field.
        caret.RaycastTarget = false;
        caret._field = field;
        caret._label = label;
        return caret;
    }

    /// <summary>
    /// Compares the field with the values recorded by the last OnPopulateMesh; a new recorded value
    /// there needs its comparison here.
    /// </summary>
    protected override bool MeshInputsChanged()
    {
        if (_field is null || _label is null)
        {
            return false;
        }
        return _field.CaretVisible != _builtVisible || _field.CaretIndex != _builtCaret || _field.AnchorIndex != _builtAnchor
            || !ReferenceEquals(_label.Text, _builtText) || _field.IsFocused != (_builtText is not null);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_field is null || !_label.IsAlive())
        {
            return;
        }
        _builtVisible = _field.CaretVisible;
        _builtCaret = _field.CaretIndex;
        _builtAnchor = _field.AnchorIndex;
        _builtText = _field.IsFocused ? _label.Text : null;
        if (!_field.IsFocused)
        {
            return;
        }
        // The label and this object share a rectangle, so the label's local space is ours.
        var offset = new Vector2(_label.RectTransform.LocalPosition.X - RectTransform.LocalPosition.X, _label.RectTransform.LocalPosition.Y - RectTransform.LocalPosition.Y);
        if (_field.HasSelection)
        {
            var start = Math.Min(_builtCaret, _builtAnchor);
            var end = Math.Max(_builtCaret, _builtAnchor);
            var layout = _label.CurrentLayout;
            foreach (var line in layout.Lines)
            {
                // Clips the selection to this line: 3 to 7 on a line holding 5 to 12 gives 5 to 7.
                // An empty overlap, or an index without a caret position, draws nothing.
                var a = Math.Max(start, line.FirstChar);
                var b = Math.Min(end, line.EndChar);
                if (a >= b || a >= layout.CaretX.Count || b >= layout.CaretX.Count)
                {
                    continue;
                }
                var min = new Vector2(layout.CaretX[a], line.Bottom) + offset;
                var max = new Vector2(layout.CaretX[b], line.Top) + offset;
                vh.AddQuad(min, max, _field.SelectionColor, Vector2.Zero, Vector2.One);
            }
            return;
        }
        if (_builtVisible && _label.TryGetCaret(_builtCaret, out var x, out var bottom, out var top))
        {
            // Widths below 0.5 are raised to 0.5, so a width of 0 still draws a thin caret; a
            // width of 2 reaches 1 unit to either side.
            var half = MathF.Max(0.5f, _field.CaretWidth) * 0.5f;
            vh.AddQuad(new Vector2(x - half, bottom) + offset, new Vector2(x + half, top) + offset, _field.CaretColor, Vector2.Zero, Vector2.One);
        }
    }

    protected internal override void LateUpdate()
    {
        // The blink changes the mesh over time without any input changing.
        if (_field is not null && _field.IsFocused)
        {
            SetVerticesDirty();
        }
    }
}
