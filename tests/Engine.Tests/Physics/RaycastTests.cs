/*
 * Checks ray casts against boxes, spheres and capsules whose distance, contact point and normal
 * can be worked out by hand. Most of the work is table driven: a case holds a delegate that fills
 * an empty scene, the ray with its query options, and the answer, and one theory method looks the
 * case up by name and runs it. That method asks the same question through the single cast, the
 * list of hits and the brute-force cast, which have to agree. The remaining tests cover the order
 * of several hits, the transform reported for a compound body, and colliders that move or are
 * switched off. Queries go through the static Physics class, so a scene has to be alive while they
 * run.
 */
namespace Quorvex.Engine.Tests;

using Quorvex.Engine.Physics;

public class RaycastTests
{
    /// <summary>A scene, a ray and the analytic answer (no expected name: no hit).</summary>
    internal sealed record RayCase(
        Action<PhysicsScene> Build,
        Vector3 Origin,
        Vector3 Direction,
        string? Expected,
        float Distance = 0f,
        Vector3 Point = default,
        Vector3 Normal = default,
        float MaxDistance = float.PositiveInfinity,
        int Mask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction Triggers = QueryTriggerInteraction.UseGlobal,
        bool GlobalHitsTriggers = true);

    /// <summary>
    /// Sine and cosine of 45 degrees, about 0.7071. In the turned box case the ray starts at (-5h,
    /// 0, 5h), 5 from the centre, and runs straight at a face that lies 1 from the centre. It
    /// therefore travels 4 and lands on (-h, 0, h), which is also the face normal.
    /// </summary>
    private static readonly float s_h = MathF.Sqrt(0.5f);

