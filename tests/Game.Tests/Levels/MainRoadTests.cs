/*
 * Plays the game in two GameRun sessions inside one test: first from no stored level through a win
 * on level 1, a loss on level 2 and a retry, then from level 10 into the loop. Predicates passed
 * to Until do double duty, sampling state on each frame into captured locals and deciding when to
 * stop; the asserts after them compare the recorded frames and times. The steps depend on one
 * another, since each starts from the state the previous one left.
 */
using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.Services;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>The game from a fresh install through two levels and the loop, played through keys and taps on the shipped content.</summary>
public class MainRoadTests
{
    /// <summary>
    /// Read from the singleton on each access, as is the end screen below, because the test builds
    /// a second GameRun and a stored reference could still belong to the first.
    /// </summary>
    private static KEnemyManager Enemies => KEnemyManager.s_Instance;

    private static kui_EndMission End => kui_EndMission.s_Instance;

    /// <summary>
    /// Kept in the order of OpenScenes, and the asserts compare that order too: Game, then the
    /// static scene, then the dynamic one.
    /// </summary>
    private static List<string> Open => [.. Scenes.OpenScenes.Select(s => s.Name)];

    /// <summary>
    /// Looks at root objects only and skips those switched off, so an enemy parented under another
    /// object would not be counted.
    /// </summary>
    private static List<Con_Enemy> LiveEnemies()
        => [.. Scenes.OpenScenes.SelectMany(s => s.RootObjects).Select(o => o.GetComponent<Con_Enemy>()).OfType<Con_Enemy>().Where(e => e.SceneObject.ActiveSelf)];

    private static Vector2 Centre(kui_Button button) => GameRun.Centre(button.SceneObject.GetComponent<RectTransform>()!);

    /// <summary>Presses a button with the pointer and answers the frame of the click (the release).</summary>
    private static int Click(GameRun run, kui_Button button)
    {
        // Press and release get a step each, so the game meets them in separate frames. The frame
        // returned is the base for the click + 1 and click + 2 checks.
        run.Input.PressPointerAt(Centre(button));
        run.Step();
        run.Input.ReleasePointer();
        run.Step();
        return run.Frame;
    }

