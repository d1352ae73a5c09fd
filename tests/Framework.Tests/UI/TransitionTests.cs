/*
 * Checks how a view's show and hide transitions play out over time: where a sliding view stands,
 * the order of events and callbacks, what an interrupted transition leaves behind, and which
 * screen gets a press. Each test starts a headless rig that builds the view in its first scene,
 * then calls ShowMe or HideMe and steps game time by hand before asserting. Transitions advance
 * with the frames run, so the number and length of frames decide which phase a check sees. The rig
 * turns on shared logging and restores it in Dispose, so each test holds it in a using.
 */
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Framework.Tests.UI;

public class TransitionTests
{
    /// <summary>
    /// The caller owns the returned rig and must dispose it.
    /// </summary>
    private static (UIRig Rig, RecordingView View) Sliding(List<string>? events = null, Vector3? startAt = null,
        kui_TweenBase.HIDE_METHOB hide = kui_TweenBase.HIDE_METHOB.CANVAS_GROUP_ALPHA, TransitionKind kind = TransitionKind.Moving)
    {
        // The scene builder assigns this while Start boots the host and runs the first frame, so
        // it is set by the time Start returns.
        RecordingView view = null!;
        var rig = UIRig.Start(() => view = Views.Make<RecordingView>("View", Views.Root().Transform, kind, hide, startAt, events));
        return (rig, view);
    }

    /// <summary>
    /// A view at (0, 300) sliding from (0, -300) in 0.2 s (eased out), then punched up and shaken; the heights
    /// after the given seconds of a show, then of a hide.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0.05f, 0.1f, 0.15f, 0.7f }, new[] { -37.5f, 150f, 262.5f, 300f })]
    [InlineData(false, new[] { 0.05f, 0.1f, 0.15f, 0.3f }, new[] { 37.5f, -150f, -262.5f, -300f })]
    public void SlidingView_StandsWhereExpected_AtChosenTimes(bool show, float[] seconds, float[] heights)
    {
        var (rig, view) = Sliding();
        using var _ = rig;
        var rect = (RectTransform)view.Transform;
        // Creation already parks the view at its start rectangle, 600 units below its place, so a
        // show has the whole slide ahead of it.
        Assert.Equal(new Vector3(0f, -300f, 0f), rect.Position);
        // A hide has to begin at the view's place, so the view is first shown at once and given a
        // frame.
        if (!show)
        {
            view.ShowMe_Simple();
            rig.Frame();
        }

        if (show)
        {
            view.ShowMe(false, null);
        }
        else
        {
            view.HideMe(false, null);
        }
        // The heights fit 1 - (1 - t)^2 over 600 units. At 0.05 s of the 0.2 s slide, t is 0.25
        // and the share covered is 0.4375, or 262.5 units: a show stands at -300 + 262.5 = -37.5
        // and a hide at 300 - 262.5 = 37.5. The last show time, 0.7 s, leaves 0.5 s after the
        // slide for the punch and shake to settle.
        var elapsed = 0f;
        for (var i = 0; i < seconds.Length; i++)
        {
            while (elapsed < seconds[i])
            {
                // Frames are capped at 0.05 s and the last one is cut to fit, so each check falls
                // on its chosen time without one large jump before it.
                var step = MathF.Min(0.05f, seconds[i] - elapsed);
                rig.Frame(step);
                elapsed += step;
            }
            Assert.Equal(0f, rect.Position.X, 3);
            Assert.Equal(heights[i], rect.Position.Y, 2);
        }
    }

    [Fact]
    public void SlidingView_IsPunchedOnAfterItArrives_ByATenthOfTheSlide()
    {
        var (rig, view) = Sliding();
        using var _ = rig;
        var moving = view.SceneObject.GetComponent<kui_TweenMoving>()!;
        var rect = (RectTransform)view.Transform;
        // From (0, -300) to (0, 300) is 600 units straight up, hence the unit direction (0, 1) and
        // a force of 600 / 10 = 60.
        Assert.Equal(new Vector3(0f, 1f, 0f), moving.m_DirectionNormal);
        Assert.Equal(new Vector3(0f, 60f, 0f), moving.m_PunchForce);

        view.ShowMe(false, null);
        // 0.2 s is 12.8 frames of 1/64 s, which Run rounds to 13, about 0.203 s, so the slide has
        // just ended when sampling begins.
        rig.Run(0.2f);
        var highest = float.MinValue;
        // The peak is sought over 32 frames, 0.5 s, which also carries the view to the end of its
        // punch, as the resting checks below need.
        for (var t = 0f; t < 0.5f; t += UIRig.Step)
        {
            rig.Frame();
            highest = MathF.Max(highest, rect.Position.Y);
        }

        // At least 10 units above the resting height proves that a punch took place; the upper
        // limit is the full force of 60 plus a little for rounding.
        Assert.InRange(highest, 310f, 360.001f);
        Assert.Equal(300f, rect.Position.Y, 3);
        Assert.Equal(Vector3.One, rect.LocalScale);
    }

