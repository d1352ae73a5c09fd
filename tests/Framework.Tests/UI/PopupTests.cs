/*
 * Tests KPopUpManager and the KPopup objects it shows: drawing order, the offset of older popups,
 * the buttons of each form and reuse through the object pool. Start builds a canvas at sorting
 * order 100 with the manager on it and hands it PopupTemplate. Popups are then opened with Show
 * and closed by pressing one of their buttons. The manager's list holds the open ones, oldest
 * first, and the static mSort follows their number; closed ones go back to the pool inactive.
 */
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Framework.Tests.UI;

public class PopupTests
{
    private const int ManagerOrder = 100;

    /// <summary>
    /// The popup template: a full-screen object with its canvas; the panel covers the middle fifth of the
    /// screen's height (x 108-432, y 384-576) and holds the message and three buttons along its bottom, at
    /// x 118-208, 225-315 and 332-422, y 394-434.
    /// </summary>
    private static SceneObject PopupTemplate()
    {
        var root = SceneObject.CreateDetached("Popup");
        var rect = root.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        root.AddComponent<Canvas>();
        var popup = root.AddComponent<KPopup>();
        var panel = Child("Panel", rect);
        // On the 540 x 960 screen these fractions give x 108 to 432 and y 384 to 576. Offset
        // relies on the 0.2, so the two must change together.
        panel.AnchorMin = new Vector2(0.2f, 0.4f);
        panel.AnchorMax = new Vector2(0.8f, 0.6f);
        panel.SizeDelta = Vector2.Zero;
        panel.SceneObject.AddComponent<Image>();
        popup.mRectPopup = panel;
        var text = Child("Text", panel);
        text.AnchorMin = new Vector2(0f, 0.5f);
        text.AnchorMax = Vector2.One;
        text.SizeDelta = Vector2.Zero;
        popup.mTxtContent = text.SceneObject.AddComponent<Label>();
        var buttons = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            var button = Child("Button" + (i + 1), panel);
            button.AnchorMin = button.AnchorMax = button.Pivot = Vector2.Zero;
            // Counted from the panel's lower-left corner, since anchors and pivot are zero. With
            // 90-wide buttons a step of 107 leaves a gap of 17; the second starts at 108 + 10 +
            // 107 = 225.
            button.AnchoredPosition = new Vector2(10 + (107 * i), 10);
            button.SizeDelta = new Vector2(90, 40);
            button.SceneObject.AddComponent<Image>();
            button.SceneObject.AddComponent<Button>();
            button.SceneObject.AddComponent<kui_Button>();
            var label = Child("Label", button);
            label.AnchorMin = Vector2.Zero;
            label.AnchorMax = Vector2.One;
            label.SizeDelta = Vector2.Zero;
            label.SceneObject.AddComponent<Label>();
            buttons[i] = button.SceneObject;
        }
        (popup.mBtn1, popup.mBtn2, popup.mBtn3) = (buttons[0], buttons[1], buttons[2]);
        return root;
    }

    private static RectTransform Child(string name, Transform parent)
    {
        var obj = SceneObject.CreateDetached(name);
        var rect = obj.AddComponent<RectTransform>();
        // The world placement is not kept, so the child's rectangle follows from the anchors set
        // on it afterwards.
        rect.SetParent(parent, keepWorldPlacement: false);
        return rect;
    }

    private static UIRig Start(out KPopUpManager manager)
    {
        KPopUpManager made = null!;
        var rig = UIRig.Start(() =>
        {
            var canvas = UIRig.MakeCanvas("Popups", ManagerOrder);
            made = canvas.SceneObject.AddComponent<KPopUpManager>();
            // Assigned inside the start callback, so the manager has its template before the first
            // frame and before any Show.
            made.mPopupTemplate = PopupTemplate();
        });
        rig.Frame();
        manager = made;
        return rig;
    }

    /// <summary>
    /// How far the panel's left anchor has moved from the template's 0.2. Rounding to thousandths
    /// removes float noise, so 0.25 reads as exactly 0.05.
    /// </summary>
    private static float Offset(KPopup popup) => MathF.Round((popup.mRectPopup!.AnchorMin.X - 0.2f) * 1000f) / 1000f;

    /// <summary>
    /// Raises the button's event directly, without pointer input, so a popup lying under others can
    /// be pressed too. Numbers other than 1 and 2 mean the third button.
    /// </summary>
    private static void Press(KPopup popup, int button) => (button switch
    {
        1 => popup.mBtn1,
        2 => popup.mBtn2,
        _ => popup.mBtn3,
    })!.GetComponent<kui_Button>()!.mOnPointerDown.Invoke();

    /// <summary>Runs "+X" (open popup X) and "-X" (press X's first button, which closes it).</summary>
    private static Dictionary<string, KPopup> Run(KPopUpManager manager, string steps)
    {
        var open = new Dictionary<string, KPopup>();
        foreach (var step in steps.Split(' '))
        {
            var name = step[1..];
            if (step[0] == '+')
            {
                // The name serves as the message and as the key, so a later "-X" finds the popup
                // it opened.
                open[name] = manager.Show(name)!;
            }
            else
            {
                Press(open[name], 1);
                open.Remove(name);
            }
        }
        return open;
    }

    /// <summary>The sorting orders of the popups open after the steps, oldest first (the manager's canvas is at 100).</summary>
    [Theory]
    [InlineData("+A", "101")]
    [InlineData("+A +B", "101 102")]
    [InlineData("+A +B -B -A +C", "101")]
    [InlineData("+A +B +C -B", "101 103")]
    [InlineData("+A +B +C -C -B +D", "101 102")]
    public void OpenPopups_DrawOneAboveTheCounter_AndClosedOnesGiveTheirPlaceBack(string steps, string orders)
    {
        using var rig = Start(out var manager);

        var open = Run(manager, steps);

        Assert.Equal(orders, string.Join(' ', manager.mLstPopUp!.Select(p => p.GetComponent<Canvas>()!.SortingOrder)));
        // mSort is the base plus the number of open popups, not the highest order in use: after
        // "+A +B +C -B", A and C keep 101 and 103 while mSort is 102.
        Assert.Equal(manager.mLstPopUp!.Count + ManagerOrder, KPopUpManager.mSort);
        Assert.Equal(open.Count, manager.mLstPopUp!.Count);
    }

    /// <summary>
    /// The panel offsets (fractions of the screen, up and right) of the popups open after the steps, oldest
    /// first; every popup back in the pool is at its proper place again.
    /// </summary>
    [Theory]
    [InlineData("+A +B", "A:0.05 B:0")]
    [InlineData("+A +B -B", "A:0")]
    [InlineData("+A +B -A", "B:0")]
    [InlineData("+A +B -A +C", "B:0.05 C:0")]
    [InlineData("+A +B +C -B", "A:0.05 C:0")]
    [InlineData("+A +B +C -A -C", "B:0")]
    public void ClosingAPopup_MovesBackOnlyTheOlderPopupsStillOpen(string steps, string expected)
    {
        using var rig = Start(out var manager);

        var open = Run(manager, steps);

        var byObject = open.ToDictionary(p => p.Value.SceneObject, p => p.Key);
        // Each newer popup pushes the older ones by 0.05, so A, B, C stand at 0.1, 0.05 and 0.
        // Closing B moves only A, to 0.05. Closing A moves nothing, and closing C then brings B to
        // 0.
        Assert.Equal(expected, string.Join(' ', manager.mLstPopUp!.Select(o => $"{byObject[o]}:{Offset(o.GetComponent<KPopup>()!)}")));
        // Popups waiting in the pool must be unshifted, or their next Show would start from an old
        // offset. In "+A +B -A", A is closed while it stands at 0.05.
        foreach (var idle in Quorvex.ObjectPool.ObjectPool.s_Instance.GetTransform().Children.Select(c => c.SceneObject.GetComponent<KPopup>()).OfType<KPopup>())
        {
            Assert.False(idle.SceneObject.ActiveSelf);
            Assert.Equal(0f, Offset(idle));
        }
    }

    /// <summary>Which buttons each form shows, with which labels.</summary>
    [Theory]
    [InlineData("one", "Close")]
    [InlineData("two", "Yes No")]
    [InlineData("two labelled", "Sure Never")]
    [InlineData("two without no", "Sure")]
    [InlineData("three", "Yes No Cancel")]
    [InlineData("three labelled", "A B C")]
    [InlineData("three without no", "Yes")]
    [InlineData("three without cancel", "Yes No")]
    public void EachForm_ShowsItsButtons_WithTheirLabels(string form, string labels)
    {
        using var rig = Start(out var manager);
        Action yes = () => { }, no = () => { }, cancel = () => { };

        // A null action hides its button even when a label is given, and without a "no" action the
        // cancel button stays hidden as well. Naming onCancel in the last arm picks the
        // three-action form, because a bare null could also stand for a label.
        var popup = form switch
        {
            "one" => manager.Show("Message"),
            "two" => manager.Show("Message", yes, no),
            "two labelled" => manager.Show("Message", yes, no, "Sure", "Never"),
            "two without no" => manager.Show("Message", yes, null, "Sure", "Never"),
            "three" => manager.Show("Message", yes, no, cancel),
            "three labelled" => manager.Show("Message", yes, no, cancel, "A", "B", "C"),
            "three without no" => manager.Show("Message", yes, null, cancel),
            _ => manager.Show("Message", yes, no, onCancel: null),
        };

        var shown = new[] { popup!.mBtn1!, popup.mBtn2!, popup.mBtn3! }.Where(b => b.ActiveSelf);
        Assert.Equal(labels, string.Join(' ', shown.Select(b => b.GetComponentInChildren<Label>()!.Text)));
        Assert.Equal("Message", popup.mTxtContent!.Text);
    }

    [Fact]
    public void PressingAButton_RunsItsActionOnPointerDown_ThenClosesThePopup()
    {
        using var rig = Start(out var manager);
        var calls = new List<string>();
        // The second action notes how many popups are open while it runs; the expected 1 shows
        // that the popup closes only after its action.
        var popup = manager.Show("Leave?", () => calls.Add("yes"), () => calls.Add($"no, open {manager.mLstPopUp!.Count}"))!;
        rig.Frame();

        // (270, 414) is the centre of the second button, x 225 to 315 and y 394 to 434.
        rig.Press(270, 414);

        // These checks stand before the release, so the action and the closing must both have
        // happened on pointer down.
        Assert.Equal(["no, open 1"], calls);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Empty(manager.mLstPopUp!);
        Assert.Equal(ManagerOrder, KPopUpManager.mSort);
        // The pressed button is already inactive by now; the pointer going up over it must not
        // throw.
        rig.Release();
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void PopupTakenAgainFromThePool_RunsOnlyTheActionsOfItsNewShow()
    {
        using var rig = Start(out var manager);
        var calls = new List<string>();
        var first = manager.Show("First", () => calls.Add("first yes"), () => calls.Add("first no"))!;
        Press(first, 2);

        var second = manager.Show("Second", () => calls.Add("second yes"), null)!;
        Press(second, 1);

        // The same object has to come back, or the test would say nothing about reuse. A listener
        // left from the first show would add "first yes" to the calls.
        Assert.Same(first, second);
        Assert.Equal(["first no", "second yes"], calls);
    }

    [Fact]
    public void MissingActions_AreSkipped_AndThePopupStillCloses()
    {
        using var rig = Start(out var manager);
        var popup = manager.Show("Nothing to do", null, null)!;

        // Its action is null, so closing cannot depend on there being one to run.
        Press(popup, 1);

        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Empty(manager.mLstPopUp!);
        Assert.Empty(rig.Exceptions);
    }

    /// <summary>A button whose action opens another popup: the new one stays open, in its place; the pressed one goes.</summary>
    [Fact]
    public void ButtonThatOpensAPopup_LeavesTheNewPopupOpenInItsPlace()
    {
        using var rig = Start(out var manager);
        manager.Test3();
        rig.Frame();

        // Hits the first button, x 118 to 208. The tap includes the release, which arrives when
        // the new popup is already open.
        rig.Tap(160, 414);

        var open = Assert.Single(manager.mLstPopUp!);
        var popup = open.GetComponent<KPopup>()!;
        Assert.Equal(KPopUpManager.c_Yes, popup.mTxtContent!.Text);
        // The new popup opened while the pressed one was still there; closing that older one must
        // neither shift the new one nor take it out of the list.
        Assert.Equal(0f, Offset(popup));
        Assert.Equal(ManagerOrder + 1, KPopUpManager.mSort);
    }
}
