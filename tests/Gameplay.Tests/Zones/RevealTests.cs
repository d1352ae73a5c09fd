/*
 * Checks that scenery and enemies carrying a KMaskViewObj are hidden until they are inside a
 * KMaskView volume. Test objects are mostly built inactive and switched on last, so that their
 * components start with their settings in place. A test then moves an object and runs a few
 * frames, because entering and leaving are noticed by physics, and reads the Enabled flags of its
 * renderers. RevealTests drives the bare host, while RevealEnemyTests needs a whole level for its
 * enemy and borrows the Volume helper.
 */
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Gameplay.Tests.Levels;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Zones;

/// <summary>Counts the physics steps of each frame.</summary>
public sealed class StepCounter : Behaviour
{
    /// <summary>
    /// A running total that is not reset; the test subtracts the value from before the frame.
    /// </summary>
    [NotAuthored]
    public int Steps;

    /// <summary>
    /// Runs once per physics step, so a frame may add nothing.
    /// </summary>
    protected override void FixedUpdate() => Steps++;
}

/// <summary>
/// The rule behind these tests: marked objects are hidden from their second frame, entering a
/// volume shows them, and leaving one hides them at once. An object that is still inside a volume
/// is shown again only in a frame whose number is a multiple of 10 and which has a physics step.
/// </summary>
public class RevealTests : GameplayTest
{
    /// <summary>A reveal volume: a box trigger on a kinematic body.</summary>
    public static KMaskView Volume(Vector3 position, Vector3 size)
    {
        var obj = new SceneObject("Reveal");
        obj.SetActive(false);
        obj.Transform.Position = position;
        // The scenery has a collider but no body, so the volume carries the body for the trigger
        // reports. Kinematic keeps it from falling or being pushed.
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        var view = obj.AddComponent<KMaskView>();
        obj.SetActive(true);
        return view;
    }

