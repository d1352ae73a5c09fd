/*
 * Checks when trigger calls are sent, to whom and how often. The tests place colliders so that
 * they overlap from the start, attach ContactRecorder components before the first step, run a
 * known number of steps and compare the recorded calls. The pattern behind the expected numbers is
 * one enter in the first step of an overlap and one stay in each later step. An exit is sent when
 * a shape moves out, but not when one side is disabled, deactivated or destroyed.
 */
namespace Quorvex.Engine.Tests;

using Quorvex.Engine.Physics;

public class TriggerTests
{
    /// <summary>
    /// Kinds of participant that Make can build. The static kinds are colliders without a rigid
    /// body.
    /// </summary>
    public enum Side
    {
        StaticSolid,
        StaticTrigger,
        DynamicSolid,
        DynamicTrigger,
        KinematicSolid,
        Controller,
    }

    /// <summary>
    /// A pair reports when at least one side is a trigger and at least one has a body or is a
    /// controller. Two static triggers fail the second condition; a static solid with a dynamic
    /// solid or a controller fails the first.
    /// </summary>
    public static TheoryData<Side, Side, bool> PairRules => new()
    {
        { Side.StaticTrigger, Side.StaticSolid, false },
        { Side.StaticTrigger, Side.StaticTrigger, false },
        { Side.StaticTrigger, Side.DynamicSolid, true },
        { Side.StaticTrigger, Side.KinematicSolid, true },
        { Side.StaticTrigger, Side.Controller, true },
        { Side.StaticTrigger, Side.DynamicTrigger, true },
        { Side.StaticSolid, Side.DynamicTrigger, true },
        { Side.StaticSolid, Side.DynamicSolid, false },
        { Side.DynamicTrigger, Side.KinematicSolid, true },
        { Side.StaticSolid, Side.Controller, false },
    };

    /// <summary>
    /// Builds one participant and returns its collider, to which callers attach a recorder. A
    /// controller is made by its own helper and returns early; the other kinds are unit boxes.
    /// </summary>
    private static Collider Make(PhysicsScene scene, Side side, string name, Vector3 position)
    {
        if (side == Side.Controller)
        {
            return scene.Controller(name, position - new Vector3(0f, 1f, 0f));
        }
        var trigger = side is Side.StaticTrigger or Side.DynamicTrigger;
        var collider = scene.Box(name, position, new Vector3(1f), trigger: trigger);
        // Only these kinds get a body, and leaving it out is what makes the others static. Gravity
        // is off so that nothing falls out of the overlap while the steps run.
        if (side is Side.DynamicSolid or Side.DynamicTrigger or Side.KinematicSolid)
        {
            scene.Body(collider, gravity: false, kinematic: side == Side.KinematicSolid);
        }
        return collider;
    }

