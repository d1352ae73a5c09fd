/*
 * Plays the player and enemy controllers in a level built by LevelRig and checks aiming, the timed
 * steps of a death, retry, pause, sensor reports, attacks and the enemy count. Each test makes its
 * own rig, calls Settle before it looks at the result, acts on a controller, its health or a level
 * event, and often runs the rig on before reading state. Much of the level is reached through
 * static members of LevelRig, while its clock is moved by the rig instance.
 */
using Quorvex.Engine;
using Quorvex.Engine.Services;
using Quorvex.Gameplay.Tests.Levels;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Characters;

public class PlayerAndEnemyControllerTests
{
    /// <summary>
    /// The cast throws unless the recording backend is the installed one, so this needs a set-up
    /// that has put it there.
    /// </summary>
    private static IReadOnlyList<HapticPreset> Haptic => ((RecordingHapticsBackend)Haptics.Backend).Played;

    private static ProbeItemUse PlayerItem => (ProbeItemUse)LevelRig.Player.m_ActiveItemUse!;

    /// <summary>A target object in the level, handed to the player's aim ability.</summary>
    private static Transform Target(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        return obj.Transform;
    }

    [Theory]
    // target, item running at the decision, target changed while running: uses seen, marker shown, unuse called
    [InlineData(false, false, false, 0, false)]
    [InlineData(true, false, false, 1, true)]
    [InlineData(true, true, false, 0, true)]
    [InlineData(true, true, true, 0, true)]
    public void Aim_UsesTheItemOnTheTarget_UnlessAUseRuns(bool hasTarget, bool running, bool changed, int uses, bool marker)
    {
        using var rig = new LevelRig();
        rig.Settle();
        var player = LevelRig.Player;
        var a = Target("A", new Vector3(3f, 0f, 3f));
        var b = Target("B", new Vector3(-3f, 0f, 3f));
        PlayerItem.m_IsRunning = running;
        var unUses = PlayerItem.UnUses;
        // The controller updates before the hub, so it reads the target the aim ability left in the last frame.
        player.m_AimAbility!.m_ActiveTarget = hasTarget ? (changed ? b : a) : null;
        var usesBefore = PlayerItem.Uses;
        rig.Frame();
        // Leaves in Uses only what this one frame added. The check below caps it at 1, so several
        // uses in the frame pass as well as one.
        PlayerItem.Uses -= usesBefore;
        Assert.Equal(uses > 0 ? 1 : 0, Math.Min(1, PlayerItem.Uses));
        Assert.Equal(marker, player.m_AimCircleGO!.ActiveSelf);
        if (marker)
        {
            Assert.Equal((changed ? b : a).Position, player.m_AimCircle!.Position);
        }
        else
        {
            // Without a target the controller must also tell the item to stop, so the stop count
            // has to rise within the frame.
            Assert.True(PlayerItem.UnUses > unUses);
        }
    }

    [Theory]
    [InlineData(false, 1.8f)]
    [InlineData(true, 3f)]
    public void Death_StepsAt01_04_AndTheLoss(bool recording, float lossAt)
    {
        using var rig = new LevelRig(testMode: recording, recordVideo: recording);
        rig.Settle();
        var player = LevelRig.Player;
        var hub = player.m_Loco!;
        var health = player.m_Health!;
        health.Damage(1000);
        Assert.Equal(HapticPreset.Failure, Haptic[^1]);
        Assert.True(player.m_DieAbility!.m_RequestStart || player.m_DieAbility.m_IsRunning);
        // The run times are multiples of 1/64 s. They add up to 0.078 s, just before the 0.1 step,
        // then 0.125 s, just after it, then 0.375 s and 0.406 s, on either side of the 0.4 step.
        rig.Run(0.078125f);
        Assert.True(player.Enabled);
        Assert.False(health.m_IsNeverDie);
        rig.Run(0.046875f);
        Assert.False(player.Enabled);
        Assert.True(health.m_IsNeverDie);
        Assert.False(player.m_SensorManager!.SceneObject.ActiveSelf);
        rig.Run(0.25f);
        Assert.Same(hub.m_ActiveCam, hub.m_LstCamera![0]);
        rig.Run(0.03125f);
        Assert.Same(hub.m_LstCamera[1], hub.m_ActiveCam);
        // 0.40625 s have passed, so this stops 1/32 s short of the loss, at about 1.769 s for a
        // loss at 1.8 s. The next 0.046875 s carries the clock 1/64 s past it.
        rig.Run(lossAt - 0.40625f - 0.03125f);
        Assert.True(hub.m_UseGravity);
        Assert.Equal(kui_EndMission.STATUS.PLAYING, LevelRig.End.m_Status);
        rig.Run(0.046875f);
        Assert.False(hub.m_UseGravity);
        Assert.Equal(kui_EndMission.STATUS.LOSE, LevelRig.End.m_Status);
    }

