/*
 * Checks the fade shared by the views through a subclass that adds nothing to View. The fixture
 * builds the view hidden in a UI rig and records its three events in order; tests call Show or
 * Hide, step time by frames, then compare alpha, input flags and the event list. Input is accepted
 * only once a fade-in has ended.
 */
using Ostrel.Meta;
using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.Publisher.Tests.ShopScreens;

namespace Quorvex.Publisher.Tests.MetaViews;

public sealed class ProbeView : View<ProbeView>
{
}

public class ViewFadeTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly ShopUiRig Rig;
        public ProbeView View = null!;
        public readonly List<string> Events = [];

        public Fixture(bool withGroup = true, float fadeIn = 0.3f)
        {
            Rig = ShopUiRig.Start(() =>
            {
                View = MetaKit.View<ProbeView>(withGroup, (v, _) => v.m_FadeInDuration = fadeIn);
            });
            // Subscribed after the view is built, so the list holds only events caused by the
            // test's own calls.
            View.OnShow += () => Events.Add("show");
            View.OnHide += () => Events.Add("hide");
            View.OnTransitionFinished += () => Events.Add("finished");
        }

        public CanvasGroup Group => View.m_Group!;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Created_IsHiddenAndDeafToInput()
    {
        using var f = new Fixture();
        Assert.False(f.View.m_Visible);
        Assert.Equal(0f, f.Group.Alpha);
        Assert.False(f.Group.Interactable || f.Group.BlocksRaycasts);
    }

    [Theory]
    // seconds after Show, alpha, takes input, finish events
    [InlineData(0f, 0f, false, 0)]
    [InlineData(0.15f, 0.5f, false, 0)]
    [InlineData(0.3f, 1f, true, 1)]
    [InlineData(0.31f, 1f, true, 1)]
    public void FadeIn_AlphaInputAndOneFinish(float seconds, float alpha, bool input, int finished)
    {
        using var f = new Fixture();
        f.View.Show();
        f.Rig.Host.Frame(seconds);
        // Alpha is elapsed time over duration: 0.15 / 0.3 = 0.5. Input stays off until the fade
        // ends.
        Assert.Equal(alpha, f.Group.Alpha, 3);
        Assert.Equal(input, f.Group.Interactable);
        Assert.Equal(input, f.Group.BlocksRaycasts);
        Assert.Equal(finished, f.Events.Count(e => e == "finished"));
        // Runs on past the end in every case, so a second finish event would show in the list.
        f.Rig.Host.Frame(0.31f);
        f.Rig.Frames(3);
        Assert.Equal(["show", "finished"], f.Events);
    }

    [Fact]
    public void Hide_OnAHiddenView_RaisesOnHideWithoutAFade()
    {
        using var f = new Fixture();
        f.View.Hide();
        f.Rig.Frames(30);
        // No "finished" follows, as there was no fade to end.
        Assert.Equal(["hide"], f.Events);
        Assert.False(f.View.m_InTransition);
        Assert.Equal(0f, f.Group.Alpha);
    }

    [Fact]
    public void Show_DuringAFadeOut_StartsAgainFromAlphaZero()
    {
        using var f = new Fixture();
        f.View.Show();
        f.Rig.Host.Frame(0.31f);
        f.View.Hide();
        f.Rig.Host.Frame(0.15f);
        Assert.Equal(0.5f, f.Group.Alpha, 3);
        f.View.Show();
        Assert.False(f.Group.Interactable);
        f.Rig.Host.Frame(0.03f);
        // 0.03 / 0.3 = 0.1; going on from the 0.5 left by the fade-out would give 0.6. The
        // interrupted fade-out raises no "finished".
        Assert.Equal(0.1f, f.Group.Alpha, 3);
        f.Rig.Host.Frame(0.3f);
        Assert.Equal(1f, f.Group.Alpha);
        Assert.Equal(["show", "finished", "hide", "show", "finished"], f.Events);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Fade_OfNoLength_EndsOnTheFirstFrame(float duration)
    {
        using var f = new Fixture(fadeIn: duration);
        f.View.Show();
        // A frame of 0 s adds no time, so the fade has to end because of its length alone.
        f.Rig.Host.Frame(0f);
        Assert.Equal(1f, f.Group.Alpha);
        Assert.True(f.Group.Interactable);
        Assert.Equal(["show", "finished"], f.Events);
    }

    [Fact]
    public void View_WithoutACanvasGroup_LogsOnceAndStillRaisesItsEvents()
    {
        // Without a group f.Group is null, so only the events and the log can be checked. The
        // error must come once, not on each of the 30 frames.
        using var f = new Fixture(withGroup: false);
        f.View.Show();
        f.Rig.Frames(30);
        Assert.Equal(["show", "finished"], f.Events);
        Assert.Single(f.Rig.Errors, e => e.Contains("no canvas group"));
    }
}
