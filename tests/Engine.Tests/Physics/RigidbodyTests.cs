/*
 * Checks how rigid bodies respond to forces, gravity, contacts and explicit moves. The first tests
 * compare velocity and position with closed formulas, on bodies without a floor so that contacts
 * cannot disturb the numbers. The later ones let a small scene run for a fixed number of steps of
 * 0.02 s and check where things end up, whether they sleep and which contact calls were recorded.
 * Those results come from an iterated simulation, so they are held to ranges or one decimal.
 * Changes to a body are made between calls to Steps, and several tests read the state both before
 * and after a step to pin down when a change takes effect.
 */
namespace Quorvex.Engine.Tests;

using Quorvex.Engine.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// An impulse is divided by the mass: 10 / 2 = 5 and -2 / 4 = -0.5. A velocity change leaves
    /// the mass out, so 1.5 stays 1.5 even at mass 50.
    /// </summary>
    public static TheoryData<ForceMode, float, float, float> InstantModes => new()
    {
        // mode, mass, push along x, expected change of speed
        { ForceMode.Impulse, 2f, 10f, 5f },
        { ForceMode.Impulse, 0.5f, 3f, 6f },
        { ForceMode.Impulse, 4f, -2f, -0.5f },
        { ForceMode.VelocityChange, 2f, 10f, 10f },
        { ForceMode.VelocityChange, 50f, 1.5f, 1.5f },
    };

    /// <summary>
    /// The body starts at speed 1, so a push that replaced the velocity instead of adding to it
    /// would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(InstantModes))]
    public void ImpulseChangesVelocityByImpulseOverMass(ForceMode mode, float mass, float push, float expected)
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(scene.Sphere("ball", new Vector3(0f, 10f, 0f), 0.5f), mass, gravity: false);
        body.Velocity = new Vector3(1f, 0f, 0f);
        body.AddForce(new Vector3(push, 0f, 0f), mode);
        // Read before any step: these modes act at once. The check after the step shows that the
        // push is not applied a second time.
        Assert.Equal(1f + expected, body.Velocity.X, 5);
        scene.Steps(1);
        Assert.Equal(1f + expected, body.Velocity.X, 4);
    }

    /// <summary>
    /// Force gives value / mass * 0.02, so 100 / 2 * 0.02 = 1 and 10 / 0.5 * 0.02 = 0.4.
    /// Acceleration ignores the mass: 50 * 0.02 = 1.
    /// </summary>
    public static TheoryData<ForceMode, float, float, float> ContinuousModes => new()
    {
        // over one step of 0.02 s: mode, mass, value, expected change of speed
        { ForceMode.Force, 2f, 100f, 1f },
        { ForceMode.Force, 0.5f, 10f, 0.4f },
        { ForceMode.Acceleration, 7f, 50f, 1f },
    };

    [Theory]
    [MemberData(nameof(ContinuousModes))]
    public void ForceActsOverOneStep(ForceMode mode, float mass, float value, float expected)
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(scene.Sphere("ball", new Vector3(0f, 10f, 0f), 0.5f), mass, gravity: false);
        body.AddForce(new Vector3(0f, 0f, value), mode);
        // Force is only stored until the next step, so the speed is still exactly zero here.
        Assert.Equal(0f, body.Velocity.Z);
        scene.Steps(1);
        Assert.Equal(expected, body.Velocity.Z, 4);
        // The stored force is used up by one step, so a second step must leave the speed as it
        // was.
        scene.Steps(1);
        Assert.Equal(expected, body.Velocity.Z, 4);
    }

    /// <summary>
    /// Compares the fall with 0.5 * g * t * t. For 50 steps t is 1 s, so the body drops 4.905 to
    /// 95.095. Three decimals are a tight bound: adding up the already updated speed step by step
    /// would fall 0.098 too far.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(25)]
    [InlineData(50)]
    public void FallingBodyCoversTheAnalyticDistance(int steps)
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(scene.Sphere("ball", new Vector3(0f, 100f, 0f), 0.5f), 3f);
        scene.Steps(steps);
        var t = steps * PhysicsScene.Step;
        Assert.Equal(100f - (0.5f * 9.81f * t * t), body.Position.Y, 3);
        Assert.Equal(-9.81f * t, body.Velocity.Y, 3);
    }

    [Fact]
    public void ExplosionPushesAwayWithLinearFallOff()
    {
        using var scene = new PhysicsScene();
        var near = scene.Body(scene.Sphere("near", new Vector3(3f, 0f, 0f), 0.5f), 2f, gravity: false);
        var far = scene.Body(scene.Sphere("far", new Vector3(0f, 0f, 11f), 0.5f), 2f, gravity: false);
        // Nearest points: 2.5 and 10.5 from the centre of a blast of radius 10.
        near.AddExplosionForce(40f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        // The far sphere's surface is outside the radius of 10, so its velocity has to stay
        // exactly zero.
        far.AddExplosionForce(40f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        // The fall-off is 1 - 2.5 / 10 = 0.75, measured to the nearest point and not to the centre
        // at 3. The impulse of 30 over mass 2 gives a speed of 15.
        VectorAssert.Near(new Vector3(40f * 0.75f / 2f, 0f, 0f), near.Velocity);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    /// <summary>
    /// A kinematic body takes no impulse, and a requested move waits for the next step.
    /// </summary>
    [Fact]
    public void KinematicBodyMovesToItsTargetOnTheStepAndIgnoresForces()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(scene.Box("lift", Vector3.Zero, Vector3.One), kinematic: true);
        body.AddForce(new Vector3(100f, 0f, 0f), ForceMode.Impulse);
        body.MovePosition(new Vector3(0f, 0.5f, 0f));
        Assert.Equal(Vector3.Zero, body.Position);
        scene.Steps(1);
        VectorAssert.Near(new Vector3(0f, 0.5f, 0f), body.Position);
        // The velocity follows from the move: 0.5 in 0.02 s is 25. The impulse along x must not
        // show up in it.
        VectorAssert.Near(new Vector3(0f, 25f, 0f), body.Velocity, 1e-3f);
        // The ray confirms that the collider went along with the body: its top is now at 0.5 + 0.5
        // = 1, which is 4 below the ray's start.
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(4f, hit.Distance, 4);
    }

    /// <summary>
    /// Runs 4 s, enough for the fall, the landing and falling asleep.
    /// </summary>
    [Fact]
    public void DroppedBoxLandsRestsAndSleepsWithOneCollisionEnter()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();
        var floorRecorder = floor.SceneObject.AddComponent<ContactRecorder>();
        var box = scene.Box("crate", new Vector3(0f, 3f, 0f), new Vector3(1f), MathX.FromEuler(0f, 30f, 0f));
        var recorder = box.SceneObject.AddComponent<ContactRecorder>();
        var body = scene.Body(box, 5f);

        scene.Steps(200);

        Assert.Equal(0.5f, body.Position.Y, 1);
        Assert.InRange(MathF.Abs(body.Position.X) + MathF.Abs(body.Position.Z), 0f, 0.05f);
        Assert.True(body.IsSleeping);
        // The whole list is compared, so a crate that bounced and entered again would fail.
        Assert.Equal(["CollisionEnter:floor"], recorder.Calls);
        Assert.Equal(["CollisionEnter:crate"], floorRecorder.Calls);
        // Falling 2.5 m: about 7 m/s at impact, the floor moving up relative to the crate.
        Assert.InRange(recorder.RelativeVelocities[0].Y, 6f, 7.5f);
        // The first point is a corner of the crate as the contact caught it, at most one step's fall above the floor.
        Assert.InRange(recorder.ContactPoints[0].Y, -0.05f, 0.15f);
    }

    [Fact]
    public void ThrownStoneBouncesRollsAndComesToRest()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var wall = scene.Box("wall", new Vector3(8f, 1f, 0f), new Vector3(0.2f, 2f, 10f));
        var stone = scene.Sphere("stone", new Vector3(0f, 1f, 0f), 0.2f);
        stone.Bounciness = 0.5f;
        var body = scene.Body(stone, 1f);
        // At mass 1 this is 15 m/s, or 0.3 m per step, more than the wall's thickness of 0.2 m.
        // The stone reaches the wall after about half a second, well below its top at y = 2.
        body.AddForce(new Vector3(15f, 3f, 0f), ForceMode.Impulse);

        scene.Steps(600);

        // It hit the thin wall and did not pass through it, then settled on the floor.
        Assert.InRange(body.Position.X, -20f, wall.Transform.Position.X - 0.1f - 0.2f + 0.02f);
        Assert.Equal(0.2f, body.Position.Y, 1);
        Assert.True(body.IsSleeping);
    }

    /// <summary>
    /// The pusher starts with a gap of 0.1 to the crate and advances 50 * 0.02 = 1, ending at x =
    /// -0.1. With both cubes 1 wide the crate should be near x = 0.9, about 1 ahead of the pusher.
    /// </summary>
    [Fact]
    public void KinematicPusherMovesADynamicBox()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var pusher = scene.Body(scene.Box("pusher", new Vector3(-1.1f, 0.5f, 0f), Vector3.One), kinematic: true);
        var crate = scene.Body(scene.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One), 1f);
        scene.Steps(20);
        for (var i = 0; i < 50; i++)
        {
            // A target lasts for one step, so a new one is set from the position just reached
            // before each step.
            pusher.MovePosition(pusher.Position + new Vector3(0.02f, 0f, 0f));
            scene.Steps(1);
        }
        Assert.InRange(crate.Position.X, 0.8f, 1.2f);
        Assert.InRange(crate.Position.X - pusher.Position.X, 0.95f, 1.1f);
    }

    /// <summary>
    /// The crate starts exactly on the shelf, whose top is at y = 1.1, and is asleep after 2 s.
    /// Removing the shelf has to wake it, or it would hang at y = 1.6 instead of reaching the floor
    /// at 0.5.
    /// </summary>
    [Fact]
    public void SleepingBodyFallsWhenItsSupportGoes()
    {
        using var scene = new PhysicsScene();
        var shelf = scene.Box("shelf", new Vector3(0f, 1f, 0f), new Vector3(2f, 0.2f, 2f));
        scene.Floor();
        var body = scene.Body(scene.Box("crate", new Vector3(0f, 1.6f, 0f), Vector3.One), 1f);
        scene.Steps(100);
        Assert.True(body.IsSleeping);
        shelf.SceneObject.SetActive(false);
        scene.Steps(100);
        Assert.Equal(0.5f, body.Position.Y, 1);
    }

    /// <summary>
    /// The spheres are parented before the body is added, so adding it must adopt colliders that
    /// already exist below it. Two equal spheres at x = -1 and x = 1 put the centre of mass midway
    /// between them.
    /// </summary>
    [Fact]
    public void ChildCollidersMakeOneBody()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var root = new SceneObject("dumbbell");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        var left = scene.Sphere("left", new Vector3(-1f, 2f, 0f), 0.3f);
        var right = scene.Sphere("right", new Vector3(1f, 2f, 0f), 0.3f);
        left.Transform.SetParent(root.Transform);
        right.Transform.SetParent(root.Transform);
        var body = root.AddComponent<Rigidbody>();
        Assert.Same(body, left.AttachedRigidbody);
        Assert.Same(body, right.AttachedRigidbody);
        VectorAssert.Near(new Vector3(0f, 2f, 0f), body.WorldCenterOfMass);
        scene.Steps(150);
        Assert.Equal(0.3f, left.Transform.Position.Y, 1);
        Assert.Equal(0.3f, right.Transform.Position.Y, 1);
        // Disabling the body releases its colliders at once, without a step.
        body.Enabled = false;
        Assert.Null(left.AttachedRigidbody);
    }
}
