/*
 * Feeds NaN, infinite, zero and negative values to colliders, queries and bodies, and checks that
 * each is reported while the rest of the physics world keeps working. The scene's LogSink collects
 * the messages, and several tests count them exactly, so an error must not be repeated on every
 * step. Each test ends by querying or stepping healthy objects, since one bad number that spread
 * would spoil those too.
 */
namespace Quorvex.Engine.Tests;

using Quorvex.Engine.Physics;

public class BadInputTests
{
    private static bool LoggedError(PhysicsScene scene, string fragment)
        => scene.LogSink.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains(fragment, StringComparison.Ordinal));

    public static TheoryData<string> NonFinitePlacements => ["NaN position", "infinite position", "NaN rotation"];

    [Theory]
    [MemberData(nameof(NonFinitePlacements))]
    public void NonFiniteColliderIsLeftOutAndTheRestStillWork(string how)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var good = scene.Box("good", new Vector3(0f, 1f, 0f), Vector3.One);
        // Created with sound values and spoiled afterwards, so the fault reaches a collider that
        // is already in the scene.
        var bad = scene.Box("bad", new Vector3(0f, 1f, 3f), Vector3.One);
        var falling = scene.Body(scene.Sphere("ball", new Vector3(3f, 2f, 0f), 0.5f));
        switch (how)
        {
            case "NaN position":
                bad.Transform.Position = new Vector3(float.NaN, 0f, 0f);
                break;
            case "infinite position":
                bad.Transform.Position = new Vector3(0f, float.PositiveInfinity, 0f);
                break;
            default:
                bad.Transform.LocalRotation = new Quaternion(float.NaN, 0f, 0f, 1f);
                break;
        }
        scene.Steps(100);

        Assert.True(LoggedError(scene, "non-finite"));
        // One entry for this collider after 100 steps: the error is logged once and not on each
        // step.
        Assert.Equal(1, scene.LogSink.Entries.Count(e => e.Context == bad));
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(good, hit.Collider);
        // The ball has come to rest on the floor at its own radius, so the simulation kept
        // running.
        Assert.Equal(0.5f, falling.Position.Y, 1);
        // The sphere is large enough to take in the whole scene, so the bad collider is missing
        // because it was left out and not because it is far away.
        Assert.DoesNotContain(bad, Physics.OverlapSphere(Vector3.Zero, 1000f));

        // Both values are restored because each case spoiled just one of them. A single step then
        // brings the collider back into the queries.
        bad.Transform.Position = new Vector3(0f, 1f, 3f);
        bad.Transform.LocalRotation = Quaternion.Identity;
        scene.Steps(1);
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 3f), -Vector3.UnitY, out hit));
        Assert.Same(bad, hit.Collider);
    }

    /// <summary>
    /// The way the shape is spoiled, then a part of the error message expected for it.
    /// </summary>
    public static TheoryData<string, string> ClampedShapes => new()
    {
        { "zero box", "box width" },
        { "negative sphere", "sphere radius" },
        { "capsule shorter than wide", "below its diameter" },
        { "capsule without radius", "capsule radius" },
    };

    [Theory]
    [MemberData(nameof(ClampedShapes))]
    public void DegenerateShapesAreClampedWithAnError(string how, string message)
    {
        using var scene = new PhysicsScene();
        // The third shape has radius 1 and height 0.5, less than its diameter of 2; the last has
        // height but no radius.
        Collider collider = how switch
        {
            "zero box" => scene.Box("shape", Vector3.Zero, new Vector3(0f, 1f, 1f)),
            "negative sphere" => scene.Sphere("shape", Vector3.Zero, -1f),
            "capsule shorter than wide" => scene.Capsule("shape", Vector3.Zero, 1f, 0.5f),
            _ => scene.Capsule("shape", Vector3.Zero, 0f, 2f),
        };
        // Checked before the test runs any step, so the error must already be there by then; the
        // five steps that follow must not add a second one for this collider.
        Assert.True(LoggedError(scene, message));
        scene.Steps(5);
        Assert.Equal(1, scene.LogSink.Entries.Count(e => e.Context == collider));
        Assert.True(collider.Bounds.Size.X > 0f);
        Assert.True(float.IsFinite(collider.Bounds.Size.Y));
        // Still in the world, and the world still answers.
        Assert.Contains(collider, Physics.OverlapSphere(Vector3.Zero, 5f));
    }

    [Fact]
    public void BadQueriesAndForcesAreRefusedWithErrors()
    {
        using var scene = new PhysicsScene();
        scene.Box("box", Vector3.Zero, Vector3.One);
        var body = scene.Body(scene.Sphere("ball", new Vector3(5f, 0f, 0f), 0.5f), gravity: false);

        // Eight bad inputs follow: four queries, then a force, a velocity, a target position and a
        // mass. They make up the eight errors counted below.
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0f, -5f), Vector3.UnitZ));
        Assert.False(Physics.Raycast(new Vector3(0f, 0f, -5f), new Vector3(0f, float.PositiveInfinity, 1f)));
        Assert.False(Physics.SphereCast(new Vector3(0f, 0f, -5f), float.NaN, Vector3.UnitZ, out _));
        Assert.Empty(Physics.OverlapSphere(new Vector3(float.NaN), 1f));
        body.AddForce(new Vector3(float.NaN, 0f, 0f), ForceMode.Impulse);
        body.Velocity = new Vector3(0f, float.PositiveInfinity, 0f);
        body.MovePosition(new Vector3(float.NaN, 0f, 0f));
        body.Mass = -2f;
        // A valid impulse after the refused ones. It gives a velocity of exactly 2, which holds
        // only if no earlier value got through and the body acts with a mass of 1 in place of -2.
        body.AddForce(new Vector3(2f, 0f, 0f), ForceMode.Impulse);
        scene.Steps(2);

        // One error for each refusal, the mass one once although every step reads the mass.
        Assert.Equal(8, scene.LogSink.Entries.Count(e => e.Level == LogLevel.Error));
        VectorAssert.Near(new Vector3(2f, 0f, 0f), body.Velocity);
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ));
        Assert.True(Geometry_IsFinite(body.Position));
    }

    [Fact]
    public void NonFiniteBodyIsFrozenWithoutPoisoningItsNeighbours()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var a = scene.Body(scene.Box("a", new Vector3(0f, 0.5f, 0f), Vector3.One));
        var b = scene.Body(scene.Box("b", new Vector3(0f, 1.5f, 0f), Vector3.One));
        scene.Steps(10);
        // The lower box of the settled stack loses its position while the upper one rests on it.
        a.Transform.Position = new Vector3(float.NaN, 0.5f, 0f);
        scene.Steps(60);
        Assert.True(LoggedError(scene, "non-finite"));
        Assert.True(Geometry_IsFinite(b.Position));
        // The upper box has dropped from 1.5 to the floor, so the frozen body no longer holds it
        // up.
        Assert.Equal(0.5f, b.Position.Y, 1);
        Assert.True(Geometry_IsFinite(b.Velocity));
    }

    /// <summary>
    /// One NaN or infinite component is enough to make the vector count as not finite.
    /// </summary>
    private static bool Geometry_IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
