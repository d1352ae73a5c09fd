using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>
/// Level 6 holds one of every level object. The player walks it on the keys (the stick's axes), frame by frame
/// at 1/60 s: key, gate, door, push zone, planks carried and laid over the gap, the bridge, the
/// pillars and the enemy, the win; then, on a fresh attempt, into the water and Retry.
/// </summary>
public class LevelObjectsRunTests
{
    private const int Level = 6;

    /// <summary>Debug lines the level objects write at error level on purpose.</summary>
    private static readonly string[] s_DebugLines =
    [
        KPickPathPart.c_DisableMessage, KDropPathPart.c_EmptyMessage, KTriggerPushLocomotion.c_CollisionMessage,
        KMagicPillar.c_RuinMessage, KTriggerChangeCamType.c_ToDefaultMessage, KHitTrigger.c_HitByMessage, KHitTrigger.c_HitOtherMessage,
    ];

    private static List<string> Faults(GameRun run) => [.. run.Faults.Where(m => !s_DebugLines.Any(m.StartsWith))];

    private static GameRun StartLevel()
    {
        var run = new GameRun(level: Level);
        run.Until(() => KPlayerSpawn.s_Instance.IsAlive() && Scenes.GetByName("LevelDynamic6") is { IsLoaded: true }
            && !KLoadScenes.s_Instance.SceneObject.ActiveSelf && Kui_DailyRewards.s_Instance.IsVisible(), 5f, "level 6");
        run.Seconds(1f);
        Kui_DailyRewards.s_Instance.OnBtnCollectClick();
        run.Until(() => !KGameManager.s_Instance.PauseBySystem, 2f, "the reward collected");
        return run;
    }

    private static SceneObject Find(string scene, string name)
        => Scenes.GetByName(scene)!.RootObjects.Single(o => o.Name == name);

    private static Vector3 At => Con_Player.s_Instance.m_Loco!.m_Trans.Position;

    /// <summary>Holds W/S and A/D toward <paramref name="to"/> (x, z) until within 0.2 m on both axes.</summary>
    private static void WalkTo(GameRun run, float x, float z, Func<bool>? stopWhen = null)
    {
        var from = At;
        var limit = (MathF.Abs(x - from.X) + MathF.Abs(z - from.Z)) / 2f + 3f;
        var end = Time.Seconds + limit;
        try
        {
            while (true)
            {
                var p = At;
                var dx = x - p.X;
                var dz = z - p.Z;
                if ((MathF.Abs(dx) < 0.2f && MathF.Abs(dz) < 0.2f) || (stopWhen?.Invoke() ?? false))
                {
                    break;
                }
                Assert.True(Time.Seconds < end, $"stuck at {p} on the way from {from} to ({x}, {z})");
                Hold(run, Key.D, Key.A, dx);
                Hold(run, Key.W, Key.S, dz);
                run.Step();
            }
        }
        finally
        {
            foreach (var k in (Key[])[Key.W, Key.A, Key.S, Key.D])
            {
                run.Input.ReleaseKey(k);
            }
        }
        run.Steps(2);
    }

    private static void Hold(GameRun run, Key plus, Key minus, float delta)
    {
        if (delta > 0.15f)
        {
            run.Input.ReleaseKey(minus);
            run.Input.PressKey(plus);
        }
        else if (delta < -0.15f)
        {
            run.Input.ReleaseKey(plus);
            run.Input.PressKey(minus);
        }
        else
        {
            run.Input.ReleaseKey(plus);
            run.Input.ReleaseKey(minus);
        }
    }

    private static KItemAsset KeyAsset => (KItemAsset)Engine.Engine.Current.Content!.LoadAsset("items/Key")!;

    private static KStack3D Carry => Con_Player.s_Instance.m_StackObjectPick!;

    private static int Pieces(KStack3D stack) => stack.m_TransArr?.Count(t => t.IsAlive()) ?? 0;

    private static float HudBar()
    {
        var hud = kui_LevelInHUD.s_Instance;
        return hud.m_Level_ProgressArr[(Level - 1) % (hud.m_MaxItems - 1)]!.FillAmount;
    }

    /// <summary>Walks from the spawn point to the key and asserts it is in the inventory's first slot.</summary>
    private static void PickTheKey(GameRun run)
    {
        var key = Find("LevelDynamic6", "Key");
        Assert.True(key.ActiveSelf);
        WalkTo(run, 3.5f, 7f);
        run.Steps(3);
        Assert.False(key.ActiveSelf);
        Assert.Equal(1, Con_Player.s_Instance.m_ItemCollection!.m_DicItemCount[KeyAsset]);
        var slot = kui_Inventory.s_Instance!.m_ArrItemSlot[0]!;
        Assert.True(slot.SceneObject.ActiveInHierarchy);
        Assert.Same(KeyAsset.m_Sprite, slot.m_ItemImage!.OverrideSprite);
        Assert.Equal("1", slot.m_TxtAmount!.Text);
    }