    /// <summary>
    /// Keyed by name, so the theory passes only a string and the delegates run once the test has
    /// made its scene. A null expected name means a miss, and distance, point and normal are then
    /// not compared. Example with an unnormalised direction: from z = -9 along (1, 0, 4), the face
    /// z = -1 is reached after 2 lengths of the direction, so the distance is 2 * sqrt(17) and x is
    /// -2 + 2 = 0. In the square-on edge case the x and y faces are reached together, and the x
    /// face has to win.
    /// </summary>
    private static readonly Dictionary<string, RayCase> s_cases = new()
    {
        ["box face"] = new(s => s.Box("box", Vector3.Zero, new Vector3(2f)), new(-5f, 0.3f, 0.2f), Vector3.UnitX, "box", 4f, new(-1f, 0.3f, 0.2f), -Vector3.UnitX),
        ["box from above, unnormalised direction"] = new(s => s.Box("box", Vector3.Zero, new Vector3(4f, 2f, 4f)), new(1f, 10f, 1f), new(0f, -3f, 0f), "box", 9f, new(1f, 1f, 1f), Vector3.UnitY),
        ["box turned 45 degrees"] = new(s => s.Box("box", Vector3.Zero, new Vector3(2f), MathX.FromEuler(0f, 45f, 0f)), new(-5f * s_h, 0f, 5f * s_h), new(s_h, 0f, -s_h), "box", 4f, new(-s_h, 0f, s_h), new(-s_h, 0f, s_h)),
        ["box grazing a face is a hit"] = new(s => s.Box("box", Vector3.Zero, new Vector3(2f)), new(-5f, 1f, 0f), Vector3.UnitX, "box", 4f, new(-1f, 1f, 0f), -Vector3.UnitX),
        ["box grazing a face from the other side is a hit"] = new(s => s.Box("box", Vector3.Zero, new Vector3(2f)), new(5f, -1f, 0f), -Vector3.UnitX, "box", 4f, new(1f, -1f, 0f), Vector3.UnitX),
        ["box edge met square on takes the x face"] = new(s => s.Box("box", Vector3.Zero, new Vector3(2f)), new(-5f, -5f, 0.5f), new(1f, 1f, 0f), "box", 4f * MathF.Sqrt(2f), new(-1f, -1f, 0.5f), -Vector3.UnitX),
        ["box along a face plane beside it"] = new(s => s.Box("box", Vector3.Zero, new Vector3(2f)), new(-5f, 0f, -1.01f), Vector3.UnitX, null),
        ["box entered last through z"] = new(s => s.Box("box", Vector3.Zero, new Vector3(2f, 2f, 2f)), new(-2f, 0.5f, -9f), new(1f, 0f, 4f), "box", 8f * MathF.Sqrt(17f) / 4f, new(0f, 0.5f, -1f), -Vector3.UnitZ),
        ["box just past the edge"] = new(s => s.Box("box", Vector3.Zero, new Vector3(2f)), new(-5f, 1.001f, 0f), Vector3.UnitX, null),
        ["box behind the origin"] = new(s => s.Box("box", Vector3.Zero, new Vector3(2f)), new(5f, 0f, 0f), Vector3.UnitX, null),
        ["from inside a box it is not hit"] = new(s => s.Box("box", Vector3.Zero, new Vector3(2f)), Vector3.Zero, Vector3.UnitX, null),
        ["from inside a box the one beyond is hit"] = new(s =>
        {
            // The ray starts at the centre of this box, so it must be skipped without ending the
            // search.
            s.Box("inner", Vector3.Zero, new Vector3(2f));
            // The near face is at x = 5 - 1 = 4, which gives the expected distance of 4.
            s.Box("beyond", new Vector3(5f, 0f, 0f), new Vector3(2f));
        }, Vector3.Zero, Vector3.UnitX, "beyond", 4f, new(4f, 0f, 0f), -Vector3.UnitX),
        ["sphere ahead"] = new(s => s.Sphere("ball", new Vector3(0f, 0f, 5f), 1f), Vector3.Zero, Vector3.UnitZ, "ball", 4f, new(0f, 0f, 4f), -Vector3.UnitZ),
        ["sphere tangent"] = new(s => s.Sphere("ball", Vector3.Zero, 1f), new(-5f, 1f, 0f), Vector3.UnitX, "ball", 5f, new(0f, 1f, 0f), Vector3.UnitY),
        ["sphere missed"] = new(s => s.Sphere("ball", Vector3.Zero, 1f), new(-5f, 1.01f, 0f), Vector3.UnitX, null),
        ["sphere behind"] = new(s => s.Sphere("ball", new Vector3(0f, 0f, 5f), 1f), Vector3.Zero, -Vector3.UnitZ, null),
        ["from inside a sphere"] = new(s => s.Sphere("ball", Vector3.Zero, 1f), new(0.2f, 0f, 0f), Vector3.UnitX, null),
        ["sphere scaled by its object"] = new(s =>
        {
            // A sphere stays round under uneven scale and takes the largest factor: 0.5 * 4 = 2.
            // From x = -10 the ray therefore stops at x = -2 after 8 units, although the scale
            // along the ray itself is only 1.
            s.Sphere("ball", Vector3.Zero, 0.5f).Transform.LocalScale = new Vector3(1f, 4f, 2f);
            // The scale changes after the collider was made, so the transforms are synced before
            // the ray is cast.
            Physics.SyncTransforms();
        }, new(-10f, 0f, 0f), Vector3.UnitX, "ball", 8f, new(-2f, 0f, 0f), -Vector3.UnitX),
        ["upright capsule side"] = new(s => s.Capsule("pill", Vector3.Zero, 0.5f, 3f), new(-5f, 0.9f, 0f), Vector3.UnitX, "pill", 4.5f, new(-0.5f, 0.9f, 0f), -Vector3.UnitX),
        ["upright capsule top"] = new(s => s.Capsule("pill", Vector3.Zero, 0.5f, 3f), new(0f, 5f, 0f), -Vector3.UnitY, "pill", 3.5f, new(0f, 1.5f, 0f), Vector3.UnitY),
        ["lying capsule from above"] = new(s => s.Capsule("pill", Vector3.Zero, 0.5f, 3f, direction: 0), new(0.9f, 5f, 0f), -Vector3.UnitY, "pill", 4.5f, new(0.9f, 0.5f, 0f), Vector3.UnitY),
        ["capsule end cap"] = new(s => s.Capsule("pill", Vector3.Zero, 0.5f, 3f, direction: 2), new(0f, 0f, -5f), Vector3.UnitZ, "pill", 3.5f, new(0f, 0f, -1.5f), -Vector3.UnitZ),
        ["from inside a capsule"] = new(s => s.Capsule("pill", Vector3.Zero, 0.5f, 3f), new(0f, 1.2f, 0f), Vector3.UnitX, null),
        ["nearest of two"] = new(s =>
        {
            // The farther shape is added first, so returning the first one found would fail. Its
            // face is at x = 9, the sphere's surface at x = 4.
            s.Box("far", new Vector3(10f, 0f, 0f), new Vector3(2f));
            s.Sphere("near", new Vector3(5f, 0f, 0f), 1f);
        }, Vector3.Zero, Vector3.UnitX, "near", 4f, new(4f, 0f, 0f), -Vector3.UnitX),
        ["short of the distance"] = new(s => s.Box("box", new Vector3(5f, 0f, 0f), new Vector3(2f)), Vector3.Zero, Vector3.UnitX, null, MaxDistance: 3.99f),
        ["exactly at the distance"] = new(s => s.Box("box", new Vector3(5f, 0f, 0f), new Vector3(2f)), Vector3.Zero, Vector3.UnitX, "box", 4f, new(4f, 0f, 0f), -Vector3.UnitX, MaxDistance: 4f),
        ["zero direction hits nothing"] = new(s => s.Box("box", Vector3.Zero, new Vector3(2f)), new(-5f, 0f, 0f), Vector3.Zero, null),
        ["masked out layer"] = new(s => s.Box("box", Vector3.Zero, new Vector3(2f), layer: 8), new(-5f, 0f, 0f), Vector3.UnitX, null, Mask: ~(1 << 8)),
        ["masked out, the one behind is hit"] = new(s =>
        {
            // This box would be met at distance 4, but the mask 1 << 9 holds layer 9 alone. The
            // ray has to go on to the box behind, 9 away at x = 4.
            s.Box("front", Vector3.Zero, new Vector3(2f), layer: 8);
            s.Box("back", new Vector3(5f, 0f, 0f), new Vector3(2f), layer: 9);
        }, new(-5f, 0f, 0f), Vector3.UnitX, "back", 9f, new(4f, 0f, 0f), -Vector3.UnitX, Mask: 1 << 9),
        ["layer 2 is left out of the default mask"] = new(s => s.Box("box", Vector3.Zero, new Vector3(2f), layer: 2), new(-5f, 0f, 0f), Vector3.UnitX, null),
        ["layer 2 is hit when asked for"] = new(s => s.Box("box", Vector3.Zero, new Vector3(2f), layer: 2), new(-5f, 0f, 0f), Vector3.UnitX, "box", 4f, new(-1f, 0f, 0f), -Vector3.UnitX, Mask: 1 << 2),
        ["layer 2 is hit with all layers"] = new(s => s.Box("box", Vector3.Zero, new Vector3(2f), layer: 2), new(-5f, 0f, 0f), Vector3.UnitX, "box", 4f, new(-1f, 0f, 0f), -Vector3.UnitX, Mask: Physics.AllLayers),
        ["trigger, global on"] = new(TriggerScene, new(-5f, 0f, 0f), Vector3.UnitX, "trigger", 4f, new(-1f, 0f, 0f), -Vector3.UnitX),
        ["trigger, global off"] = new(TriggerScene, new(-5f, 0f, 0f), Vector3.UnitX, "wall", 9f, new(4f, 0f, 0f), -Vector3.UnitX, GlobalHitsTriggers: false),
        ["trigger, collide overrides global off"] = new(TriggerScene, new(-5f, 0f, 0f), Vector3.UnitX, "trigger", 4f, new(-1f, 0f, 0f), -Vector3.UnitX, Triggers: QueryTriggerInteraction.Collide, GlobalHitsTriggers: false),
        ["trigger, ignore overrides global on"] = new(TriggerScene, new(-5f, 0f, 0f), Vector3.UnitX, "wall", 9f, new(4f, 0f, 0f), -Vector3.UnitX, Triggers: QueryTriggerInteraction.Ignore),
        ["trigger, ignore with global off"] = new(TriggerScene, new(-5f, 0f, 0f), Vector3.UnitX, "wall", 9f, new(4f, 0f, 0f), -Vector3.UnitX, Triggers: QueryTriggerInteraction.Ignore, GlobalHitsTriggers: false),
        ["trigger, collide with global on"] = new(TriggerScene, new(-5f, 0f, 0f), Vector3.UnitX, "trigger", 4f, new(-1f, 0f, 0f), -Vector3.UnitX, Triggers: QueryTriggerInteraction.Collide),
    };

