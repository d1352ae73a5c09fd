/*
 * Moves capsule character controllers through small scenes and checks where they stop, what they
 * report and what queries see of them. Move sweeps and updates the transform, the flags and
 * IsGrounded at once; Walk pairs each call with a host frame. Move applies only the displacement
 * it is given, so the tests add the fall themselves. The expected numbers rest on the default
 * capsule: radius 0.5, height 2 and the position at its feet, kept one skin width away from
 * surfaces.
 */
namespace Quorvex.Engine.Tests;

using Quorvex.Engine.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// A displacement for one frame, about 0.163 m down, and not an acceleration: it does not build
    /// up while falling.
    /// </summary>
    private const float Gravity = -9.8f / 60f;

    private static void Walk(PhysicsScene scene, CharacterController controller, Vector3 perFrame, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            controller.Move(perFrame);
            scene.Host.Frame();
        }
    }

    [Fact]
    public void SettlesOnFlatGroundOneSkinAboveIt()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var controller = scene.Controller("hero", new Vector3(0f, 1f, 0f));
        // Twenty frames ask for about 3.3 m down, more than the 1 m there is, so the last ones
        // press against the floor.
        Walk(scene, controller, new Vector3(0f, Gravity, 0f), 20);
        Assert.Equal(controller.SkinWidth, controller.Transform.Position.Y, 3);
        Assert.True(controller.IsGrounded);
        Assert.Equal(CollisionFlags.Below, controller.CollisionFlags);
        // Gravity was still asked for in the last move, but nothing was covered, so velocity
        // follows the real displacement and not the request.
        Assert.Equal(Vector3.Zero, controller.Velocity);

        // Walking on it keeps the height and reports the ground; velocity is the displacement per second.
        var flags = controller.Move(new Vector3(0.05f, Gravity, 0f));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.Equal(controller.SkinWidth, controller.Transform.Position.Y, 3);
        VectorAssert.Near(new Vector3(0.05f * 60f, 0f, 0f), controller.Velocity, 0.05f);
    }

    [Fact]
    public void SlidesAlongAWallItWalksInto()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        scene.Box("wall", new Vector3(2.5f, 1f, 0f), new Vector3(1f, 2f, 20f));
        var controller = scene.Controller("hero", new Vector3(0f, 0.1f, 0f));
        // Thirty frames ask for 3 m along both axes; x is cut short by the wall while z must come
        // through whole.
        Walk(scene, controller, new Vector3(0.1f, Gravity, 0.1f), 30);
        var p = controller.Transform.Position;
        // The wall face is at x = 2; the capsule keeps its radius and skin from it and keeps all of its z motion.
        Assert.Equal(2f - 0.5f - controller.SkinWidth, p.X, 2);
        Assert.Equal(3f, p.Z, 2);
        Assert.Equal(CollisionFlags.Below | CollisionFlags.Sides, controller.CollisionFlags);
    }

    /// <summary>
    /// Heights on both sides of the step offset of 0.3 that the test sets.
    /// </summary>
    public static TheoryData<float, bool> Steps => new()
    {
        { 0.1f, true },
        { 0.25f, true },
        { 0.36f, false },
        { 0.6f, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void ClimbsStepsUpToTheStepOffset(float stepHeight, bool climbs)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // The step's front face is at z = 2 and its top runs on to z = 8, so a climber is still on
        // it after 80 frames of 0.05 m.
        scene.Box("step", new Vector3(0f, stepHeight * 0.5f, 5f), new Vector3(4f, stepHeight, 6f));
        var controller = scene.Controller("hero", new Vector3(0f, 0.1f, 0f));
        controller.StepOffset = 0.3f;
        Walk(scene, controller, new Vector3(0f, Gravity, 0.05f), 80);
        var p = controller.Transform.Position;
        if (climbs)
        {
            Assert.Equal(stepHeight + controller.SkinWidth, p.Y, 2);
            Assert.Equal(4f, p.Z, 2);
        }
        else
        {
            // Stopped at the step's face (z = 2): a low edge meets the rounded bottom, a tall one the side.
            var reach = controller.Radius + controller.SkinWidth;
            // The height of the rounded bottom's centre above the step's edge. When positive, the
            // edge touches the curve and the gap follows from Pythagoras: leaving out the skin, a
            // step of 0.36 gives 0.5 - 0.36 = 0.14 and a stop about 0.48 before the face. At 0.6
            // it is negative and the straight side stops at the full 0.5.
            var below = reach - stepHeight;
            var expectedZ = below > 0f ? 2f - MathF.Sqrt((reach * reach) - (below * below)) : 2f - reach;
            Assert.Equal(controller.SkinWidth, p.Y, 2);
            Assert.Equal(expectedZ, p.Z, 2);
        }
        Assert.True(controller.IsGrounded);
    }

    /// <summary>
    /// Angles on both sides of the slope limit of 45 degrees that the test sets.
    /// </summary>
    public static TheoryData<float, bool> Slopes => new()
    {
        { 20f, true },
        { 40f, true },
        { 50f, false },
        { 70f, false },
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void WalksUpSlopesUnderTheLimitAndNotSteeperOnes(float degrees, bool climbs)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // A long ramp rising towards +z whose lower edge meets the floor at z = 2.
        var length = 20f;
        var angle = degrees * MathX.Deg2Rad;
        // Starts at the point y = 0, z = 2, goes half the length up the slope and then half the
        // thickness down into the slab, so that the top face and not the box's middle starts at
        // the floor.
        var center = new Vector3(0f, (length * 0.5f * MathF.Sin(angle)) - (0.5f * MathF.Cos(angle)), 2f + (length * 0.5f * MathF.Cos(angle)) + (0.5f * MathF.Sin(angle)));
        scene.Box("ramp", center, new Vector3(4f, 1f, length), MathX.FromEuler(-degrees, 0f, 0f));
        var controller = scene.Controller("hero", new Vector3(0f, 0.1f, 0f));
        controller.SlopeLimit = 45f;
        controller.StepOffset = 0.1f;
        Walk(scene, controller, new Vector3(0f, Gravity, 0.05f), 120);
        var p = controller.Transform.Position;
        if (climbs)
        {
            // 6 m walked along z, the first 2 on the floor: the rest rises with the slope.
            Assert.InRange(p.Y, (3.2f * MathF.Tan(angle)) - 0.3f, (4f * MathF.Tan(angle)) + 0.3f);
            Assert.True(controller.IsGrounded);
        }
        else
        {
            // On the steep ramps the capsule must stay around the foot at z = 2 and gain next to
            // no height.
            Assert.InRange(p.Y, 0f, 0.35f);
            Assert.InRange(p.Z, 1f, 2.6f);
        }
    }

    [Fact]
    public void LowCeilingStopsTheRiseAndReportsAbove()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        scene.Box("ceiling", new Vector3(0f, 2.6f, 0f), new Vector3(4f, 0.2f, 4f));
        var controller = scene.Controller("hero", new Vector3(0f, 0.08f, 0f));
        // A rise of 1 m is asked for, but a capsule 2 m tall has less than 0.5 m of room under the
        // ceiling.
        var flags = controller.Move(new Vector3(0f, 1f, 0f));
        Assert.Equal(CollisionFlags.Above, flags);
        // The ceiling's underside is at 2.5: the top of the capsule stops a skin below it.
        Assert.Equal(2.5f - 2f - controller.SkinWidth, controller.Transform.Position.Y, 3);
        Assert.False(controller.IsGrounded);
    }

    [Fact]
    public void GroundedFollowsTheLastMove()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var controller = scene.Controller("hero", new Vector3(0f, 0.3f, 0f));
        controller.Move(new Vector3(0f, -1f, 0f));
        Assert.True(controller.IsGrounded);
        // The floor is still one skin below, but a move with no downward part touches no ground,
        // so the flag is cleared.
        controller.Move(new Vector3(0.1f, 0f, 0f));
        Assert.False(controller.IsGrounded);
        // Even 0.01 m down is enough to find the floor again.
        controller.Move(new Vector3(0f, -0.01f, 0f));
        Assert.True(controller.IsGrounded);
        controller.Move(new Vector3(0f, 0.5f, 0f));
        Assert.False(controller.IsGrounded);
        // After rising 0.5 m, a fall of 0.1 m ends in the air.
        controller.Move(new Vector3(0f, -0.1f, 0f));
        Assert.False(controller.IsGrounded);

        var before = controller.Transform.Position;
        // A move this short is dropped altogether: no flags, no displacement and zero velocity.
        Assert.Equal(CollisionFlags.None, controller.Move(new Vector3(0.0005f, 0f, 0f)));
        Assert.Equal(before, controller.Transform.Position);
        Assert.Equal(Vector3.Zero, controller.Velocity);
    }

    [Fact]
    public void TeleportsWhileDisabledWithoutSweepingAndWarnsOnMovesThen()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        scene.Box("wall", new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 10f));
        var controller = scene.Controller("hero", new Vector3(0f, 0.08f, 0f));
        controller.Enabled = false;
        Assert.Equal(CollisionFlags.None, controller.Move(new Vector3(1f, 0f, 0f)));
        Assert.Contains(scene.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("disabled", StringComparison.Ordinal));
        // The wall fills x = 2.5 to 3.5, between the old place and the new one. Writing the
        // transform sets the place without a sweep, so the wall does not stop it.
        controller.Transform.Position = new Vector3(6f, 0.08f, 0f);
        controller.Enabled = true;
        Assert.Equal(6f, controller.Transform.Position.X);
        // No step has run since enabling, so the controller must already be in the queries at its
        // new place. Had it stayed at x = 0, this ray would have hit the wall first.
        Assert.True(Physics.Raycast(new Vector3(10f, 1f, 0f), -Vector3.UnitX, out var hit));
        Assert.Same(controller, hit.Collider);
        // Walking back asks for 3 m, which would end at x = 3 inside the wall, so the far face at
        // 3.5 has to stop it.
        Walk(scene, controller, new Vector3(-0.1f, Gravity, 0f), 30);
        Assert.Equal(3.5f + 0.5f + controller.SkinWidth, controller.Transform.Position.X, 2);
    }

    [Fact]
    public void BlockedByKinematicBodiesAndOtherControllersButNotByDynamicBodies()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        scene.Body(scene.Box("door", new Vector3(0f, 1f, 3f), new Vector3(4f, 2f, 0.5f)), kinematic: true);
        scene.Body(scene.Box("crate", new Vector3(5f, 1f, 3f), new Vector3(4f, 2f, 0.5f)), gravity: false);
        var other = scene.Controller("guard", new Vector3(-5f, 0.08f, 3f));
        var a = scene.Controller("a", new Vector3(0f, 0.08f, 0f));
        var b = scene.Controller("b", new Vector3(5f, 0.08f, 0f));
        var c = scene.Controller("c", new Vector3(-5f, 0.08f, 0f));
        // Each of the three asks for 6 m along z, enough to run well past its obstacle at z = 3 if
        // that does not block.
        for (var i = 0; i < 60; i++)
        {
            a.Move(new Vector3(0f, Gravity, 0.1f));
            b.Move(new Vector3(0f, Gravity, 0.1f));
            c.Move(new Vector3(0f, Gravity, 0.1f));
            scene.Host.Frame();
        }
        Assert.Equal(3f - 0.25f - 0.5f - a.SkinWidth, a.Transform.Position.Z, 2);
        // The crate is a dynamic body, so it does not hold the controller back.
        Assert.True(b.Transform.Position.Z > 5f);
        // Two radii of 0.5 put the stop near z = 2; the bounds leave room for the skin.
        Assert.InRange(c.Transform.Position.Z, 3f - 1.2f, 3f - 0.9f);
        // The standing controller is not pushed along by the one walking into it.
        Assert.Equal(3f, other.Transform.Position.Z, 3);
    }

    [Fact]
    public void StartingInsideSomethingPushesOut()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // The feet start 0.3 m below the floor's surface, and the single move asks for more
        // downward motion, yet it must end above.
        var controller = scene.Controller("hero", new Vector3(0f, -0.3f, 0f));
        controller.Move(new Vector3(0f, Gravity, 0f));
        Assert.InRange(controller.Transform.Position.Y, 0f, controller.SkinWidth + 0.01f);
    }

    /// <summary>
    /// Queries made between moves, with no physics step, see every controller where its last move left it: the
    /// moved capsule's leaf and the boxes above it are brought up to date, and the others are left as they are.
    /// </summary>
    [Fact]
    public void QueriesBetweenMovesSeeEachControllerWhereItsLastMoveLeftIt()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var walkers = new CharacterController[40];
        for (var i = 0; i < walkers.Length; i++)
        {
            // The remainder gives one of 8 columns and the whole-number division one of 5 rows, 6
            // m apart: walker 0 stands at (-21, -12) and walker 39 at (21, 12).
            walkers[i] = scene.Controller("walker" + i, new Vector3((i % 8 * 6f) - 21f, 0.08f, (i / 8 * 6f) - 12f));
        }
        // The only step in this test. From here on the queries depend on what Move itself brings
        // up to date.
        scene.Steps(1);
        var random = new System.Random(4);
        for (var round = 0; round < 60; round++)
        {
            // Each walker stays within 1.8 m of its home, 6 m from the next one's.
            var index = random.Next(walkers.Length);
            var walker = walkers[index];
            var home = new Vector3((index % 8 * 6f) - 21f, 0f, (index / 8 * 6f) - 12f);
            var before = walker.Transform.Position;
            var target = home + new Vector3(((float)random.NextDouble() * 3.6f) - 1.8f, 0f, ((float)random.NextDouble() * 3.6f) - 1.8f);
            // Move takes a displacement, so the current position is subtracted from the target.
            walker.Move(new Vector3(target.X - before.X, Gravity, target.Z - before.Z));
            var after = walker.Transform.Position;

            // A ray across the capsule's new place hits it; a probe at the old place (when it left) does not.
            Assert.True(Physics.Raycast(after + new Vector3(-1.5f, 1f, 0f), Vector3.UnitX, out var hit, 3f));
            Assert.Same(walker, hit.Collider);
            Assert.Contains(walker, Physics.OverlapSphere(after + Vector3.UnitY, 0.1f));
            // The capsule and the probe reach 0.6 m together, so after a shift of more than 1.2 m
            // the old place is surely clear.
            if (Vector3.Distance(before, after) > 1.2f)
            {
                Assert.DoesNotContain(walker, Physics.OverlapSphere(before + Vector3.UnitY, 0.1f));
            }
            // All the walkers are checked after each move, because an update for one must not lose
            // or displace the others.
            foreach (var other in walkers)
            {
                var p = other.Transform.Position;
                Assert.True(Physics.Raycast(p + new Vector3(0f, 1f, -1.5f), Vector3.UnitZ, out hit, 3f));
                Assert.Same(other, hit.Collider);
            }
        }
    }
}
