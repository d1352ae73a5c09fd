/*
 * Checks the level strip, the coin total and the control tutorial of the in-game HUD. The strip
 * tests build a kui_LevelInHUD with a given number of slots, call SetLevelUp or SetOnlyProgress,
 * and compare its numbers, colours and bar fills as short strings made by Labels, Colours and
 * Fills. The HUD tests raise events on KEventsManager or change the total through KCoinsManager,
 * then read what the view shows. Several tests leave out a reference and expect one error while
 * the rest goes on working. Where the log is compared, it is cleared first to drop messages from
 * the start.
 */
using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Screens;

public class HudTests
{
    /// <summary>
    /// Takes just the slots in use, as the arrays can be longer than m_MaxItems. A null label
    /// within that range would throw, so tests that remove one read the array directly.
    /// </summary>
    private static string Labels(kui_LevelInHUD strip)
        => string.Join(",", strip.m_TxtLevelArr.Take(strip.m_MaxItems).Select(l => l!.Text));

    /// <summary>
    /// Gives one letter per slot: C current, R reached, U not reached. A question mark stands for
    /// another colour, so the comparison fails visibly.
    /// </summary>
    private static string Colours(kui_LevelInHUD strip)
        => string.Concat(strip.m_Level_backgroundArr.Take(strip.m_MaxItems).Select(b =>
            b!.Color == ScreenFixtures.Current ? "C" : b.Color == ScreenFixtures.Reached ? "R" : b.Color == ScreenFixtures.UnReach ? "U" : "?"));

    /// <summary>
    /// Bars sit between neighbouring numbers, so there is one fewer than slots. The format drops
    /// trailing zeros: 0.4 stays 0.4 and a full bar reads 1.
    /// </summary>
    private static string Fills(kui_LevelInHUD strip)
        => string.Join(",", strip.m_Level_ProgressArr.Take(strip.m_MaxItems - 1).Select(b => b!.FillAmount.ToString("0.##", CultureInfo.InvariantCulture)));

