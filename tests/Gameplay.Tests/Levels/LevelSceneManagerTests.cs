/*
 * Checks which scene pair the level manager opens for a level number, what it stores, and in which
 * order scenes are swapped. The tests start a LevelRig with a stored level, settle it, then ask
 * for another load and compare the open scenes, the saved preference and the scene log. The level
 * number keeps growing while the pair played loops, so the two are asserted separately. Before a
 * new load the matching mission event is raised, which sends the player back to its pool.
 */
using Quorvex.Engine;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Levels;

public class LevelSceneManagerTests
{
    [Theory]
    [InlineData(10, new[] { 1, 3, 10, 11, 17, 18 }, new[] { 1, 3, 10, 4, 10, 4 })]
    [InlineData(5, new[] { 1, 4, 5, 6, 7, 8 }, new[] { 1, 4, 5, 4, 5, 4 })]
    // With no level past the loop start, the last level replays instead of dividing by zero.
    [InlineData(3, new[] { 1, 3, 4, 9 }, new[] { 1, 3, 3, 3 })]
    public void GetLoopLevel_LoopsOverTheLevelsAfterTheThird(int maxLevel, int[] levels, int[] expected)
    {
        // With 10 levels the loop covers the seven from 4 to 10: level 11 plays 4, level 17 plays
        // 10 and level 18 starts again at 4. With 5 levels only 4 and 5 alternate.
        using var rig = new LevelRig(pairs: maxLevel, maxLevel: maxLevel);
        Assert.Equal(expected, levels.Select(l => LevelRig.Levels.GetLoopLevel(l)).ToArray());
    }

    [Theory]
    [InlineData(9, 40f, 2.3f)]
    [InlineData(10, 70f, 2.3f)]
    [InlineData(11, 72f, 2.2f)]
    [InlineData(21, 72f, 2.2f)]
    [InlineData(22, 74f, 2.1f)]
    [InlineData(33, 76f, 2.0f)]
    [InlineData(40, 76f, 2.0f)]
    public void LevelParam_HarderFromTheLastAuthoredLevel(int level, float speed, float stone)
    {
        // The level is stored beforehand, so the parameters are worked out from it during the
        // first load.
        using var rig = new LevelRig(pairs: 10, maxLevel: 10, storedLevel: level);
        rig.Settle();
        var param = KLevelSceneParam.s_Instance;
        Assert.Equal(speed, param.m_SpeedRotTrap1);
        Assert.Equal(speed, param.m_SpeedRotTrap2);
        // Integer division makes a step every 11 levels, capped at three: 21 / 11 = 1 gives 2.2,
        // 33 / 11 = 3 gives 2.0, and level 40 stays there. The speed rises by 2 with the same
        // steps from 70 on.
        Assert.Equal(2.3f - (Math.Min(level / 11, 3) / 10f), param.m_StoneRollingDuration);
        Assert.Equal(stone, param.m_StoneRollingDuration, 5);
        Assert.Equal(1f, param.m_HammerPushDuration1);
    }

    [Fact]
    public void FreshStore_LoadsPairOne_WithoutCompletion()
    {
        using var rig = new LevelRig();
        var allLoaded = 0;
        // Added before the first load starts to settle, so a completion event raised by it would
        // be counted.
        LevelRig.Events.m_OnLoadAllSceneComplete.AddListener(() => allLoaded++);
        rig.Settle();
        Assert.Equal(["Main", "LevelStatic1", "LevelDynamic1"], rig.OpenScenes);
        Assert.Equal(1, LevelRig.Levels.GetCurrentLevelScene());
        Assert.Equal(0, allLoaded);
        // Playing level 1 from an empty store must not write the level; the key appears only with
        // a later load.
        Assert.False(Preferences.HasKey(KLevelSceneManager.c_CurrentLevelKey));
        Assert.Equal([], rig.Errors);
    }

