/*
 * Tests the level test panel inside a running level: when it shows itself, how it reads a typed
 * level number, and what its jump and win actions do to the rest of the game. Rig builds a
 * LevelRig with the panel's parts and leaves the screen in a static field, which Screen reads, so
 * Rig has to be called first in every test. Settle then lets loading finish before anything is
 * checked. Popups reads the texts of the open popups, and Watch records game events from the
 * moment it is called.
 */
using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.Gameplay.Tests.Levels;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Screens;

public class TestLevelSceneTests
{
    /// <summary>
    /// Replaced by every call to Rig. Sharing it works because xUnit runs the tests of one class
    /// one after another.
    /// </summary>
    private static kui_TestLevelScene? s_screen;

    /// <summary>The level run with the test panel under the root canvas: open button, panel, level label and number field.</summary>
    private static LevelRig Rig(bool testMode = true, bool recordVideo = false, int storedLevel = 0)
        => new(storedLevel: storedLevel, testMode: testMode, recordVideo: recordVideo, enemiesAt: i => i, withPopups: true, build: root =>
        {
            var obj = ScreensRig.Place("Test Level", root).SceneObject;
            // Kept inactive until the button, panel, label and field are assigned, so the
            // component does not wake up with missing parts.
            obj.SetActive(false);
            var screen = obj.AddComponent<kui_TestLevelScene>();
            screen.m_BtnOpen = ScreensRig.Button("Open", obj.Transform);
            var panel = ScreensRig.Place("Panel", obj.Transform).SceneObject;
            screen.m_Panel = panel;
            screen.m_TxtRealLevel = ScreensRig.Label("Real Level", panel.Transform);
            screen.m_InputLevel = ScreensRig.Place("Level Number", panel.Transform).SceneObject.AddComponent<InputField>();
            obj.SetActive(true);
            s_screen = screen;
        });

    private static kui_TestLevelScene Screen => s_screen!;

    private static List<string> Popups()
        => [.. KPopUpManager.s_Instance.mLstPopUp!.Select(p => p.GetComponent<KPopup>()!.mTxtContent!.Text)];

    /// <summary>The mission events and pause changes, in order.</summary>
    private static List<string> Watch()
    {
        // The returned list keeps growing as events fire. Call this after settling and after any
        // preparing pause, or their events land in the list too.
        var seen = new List<string>();
        var events = LevelRig.Events;
        events.m_OnMissonNextLevel.AddListener(() => seen.Add("next"));
        events.m_OnMissonRetry.AddListener(() => seen.Add("retry"));
        events.m_OnLoadAllSceneComplete.AddListener(() => seen.Add("all loaded"));
        events.m_OnPause.AddListener(p => seen.Add($"pause {p}"));
        return seen;
    }

    [Fact]
    public void TestModeOff_SwitchesItsObjectOff_WithButtonAndPanelHidden()
    {
        using var rig = Rig(testMode: false);
        rig.Settle();
        Assert.False(Screen.SceneObject.ActiveSelf);
        // The button and the panel are checked on their own flags, so switching off just the
        // parent object would not be enough.
        Assert.False(Screen.m_BtnOpen!.SceneObject.ActiveSelf);
        Assert.False(Screen.m_Panel!.ActiveSelf);
        Assert.Empty(Popups());
        Assert.Equal([], rig.Errors);
    }

    [Theory]
    [InlineData(false, true, new[] { kui_TestLevelScene.c_TestModeMessage })]
    // While recording video the open button stays hidden and nothing pops up.
    [InlineData(true, false, new string[0])]
    public void TestModeOn_ShowsTheButtonAndWarns_UnlessRecording(bool recordVideo, bool button, string[] popups)
    {
        using var rig = Rig(recordVideo: recordVideo);
        rig.Settle();
        Assert.True(Screen.SceneObject.ActiveSelf);
        Assert.Equal(button, Screen.m_BtnOpen!.SceneObject.ActiveSelf);
        Assert.False(Screen.m_Panel!.ActiveSelf);
        Assert.Equal(popups, Popups());
    }

