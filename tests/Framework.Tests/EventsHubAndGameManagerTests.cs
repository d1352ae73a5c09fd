/*
 * Exercises the game manager and the events hub, which Host places together on one "Game" object.
 * Tests reach them through s_Instance, so a host has to be running first. Pause requests on the
 * manager come out as m_OnPause on the hub, tracking calls come out as analytics events and log
 * lines, and the launch count passes from one host to the next through the data folder.
 */
using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.Services;

namespace Quorvex.Framework.Tests;

public class EventsHubAndGameManagerTests
{
    private static EngineHost Host(string? dataFolder = null)
        => Boot.Scene(_ => new SceneObject("Game").AddComponent<KGameManager>().SceneObject.AddComponent<KEventsManager>(), dataFolder);

    // Steps: "G+" / "G-" set and clear the in-game pause, "S+" / "S-" the pause by system.
    public static TheoryData<string[], bool[]> PauseSequences => new()
    {
        { ["G+", "S+", "G-"], [true, true] },
        { ["G+", "S+", "G-", "S-"], [true, true, false] },
        { ["G-"], [false] },
        { ["S-", "G-"], [false, false] },
        { ["S+", "S+"], [true, true] },
        { ["S+", "G+", "S-", "G-"], [true, true, false] },
        { ["G+", "G-", "S+", "S-"], [true, false, true, false] },
    };

    /// <summary>
    /// Setting either pause raises true, even when already paused. Clearing one raises false unless
    /// the other is still set: G+, S+, G- gives true, true and then nothing, and a following S-
    /// gives false. Clearing when nothing was paused still raises false.
    /// </summary>
    [Theory]
    [MemberData(nameof(PauseSequences))]
    public void TheTwoPauseSourcesMergeIntoThePauseEvent(string[] steps, bool[] raised)
    {
        using var host = Host();
        var seen = new List<bool>();
        KEventsManager.s_Instance.m_OnPause.AddListener(seen.Add);
        var manager = KGameManager.s_Instance;

        foreach (var step in steps)
        {
            // A step is two characters: the source, then the sign.
            var on = step[1] == '+';
            if (step[0] == 'G')
            {
                manager.SetPauseInGame(on);
            }
            else
            {
                manager.SetPauseBySystem(on);
            }
        }

        Assert.Equal(raised, seen);
    }

    [Fact]
    public void TheOpenGameCountGrowsByOnePerLaunch()
    {
        var folder = EngineHost.CreateTemporaryDataFolder();
        using (var first = Host(folder))
        {
            Assert.Equal(1, KGameManager.s_Instance.GetOpenGameCount());
            Assert.Equal(1, Preferences.GetInt("m_OpenGameCount", 0));
        }
        // Reusing the folder stands for a second launch; the first host is disposed before this
        // one starts and finds the stored 1.
        using var second = Host(folder);
        Assert.Equal(2, KGameManager.s_Instance.GetOpenGameCount());
    }

    [Fact]
    public void TheHubsEventsReachRuntimeListenersInTheOrderAdded()
    {
        using var host = Host();
        var hub = KEventsManager.s_Instance;
        var heard = new List<string>();
        hub.m_OnMissonRetry.AddListener(() => heard.Add("retry 1"));
        hub.m_OnMissonRetry.AddListener(() => heard.Add("retry 2"));
        hub.m_OnEarnCoins.AddListener(n => heard.Add("earn " + n));
        hub.m_OnCoinsUpdateHUD.AddListener(n => heard.Add("total " + n));
        hub.m_OnPlayerSpawned.AddListener(c => heard.Add("spawned " + c.Name));

        hub.m_OnMissonRetry.Invoke();
        hub.m_OnEarnCoins.Invoke(5);
        hub.m_OnCoinsUpdateHUD.Invoke(105);
        // The payload is a component, and its Name is that of the object it sits on, hence
        // "spawned Game".
        hub.m_OnPlayerSpawned.Invoke(KGameManager.s_Instance);

        Assert.Equal(["retry 1", "retry 2", "earn 5", "total 105", "spawned Game"], heard);
    }

    public static TheoryData<string, AnalyticsEvent, string> TrackingCalls => new()
    {
        { "start 3", new GameStartedEvent(3), "Called TrackStartLevel 3" },
        { "finish 100 7", new GameFinishedEvent(true, 100f, 7), " score:100 Called TrackFinishLevel 7" },
        { "coins 50", new CurrencyGivenEvent("Coins", 50, "", ""), "Called TrackReceiveCoins 50" },
    };

    [Theory]
    [MemberData(nameof(TrackingCalls))]
    public void EachTrackingCallHandsItsEventToTheAnalyticsServiceAndLogsIt(string call, AnalyticsEvent sent, string logged)
    {
        using var log = new LogCapture();
        using var host = Host();
        var manager = KGameManager.s_Instance;
        // The first word picks the method and the rest are its arguments: "finish 100 7" means
        // score 100 at level 7.
        var words = call.Split(' ');

        switch (words[0])
        {
            case "start":
                manager.TrackStartGameAtLevel(int.Parse(words[1]));
                break;
            case "finish":
                manager.TrackFinishLevel(int.Parse(words[1]), int.Parse(words[2]));
                break;
            default:
                manager.TrackReceiveCoins(int.Parse(words[1]));
                break;
        }
        // Leaving the game must add no event of its own, as the recorded list is compared with the
        // single event sent.
        manager.TrackExitGame();

        Assert.Equal([sent], Analytics.Recorded);
        Assert.Contains(logged, log.Infos);
    }

    [Fact]
    public void TheJoystickRigIsShownAndHidden()
    {
        using var host = Host();
        var rig = new SceneObject("Joystick");
        KGameManager.s_Instance.m_InputRig = rig.AddComponent<TouchControlRig>();

        // The whole object carrying the rig is switched, not just the component.
        KGameManager.s_Instance.HideGamepadControl();
        Assert.False(rig.ActiveSelf);
        KGameManager.s_Instance.ShowGamepadControl();
        Assert.True(rig.ActiveSelf);
    }
}
