/*
 * Drives an input field with simulated typing, key taps and pointer taps, and checks its text,
 * caret, selection and events. Input is queued on the fixture and takes effect when a frame runs,
 * so the helpers run one after each action and the test can assert at once. A field must be tapped
 * to gain focus before typing reaches it, while setting Text from code needs neither focus nor a
 * tap.
 */
using Quorvex.Engine.Input;
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>A field over (100, 100)..(400, 150) with its label filling it.</summary>
    private static InputField MakeField(InputContentType type = InputContentType.Standard, int limit = 0)
    {
        // No frame is run here, so a test that taps the field runs one first.
        var canvas = UIFixture.MakeCanvas();
        var field = UIFixture.Add<Image>("Field", canvas.Transform, 100, 100, 300, 50).SceneObject.AddComponent<InputField>();
        field.TextComponent = UIFixture.Add<Label>("Text", field.Transform, 0, 0, 300, 50);
        field.ContentType = type;
        field.CharacterLimit = limit;
        return field;
    }

    private static void Type(UIFixture ui, string text)
    {
        ui.Input.Type(text);
        ui.Frame();
    }

    private static void Tap(UIFixture ui, Key key)
    {
        ui.Input.TapKey(key);
        ui.Frame();
    }

    /// <summary>
    /// The columns are content type, character limit, typed text and expected text. A minus is kept
    /// only in first place, so "5-" becomes "5" and "--1" becomes "-1", and a second decimal point
    /// is dropped. Rejected characters do not use up the limit: "9a87" with a limit of 2 gives
    /// "98".
    /// </summary>
    public static TheoryData<InputContentType, int, string, string> Filtering => new()
    {
        { InputContentType.IntegerNumber, 0, "12a3", "123" },
        { InputContentType.IntegerNumber, 0, "-5", "-5" },
        { InputContentType.IntegerNumber, 0, "5-", "5" },
        { InputContentType.IntegerNumber, 0, "--1", "-1" },
        { InputContentType.IntegerNumber, 0, "1.5", "15" },
        { InputContentType.DecimalNumber, 0, "1.2.3", "1.23" },
        { InputContentType.DecimalNumber, 0, "-0.5x", "-0.5" },
        { InputContentType.Standard, 0, "a-1.b", "a-1.b" },
        { InputContentType.Standard, 3, "12345", "123" },
        { InputContentType.IntegerNumber, 2, "9a87", "98" },
    };

    [Theory]
    [MemberData(nameof(Filtering))]
    public void Typing_KeepsOnlyWhatTheContentTypeAllows(InputContentType type, int limit, string typed, string expected)
    {
        using var ui = new UIFixture();
        var field = MakeField(type, limit);
        ui.Frame();
        ui.Tap(250, 125);
        Assert.True(field.IsFocused);

        Type(ui, typed);

        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, field.TextComponent!.Text);
    }

    [Fact]
    public void SettingTheText_IsFilteredToo()
    {
        using var ui = new UIFixture();
        var field = MakeField(InputContentType.IntegerNumber, 4);

        // The x and the later minus are filtered out, leaving 12345, and the limit of 4 cuts that
        // to 1234.
        field.Text = "x12-345";

        Assert.Equal("1234", field.Text);
    }

    [Fact]
    public void CaretAndSelection_FollowTheKeyboard()
    {
        using var ui = new UIFixture();
        var field = MakeField();
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        ui.Frame();
        ui.Tap(250, 125);

        Type(ui, "hello");
        // Shift stays down over both arrow taps, so the anchor remains at 5 while the focus moves
        // to 4 and then 3. Typing then replaces the selected "lo".
        ui.Input.PressKey(Key.LeftShift);
        Tap(ui, Key.LeftArrow);
        Tap(ui, Key.LeftArrow);
        ui.Input.ReleaseKey(Key.LeftShift);
        Assert.Equal((3, 5), (field.SelectionFocusPosition, field.SelectionAnchorPosition));
        Type(ui, "X");
        Assert.Equal("helX", field.Text);

        // Home and A give "AhelX"; End and Backspace give "Ahel" with the caret at 4. The left
        // arrow moves it to 3, and Delete removes the l after it without moving the caret.
        Tap(ui, Key.Home);
        Type(ui, "A");
        Tap(ui, Key.End);
        Tap(ui, Key.Backspace);
        Tap(ui, Key.LeftArrow);
        Tap(ui, Key.Delete);
        Assert.Equal("Ahe", field.Text);
        Assert.Equal(3, field.CaretPosition);

        ui.Input.PressKey(Key.LeftControl);
        Tap(ui, Key.A);
        ui.Input.ReleaseKey(Key.LeftControl);
        Tap(ui, Key.Backspace);
        Assert.Equal("", field.Text);
        // Caret moves and selections raise no change event, and text typed in one frame raises a
        // single one.
        Assert.Equal(["hello", "helX", "AhelX", "Ahel", "Ahe", ""], changes);
    }

    [Fact]
    public void PressingInTheText_PutsTheCaretThere()
    {
        using var ui = new UIFixture();
        var field = MakeField();
        field.Text = "12345";
        ui.Frame();

        // Headless text is 0.6 em a character: 19 pixels at size 32. Between "2" and "3" is x = 138.
        ui.Tap(141, 125);
        // The press at 141 is 3 pixels past the gap at 138 and 16 short of the next one at 157, so
        // the caret lands at index 2.
        Type(ui, "9");

        Assert.Equal("129345", field.Text);
    }

    [Fact]
    public void EnterEndsTheEdit_EscapeRestoresTheText_AndAPressElsewhereEndsItToo()
    {
        using var ui = new UIFixture();
        var field = MakeField();
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        ui.Frame();

        ui.Tap(250, 125);
        Type(ui, "abc");
        Tap(ui, Key.Enter);
        Assert.False(field.IsFocused);
        // Enter has taken the focus away, so this text must not reach the field.
        Type(ui, "ignored");

        ui.Tap(250, 125);
        Type(ui, "de");
        Tap(ui, Key.Escape);

        ui.Tap(250, 125);
        Type(ui, "!");
        // The point lies outside the field, which ends at x 400 and y 150.
        ui.Tap(500, 800);

        // Escape also raises the end event, but with the restored text: "abcde" goes back to
        // "abc", which is why that value appears twice.
        Assert.Equal(["abc", "abc", "abc!"], ends);
        Assert.Equal("abc!", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Placeholder_ShowsOnlyWhileEmpty()
    {
        using var ui = new UIFixture();
        var field = MakeField();
        var placeholder = UIFixture.Add<Label>("Placeholder", field.Transform, 0, 0, 300, 50);
        field.Placeholder = placeholder;
        ui.Frame();
        Assert.True(placeholder.Enabled);

        // The text is set from code without focus, so the placeholder has to follow the content
        // and not the editing state.
        field.Text = "x";
        ui.Frame();

        Assert.False(placeholder.Enabled);
    }
}
