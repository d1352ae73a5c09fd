/*
 * Checks three trigger zones that act on whoever enters: water that splashes and kills, a zone
 * that pushes the player, and one whose camera change leaves the camera as it is. The player is
 * moved by setting his position, and the frames after that let physics report the entry, stay or
 * exit. Pushes are not read from the zone but worked out from the moves recorded by the player's
 * RecordingMover.
 */
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Gameplay.Tests.Levels;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Zones;

public class WaterAndPushTests
{
    /// <summary>
    /// Length of one rig frame in seconds. It turns a push of 10 per second into 10 / 64 = 0.15625
    /// per frame.
    /// </summary>
    private const float Step = 1f / 64f;

    /// <summary>A pool whose surface is at y = 0 over 20 × 20 m, 2 m deep.</summary>
    private static KWaterFallIn Water(Template? splash)
    {
        // The spawn point lies inside the pool: the player waits outside first.
        LevelRig.Player.Transform.Position = new Vector3(-30f, 0f, -30f);
        var water = new SceneObject("Water");
        water.SetActive(false);
        var box = water.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The box reaches 1 m above and below its centre, from y = -2 to 0, which puts its top at
        // the surface.
        box.Center = new Vector3(0f, -1f, 0f);
        box.Size = new Vector3(20f, 2f, 20f);
        var fall = water.AddComponent<KWaterFallIn>();
        // Null is allowed and is used to test water without a splash. It is set before the water
        // is switched on.
        fall.m_SplashWater = splash;
        water.SetActive(true);
        return fall;
    }

    /// <summary>
    /// Looks for an active child of the water. A splash that went back to the pool is inactive and
    /// has another parent, so null means none is showing.
    /// </summary>
    private static SceneObject? LiveSplash(KWaterFallIn water)
        => water.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(o => o.ActiveSelf && o.GetComponent<SplashMark>() is not null);

