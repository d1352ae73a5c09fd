/*
 * Drives the menu, progression, failure, success and keyboard views without a real scene and
 * checks their texts, sprites, hub states and logged messages. Each test builds its view with
 * MetaKit inside the callback of ShopUiRig.Start, fills in only the fields it needs, calls the
 * view's methods and advances time through rig.Host.Frame where a fade matters. The view variables
 * start as null! and are set by that callback, so they can be used only after Start has returned.
 * Fields left unset are part of some cases, such as views without a button hub.
 */
using Ostrel.Meta;
using Ostrel.Visual.UI.Button;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.Publisher.Tests.ShopScreens;

namespace Quorvex.Publisher.Tests.MetaViews;

public class MetaViewTests
{
    private static Sprite Picture(string name) => ShopScreenKit.Picture(name);

    /// <summary>A hub whose states each hold one button object named after the state.</summary>
    private static ButtonHub Hub(Transform parent, params string[] states)
    {
        // The state name doubles as the object name, and each state gets exactly one button, which
        // ShownState relies on.
        var hub = MetaKit.Rect("Hub", parent, new Vector2(300f, 100f)).SceneObject.AddComponent<ButtonHub>();
        foreach (var name in states)
        {
            var button = MetaKit.Rect(name, hub.Transform, new Vector2(100f, 40f)).SceneObject.AddComponent<ButtonHandler>();
            hub.states.Add(new ButtonHubState { name = name, buttonHandlers = [button] });
        }
        return hub;
    }

    /// <summary>
    /// Single matches case exactly and throws if the state is missing or doubled, so callers must
    /// pass the name as it was given to Hub. ActiveSelf is the button's own flag, whatever its
    /// parents' state.
    /// </summary>
    private static bool ShownState(ButtonHub hub, string name) =>
        hub.states.Single(s => s.name == name).buttonHandlers[0].SceneObject.ActiveSelf;

    /// <summary>
    /// A best score of 0 hides the score label, while 12 shows "Best : 12".
    /// </summary>
    [Theory]
    [InlineData(3, 0, "Level 3", false, "")]
    [InlineData(3, 12, "Level 3", true, "Best : 12")]
    public void MainMenu_LevelAndBestScore(int level, int best, string levelText, bool bestShown, string bestText)
    {
        MainMenuView menu = null!;
        using var rig = ShopUiRig.Start(() => menu = MetaKit.View<MainMenuView>(setUp: (v, panel) =>
        {
            v.m_Title = MetaKit.Image(panel, "Title");
            v.m_LevelText = MetaKit.Label(panel, "Level");
            v.m_BestScoreText = MetaKit.Label(panel, "Best");
        }));
        menu.Show(level, best);
        // One frame of 0.31 s is long enough to finish the fade-in, so alpha can be compared with
        // exactly 1.
        rig.Host.Frame(0.31f);
        Assert.Equal(levelText, menu.m_LevelText!.Text);
        Assert.Equal(bestShown, menu.m_BestScoreText!.Enabled);
        if (bestShown)
        {
            Assert.Equal(bestText, menu.m_BestScoreText.Text);
        }
        Assert.Equal(1f, menu.m_Group!.Alpha);
        menu.SetTitleColor(new Color(1f, 0f, 0f));
        Assert.Equal(new Color(1f, 0f, 0f), menu.m_Title!.Color);
    }

    /// <summary>
    /// The fill is progression divided by max, held between 0 and 1: 1 of 4 gives 0.25, 5 of 4
    /// gives 1 and -1 of 4 gives 0. A max of 0 or NaN cannot be divided by, so the error is logged
    /// and the expected fill is 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 4f, 1f, false)]
    [InlineData(-1f, 4f, 0f, false)]
    [InlineData(1f, 4f, 0.25f, false)]
    [InlineData(1f, 0f, 1f, true)]
    [InlineData(1f, float.NaN, 1f, true)]
    public void Progression_FillsTheBarClamped(float progression, float max, float fill, bool error)
    {
        ProgressionView view = null!;
        using var rig = ShopUiRig.Start(() => view = MetaKit.View<ProgressionView>(setUp: (v, panel) =>
        {
            v.m_progressionBar = MetaKit.Image(panel, "Bar");
            // Starts at a value that no case expects, so a bar left untouched fails each of them.
            v.m_progressionBar.FillAmount = 0.5f;
        }));
        view.UpdateProgression(progression, max);
        Assert.Equal(fill, view.m_progressionBar!.FillAmount);
        Assert.Equal(error, rig.Errors.Contains("_maxProgression must be > 0."));
    }

