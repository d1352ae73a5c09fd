using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Screens;

/// <summary>The screens built by hand, as small as each test needs.</summary>
internal static class ScreenFixtures
{
    public static readonly Color Current = new(0.2f, 0.6f, 1f);
    public static readonly Color Reached = new(0.3f, 0.8f, 0.4f);
    public static readonly Color UnReach = new(0.4f, 0.4f, 0.4f);

    /// <summary>A strip of four slots and three framed bars, of which <paramref name="maxItems"/> are used.</summary>
    public static kui_LevelInHUD Strip(Transform parent, int maxItems = 4, Action<kui_LevelInHUD>? change = null)
    {
        var rect = ScreensRig.Place("Strip", parent);
        var obj = rect.SceneObject;
        obj.SetActive(false);
        var strip = obj.AddComponent<kui_LevelInHUD>();
        strip.m_MaxItems = maxItems;
        strip.m_ColorCurrentLevel = Current;
        strip.m_ColorReachedLevel = Reached;
        strip.m_ColorUnReachLevel = UnReach;
        for (var i = 0; i < 4; i++)
        {
            var background = ScreensRig.Place("Level " + i, rect).SceneObject.AddComponent<Image>();
            strip.m_Level_backgroundArr[i] = background;
            strip.m_TxtLevelArr[i] = ScreensRig.Label("Number " + i, rect);
            if (i < 3)
            {
                var frame = ScreensRig.Place("Frame " + i, rect);
                var bar = ScreensRig.Place("Bar " + i, frame).SceneObject.AddComponent<Image>();
                bar.Type = ImageType.Filled;
                bar.FillMethod = FillMethod.Horizontal;
                bar.FillAmount = 0.5f;
                strip.m_Level_ProgressArr[i] = bar;
            }
        }
        change?.Invoke(strip);
        obj.SetActive(true);
        return strip;
    }

    /// <summary>The HUD view: coin label, tutorial object and settings button.</summary>
    public static kui_HUD Hud(Transform parent, bool withLabel = true)
    {
        var obj = ScreensRig.ViewObject("HUD", parent);
        var hud = obj.AddComponent<kui_HUD>();
        if (withLabel)
        {
            hud.m_TxtCoinsTotal = ScreensRig.Label("Coins", obj.Transform);
            hud.m_TxtCoinsTotal.Text = "0";
        }
        hud.m_ControlTut = ScreensRig.Place("Tutorial", obj.Transform).SceneObject;
        var settings = ScreensRig.Button("Settings", obj.Transform);
        settings.mOnClick.AddListener(hud.OnBtnSettingsClick);
        obj.SetActive(true);
        return hud;
    }

    /// <summary>The settings view with its main-menu button and, if asked, a sensitivity control.</summary>
    public static kui_Settings SettingsView(Transform parent, bool withSensitivity = true)
    {
        var obj = ScreensRig.ViewObject("Settings", parent);
        var view = obj.AddComponent<kui_Settings>();
        view.mBtnMainMenu = ScreensRig.Button("Main Menu", obj.Transform);
        if (withSensitivity)
        {
            view.mSensitivityControl = ScreensRig.Place("Sensitivity", obj.Transform).SceneObject;
        }
        obj.SetActive(true);
        return view;
    }

