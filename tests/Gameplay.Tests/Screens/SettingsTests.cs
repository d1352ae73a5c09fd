/*
 * Presses the buttons of the fold-out settings, the full settings view and its confirmation
 * popups, then checks what becomes visible, what gets set and what is logged. The fold-out tests
 * go through FoldOutRig, which builds the screen with a press recorder behind it and returns a rig
 * that the test must dispose. Press sends pointer events straight to a button, and the rig's Run
 * and Frame let time pass for the staggered opening. Column, LaidOutOpen and LaidOutClosed turn
 * the screen's state into values to assert. The view tests build their own ScreensRig from
 * ScreenFixtures instead.
 */
using Quorvex.Engine;
using Quorvex.Engine.Services;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Screens;

/// <summary>Keeps the pointer-down events it receives.</summary>
public sealed class PressRecorder : Behaviour, IPointerDownHandler
{
    /// <summary>
    /// Holds the event objects themselves, not copies, so a test can check by reference that the
    /// very same press arrived.
    /// </summary>
    [NotAuthored]
    public List<PointerEventData> Presses = [];

    public void OnPointerDown(PointerEventData eventData) => Presses.Add(eventData);
}

/// <summary>A privacy screen that only counts its openings.</summary>
internal sealed class CountingPrivacyScreen : IPrivacyScreen
{
    public int Shown { get; private set; }

    /// <summary>
    /// Ignores the current consents and never calls answered, so code that waits for an answer from
    /// this double gets none.
    /// </summary>
    public void Show(Consents current, Action<Consents> answered) => Shown++;
}

public class SettingsTests
{
    /// <summary>
    /// The change callback runs inside the build step, after the fold-out is made, so a test can
    /// remove a part there and see how the screen copes with its absence from the start.
    /// </summary>
    private static ScreensRig FoldOutRig(out Kui_CasualSettings fold, out PressRecorder behind, bool recordVideo = false, bool withPanel = true, Action<Kui_CasualSettings>? change = null)
    {
        // A lambda cannot capture out parameters, so the build callback fills these locals and
        // they are copied out afterwards. That relies on the callback having run by the time the
        // rig's constructor returns.
        Kui_CasualSettings made = null!;
        PressRecorder recorder = null!;
        var rig = new ScreensRig(root =>
        {
            recorder = ScreensRig.Place("Behind", root).SceneObject.AddComponent<PressRecorder>();
            made = ScreenFixtures.FoldOut(root, recorder.SceneObject, withPanel);
            change?.Invoke(made);
        }, recordVideo: recordVideo, withAudio: true);
        fold = made;
        behind = recorder;
        return rig;
    }

    private static void Press(kui_Button button, PointerEventData? data = null)
    {
        // Down and up share one event object. A test that wants to recognise the press later
        // passes its own.
        data ??= ScreensRig.Pointer();
        button.OnPointerDown(data);
        button.OnPointerUp(data);
    }

    /// <summary>
    /// One digit per button in array order, 1 for active: "100" means that just the first button
    /// has appeared.
    /// </summary>
    private static string Column(Kui_CasualSettings fold) => string.Concat(fold.m_ArrOthersBtn.Select(b => b!.ActiveSelf ? "1" : "0"));

    /// <summary>
    /// Says nothing about the column of buttons, since these appear later than the panel. It throws
    /// when the panel is null, so the missing-panel test checks Column instead.
    /// </summary>
    private static bool LaidOutOpen(Kui_CasualSettings fold)
        => fold.m_Panel!.Enabled && fold.m_Panel.Color.A == 1f && fold.m_BtnAround!.SceneObject.ActiveSelf;

    /// <summary>
    /// Stricter than the negation of LaidOutOpen: panel, colour, surrounding button and column must
    /// all be in their closed state, so a half-closed screen satisfies neither check.
    /// </summary>
    private static bool LaidOutClosed(Kui_CasualSettings fold)
        => !fold.m_Panel!.Enabled && fold.m_Panel.Color.A == 0f && !fold.m_BtnAround!.SceneObject.ActiveSelf && Column(fold) == "000";

