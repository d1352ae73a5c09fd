/*
 * Checks how a mission is won or retried and how the player enters a level, by running a LevelRig
 * and reading the singletons it exposes. A test builds a rig, usually lets the first level load
 * with Settle, then feeds the enemy counters or raises a mission event and steps frames until the
 * effect must have shown. The managers and the player template are reached through statics, so one
 * rig is disposed before another is built.
 */
using Quorvex.Engine;
using Quorvex.Vandrel;
using Pool = Quorvex.ObjectPool.ObjectPool;

namespace Quorvex.Gameplay.Tests.Levels;

public class EnemyManagerAndSpawnTests
{
    private static int Wins => LevelRig.End.m_Status == kui_EndMission.STATUS.WIN ? 1 : 0;

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(2, 1, false)]
    [InlineData(2, 2, true)]
    [InlineData(3, 0, false)]
    public void Win_WhenEverySpawnedEnemyIsDead_HalfASecondLater(int spawned, int dead, bool wins)
    {
        using var rig = new LevelRig();
        rig.Settle();
        var enemies = LevelRig.Enemies;
        // The rig builds no enemies by default, so the count is set by hand, before the deaths
        // that are measured against it.
        enemies.m_NumEnemySpawned = spawned;
        for (var i = 0; i < dead; i++)
        {
            enemies.OnEnemyDie();
        }
        // Without a death nothing in the test asks for the win check, so it is called directly.
        if (dead == 0)
        {
            enemies.CheckPlayerWinGame();
        }
        // Two spawned and one dead gives 0.5; with none spawned there is nothing to divide by and
        // progress must be 1.
        Assert.Equal(spawned == 0 ? 1f : dead / (float)spawned, enemies.Progress());
        // Both steps are exact binary fractions: 31/64 s ends just before the half second, and a
        // further 1/32 s brings the total to 0.515625 s, just past it.
        rig.Run(0.484375f);
        Assert.Equal(0, Wins);
        rig.Run(0.03125f);
        Assert.Equal(wins ? 1 : 0, Wins);
    }

    [Fact]
    public void PendingWin_IsDroppedByARetryInsideIt()
    {
        using var rig = new LevelRig();
        rig.Settle();
        LevelRig.Enemies.m_NumEnemySpawned = 1;
        LevelRig.Enemies.OnEnemyDie();
        rig.Run(0.25f);
        // The retry comes at 0.25 s, half way through the delay, so the win is still pending; the
        // second run afterwards goes well past the time it was due.
        LevelRig.Events.m_OnMissonRetry.Invoke();
        Assert.Equal(0, LevelRig.Enemies.m_NumEnemySpawned + LevelRig.Enemies.m_NumEnemyDie);
        rig.Run(1f);
        Assert.Equal(kui_EndMission.STATUS.PLAYING, LevelRig.End.m_Status);
    }

    [Fact]
    public void TestWinLevel_WithNothingSpawned_ProgressIsOne_AndWins()
    {
        using var rig = new LevelRig();
        rig.Settle();
        LevelRig.Enemies.TestWinLevel();
        Assert.Equal(1f, LevelRig.Enemies.Progress());
        rig.Run(0.5f);
        Assert.Equal(kui_EndMission.STATUS.WIN, LevelRig.End.m_Status);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(true, false, false)]
    public void DestroyOnEndGame_DestroysOrReturnsToThePool(bool pooled, bool active, bool destroyed)
    {
        using var rig = new LevelRig();
        rig.Settle();
        SceneObject obj;
        if (pooled)
        {
            var template = SceneObject.CreateDetached("Marked");
            template.AddComponent<KDestroyOnEndGame>().m_UseObjectPool = true;
            obj = Pool.Instantiate(new Template(template), true, 0f)!;
        }
        else
        {
            obj = new SceneObject("Marked");
            obj.AddComponent<KDestroyOnEndGame>();
        }
        rig.Frames(2);
        if (!active)
        {
            // Returned before the mission ends, the object must neither be destroyed nor log
            // anything when the event comes.
            Pool.Destroy(obj);
        }
        rig.Screens.Logged.Clear();
        LevelRig.Events.m_OnMissonNextLevel.Invoke();
        rig.Frame();
        Assert.Equal(destroyed, !obj.IsAlive());
        // A pooled object has to survive switched off; a destroyed one meets this by no longer
        // being alive.
        Assert.False(obj.IsAlive() && obj.ActiveSelf);
        var lines = rig.Screens.Logged.Messages(LogLevel.Error).Where(m => m.Contains("on end game", StringComparison.Ordinal)).ToList();
        Assert.Equal(pooled && active ? [KDestroyOnEndGame.c_BeforeDestroyMessage, KDestroyOnEndGame.c_DestroyMessage] : [], lines);
    }

    [Fact]
    public void DisableWhenAwake_SwitchesItsObjectOff()
    {
        using var rig = new LevelRig();
        var obj = new SceneObject("Hidden");
        obj.AddComponent<KDisableWhenAwake>();
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void Spawn_AnnouncesAndPlacesThePlayer_AndAttachesTheLevelCameras()
    {
        using var rig = new LevelRig(storedLevel: 2);
        KLocomotion? announced = null;
        rig.Frame();
        // The listener must be in place before Settle, because the player is announced while the
        // dynamic scene loads.
        LevelRig.Events.m_OnPlayerSpawned.AddListener(c => announced = c as KLocomotion);
        rig.Settle();
        var hub = LevelRig.Player.m_Loco!;
        Assert.Same(hub, announced);
        Assert.Same(hub, KPlayerSpawn.s_Instance.m_Loco);
        // The rig puts the spawn point of pair n at x = n, so stored level 2 gives x = 2.
        Assert.Equal(new Vector3(2f, 0f, 0f), hub.m_Trans.Position);
        Assert.Equal(2, hub.m_LstCamera!.Count);
        Assert.Same(hub, KCameraTypeManager.s_Instance.m_Locomotion);
        Assert.True(hub.m_ActiveCam.IsAlive());
    }

    [Fact]
    public void Retry_GivesTheSamePlayerObjectBack()
    {
        using var rig = new LevelRig();
        rig.Settle();
        var player = LevelRig.Player.SceneObject;
        LevelRig.Events.m_OnMissonRetry.Invoke();
        // The event alone sends the player back to its pool; the scene is reloaded only
        // afterwards.
        Assert.False(player.ActiveSelf);
        LevelRig.Levels.ReLoadLevel(null);
        rig.Settle();
        Assert.Same(player, LevelRig.Player.SceneObject);
        Assert.True(player.ActiveSelf);
        Assert.Equal(new Vector3(1f, 0f, 0f), player.Transform.Position);
    }

    [Fact]
    public void DuplicateSpawn_StopsItsCreation()
    {
        using var rig = new LevelRig();
        rig.Settle();
        var player = LevelRig.Player.SceneObject;
        var second = new SceneObject("Second Spawn");
        // Inactive until the template is assigned, so the duplicate wakes fully set up and goes
        // because a spawn point already exists.
        second.SetActive(false);
        second.AddComponent<KPlayerSpawn>().m_PlayerTemplate = LevelRig.s_PlayerTemplate;
        second.SetActive(true);
        rig.Frames(3);
        Assert.False(second.IsAlive());
        // Inactive objects are searched too, so a hidden second player would also be counted.
        Assert.Single(rig.Host.Engine.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).SelectMany(r => r.GetComponentsInChildren<Con_Player>(true)));
        Assert.Same(player, LevelRig.Player.SceneObject);
    }

    [Fact]
    public void PoolGivingNothing_LogsAndStopsTheSpawn()
    {
        using var rig = new LevelRig(enemiesAt: _ => 1);
        // Before the first dynamic scene loads, the player's pool is made with room for one, which is taken.
        Pool.s_Instance.m_MaxObjInAPool = 1;
        Assert.NotNull(Pool.Instantiate(LevelRig.s_PlayerTemplate ??= LevelRig.PlayerTemplate(), true, 0f));
        rig.Settle();
        Assert.Contains(KPlayerSpawn.c_NoPlayerMessage, rig.Errors);
        Assert.Null(KPlayerSpawn.s_Instance.m_Loco);
        // The failed player spawn must not keep the level's one enemy from being counted.
        Assert.Equal(1, LevelRig.Enemies.m_NumEnemySpawned);
    }

    [Fact]
    public void DynamicSceneWithoutSpawnOrCameras_LogsAndPlayGoesOn()
    {
        using var rig = new LevelRig(withCameras: false);
        rig.Settle();
        Assert.Contains(KPlayerSpawn.c_NoCameraManagerMessage, rig.Errors);
        Assert.True(LevelRig.Player.IsAlive());
    }
}