    /// <summary>
    /// The fold-out: settings button, panel, the button around it (over the screen) and three column buttons; the
    /// first two are a sound switch and a haptics switch whose authored handlers are the fold-out's, as content
    /// binds them, and the third is the privacy button. Taps around go to <paramref name="passTo"/>.
    /// </summary>
    public static Kui_CasualSettings FoldOut(Transform parent, SceneObject? passTo = null, bool withPanel = true)
    {
        var rect = ScreensRig.Place("Fold-out", parent, 0, 0, 540, 960);
        var obj = rect.SceneObject;
        obj.SetActive(false);
        obj.AddComponent<Canvas>();
        var fold = obj.AddComponent<Kui_CasualSettings>();
        fold.m_BtnAround = ScreensRig.Button("Around", rect, 0, 0, 540, 960);
        fold.m_BtnSettings = ScreensRig.Button("Cog", rect, 20, 840, 100, 100);
        if (withPanel)
        {
            fold.m_Panel = ScreensRig.Place("Panel", rect, 20, 480, 100, 340).SceneObject.AddComponent<Image>();
            fold.m_Panel.Color = new Color(0.1f, 0.2f, 0.3f, 0.8f);
        }
        var sound = SwitchButton("Sound", rect, 720);
        var haptic = SwitchButton("Haptics", rect, 610);
        var privacy = ScreensRig.Button("Privacy", rect, 20, 500, 100, 100);
        sound.mButton!.mOnPointerDown.AddAuthored(fold, nameof(Kui_CasualSettings.OnSwitchSoundFx), sound);
        haptic.mButton!.mOnPointerDown.AddAuthored(fold, nameof(Kui_CasualSettings.OnSwitchHaptic), haptic);
        privacy.mOnPointerDown.AddAuthored(fold, nameof(Kui_CasualSettings.OnPressPrivacy));
        fold.m_ArrOthersBtn = [sound.SceneObject, haptic.SceneObject, privacy.SceneObject];
        fold.m_PassThroughEventTo = passTo;
        obj.SetActive(true);
        return fold;
    }

    private static kui_Switch SwitchButton(string name, Transform parent, float y)
    {
        var button = ScreensRig.Button(name, parent, 20, y, 100, 100);
        var obj = button.SceneObject;
        obj.SetActive(false);
        var sw = obj.AddComponent<kui_Switch>();
        sw.mButton = button;
        obj.SetActive(true);
        return sw;
    }
}

internal static class AuthoredEvents
{
    /// <summary>Sets one handler as the editor does: it runs before every run-time listener.</summary>
    public static void AddAuthored(this ComponentEvent events, EngineObject target, string method, object? argument = null)
        => events.SetAuthoredCalls([.. events.AuthoredCalls, new AuthoredCall(target, method, argument, argument is not null)]);
}

internal static class RewardFixtures
{
    /// <summary>
    /// The daily-reward card: today's and the next day's labels and a Collect button, sliding in over 0.2 s from a
    /// start rectangle below the screen (unless <paramref name="transition"/> is off).
    /// </summary>
    public static Kui_DailyRewards Daily(Transform parent, bool transition = true, bool withButton = true, bool alwaysShow = false)
    {
        var obj = ScreensRig.ViewObject("Daily Rewards", parent);
        var view = obj.AddComponent<Kui_DailyRewards>();
        view.m_TestAlwaysShowRewards = alwaysShow;
        view.m_txtToday_Coins = ScreensRig.Label("Today", obj.Transform);
        view.m_txtNext_Coins = ScreensRig.Label("Next", obj.Transform);
        if (withButton)
        {
            view.m_BtnCollect = ScreensRig.Button("Collect", obj.Transform);
        }
        if (transition)
        {
            var start = ScreensRig.Place("Card Start", parent, 0, -960, 540, 960);
            var moving = obj.AddComponent<kui_TweenMoving>();
            moving.m_StartPos = start;
            moving.m_Duration = 0.2f;
        }
        obj.SetActive(true);
        return view;
    }

    /// <summary>Writes what an earlier launch stored, in a run of its own on the same data folder.</summary>
    public static void Store(string dataFolder, string? lastDate, int? daysPlayed)
    {
        using var earlier = new ScreensRig(dataFolder: dataFolder);
        if (lastDate is not null)
        {
            Preferences.SetString(Kui_DailyRewards.c_LastDateKey, lastDate);
        }
        if (daysPlayed is int count)
        {
            Preferences.SetInt(Kui_DailyRewards.c_DaysPlayedKey, count);
        }
        earlier.Frame();
    }
}
