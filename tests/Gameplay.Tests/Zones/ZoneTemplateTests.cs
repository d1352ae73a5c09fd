/*
 * Boots the engine without a display on the shipped content and checks that level-object templates
 * come out of it wired and working. The constructor opens the content, boots a small Main scene
 * built in code and runs a frame; Dispose tears that down. The tests put templates into the scene
 * through Place, step the host so that the new objects run, then read their components. One of
 * them also moves five planks from pile to player to gap.
 */
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Zones;

/// <summary>The shipped level-object templates, instantiated headless: their wiring, slots and a bridge laid with them.</summary>
public sealed class ZoneTemplateTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture exists before the engine
    /// boots.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly EngineHost _host;

    public ZoneTemplateTests()
    {
        var db = ContentDatabase.Open(ShippedContent.Folder);
        var scenes = new CodeSceneSource();
        scenes.Add("Main", _ =>
        {
            var systems = GameplayTest.Systems();
            systems.AddComponent<Quorvex.ObjectPool.ObjectPool>();
        });
        _host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = scenes, Content = db, DataFolder = EngineHost.CreateTemporaryDataFolder() });
        _host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        _host.Engine.Boot("Main");
        _host.Frame();
    }

    public void Dispose()
    {
        // The host goes first, so the log capture is still there while the engine shuts down.
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The null-forgiving mark checks nothing at run time, so the name must be one the content
    /// folder holds.
    /// </summary>
    private static SceneObject Place(string template, Vector3 position)
        => EngineObject.Instantiate(Template.Load(template)!, position, Quaternion.Identity);

    [Fact]
    public void PileCarryAndGap_LayABridgeAcrossTheFourMetreGap()
    {
        var pile = Place("PathPile", new Vector3(0f, 0f, 0f)).GetComponent<KStack3D>()!;
        var gap = Place("PathGap", new Vector3(10f, 0f, 0f)).GetComponent<KStack3D>()!;
        var player = Place("Player", new Vector3(-10f, 0f, 0f));
        // The new objects get a frame to start in before their stacks and links are read.
        _host.Frame();
        var carry = player.GetComponent<Con_Player>()!.m_StackObjectPick!;

        Assert.Equal("Carry Stack", carry.SceneObject.Name);
        Assert.Same(player.Transform, carry.Transform.Parent);
        Assert.True(pile.IsContainElements());
        Assert.All(pile.m_ColliderArr!, c => Assert.False(c!.Enabled));
        Assert.Same(pile, pile.GetComponentInChildren<KPickPathPart>()!.m_StackPathFrom);
        Assert.Same(gap, gap.GetComponentInChildren<KDropPathPart>()!.m_StackTo);
        // Planks 0.15 m thick lie flat on each other from the ground up.
        for (var j = 0; j < 5; j++)
        {
            // Planks sit 0.17 m apart, a little more than their thickness, so the five heights are
            // 0.15, 0.32, 0.49, 0.66 and 0.83.
            Near.Equal(new Vector3(0f, 0.15f + (0.17f * j), 0f), pile.m_TransArr![j]!.LocalPosition, 1e-4f);
        }

        // The planks travel in two transfers, and the second can only start once the carry stack
        // holds them, hence the second of game time after each.
        Assert.True(carry.MoveElementsFromOtherStack(pile, null));
        _host.RunSeconds(1f);
        Assert.True(carry.IsContainElements());
        Assert.True(gap.MoveElementsFromOtherStack(carry, gap.GetComponentInChildren<KDropPathPart>(true)!.OnMoveComplete));
        _host.RunSeconds(1f);

        Assert.True(gap.IsContainElements());
        for (var j = 0; j < 5; j++)
        {
            // The gap stands at x = 10 and its slots run along z one metre apart, so plank 3 ends
            // at (10, 0, 3).
            Near.Equal(new Vector3(10f, 0f, j), gap.m_TransArr![j]!.Position, 1e-4f);
            Assert.True(gap.m_ColliderArr![j]!.Enabled);
        }
        // The bridge's solid boxes meet end to end from z = -0.5 to 4.5.
        var first = (BoxCollider)gap.m_ColliderArr![0]!;
        Assert.Equal(1f, first.Size.Z);
    }

    [Fact]
    public void Zones_CarryWhatTheirComponentsNeed()
    {
        var water = Place("Water", new Vector3(0f, 0.5f, 0f)).GetComponent<KWaterFallIn>()!;
        var push = Place("PushZone", new Vector3(10f, 0f, 0f)).GetComponent<KTriggerPushLocomotion>()!;
        var reveal = Place("RevealVolume", new Vector3(20f, 0f, 0f));
        var cam = Place("CamTypeZone", new Vector3(30f, 0f, 0f));
        _host.Frame();

        // The water was placed at height 0.5, and the component must report that height.
        Assert.Equal(0.5f, water.m_WaterPosY);
        Assert.NotNull(water.m_SplashWater);
        Assert.NotNull(water.m_SoundWater);
        Assert.True(water.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(Vector3.UnitZ, push.m_DirectionPush);
        Assert.True(reveal.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(reveal.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(reveal.GetComponent<KMaskView>());
        Assert.NotNull(cam.GetComponent<KTriggerChangeCamType>());
        // Only errors starting with these two prefixes fail the test; other logged errors pass
        // unnoticed here.
        Assert.DoesNotContain(_log.Errors, e => e.StartsWith("KStack3D", StringComparison.Ordinal) || e.StartsWith("KWater", StringComparison.Ordinal));
    }
}