    /// <summary>
    /// Each row gives the kind of load, the level stored at the start, the scenes then open and the
    /// level then stored. Going on from level 5 stores 6 but opens pair 4, because the loop starts
    /// again there.
    /// </summary>
    public static TheoryData<string, int, string[], int> Loads => new()
    {
        { "next", 1, ["Main", "LevelStatic2", "LevelDynamic2"], 2 },
        { "next", 5, ["Main", "LevelStatic4", "LevelDynamic4"], 6 },
        { "retry", 2, ["Main", "LevelStatic2", "LevelDynamic2"], 2 },
        { "goto", 3, ["Main", "LevelStatic5", "LevelDynamic5"], 5 },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Loads_RequestTheirScenes_AndStoreTheLevel(string load, int from, string[] open, int stored)
    {
        using var rig = new LevelRig(storedLevel: from);
        rig.Settle();
        // Drops the lines of the first load, so the log holds only what the requested load does.
        LevelRig.SceneLog.Clear();
        var done = 0;
        // The player goes back to its pool on the mission events, as the end view raises them.
        (load == "retry" ? LevelRig.Events.m_OnMissonRetry : LevelRig.Events.m_OnMissonNextLevel).Invoke();
        switch (load)
        {
            case "next": LevelRig.Levels.LoadNextLevel(() => done++); break;
            case "retry": LevelRig.Levels.ReLoadLevel(() => done++); break;
            default: LevelRig.Levels.UnloadThenLoadLevel(5, () => done++); break;
        }
        rig.Settle();
        Assert.Equal(open, rig.OpenScenes);
        Assert.Equal(stored, LevelRig.Levels.GetCurrentLevelScene());
        Assert.Equal(stored, Preferences.GetInt(KLevelSceneManager.c_CurrentLevelKey));
        Assert.Equal(1, done);
        if (load == "retry")
        {
            // A retry rebuilds the dynamic scene alone; the static one with the level parameters
            // stays loaded.
            Assert.Equal(["gone LevelDynamic2", "build LevelDynamic2"], LevelRig.SceneLog);
        }
        Assert.Equal([], rig.Errors);
    }

    [Fact]
    public void LoadNextLevel_OldSpawnPointGoesBeforeTheNewOneRegisters()
    {
        using var rig = new LevelRig();
        rig.Settle();
        var oldSpawn = KPlayerSpawn.s_Instance;
        LevelRig.SceneLog.Clear();
        LevelRig.Events.m_OnMissonNextLevel.Invoke();
        LevelRig.Levels.LoadNextLevel(null);
        rig.Settle();
        // Each old scene goes before its successor is built. Were the new dynamic scene built
        // first, its spawn point would meet the old one and be treated as a duplicate.
        Assert.Equal(["gone LevelStatic1", "build LevelStatic2", "gone LevelDynamic1", "build LevelDynamic2"], LevelRig.SceneLog);
        Assert.False(oldSpawn.IsAlive());
        Assert.Equal("Spawn 2", KPlayerSpawn.s_Instance.SceneObject.Name);
        Assert.DoesNotContain(rig.Screens.Logged.Messages(LogLevel.Error), e => e.StartsWith(KSingleTone.c_DuplicateMessage, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    public void StoredLevelBelowOne_CountsAsOne(int stored, int played)
    {
        // The rig writes nothing for 0, so that row runs on an empty store, while -4 really is
        // read back from the preferences.
        using var rig = new LevelRig(storedLevel: stored);
        rig.Settle();
        Assert.Equal(played, LevelRig.Levels.GetCurrentLevelScene());
        Assert.Contains("LevelDynamic1", rig.OpenScenes);
        LevelRig.Events.m_OnMissonNextLevel.Invoke();
        LevelRig.Levels.LoadNextLevel(null);
        rig.Settle();
        Assert.Equal(2, LevelRig.Levels.GetCurrentLevelScene());
    }

    [Fact]
    public void MissingPairs_AreReported_AndTheLastLevelIsLowered()
    {
        // Pairs 1 to 3 exist; the manager is told there are 6.
        using var rig = new LevelRig(pairs: 3, maxLevel: 6, storedLevel: 6);
        rig.Settle();
        Assert.Equal(3, LevelRig.Levels.m_MaxLevel);
        // One error for each of the missing pairs 4, 5 and 6.
        Assert.Equal(3, rig.Errors.Count(e => e.StartsWith(KLevelSceneManager.c_MissingPairMessage, StringComparison.Ordinal)));
        Assert.Contains(KLevelSceneManager.c_MaxLevelLoweredMessage + "3", rig.Errors);
        // Level 6 plays the last complete pair; the game goes on.
        Assert.Equal(["Main", "LevelStatic3", "LevelDynamic3"], rig.OpenScenes);
        LevelRig.Events.m_OnMissonNextLevel.Invoke();
        LevelRig.Levels.LoadNextLevel(null);
        rig.Settle();
        Assert.Equal(["Main", "LevelStatic3", "LevelDynamic3"], rig.OpenScenes);
        // The stored number still goes up to 7, although with three levels there is no loop and
        // pair 3 plays again.
        Assert.Equal(7, LevelRig.Levels.GetCurrentLevelScene());
    }

    [Fact]
    public void TestMode_ForcesTheEditorLevel()
    {
        using var rig = new LevelRig(testMode: true, forceEditorLevel: 3);
        rig.Settle();
        Assert.Equal(3, LevelRig.Levels.GetCurrentLevelScene());
        // The forced level is also written to the preferences, so it is kept after the run.
        Assert.Equal(3, Preferences.GetInt(KLevelSceneManager.c_CurrentLevelKey));
        Assert.Contains("LevelDynamic3", rig.OpenScenes);
    }
}
