/*
 * Checks swept spheres and overlap queries against answers worked out by hand. Two tables drive
 * theories that build their targets and run one query per row, many of them placed just inside or
 * just outside the limit so that a small error in the geometry shows. Two further tests cover what
 * the tables leave out: shapes already touched at the start of a sweep, layer masks, the static
 * trigger setting and buffers that are too small.
 */
namespace Quorvex.Engine.Tests;

using Quorvex.Engine.Physics;

public class SphereCastAndOverlapTests
{
    /// <summary>
    /// Centre of the sphere when it meets the box edge at (-1, 1) while moving at y = 1.25. The
    /// edge is 0.25 lower and the radius 0.5 away, so the centre is sqrt(0.25 - 0.0625) = 0.433
    /// short of it, at x = -1.433. The travel is then 3.567 and the normal (-0.866, 0.5).
    /// </summary>
    private static readonly float s_edgeX = -1f - MathF.Sqrt((0.5f * 0.5f) - (0.25f * 0.25f));

    /// <summary>Sphere casts of radius 0.5 along +x from x = -5; expected travel of the centre, contact point and normal.</summary>
    public static TheoryData<string, float, float, float, float, float, float, float> SphereCasts => new()
    {
        // name, origin y, target (0 box, 1 sphere, 2 capsule), travel (-1: no hit), point (x, y), normal (x, y)
        { "box face", 0f, 0f, 3.5f, -1f, 0f, -1f, 0f },
        { "box edge", 1.25f, 0f, s_edgeX + 5f, -1f, 1f, (s_edgeX + 1f) / 0.5f, 0.25f / 0.5f },
        { "box missed above", 1.51f, 0f, -1f, 0f, 0f, 0f, 0f },
        { "sphere", 0f, 1f, 3.5f, -1f, 0f, -1f, 0f },
        { "capsule side", 0.7f, 2f, 4f, -0.5f, 0.7f, -1f, 0f },
    };

    /// <summary>
    /// Sweeps one sphere at one target and compares the result in the plane z = 0, where the rows
    /// lie. The contact point is on the target, while the distance belongs to the centre: at the
    /// box face the centre stops at x = -1.5 after 3.5, and the point is at x = -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(SphereCasts))]
    public void SphereCastMeetsShapesAsComputedByHand(string name, float originY, float kind, float distance, float px, float py, float nx, float ny)
    {
        // The name only labels the row in the test results.
        _ = name;
        using var scene = new PhysicsScene();
        _ = kind switch
        {
            0f => (Collider)scene.Box("target", Vector3.Zero, new Vector3(2f)),
            1f => scene.Sphere("target", Vector3.Zero, 1f),
            _ => scene.Capsule("target", Vector3.Zero, 0.5f, 3f),
        };
        var hit = Physics.SphereCast(new Vector3(-5f, originY, 0f), 0.5f, Vector3.UnitX, out var info);
        // A negative distance in the table stands for a miss, so its sign gives the expected
        // return value.
        Assert.Equal(distance >= 0f, hit);
        if (distance >= 0f)
        {
            Assert.Equal(distance, info.Distance, 4);
            VectorAssert.Near(new Vector3(px, py, 0f), info.Point);
            VectorAssert.Near(new Vector3(nx, ny, 0f), info.Normal);
        }
    }

    /// <summary>
    /// The sphere starts inside the first box, which is therefore passed over. The second box has
    /// its face at x = 4, so the centre stops at 3.5, and 3.5 - 0.8 = 2.7.
    /// </summary>
    [Fact]
    public void SphereCastIgnoresWhatItOverlapsAtTheStartAndHonoursMasks()
    {
        using var scene = new PhysicsScene();
        scene.Box("start", Vector3.Zero, new Vector3(2f));
        scene.Box("ahead", new Vector3(5f, 0f, 0f), new Vector3(2f), layer: 8);
        Assert.True(Physics.SphereCast(new Vector3(0.8f, 0f, 0f), 0.5f, Vector3.UnitX, out var hit));
        Assert.Equal("ahead", hit.Collider!.Name);
        Assert.Equal(2.7f, hit.Distance, 4);
        // Mask 1 selects layer 0 alone. The box on layer 8 drops out, and the one at the start is
        // still skipped for being overlapped.
        Assert.False(Physics.SphereCast(new Vector3(0.8f, 0f, 0f), 0.5f, Vector3.UnitX, out _, layerMask: 1));
    }