    /// <summary>
    /// The two are 0.5 apart and the boxes 1 wide, so they overlap from the first step. Three steps
    /// then give one enter and two stays on both sides, or nothing at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(PairRules))]
    public void TriggerPairsReportOnlyWhenOneSideMoves(Side first, Side second, bool reports)
    {
        using var scene = new PhysicsScene();
        var a = Make(scene, first, "a", Vector3.Zero);
        var b = Make(scene, second, "b", new Vector3(0.5f, 0f, 0f));
        var ra = a.SceneObject.AddComponent<ContactRecorder>();
        var rb = b.SceneObject.AddComponent<ContactRecorder>();
        scene.Steps(3);
        Assert.Equal(reports ? 1 : 0, ra.Count("TriggerEnter"));
        Assert.Equal(reports ? 1 : 0, rb.Count("TriggerEnter"));
        Assert.Equal(reports ? 2 : 0, ra.Count("TriggerStay"));
        // Solid pairs may record collision calls as well, so these are filtered out before the
        // order is compared.
        Assert.Equal(reports ? ["TriggerEnter:b", "TriggerStay:b", "TriggerStay:b"] : [], ra.Calls.Where(c => c.StartsWith("Trigger", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Two spheres sit in the zone and differ in their layer. The second one shows that the zone
    /// does report, so silence about the player comes from the ignored pair.
    /// </summary>
    [Fact]
    public void IgnoredLayerPairsDoNotMeet()
    {
        var project = new ProjectSettings();
        project.Layers.AddRange(["", "", "Player", "Zone"]);
        project.IgnoredCollisions.Add(new LayerPair { A = "Player", B = "Zone" });
        // The layers and the ignored pair are filled in before the scene is made from them, and
        // the names are looked up only afterwards.
        using var scene = new PhysicsScene(project);
        var zone = scene.Box("zone", Vector3.Zero, new Vector3(2f), layer: LayerMask.NameToLayer("Zone"), trigger: true);
        var recorder = zone.SceneObject.AddComponent<ContactRecorder>();
        scene.Body(scene.Sphere("player", Vector3.Zero, 0.5f, layer: LayerMask.NameToLayer("Player")), gravity: false);
        scene.Body(scene.Sphere("other", Vector3.Zero, 0.5f), gravity: false);
        scene.Steps(2);
        Assert.Equal(["TriggerEnter:other", "TriggerStay:other"], recorder.Calls);
        // The pair was entered as Player and Zone and is asked for the other way round, so the
        // rule has to hold in both orders.
        Assert.True(Physics.GetIgnoreLayerCollision(LayerMask.NameToLayer("Zone"), LayerMask.NameToLayer("Player")));
    }

    /// <summary>
    /// Drives whole frames instead of single steps. A frame of 0.04 s holds two steps, which tells
    /// one stay per step apart from one per frame.
    /// </summary>
    [Fact]
    public void StayIsReportedOncePerStepAlsoForASleepingBody()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var zone = scene.Box("zone", new Vector3(0f, 0.5f, 0f), new Vector3(3f, 1f, 3f), trigger: true);
        var recorder = zone.SceneObject.AddComponent<ContactRecorder>();
        var body = scene.Body(scene.Box("crate", new Vector3(0f, 0.5f, 0f), new Vector3(1f)));
        // These 60 steps let the crate fall asleep inside the zone, so the 20 steps of the next
        // batch run with a sleeping body.
        scene.Host.Frames(30, 0.04f);
        Assert.True(body.IsSleeping);
        var stays = recorder.Count("TriggerStay");
        scene.Host.Frames(10, 0.04f);
        Assert.Equal(1, recorder.Count("TriggerEnter"));
        Assert.Equal(stays + 20, recorder.Count("TriggerStay"));
        // 80 steps in all (two per frame): one enter, then a stay in every later step.
        Assert.Equal(79, recorder.Count("TriggerStay"));
    }

    /// <summary>
    /// Ways to end an overlap and whether an exit is reported. Leaving by movement is the only one
    /// that does so.
    /// </summary>
    public static TheoryData<string, bool> Departures => new()
    {
        { "moves out", true },
        { "object deactivated", false },
        { "collider disabled", false },
        { "object destroyed", false },
        { "trigger disabled", false },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void ExitIsReportedOnlyWhenTheOverlapEnds(string how, bool exits)
    {
        using var scene = new PhysicsScene();
        var zone = scene.Box("zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var recorder = zone.SceneObject.AddComponent<ContactRecorder>();
        var visitor = scene.Sphere("visitor", Vector3.Zero, 0.5f);
        var body = scene.Body(visitor, gravity: false);
        var visitorRecorder = visitor.SceneObject.AddComponent<ContactRecorder>();
        // The first step gives the enter and the second a stay, so the overlap is established
        // before it is ended.
        scene.Steps(2);
        // The default arm handles the disabled trigger. A new row in the table needs its own arm,
        // or it would silently test that case again.
        switch (how)
        {
            case "moves out":
                // At x = 5 the sphere reaches back to 4.5, well clear of the zone's face at 1.
                body.MovePosition(new Vector3(5f, 0f, 0f));
                break;
            case "object deactivated":
                visitor.SceneObject.SetActive(false);
                break;
            case "collider disabled":
                visitor.Enabled = false;
                break;
            case "object destroyed":
                EngineObject.Destroy(visitor.SceneObject);
                break;
            default:
                zone.Enabled = false;
                break;
        }
        scene.Steps(3);
        Assert.Equal(exits ? 1 : 0, recorder.Count("TriggerExit"));
        // The recorder is read even after its object was destroyed; the reference held here still
        // gives access to the calls it collected.
        Assert.Equal(exits ? 1 : 0, visitorRecorder.Count("TriggerExit"));
        Assert.Equal(1, recorder.Count("TriggerEnter"));
    }

    /// <summary>
    /// Deactivating the visitor drops the overlap without an exit, so its return counts as a new
    /// one: a second enter and then a stay. The two steps while it is inactive must add nothing.
    /// </summary>
    [Fact]
    public void ReenabledColliderInsideEntersAgain()
    {
        using var scene = new PhysicsScene();
        var zone = scene.Box("zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var recorder = zone.SceneObject.AddComponent<ContactRecorder>();
        var visitor = scene.Sphere("visitor", Vector3.Zero, 0.5f);
        scene.Body(visitor, gravity: false);
        scene.Steps(2);
        visitor.SceneObject.SetActive(false);
        scene.Steps(2);
        visitor.SceneObject.SetActive(true);
        scene.Steps(2);
        Assert.Equal(["TriggerEnter:visitor", "TriggerStay:visitor", "TriggerEnter:visitor", "TriggerStay:visitor"], recorder.Calls);
    }

    /// <summary>
    /// The zone is reported both on the child that carries the collider and on the object that
    /// carries the body. One step is run, so each list holds a single enter.
    /// </summary>
    [Fact]
    public void ChildColliderReportsToItsOwnObjectAndToTheBodysObject()
    {
        using var scene = new PhysicsScene();
        scene.Box("zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var root = new SceneObject("root");
        var rootRecorder = root.AddComponent<ContactRecorder>();
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var part = scene.Sphere("part", Vector3.Zero, 0.5f);
        // Here the body exists before the collider becomes its child, so reparenting alone has to
        // attach the collider to it.
        part.Transform.SetParent(root.Transform);
        var partRecorder = part.SceneObject.AddComponent<ContactRecorder>();
        var disabled = part.SceneObject.AddComponent<ContactRecorder>();
        // It sits on the same object as the active recorder, so an empty list shows that disabled
        // components are passed over one by one.
        disabled.Enabled = false;
        scene.Steps(1);
        Assert.Equal(["TriggerEnter:zone"], rootRecorder.Calls);
        Assert.Equal(["TriggerEnter:zone"], partRecorder.Calls);
        Assert.Empty(disabled.Calls);
        Assert.Same(body, part.AttachedRigidbody);
    }
}