    [Theory]
    [InlineData(4, 1, 0.5f, "1,2,3,4", "CUUU", "0.4,0,0", "startLevel=1 indexProgress=0")]
    [InlineData(4, 3, 0.39f, "1,2,3,4", "RRCU", "1,1,0.2", "startLevel=1 indexProgress=2")]
    [InlineData(4, 4, 0f, "4,5,6,7", "CUUU", "0,0,0", "startLevel=4 indexProgress=0")]
    [InlineData(4, 5, 0.4f, "4,5,6,7", "RCUU", "1,0.4,0", "startLevel=4 indexProgress=1")]
    [InlineData(4, 9, 1f, "7,8,9,10", "RRCU", "1,1,1", "startLevel=7 indexProgress=2")]
    [InlineData(3, 1, 1f, "1,2,3", "CUU", "1,0", "startLevel=1 indexProgress=0")]
    [InlineData(3, 2, 0.2f, "1,2,3", "RCU", "1,0.2", "startLevel=1 indexProgress=1")]
    [InlineData(3, 3, 0f, "3,4,5", "CUU", "0,0", "startLevel=3 indexProgress=0")]
    [InlineData(3, 4, 0.6f, "3,4,5", "RCU", "1,0.6", "startLevel=3 indexProgress=1")]
    [InlineData(2, 1, 0.8f, "1,2", "CU", "0.8", "startLevel=1 indexProgress=0")]
    [InlineData(2, 2, 0f, "2,3", "CU", "0", "startLevel=2 indexProgress=0")]
    [InlineData(2, 5, 0.5f, "5,6", "CU", "0.4", "startLevel=5 indexProgress=0")]
    public void SetLevelUp_LaysOutNumbersColoursAndBars(int slots, int level, float progress, string labels, string colours, string fills, string logLine)
    {
        kui_LevelInHUD strip = null!;
        using var rig = new ScreensRig(root => strip = ScreenFixtures.Strip(root, slots));
        rig.Logged.Clear();

        strip.SetLevelUp(level, progress);

        // Pages share one number: the last of a page is the first of the next. With s slots the
        // start is (level - 1) / (s - 1) * (s - 1) + 1 in integer division, and the index is
        // (level - 1) % (s - 1). Level 9 in 4 slots gives 8 / 3 = 2, so the page starts at 7 and
        // the index is 2.
        Assert.Equal(labels, Labels(strip));
        Assert.Equal(colours, Colours(strip));
        // Bars before the current one are full, later ones empty, and the current one is rounded
        // down to fifths, so 0.5 shows as 0.4.
        Assert.Equal(fills, Fills(strip));
        var infos = rig.Infos;
        Assert.Equal(logLine, infos[0]);
        // After the line with the start and index, one line per slot is logged, holding just the
        // slot number.
        Assert.Equal(Enumerable.Range(0, slots).Select(i => i.ToString(CultureInfo.InvariantCulture)), infos.Skip(1));
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.19f, 0f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(0.39f, 0.2f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(0.99f, 0.8f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void RoundFloat_RoundsDownToFifthsWithinZeroToOne(float value, float expected)
    {
        // Values past the ends are clamped, so 1.5 gives 1 and -0.3 gives 0, but positive infinity
        // gives 0 and not 1, the same as NaN.
        Assert.Equal(expected, kui_LevelInHUD.RoundFloat(value), 5);
    }

    /// <summary>Destroyed over spawned, as the enemy manager hands it over in floating point.</summary>
    [Theory]
    [InlineData(1, 3, 0.2f)]
    [InlineData(2, 3, 0.6f)]
    [InlineData(1, 2, 0.4f)]
    [InlineData(3, 5, 0.6f)]
    [InlineData(4, 5, 0.8f)]
    [InlineData(5, 5, 1f)]
    [InlineData(7, 10, 0.6f)]
    [InlineData(9, 10, 0.8f)]
    [InlineData(0, 0, 0f)]
    public void SetOnlyProgress_FillsTheQuotientRoundedDown(int destroyed, int spawned, float expected)
    {
        kui_LevelInHUD strip = null!;
        using var rig = new ScreensRig(root => strip = ScreenFixtures.Strip(root));
        strip.SetLevelUp(2, 0f);

        // 7 of 10 is 0.7 and drops to 0.6, while 3 of 5 lies on a fifth and must not slip to 0.4
        // through float error. With nothing spawned, 0 / 0f is NaN, which has to leave the bar
        // empty.
        strip.SetOnlyProgress(2, destroyed / (float)spawned);

        // Level 2 has index 1 on the page that starts at 1, so the second bar is the one that
        // fills.
        Assert.Equal(expected, strip.m_Level_ProgressArr[1]!.FillAmount, 5);
    }

    [Fact]
    public void SetOnlyProgress_TouchesTheCurrentBarOnly()
    {
        kui_LevelInHUD strip = null!;
        using var rig = new ScreensRig(root => strip = ScreenFixtures.Strip(root));
        strip.SetLevelUp(5, 0f);
        var labels = Labels(strip);
        var colours = Colours(strip);
        rig.Logged.Clear();

        strip.SetOnlyProgress(5, 0.5f);

        // Level 5 is the second number on the page 4 to 7, so the bar before it stays full and the
        // second one takes 0.5 rounded down to 0.4.
        Assert.Equal("1,0.4,0", Fills(strip));
        Assert.Equal(labels, Labels(strip));
        Assert.Equal(colours, Colours(strip));
        Assert.Empty(rig.Logged.Entries);
    }

    /// <summary>Slots past those in use are hidden at start, with the bars' frames.</summary>
    [Theory]
    [InlineData(4, "")]
    [InlineData(3, "Level 3,Number 3,Frame 2,Bar 2")]
    [InlineData(2, "Level 2,Level 3,Number 2,Number 3,Frame 1,Frame 2,Bar 1,Bar 2")]
    public void Start_HidesTheSlotsNotInUse(int slots, string hidden)
    {
        kui_LevelInHUD strip = null!;
        using var rig = new ScreensRig(root => strip = ScreenFixtures.Strip(root, slots));

        // Looks at the strip's children and their own children. ActiveSelf ignores the state of
        // parents, so an object counts only if it was switched off itself.
        var inactive = strip.Transform.Children.SelectMany(c => c.Children.Prepend(c))
            .Where(t => !t.SceneObject.ActiveSelf).Select(t => t.SceneObject.Name).Order();
        // Both sides are sorted, so the order of the hierarchy does not matter. Dropping empty
        // entries turns the empty string of the four-slot row into an empty list.
        Assert.Equal(hidden.Split(',', StringSplitOptions.RemoveEmptyEntries).Order(), inactive);
    }

    [Theory]
    [InlineData(1, 2, "4,5", "0.4")]
    [InlineData(0, 2, "4,5", "0.4")]
    [InlineData(5, 4, "4,5,6,7", "0.4,0,0")]
    [InlineData(-2, 2, "4,5", "0.4")]
    public void MaxItemsOutsideTwoToFour_IsClampedWithOneError(int authored, int used, string labels, string fills)
    {
        kui_LevelInHUD strip = null!;
        using var rig = new ScreensRig(root => strip = ScreenFixtures.Strip(root, authored));

        strip.SetLevelUp(4, 0.5f);

        // The clamped number is written back to the field, which is also what Labels and Fills use
        // as their length.
        Assert.Equal(used, strip.m_MaxItems);
        Assert.Single(rig.Errors, e => e.StartsWith(kui_LevelInHUD.c_BadMaxItemsMessage, StringComparison.Ordinal));
        Assert.StartsWith(labels, Labels(strip));
        Assert.EndsWith(fills, Fills(strip));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void LevelBelowOne_IsShownAsLevelOneWithAnError(int level)
    {
        kui_LevelInHUD strip = null!;
        using var rig = new ScreensRig(root => strip = ScreenFixtures.Strip(root));

        strip.SetLevelUp(level, 0.6f);
        // The level is treated as 1 here too, so the first bar goes from 0.6 to 0.8 and a second
        // error is logged.
        strip.SetOnlyProgress(level, 0.8f);

        Assert.Equal("1,2,3,4", Labels(strip));
        Assert.Equal("CUUU", Colours(strip));
        Assert.Equal("0.8,0,0", Fills(strip));
        Assert.Equal(2, rig.Errors.Count(e => e.StartsWith(kui_LevelInHUD.c_BadLevelMessage, StringComparison.Ordinal)));
    }

    [Fact]
    public void MissingLabelAndBar_OneErrorAndTheRestIsLaidOut()
    {
        kui_LevelInHUD strip = null!;
        using var rig = new ScreensRig(root => strip = ScreenFixtures.Strip(root, change: s =>
        {
            s.m_TxtLevelArr[1] = null;
            s.m_Level_ProgressArr[0] = null;
        }));

        strip.SetLevelUp(2, 0.4f);
        // Aims at the bar that was removed. It must neither throw nor log again, as a single error
        // naming both gaps is expected.
        strip.SetOnlyProgress(1, 1f);

        var error = Assert.Single(rig.Errors);
        Assert.Contains("m_TxtLevelArr[1]", error);
        Assert.Contains("m_Level_ProgressArr[0]", error);
        Assert.Equal("RCUU", Colours(strip));
        Assert.Equal("3", strip.m_TxtLevelArr[2]!.Text);
        Assert.Equal(0.4f, strip.m_Level_ProgressArr[1]!.FillAmount, 5);
    }

    [Fact]
    public void VideoRecording_TheStripIsAbsent()
    {
        kui_LevelInHUD strip = null!;
        using var rig = new ScreensRig(root => strip = ScreenFixtures.Strip(root), recordVideo: true);

        // The strip switches its own object off while starting when the rig is set to record
        // video.
        Assert.False(strip.SceneObject.ActiveSelf);
    }

    [Fact]
    public void CollectedCoins_ReachTheHudTotal()
    {
        kui_HUD hud = null!;
        using var rig = new ScreensRig(root => hud = ScreenFixtures.Hud(root));
        var totals = new List<int>();
        KEventsManager.s_Instance.m_OnCoinsUpdateHUD.AddListener(totals.Add);

        KEventsManager.s_Instance.m_OnEarnCoins.Invoke(10);
        KEventsManager.s_Instance.m_OnEarnCoins.Invoke(10);
        // Earning goes from the event to the coin manager, which adds it up and sends the new
        // total to the HUD.
        Assert.Equal([10, 20], totals);
        Assert.Equal("20", hud.m_TxtCoinsTotal!.Text);

        // Spending more than there is takes the total below zero, 20 - 30 = -10, and sends no
        // update to the HUD. The label catches up at the next earning: -10 + 1260 = 1250.
        KCoinsManager.s_Instance.Use(30);
        Assert.Equal(-10, KCoinsManager.s_Instance.m_TotalCoins);
        Assert.Equal([10, 20], totals);

        KCoinsManager.s_Instance.Earn(1260);
        Assert.Equal("1250", hud.m_TxtCoinsTotal.Text);
        Assert.True(rig.Errors.Count == 0, string.Join("\n", rig.Errors));
    }

    [Fact]
    public void Hud_ShowsItselfAtStartAndLeavesTheHubWhenDestroyed()
    {
        kui_HUD hud = null!;
        using var rig = new ScreensRig(root => hud = ScreenFixtures.Hud(root));
        var events = KEventsManager.s_Instance;
        Assert.True(hud.IsVisible());
        Assert.Equal([hud], hud.mRootCanvas!.mLstViewShowed!);
        // The event manager is shared, so a listener left on it would keep calling a destroyed
        // view. Hence the counts go from one to zero.
        Assert.Equal(1, events.m_OnCoinsUpdateHUD.ListenerCount);
        Assert.Equal(1, events.m_OnPlayerSpawned.ListenerCount);

        Behaviour.Destroy(hud.SceneObject);
        // The counts are read after a further frame, by which time the destruction must have
        // removed both listeners.
        rig.Frame();

        Assert.Equal(0, events.m_OnCoinsUpdateHUD.ListenerCount);
        Assert.Equal(0, events.m_OnPlayerSpawned.ListenerCount);
    }

    /// <summary>The player's real touch source: the tutorial goes at the first frame the stick is off centre.</summary>
    [Fact]
    public void Tutorial_GoesAtTheFirstOffCentreFrameOfThePlayersTouchInput()
    {
        kui_HUD hud = null!;
        using var rig = new ScreensRig(root => hud = ScreenFixtures.Hud(root));
        var builder = new CharacterBuilder("Player").WithRecordingMover().WithDriver().WithHub();
        var touch = builder.Root.AddComponent<KTouchInputGamepad>();
        var hub = builder.Start(rig.Host);

        KEventsManager.s_Instance.m_OnPlayerSpawned.Invoke(hub);
        // The same hub is announced twice on purpose: the HUD must keep the same touch source and
        // the tutorial must still work.
        KEventsManager.s_Instance.m_OnPlayerSpawned.Invoke(hub);
        Assert.Same(touch, hud.m_PlayerControlInput);
        // Frames without input must leave the tutorial up, so that its end below can be put down
        // to the key.
        rig.Frames(3);
        Assert.True(hud.m_ControlTut!.ActiveSelf);

        // The key reaches the touch input as a stick movement, which clears m_FirstTimeControl and
        // with it the tutorial.
        rig.Input.PressKey(Key.D);
        rig.Frame();

        Assert.False(touch.m_FirstTimeControl);
        Assert.False(hud.m_ControlTut.ActiveSelf);
    }

    [Fact]
    public void SpawnedHubWithoutTouchInput_OneErrorAndTheHudStillCounts()
    {
        kui_HUD hud = null!;
        using var rig = new ScreensRig(root => hud = ScreenFixtures.Hud(root));
        var hub = CharacterBuilder.Standard(name: "Bot").Start(rig.Host);
        rig.Logged.Clear();

        KEventsManager.s_Instance.m_OnPlayerSpawned.Invoke(hub);
        KCoinsManager.s_Instance.Earn(5);

        // The error is logged when the hub is announced, and the coin listener keeps working after
        // it.
        Assert.StartsWith(kui_HUD.c_NoTouchInputMessage, Assert.Single(rig.Errors));
        Assert.Null(hud.m_PlayerControlInput);
        Assert.Equal("5", hud.m_TxtCoinsTotal!.Text);
    }

    [Fact]
    public void HudWithoutCoinLabel_OneErrorAndTheRestWorks()
    {
        kui_HUD hud = null!;
        using var rig = new ScreensRig(root => hud = ScreenFixtures.Hud(root, withLabel: false));

        KCoinsManager.s_Instance.Earn(5);

        // One error in total, even though coins arrive afterwards and there is no label to write
        // them to.
        Assert.True(rig.Errors.Count == 1, string.Join("\n", rig.Errors));
        Assert.StartsWith(kui_HUD.c_NoCoinsLabelMessage, rig.Errors[0]);
        Assert.True(hud.IsVisible());
    }

    [Fact]
    public void HudWithoutRootCanvas_OneErrorAndTheRestWorks()
    {
        kui_HUD hud = null!;
        using var rig = new ScreensRig(root => hud = ScreenFixtures.Hud(root), withRootCanvas: false);

        KCoinsManager.s_Instance.Earn(7);

        // Without a root canvas the view cannot join a list of shown views, yet it still has to be
        // visible and show coins.
        Assert.True(rig.Errors.Count == 1 && rig.Errors[0] == KUIView.c_NoRootCanvasMessage + "HUD", string.Join(" | ", rig.Errors));
        Assert.True(hud.IsVisible());
        Assert.Equal("7", hud.m_TxtCoinsTotal!.Text);
    }
}