    [Fact]
    public void LevelSix_OnTheKeys_KeyGateDoorPushPlanksBridgePillarsEnemy_ToTheWin()
    {
        using var run = StartLevel();
        var health = Con_Player.s_Instance.m_Health!;
        PickTheKey(run);

        // The gate swings open for the key holder; its open wing lies west of the way through.
        var gate = Find("LevelDynamic6", "Gate 1").GetComponent<KObjectInteract>()!;
        WalkTo(run, 0f, 12f);
        Assert.Equal(KInteractBase.PHASE.NONE, gate.m_Phase);
        WalkTo(run, 0f, 12.8f);
        run.Seconds(1.5f);
        Assert.Equal(KInteractBase.PHASE.DEST_ANIM, gate.m_Phase);
        WalkTo(run, 0f, 18f);

        // Past the wing's end, west of the rotating trap along the path, then through the sliding door.
        WalkTo(run, -3f, 18f);
        WalkTo(run, -3f, 22f);
        var door = Find("LevelDynamic6", "Door 1").GetComponent<KObjectInteract>()!;
        Assert.Equal(KInteractBase.PHASE.NONE, door.m_Phase);
        WalkTo(run, -3f, 25.5f);
        run.Seconds(1.5f);
        Assert.Equal(KInteractBase.PHASE.DEST_ANIM, door.m_Phase);
        WalkTo(run, -3f, 29.5f);
        Assert.True(At.Z > 28f);

        // Past the hammer's stroke (x -6 to -3 at z 31.5) on the east side of the path.
        WalkTo(run, -1f, 29.5f);
        WalkTo(run, -1f, 33f);
        WalkTo(run, 0.5f, 33f);
        WalkTo(run, 0.5f, 36.5f);

        // The push zone carries the player along +Z with no key held.
        WalkTo(run, 0.5f, 37.5f);
        var pushedFrom = At;
        run.Seconds(0.6f);
        Assert.True(At.Z > pushedFrom.Z + 1.5f, $"pushed from {pushedFrom} to {At}");
        Assert.Equal(pushedFrom.X, At.X, 1);

        // East of the rolling stone's track into the pile's pick zone: five planks on the player's back.
        var pile = Find("LevelDynamic6", "Path Pile 1").GetComponent<KStack3D>()!;
        var gap = Find("LevelDynamic6", "Path Gap 1").GetComponent<KStack3D>()!;
        Assert.Equal(5, Pieces(pile));
        WalkTo(run, 3.5f, At.Z);
        WalkTo(run, 3.5f, 44f);
        run.Seconds(1f);
        Assert.Equal(5, Pieces(Carry));
        Assert.Equal(0, Pieces(pile));

        // Into the drop zone at the gap's near edge: the planks become a solid bridge.
        WalkTo(run, 0f, 46f);
        WalkTo(run, 0f, 48f);
        run.Seconds(1f);
        Assert.Equal(0, Pieces(Carry));
        Assert.Equal(5, Pieces(gap));
        Assert.All(gap.m_ColliderArr!, c => Assert.True(c!.Enabled));
        var lowest = float.MaxValue;
        WalkTo(run, 0f, 54.5f, () =>
        {
            lowest = MathF.Min(lowest, At.Y);
            return false;
        });
        Assert.True(At.Z > 53.5f && lowest > -0.1f, $"over the bridge at {At}, lowest {lowest}");
        Assert.Equal(100f, health.m_Value);
        Assert.Equal(Level, KLevelSceneManager.s_Instance.GetCurrentLevelScene());

        // The player's own aim and attack do the fighting: beside the west pillar, out of the east one's reach, the
        // enemy and that pillar fall; then beside the east pillar. The HUD's bar steps with each.
        var manager = KEnemyManager.s_Instance;
        Assert.Equal((1, 2), (manager.m_NumEnemySpawned, manager.m_NumPillarSpawned));
        Assert.Equal(0f, HudBar());
        var bars = new List<float>();
        void Watch()
        {
            if (HudBar() != (bars.Count > 0 ? bars[^1] : 0f))
            {
                bars.Add(HudBar());
            }
        }
        WalkTo(run, -6f, 54.5f);
        run.Until(() =>
        {
            Watch();
            return manager.m_NumEnemyDie + manager.m_NumPillarDestroyed == 2;
        }, 40f, "two of three down");
        Watch();
        WalkTo(run, 6f, 54.5f);
        run.Until(() =>
        {
            Watch();
            return kui_EndMission.s_Instance.m_Status == kui_EndMission.STATUS.WIN;
        }, 40f, "the win");
        Assert.Equal([kui_LevelInHUD.RoundFloat(1f / 3f), kui_LevelInHUD.RoundFloat(2f / 3f), 1f], bars);
        Assert.Equal((1, 2), (manager.m_NumEnemyDie, manager.m_NumPillarDestroyed));
        Assert.True(kui_EndMission.s_Instance.m_EndGameWin!.ActiveSelf);
        Assert.True(health.m_Value > 0f);
        Assert.Equal([], Faults(run));
    }