    [Fact]
    public void StartRectangleWhereTheViewStands_GivesNoDirectionAndNoPunch()
    {
        // Start and end coincide, so the slide has length zero and no direction can be derived
        // from it. Dividing by that length would give NaN, which would fail the comparisons with
        // zero below.
        var (rig, view) = Sliding(startAt: new Vector3(0f, 300f, 0f));
        using var _ = rig;
        var moving = view.SceneObject.GetComponent<kui_TweenMoving>()!;

        Assert.Equal(Vector3.Zero, moving.m_DirectionNormal);
        Assert.Equal(Vector3.Zero, moving.m_PunchForce);
    }

    /// <summary>What happens, in order, when a transition ends: with an action and without one.</summary>
    [Theory]
    [InlineData(TransitionKind.Moving, kui_TweenBase.HIDE_METHOB.CANVAS_GROUP_ALPHA, true)]
    [InlineData(TransitionKind.Moving, kui_TweenBase.HIDE_METHOB.DISABLE, true)]
    [InlineData(TransitionKind.Shake, kui_TweenBase.HIDE_METHOB.CANVAS_GROUP_ALPHA, true)]
    [InlineData(TransitionKind.Shake, kui_TweenBase.HIDE_METHOB.DISABLE, true)]
    [InlineData(TransitionKind.Moving, kui_TweenBase.HIDE_METHOB.CANVAS_GROUP_ALPHA, false)]
    [InlineData(TransitionKind.Shake, kui_TweenBase.HIDE_METHOB.DISABLE, false)]
    public void TransitionEnds_RaiseItsEventThenCallTheAction_AndAHideThenHidesTheView(TransitionKind kind, kui_TweenBase.HIDE_METHOB hide, bool withAction)
    {
        var events = new List<string>();
        var (rig, view) = Sliding(events, hide: hide, kind: kind);
        using var _ = rig;
        var tween = view.SceneObject.GetComponent<kui_TweenBase>()!;
        var group = view.SceneObject.GetComponent<CanvasGroup>()!;
        // Evaluated inside each handler, so an entry records the state at that very moment. Alpha
        // must be exactly 1, so a half-faded view counts as not visible.
        bool Visible() => view.SceneObject.ActiveInHierarchy && group.Alpha == 1f;
        tween.m_OnShowComplete.AddListener(() => events.Add($"show complete, visible {Visible()}"));
        tween.m_OnHideComplete.AddListener(() => events.Add($"hide complete, visible {Visible()}"));

        view.ShowMe(false, withAction ? () => events.Add($"show action, visible {Visible()}") : null);
        // The show must finish before the hide begins, or its completion event and action would be
        // lost to the interruption.
        rig.Run(1f);
        view.HideMe(false, withAction ? () => events.Add($"hide action, visible {Visible()}") : null);
        rig.Run(1f);

        // Both hide entries still see the view as visible, because it is hidden only after the
        // event and the action have run. A handler can therefore still work with a visible view.
        List<string> expected = withAction
            ? ["View shown", "show complete, visible True", "show action, visible True", "View hidden", "hide complete, visible True", "hide action, visible True"]
            : ["View shown", "show complete, visible True", "View hidden", "hide complete, visible True"];
        Assert.Equal(expected, events);
        Assert.False(Visible());
    }

    /// <summary>Whatever the order of the view and its transition on the object, the view is set up, shows, lists and hides.</summary>
    [Theory]
    [InlineData(TransitionKind.Moving, kui_TweenBase.HIDE_METHOB.DISABLE, true)]
    [InlineData(TransitionKind.Shake, kui_TweenBase.HIDE_METHOB.DISABLE, true)]
    [InlineData(TransitionKind.Moving, kui_TweenBase.HIDE_METHOB.CANVAS_GROUP_ALPHA, true)]
    [InlineData(TransitionKind.Moving, kui_TweenBase.HIDE_METHOB.DISABLE, false)]
    [InlineData(TransitionKind.Shake, kui_TweenBase.HIDE_METHOB.DISABLE, false)]
    public void TransitionListedBeforeOrAfterTheView_TheViewIsSetUpAndShows(TransitionKind kind, kui_TweenBase.HIDE_METHOB hide, bool transitionFirst)
    {
        var events = new List<string>();
        KRootCanvas root = null!;
        RecordingView view = null!;
        using var rig = UIRig.Start(() =>
        {
            root = Views.Root();
            // Make adds the components while the object is inactive and switches it on last, so
            // transitionFirst changes just their order on the object.
            view = Views.Make<RecordingView>("View", root.Transform, kind, hide, events: events, transitionFirst: transitionFirst);
        });
        // Set up at creation: its transition and root are known and a handler added now is kept.
        Assert.Same(view.SceneObject.GetComponent<kui_TweenBase>(), view.m_TweenShowHide);
        Assert.Same(root, view.mRootCanvas);
        // The view's own listener was added during creation, so this entry follows "View shown".
        // If a later setup step replaced the event, it would be missing.
        view.mOnShowView.AddListener(() => events.Add("handler added before the show"));
        // Hiding a view that was never shown still raises its hide event, hence the leading "View
        // hidden" in the expected list.
        view.HideMe_Simple();

        view.ShowMe(false, () => events.Add("show action"));
        rig.Run(1f);
        Assert.True(view.SceneObject.ActiveInHierarchy);
        Assert.Equal([view], root.mLstViewShowed!);
        view.HideMe(false, () => events.Add("hide action"));
        rig.Run(1f);

        Assert.Equal(["View hidden", "View shown", "handler added before the show", "show action", "View hidden", "hide action"], events);
        Assert.Empty(root.mLstViewShowed!);
        // Only DISABLE has to switch the object off; for the canvas group method this check holds
        // whatever ActiveSelf is.
        Assert.False(view.SceneObject.ActiveSelf && hide == kui_TweenBase.HIDE_METHOB.DISABLE);
        Assert.Empty(rig.Errors);
    }