    /// <summary>
    /// Hands the test runner plain strings, since the cases themselves hold delegates. A case added
    /// to the dictionary is picked up here without further work.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. s_cases.Keys];

    /// <summary>
    /// From x = -5 the trigger's face is 4 away and the wall's is 9 away, so both name and distance
    /// tell whether the trigger was counted or passed through.
    /// </summary>
    private static void TriggerScene(PhysicsScene s)
    {
        s.Box("trigger", Vector3.Zero, new Vector3(2f), trigger: true);
        s.Box("wall", new Vector3(5f, 0f, 0f), new Vector3(2f));
    }

    /// <summary>
    /// Runs one case through three kinds of query. The name has to be a key of the dictionary, or
    /// the lookup throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void RayMeetsShapesAsComputedByHand(string name)
    {
        var c = s_cases[name];
        using var scene = new PhysicsScene();
        c.Build(scene);
        // This flag is static and outlives a scene, so it is set for each case, also where the
        // default of true is wanted. Otherwise a value left by another test could decide the
        // trigger cases.
        Physics.QueriesHitTriggers = c.GlobalHitsTriggers;

        var hit = Physics.Raycast(c.Origin, c.Direction, out var info, c.MaxDistance, c.Mask, c.Triggers);

        Assert.Equal(c.Expected is not null, hit);
        // On a miss the expected name is null, so this also requires that the hit info carries no
        // collider.
        Assert.Equal(c.Expected, info.Collider?.Name);
        if (c.Expected is not null)
        {
            // Compared to 4 decimals, as roots and rotations do not come out exact in floats.
            Assert.Equal(c.Distance, info.Distance, 4);
            VectorAssert.Near(c.Point, info.Point);
            VectorAssert.Near(c.Normal, info.Normal);
        }
        // The single nearest hit is also the first of all hits, and the brute-force answer agrees.
        var all = Physics.RaycastAll(c.Origin, c.Direction, c.MaxDistance, c.Mask, c.Triggers);
        // An empty list is turned into null, so misses and hits go through the same comparison.
        Assert.Equal(c.Expected, all.Length > 0 ? all[0].Collider!.Name : null);
        scene.World.CastBruteForce(c.Origin, c.Direction, 0f, out var brute, c.MaxDistance, c.Mask, c.Triggers);
        // Compares the collider objects, not their names. On a miss both are null, which also
        // passes, so the two searches must agree on misses too.
        Assert.Same(info.Collider, brute.Collider);
    }

