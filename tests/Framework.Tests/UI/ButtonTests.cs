/*
 * Drives kui_Button and the components built around it: the switch, the radio group, the button
 * hub and the press animation. UIRig builds a canvas, feeds it pointer input at pixel positions
 * and advances time, while WithButton supplies the single button that most button tests share.
 * Objects are built in the rig's start callback, so they are fully set up when the first frame
 * runs. Order is checked by collecting strings from handlers as they fire, including the clips
 * playing at that moment.
 */
using Ostrel.Visual.UI.Button;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Framework.Tests.UI;

/// <summary>Reads a switch from a handler set in the editor on its button.</summary>
internal sealed class SwitchReader : Behaviour
{
    public kui_Switch? Switch;
    public List<string>? Seen;

    /// <summary>
    /// Called by name through an AuthoredCall, so renaming it must go with nameof there. Both
    /// fields have to be set before the button is pressed.
    /// </summary>
    public void Read() => Seen!.Add($"editor handler reads {Switch!.GetValue()}");
}

public class ButtonTests
{
    /// <summary>A button at pixels (100, 100) to (300, 200) on a plain canvas; tapped at (200, 150).</summary>
    private static UIRig WithButton(out kui_Button button, bool sounds = true, Action<ResourceShelf>? resources = null, Action<kui_Button>? more = null)
    {
        // A lambda cannot capture an out parameter, so the button goes through this local and is
        // handed over once the rig has started.
        kui_Button made = null!;
        var rig = UIRig.Start(() =>
        {
            made = UIRig.Button("Button", UIRig.MakeCanvas("Canvas").Transform, 100, 100, 200, 100);
            // Runs before the first frame, so a test can add components, children or authored
            // calls before anything reacts to input.
            more?.Invoke(made);
        }, sounds, resources);
        rig.Frame();
        button = made;
        return rig;
    }

    /// <summary>Writes each event of the button with the sounds playing when it is raised.</summary>
    private static List<string> Record(kui_Button button)
    {
        var events = new List<string>();
        // The clips are read inside the handler: "down: Down" can only appear if the sound started
        // before the event was raised.
        button.mOnPointerDown.AddListener(() => events.Add("down: " + string.Join(' ', UIRig.PlayingClips())));
        button.mOnPointerUp.AddListener(() => events.Add("up: " + string.Join(' ', UIRig.PlayingClips())));
        button.mOnClick.AddListener(() => events.Add("click: " + string.Join(' ', UIRig.PlayingClips())));
        return events;
    }

    [Fact]
    public void Tap_RaisesDownUpAndClick_EachAfterItsSound()
    {
        using var rig = WithButton(out var button);
        var events = Record(button);

        rig.Press(200, 150);
        rig.Release();

        // No time is run between the steps, so earlier clips are still playing and the list grows.
        // The click plays the Down clip a second time, which makes the last entry "Down Up Down".
        Assert.Equal(["down: Down", "up: Down Up", "click: Down Up Down"], events);
        Assert.False(button.mBtnPress);
        Assert.NotNull(button.GetEventDataDown());
        Assert.NotNull(button.GetEventDataUp());
    }

    [Fact]
    public void SecondPointerDown_BeforeThePointerUp_RaisesNothing()
    {
        using var rig = WithButton(out var button);
        var events = Record(button);
        var data = new PointerEventData(EventSystem.Current);

        // The handlers are called directly so that two downs can arrive with no up between them.
        // The second is dropped, the up makes the button ready again, and no click is expected
        // because none is sent.
        button.OnPointerDown(data);
        button.OnPointerDown(data);
        button.OnPointerUp(data);
        button.OnPointerDown(data);

        Assert.Equal(["down: Down", "up: Down Up", "down: Down Up Down"], events);
    }