    [Fact]
    public void Progression_LevelTexts()
    {
        ProgressionView view = null!;
        using var rig = ShopUiRig.Start(() => view = MetaKit.View<ProgressionView>(setUp: (v, panel) =>
        {
            v.m_levelText = MetaKit.Label(panel, "Level");
            v.m_actualLevelText = MetaKit.Label(panel, "Actual");
            v.m_nextLevelText = MetaKit.Label(panel, "Next");
        }));
        // One level feeds three labels: 7 gives "Level 7", "7" and, for the next level, "8".
        // Setting the texts does not make the view visible.
        view.UpdateLevelTexts(7);
        Assert.Equal(["Level 7", "7", "8"], new[] { view.m_levelText!.Text, view.m_actualLevelText!.Text, view.m_nextLevelText!.Text });
        Assert.False(view.m_Visible);
    }

    /// <summary>
    /// The limit belongs to revive: a draw of exactly 0.5 revives and 0.4999 offers the next level.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "Revive", "revive")]
    [InlineData(0.4999f, "Skip Level", "next")]
    public void Failure_ChoosesByTheRandomFraction(float draw, string state, string sprite)
    {
        FailureView view = null!;
        using var rig = ShopUiRig.Start(() => view = MetaKit.View<FailureView>(setUp: (v, panel) =>
        {
            // The state names are in lower case here and capitalised in the test over many shows;
            // the view finds its state with both spellings.
            v.buttonHub = Hub(panel, "revive", "skip level");
            v.icon = MetaKit.Image(panel, "Icon");
            v.spriteRevive = Picture("revive");
            v.spriteNextLevel = Picture("next");
        }));
        // s_Draw is static and so shared by all failure views. The finally blocks put the old
        // source back even if Show throws, or later tests would get a fixed draw.
        var saved = FailureView.s_Draw;
        FailureView.s_Draw = () => draw;
        try
        {
            view.Show();
        }
        finally
        {
            FailureView.s_Draw = saved;
        }
        Assert.True(ShownState(view.buttonHub!, state.ToLowerInvariant()));
        Assert.Equal(sprite, view.icon!.Sprite!.Name);
        Assert.Equal(Color.White, view.icon.Color);
        // Shown again the other way, only the other state's buttons remain.
        FailureView.s_Draw = () => draw >= 0.5f ? 0f : 1f;
        try
        {
            view.Show();
        }
        finally
        {
            FailureView.s_Draw = saved;
        }
        // The second draw is on the other side of the limit (0.5 becomes 0, 0.4999 becomes 1), so
        // the button shown first must now be inactive.
        Assert.False(ShownState(view.buttonHub!, state.ToLowerInvariant()));
    }

    [Fact]
    public void Failure_OverManyShows_EachStateAboutHalfTheTime()
    {
        FailureView view = null!;
        using var rig = ShopUiRig.Start(() => view = MetaKit.View<FailureView>(setUp: (v, panel) =>
        {
            v.buttonHub = Hub(panel, "Revive", "Skip Level");
            v.icon = MetaKit.Image(panel, "Icon");
            v.spriteRevive = Picture("revive");
            v.spriteNextLevel = Picture("next");
        }));
        var revives = 0;
        for (var i = 0; i < 1000; i++)
        {
            // s_Draw is left as it is here, so this runs the view's own random source. The sprite
            // is checked against the state on every show, so the two can never disagree.
            view.Show();
            var revive = view.buttonHub!.curState!.name == "Revive";
            Assert.Equal(revive ? "revive" : "next", view.icon!.Sprite!.Name);
            revives += revive ? 1 : 0;
        }
        // For a fair draw the expected count is 500 with a standard deviation of about 16, so the
        // limits lie some five deviations away and chance alone hardly ever breaks them.
        Assert.InRange(revives, 420, 580);
    }

