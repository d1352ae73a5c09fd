/*
 * Checks the stone-throwing pillar on a simulated clock: when it spawns and throws, how a pause
 * affects it, and what its ruin does to the enemy counters, the pending stone and the object
 * itself. The fixture sets up the pool, the enemy manager and a stone template; Pillar and Player
 * then build the two sides of a scene. Watch steps the frames and turns the pillar's fields into
 * lists of spawn and throw times, which the tests compare with the four-second interval and the
 * one-second delay. A second class checks the tool that shifts the chunks of a fractured object.
 */
using Quorvex.Engine;
using Quorvex.Engine.Effects;
using Quorvex.Engine.Physics;
using Quorvex.Gameplay.Tests.Items;
using Quorvex.Gameplay.Tests.Screens;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Levels;

public class PillarTests : GameplayTest
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Three metres from a pillar at the origin, inside its 6 m range; the other point, at 40 m, is
    /// far outside.
    /// </summary>
    private static readonly Vector3 s_Inside = new(0f, 0f, 3f);
    private static readonly Vector3 s_Outside = new(0f, 0f, 40f);

    private readonly KEnemyManager _enemies;
    private readonly Template _stone;

    public PillarTests()
    {
        // The pool and the enemy manager must exist before a pillar is made, since pillars count
        // themselves with the manager and stones come from the pool.
        new SceneObject("Pool").AddComponent<Quorvex.ObjectPool.ObjectPool>();
        _enemies = new SceneObject("Enemy Manager").AddComponent<KEnemyManager>();
        var root = SceneObject.CreateDetached("Stone");
        // Without gravity a thrown stone keeps its direction, so its velocity can be compared with
        // the aim several frames later.
        root.AddComponent<Rigidbody>().UseGravity = false;
        root.AddComponent<SphereCollider>().Radius = 0.2f;
        root.AddComponent<KObjectForThrow>();
        _stone = new Template(root);
        Host.Frame();
    }

    /// <summary>A pillar: body, solid box, health 100, thrower of the test stone 3 m up, the fractured pieces, a 6 m range.</summary>
    private KMagicPillar Pillar(bool withFracture = true, bool withTemplate = true, Vector3? position = null)
    {
        var obj = new SceneObject("Pillar") { Layer = ItemsRig.EnemyLayer };
        // Inactive until the parts are attached, so the pillar finds its health, thrower and
        // fracture when it wakes.
        obj.SetActive(false);
        obj.Transform.Position = position ?? Vector3.Zero;
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        obj.AddComponent<BoxCollider>().Size = new Vector3(1f, 2.5f, 1f);
        var bar = new SceneObject("Bar").AddComponent<ProbeBar>();
        var health = obj.AddComponent<KHealthAttribute>();
        health.m_BarUISceneObject = bar.SceneObject;
        var thrower = obj.AddComponent<KThrowObject>();
        // A null template is a case of its own: the thrower must report it and spawn nothing.
        thrower.m_SpawnObj = withTemplate ? _stone : null;
        thrower.m_OffsetSpawn = new Vector3(0f, 3f, 0f);
        var pillar = obj.AddComponent<KMagicPillar>();
        if (withFracture)
        {
            var pieces = new SceneObject("Pieces");
            pieces.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
            pieces.Transform.LocalPosition = new Vector3(0f, 1.25f, 0f);
            var fracture = pieces.AddComponent<FracturedObject>();
            fracture.Pieces = 4;
            fracture.Size = new Vector3(1f, 2.5f, 1f);
            pieces.AddComponent<KFractureTool>();
            pillar.m_FracturePillar = fracture;
        }
        var range = new SceneObject("Range");
        // Without keeping the world placement the range sits on the pillar, wherever that was put;
        // a pillar at x = 30 would otherwise leave its range at the origin.
        range.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
        var sphere = range.AddComponent<SphereCollider>();
        sphere.Radius = 6f;
        sphere.IsTrigger = true;
        obj.SetActive(true);
        return pillar;
    }

    /// <summary>A player stand-in: a kinematic body with the player controller.</summary>
    private static SceneObject Player(Vector3 at, bool isPlayer = true)
    {
        var obj = ItemsRig.Body(isPlayer ? "Player" : "Enemy", at, isPlayer ? ItemsRig.CharacterLayer : ItemsRig.EnemyLayer);
        if (isPlayer)
        {
            obj.AddComponent<Con_Player>();
        }
        return obj;
    }

    /// <summary>Spawn and throw times of the pillar's stones spawned from now on, sampled every frame until <paramref name="until"/>.</summary>
    private (List<float> Spawns, List<float> Throws) Watch(KMagicPillar pillar, float until, Action<float>? each = null)
    {
        var spawns = new List<float>();
        var throws = new List<float>();
        var thrower = pillar.m_ThrowStone!;
        Rigidbody? held = null;
        // Starting from the present value keeps a stone spawned before the call out of the list.
        var lastSeen = pillar.m_LastTimeThrow;
        // The limit is a point on the engine's clock, not a length of time, so callers add their
        // own starting time where they need one.
        while (Time.Seconds < until)
        {
            Host.Frame(Frame);
            // A changed throw time marks a spawn. The pillar's own value is recorded, so the spawn
            // times are exact and not rounded to the sampling frame.
            if (pillar.m_LastTimeThrow != lastSeen)
            {
                lastSeen = pillar.m_LastTimeThrow;
                spawns.Add(lastSeen);
                held = thrower.m_ActiveRigid;
            }
            // A stone is kinematic while it waits and stops being so when thrown. Letting go of it
            // here records each throw once.
            if (held is not null && !held.IsKinematic)
            {
                throws.Add(Time.Seconds);
                held = null;
            }
            each?.Invoke(Time.Seconds);
        }
        return (spawns, throws);
    }

    private void RunTo(float seconds) => ItemsRig.RunTo(Host, seconds);

    [Fact]
    public void PlayerInside_ThrowsEveryFourSeconds_EachStoneOneSecondAfterItsSpawn_AtThePlayer()
    {
        var pillar = Pillar();
        // At 5 s the clock is past one full four-second interval, so the first stone depends only
        // on the player coming in.
        RunTo(5f);
        var player = Player(s_Outside);
        // A frame with the player outside makes the next move a true entry into the range.
        Host.Frame(Frame);
        player.Transform.Position = s_Inside;
        var entered = Time.Seconds;

        // Stones are due at about 0, 4 and 8 s after entry and fly one second later, so 9.05 s
        // just takes in the third throw.
        var (spawns, throws) = Watch(pillar, entered + 9.05f);

        Assert.Equal(3, spawns.Count);
        Assert.InRange(spawns[0] - entered, 0f, 0.05f);
        Assert.InRange(spawns[1] - spawns[0], 4f, 4.03f);
        Assert.InRange(spawns[2] - spawns[0], 8f, 8.05f);
        Assert.Equal(3, throws.Count);
        for (var i = 0; i < 3; i++)
        {
            // Two frames of slack allow for a delay that ends between frames and for the sampling
            // after it.
            Assert.InRange(throws[i] - spawns[i], 1f, 1f + (2 * Frame));
        }
        var stone = pillar.m_ThrowStone!.m_ActiveRigid!;
        // The aim is one metre above the player's position and is measured from the pillar's own
        // position, not from the spawn point 3 m up. A dot product above 0.99 allows about 8
        // degrees.
        var toPlayer = Vector3.Normalize(s_Inside + new Vector3(0f, 1f, 0f) - pillar.Transform.Position);
        Assert.True(Vector3.Dot(Vector3.Normalize(stone.Velocity), toPlayer) > 0.99f);
        Assert.Equal(1, _enemies.m_NumPillarSpawned);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void NonPlayerInside_NeverCausesAThrow()
    {
        var pillar = Pillar();
        RunTo(5f);
        Player(s_Inside, isPlayer: false);

        var (spawns, _) = Watch(pillar, 15f);

        Assert.Empty(spawns);
    }

    [Fact]
    public void Pause_StopsNewThrows_ButAStoneAlreadySpawnedStillFlies()
    {
        var manager = TrapRig.GameManager();
        var pillar = Pillar();
        RunTo(5f);
        Player(s_Inside);
        var pausedAt = 0f;
        var resumedAt = 0f;

        var (spawns, throws) = Watch(pillar, 16f, now =>
        {
            // Zero stands for "not yet" in both times. The pause begins half a second after the
            // first spawn, while that stone still waits for its throw.
            if (pausedAt == 0f && pillar.m_LastTimeThrow > 0f && now >= pillar.m_LastTimeThrow + 0.5f)
            {
                manager.SetPauseInGame(true);
                pausedAt = now;
            }
            else if (pausedAt > 0f && resumedAt == 0f && now >= pausedAt + 6f)
            {
                manager.SetPauseInGame(false);
                resumedAt = now;
            }
        });

        Assert.True(throws[0] > pausedAt && throws[0] < resumedAt, "the spawned stone flies during the pause");
        Assert.DoesNotContain(spawns, s => s > pausedAt && s < resumedAt);
        Assert.InRange(spawns[1] - resumedAt, 0f, 0.05f);
    }

    [Fact]
    public void PillarStartedDuringAPause_ThrowsNothingUntilItEnds()
    {
        var manager = TrapRig.GameManager();
        manager.SetPauseInGame(true);
        var pillar = Pillar();
        RunTo(5f);
        Player(s_Inside);

        var (spawns, _) = Watch(pillar, 8f);
        Assert.Empty(spawns);
        manager.SetPauseInGame(false);
        (spawns, _) = Watch(pillar, 8.1f);

        Assert.Single(spawns);
    }

    public static TheoryData<int, int, bool> RuinCases => new()
    {
        // enemies spawned, enemies dead -> every spawned thing destroyed afterwards
        { 0, 0, true },
        { 2, 2, true },
        { 2, 1, false },
    };

    [Theory]
    [MemberData(nameof(RuinCases))]
    public void Ruin_ShattersOnce_LeavesTheRays_CountsOnce_SwitchesOffASecondLater(int enemies, int dead, bool clear)
    {
        var pillar = Pillar();
        Host.Frame();
        // Set by hand, so that the pillar's own share in the clear check can be seen next to
        // living and dead enemies.
        _enemies.m_NumEnemySpawned = enemies;
        _enemies.m_NumEnemyDie = dead;
        var health = pillar.m_Health!;

        // The second hit brings the damage to 120 against a health of 100 and ruins the pillar.
        // Refilling the health and emptying it again must not ruin it a second time.
        health.Damage(60);
        health.Damage(60);
        health.Reset();
        health.Damage(100);

        Assert.True(pillar.m_FracturePillar!.IsExploded);
        Assert.Equal(KMagicPillar.c_IgnoreRaycastLayer, pillar.SceneObject.Layer);
        Assert.Equal(1, _enemies.m_NumPillarDestroyed);
        // The destroyed pillar is needed for the area to count as clear, but it is not enough:
        // with one of two enemies alive the answer stays false.
        Assert.Equal(clear, _enemies.IsClearAllEnemy());
        Assert.Equal(1, Logged.Count(KMagicPillar.c_RuinMessage));
        // The two runs stop at 0.95 s and 1.05 s after the ruin, on either side of the second
        // after which the object is switched off.
        ItemsRig.RunTo(Host, Time.Seconds + 0.95f);
        Assert.True(pillar.SceneObject.ActiveSelf);
        ItemsRig.RunTo(Host, Time.Seconds + 0.1f);
        Assert.False(pillar.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3.5f)]
    public void Ruin_CancelsAPendingThrow_AndSpawnsNothingMore(float ruinAfterSpawn)
    {
        var pillar = Pillar();
        RunTo(5f);
        Player(s_Inside);
        // Ends after the first spawn at about 5 s and well before its throw at about 6 s.
        var (spawns, _) = Watch(pillar, 5.1f);
        Assert.Single(spawns);
        var stone = pillar.m_ThrowStone!.m_ActiveSpawnObj!;
        RunTo(spawns[0] + ruinAfterSpawn);

        pillar.m_Health!.Damage(100);
        // Goes on past spawn + 4 s, when an intact pillar would have made its next stone.
        var (_, throws) = Watch(pillar, spawns[0] + 5f);

        Assert.Empty(throws);
        Assert.Equal(spawns[0], pillar.m_LastTimeThrow);
        // Ruined after 0.5 s, the stone was still waiting and is switched off; after 3.5 s it has
        // long been thrown and stays active.
        Assert.Equal(ruinAfterSpawn < 1f, !stone.ActiveSelf);
    }

    [Fact]
    public void NeverDie_PillarCannotBeRuined()
    {
        var board = new SceneObject("Test Manager");
        // The switches are set while the board is inactive, and the board wakes before the pillar
        // is built, so they are already in force when the pillar sets up its health.
        board.SetActive(false);
        var switches = board.AddComponent<KTestManager>();
        ScreensRig.SetAuthored(switches, "_TestMode", true);
        ScreensRig.SetAuthored(switches, "_AllNeverDie", true);
        board.SetActive(true);
        var pillar = Pillar();
        var health = pillar.m_Health!;
        Host.Frame();

        // Ten times the full health, so the unchanged value of 100 cannot come from a hit that was
        // merely too small.
        health.Damage(1000);

        Assert.True(health.m_IsNeverDie);
        Assert.Equal(100f, health.m_Value);
        Assert.False(pillar.IsRuined);
        Assert.Equal(0, _enemies.m_NumPillarDestroyed);
    }

    [Fact]
    public void BadInput_ClearErrors_AndPlayGoesOn()
    {
        // No template: the thrower says so; no fracture: the ruin says so and still counts.
        var bare = Pillar(withFracture: false, withTemplate: false);
        RunTo(5f);
        var player = Player(s_Inside);
        Watch(bare, 5.3f);
        Assert.Contains(KThrowObject.c_NoTemplateMessage, Logged.Errors);
        bare.m_Health!.Damage(100);
        Assert.Contains(KMagicPillar.c_NoFractureMessage, Logged.Errors);
        Assert.Equal(1, _enemies.m_NumPillarDestroyed);

        // The player gone before the throw: the stone goes back.
        var pillar = Pillar(position: new Vector3(30f, 0f, 0f));
        // The second pillar is 30 m from the first, so moving the player here takes it out of one
        // range and into the other.
        player.Transform.Position = new Vector3(30f, 0f, 3f);
        // The pillar is made at about 5.3 s, so by 5.9 s it has spawned a stone whose throw is due
        // no earlier than about 6.3 s; the player is destroyed in between.
        Watch(pillar, 5.9f);
        Assert.True(pillar.m_LastTimeThrow > 0f);
        var stone = pillar.m_ThrowStone!.m_ActiveSpawnObj!;
        EngineObject.Destroy(player);
        RunTo(7.5f);
        Assert.Contains(KMagicPillar.c_NoPlayerMessage, Logged.Errors);
        Assert.False(stone.ActiveSelf);

        // No enemy manager and no health, thrower on the object: each a clear error.
        EngineObject.DestroyImmediate(_enemies.SceneObject);
        // The manager was destroyed immediately, so it is already gone when this pillar, with no
        // other parts, is created and starts.
        var lone = new SceneObject("Lone Pillar");
        lone.AddComponent<KMagicPillar>();
        Host.Frames(2);
        Assert.Contains(KMagicPillar.c_NoHealthMessage, Logged.Errors);
        Assert.Contains(KMagicPillar.c_NoThrowerMessage, Logged.Errors);
        Assert.Contains(KMagicPillar.c_NoEnemyManagerMessage, Logged.Errors);
        // Further frames must run without an exception although the pillar lacks health, thrower
        // and manager.
        Host.Frames(10);
    }
}