    [Fact]
    public void RetryInsideTheDeath_DropsTheLaterSteps_AndResetsThePlayerIntoThePool()
    {
        using var rig = new LevelRig();
        rig.Settle();
        var player = LevelRig.Player;
        player.m_Health!.Damage(1000);
        // One second is past the 0.1 and 0.4 steps but short of the loss at 1.8 s, so the retry
        // has to undo the first two and cancel the last.
        rig.Run(1f);
        LevelRig.Events.m_OnMissonRetry.Invoke();
        Assert.False(player.SceneObject.ActiveSelf);
        // The reset refills the health and puts back the controller, sensors and first camera, but
        // the player stays immune to death while it waits in the pool.
        Assert.True(player.m_Health.m_IsNeverDie);
        Assert.Equal(player.m_Health.m_MaxValue, player.m_Health.Value);
        Assert.True(player.Enabled);
        Assert.True(player.m_SensorManager!.SceneObject.ActiveSelf);
        Assert.Same(player.m_Loco!.m_LstCamera![0], player.m_Loco.m_ActiveCam);
        // Three seconds after the death, a loss step still scheduled would have run and ended the
        // mission.
        rig.Run(2f);
        Assert.Equal(kui_EndMission.STATUS.PLAYING, LevelRig.End.m_Status);
        Assert.True(player.m_Loco.m_UseGravity);
        // All scenes loaded makes it mortal again.
        LevelRig.Levels.ReLoadLevel(() => LevelRig.Events.m_OnLoadAllSceneComplete.Invoke());
        rig.Settle();
        Assert.False(player.m_Health.m_IsNeverDie);
        Assert.True(player.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Death_WithoutShakeOrCamera_WarnsAndStillSchedulesTheSteps()
    {
        using var rig = new LevelRig(withCameras: false);
        rig.Settle();
        LevelRig.Player.m_Health!.Damage(1000);
        Assert.Contains(Con_Player.c_NoActiveCamMessage, rig.Screens.Logged.Messages(LogLevel.Warning));
        // 2 s covers the loss at 1.8 s, so reaching LOSE shows that the missing camera did not
        // stop the later steps from being scheduled.
        rig.Run(2f);
        Assert.Equal(kui_EndMission.STATUS.LOSE, LevelRig.End.m_Status);
    }

    [Fact]
    public void PlayerStartingUnderAPause_StartsPaused()
    {
        using var rig = new LevelRig(build: _ => { });
        // The pause is set before Settle, so the player starts with it already in force and must
        // come up disabled without a new pause event to tell it.
        KGameManager.s_Instance.SetPauseBySystem(true);
        rig.Settle();
        Assert.False(LevelRig.Player.Enabled);
        Assert.False(LevelRig.Player.m_Loco!.Enabled);
        KGameManager.s_Instance.SetPauseBySystem(false);
        Assert.True(LevelRig.Player.Enabled);
    }

    /// <summary>
    /// Each row gives detected, sensor id, whether the target has a host, and the outcome. On a
    /// detection, 1 leads to an attack, 3 to a chase and 2 to neither. Without a host, 1 and 3 end
    /// in an error instead. No check names "none" or "guard", so in those rows each comparison with
    /// an outcome expects false.
    /// </summary>
    public static TheoryData<bool, int, bool, string> Reports => new()
    {
        { true, 1, true, "attack" },
        { true, 3, true, "chase" },
        { true, 2, true, "none" },
        { false, 1, true, "guard" },
        { true, 1, false, "nohost" },
        { true, 3, false, "nohost" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void EnemyReports_BecomeTheMachinesTriggers(bool detected, int id, bool host, string expected)
    {
        using var rig = new LevelRig(enemiesAt: _ => 1);
        rig.Settle();
        var enemy = LevelRig.LiveEnemies().Single();
        var targetObj = new SceneObject("Target");
        var target = targetObj.AddComponent<KSensorTarget>();
        target.mHost = host ? LevelRig.Player.Transform : null;
        rig.Screens.Logged.Clear();
        var attackBefore = enemy.m_LastTimeAttack;
        // Moves the clock on, so that a time stamped by the report differs from an older one and
        // the limit on attack rate has run out.
        rig.Run(2f);
        var lastChase = enemy.m_SMChaseAttack!.m_LastTimeDistract;
        enemy.OnDetecttarget(target, new KSignalSensor.Info(detected, id));
        // A lost target is recorded as -1, whatever id the report carried.
        Assert.Equal(detected ? id : -1, enemy.m_IDSensorDebug);
        var errors = rig.Screens.Logged.Messages(LogLevel.Error).ToList();
        Assert.Equal(expected == "nohost", errors.Contains(Con_Enemy.c_NoHostMessage));
        Assert.Equal(expected == "attack", enemy.m_LastTimeAttack != attackBefore);
        Assert.Equal(expected == "attack", errors.Contains(Con_Enemy.c_AttackMessage));
        Assert.Equal(expected == "chase", enemy.m_SMChaseAttack.m_LastTimeDistract != lastChase);
    }

    [Fact]
    public void EnemyAttack_IsRateLimited_ButAlwaysLogged()
    {
        using var rig = new LevelRig(enemiesAt: _ => 1);
        rig.Settle();
        var enemy = LevelRig.LiveEnemies().Single();
        rig.Screens.Logged.Clear();
        enemy.Attack(LevelRig.Player.Transform);
        var first = enemy.m_LastTimeAttack;
        Assert.NotEqual(0f, first);
        // 0.5 s after the first attack a new one leaves the time stamp alone. A further 0.515625 s
        // makes 1.015625 s, and the third attack is stamped, so the limit lies between the two.
        // The refused attack still logs, hence three messages.
        rig.Run(0.5f);
        enemy.Attack(LevelRig.Player.Transform);
        Assert.Equal(first, enemy.m_LastTimeAttack);
        rig.Run(0.515625f);
        enemy.Attack(LevelRig.Player.Transform);
        Assert.NotEqual(first, enemy.m_LastTimeAttack);
        Assert.Equal(3, rig.Screens.Logged.Messages(LogLevel.Error).Count(m => m == Con_Enemy.c_AttackMessage));
    }

    /// <summary>
    /// Level 9 of 5 lies beyond the last level and gives the same pair as level 2. The walk value
    /// does not fall steadily as speed rises: it goes 0.8, 0.6, 0.46 and then back up to 0.5, so
    /// neither number can be worked out from the other.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0.5f, 0.8f)]
    [InlineData(2, 5, 1f, 0.6f)]
    [InlineData(9, 5, 1f, 0.6f)]
    [InlineData(10, 10, 1.5f, 0.46f)]
    [InlineData(11, 10, 2f, 0.5f)]
    public void EnemySpeed_ByLevel(int level, int maxLevel, float speed, float walk)
    {
        using var rig = new LevelRig(pairs: maxLevel, maxLevel: maxLevel, storedLevel: level, enemiesAt: _ => 1);
        rig.Settle();
        var enemy = LevelRig.LiveEnemies().Single();
        Assert.Equal(speed, enemy.m_Loco!.m_InitSpeed);
        Assert.Equal(walk, enemy.m_Loco.m_Animation!.m_SpeedWalkForward);
    }

    [Fact]
    public void Enemies_CountInWithPriorities_AndOutOnDeath_ButNotAcrossAReset()
    {
        using var rig = new LevelRig(enemiesAt: _ => 3);
        rig.Settle();
        var enemies = LevelRig.LiveEnemies();
        Assert.Equal(3, LevelRig.Enemies.m_NumEnemySpawned);
        var died = 0;
        enemies[0].m_OnDie.AddListener(_ => died++);
        enemies[0].m_Health!.Damage(1000);
        Assert.Equal(1, died);
        Assert.False(enemies[0].SceneObject.ActiveSelf);
        Assert.Equal(1, LevelRig.Enemies.m_NumEnemyDie);
        // The reset sets the death count back to zero, and an enemy that counted in before it no
        // longer counts out. Its death leaves the count at 0, so it cannot push the new round
        // toward an end.
        LevelRig.Enemies.OnReset();
        enemies[1].m_Health!.Damage(1000);
        Assert.Equal(0, LevelRig.Enemies.m_NumEnemyDie);
        rig.Run(1f);
        Assert.Equal(kui_EndMission.STATUS.PLAYING, LevelRig.End.m_Status);
    }

    [Fact]
    public void EnemyWithoutItemUse_LogsAndPlayGoesOn()
    {
        using var rig = new LevelRig();
        rig.Settle();
        var enemy = LevelRig.Enemy("Bare", new Vector3(5f, 0f, 5f), withItem: false);
        rig.Frames(3);
        Assert.Contains(Con_Enemy.c_NoItemUseMessage, rig.Errors);
        Assert.Equal(1, LevelRig.Enemies.m_NumEnemySpawned);
        // No check follows: it is enough that an attack without an item, and the frames after it,
        // throw nothing.
        enemy.Attack(LevelRig.Player.Transform);
        rig.Frames(3);
    }
}
