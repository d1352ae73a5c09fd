/*
 * Boots the screens and menu scenes headless, drives them with virtual taps and keys, and reads
 * the outcome from the static s_Instance views. Run owns one engine host, and the runs of a test
 * share the folder _data, so what one run stores is what the next one finds. The constructor puts
 * the clock _now behind TimeManager.LocalNow and adds the log sink; moving _now between runs
 * decides whether the daily card shows. Dispose undoes both and deletes the folder, so a test must
 * have closed its runs by then.
 */
using Ostrel.Events;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.Game.Examples;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests;

/// <summary>The screens example on the shipped content, headless, tapped where a player's finger would land.</summary>
public sealed class ScreensExampleTests : IDisposable
{
    private const string Scene = "ScreensExample";
    private static readonly Func<DateTime> s_realNow = TimeManager.LocalNow;

    private readonly string _data = EngineHost.CreateTemporaryDataFolder();
    private readonly MemoryLogSink _log = new();
    private DateTime _now = new(2026, 6, 1, 10, 0, 0);

    public ScreensExampleTests()
    {
        // The lambda reads the field at each call, so assigning _now later moves the clock without
        // installing it again.
        TimeManager.LocalNow = () => _now;
        // One sink gathers the log of every run in a test, so a single check at the end covers
        // them together.
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        TimeManager.LocalNow = s_realNow;
        Directory.Delete(_data, recursive: true);
    }

