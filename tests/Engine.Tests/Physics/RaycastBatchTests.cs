/*
 * Checks physics queries against slower references: batched rays against single rays, and rays,
 * sphere casts and overlaps through the trees against a test of every collider. Scenes and
 * commands come from seeded generators, so a failing case can be repeated. Batch tests fill a
 * scene, run the batch and compare slot by slot; tree tests build a particular layout and hand it
 * to shared agreement helpers. The rest covers the sharing of work over threads, ties at equal
 * distance, shapes passing from the static to the moving tree, and rejected arguments.
 */
namespace Quorvex.Engine.Tests;

using Quorvex.Engine.Physics;

public class RaycastBatchTests
{
    /// <summary>Hundreds of shapes of every kind, turned and scaled, on assorted layers, some of them triggers.</summary>
    internal static void BuildRandomScene(PhysicsScene scene, int seed, int count)
    {
        // The order of the draws is part of the data: adding or moving one changes every later
        // shape for the same seed.
        var random = new System.Random(seed);
        float Next(float min, float max) => min + ((float)random.NextDouble() * (max - min));
        for (var i = 0; i < count; i++)
        {
            var position = new Vector3(Next(-40f, 40f), Next(-5f, 5f), Next(-40f, 40f));
            var rotation = MathX.FromEuler(Next(0f, 360f), Next(0f, 360f), Next(0f, 360f));
            // The upper bound is exclusive, so layers run from 0 to 3; about one shape in eight is
            // a trigger.
            var layer = random.Next(0, 4);
            var trigger = random.Next(0, 8) == 0;
            switch (random.Next(0, 3))
            {
                case 0:
                    scene.Box($"box{i}", position, new Vector3(Next(0.2f, 4f), Next(0.2f, 4f), Next(0.2f, 4f)), rotation, layer, trigger);
                    break;
                case 1:
                    scene.Sphere($"sphere{i}", position, Next(0.2f, 2f), layer, trigger);
                    break;
                default:
                    // Radius and height are drawn independently, so squat capsules occur too, such
                    // as radius 0.9 with height 0.6.
                    scene.Capsule($"capsule{i}", position, Next(0.2f, 1f), Next(0.5f, 5f), random.Next(0, 3), rotation, layer, trigger);
                    break;
            }
        }
    }

    internal static RaycastCommand[] RandomCommands(int seed, int count)
    {
        var random = new System.Random(seed);
        float Next(float min, float max) => min + ((float)random.NextDouble() * (max - min));
        // The third mask takes layer 1 alone and the last takes layers 0 and 2 (value 5), so some
        // rays must pass through shapes on the other layers.
        var masks = new[] { Physics.DefaultRaycastLayers, Physics.AllLayers, 1 << 1, (1 << 0) | (1 << 2) };
        var commands = new RaycastCommand[count];
        for (var i = 0; i < count; i++)
        {
            // Directions are left unnormalised, with lengths up to about 1.45, and origins range
            // wider than the shapes' centres. About one ray in five has no distance limit.
            commands[i] = new RaycastCommand(
                new Vector3(Next(-45f, 45f), Next(-6f, 6f), Next(-45f, 45f)),
                new Vector3(Next(-1f, 1f), Next(-0.3f, 0.3f), Next(-1f, 1f)),
                random.Next(0, 5) == 0 ? float.PositiveInfinity : Next(1f, 60f),
                masks[random.Next(0, masks.Length)],
                (QueryTriggerInteraction)random.Next(0, 3));
        }
        // A zero direction must count as a miss. The fixed index means count has to be at least 8,
        // or this line throws.
        commands[7].Direction = Vector3.Zero;
        return commands;
    }

    /// <summary>Batches small enough for the calling thread alone, just past that, and large ones spread over workers.</summary>
    [Theory]
    [InlineData(8)]
    [InlineData(150)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(700)]
    [InlineData(3000)]
    public void BatchResultsEqualSingleRaysInCommandOrder(int count)
    {
        using var scene = new PhysicsScene();
        BuildRandomScene(scene, seed: 1234, count: 400);
        var commands = RandomCommands(seed: 99, count: count);
        var results = new RaycastHit[commands.Length];

        RaycastBatch.Run(commands, results, minCommandsPerJob: 8);

        AssertBatchEqualsSingleRays(commands, results, count);
        // Command 7 has no direction, so its slot must hold no hit.
        Assert.Null(results[7].Collider);
    }