    /// <summary>
    /// Follows one fall by counting frames from the entry, with a check just before and just after
    /// each limit.
    /// </summary>
    [Fact]
    public void Water_Player_SplashOnTheSurface_PooledAgainAfter1_5s_DiesAt0_1s()
    {
        using var rig = ZoneRig.Level();
        var water = Water(ZoneRig.SplashTemplate());
        var player = LevelRig.Player;
        rig.Frame();

        player.Transform.Position = new Vector3(3f, -1f, 7f);
        rig.Frame();

        var splash = LiveSplash(water);
        Assert.NotNull(splash);
        // The splash takes x and z from the player but its height from the surface, 0.03 above it,
        // although he is 1 m below.
        Near.Equal(new Vector3(3f, 0.03f, 7f), splash.Transform.Position);
        Assert.False(player.m_HighlightEffect!.Enabled);
        Assert.False(player.m_Loco!.m_ActiveCam!.Enabled);
        rig.Frames(6); // 7/64 s after the entry step: still alive at 6/64 s
        Assert.True(player.m_Health!.m_Value > 0f);
        // Now 7/64 s = 0.109 s have passed, the first frame beyond the 0.1 s delay.
        rig.Frame();
        Assert.Equal(0f, player.m_Health.m_Value);
        rig.Frames(88); // 95/64 s = 1.484 s
        Assert.True(splash.ActiveSelf);
        // 97/64 s = 1.516 s, just past the 1.5 s after which the splash returns to the pool.
        rig.Frames(2);
        Assert.False(splash.ActiveSelf);
        Assert.NotSame(water.Transform, splash.Transform.Parent);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Only the player makes a splash or loses his health. The never-die player still gets the
    /// splash but keeps his 100, and a missing template or highlight costs an error without saving
    /// him.
    /// </summary>
    public static TheoryData<string, bool, bool, string?> FallCases => new()
    {
        // who, never-die, template, expected error
        { "player never-die", true, true, null },
        { "enemy", false, true, null },
        { "bare body", false, true, null },
        { "player, no splash template", false, false, KWaterFallIn.c_NoSplashMessage },
        { "player without highlight", false, true, KWaterFallIn.c_NoHighlightMessage },
    };

    [Theory]
    [MemberData(nameof(FallCases))]
    public void Water_WhoFallsIn(string who, bool neverDie, bool withTemplate, string? error)
    {
        using var rig = ZoneRig.Level(enemiesAt: _ => who == "enemy" ? 1 : 0);
        var water = Water(withTemplate ? ZoneRig.SplashTemplate() : null);
        var player = LevelRig.Player;
        player.m_Health!.m_IsNeverDie = neverDie;
        if (who == "player without highlight")
        {
            player.m_HighlightEffect = null;
        }
        SceneObject faller;
        KHealthAttribute? health;
        if (who == "enemy")
        {
            var enemy = LevelRig.LiveEnemies().Single();
            // The enemy is given a body and a collider here so that the water's trigger can report
            // it.
            enemy.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
            enemy.SceneObject.AddComponent<SphereCollider>();
            faller = enemy.SceneObject;
            health = enemy.GetComponent<KHealthAttribute>();
        }
        else if (who == "bare body")
        {
            faller = Items.ItemsRig.Body("Crate", new Vector3(30f, 0f, 30f));
            // A crate has no health, so the health check below is skipped for it.
            health = null;
        }
        else
        {
            faller = player.SceneObject;
            health = player.m_Health;
        }
        rig.Frame();

        faller.Transform.Position = new Vector3(3f, -1f, 7f);
        // Half a second is past the 0.1 s death delay but short of the 1.5 s after which the
        // splash is pooled, so both can be checked together.
        rig.Run(0.5f);

        var isPlayer = faller == player.SceneObject;
        Assert.Equal(isPlayer && withTemplate, LiveSplash(water) is not null);
        if (health is not null)
        {
            Assert.Equal(isPlayer && !neverDie ? 0f : 100f, health.m_Value);
        }
        // The camera is switched off for the player in each of his cases, also without a template
        // or highlight, and stays on when something else falls in.
        Assert.Equal(!isPlayer, player.m_Loco!.m_ActiveCam!.Enabled);
        if (error is null)
        {
            Assert.Empty(rig.Errors);
        }
        else
        {
            Assert.Contains(error, rig.Errors);
        }
    }

    /// <summary>
    /// The pool is taken away only for the fall and put back before the checks, so the rest of the
    /// level finds it again when the rig is disposed. The player's death must not depend on the
    /// splash being handed out.
    /// </summary>
    [Fact]
    public void Water_WithoutTheObjectPool_ClearError_NoSplash_ThePlayerStillDies()
    {
        using var rig = ZoneRig.Level();
        var water = Water(ZoneRig.SplashTemplate());
        var player = LevelRig.Player;
        rig.Frame();
        // The pool keeps the handed-out player: it is only unregistered, not destroyed.
        var pool = Quorvex.ObjectPool.ObjectPool.s_Instance;
        Quorvex.ObjectPool.ObjectPool.s_Instance = null!;

        player.Transform.Position = new Vector3(3f, -1f, 7f);
        rig.Run(0.25f);
        Quorvex.ObjectPool.ObjectPool.s_Instance = pool;

        Assert.Null(LiveSplash(water));
        Assert.True(player.m_Health!.m_Value == 0f, string.Join(" | ", rig.Errors));
        Assert.Contains(Quorvex.ObjectPool.ObjectPool.c_NoPoolMessage, rig.Errors);
    }

    /// <summary>The external force the hub added in its last frame: its last move less the decay of the one before.</summary>
    private static Vector2 LastPush(RecordingMover mover)
    {
        // The share of the last move that survives one frame. As a move is the previous one times
        // this share plus the new force, subtracting that part leaves the force: with a share of
        // 0.9, moves of 1 and then 1.05625 give 0.15625. Two recorded moves are needed, and y is
        // left out.
        var keep = 1f - (KLocomotion.c_SmoothRate * Step);
        var m = mover.Moves[^1];
        var p = mover.Moves[^2];
        return new Vector2(m.X - (p.X * keep), m.Z - (p.Z * keep));
    }

    [Fact]
    public void Push_ForwardOfAZoneTurned90_PushesAlongWorldX_WhileInside_AndStopsOnLeaving()
    {
        using var rig = ZoneRig.Level();
        // The direction is in the zone's own space. Turned 90 degrees about y, its forward (0, 0,
        // 1) becomes world (1, 0, 0).
        var zone = ZoneRig.Zone<KTriggerPushLocomotion>("Push", new Vector3(20f, 0f, 0f), new Vector3(4f, 4f, 4f),
            z => z.m_DirectionPush = new Vector3(0f, 0f, 1f), euler: new Vector3(0f, 90f, 0f));
        var player = LevelRig.Player;
        var mover = player.GetComponent<RecordingMover>()!;
        // Gives the mover a history to compare and shows that there is no push outside the zone.
        rig.Frames(30);
        Assert.Equal(Vector2.Zero, LastPush(mover));

        player.Transform.Position = new Vector3(20f, 0f, 0f);
        rig.Frames(3);
        Near.Equal(new Vector2(10f * Step, 0f), LastPush(mover), 1e-4f);
        Assert.Same(player.m_Loco, zone.m_Loco);

        player.Transform.Position = new Vector3(40f, 0f, 0f);
        rig.Frames(2);
        // Leaving clears the zone's reference to the player's locomotion, and the push ends with
        // it, without waiting for the 2 s limit.
        Assert.Null(zone.m_Loco);
        Near.Equal(Vector2.Zero, LastPush(mover), 1e-5f);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Without an exit report only time can end the push: it lasts until 2 s after the last stay.
    /// </summary>
    [Fact]
    public void Push_GoesOnWithoutStayReports_Until2sAfterTheLast()
    {
        using var rig = ZoneRig.Level();
        var zone = ZoneRig.Zone<KTriggerPushLocomotion>("Push", new Vector3(20f, 0f, 0f), new Vector3(4f, 4f, 4f),
            z => z.m_DirectionPush = new Vector3(1f, 0f, 0f));
        var player = LevelRig.Player;
        var mover = player.GetComponent<RecordingMover>()!;
        player.Transform.Position = new Vector3(20f, 0f, 0f);
        rig.Frames(5);
        // A disabled collider reports neither stays nor an exit.
        player.GetComponent<CapsuleCollider>()!.Enabled = false;
        rig.Frame();
        // Each stay report renews this time, so with the collider off it stands still and marks
        // the last one.
        var lastStay = zone.m_TimeStartForce;

        // 1.9 s is still inside the 2 s limit, so the push must have its full strength and not
        // fade.
        rig.Run(1.9f);
        Near.Equal(new Vector2(10f * Step, 0f), LastPush(mover), 1e-4f);
        while (Time.Seconds - lastStay < 2f)
        {
            rig.Frame();
        }
        // One frame more, because LastPush judges the latest move and that must have been made
        // after the limit had passed.
        rig.Frame();
        Near.Equal(Vector2.Zero, LastPush(mover), 1e-5f);
        // No exit was reported, so the zone still holds its reference although it no longer
        // pushes.
        Assert.Same(player.m_Loco, zone.m_Loco);
    }

    /// <summary>
    /// The player stays inside for ten frames, so a single message shows that the error is not
    /// repeated with each stay. No push may reach the mover, as one NaN would carry over into the
    /// moves that follow.
    /// </summary>
    [Fact]
    public void Push_NotFiniteDirection_OneError_NoPush_PlayGoesOn()
    {
        using var rig = ZoneRig.Level();
        ZoneRig.Zone<KTriggerPushLocomotion>("Push", new Vector3(20f, 0f, 0f), new Vector3(4f, 4f, 4f),
            z => z.m_DirectionPush = new Vector3(float.NaN, 0f, 1f));
        var player = LevelRig.Player;
        var mover = player.GetComponent<RecordingMover>()!;
        player.Transform.Position = new Vector3(20f, 0f, 0f);
        rig.Frames(10);

        Near.Equal(Vector2.Zero, LastPush(mover), 1e-5f);
        Assert.Single(rig.Errors, e => e.StartsWith(KTriggerPushLocomotion.c_BadDirectionMessage, StringComparison.Ordinal));
    }

    [Fact]
    public void CamType_EnterAndLeave_ChangeNothing_DefaultOnlyLogs()
    {
        using var rig = ZoneRig.Level();
        var zone = ZoneRig.Zone<KTriggerChangeCamType>("Cam", new Vector3(20f, 0f, 0f), new Vector3(4f, 4f, 4f));
        var player = LevelRig.Player;
        var cam = player.m_Loco!.m_ActiveCam;
        player.Transform.Position = new Vector3(20f, 0f, 0f);
        rig.Frames(3);
        player.Transform.Position = new Vector3(40f, 0f, 0f);
        rig.Frames(3);
        // The same camera object must be active after entering and leaving, not just an equal one.
        Assert.Same(cam, player.m_Loco.m_ActiveCam);
        Assert.Empty(rig.Errors);

        // Called directly, since entering and leaving log nothing. Its one visible result here is
        // the message.
        zone.ChangeCamTypeToDefault();
        Assert.Equal([KTriggerChangeCamType.c_ToDefaultMessage], rig.Errors);
    }
}