    [Fact]
    public void ToggleMe_OpensAndClosesThePanel_WithTheSceneIndex()
    {
        // The stored level may exceed the number of scene pairs; the label must show the scene
        // index, 5, and not the stored 7.
        using var rig = Rig(storedLevel: 7);
        rig.Settle();
        Screen.ToggleMe();
        Assert.True(Screen.m_Panel!.ActiveSelf);
        // Level 7 of five plays the scene pair 5.
        Assert.Equal("Real Level=5", Screen.m_TxtRealLevel!.Text);
        Screen.ToggleMe();
        Assert.False(Screen.m_Panel.ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("2.5")]
    [InlineData("3x")]
    [InlineData("99999999999")]
    public void LoadLevel_NotAWholeNumber_OnlyShowsWrongLevelNumber(string typed)
    {
        using var rig = Rig();
        rig.Settle();
        // Empties the list of the test mode warning shown at start, so the comparison below sees
        // just the popup caused by the typed text. The last case, 99999999999, consists of digits
        // but does not fit an int, whose maximum is 2147483647.
        KPopUpManager.s_Instance.mLstPopUp!.Clear();
        var seen = Watch();
        Screen.ToggleMe();
        Screen.m_InputLevel!.Text = typed;
        Screen.LoadLevel();
        rig.Settle();
        Assert.Equal([kui_TestLevelScene.c_WrongLevelMessage], Popups());
        Assert.Equal([], seen);
        Assert.Equal(["Main", "LevelStatic1", "LevelDynamic1"], rig.OpenScenes);
        Assert.Equal(1, LevelRig.Levels.GetCurrentLevelScene());
        // A rejected number leaves the panel open, unlike a jump, which closes it.
        Assert.True(Screen.m_Panel!.ActiveSelf);
    }

    /// <summary>
    /// Columns: action, stored level, paused, typed text, scenes open afterwards, resulting level,
    /// event raised. The event names cross over: the "next" action raises retry, and "load" raises
    /// next. The level number keeps counting while the scene index loops over 4 and 5, so level 6
    /// plays pair 4 and level 7 plays pair 5. The typed " 7 " shows that surrounding spaces are
    /// accepted.
    /// </summary>
    public static TheoryData<string, int, bool, string, string[], int, string> Jumps => new()
    {
        { "next", 1, false, "", ["Main", "LevelStatic2", "LevelDynamic2"], 2, "retry" },
        // Past the last pair the loop from level 4 decides the scene index that the popup shows.
        { "next", 5, true, "", ["Main", "LevelStatic4", "LevelDynamic4"], 6, "retry" },
        { "load", 1, false, "3", ["Main", "LevelStatic3", "LevelDynamic3"], 3, "next" },
        { "load", 2, true, " 7 ", ["Main", "LevelStatic5", "LevelDynamic5"], 7, "next" },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void Jumps_RaiseTheEventAndLoad_LeavingPauseAndEndViewAlone(string jump, int from, bool paused, string typed, string[] open, int level, string raised)
    {
        using var rig = Rig(storedLevel: from);
        rig.Settle();
        // Set before Watch is called, so this change is not recorded and any pause entry in the
        // list would come from the jump.
        KGameManager.s_Instance.SetPauseInGame(paused);
        rig.Frame();
        KPopUpManager.s_Instance.mLstPopUp!.Clear();
        var seen = Watch();
        Screen.ToggleMe();
        if (jump == "next")
        {
            Screen.NextLevel();
        }
        else
        {
            Screen.m_InputLevel!.Text = typed;
            Screen.LoadLevel();
        }
        // Checked before another frame runs: the event, the closed panel and the popup must all
        // come from the call itself.
        Assert.Equal([raised], seen);
        Assert.False(Screen.m_Panel!.ActiveSelf);
        // Takes the last character of the dynamic scene's name as a digit, "LevelDynamic4" giving
        // 4, so it holds for one-digit indices only.
        var index = open[2][^1] - '0';
        Assert.Equal([kui_TestLevelScene.c_RealLevelNumber + index], Popups());
        rig.Settle();
        Assert.Equal(open, rig.OpenScenes);
        Assert.Equal(level, LevelRig.Levels.GetCurrentLevelScene());
        // Comparing the whole list also proves that the jump raised no pause change and loaded
        // just once.
        Assert.Equal([raised, "all loaded"], seen);
        Assert.Equal(paused, KGameManager.s_Instance.PauseInGame);
        Assert.Equal(kui_EndMission.STATUS.PLAYING, LevelRig.End.m_Status);
        Assert.False(LevelRig.End.IsVisible());
        Assert.Equal([], rig.Errors);
    }

    [Fact]
    public void TestWinGame_WinsTheLevel_WithPillarsCounted()
    {
        using var rig = Rig(storedLevel: 3);
        rig.Settle();
        // Adds one pillar to the count, so that the win has a pillar to account for besides the
        // enemies.
        LevelRig.Enemies.OnPillarSpawned();
        Screen.ToggleMe();
        Screen.TestWinGame();
        Assert.False(Screen.m_Panel!.ActiveSelf);
        Assert.Equal(LevelRig.Enemies.m_NumEnemySpawned, LevelRig.Enemies.m_NumEnemyDie);
        Assert.Equal(1, LevelRig.Enemies.m_NumPillarDestroyed);
        // The counters are checked at once, but the end screen gets a second of game time to
        // appear.
        rig.Run(1f);
        Assert.Equal(kui_EndMission.STATUS.WIN, LevelRig.End.m_Status);
        Assert.True(LevelRig.End.IsVisible());
    }
}