    private sealed class Run : IDisposable
    {
        public Run(string data, string scene = Scene)
        {
            var db = ContentDatabase.Open(ShippedContent.Folder);
            Host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = data });
            // This size is the screen that the tap points below are measured in: x runs to 540 and
            // y to 960, from the bottom left.
            Host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
            Input = new VirtualInput();
            Host.Engine.Backends.Set<IInputBackend>(Input);
            Host.Engine.GetSystem<InputSystem>();
            var boot = Host.Engine.Boot(scene);
            // The boot result is read only after a second of frames, which gives the scene time to
            // load and settle.
            Host.RunSeconds(1f);
            if (!boot.Succeeded)
            {
                // Assert.Fail throws out of the constructor, and a caller's using then has nothing
                // to dispose, so the host must be closed here first.
                Host.Dispose();
                Assert.Fail("The scene did not boot: " + boot.Error);
            }
        }

        public EngineHost Host { get; }

        public VirtualInput Input { get; }

        /// <summary>A press and a release at a screen point (origin bottom left), one frame each.</summary>
        public void Tap(float x, float y)
        {
            Input.PressPointerAt(new Vector2(x, y));
            // The frame in between lets the engine see the pointer down before it is up again.
            Host.Frame();
            Input.ReleasePointer();
            Host.Frame();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The views shown now, in list order, so a comparison with [hud, card] also checks that the
    /// HUD comes first. It is read through the current HUD instance at each use and so follows a
    /// new run.
    /// </summary>
    private static List<KUIView> Listed => kui_HUD.s_Instance.mRootCanvas!.mLstViewShowed!;

    private static string Coins => kui_HUD.s_Instance.m_TxtCoinsTotal!.Text;

    /// <summary>
    /// Three runs on one data folder, at 10:00, at 16:00 the same day and at 16:00 the next day.
    /// The first collects 10 coins and sees 12 announced as the next reward; the second finds no
    /// card; the third finds 12 as its reward of the day.
    /// </summary>
    [Fact]
    public void ScreensExample_FromTheCardToTheSettings_FrameByFrame()
    {
        using (var run = new Run(_data))
        {
            var card = Kui_DailyRewards.s_Instance;
            var hud = kui_HUD.s_Instance;
            Assert.Equal([hud, card], Listed);
            Assert.True(card.mCanvas!.SortingOrder > hud.mCanvas!.SortingOrder);
            Assert.True(KGameManager.s_Instance.PauseBySystem);
            Assert.Equal("+10", card.m_txtToday_Coins!.Text);
            Assert.Equal("+12", card.m_txtNext_Coins!.Text);
            Assert.Equal("1,2,3,4", string.Join(",", kui_LevelInHUD.s_Instance.m_TxtLevelArr.Select(l => l!.Text)));

            // Collect, in the middle of the green button.
            run.Tap(270, 274);
            // The pause is checked twice: after 0.25 s the card is still sliding and the game must
            // stay paused, and after 0.75 s in all the card has left the list and the coins are
            // in.
            run.Host.RunSeconds(0.25f);
            Assert.True(KGameManager.s_Instance.PauseBySystem, "paused until the card has slid away");
            run.Host.RunSeconds(0.5f);
            Assert.Equal("10", Coins);
            Assert.False(KGameManager.s_Instance.PauseBySystem);
            Assert.Equal([hud], Listed);

            // A kill's worth of progress on P.
            run.Input.TapKey(Key.P);
            run.Host.Frame();
            // The last argument compares to four decimal places, which absorbs float rounding.
            Assert.Equal(0.2f, kui_LevelInHUD.s_Instance.m_Level_ProgressArr[0]!.FillAmount, 4);

            // The cog opens the column; the sound switch turns the effects off.
            var fold = Kui_CasualSettings.s_Instance;
            run.Tap(64, 900);
            // The switch tapped next sits in the column that the cog opens, so the column gets
            // half a second to unfold first.
            run.Host.RunSeconds(0.5f);
            Assert.True(fold.m_isShow);
            Assert.All(fold.m_ArrOthersBtn, b => Assert.True(b!.ActiveSelf));
            run.Tap(64, 796);
            // The lookup itself is asserted too, so a missing parameter fails here and not as a
            // puzzling volume.
            Assert.True(KAudioManager.s_Instance.m_MixerSoundFx!.Mixer.GetFloat("Volume", out var volume));
            Assert.Equal(-80f, volume);

            // A tap around closes the fold-out and reaches the joystick.
            Assert.Equal("Joystick", fold.m_PassThroughEventTo!.Name);
            run.Tap(400, 300);
            Assert.False(fold.m_isShow);
            Assert.All(fold.m_ArrOthersBtn, b => Assert.False(b!.ActiveSelf));

            // The HUD's own button opens the settings view from the game.
            run.Tap(476, 806);
            var settings = kui_Settings.s_Instance;
            Assert.True(settings.IsVisible());
            Assert.True(settings.mBtnMainMenu!.SceneObject.ActiveSelf);
            Assert.True(settings.mSensitivityControl!.ActiveSelf);
            Assert.Equal([hud, settings], Listed);
        }

        // Later that day: no card, and the coins of the last run are gone.
        _now = _now.AddHours(6);
        using (var again = new Run(_data))
        {
            Assert.Equal([kui_HUD.s_Instance], Listed);
            Assert.False(KGameManager.s_Instance.PauseBySystem);
            Assert.Equal("0", Coins);
        }

        // The next day: the second reward.
        _now = _now.AddDays(1);
        using (var nextDay = new Run(_data))
        {
            Assert.Contains(Kui_DailyRewards.s_Instance, Listed);
            Assert.Equal("+12", Kui_DailyRewards.s_Instance.m_txtToday_Coins!.Text);
        }
        // Each host is closed by now while the sink is still in place, so errors logged during
        // shutdown count as well.
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    /// <summary>The menu example: Settings without the in-game parts, Difficulty shows the chooser, Play loads the test scenes.</summary>
    [Fact]
    public void MenuExample_SettingsDifficultyAndPlay()
    {
        using var run = new Run(_data, "MenuExample");
        var root = kui_Settings.s_Instance.mRootCanvas!;
        Assert.False(kui_Settings.s_Instance.IsVisible());
        Assert.False(kui_Difficulty.s_Instance.IsVisible());

        run.Tap(270, 354);
        Assert.True(kui_Settings.s_Instance.IsVisible());
        Assert.False(kui_Settings.s_Instance.mSensitivityControl!.ActiveSelf);
        run.Tap(442, 546);
        Assert.False(kui_Settings.s_Instance.IsVisible());

        run.Tap(270, 242);
        var chooser = kui_Difficulty.s_Instance;
        Assert.True(chooser.IsVisible());
        Assert.Equal("Enemy speed is normal", chooser.mTxtDesc!.Text);
        run.Tap(270, 632);
        Assert.Equal("You're become invisible", chooser.mTxtDesc.Text);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Preferences.GetInt(kui_Difficulty.c_DifficultyKey, -1));
        run.Tap(442, 742);
        Assert.False(chooser.IsVisible());
        // Both closed views have left the list, so one view remains on the root canvas.
        Assert.Single(root.mLstViewShowed!);

        run.Tap(270, 490);
        run.Host.RunSeconds(1f);
        var open = run.Host.Engine.Scenes.LoadedScenes.Where(s => s.IsLoaded).Select(s => s.Name).ToList();
        Assert.Contains("Test1", open);
        Assert.Contains("Test2", open);
        Assert.DoesNotContain("MenuExample", open);
        Assert.Contains(kui_MainMenu.c_LoadedMessage, _log.Messages(LogLevel.Info));
        Assert.False(KLoadScenes.s_Instance.SceneObject.ActiveSelf);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The first run only stores the level; the strip is checked in a second run that starts with
    /// it. Level 5 gives 4,5,6,7, one level before it and two after, where a fresh folder gives
    /// 1,2,3,4.
    /// </summary>
    [Fact]
    public void ScreensExample_StripFollowsTheStoredLevel()
    {
        using (var first = new Run(_data))
        {
            Preferences.SetInt(Program.CurrentLevelKey, 5);
            first.Host.Frame();
        }
        using var run = new Run(_data);
        var strip = kui_LevelInHUD.s_Instance;

        Assert.Equal("4,5,6,7", string.Join(",", strip.m_TxtLevelArr.Select(l => l!.Text)));
        // Searches the root objects only. GetComponent gives null for roots without the driver,
        // and First skips those.
        Assert.Equal(5, run.Host.Engine.Scenes.LoadedScenes.SelectMany(s => s.RootObjects)
            .Select(r => r.GetComponent<ScreensExampleDriver>()).First(d => d is not null)!.m_Level);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }
}
