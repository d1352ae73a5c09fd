/*
 * Checks the bookkeeping of views under a root canvas: which views its list holds and in what
 * drawing order, when show and hide events come, and how instant calls behave with and without a
 * transition. Views built in the rig's scene callback have been through a frame when Start
 * returns, while views made later start in the next frame, and several tests rest on that
 * difference. Where no frame is run between a call and its check, the effect must come within the
 * call itself.
 */
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Framework.Tests.UI;

public class ViewTests
{
    /// <summary>
    /// Steps "+X" (show X at once) and "-X" (hide X at once) on views A, B and C under a root canvas of order 10;
    /// the root's list afterwards as "name:order", oldest first.
    /// </summary>
    [Theory]
    [InlineData("+A +B +C", "A:10 B:11 C:12")]
    [InlineData("+A +B -A +C", "B:11 C:12")]
    [InlineData("+A +B -B +C", "A:10 C:11")]
    [InlineData("+A +A", "A:10")]
    [InlineData("+A +B +A", "B:11 A:12")]
    [InlineData("+B -A", "B:10")]
    [InlineData("-A", "")]
    [InlineData("+A -A -A +B", "B:10")]
    public void ShowsAndHides_ListEachViewOnce_AndDrawTheLatestOnTop(string steps, string expected)
    {
        var views = new Dictionary<string, RecordingView>();
        KRootCanvas root = null!;
        using var rig = UIRig.Start(() =>
        {
            root = Views.Root();
            foreach (var name in new[] { "A", "B", "C" })
            {
                views[name] = Views.Make<RecordingView>(name, root.Transform);
            }
        });

        // A shown view is expected one above the last in the list, or at the root's own 10 when
        // the list is empty. In "+A +B +A", A leaves 10 and returns above B's 11 as 12. In "+A +B
        // -A +C" the gap at 10 stays and C gets 12, while in "+A +B -B +C" the top place 11 is
        // free and is used again.
        foreach (var step in steps.Split(' '))
        {
            var view = views[step[1..]];
            if (step[0] == '+')
            {
                view.ShowMe_Simple();
            }
            else
            {
                view.HideMe_Simple();
            }
        }

        // An empty list joins to an empty string, which is what "-A" expects: hiding an unlisted
        // view adds nothing.
        Assert.Equal(expected, string.Join(' ', root.mLstViewShowed!.Select(v => $"{v.SceneObject.Name}:{v.mSortOrder}")));
        foreach (var view in root.mLstViewShowed!)
        {
            // The order must reach the view's canvas and override the parent's sorting; otherwise
            // the list could be right while the drawing is not.
            Assert.True(view.mCanvas!.OverrideSorting);
            Assert.Equal(view.mSortOrder, view.mCanvas.SortingOrder);
        }
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ScreenThatHidesItselfWhenItStarts_LeavesTheOtherViewsListed()
    {
        KRootCanvas root = null!;
        RecordingView menu = null!;
        using var rig = UIRig.Start(() =>
        {
            root = Views.Root();
            menu = Views.Make<RecordingView>("Menu", root.Transform);
        });
        menu.ShowMe_Simple();

        // Made after the rig's first frame, so it starts, and hides itself, in the frame below. It
        // was never shown, so its hide concerns a view that is not listed, and the menu must not
        // be removed in its place.
        var settings = Views.Make<SelfHidingView>("Settings", root.Transform);
        rig.Frame();

        Assert.Equal([menu], root.mLstViewShowed!);
        Assert.False(settings.IsVisible());
    }

    /// <summary>The show event of a view shown before it starts comes once, 0.01 s of game time after its start, and only if still shown then.</summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void ViewShownBeforeItStarts_RaisesItsShowEventLater_OnlyIfStillShown(bool hiddenAgainBeforeStart, int expectedEvents)
    {
        KRootCanvas root = null!;
        using var rig = UIRig.Start(() => root = Views.Root());
        // Made after the rig's first frame, so it has not started yet when it is shown.
        var view = Views.Make<RecordingView>("View", root.Transform);
        view.ShowMe_Simple();
        if (hiddenAgainBeforeStart)
        {
            view.HideMe_Simple();
            // Switched on again by hand so that the view still starts in the next frame, though it
            // no longer counts as shown.
            view.SceneObject.SetActive(true);
        }
        Assert.Empty(view.ShownAt);

        rig.Frame();
        Assert.True(view.mStart);
        // Read in the frame of the start, this is the zero point from which the delay is measured.
        var startedAt = Time.Seconds;
        Assert.Empty(view.ShownAt);
        rig.Run(1f);

        Assert.Equal(expectedEvents, view.ShownAt.Count);
        if (expectedEvents == 1)
        {
            // Time moves in steps of 1/64 s, so the event can come up to one frame after the delay
            // has passed. With 0.01 s, the next frame at 0.015625 s is the first that can raise
            // it, inside the range of 0.01 to 0.025625.
            Assert.InRange(view.ShownAt[0] - startedAt, KUIView.c_ShowEventDelay, KUIView.c_ShowEventDelay + UIRig.Step);
        }
    }

    [Fact]
    public void ViewShownAfterItStarted_RaisesItsShowEventAtOnce_AndEveryHideRaisesItsHideEvent()
    {
        var events = new List<string>();
        KRootCanvas root = null!;
        RecordingView view = null!;
        using var rig = UIRig.Start(() =>
        {
            root = Views.Root();
            view = Views.Make<RecordingView>("View", root.Transform, events: events);
        });

        // The view started in the rig's first frame and no frame is run here, so each entry is
        // written during its call. The second hide finds the view already hidden and still raises
        // the event.
        view.ShowMe_Simple();
        view.HideMe_Simple();
        view.HideMe_Simple();

        Assert.Equal(["View shown", "View hidden", "View hidden"], events);
        Assert.Empty(root.mLstViewShowed!);
    }

    /// <summary>An instant show makes a view with a transition visible and usable; an instant hide hides it the transition's way.</summary>
    [Theory]
    [InlineData(TransitionKind.Moving, kui_TweenBase.HIDE_METHOB.CANVAS_GROUP_ALPHA)]
    [InlineData(TransitionKind.Moving, kui_TweenBase.HIDE_METHOB.DISABLE)]
    [InlineData(TransitionKind.Shake, kui_TweenBase.HIDE_METHOB.CANVAS_GROUP_ALPHA)]
    [InlineData(TransitionKind.Shake, kui_TweenBase.HIDE_METHOB.DISABLE)]
    public void InstantShowAndHide_OfAViewWithATransition_GoThroughItsRevealAndHide(TransitionKind kind, kui_TweenBase.HIDE_METHOB hide)
    {
        KRootCanvas root = null!;
        RecordingView view = null!;
        using var rig = UIRig.Start(() =>
        {
            root = Views.Root();
            view = Views.Make<RecordingView>("View", root.Transform, kind, hide);
        });
        var group = view.SceneObject.GetComponent<CanvasGroup>()!;
        var rect = (RectTransform)view.Transform;
        // A sliding view is waiting at its start rectangle now, so its resting place is given as a
        // number; a shaken one is compared with where it stands.
        var origin = kind == TransitionKind.Moving ? new Vector3(0f, 300f, 0f) : rect.Position;

        // Hidden by its transition since it was created; then hidden again through a transition.
        view.ShowMe_Simple();
        rig.Frame();
        AssertShown();

        // A sliding view ends this at its start rectangle, so the instant show that follows must
        // put back its place as well as its alpha and input.
        view.HideMe(false, null);
        rig.Run(1f);
        view.ShowMe_Simple();
        rig.Frame();
        AssertShown();

        view.HideMe_Simple();
        rig.Run(1f);
        Assert.False(view.IsVisible());
        // Only this method is checked through the group, which must also refuse input and raycasts
        // so that the unseen view takes no presses.
        if (hide == kui_TweenBase.HIDE_METHOB.CANVAS_GROUP_ALPHA)
        {
            Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        }

        void AssertShown()
        {
            Assert.True(view.SceneObject.ActiveInHierarchy);
            Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));
            Assert.Equal(origin, rect.Position);
        }
    }

    /// <summary>Asked for a transition it does not have, a view shows or hides at once and still calls the action.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShowOrHideWithTransition_ButNoTransition_StillCallsTheAction(bool show)
    {
        KRootCanvas root = null!;
        RecordingView view = null!;
        using var rig = UIRig.Start(() =>
        {
            root = Views.Root();
            view = Views.Make<RecordingView>("View", root.Transform);
        });
        if (!show)
        {
            view.ShowMe_Simple();
        }
        var calls = 0;

        // False asks for a transition. With none on the object the action must still run, or a
        // caller that continues from it would wait for good.
        if (show)
        {
            view.ShowMe(false, () => calls++);
        }
        else
        {
            view.HideMe(false, () => calls++);
        }
        // A second of frames gives a late or repeated call time to appear, so the count of 1 means
        // exactly once.
        rig.Run(1f);

        Assert.Equal(1, calls);
        Assert.Equal(show, view.IsVisible());
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ViewWithoutRootCanvas_LogsAnErrorNamingIt_AndStillShowsAndHides()
    {
        RecordingView view = null!;
        // A plain canvas with no KRootCanvas on it, so the view has no list to join.
        using var rig = UIRig.Start(() => view = Views.Make<RecordingView>("Lonely", UIRig.MakeCanvas("Plain").Transform));

        view.ShowMe_Simple();
        Assert.True(view.IsVisible());
        view.HideMe_Simple();

        Assert.False(view.IsVisible());
        // The log covers the run from creation on: one show and one hide give exactly two errors,
        // each the fixed message followed by the object's name.
        Assert.Equal(2, rig.Errors.Count(e => e == KUIView.c_NoRootCanvasMessage + "Lonely"));
    }

    [Fact]
    public void HideWithTransition_RaisesTheHideEventBeforeTheTransitionRuns_InstantHideNeverCallsTheAction()
    {
        var events = new List<string>();
        KRootCanvas root = null!;
        RecordingView view = null!;
        using var rig = UIRig.Start(() =>
        {
            root = Views.Root();
            view = Views.Make<RecordingView>("View", root.Transform, TransitionKind.Moving, events: events);
        });
        view.ShowMe_Simple();
        // Drops the "View shown" of the instant show, so that the list holds only what the hide
        // adds.
        events.Clear();

        view.HideMe(false, () => events.Add("action"));
        // No frame has run yet, so the event comes from the call itself, while the action waits
        // for the transition to end.
        Assert.Equal(["View hidden"], events);
        rig.Run(1f);
        Assert.Equal(["View hidden", "action"], events);

        view.ShowMe_Simple();
        // True asks for an instant hide, which drops the action even though the view has a
        // transition. Code that must continue after a hide cannot count on the action in this
        // mode.
        view.HideMe(true, () => events.Add("instant action"));
        rig.Run(1f);
        Assert.DoesNotContain("instant action", events);
        Assert.False(view.IsVisible());
    }
}