    /// <summary>A button that is not interactable (its own flag or a canvas group above) raises nothing and sounds nothing, however the press arrives.</summary>
    [Theory]
    [InlineData("button")]
    [InlineData("canvas group")]
    public void ButtonNotInteractable_RaisesNoEventsAndPlaysNoSounds(string switchedOff)
    {
        using var rig = WithButton(out var button);
        var events = Record(button);
        if (switchedOff == "button")
        {
            button.m_Button!.Interactable = false;
        }
        else
        {
            // The group sits on the button's parent, so the button's own flag stays on and it has
            // to take notice of the groups above it.
            button.Transform.Parent!.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        }

        // The press arrives by two routes, as a tap through the rig and as direct handler calls,
        // so a check made by the event system alone would not be enough.
        rig.Tap(200, 150);
        var data = new PointerEventData(EventSystem.Current);
        button.OnPointerDown(data);
        button.OnPointerUp(data);
        // Gives anything delayed a quarter of a second to show up before the lists are checked.
        rig.Run(0.25f);

        Assert.Empty(events);
        Assert.Empty(UIRig.PlayingClips());
    }

    /// <summary>Without the press sound every button says so when created; presses still raise their events and the other sound plays.</summary>
    [Theory]
    [InlineData(kui_Button.c_ButtonDownAudio, 2, "down: |up: Up|click: Up")]
    [InlineData(kui_Button.c_ButtonUpAudio, 0, "down: Down|up: Down|click: Down Down")]
    public void MissingButtonSound_IsReportedWhenPressSoundIsMissing_AndTheEventsStillCome(string missing, int errors, string expected)
    {
        using var rig = WithButton(out var button, resources: r => r.Templates.Remove(missing),
            more: b => UIRig.Button("Second", b.Transform.Parent!, 300, 300, 100, 100));
        var events = Record(button);

        rig.Tap(200, 150);

        // Two buttons exist, so a missing Down clip is reported twice, while a missing Up clip is
        // not reported at all. In the first case the click entry lists only Up, because the
        // click's own sound is the missing one.
        Assert.Equal(errors, rig.Errors.Count(e => e == kui_Button.c_NeedAssetMessage));
        Assert.Equal(expected, string.Join('|', events));
    }

    [Fact]
    public void Switch_FlipsOnPointerDown_AfterTheHandlersSetInTheEditor()
    {
        var seen = new List<string>();
        kui_Switch flip = null!;
        SceneObject on = null!, off = null!;
        using var rig = WithButton(out var button, more: b =>
        {
            on = UIRig.Stretch("On", b.Transform).SceneObject;
            off = UIRig.Stretch("Off", b.Transform).SceneObject;
            flip = b.SceneObject.AddComponent<kui_Switch>();
            flip.m_ImageOn = on;
            flip.m_ImageOff = off;
            var reader = b.SceneObject.AddComponent<SwitchReader>();
            reader.Switch = flip;
            reader.Seen = seen;
            // Authored calls run before listeners added from code, so the reader still sees the
            // value from before the flip.
            b.mOnPointerDown.SetAuthoredCalls([new AuthoredCall(reader, nameof(SwitchReader.Read), null, hasArgument: false)]);
        });
        Assert.True(flip.GetValue());
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
        // Added once the rig has started, so it runs after the switch's own flip and reads False.
        // Together the two readers pin the flip between them.
        button.mOnPointerDown.AddListener(() => seen.Add($"handler added later reads {flip.GetValue()}"));

        rig.Tap(200, 150);

        Assert.False(flip.GetValue());
        Assert.Equal(["editor handler reads True", "handler added later reads False"], seen);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
        rig.Tap(200, 150);
        Assert.True(flip.GetValue());
    }