    [Fact]
    public void MainRoad_FromAFreshInstallThroughTheLoop()
    {
        // Labels are added in the order the steps happen, so 2 and 3 come before 1. The list
        // outlives both runs, and its count is checked at the end.
        var done = new List<string>();
        using (var run = new GameRun())
        {
            var allLoaded = new List<int>();
            var pauses = new List<(int Frame, bool Paused)>();
            Assert.True(run.Boot.Succeeded, run.Boot.Error);
            var events = KEventsManager.s_Instance;
            events.m_OnLoadAllSceneComplete.AddListener(() => allLoaded.Add(run.Frame));
            events.m_OnPause.AddListener(p => pauses.Add((run.Frame, p)));

            // 2: the pair loads behind the loading screen; the spawn point registers as it loads.
            var loaderShown = false;
            var spawnFrame = -1;
            var sameCamLines = 0;
            var secondAttachFrame = -1;
            run.Until(() =>
            {
                // Latched, because the loading screen is already gone when the wait ends. It
                // counts only while the dynamic scene is not open yet.
                loaderShown |= KLoadScenes.s_Instance.SceneObject.ActiveSelf && !Open.Contains("LevelDynamic1");
                if (spawnFrame < 0 && KPlayerSpawn.s_Instance.IsAlive())
                {
                    spawnFrame = run.Frame;
                }
                // The attach is seen as a rise in the count of this log line once the spawn frame
                // is known. Earlier rises are ignored, yet one in the spawn frame itself would be
                // taken and would fail the spawnFrame + 1 check.
                var lines = run.Logged.Entries.Count(e => e.Message == KLocomotion.c_SameCameraMessage);
                if (lines > sameCamLines && secondAttachFrame < 0 && spawnFrame >= 0)
                {
                    secondAttachFrame = run.Frame;
                }
                sameCamLines = lines;
                return secondAttachFrame >= 0 && !KLoadScenes.s_Instance.SceneObject.ActiveSelf;
            }, 5f, "pair 1");
            Assert.True(loaderShown);
            Assert.Equal(["Game", "LevelStatic1", "LevelDynamic1"], Open);
            // Loading the first pair does not raise this event, so the single entry expected later
            // belongs to level 2.
            Assert.Empty(allLoaded);
            done.Add("2");

            // 3: at the spawn point; the spawn point's own attach comes a frame after its start.
            var player = Con_Player.s_Instance;
            var playerObject = player.SceneObject;
            var hub = player.m_Loco!;
            // Y is copied from the spawn point, so only X and Z are compared.
            Assert.Equal(KPlayerSpawn.s_Instance.m_Pos, hub.m_Trans.Position with { Y = KPlayerSpawn.s_Instance.m_Pos.Y });
            Assert.Equal(spawnFrame + 1, secondAttachFrame);
            Assert.Same(hub.m_LstCamera![0], hub.m_ActiveCam);
            done.Add("3");

            // 1: the first launch shows the daily reward, which pauses the level until it is collected.
            var card = Kui_DailyRewards.s_Instance;
            Assert.True(card.IsVisible());
            Assert.True(KGameManager.s_Instance.PauseBySystem);
            Assert.False(player.Enabled);
            run.Seconds(1f);
            Click(run, card.m_BtnCollect!);
            run.Until(() => !KGameManager.s_Instance.PauseBySystem, 2f, "the reward collected");
            Assert.Equal(10, KCoinsManager.s_Instance.m_TotalCoins);
            Assert.True(player.Enabled);
            done.Add("1");

            // 4 and 5: W walks the player up the path; the aim casts at the nearest enemy.
            var enemies = LiveEnemies();
            Assert.Single(enemies);
            // Reports reach a paused enemy too: chase triggers may have been accepted behind the card already.
            var accepted = enemies.ToDictionary(e => e, e => e.m_SMChaseAttack!.m_LastTimeDistract != 0f ? 1 : 0);
            // A trigger is noticed as a change of this timestamp. An enemy already distracted
            // behind the card starts at 1, so one further change brings it to 2.
            var lastChase = enemies.ToDictionary(e => e, e => e.m_SMChaseAttack!.m_LastTimeDistract);
            var chasedAt = -1;
            var lastDeath = -1f;
            foreach (var enemy in enemies)
            {
                enemy.m_OnDie.AddListener(_ => lastDeath = Time.Seconds);
            }
            run.Input.PressKey(Key.W);
            var winShownAt = -1f;
            var frameBeforeWin = -1f;
            run.Until(() =>
            {
                foreach (var enemy in enemies)
                {
                    var machine = enemy.m_SMChaseAttack!;
                    if (machine.m_LastTimeDistract != lastChase[enemy])
                    {
                        lastChase[enemy] = machine.m_LastTimeDistract;
                        accepted[enemy]++;
                    }
                    // Checked after the count is updated, so a trigger accepted in the same frame
                    // as the switch to chase is included.
                    if (chasedAt < 0 && machine.ActiveStateId == machine.c_CHASE)
                    {
                        chasedAt = accepted[enemy];
                    }
                }
                // The walk ends past z 6; from there the fight runs with no key held.
                if (hub.m_Trans.Position.Z > 6f)
                {
                    run.Input.ReleaseKey(Key.W);
                }
                if (End.m_Status == kui_EndMission.STATUS.WIN)
                {
                    winShownAt = Time.Seconds;
                    return true;
                }
                // Holds the time of the last frame without the win, which brackets the moment it
                // appeared.
                frameBeforeWin = Time.Seconds;
                return false;
            }, 30f, "the win");
            // Covers a win that comes before the player has passed z 6.
            run.Input.ReleaseKey(Key.W);
            Assert.Equal(2, chasedAt);
            done.Add("4");
            Assert.Equal(1, Enemies.m_NumEnemyDie);
            // The win must show on the first frame at least 0.5 s after the death. With a death at
            // 10.0, a win at 10.5 after a frame at 10.48 passes, while one at 10.52 after a frame
            // at 10.5 is late. The 1e-4 absorbs float rounding.
            Assert.True(winShownAt >= lastDeath + 0.5f - 1e-4f && frameBeforeWin < lastDeath + 0.5f, $"death {lastDeath}, before {frameBeforeWin}, shown {winShownAt}");
            Assert.True(End.IsVisible() && End.m_EndGameWin!.ActiveSelf);
            Assert.Single(Analytics.Recorded.OfType<GameFinishedEvent>(), new GameFinishedEvent(true, 100, 1));
            done.Add("5");

            // 6: Continue through the pointer.
            var nextAt = -1;
            events.m_OnMissonNextLevel.AddListener(() => nextAt = run.Frame);
            var levelAt = -1;
            var click = Click(run, End.m_BtnNextLevel!);
            Assert.Equal(kui_EndMission.STATUS.PLAYING, End.m_Status);
            // Stepped one frame at a time because the exact frame matters: the event comes one
            // frame after the click and the level number changes one frame later.
            while (levelAt < 0)
            {
                run.Step();
                if (KLevelSceneManager.s_Instance.GetCurrentLevelScene() == 2)
                {
                    levelAt = run.Frame;
                }
            }
            Assert.Equal(click + 1, nextAt);
            Assert.Equal(click + 2, levelAt);
            // Drops the earlier pauses, so the one unpause looked up below is that of level 2.
            pauses.Clear();
            run.Until(() => !KGameManager.s_Instance.PauseInGame, 5f, "level 2");
            Assert.Equal(["Game", "LevelStatic2", "LevelDynamic2"], Open);
            Assert.Same(playerObject, Con_Player.s_Instance.SceneObject);
            Assert.Single(allLoaded);
            // Loading must be reported no later than the frame in which play resumes.
            Assert.True(allLoaded[0] <= pauses.Single(p => !p.Paused).Frame);
            Assert.Equal(3, LiveEnemies().Count);
            done.Add("6");

            // 7: the player falls to a killing blow; the loss shows 1.8 s later; Retry reloads the dynamic scene.
            run.Seconds(0.5f);
            // Taken before the loss, to show that the retry brings enemies back at the same
            // initial speed.
            var tier = LiveEnemies()[0].m_Loco!.m_InitSpeed;
            var staticScene = Scenes.GetByName("LevelStatic2");
            var diedAt = Time.Seconds;
            player.m_Health!.Damage(1000);
            var lossAt = -1f;
            var beforeLoss = -1f;
            run.Until(() =>
            {
                if (End.m_Status == kui_EndMission.STATUS.LOSE)
                {
                    lossAt = Time.Seconds;
                    return true;
                }
                beforeLoss = Time.Seconds;
                return false;
            }, 4f, "the loss");
            Assert.True(lossAt >= diedAt + 1.8f - 1e-4f && beforeLoss < diedAt + 1.8f, $"died {diedAt}, shown {lossAt}");
            Assert.True(End.m_EndGameFail!.ActiveSelf);
            Click(run, End.m_BtnRetry!);
            // Read straight after the click, while the retry is still under way.
            Assert.Equal(kui_EndMission.c_InitialingText, KLoadScenes.s_Instance.mTxtLoadingLabel!.Text);
            run.Until(() => !KGameManager.s_Instance.PauseInGame, 5f, "the retry");
            Assert.Same(staticScene, Scenes.GetByName("LevelStatic2"));
            Assert.Equal(2, KLevelSceneManager.s_Instance.GetCurrentLevelScene());
            Assert.Equal(3, LiveEnemies().Count);
            Assert.All(LiveEnemies(), e => Assert.Equal(tier, e.m_Loco!.m_InitSpeed));
            Assert.Same(playerObject, Con_Player.s_Instance.SceneObject);
            Assert.False(player.m_Health.m_IsNeverDie);
            // Still just the win's event: the loss and the retry record none.
            Assert.Single(Analytics.Recorded.OfType<GameFinishedEvent>());
            done.Add("7");
            Assert.Equal([], run.Faults);
        }

        // 8: a later launch at the last authored level; its Continue opens the first level of the loop.
        using (var run = new GameRun(level: 10))
        {
            run.Until(() => Open.Contains("LevelDynamic10") && !KLoadScenes.s_Instance.SceneObject.ActiveSelf, 5f, "pair 10");
            run.Seconds(1f);
            Enemies.TestWinLevel();
            run.Until(() => End.m_Status == kui_EndMission.STATUS.WIN, 2f, "the win of level 10");
            Click(run, End.m_BtnNextLevel!);
            run.Until(() => !KGameManager.s_Instance.PauseInGame, 5f, "level 11");
            // The level number goes on to 11 while the scenes opened are those of pair 4, so the
            // two must not be taken for the same value.
            Assert.Equal(["Game", "LevelStatic4", "LevelDynamic4"], Open);
            Assert.Equal(11, KLevelSceneManager.s_Instance.GetCurrentLevelScene());
            done.Add("8");
            Assert.Equal([], run.Faults);
        }
        Assert.Equal(8, done.Count);
    }
}
