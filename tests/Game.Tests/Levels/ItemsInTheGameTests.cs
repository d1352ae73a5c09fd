/*
 * Plays one long scenario in level 1, on one run whose steps build on each other. StartLevel
 * brings the game past the reward card, Place puts shipped templates near the player's start, and
 * the test then moves the player and steps the run so that the objects can react. The order
 * matters: the gate is first met without the key, then the key is picked, and only then does the
 * gate open. The win and the move to level 2 come last, because they check that the collected key
 * is gone.
 */
using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>The shipped pickup, gate and inventory with the real player in level 1.</summary>
public class ItemsInTheGameTests
{
    /// <summary>
    /// Returns a run with the reward collected and PauseBySystem cleared; the caller owns it and
    /// must dispose it.
    /// </summary>
    private static GameRun StartLevel()
    {
        var run = new GameRun();
        run.Until(() => KPlayerSpawn.s_Instance.IsAlive() && Kui_DailyRewards.s_Instance.IsAlive() && Kui_DailyRewards.s_Instance.IsVisible(), 5f, "level 1");
        run.Seconds(1f);
        Kui_DailyRewards.s_Instance.OnBtnCollectClick();
        run.Until(() => !KGameManager.s_Instance.PauseBySystem, 2f, "the reward collected");
        run.Seconds(0.5f);
        return run;
    }

    private static SceneObject Place(string template, Vector3 position, Quaternion rotation)
    {
        return EngineObject.Instantiate(Template.Load(template)!, position, rotation);
    }

    [Fact]
    public void APickupNextToThePlayer_IsShownInTheInventory_TheGateWantsIt_TheEndViewHidesTheInventory_AndNextLevelEmptiesIt()
    {
        using var run = StartLevel();
        var player = Con_Player.s_Instance;
        var collection = player.m_ItemCollection!;
        var view = kui_Inventory.s_Instance!;
        Assert.Same(view, collection.m_InventoryUI);
        Assert.Equal(4, view.m_ArrItemSlot.Length);
        var hub = player.m_Loco!;
        var at = hub.m_Trans.Position;

        var gate = Place("Gate", at + new Vector3(0f, 0f, -6f), Quaternion.Identity);
        var sign = gate.Transform.Find("Key Needed")!.SceneObject;
        run.Steps(2);
        // Without the key, standing in the gate only lights its sign: the phase stays NONE.
        hub.SetPosition(gate.Transform.Position);
        run.Steps(5);
        Assert.True(sign.ActiveSelf);
        var interact = gate.GetComponent<KObjectInteract>()!;
        Assert.Equal(KInteractBase.PHASE.NONE, interact.m_Phase);
        // Walking out (a placement turns the capsule off and on, which drops its pairs without an exit).
        run.Input.PressKey(Key.W);
        run.Until(() => hub.m_Trans.Position.Z > gate.Transform.Position.Z + 2.5f, 3f, "out of the gate's volume");
        run.Input.ReleaseKey(Key.W);
        run.Steps(3);
        Assert.False(sign.ActiveSelf);
        hub.SetPosition(at);

        // Half a metre is near enough to be picked within five steps; the pickup then turns itself
        // inactive and the count for its asset becomes 1.
        var pickup = Place("ItemPickup", at + new Vector3(0.5f, 0f, 0f), Quaternion.Identity);
        run.Steps(5);
        var key = (KItemAsset)Engine.Engine.Current.Content!.LoadAsset("items/Key")!;
        Assert.False(pickup.ActiveSelf);
        Assert.Equal(1, collection.m_DicItemCount[key]);
        var slot = view.m_ArrItemSlot[0]!;
        Assert.True(slot.SceneObject.ActiveInHierarchy);
        Assert.Same(key.m_Sprite, slot.m_ItemImage!.OverrideSprite);
        Assert.Equal("1", slot.m_TxtAmount!.Text);

        hub.SetPosition(gate.Transform.Position);
        run.Seconds(1.6f);
        Assert.Equal(KInteractBase.PHASE.DEST_ANIM, interact.m_Phase);
        Assert.False(sign.ActiveSelf);
        // Opening the gate does not use up the key, so it is still there for the level change to
        // clear.
        Assert.True(collection.HasItem(key));

        // The door opens as the player's item sensor notices it and closes as the player leaves.
        var door = Place("Door", at + new Vector3(4f, 0f, 0f), Quaternion.Identity);
        var doorInteract = door.GetComponent<KObjectInteract>()!;
        var leaf = door.Transform.Find("Leaf")!;
        run.Steps(3);
        Assert.Equal(KInteractBase.PHASE.NONE, doorInteract.m_Phase);
        hub.SetPosition(at + new Vector3(4f, 0f, 1.5f));
        run.Seconds(0.5f);
        // Checked after half a second, while the opening sound still plays; sources on inactive
        // objects are searched too.
        Assert.Contains(Scenes.OpenScenes.SelectMany(sc => sc.RootObjects).SelectMany(o => o.GetComponentsInChildren<Quorvex.Engine.Audio.AudioSource>(true)),
            a => a.IsPlaying && a.Output?.Name == "SoundFx" && a.Clip is not null);
        // Brings the wait to 1.6 s in all (0.5 + 1.1), the same time the gate was given to reach
        // DEST_ANIM.
        run.Seconds(1.1f);
        Assert.Equal(KInteractBase.PHASE.DEST_ANIM, doorInteract.m_Phase);
        // The leaf slides 2 m along X; Abs accepts either direction.
        Assert.Equal(2f, MathF.Abs(leaf.Position.X - door.Transform.Position.X), 2);
        hub.SetPosition(at);
        run.Seconds(1.6f);
        Assert.Equal(KInteractBase.PHASE.TO_INIT, doorInteract.m_Phase);
        Assert.Equal(0f, leaf.Position.X - door.Transform.Position.X, 2);
        EngineObject.Destroy(door);
        EngineObject.Destroy(gate);
        EngineObject.Destroy(pickup);
        KEnemyManager.s_Instance.TestWinLevel();
        run.Until(() => kui_EndMission.s_Instance.m_Status == kui_EndMission.STATUS.WIN, 3f, "the win");
        Assert.False(kui_InventoryCanvas.s_Instance!.SceneObject.ActiveSelf);
        kui_EndMission.s_Instance.Continue();
        run.Until(() => KPlayerSpawn.s_Instance.IsAlive() && Scenes.GetByName("LevelDynamic2") is { IsLoaded: true }, 5f, "level 2");
        run.Seconds(1f);
        Assert.True(kui_InventoryCanvas.s_Instance!.SceneObject.ActiveSelf);
        // Read through s_Instance again, not from the level 1 locals, so the check is on the
        // player of level 2. The view and its slot are the same objects as before.
        Assert.False(Con_Player.s_Instance.m_ItemCollection!.HasItem(key));
        Assert.False(slot.SceneObject.ActiveSelf);
        Assert.Same(view, Con_Player.s_Instance.m_ItemCollection.m_InventoryUI);
        Assert.Empty(run.Faults);
    }
}