    [Fact]
    public void LevelSix_IntoTheWaterWithKeyAndPlanks_Loss_Retry_EmptyHandsAndInventory_PileBack()
    {
        using var run = StartLevel();
        PickTheKey(run);
        // Placed beyond the gate and the door, south of the pile, east of the rolling stone's track.
        Con_Player.s_Instance.m_Loco!.SetPosition(new Vector3(3.5f, 0f, 41f));
        run.Steps(3);
        WalkTo(run, 3.5f, 44f);
        run.Seconds(1f);
        Assert.Equal(5, Pieces(Carry));

        WalkTo(run, 3.5f, 50.5f, () => Con_Player.s_Instance.m_Health!.m_Value <= 0f);
        run.Until(() => kui_EndMission.s_Instance.m_Status == kui_EndMission.STATUS.LOSE, 4f, "the loss");
        Assert.True(kui_EndMission.s_Instance.m_EndGameFail!.ActiveSelf);
        Assert.True(At.Z > 49f && At.Y < 0f, $"in the water at {At}");
        Assert.True(Con_Player.s_Instance.m_ItemCollection!.HasItem(KeyAsset));
        Assert.Equal(5, Pieces(Carry));
        var staticScene = Scenes.GetByName("LevelStatic6");
        kui_EndMission.s_Instance.Retry();
        run.Until(() => !KGameManager.s_Instance.PauseInGame && !KLoadScenes.s_Instance.SceneObject.ActiveSelf, 5f, "the retry");
        run.Seconds(0.5f);

        Assert.Same(staticScene, Scenes.GetByName("LevelStatic6"));
        Assert.Equal(Level, KLevelSceneManager.s_Instance.GetCurrentLevelScene());
        var collection = Con_Player.s_Instance.m_ItemCollection!;
        Assert.False(collection.HasItem(KeyAsset));
        Assert.All(kui_Inventory.s_Instance!.m_ArrItemSlot, s => Assert.False(s!.SceneObject.ActiveSelf));
        Assert.Equal(0, Pieces(Carry));
        Assert.Empty(Carry.SceneObject.GetComponentsInChildren<MeshRenderer>(true));
        var pile = Find("LevelDynamic6", "Path Pile 1").GetComponent<KStack3D>()!;
        Assert.Equal(5, Pieces(pile));
        Assert.True(Find("LevelDynamic6", "Key").ActiveSelf);
        Assert.Equal(100f, Con_Player.s_Instance.m_Health!.m_Value);
        Assert.Equal(0f, HudBar());
        Assert.Equal([], Faults(run));
    }

    [Fact]
    public void LevelSix_HiddenRoom_IsAbsentFromOutside_AndShownWithThePlayerInside()
    {
        using var run = StartLevel();
        var hidden = Scenes.GetByName("LevelStatic6")!.RootObjects.Where(o => o.GetComponent<KMaskViewObj>() is not null)
            .Select(o => o.GetComponent<MeshRenderer>()!).ToList();
        Assert.Equal(5, hidden.Count);
        var hub = Con_Player.s_Instance.m_Loco!;
        // The player carries the reveal volume (4 m round it): from 5 m south-west of the room nothing of it shows.
        hub.SetPosition(new Vector3(-1f, 0f, 26f));
        run.Steps(25);
        Assert.All(hidden, r => Assert.False(r.Enabled, r.SceneObject.Name + " shows with the player outside the room"));
        hub.SetPosition(new Vector3(-1f, 0f, 33f));
        run.Steps(5);
        WalkTo(run, 4.5f, 33f);
        run.Steps(12);
        Assert.All(hidden, r => Assert.True(r.Enabled, r.SceneObject.Name + " hidden with the player inside"));
        Assert.Equal([], Faults(run));
    }
}