    /// <summary>
    /// Both arrays are read from index 0, so a caller testing a range slices commands and results
    /// alike first.
    /// </summary>
    private static void AssertBatchEqualsSingleRays(RaycastCommand[] commands, RaycastHit[] results, int count)
    {
        var hits = 0;
        for (var i = 0; i < count; i++)
        {
            var c = commands[i];
            // The single ray is the reference. Distance, point and normal are then compared
            // without tolerance, so both routes must reach identical floats. On a miss both
            // colliders must be null.
            var single = Physics.Raycast(c.Origin, c.Direction, out var expected, c.Distance, c.LayerMask, c.QueryTriggerInteraction);
            Assert.Equal(single, results[i].Collider is not null);
            Assert.Same(expected.Collider, results[i].Collider);
            Assert.Equal(expected.Distance, results[i].Distance);
            Assert.Equal(expected.Point, results[i].Point);
            Assert.Equal(expected.Normal, results[i].Normal);
            hits += single ? 1 : 0;
        }
        // Keeps the comparison from passing on hits alone or on almost none. For 3000 commands 300
        // to 2999 must hit; for 8 the lower bound rounds down to 0 and the upper is 7.
        Assert.InRange(hits, count / 10, count - 1);
    }

    /// <summary>A range of the commands, on the caller and over workers: its results at the commands' own indices, nothing written outside it.</summary>
    [Theory]
    [InlineData(3, 60)]
    [InlineData(100, 900)]
    [InlineData(0, 1200)]
    public void ARangeCastsOnlyItsCommands_IntoTheirOwnSlots(int start, int count)
    {
        using var scene = new PhysicsScene();
        BuildRandomScene(scene, seed: 1234, count: 400);
        var commands = RandomCommands(seed: 99, count: 1300);
        var results = new RaycastHit[commands.Length];

        RaycastBatch.RunRange(commands, results, start, count, minCommandsPerJob: 8);

        // Slicing moves the range to index 0: for start 100 and count 900, slots 100 to 999 are
        // compared with the same commands.
        var cast = results.AsSpan(start, count).ToArray();
        AssertBatchEqualsSingleRays(commands[start..(start + count)], cast, count);
        for (var i = 0; i < results.Length; i++)
        {
            if (i < start || i >= start + count)
            {
                // The array was freshly allocated, so a collider here could only come from a write
                // outside the range.
                Assert.Null(results[i].Collider);
            }
        }
    }

    [Theory]
    [InlineData(-1, 5)]
    [InlineData(5, -1)]
    [InlineData(90, 20)]
    public void ARangeOutsideTheCommandsOrResults_IsRejected(int start, int count)
    {
        using var scene = new PhysicsScene();
        var commands = new RaycastCommand[100];
        // For (90, 20) the range would end at 110, past the 100 commands. Assert.Throws wants
        // exactly ArgumentException; a derived type would fail.
        Assert.Throws<ArgumentException>(() => RaycastBatch.RunRange(commands, new RaycastHit[100], start, count, 1));
        // This range ends at 100 and fits the commands, but the results hold only 95 slots, so the
        // second buffer's length must be checked as well.
        Assert.Throws<ArgumentException>(() => RaycastBatch.RunRange(commands, new RaycastHit[95], 80, 20, 1));
    }

    /// <summary>
    /// Batches back to back, large and small: workers woken for one batch that wake after it ended must neither
    /// hold up nor write into the next.
    /// </summary>
    [Fact]
    public void BatchesBackToBackEachGetTheirOwnResults()
    {
        using var scene = new PhysicsScene();
        BuildRandomScene(scene, seed: 42, count: 300);
        var commands = RandomCommands(seed: 5, count: 4000);
        var results = new RaycastHit[commands.Length];
        var expected = new RaycastHit[commands.Length];
        // The reference is computed once, ray by ray, and holds for all rounds because nothing in
        // the scene changes afterwards.
        for (var i = 0; i < commands.Length; i++)
        {
            var c = commands[i];
            Physics.Raycast(c.Origin, c.Direction, out expected[i], c.Distance, c.LayerMask, c.QueryTriggerInteraction);
        }
        var random = new System.Random(8);
        for (var round = 0; round < 400; round++)
        {
            // Every third round is small, 1 to 39 commands, and the others take 256 to 3999, so
            // small batches keep following large ones.
            var count = round % 3 == 0 ? random.Next(1, 40) : random.Next(256, commands.Length);
            var start = random.Next(0, commands.Length - count);
            // Without clearing, a hit left from the round before could hide a slot that this batch
            // failed to write.
            Array.Clear(results);
            RaycastBatch.Run(commands[start..(start + count)], results, count, minCommandsPerJob: 4);
            for (var i = 0; i < count; i++)
            {
                Assert.Same(expected[start + i].Collider, results[i].Collider);
                Assert.Equal(expected[start + i].Distance, results[i].Distance);
            }
            // The slot just past the batch must stay cleared; a late write from a longer, earlier
            // batch could show up here. Since count is at most 3999, the index exists.
            Assert.Null(results[count].Collider);
        }
    }