/// <summary>
/// Checks that FixPos shifts each chunk by the tool's world position, read as an offset along the
/// chunk's own axes. One chunk is turned first, so that its axes differ from the world's and a
/// shift in world space would fail.
/// </summary>
public class FractureFixPosChildTests : GameplayTest
{
    [Fact]
    public void FixPos_MovesEveryChunk_InItsOwnSpace_ByTheToolsWorldPosition()
    {
        var obj = new SceneObject("Fractured");
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(1f, 2f, 3f);
        var fracture = obj.AddComponent<Quorvex.Engine.Effects.FracturedObject>();
        fracture.Pieces = 3;
        var tool = obj.AddComponent<KFractureFixPosChild>();
        obj.SetActive(true);
        var chunks = obj.GetComponentsInChildren<Quorvex.Engine.Effects.FractureChunk>(includeInactive: true);
        Assert.Equal(3, chunks.Length);
        chunks[0].Transform.LocalRotation = MathX.FromEuler(0f, 90f, 0f);
        // Taken after the turn and before the shift, so the differences come from FixPos alone.
        var before = chunks.Select(c => c.Transform.Position).ToArray();

        tool.FixPos();

        for (var i = 0; i < chunks.Length; i++)
        {
            var expected = before[i] + chunks[i].Transform.TransformDirection(new Vector3(1f, 2f, 3f));
            Assert.True(Vector3.Distance(expected, chunks[i].Transform.Position) < 1e-4f, $"chunk {i}");
        }
        // The same rule in plain numbers for the turned chunk: a quarter turn about the vertical
        // takes (1, 2, 3) to (3, 2, -1), which does not rely on TransformDirection being right.
        Assert.True(Vector3.Distance(before[0] + new Vector3(3f, 2f, -1f), chunks[0].Transform.Position) < 1e-4f);
    }
}