    /// <summary>
    /// Three shapes on one line, added out of order. The near surfaces are at 3 - 1 = 2 for the
    /// sphere, 6 - 0.5 = 5.5 for the capsule and 9 - 1 = 8 for the box.
    /// </summary>
    [Fact]
    public void RaycastAllReturnsEveryHitNearestFirstAndNonAllocKeepsTheNearest()
    {
        using var scene = new PhysicsScene();
        scene.Box("c", new Vector3(9f, 0f, 0f), new Vector3(2f));
        scene.Sphere("a", new Vector3(3f, 0f, 0f), 1f);
        scene.Capsule("b", new Vector3(6f, 0f, 0f), 0.5f, 2f);

        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitX);
        Assert.Equal(["a", "b", "c"], all.Select(h => h.Collider!.Name));
        // Rounded first, because comparing sequences uses exact equality.
        Assert.Equal([2f, 5.5f, 8f], all.Select(h => MathF.Round(h.Distance, 4)));

        // Room for two of the three hits: the count returned is the number written, and the
        // farthest hit is the one dropped.
        var two = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, two));
        Assert.Equal(["a", "b"], two.Select(h => h.Collider!.Name));
    }

    /// <summary>
    /// A hit on a child collider reports the collider itself but the transform of the body that
    /// owns it. Without a body the transform is the collider's own.
    /// </summary>
    [Fact]
    public void HitTransformIsTheRigidBodysWhenTheColliderIsItsChild()
    {
        using var scene = new PhysicsScene();
        var root = new SceneObject("body");
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var child = scene.Box("part", new Vector3(5f, 0f, 0f), new Vector3(2f));
        child.Transform.SetParent(root.Transform);
        var plain = scene.Box("plain", new Vector3(0f, 0f, 5f), new Vector3(2f));
        // The child was given its parent after its collider was made, and no step runs here, so
        // the sync comes before the queries.
        Physics.SyncTransforms();

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(child, hit.Collider);
        Assert.Same(body, hit.Rigidbody);
        Assert.Same(root.Transform, hit.Transform);
        // The second ray goes along z, where only the box without a body stands. It reuses the
        // same variable, so the body of the first hit must not linger.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Null(hit.Rigidbody);
        Assert.Same(plain.Transform, hit.Transform);
    }

    /// <summary>
    /// A moved transform is picked up by the next step without an explicit sync. Switching the
    /// collider or its object off or on counts at once, with no step in between.
    /// </summary>
    [Fact]
    public void MovedColliderIsSeenAfterTheStepAndDisabledOneNotAtAll()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("box", new Vector3(5f, 0f, 0f), new Vector3(2f));
        box.Transform.Position = new Vector3(10f, 0f, 0f);
        scene.Steps(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        // The centre is now at x = 10, so the face is at 9. The old place would have given 4.
        Assert.Equal(9f, hit.Distance, 4);

        box.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX));
        box.Enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX));
        box.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX));
    }
}
