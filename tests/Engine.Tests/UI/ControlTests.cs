/*
 * Checks the slider, button, toggle, toggle group and drop-down through a small scene built anew
 * for each test. A test opens a UIFixture, makes a canvas, builds its control with one of the Make
 * helpers or in place, and runs a frame so that the control settles before it is used. Input then
 * comes as pointer presses, moves and taps at pixel positions, or as values set in code. Listeners
 * append to a list, so a test can check which changes were raised, in what order, and that nothing
 * extra came. Positions in the tests follow from the rectangles given to the helpers, so the two
 * must be changed together.
 */
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>A slider over pixels 100..300 wide (handle area = the slider), range 0..10.</summary>
    private static Slider MakeSlider(Transform parent, out List<float> changes)
    {
        // The slider covers x 100..300 and y 100..140. The pointer tests depend on these numbers:
        // x 150 is a quarter of the way along and gives 2.5 on the 0..10 range.
        var slider = UIFixture.Add<Image>("Slider", parent, 100, 100, 200, 40).SceneObject.AddComponent<Slider>();
        var area = UIFixture.Place("Handle Area", slider.Transform, 0, 0, 0, 0);
        // Stretches the zero-sized area over the slider, so that the handle travels the same 200
        // pixels the tests calculate with.
        area.AnchorMax = Vector2.One;
        slider.HandleRect = UIFixture.Place("Handle", area, 0, 0, 20, 40);
        slider.FillRect = UIFixture.Place("Fill", area, 0, 0, 0, 0);
        slider.MaxValue = 10f;
        var log = new List<float>();
        // The listener is added after the range is set, so nothing raised during this setup
        // reaches the log.
        slider.OnValueChanged.AddListener(log.Add);
        changes = log;
        return slider;
    }

    /// <summary>
    /// The handle and the fill are placed by anchors: 5 of 10 puts the handle's anchor at x 0.5 and
    /// ends the fill there. The empty log shows that the visuals do not depend on the change event.
    /// </summary>
    [Fact]
    public void Slider_SetValueWithoutNotify_RaisesNothing_ButMovesTheHandle()
    {
        using var ui = new UIFixture();
        var slider = MakeSlider(UIFixture.MakeCanvas().Transform, out var changes);
        ui.Frame();

        slider.SetValueWithoutNotify(5f);
        ui.Frame();

        Assert.Empty(changes);
        Assert.Equal(5f, slider.Value);
        Assert.Equal(0.5f, slider.HandleRect!.AnchorMin.X);
        Assert.Equal(new Vector2(0.5f, 1f), slider.FillRect!.AnchorMax);
    }

    /// <summary>
    /// Each row holds a name, the start value, the value to set, whether whole numbers are on, and
    /// the changes expected. The expected number is the value after clamping or rounding: 42
    /// arrives as 10, and 3.6 as 4 with whole numbers on.
    /// </summary>
    public static TheoryData<string, float, float, bool, float[]> SliderSets => new()
    {
        { "changes once", 0f, 3.25f, false, [3.25f] },
        { "same value is no change", 2f, 2f, false, [] },
        { "clamped to the range", 0f, 42f, false, [10f] },
        { "whole numbers round", 0f, 3.6f, true, [4f] },
    };

    [Theory]
    [MemberData(nameof(SliderSets))]
    public void Slider_ValueRaisesChangeOnlyOnChange(string name, float start, float set, bool whole, float[] expected)
    {
        using var ui = new UIFixture();
        var slider = MakeSlider(UIFixture.MakeCanvas(name).Transform, out var changes);
        slider.WholeNumbers = whole;
        // The start value is set without notifying, so that it does not show up among the changes
        // the row expects.
        slider.SetValueWithoutNotify(start);
        ui.Frame();

        slider.Value = set;
        // Setting the same value again must add nothing. For 42 this means the clamped 10 is
        // compared with the stored 10; comparing the raw 42 would raise a second change.
        slider.Value = set;

        Assert.Equal(expected, changes);
    }

    [Fact]
    public void Slider_PressAndDrag_SetTheValueFromThePointer()
    {
        using var ui = new UIFixture();
        var slider = MakeSlider(UIFixture.MakeCanvas().Transform, out var changes);
        ui.Frame();

        ui.Press(150, 120);
        Assert.Equal(2.5f, slider.Value, 3);
        ui.Move(250, 120);
        Assert.Equal(7.5f, slider.Value, 3);
        // x 500 lies 200 pixels beyond the slider's right end. The drag keeps hold of the slider
        // out there, and the value stops at the maximum, 10.
        ui.Move(500, 120);
        Assert.Equal(10f, slider.Value, 3);
        ui.Release();

        // The values come from pixel arithmetic in floats, so they are rounded before comparison.
        // The list also shows that the release raises no further change.
        Assert.Equal([2.5f, 7.5f, 10f], changes.Select(v => MathF.Round(v, 3)));
    }

    /// <summary>A group on the button's parent, by each way a group comes and goes: does it let the button take input?</summary>
    [Theory]
    [InlineData("no group", true)]
    [InlineData("added, not interactable", false)]
    [InlineData("added then destroyed", true)]
    [InlineData("added then disabled", true)]
    [InlineData("on a copy of the parent", false)]
    [InlineData("a second group added beside a destroyed one", false)]
    [InlineData("on a holder given its rect transform after the group", false)]
    public void Button_IsInteractableAsTheGroupsAboveAllow(string how, bool expected)
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var parent = UIFixture.Place("Parent", canvas.Transform, 0, 0, 200, 200);
        var button = UIFixture.Add<Button>("Button", parent, 0, 0, 100, 50);
        // The button runs a frame with no group above it first, so the cases below test that it
        // notices a later change and not just what it finds at its start.
        ui.Frame();
        // Leaves the group not interactable, so a button below it is blocked for as long as the
        // group counts.
        CanvasGroup AddGroup(SceneObject obj)
        {
            var group = obj.AddComponent<CanvasGroup>();
            group.Interactable = false;
            return group;
        }
        // "no group" matches no case here and goes straight to the checks, which makes it the
        // baseline.
        switch (how)
        {
            case "added, not interactable":
                AddGroup(parent.SceneObject);
                break;
            case "added then destroyed":
                EngineObject.Destroy(AddGroup(parent.SceneObject));
                break;
            case "added then disabled":
                AddGroup(parent.SceneObject).Enabled = false;
                break;
            case "on a copy of the parent":
                AddGroup(parent.SceneObject);
                // The copy is taken while the parent still has its group, so it carries a blocking
                // group of its own. Destroying the first group must free the first button and
                // leave the copied one blocked.
                var copy = EngineObject.Instantiate(parent.SceneObject, canvas.Transform);
                EngineObject.Destroy(parent.SceneObject.GetComponent<CanvasGroup>()!);
                ui.Frame();
                Assert.True(button.IsInteractable());
                // From here on the checks at the end apply to the copy's button.
                button = copy.GetComponentInChildren<Button>()!;
                break;
            case "on a holder given its rect transform after the group":
                var holder = new SceneObject("Holder");
                AddGroup(holder);
                // The group is on the holder before its rect transform is. It must still be found
                // when the button looks up through the new transform.
                var holderRect = holder.AddComponent<RectTransform>();
                holderRect.SetParent(canvas.Transform, keepWorldPlacement: false);
                button.Transform.SetParent(holderRect, keepWorldPlacement: false);
                break;
            case "a second group added beside a destroyed one":
                EngineObject.Destroy(AddGroup(parent.SceneObject));
                // A frame passes between the destroy and the second add, so the parent goes
                // through a spell without a working group before it is blocked again.
                ui.Frame();
                AddGroup(parent.SceneObject);
                break;
        }
        ui.Frame();

        Assert.Equal(expected, button.IsInteractable());
        // The selection state is checked as well as the answer, because the button must also have
        // moved to the matching state by itself within the frame.
        Assert.Equal(expected ? SelectionState.Normal : SelectionState.Disabled, button.CurrentSelectionState);
    }

    [Fact]
    public void Slider_NotInteractable_IgnoresThePointer()
    {
        using var ui = new UIFixture();
        var slider = MakeSlider(UIFixture.MakeCanvas().Transform, out var changes);
        slider.Interactable = false;
        ui.Frame();

        // The same press gives 2.5 on an interactable slider, so a value of 0 here means that the
        // press was refused, not that it missed.
        ui.Press(150, 120);
        ui.Release();

        Assert.Empty(changes);
        Assert.Equal(0f, slider.Value);
    }

    /// <summary>
    /// Makes a 50 by 50 toggle at y 100 whose changes are logged as text such as "A=True". Toggles
    /// that share a log show the order of changes between them.
    /// </summary>
    private static Toggle MakeToggle(string name, Transform parent, float x, ToggleGroup? group, List<string> log)
    {
        var toggle = UIFixture.Add<Image>(name, parent, x, 100, 50, 50).SceneObject.AddComponent<Toggle>();
        toggle.Group = group;
        toggle.OnValueChanged.AddListener(on => log.Add($"{name}={on}"));
        return toggle;
    }

    [Fact]
    public void ToggleGroup_KeepsOneOn()
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var log = new List<string>();
        var a = MakeToggle("A", canvas.Transform, 0, group, log);
        var b = MakeToggle("B", canvas.Transform, 100, group, log);
        var c = MakeToggle("C", canvas.Transform, 200, group, log);
        ui.Frame();
        // With none on, the group turns the first on when it starts.
        Assert.Equal([true, false, false], new[] { a.IsOn, b.IsOn, c.IsOn });
        // Drops whatever the start logged, so that the next check sees the effect of the tap
        // alone.
        log.Clear();

        // B covers 100..150 on both axes, so this taps its middle. The log must show A going off
        // before B comes on.
        ui.Tap(125, 125);
        Assert.Equal([false, true, false], new[] { a.IsOn, b.IsOn, c.IsOn });
        Assert.Equal(["A=False", "B=True"], log);

        // Clicking the one that is on cannot turn it off; setting it off in code does not either.
        log.Clear();
        ui.Tap(125, 125);
        b.IsOn = false;
        Assert.True(b.IsOn);
        Assert.Empty(log);

        // Turning a toggle on in code switches the others just as a tap does, with the same order
        // of events.
        c.IsOn = true;
        Assert.Equal([false, false, true], new[] { a.IsOn, b.IsOn, c.IsOn });
        Assert.Equal(["B=False", "C=True"], log);
    }

    [Fact]
    public void ToggleGroup_AllowingSwitchOff_LetsAllBeOff()
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        // This has to be set before the first frame: a group that does not allow switching off
        // would turn A on when it starts.
        group.AllowSwitchOff = true;
        var log = new List<string>();
        var a = MakeToggle("A", canvas.Transform, 0, group, log);
        ui.Frame();
        Assert.False(a.IsOn);

        // Both taps land on A, the first turning it on and the second off again, which the group
        // in the test above refuses.
        ui.Tap(25, 125);
        ui.Tap(25, 125);

        Assert.False(a.IsOn);
        Assert.Equal(["A=True", "A=False"], log);
    }

    [Fact]
    public void Toggle_ShowsItsCheckMarkOnlyWhileOn()
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var toggle = MakeToggle("A", canvas.Transform, 0, null, []);
        toggle.Graphic = UIFixture.Add<Image>("Check", toggle.Transform, 0, 0, 10, 10);
        ui.Frame();
        Assert.Equal(0f, toggle.Graphic.FadeAlpha);

        toggle.IsOn = true;
        // Read with no frame in between, so turning the toggle on must show the mark at once.
        // Turning it off is given a frame before the check.
        Assert.Equal(1f, toggle.Graphic.FadeAlpha);
        toggle.IsOn = false;
        ui.Frame();
        Assert.Equal(0f, toggle.Graphic.FadeAlpha);
    }

    /// <summary>A drop-down with a template: Template (inactive) / Viewport / Content / Item (toggle) / Item Label.</summary>
    private static Dropdown MakeDropdown(Transform parent)
    {
        // The drop-down covers y 800..840, with y growing upwards. Its template hangs below it at
        // y 500..800.
        var dropdown = UIFixture.Add<Image>("Dropdown", parent, 100, 800, 200, 40).SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = UIFixture.Add<Label>("Caption", dropdown.Transform, 0, 0, 200, 40);
        var template = UIFixture.Place("Template", dropdown.Transform, 0, -300, 200, 300);
        var content = UIFixture.Place("Content", template, 0, 0, 200, 300);
        // Ties the content to the top edge of the template at full width and a height of 40. The
        // item is tied to the content in the same way, so the list fills downwards from y 800: the
        // first item at 760..800, the second at 720..760.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0, 40);
        var item = UIFixture.Add<Image>("Item", content, 0, 0, 0, 40);
        item.RectTransform.AnchorMin = new Vector2(0, 1);
        item.RectTransform.AnchorMax = Vector2.One;
        item.RectTransform.Pivot = new Vector2(0.5f, 1f);
        item.RectTransform.AnchoredPosition = Vector2.Zero;
        item.RectTransform.SizeDelta = new Vector2(0, 40);
        item.SceneObject.AddComponent<Toggle>();
        dropdown.ItemText = UIFixture.Add<Label>("Item Label", item.Transform, 0, 0, 200, 40);
        dropdown.Template = template;
        dropdown.AddOptions(["Alloy", "Echo", "Fable"]);
        return dropdown;
    }

    [Fact]
    public void Dropdown_OpensAListOverEverything_AndChoosingAnItemSetsTheValue()
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var dropdown = MakeDropdown(canvas.Transform);
        // Something drawn later, over where the list opens.
        var cover = UIFixture.Add<Image>("Cover", canvas.Transform, 0, 0, 540, 800);
        var coverClicks = 0;
        cover.SceneObject.AddComponent<Button>().OnClick.AddListener(() => coverClicks++);
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        ui.Frame();
        Assert.Equal("Alloy", dropdown.CaptionText!.Text);
        // MakeDropdown never switches the template off, so the drop-down must have done so by the
        // end of the first frame.
        Assert.False(dropdown.Template!.SceneObject.ActiveSelf);

        ui.Tap(150, 820);
        Assert.True(dropdown.IsExpanded);
        var labels = dropdown.ListObject!.GetComponentsInChildren<Label>().Select(l => l.Text).ToArray();
        Assert.Equal(["Alloy", "Echo", "Fable"], labels);

        // The second item lies at 720..760, under the cover; the list is on top.
        ui.Tap(150, 740);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("Echo", dropdown.CaptionText.Text);
        Assert.Equal([1], changes);
        // The tap at y 740 also falls within the cover, so a count of 0 shows that the list alone
        // received it.
        Assert.Equal(0, coverClicks);
    }

    [Fact]
    public void Dropdown_PressOutsideCloses_WithoutChanging()
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var dropdown = MakeDropdown(canvas.Transform);
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        ui.Frame();

        ui.Tap(150, 820);
        // This point is outside both the drop-down and its list, which span x 100..300.
        ui.Tap(500, 100);
        ui.Frame();

        Assert.False(dropdown.IsExpanded);
        Assert.Empty(changes);
        // Closing must also remove the object of this name; the frame before the check gives the
        // removal time to happen.
        Assert.Null(SceneObject.Find("Blocker"));
    }

    [Fact]
    public void Dropdown_WithoutTemplate_LogsAndStaysClosed()
    {
        using var ui = new UIFixture();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var canvas = UIFixture.MakeCanvas();
            var dropdown = UIFixture.Add<Image>("Dropdown", canvas.Transform, 0, 0, 100, 40).SceneObject.AddComponent<Dropdown>();
            ui.Frame();

            ui.Tap(50, 20);

            Assert.False(dropdown.IsExpanded);
            Assert.True(sink.Contains("has no template"));
        }
        finally
        {
            // The log is shared by the whole process, so the sink is taken out even when a check
            // fails. Otherwise it would go on collecting messages from later tests.
            Log.RemoveSink(sink);
        }
    }
}