    /// <summary>
    /// Three toggles in an engine toggle group (the first on) and a fourth, inactive one that the radio group
    /// leaves out; the indices raised by each action, and the errors.
    /// </summary>
    [Theory]
    [InlineData("set 2", "2", 0)]
    [InlineData("set 0", "", 0)]
    [InlineData("tap 1", "1", 0)]
    [InlineData("set 1, set 2", "1 2", 0)]
    [InlineData("set 3", "", 1)]
    [InlineData("set -1", "", 1)]
    public void RadioGroup_RaisesTheIndexOfTheToggleTurnedOn(string actions, string expected, int errors)
    {
        kui_RadioButtonGroup radio = null!;
        var toggles = new List<Toggle>();
        using var rig = UIRig.Start(() =>
        {
            // The group stays inactive until its toggles and components are in place, so the radio
            // group finds all of them when it wakes.
            var group = UIRig.Place("Group", UIRig.MakeCanvas("Canvas").Transform, 0, 0, 540, 200, active: false);
            var engineGroup = group.SceneObject.AddComponent<ToggleGroup>();
            for (var i = 0; i < 4; i++)
            {
                var toggle = UIRig.Place("Toggle" + i, group, 20 + (130 * i), 50, 100, 100).SceneObject;
                toggle.AddComponent<Image>();
                var t = toggle.AddComponent<Toggle>();
                t.Group = engineGroup;
                // Sets the first toggle on without raising a change, leaving the recorded indices
                // to the actions alone.
                t.SetIsOnWithoutNotify(i == 0);
                toggles.Add(t);
                toggle.SetActive(i < 3);
            }
            radio = group.SceneObject.AddComponent<kui_RadioButtonGroup>();
            group.SceneObject.SetActive(true);
        });
        rig.Frame();
        var raised = new List<int>();
        radio.mOnChangeValue.AddListener(raised.Add);

        foreach (var action in actions.Split(", "))
        {
            // "set " and "tap " are both four characters long, so the rest is the index, with its
            // minus sign in "set -1".
            var index = int.Parse(action[4..], System.Globalization.CultureInfo.InvariantCulture);
            if (action.StartsWith("tap", StringComparison.Ordinal))
            {
                // Toggle i starts at x = 20 + 130 * i and is 100 wide, so its centre is at 70 +
                // 130 * i: index 1 is tapped at (200, 100).
                rig.Tap(70 + (130 * index), 100);
            }
            else
            {
                radio.SetOn(index);
            }
        }

        // The inactive fourth toggle is not collected, which is why "set 3" counts as out of
        // range. "set 0" raises nothing since that toggle is already on.
        Assert.Equal(3, radio.mAllToggleArr.Length);
        Assert.Equal(expected, string.Join(' ', raised));
        Assert.Equal(errors, rig.Errors.Count(e => e.StartsWith(kui_RadioButtonGroup.c_IndexOutOfRangeMessage, StringComparison.Ordinal)));
        // Holds after refused indices as well: an error must leave the earlier choice standing.
        Assert.Single(toggles.Take(3), t => t.IsOn);
    }

    /// <summary>
    /// A hub with the states "Home" (buttons h1 and h2) and "Shop" (button s1), all hidden at first; after the
    /// steps, the buttons shown and the current state.
    /// </summary>
    [Theory]
    [InlineData("show home", "h1 h2", "Home")]
    [InlineData("show Home, show SHOP", "s1", "Shop")]
    [InlineData("show Home, show Nowhere", "h1 h2", "Home")]
    [InlineData("show Home, drop h1, show HOME", "h2", "Home")]
    [InlineData("show Shop, hide", "", "-")]
    [InlineData("hide", "", "-")]
    public void Hub_ShowsOneNamedStateAtATime_IgnoringLetterCase(string steps, string shown, string current)
    {
        ButtonHub hub = null!;
        var buttons = new Dictionary<string, ButtonHandler>();
        using var rig = UIRig.Start(() =>
        {
            hub = new SceneObject("Hub").AddComponent<ButtonHub>();
            foreach (var name in new[] { "h1", "h2", "s1" })
            {
                var obj = new SceneObject(name);
                obj.Transform.SetParent(hub.Transform, false);
                buttons[name] = obj.AddComponent<ButtonHandler>();
                // Hidden before any state is shown, so a button seen active at the end was
                // switched on by the hub.
                obj.SetActive(false);
            }
            hub.states =
            [
                new ButtonHubState { name = "Home", buttonHandlers = [buttons["h1"], buttons["h2"]] },
                new ButtonHubState { name = "Shop", buttonHandlers = [buttons["s1"]] },
            ];
        });

        foreach (var step in steps.Split(", "))
        {
            if (step.StartsWith("show ", StringComparison.Ordinal))
            {
                hub.Show(step[5..]);
            }
            else if (step.StartsWith("drop ", StringComparison.Ordinal))
            {
                // Hides a button without telling the hub. In "show Home, drop h1, show HOME" h1
                // stays hidden, which shows that asking for the current state again, in whatever
                // letter case, does nothing.
                buttons[step[5..]].SceneObject.SetActive(false);
            }
            else
            {
                hub.Hide();
            }
        }

        Assert.Equal(shown, string.Join(' ', buttons.Where(b => b.Value.SceneObject.ActiveSelf).Select(b => b.Key)));
        // An unknown name such as "Nowhere" keeps the current state and its buttons; only Hide
        // clears it, written here as "-".
        Assert.Equal(current, hub.curState?.name ?? "-");
        Assert.Equal(hub.curState is null ? 0 : hub.curState.buttonHandlers.Count, hub.GetCurrentStateButtons().Count);
    }