    /// <summary>Work too small to repay waking a worker stays on the calling thread; larger work covers each item once.</summary>
    [Theory]
    [InlineData(1, 64)]
    [InlineData(127, 64)]
    [InlineData(10_000, 64)]
    [InlineData(10_000, 1)]
    public void WorkerPoolRunsSmallWorkOnTheCallerAndEveryItemOnce(int count, int itemsPerThread)
    {
        var job = new CountingJob(count);
        WorkerPool.Shared.Run(job, count, minChunk: 1, itemsPerThread);
        Assert.All(job.Visits, v => Assert.Equal(1, v));
        // Below two threads' worth the work must stay on the caller: 127 items at 64 each fall
        // short of 128. Nothing is asserted about threads for larger work, as which workers join
        // depends on timing.
        if (count < 2 * itemsPerThread)
        {
            Assert.Equal([Environment.CurrentManagedThreadId], job.Threads.Keys);
        }
    }

    private sealed class CountingJob(int count) : IRangeJob
    {
        public readonly int[] Visits = new int[count];
        public readonly System.Collections.Concurrent.ConcurrentDictionary<int, bool> Threads = new();

        /// <summary>
        /// Ranges are half open: end itself belongs to the next range.
        /// </summary>
        public void Execute(int start, int end)
        {
            Threads[Environment.CurrentManagedThreadId] = true;
            for (var i = start; i < end; i++)
            {
                // Interlocked, because if two threads were wrongly given the same item, a plain
                // increment could lose one visit and hide the error.
                Interlocked.Increment(ref Visits[i]);
            }
        }
    }

    [Fact]
    public void BroadPhaseAgreesWithTestingEveryCollider()
    {
        using var scene = new PhysicsScene();
        BuildRandomScene(scene, seed: 5678, count: 600);
        // Half of them move: they go to the moving tree, which must answer the same, also after it is refitted
        // to their next moves.
        var random = new System.Random(3);
        // ToArray fixes the choice, so both rounds move the same 300 of the 600 objects.
        var movers = scene.Host.Engine.Scenes.ActiveScene!.RootObjects.Where((_, i) => i % 2 == 0).ToArray();
        for (var round = 0; round < 2; round++)
        {
            foreach (var mover in movers)
            {
                // Whole steps of -3 to 3, -1 to 1 and -3 to 3. All three are zero once in 147
                // draws, so a mover may stay put.
                mover.Transform.Position += new Vector3(random.Next(-3, 4), random.Next(-1, 2), random.Next(-3, 4));
            }
            scene.Steps(1);
            // A range rather than exactly 300, since around two movers can be expected not to move
            // in the first round.
            Assert.InRange(scene.World.MovingTree.ItemCount, 250, 350);
            AssertTreeAgreesWithEveryCollider(scene, RandomCommands(seed: 7 + round, count: 2000), radius: 0f);
            AssertOverlapsAgreeWithEveryCollider(scene, seed: round);
        }
    }

    /// <summary>
    /// Boxes nested one in another deeper than the tree may grow: the innermost end up together in one leaf of
    /// several items, which rays, sphere casts and overlaps reach by another path than one-item leaves.
    /// </summary>
    [Fact]
    public void ALeafOfSeveralShapesAgreesWithTestingEveryCollider()
    {
        using var scene = new PhysicsScene();
        BuildRandomScene(scene, seed: 5, count: 60);
        // All shells share one centre, so their boxes cannot be separated by position. Going past
        // MaxDepth by 12 leaves items over once the tree may not deepen.
        for (var k = 1; k <= Bvh.MaxDepth + 12; k++)
        {
            scene.Box($"shell{k}", Vector3.Zero, new Vector3(k * 0.4f, k * 0.1f, k * 0.3f));
        }
        scene.Steps(1);
        // Proves the layout does what the test needs; with one-item leaves alone, the checks below
        // would pass without reaching the other path.
        Assert.True(scene.World.StaticTree.MultiItemLeafCount > 0);
        var commands = RandomCommands(seed: 13, count: 1500);
        AssertTreeAgreesWithEveryCollider(scene, commands, radius: 0f);
        AssertTreeAgreesWithEveryCollider(scene, commands, radius: 0.5f);
        AssertOverlapsAgreeWithEveryCollider(scene, seed: 5);
    }