    [Fact]
    public void Opening_ShowsTheButtonsOneByOneATenthOfASecondApart()
    {
        using var rig = FoldOutRig(out var fold, out _);
        Assert.True(LaidOutClosed(fold));
        Assert.Empty(rig.Errors);

        Press(fold.m_BtnSettings!);
        var opened = Time.Seconds;
        Assert.True(LaidOutOpen(fold));
        // Keeps the first moment at which each button was seen active; null means not seen yet,
        // and later frames do not overwrite it.
        var shownAt = new float?[3];
        while (Time.Seconds - opened < 0.5f)
        {
            rig.Frame();
            for (var i = 0; i < 3; i++)
            {
                if (shownAt[i] is null && fold.m_ArrOthersBtn[i]!.ActiveSelf)
                {
                    shownAt[i] = Time.Seconds - opened;
                }
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var expected = 0.1f * (i + 1);
            // A wait can only end on a frame, and the lateness may add up from button to button.
            // The first is therefore due between 0.1 s and 0.1 s plus one step, the third between
            // 0.3 s and 0.3 s plus three steps, with 1e-4 for rounding.
            Assert.InRange(shownAt[i]!.Value, expected - 1e-4f, expected + ((i + 1) * ScreensRig.Step) + 1e-4f);
        }
    }

    /// <summary>A close hides everything in its own frame, opened fully or half-way, and nothing comes back.</summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.15f)]
    [InlineData(0f)]
    public void Closing_HidesEverythingInThatFrame(float afterSeconds)
    {
        using var rig = FoldOutRig(out var fold, out _);
        Press(fold.m_BtnSettings!);
        // With buttons due at 0.1, 0.2 and 0.3 s, the three cases close with the whole column
        // shown, with one button shown, and before any has appeared.
        rig.Run(afterSeconds);

        Press(fold.m_BtnSettings!);

        Assert.False(fold.m_isShow);
        Assert.True(LaidOutClosed(fold));
        // Half a second outlasts the whole 0.3 s opening, so a show step left running by the close
        // would turn up in the next check.
        rig.Run(0.5f);
        Assert.True(LaidOutClosed(fold));
    }

    /// <summary>The end-of-mission screen hides the fold-out while it opens and brings it back: it comes back whole.</summary>
    [Fact]
    public void HiddenAndShownMidOpening_ComesBackOpenWithEveryButton()
    {
        using var rig = FoldOutRig(out var fold, out _);
        Press(fold.m_BtnSettings!);
        rig.Run(0.15f);
        // 0.15 s lies between the first button at 0.1 s and the second at 0.2 s, which proves that
        // the hide below interrupts the opening half-way.
        Assert.Equal("100", Column(fold));

        fold.HideSettingCanvas();
        rig.Run(0.5f);
        fold.ShowSettingCanvas();
        rig.Run(0.5f);

        Assert.True(fold.m_isShow);
        Assert.True(LaidOutOpen(fold));
        Assert.Equal("111", Column(fold));

        fold.HideSettingCanvas();
        rig.Frame();
        fold.ShowSettingCanvas();
        // The state must still count as open after the second hide and show, because the button
        // toggles: if it had been reset, this press would open the fold-out instead of closing it.
        Press(fold.m_BtnSettings!);
        Assert.True(LaidOutClosed(fold));
    }

    [Fact]
    public void TapAround_HandsTheSamePressOnThenCloses()
    {
        using var rig = FoldOutRig(out var fold, out var behind);
        Press(fold.m_BtnSettings!);
        rig.Run(0.5f);
        // Made here rather than in Press, so that the recorder's event can be compared with it by
        // reference.
        var data = ScreensRig.Pointer(400, 300);

        Press(fold.m_BtnAround!, data);

        Assert.Same(data, Assert.Single(behind.Presses));
        Assert.False(fold.m_isShow);
        Assert.True(LaidOutClosed(fold));
    }

    /// <summary>Each switch's handler runs before the switch flips, so it acts on the negation of the state before.</summary>
    [Theory]
    [InlineData(true, -80f)]
    [InlineData(false, 0f)]
    public void SoundSwitch_SetsTheEffectsVolume(bool onBefore, float volume)
    {
        using var rig = FoldOutRig(out var fold, out _);
        Press(fold.m_BtnSettings!);
        rig.Run(0.5f);
        var sound = fold.m_ArrOthersBtn[0]!.GetComponent<kui_Switch>()!;
        // The switch is on in a fresh rig, so the case that starts from off needs one press first.
        // Switching from on to off must then give -80, and from off to on must give 0.
        if (!onBefore)
        {
            Press(sound.mButton!);
        }
        Assert.Equal(onBefore, sound.m_IsOn);

        Press(sound.mButton!);

        Assert.Equal(!onBefore, sound.m_IsOn);
        Assert.True(rig.Mixer.GetFloat("Volume", out var db));
        Assert.Equal(volume, db);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(true, false, false, "Haptic= False")]
    [InlineData(false, true, true, "Haptic= True")]
    public void HapticsSwitch_SetsTheGlobalSwitchAndMarksASwitchOn(bool onBefore, bool enabledAfter, bool selectionPlayed, string logLine)
    {
        using var rig = FoldOutRig(out var fold, out _);
        Press(fold.m_BtnSettings!);
        rig.Run(0.5f);
        var haptic = fold.m_ArrOthersBtn[1]!.GetComponent<kui_Switch>()!;
        if (!onBefore)
        {
            Press(haptic.mButton!);
        }
        var backend = (RecordingHapticsBackend)Haptics.Backend;
        // Counted after the preparing press, so that Skip leaves just what the next press plays:
        // one Selection when switching on, nothing when switching off.
        var playedBefore = backend.Played.Count;
        // Drops the line logged by the preparing press, so the final check sees the output of the
        // measured press alone.
        rig.Logged.Clear();

        Press(haptic.mButton!);

        Assert.Equal(enabledAfter, Haptics.Enabled);
        Assert.Equal(selectionPlayed ? [HapticPreset.Selection] : [], backend.Played.Skip(playedBefore));
        Assert.Contains(logLine, rig.Infos);
    }

    [Fact]
    public void PrivacyButton_OpensThePrivacyScreen()
    {
        using var rig = FoldOutRig(out var fold, out _);
        var screen = new CountingPrivacyScreen();
        // Registered after the rig is built, so the test depends on the screen being looked up
        // when the button is pressed.
        rig.Host.Engine.Backends.Set<IPrivacyScreen>(screen);

        Press(fold.m_ArrOthersBtn[2]!.GetComponent<kui_Button>()!);

        Assert.Equal(1, screen.Shown);
    }

    [Fact]
    public void VideoRecording_TheFoldOutAndItsButtonAreNeverShown()
    {
        using var rig = FoldOutRig(out var fold, out _, recordVideo: true);
        Assert.False(fold.SceneObject.ActiveSelf);
        Assert.False(fold.m_BtnSettings!.SceneObject.ActiveSelf);

        fold.ShowSettingCanvas();

        Assert.False(fold.SceneObject.ActiveSelf);
    }

    [Fact]
    public void MissingSettingsButton_OneErrorNamingIt()
    {
        // The list comparison fails on a second error as well as on a missing or different one.
        using var rig = FoldOutRig(out _, out _, change: f => f.m_BtnSettings = null);

        Assert.Equal([Kui_CasualSettings.c_NoSettingsButtonMessage], rig.Errors);
    }

    [Fact]
    public void MissingPanel_OneErrorAndTheButtonsStillAppear()
    {
        using var rig = FoldOutRig(out var fold, out _, withPanel: false);

        Press(fold.m_BtnSettings!);
        rig.Run(0.5f);

        // Compares the beginning alone, so the logged text may go on after the constant; Single
        // still demands exactly one error.
        Assert.StartsWith(Kui_CasualSettings.c_NoPanelMessage, Assert.Single(rig.Errors));
        Assert.Equal("111", Column(fold));
    }

    [Fact]
    public void MissingMixer_SoundSwitchLogsOneErrorPerPress()
    {
        using var rig = FoldOutRig(out var fold, out _);
        KAudioManager.s_Instance.m_MixerSoundFx = null;

        // The fold-out is never opened here: Press calls the handlers directly, so the button need
        // not be visible.
        Press(fold.m_ArrOthersBtn[0]!.GetComponent<kui_Button>()!);

        Assert.Equal([KAudioManager.c_NoMixerMessage], rig.Errors);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    public void SettingsView_ShowsTheInGamePartsOnlyFromTheGame(bool fromGame, bool withSensitivity, bool partsShown)
    {
        kui_Settings view = null!;
        using var rig = new ScreensRig(root => view = ScreenFixtures.SettingsView(root, withSensitivity));
        Assert.False(view.IsVisible());

        if (fromGame)
        {
            view.ShowFromInGame();
        }
        else
        {
            view.ShowFromMainMenu();
        }

        Assert.True(view.IsVisible());
        Assert.Equal(partsShown, view.mBtnMainMenu!.SceneObject.ActiveSelf);
        // Without the sensitivity control there is nothing to compare, but opening and closing
        // must still work and log no error.
        if (withSensitivity)
        {
            Assert.Equal(partsShown, view.mSensitivityControl!.ActiveSelf);
        }
        view.OnBtnCloseClick();
        Assert.False(view.IsVisible());
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void HudSettingsButton_OpensTheViewFromTheGame()
    {
        kui_HUD hud = null!;
        kui_Settings view = null!;
        using var rig = new ScreensRig(root =>
        {
            hud = ScreenFixtures.Hud(root);
            view = ScreenFixtures.SettingsView(root);
        });

        ScreensRig.Tap(hud.SceneObject.Transform.Find("Settings")!.SceneObject.GetComponent<kui_Button>()!);

        Assert.True(view.IsVisible());
        Assert.True(view.mBtnMainMenu!.SceneObject.ActiveSelf);
        // The list is compared in order: the HUD stays in it and the settings view comes after it.
        Assert.Equal([hud, view], view.mRootCanvas!.mLstViewShowed!);
    }

    /// <summary>Question, answer pressed → what is logged; both confirmations show two buttons.</summary>
    [Theory]
    [InlineData(true, 1, "Back to Main menu?", "sent event: omsg_MainMenu")]
    [InlineData(true, 2, "Back to Main menu?", "Pressed No Button")]
    [InlineData(false, 1, "Leave the game to rate me?", "Open url rate")]
    [InlineData(false, 2, "Leave the game to rate me?", null)]
    public void Confirmations_OnlyLog(bool mainMenu, int answer, string question, string? logged)
    {
        kui_Settings view = null!;
        using var rig = new ScreensRig(root => view = ScreenFixtures.SettingsView(root), withPopups: true);
        rig.Frame();

        if (mainMenu)
        {
            view.OnBtnMainMenuClick();
        }
        else
        {
            view.OnBtnRateClick();
        }
        var popup = Assert.Single(KPopUpManager.s_Instance.mLstPopUp!).GetComponent<KPopup>()!;
        Assert.Equal(question, popup.mTxtContent!.Text);
        Assert.True(popup.mBtn1!.ActiveSelf && popup.mBtn2!.ActiveSelf && !popup.mBtn3!.ActiveSelf);
        // Cleared once the popup is up, so what remains is the output of the answer itself.
        rig.Logged.Clear();

        Press((answer == 1 ? popup.mBtn1 : popup.mBtn2).GetComponent<kui_Button>()!);

        Assert.Empty(KPopUpManager.s_Instance.mLstPopUp!);
        string[] expected = logged is null ? [] : [logged];
        // The popup manager's own count lines are filtered out by their prefix. A null expectation
        // becomes an empty list, so that answer must log nothing else.
        Assert.Equal(expected, rig.Infos.Where(i => !i.StartsWith(KPopUpManager.c_CountMessage, StringComparison.Ordinal)));
    }
}
