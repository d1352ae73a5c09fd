/*
 * Checks the launch counters that TimeManager keeps in BinaryPrefs, and the keeper object it makes
 * for advancing timers. Starting a host on a folder stands for one launch of the game, and a later
 * host on the same folder reads what the earlier one stored. The clock is the static delegate
 * TimeManager.LocalNow, which must be set before Launch.Start and is put back in Dispose.
 */
using Ostrel.Data.BinaryPrefs;
using Ostrel.Events;
using Timer = Ostrel.Events.Timer;
using Quorvex.Engine;
using Quorvex.Framework.Tests.Services;

namespace Quorvex.Framework.Tests.Publisher;

public sealed class TimeKeepingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object of this class for each test, so the clock is saved before the test
    /// body can replace it.
    /// </summary>
    private readonly Func<DateTime> _realClock = TimeManager.LocalNow;

    public void Dispose() => TimeManager.LocalNow = _realClock;

    /// <summary>
    /// The default of -1 tells a missing key from a stored 0.
    /// </summary>
    private static (int Days, int Daily, int Sessions) Counters()
        => (BinaryPrefs.GetInt(TimeManager.c_DayCountKey, -1),
            BinaryPrefs.GetInt(TimeManager.c_DailySessionCountKey, -1),
            BinaryPrefs.GetInt(TimeManager.c_SessionCountKey, -1));

    [Fact]
    public void DayAndSessionCountersFollowLaunchesOnTheDeviceClock()
    {
        var folder = Launch.NewFolder();
        (string When, int Days, int Daily, int Sessions)[] launches =
        [
            ("2024-03-10 09:00", 1, 1, 1),
            ("2024-03-10 23:59", 1, 2, 2),
            ("2024-03-11 00:01", 2, 1, 3),
            ("2024-03-11 12:00", 2, 2, 4),
            // A later day in another month, then a clock set back to an earlier day: both count as new days.
            ("2024-04-11 12:00", 3, 1, 5),
            ("2024-04-10 12:00", 4, 1, 6),
        ];

        var lastDay = 0d;
        foreach (var launch in launches)
        {
            var now = DateTime.Parse(launch.When, System.Globalization.CultureInfo.InvariantCulture);
            TimeManager.LocalNow = () => now;
            // Disposed at the end of each pass, so the next launch starts from the values this one
            // stored.
            using var host = Launch.Start(folder);

            Assert.Equal((launch.Days, launch.Daily, launch.Sessions), Counters());
            // The stored value moves with the first launch of a day alone: at 23:59 it is still
            // that of 09:00, and at 00:01 it becomes the new time.
            lastDay = launch.Daily == 1 ? now.ToOADate() : lastDay;
            Assert.Equal(lastDay, BinaryPrefs.GetDouble(TimeManager.c_LastDayKey, 0d));
        }
    }

    [Fact]
    public void TheLastDayIsStoredAsAnAutomationDateAndADamagedOneCountsAsNone()
    {
        var folder = Launch.NewFolder();
        var now = new DateTime(2024, 5, 1, 18, 30, 0);
        TimeManager.LocalNow = () => now;
        using (var first = Launch.Start(folder))
        {
            Assert.Equal(now.ToOADate(), BinaryPrefs.GetDouble(TimeManager.c_LastDayKey, 0d));
            // A value no date can have, as a damaged entry would hold.
            BinaryPrefs.SetDouble(TimeManager.c_LastDayKey, double.NaN);
        }

        using var second = Launch.Start(folder);

        // The clock has not moved, yet the day count goes from 1 to 2 and the daily count starts
        // again at 1, because NaN matches no day. The session count simply goes on to 2.
        Assert.Equal((2, 1, 2), Counters());
    }

    [Fact]
    public void TheKeeperIsMadeOnceAfterTheFirstSceneLoadsAndOutlivesSceneLoads()
    {
        using var host = Launch.Start(Launch.NewFolder(), frame: false);
        host.CodeScenes!.Add("Level", _ => new SceneObject("Level"));
        Assert.Null(SceneObject.Find(TimeManager.c_KeeperName));

        host.Frame(Launch.Step);
        var keeper = SceneObject.Find(TimeManager.c_KeeperName);
        Scenes.LoadAsync("Level");
        host.Frames(3, Launch.Step);
        // Started after the scene change, so its 4 steps (0.0625 s) show that timers still advance
        // once the first scene is gone.
        var timer = new Timer(1f, false);
        timer.Start(0f);
        host.Frames(4, Launch.Step);

        Assert.NotNull(keeper);
        Assert.True(keeper.IsAlive());
        Assert.NotNull(keeper.GetComponent<BehaviourTimeKeeper>());
        Assert.Equal(SceneManager.LastingSceneName, keeper.Scene?.Name);
        Assert.Single(host.Engine.Scenes.Lasting.RootObjects, o => o.Name == TimeManager.c_KeeperName);
        Assert.Equal(4 * Launch.Step, timer.past);
    }
}