    [Fact]
    public void FailureAndSuccess_WithoutAHub_FadeInAndLeaveTheIcon()
    {
        FailureView failure = null!;
        SuccessView success = null!;
        var picture = Picture("left alone");
        using var rig = ShopUiRig.Start(() =>
        {
            failure = MetaKit.View<FailureView>(setUp: (v, panel) => { v.icon = MetaKit.Image(panel, "Icon"); v.icon.Sprite = picture; });
            success = MetaKit.View<SuccessView>(setUp: (v, panel) => { v.icon = MetaKit.Image(panel, "Icon"); v.icon.Sprite = picture; });
        });
        failure.Show();
        success.Show();
        rig.Host.Frame(0.31f);
        Assert.Equal(1f, failure.m_Group!.Alpha);
        Assert.Equal(1f, success.m_Group!.Alpha);
        Assert.Same(picture, failure.icon!.Sprite);
        Assert.Same(picture, success.icon!.Sprite);
        failure.Show();
        // Show has run three times by now, twice on the failure view, but the missing hub is
        // reported once for each view, which makes two errors.
        Assert.Equal(2, rig.Errors.Count(e => e.Contains("has no button hub")));
    }

    [Fact]
    public void Success_ShowsTheRewardedVideoStateAndItsSprite()
    {
        SuccessView view = null!;
        using var rig = ShopUiRig.Start(() => view = MetaKit.View<SuccessView>(setUp: (v, panel) =>
        {
            v.buttonHub = Hub(panel, "Continue", "rewardedvideo");
            v.icon = MetaKit.Image(panel, "Icon");
            v.spriteReward = Picture("reward");
        }));
        view.Show();
        Assert.True(ShownState(view.buttonHub!, "rewardedvideo"));
        Assert.Equal("reward", view.icon!.Sprite!.Name);
        view.OnContinueButton();
        view.OnRewardedVideoCompleted(true);
        // Both handlers write the same info message, so the two calls above give a count of 2.
        Assert.Equal(2, rig.LogSink.Messages(LogLevel.Info).Count(m => m == "Write your code here"));
    }

    [Fact]
    public void Keyboard_LimitEraseAndMultiLetterKeys()
    {
        VirtualKeyboardView keyboard = null!;
        using var rig = ShopUiRig.Start(() => keyboard = MetaKit.View<VirtualKeyboardView>(setUp: (v, panel) => v.m_InputField = MetaKit.Label(panel, "Word")));
        // A key may carry several letters, and it works before the view is shown. Show then
        // empties the word, so the limit below is counted from zero.
        keyboard.OnLetterPressed("AB");
        Assert.Equal("AB", keyboard.m_InputField!.Text);
        keyboard.Show();
        Assert.Equal("", keyboard.m_InputField.Text);
        // Types A to U, 21 letters; the word holds 20, so the last one, U, is dropped.
        for (var i = 0; i < 21; i++)
        {
            keyboard.OnLetterPressed(((char)('A' + i)).ToString());
        }
        Assert.Equal("ABCDEFGHIJKLMNOPQRST", keyboard.m_InputField.Text);
        keyboard.OnBackslash();
        Assert.Equal(19, keyboard.m_Word.Length);
        Assert.Equal(keyboard.m_Word, keyboard.m_InputField.Text);
        keyboard.OnClear();
        // Erasing an empty word must leave it empty and not throw.
        keyboard.OnBackslash();
        Assert.Equal("", keyboard.m_Word);
        keyboard.OnLetterPressed("Q");
        keyboard.OnBackslash();
        Assert.Equal("", keyboard.m_InputField.Text);
    }

    [Fact]
    public void DemoViewFailure_ShowsItsViewAtStart()
    {
        FailureView view = null!;
        using var rig = ShopUiRig.Start(() =>
        {
            view = MetaKit.View<FailureView>();
            // The field is set only after AddComponent has returned, so the component can use it
            // at its start but not while it is being added. The test never calls Show itself.
            new SceneObject("Demo").AddComponent<DemoViewFailure>().failureView = view;
        });
        rig.Host.Frame(0.31f);
        Assert.True(view.m_Visible);
        Assert.Equal(1f, view.m_Group!.Alpha);
    }
}