    /// <summary>Trees of every fill of their nodes, with and without a floor that spans everything.</summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(9, false)]
    [InlineData(33, true)]
    [InlineData(150, true)]
    public void SmallAndFlooredTreesAgreeWithTestingEveryCollider(int count, bool floor)
    {
        using var scene = new PhysicsScene();
        if (floor)
        {
            scene.Box("floor", new Vector3(0f, -6f, 0f), new Vector3(100f, 1f, 100f));
        }
        // The count doubles as the seed, so each size has its own layout. No step follows: the
        // helpers' sync is enough for the queries.
        BuildRandomScene(scene, seed: count, count: count);
        var commands = RandomCommands(seed: 11, count: 1500);
        AssertTreeAgreesWithEveryCollider(scene, commands, radius: 0f);
        AssertTreeAgreesWithEveryCollider(scene, commands, radius: 0.5f);
        AssertOverlapsAgreeWithEveryCollider(scene, seed: count);
    }

    /// <summary>Spheres of every size through the trees find the colliders that testing every collider finds.</summary>
    private static void AssertOverlapsAgreeWithEveryCollider(PhysicsScene scene, int seed)
    {
        var random = new System.Random(seed);
        var colliders = scene.Host.Engine.Scenes.ActiveScene!.RootObjects.Select(o => o.GetComponent<Collider>()).OfType<Collider>().ToArray();
        for (var i = 0; i < 300; i++)
        {
            var center = new Vector3((float)((random.NextDouble() * 100) - 50), (float)((random.NextDouble() * 14) - 7), (float)((random.NextDouble() * 100) - 50));
            // Every tenth sphere may reach radius 30 and so take in much of the scene; the others
            // stay below 4.
            var radius = (float)(random.NextDouble() * (i % 10 == 0 ? 30 : 4));
            var query = WorldShape.Sphere(center, radius);
            var bounds = query.ComputeBounds();
            // The reference needs both the boxes and the exact shapes to overlap. It filters
            // neither layers nor triggers, so OverlapSphere with its defaults is expected to
            // return those too.
            var expected = colliders
                .Where(c => scene.World.ProxyBounds(c.ProxyId).Overlaps(bounds) && ShapePair.Overlaps(query, scene.World.ProxyShape(c.ProxyId)))
                .OrderBy(c => c.ProxyId);
            // Both sides are sorted by proxy id, so the order in which OverlapSphere returns
            // colliders is not tested.
            Assert.Equal(expected, Physics.OverlapSphere(center, radius).OrderBy(c => c.ProxyId));

            // The broad phase's candidates: every collider whose box meets the query's, in id order.
            var candidates = new List<int>();
            scene.World.CollectCandidates(bounds, candidates);
            // Here only the expected side is sorted: CollectCandidates itself must deliver
            // ascending ids.
            Assert.Equal(colliders.Where(c => scene.World.ProxyBounds(c.ProxyId).Overlaps(bounds)).Select(c => c.ProxyId).Order(), candidates);
        }
    }

    /// <summary>
    /// Pairs of colliders in the same place are hit at the same distance: the one added first wins, through the
    /// trees (whatever their layout), in a batch, and testing every collider alike.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(300)]
    public void HitsAtTheSameDistanceGoToTheColliderAddedFirst(int others)
    {
        using var scene = new PhysicsScene();
        BuildRandomScene(scene, seed: others, count: others);
        var pairs = new List<(Collider First, Collider Second, RaycastCommand Ray)>();
        for (var i = 0; i < 12; i++)
        {
            // Starting at x = 60 keeps the pairs clear of the random shapes, which reach no
            // further than about 43.5 (centre 40 plus half the diagonal of a 4-unit box). Steps of
            // 5 leave gaps between the 2-unit boxes.
            var place = new Vector3(60f + (i * 5f), i % 3, (i % 4) * 7f);
            var first = scene.Box($"first{i}", place, new Vector3(2f, 2f, 2f));
            // Odd pairs match a box with a sphere of radius 1. The ray runs through the centre,
            // where both surfaces lie 1 before it, so the tie also holds between different kinds.
            Collider second = i % 2 == 0 ? scene.Box($"second{i}", place, new Vector3(2f, 2f, 2f)) : scene.Sphere($"second{i}", place + new Vector3(0f, 0f, 0f), 1f);
            pairs.Add((first, second, new RaycastCommand(place - new Vector3(0f, 0f, 10f), Vector3.UnitZ, 20f)));
        }
        scene.Steps(1);
        var commands = pairs.Select(p => p.Ray).ToArray();
        var results = new RaycastHit[commands.Length];
        RaycastBatch.Run(commands, results, 1);
        for (var i = 0; i < pairs.Count; i++)
        {
            var c = commands[i];
            Assert.True(Physics.Raycast(c.Origin, c.Direction, out var hit, c.Distance));
            // The ray starts 10 before the centre and the surface is 1 in front of it: 10 - 1 = 9.
            Assert.Equal(9f, hit.Distance, 4);
            Assert.Same(pairs[i].First, hit.Collider);
            Assert.Same(pairs[i].First, results[i].Collider);
            Assert.True(scene.World.CastBruteForce(c.Origin, c.Direction, 0f, out var brute, c.Distance, c.LayerMask, c.QueryTriggerInteraction));
            Assert.Same(pairs[i].First, brute.Collider);
        }
    }