    /// <summary>A transition started while the other runs stops it unfinished; only the one started last completes, with its own action.</summary>
    [Theory]
    [InlineData(TransitionKind.Moving, true)]
    [InlineData(TransitionKind.Moving, false)]
    [InlineData(TransitionKind.Shake, true)]
    [InlineData(TransitionKind.Shake, false)]
    public void TransitionStartedDuringTheOther_StopsIt_AndOnlyTheLastCompletes(TransitionKind kind, bool showLast)
    {
        var events = new List<string>();
        var (rig, view) = Sliding(kind: kind);
        using var _ = rig;
        var tween = view.SceneObject.GetComponent<kui_TweenBase>()!;
        var group = view.SceneObject.GetComponent<CanvasGroup>()!;
        tween.m_OnShowComplete.AddListener(() => events.Add("show complete"));
        tween.m_OnHideComplete.AddListener(() => events.Add("hide complete"));
        if (showLast)
        {
            // An instant show raises no "show complete": the expected list has a single one, from
            // the last transition.
            view.ShowMe_Simple();
            rig.Frame();
        }

        if (showLast)
        {
            view.HideMe(false, () => events.Add("hide action"));
            // Eight frames, 0.125 s, stop short of the 0.2 s slide, so the next call meets a
            // transition still under way.
            rig.Run(0.125f);
            view.ShowMe(false, () => events.Add("show action"));
        }
        else
        {
            view.ShowMe(false, () => events.Add("show action"));
            rig.Run(0.125f);
            view.HideMe(false, () => events.Add("hide action"));
        }
        rig.Run(2f);

        Assert.Equal(showLast ? ["show complete", "show action"] : ["hide complete", "hide action"], events);
        Assert.Equal(showLast ? 1f : 0f, group.Alpha);
        // A shake cut off midway must not leave the view at an odd scale.
        Assert.Equal(Vector3.One, view.Transform.LocalScale);
        // Make places only the sliding view at (0, 300), so these heights do not apply to a shaken
        // one.
        if (kind == TransitionKind.Moving)
        {
            Assert.Equal(showLast ? 300f : -300f, view.Transform.Position.Y, 3);
        }
    }

    /// <summary>A view hidden by its canvas group lets presses through to the screen below it.</summary>
    [Fact]
    public void ViewHiddenByCanvasGroupAlpha_NoLongerTakesPressesMeantForTheScreenBelow()
    {
        kui_Button below = null!;
        RecordingView cover = null!;
        using var rig = UIRig.Start(() =>
        {
            var root = Views.Root();
            below = UIRig.Button("Below", root.Transform, 200, 400, 140, 80);
            cover = Views.Make<RecordingView>("Cover", root.Transform, TransitionKind.Shake);
            // Anchors at opposite corners with no extra size stretch the cover over the whole
            // root, in place of the 100 x 100 square from Make. The image gives presses something
            // to land on.
            var rect = (RectTransform)cover.Transform;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
            cover.SceneObject.AddComponent<Image>();
        });
        var clicks = 0;
        below.mOnClick.AddListener(() => clicks++);

        cover.ShowMe(false, null);
        rig.Run(1f);
        // The middle of the button: 200 + 140 / 2 and 400 + 80 / 2.
        rig.Tap(270, 440);
        Assert.Equal(0, clicks);

        // This hide works through the canvas group. Alpha 0 alone would leave an unseen image
        // taking the tap, so the click arrives only if the group also stops blocking raycasts.
        cover.HideMe(false, null);
        rig.Run(1f);
        rig.Tap(270, 440);
        Assert.Equal(1, clicks);
    }
}