    /// <summary>Static scenery: a box collider and two renderers (one on a child), with or without the hidden marker.</summary>
    public static (SceneObject Obj, Renderer[] Renderers) Scenery(string name, Vector3 position, bool masked = true, KMaskViewObj.TYPE type = KMaskViewObj.TYPE.STATIC_OBJ)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>();
        var own = obj.AddComponent<MeshRenderer>();
        // The second renderer sits on a child, so the tests also see whether hiding reaches below
        // the marked object.
        var child = new SceneObject("Trim");
        child.Transform.SetParent(obj.Transform, false);
        var trim = child.AddComponent<MeshRenderer>();
        if (masked)
        {
            // Set while the object is still inactive, because the type is examined when it is
            // switched on.
            obj.AddComponent<KMaskViewObj>().m_Type = type;
        }
        obj.SetActive(true);
        return (obj, [own, trim]);
    }

    /// <summary>
    /// Not the opposite of Hidden: with one renderer on and one off, both are false.
    /// </summary>
    private static bool Shown(Renderer[] renderers) => renderers.All(r => r.Enabled);

    private static bool Hidden(Renderer[] renderers) => renderers.All(r => !r.Enabled);

    /// <summary>
    /// No volume exists here, so hiding is the marker's own doing. The 30 further frames pass three
    /// multiples of 10 and show that the periodic showing needs a volume.
    /// </summary>
    [Fact]
    public void Start_ShownInTheFirstFrame_HiddenFromTheSecond()
    {
        var (_, renderers) = Scenery("Wall", new Vector3(50f, 0f, 0f));
        Host.Frame();
        Assert.True(Shown(renderers));
        Host.Frame();
        Assert.True(Hidden(renderers));
        Host.Frames(30);
        Assert.True(Hidden(renderers));
    }

    /// <summary>
    /// The wall is inside from the start, but its own hiding in the second frame wins until the
    /// periodic showing comes round.
    /// </summary>
    [Fact]
    public void StartingInside_HiddenInTheSecondFrame_ShownAgainAtTheFirstMultipleOf10WithAPhysicsStep()
    {
        var counter = new SceneObject("Steps").AddComponent<StepCounter>();
        Volume(Vector3.Zero, new Vector3(10f, 10f, 10f));
        var (_, renderers) = Scenery("Wall", Vector3.Zero);
        var log = new List<(int Frame, int Steps, bool Shown)>();
        for (var i = 0; i < 45; i++)
        {
            // Taken before the frame, so the difference is the number of steps in that frame
            // alone.
            var before = counter.Steps;
            Host.Frame();
            log.Add((Time.FrameCount, counter.Steps - before, Shown(renderers)));
        }

        Assert.True(log[0].Shown);
        Assert.False(log[1].Shown);
        // Derived from the log, not fixed: if frame 10 had no physics step, frame 20 would be the
        // expected one.
        var firstReshow = log.Skip(2).First(e => e.Frame % 10 == 0 && e.Steps > 0).Frame;
        // From the second frame on, the wall must be hidden in every frame before that one and
        // shown in every frame from it.
        foreach (var (frame, steps, shown) in log.Skip(1))
        {
            Assert.True(shown == (frame >= firstReshow), $"frame {frame} ({steps} steps): shown {shown}");
        }
        // Multiples of 10 without a physics step do not count: at 60 frames a second with 50 steps, some have none.
        Assert.Contains(log, e => e.Steps == 0);
    }

    [Fact]
    public void EnterShows_ExitHides_AColliderWithoutTheMarkerChangesNothing()
    {
        Volume(Vector3.Zero, new Vector3(4f, 4f, 4f));
        var (wall, renderers) = Scenery("Wall", new Vector3(30f, 0f, 0f));
        var (plain, plainRenderers) = Scenery("Plain", new Vector3(31f, 0f, 0f), masked: false);
        Host.Frames(3);
        Assert.True(Hidden(renderers));

        wall.Transform.Position = Vector3.Zero;
        plain.Transform.Position = new Vector3(0.5f, 0f, 0f);
        Host.Frames(3);
        Assert.True(Shown(renderers));
        Assert.True(Shown(plainRenderers));

        wall.Transform.Position = new Vector3(30f, 0f, 0f);
        // The plain object stays inside with one renderer off and one on. Any showing or hiding
        // would make the two equal, so the mixed state proves that it was left alone.
        plainRenderers[0].Enabled = false;
        Host.Frames(3);
        Assert.True(Hidden(renderers));
        Assert.False(plainRenderers[0].Enabled);
        Assert.True(plainRenderers[1].Enabled);
        Assert.Empty(Logged.Errors);
    }

    /// <summary>
    /// Along x the volumes span -2 to 2 and 1 to 5. The wall at 1.5 is in both, and at 4 only in
    /// the second.
    /// </summary>
    [Fact]
    public void TwoOverlappingVolumes_LeavingOneHides_UntilTheOtherShowsAgainOnAMultipleOf10()
    {
        Volume(Vector3.Zero, new Vector3(4f, 4f, 4f));
        Volume(new Vector3(3f, 0f, 0f), new Vector3(4f, 4f, 4f));
        var (wall, renderers) = Scenery("Wall", new Vector3(30f, 0f, 0f));
        Host.Frames(3);
        wall.Transform.Position = new Vector3(1.5f, 0f, 0f);
        Host.Frames(3);
        Assert.True(Shown(renderers));

        // Out of the first volume only: hidden, though the second still holds it.
        wall.Transform.Position = new Vector3(4f, 0f, 0f);
        Host.Frame();
        // While the wall is hidden the frame number must not be a multiple of 10, so it has to
        // reappear at the first one reached.
        while (!Shown(renderers) && Time.FrameCount < 200)
        {
            Assert.NotEqual(0, Time.FrameCount % 10);
            Host.Frame();
        }
        Assert.Equal(0, Time.FrameCount % 10);
    }

    /// <summary>
    /// The missing enemy is noticed on activation, before any frame: one message is logged and the
    /// type falls back to STATIC_OBJ. After that, entering shows and leaving hides as for a wall.
    /// </summary>
    [Fact]
    public void Character_WithoutAnEnemyAbove_LogsAndActsAsScenery()
    {
        Volume(Vector3.Zero, new Vector3(4f, 4f, 4f));
        var (obj, renderers) = Scenery("Statue", new Vector3(30f, 0f, 0f), type: KMaskViewObj.TYPE.CHARACTER);
        var mask = obj.GetComponent<KMaskViewObj>()!;
        Assert.Equal([KMaskViewObj.c_NoEnemyMessage], Logged.Errors);
        Assert.Equal(KMaskViewObj.TYPE.STATIC_OBJ, mask.m_Type);

        Host.Frames(3);
        obj.Transform.Position = Vector3.Zero;
        Host.Frames(3);
        Assert.True(Shown(renderers));
        obj.Transform.Position = new Vector3(30f, 0f, 0f);
        Host.Frames(3);
        Assert.True(Hidden(renderers));
    }

    [Fact]
    public void Renderers_CollectedAtCreationWhenLeftEmpty_AuthoredListKept()
    {
        var obj = new SceneObject("Pair");
        obj.SetActive(false);
        var a = obj.AddComponent<MeshRenderer>();
        var child = new SceneObject("B");
        // The child is inactive itself, so it is found only if the search includes inactive
        // objects.
        child.SetActive(false);
        child.Transform.SetParent(obj.Transform, false);
        child.AddComponent<SpriteRenderer>();
        var collected = obj.AddComponent<KMaskViewObj>();
        var authored = new SceneObject("Authored");
        authored.SetActive(false);
        var c = authored.AddComponent<MeshRenderer>();
        var d = authored.AddComponent<SpriteRenderer>();
        var kept = authored.AddComponent<KMaskViewObj>();
        // Has to be set before activation, when an empty list would be filled.
        kept.m_RenderArr = [c];
        obj.SetActive(true);
        authored.SetActive(true);

        Assert.Equal(2, collected.m_RenderArr!.Length);
        Assert.Contains(a, collected.m_RenderArr);
        Assert.Equal([c], kept.m_RenderArr);
        // Hiding comes in the second frame. That d stays on shows that the authored list was not
        // extended.
        Host.Frames(2);
        Assert.False(c.Enabled);
        Assert.True(d.Enabled);
    }
}

