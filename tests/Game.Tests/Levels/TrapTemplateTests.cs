/*
 * Builds a small stage in code, boots it with a null renderer and virtual input, and places
 * shipped templates around the player. The tests step frames through _host, and two of them do so
 * through WatchDamage, which turns changes of the player's health into a list of hits. Log entries
 * land in _log, and Faults picks the errors out of them, less the messages a bare stage is
 * expected to cause. The constructor switches process-wide logging on and Dispose puts it back, so
 * each test case starts from its own host and log.
 */
using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>
/// The shipped level-object templates on a bare ground with the shipped player (no enemies, no cameras), headless,
/// frame by frame: the traps hurt the player, the pillar is aimed at, throws stones that hurt and shatters.
/// </summary>
public sealed class TrapTemplateTests : IDisposable
{
    private static readonly Vector3 s_PlayerAt = new(0f, 0f, 0f);

    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the switch as it was
    /// before the constructor turns it on.
    /// </summary>
    private readonly bool _logWas = Log.Enabled;
    private readonly EngineHost _host;

    public TrapTemplateTests()
    {
        Log.Enabled = true;
        Log.AddSink(_log);
        var db = ContentDatabase.Open(ShippedContent.Folder);
        var scenes = new CodeSceneSource();
        // Stage is only registered here. It runs when the scene is opened by Boot, after the
        // content and both backends have been set.
        scenes.Add("Stage", _ => Stage());
        _host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = scenes, Content = db, DataFolder = EngineHost.CreateTemporaryDataFolder() });
        _host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        _host.Engine.Backends.Set<IInputBackend>(new VirtualInput());
        _host.Engine.Boot("Stage");
        _host.Frames(3);
    }

    public void Dispose()
    {
        // The host goes first, while the sink is still attached and logging is on; the switch gets
        // its old value back last.
        _host.Dispose();
        Log.RemoveSink(_log);
        Log.Enabled = _logWas;
    }

    private static void Stage()
    {
        var systems = new SceneObject("Systems");
        systems.AddComponent<KEventsManager>();
        systems.AddComponent<CachedComponentManager>();
        systems.AddComponent<Quorvex.Scheduler.Scheduler>();
        systems.AddComponent<KStringToType>();
        systems.AddComponent<Quorvex.ObjectPool.ObjectPool>();
        systems.AddComponent<KEnemyManager>();
        new SceneObject("Level Param").AddComponent<KLevelSceneParam>();
        var audio = new SceneObject("Audio").AddComponent<KAudioManager>();
        audio.mTemplateAudioSource = Template.Load("UiAudioSource")!.Root;
        audio.m_MixerSoundFx = (Engine.Engine.Current.Content!.LoadAsset("audio/Main") as Engine.Audio.AudioMixer)!.FindGroup("SoundFx");
        var ground = new SceneObject("Ground") { Layer = 6 };
        // The box is 1 high and centred at -0.5, so its top face lies at y = 0, the height the
        // player and the traps are placed at. It reaches 40 units each way from the origin.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);
        // The player is created last, when the managers, the level parameters, the audio and the
        // ground already exist.
        var player = EngineObject.Instantiate(Template.Load("Player")!.Root);
        player.Transform.Position = s_PlayerAt;
    }

    /// <summary>Errors but for those of the bare stage (no camera manager for the player).</summary>
    private List<string> Faults => [.. _log.Entries.Where(e => e.Level == LogLevel.Error || e.Exception is not null).Select(e => e.Message)
        .Where(m => m != KLocomotion.c_NeedCameraManagerMessage && m != KLocomotion.c_SameCameraMessage && m != KHealthAttribute.c_PlayDieMessage)];

    private static SceneObject Place(string template, Vector3 position, float yaw = 0f)
        => EngineObject.Instantiate(Template.Load(template)!.Root, position, MathX.FromEuler(0f, yaw, 0f), null);

    /// <summary>
    /// Steps frames until the game time has moved on by the given seconds and records each change
    /// of health as old value minus new. Changes within one frame merge: two hits of 15 in the same
    /// frame give a single entry of 30. Healing would show as a negative entry. The callback runs
    /// after every frame, with or without a hit.
    /// </summary>
    private static List<float> WatchDamage(EngineHost host, KHealthAttribute health, float seconds, Action? each = null)
    {
        var hits = new List<float>();
        var last = health.m_Value;
        var end = Time.Seconds + seconds;
        while (Time.Seconds < end)
        {
            host.Frame();
            if (health.m_Value != last)
            {
                hits.Add(last - health.m_Value);
                last = health.m_Value;
            }
            each?.Invoke();
        }
        return hits;
    }

    public static TheoryData<string, Vector3, float, float, float, int> TrapCases => new()
    {
        // template, where (from the player), yaw, seconds that hold one touch, damage per hit, most hits in it
        // (a hammer's recoil may take its head out of the player and back in twice)
        { "TrapRotate", new Vector3(2f, 0f, 0f), 0f, 5f, 35f, 1 },
        { "TrapHammer", new Vector3(0f, 0f, -2.5f), 0f, 4f, 15f, 3 },
        { "TrapHammer", new Vector3(0f, 0f, -3.6f), 0f, 4f, 15f, 3 },
        { "TrapRollingStone", new Vector3(-4f, 0f, 0f), 0f, 2.2f, 35f, 1 },
        { "TrapRollingStone", new Vector3(0f, 0f, -4f), -90f, 2.2f, 35f, 1 },
    };

    [Theory]
    [MemberData(nameof(TrapCases))]
    public void Trap_TouchHurtsThePlayer_WhoSurvivesIt(string template, Vector3 offset, float yaw, float seconds, float damage, int mostHits)
    {
        var health = Con_Player.s_Instance.m_Health!;
        Place(template, s_PlayerAt + offset, yaw);

        var hits = WatchDamage(_host, health, seconds);

        Assert.Empty(Faults);
        // The lower bound of 1 makes a trap that misses the player fail as well, not only one that
        // hits too often.
        Assert.InRange(hits.Count, 1, mostHits);
        Assert.All(hits, h => Assert.Equal(damage, h));
        // At the limit of three hammer hits the player has lost 45 and must still have health
        // left.
        Assert.True(health.m_Value > 0f);
    }

    [Theory]
    [InlineData("TrapHammer")]
    [InlineData("TrapRollingStone")]
    public void TrapSoundSources_GoThroughSoundFx_SoTheSettingsSwitchMutesThem(string template)
    {
        // Placed about 28 units from the player; no frame is run afterwards, as only the wiring of
        // the source is checked.
        var source = Place(template, new Vector3(20f, 0f, 20f)).GetComponent<Engine.Audio.AudioSource>()!;

        Assert.Equal("SoundFx", source.Output?.Name);
        // The name alone would also match a group of another mixer, so the mixer must be the very
        // instance the audio manager holds.
        Assert.Same(KAudioManager.s_Instance.m_MixerSoundFx!.Mixer, source.Output!.Mixer);
    }

    [Fact]
    public void RollingStone_RollsTheWayItMoves()
    {
        var trap = Place("TrapRollingStone", new Vector3(10f, 0f, 10f), 30f).GetComponent<KTrapRoll>()!;
        var stone = trap.m_RollTrans!;
        _host.Frames(5);
        var travel = Vector3.Normalize(trap.m_Dest2 - trap.m_Dest1);
        var top = new Vector3(0f, 0.6f, 0f);
        var before = stone.Rotation;

        _host.Frame();

        // Takes the offset of the stone's top into its own space with the old rotation, then out
        // again with the new one. The difference is the movement due to turning alone, without the
        // stone's travel.
        var local = Vector3.Transform(top, Quaternion.Inverse(before));
        var moved = Vector3.Transform(local, stone.Rotation) - top;
        // Travel has length 1, so the dot product exceeds 0.9 of the length only when the two
        // directions are within about 26 degrees. A stone that slides without turning gives 0 > 0
        // and fails.
        Assert.True(Vector3.Dot(moved, travel) > 0.9f * moved.Length(), $"the top moves {moved}, the stone {travel}");
    }

    [Fact]
    public void MagicPillar_IsAimedAtAndShot_ThrowsStonesThatHurtFor20_AndShatters()
    {
        var player = Con_Player.s_Instance;
        var health = player.m_Health!;
        // With 1000 health it would take 50 stones of 20 to kill the player, so the watch can run
        // its full time.
        health.m_MaxValue = 1000f;
        health.m_Value = 1000f;
        var pillarObject = Place("MagicPillar", s_PlayerAt + new Vector3(0f, 0f, 4f));
        var pillar = pillarObject.GetComponent<KMagicPillar>()!;
        var enemies = KEnemyManager.s_Instance;
        var aimed = false;

        // No key is pressed, so aiming and shooting are the player's own doing. The flag keeps a
        // match from any single frame, since the pillar is inactive by the end.
        var hits = WatchDamage(_host, health, 30f, () => aimed |= ReferenceEquals(player.m_ActiveTarget, pillarObject.Transform));

        Assert.True(aimed, "the player's aim took the pillar");
        Assert.True(hits.Count > 0, $"pillar health {pillar.m_Health!.m_Value} last throw {pillar.m_LastTimeThrow}");
        Assert.All(hits, h => Assert.Equal(20f, h));
        Assert.True(pillar.IsRuined);
        Assert.Equal(1, enemies.m_NumPillarSpawned);
        Assert.Equal(1, enemies.m_NumPillarDestroyed);
        Assert.False(pillarObject.ActiveSelf);
        Assert.Contains(KMagicPillar.c_RuinMessage, _log.Entries.Select(e => e.Message));
        // The ruin message is itself logged as a fault, so the list must hold it exactly once and
        // nothing else.
        Assert.Equal([KMagicPillar.c_RuinMessage], Faults);
    }
}