    [Fact]
    public void HubWithoutStates_ShowsAndHidesNothing()
    {
        using var rig = UIRig.Start();
        // The states are left unassigned, so Show and Hide have to cope with a hub that was never
        // set up.
        var hub = new SceneObject("Hub").AddComponent<ButtonHub>();

        hub.Show("Home");
        hub.Hide();

        Assert.Null(hub.curState);
        Assert.Empty(hub.GetCurrentStateButtons());
    }

    [Fact]
    public void AnimatedButton_PulsesWhileEnabled_AndStartsItsPulseAgainWhenEnabledAgain()
    {
        using var rig = WithButton(out var button, more: b => b.mAnimate = true);
        rig.Run(0.25f);
        // Taken in mid-pulse, so that the frozen scale and the restart below can be told apart
        // from the resting scale of 1.
        var growing = button.Transform.LocalScale.X;
        Assert.InRange(growing, 1.05f, kui_Button.c_PulseScale);

        button.Enabled = false;
        rig.Run(0.25f);
        // Disabling stops the pulse where it is; the scale is not reset until the button is
        // enabled again.
        Assert.Equal(growing, button.Transform.LocalScale.X);

        button.Enabled = true;
        rig.Frame();
        // One frame after enabling, the scale is back near 1 instead of going on from the value it
        // was stopped at.
        Assert.InRange(button.Transform.LocalScale.X, 1f, 1.05f);
        rig.Run(1f);
        Assert.True(button.mSeq!.IsPlaying);
    }

    [Fact]
    public void PressAnimation_SlidesTheForegroundOntoTheBackground_AndPutsItBackOnRelease()
    {
        RectTransform foreground = null!;
        using var rig = WithButton(out var button, more: b =>
        {
            var background = UIRig.Place("Background", b.Transform, 0, 0, 200, 90);
            // The foreground rests 10 units above the background, the distance the press has to
            // cover.
            foreground = UIRig.Place("Foreground", b.Transform, 0, 10, 200, 90);
            var look = b.SceneObject.AddComponent<kui_ButtonPressAnimation>();
            look.m_rectTransBackground = background;
            look.m_rectTransForeground = foreground;
        });
        var rest = foreground.LocalPosition;

        rig.Press(200, 150);
        rig.Run(0.125f);
        // An eighth of a second is enough to finish the slide; the comparison to three decimals
        // allows for rounding in the tween.
        Assert.Equal(rest.Y - 10f, foreground.LocalPosition.Y, 3);

        rig.Release();
        // Checked straight after the release, without another Run, so the return is a jump and not
        // a slide.
        Assert.Equal(rest, foreground.LocalPosition);
    }
}