/// <summary>
/// Covers the CHARACTER type with a real enemy, where being shown also concerns the sensors.
/// </summary>
public class RevealEnemyTests
{
    [Fact]
    public void Enemy_ShownWithItsSensorsOn_WhenItEnters_HiddenButStillSensing_AfterItLeaves()
    {
        using var rig = ZoneRig.Level();
        RevealTests.Volume(new Vector3(0f, 0f, 40f), new Vector3(4f, 4f, 4f));
        var enemy = LevelRig.Enemy("Hidden Enemy", new Vector3(0f, 0f, 60f));
        var root = enemy.SceneObject;
        // Switched off while the body, collider and marker are added, so the marker starts with
        // its type set and the new renderer in place.
        root.SetActive(false);
        var model = root.Transform.Find("Model")!.SceneObject;
        var body = new SceneObject("Body");
        body.Transform.SetParent(model.Transform, false);
        var renderer = body.AddComponent<MeshRenderer>();
        root.AddComponent<Rigidbody>().IsKinematic = true;
        root.AddComponent<SphereCollider>();
        root.AddComponent<KMaskViewObj>().m_Type = KMaskViewObj.TYPE.CHARACTER;
        root.SetActive(true);
        rig.Frames(3);
        Assert.False(renderer.Enabled);
        // Turned off by hand, so that finding the sensors on after the entry can only come from
        // the reveal.
        enemy.SetEnableSensorManager(false);

        root.Transform.Position = new Vector3(0f, 0f, 40f);
        rig.Frames(2);
        Assert.True(renderer.Enabled);
        Assert.True(enemy.m_SensorManager!.SceneObject.ActiveSelf);

        root.Transform.Position = new Vector3(0f, 0f, 60f);
        rig.Frames(2);
        Assert.False(renderer.Enabled);
        // Leaving turns off the renderer but not the sensors: the hidden enemy goes on sensing.
        Assert.True(enemy.m_SensorManager.SceneObject.ActiveSelf);
        Assert.DoesNotContain(KMaskViewObj.c_NoEnemyMessage, rig.Errors);
    }
}