    /// <summary>Overlap queries against a unit-half box at the origin, a sphere at x = 4 and a capsule at x = 8.</summary>
    public static TheoryData<string, string[]> Overlaps => new()
    {
        { "sphere touching the box face", ["box"] },
        { "sphere short of the box face", [] },
        { "sphere near the box corner but outside", [] },
        { "sphere reaching two shapes", ["box", "ball"] },
        { "turned box corner dips into the ball", ["ball"] },
        { "turned box corner just above the ball", [] },
        { "capsule across all three", ["box", "ball", "pill"] },
        { "capsule beside the pill", [] },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void OverlapsFindWhatTheShapesTouch(string name, string[] expected)
    {
        using var scene = new PhysicsScene();
        scene.Box("box", Vector3.Zero, new Vector3(2f));
        scene.Sphere("ball", new Vector3(4f, 0f, 0f), 1f);
        scene.Capsule("pill", new Vector3(8f, 0f, 0f), 0.5f, 3f);
        // The row name selects the query, and the last arm serves the capsule beside the pill: the
        // axes are 0.75 apart and the radii add up to 0.7, so they miss by 0.05. Exact touching
        // counts, as the sphere of radius 1 at height 2 shows against the box top at 1. At x = 2
        // both box and ball are 1 away, just within 1.01. The long capsule reaches down to y =
        // 0.7, below the tops of all three shapes.
        var found = name switch
        {
            "sphere touching the box face" => Physics.OverlapSphere(new Vector3(0f, 2f, 0f), 1f),
            "sphere short of the box face" => Physics.OverlapSphere(new Vector3(0f, 2f, 0f), 0.99f),
            // The corner (1, 1, 1) is sqrt(3) * 0.8 = 1.386 away from (1.8, 1.8, 1.8).
            "sphere near the box corner but outside" => Physics.OverlapSphere(new Vector3(1.8f), 1.38f),
            "sphere reaching two shapes" => Physics.OverlapSphere(new Vector3(2f, 0f, 0f), 1.01f),
            // A cube of half-size 0.5 turned 45 degrees about z reaches 0.707 below its centre; the ball's top is at y = 1.
            "turned box corner dips into the ball" => Physics.OverlapBox(new Vector3(4f, 1.7f, 0f), new Vector3(0.5f), MathX.FromEuler(0f, 0f, 45f)),
            "turned box corner just above the ball" => Physics.OverlapBox(new Vector3(4f, 1.72f, 0f), new Vector3(0.5f), MathX.FromEuler(0f, 0f, 45f)),
            "capsule across all three" => Physics.OverlapCapsule(new Vector3(-3f, 0.9f, 0f), new Vector3(10f, 0.9f, 0f), 0.2f),
            _ => Physics.OverlapCapsule(new Vector3(8.75f, -3f, 0f), new Vector3(8.75f, 3f, 0f), 0.2f),
        };
        // Both sides are sorted, as the order of the found colliders is not part of what is
        // tested.
        Assert.Equal(expected.Order(), found.Select(c => c.Name).Order());
    }

    /// <summary>
    /// Three equal boxes share one place, so only their layer and trigger flag decide which of them
    /// a query returns.
    /// </summary>
    [Fact]
    public void OverlapOptionsMasksTriggersAndBuffers()
    {
        using var scene = new PhysicsScene();
        scene.Box("solid", Vector3.Zero, new Vector3(2f));
        scene.Box("trigger", Vector3.Zero, new Vector3(2f), trigger: true);
        scene.Box("hidden", Vector3.Zero, new Vector3(2f), layer: 2);

        // Without a mask the overlap query also finds the box on layer 2, which the default
        // raycast mask leaves out.
        Assert.Equal(3, Physics.OverlapSphere(Vector3.Zero, 0.5f).Length);
        Assert.Equal(["solid"], Physics.OverlapSphere(Vector3.Zero, 0.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore).Select(c => c.Name));
        Physics.QueriesHitTriggers = false;
        // With the static setting off the trigger drops out, and the solid and hidden boxes
        // remain.
        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 0.5f).Length);
        // An explicit Collide overrides the static setting, which is still off.
        Assert.Equal(3, Physics.OverlapSphere(Vector3.Zero, 0.5f, Physics.AllLayers, QueryTriggerInteraction.Collide).Length);

        var buffer = new Collider[1];
        // Two colliders qualify here, but the count returned is limited to the buffer's length.
        // Which of them is kept is left open.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.5f, buffer));
        Assert.NotNull(buffer[0]);
        // The box face is at x = 1: this sphere reaches back to 0.9 and touches, the next one only
        // to 1.1.
        Assert.True(Physics.CheckSphere(new Vector3(1.4f, 0f, 0f), 0.5f));
        Assert.False(Physics.CheckSphere(new Vector3(1.6f, 0f, 0f), 0.5f));
        Assert.False(Physics.CheckSphere(Vector3.Zero, 0.5f, layerMask: 1 << 5));
    }
}