    /// <summary>Each command as a ray (radius 0) or sphere cast through the trees gives what testing every collider gives.</summary>
    private static void AssertTreeAgreesWithEveryCollider(PhysicsScene scene, RaycastCommand[] commands, float radius)
    {
        foreach (var c in commands)
        {
            // Both arms fill the same variable a, so the checks below serve rays and sphere casts
            // alike.
            var tree = radius == 0f
                ? Physics.Raycast(c.Origin, c.Direction, out var a, c.Distance, c.LayerMask, c.QueryTriggerInteraction)
                : Physics.SphereCast(c.Origin, radius, c.Direction, out a, c.Distance, c.LayerMask, c.QueryTriggerInteraction);
            var brute = scene.World.CastBruteForce(c.Origin, c.Direction, radius, out var b, c.Distance, c.LayerMask, c.QueryTriggerInteraction);
            Assert.Equal(brute, tree);
            Assert.Same(b.Collider, a.Collider);
            // Distances need agree only to four decimals, whereas the collider must be the very
            // same object.
            Assert.Equal(b.Distance, a.Distance, 4);
        }
    }

    [Fact]
    public void ObjectPlacedRightAfterItsColliderIsAddedStaysWithTheStillShapes()
    {
        using var scene = new PhysicsScene();
        var placed = new SceneObject("placed");
        // Built by hand rather than with scene.Box, because the collider has to be added before
        // the object is placed, with no sync in between.
        placed.AddComponent<BoxCollider>().Size = new Vector3(2f);
        placed.Transform.Position = new Vector3(10f, 0f, 0f);
        scene.Steps(1);
        // The pair is (static, moving). The move to x = 10 came before the first step, so it must
        // not count as motion.
        Assert.Equal((1, 0), (scene.World.StaticTree.ItemCount, scene.World.MovingTree.ItemCount));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        // The box is 2 wide, so its near face is at 10 - 1 = 9.
        Assert.Equal(9f, hit.Distance, 4);

        // Moved after the world has seen it: from now on it is a moving shape.
        placed.Transform.Position = new Vector3(20f, 0f, 0f);
        scene.Steps(1);
        // The shape must leave the static tree as it enters the moving one; left in both, it would
        // be counted twice.
        Assert.Equal((0, 1), (scene.World.StaticTree.ItemCount, scene.World.MovingTree.ItemCount));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal(19f, hit.Distance, 4);
    }

    [Fact]
    public void BatchFollowsTheGlobalTriggerSwitchAndRejectsShortBuffers()
    {
        using var scene = new PhysicsScene();
        scene.Box("trigger", Vector3.Zero, new Vector3(2f), trigger: true);
        var commands = Enumerable.Range(0, 100).Select(_ => new RaycastCommand(new Vector3(-5f, 0f, 0f), Vector3.UnitX)).ToArray();
        var results = new RaycastHit[100];
        // The commands name no trigger handling of their own, so this static switch decides
        // whether the only shape in the scene can be hit.
        Physics.QueriesHitTriggers = false;
        RaycastBatch.Run(commands, results, 1);
        Assert.All(results, r => Assert.Null(r.Collider));
        Physics.QueriesHitTriggers = true;
        // The same buffer is reused, so the second run has to replace every miss with a hit.
        RaycastBatch.Run(commands, results, 1);
        Assert.All(results, r => Assert.Equal("trigger", r.Collider!.Name));
        // A hundred commands cannot fit ten slots, so the batch must be refused.
        Assert.Throws<ArgumentException>(() => RaycastBatch.Run(commands, new RaycastHit[10], 1));
    }
}
