/*
 * Runs hand-written physics and navigation timings and prints one text summary per section to the
 * console. Run picks the sections from the command line and calls them one after another; every
 * section builds its own world and disposes it before the next starts. The timed loops begin at a
 * negative index, so the early rounds do the full work but are not recorded. Raw Stopwatch ticks
 * pass through Micros into an array, which Percentile or Summary then reduces to the printed
 * figures. Rays and positions come from seeded generators, so runs of different builds can be
 * compared.
 */
using System.Diagnostics;
using Quorvex.Engine;
using Quorvex.Engine.Navigation;
using Quorvex.Engine.Physics;

namespace Quorvex.Bench;

/// <summary>
/// Frame-by-frame timings that BenchmarkDotNet's means hide: percentiles and maxima of per-frame work, and
/// costs that depend on the world's state across frames. Run with <c>--physics-timings [section...]</c>;
/// sections: batch, p99, rays, controllers, agents, bodies (all when none is named).
/// </summary>
internal static class PhysicsTimings
{
    /// <summary>
    /// An empty array selects every section. Otherwise names are matched exactly, case included,
    /// and a name that matches nothing is ignored without a message. Sections run in the order
    /// written here, not in the order they were named.
    /// </summary>
    public static void Run(string[] sections)
    {
        var all = sections.Length == 0;
        bool Wants(string name) => all || Array.IndexOf(sections, name) >= 0;
        Console.WriteLine($"// processors {Environment.ProcessorCount}, batch threads {RaycastBatch.ThreadCount}");
        if (Wants("batch"))
        {
            BatchSizes();
        }
        if (Wants("p99"))
        {
            BatchPercentiles();
        }
        if (Wants("rays"))
        {
            DistinctRays();
        }
        if (Wants("controllers"))
        {
            // The first pair warms the code up (tiered compilation); the second is the figure.
            Controllers(30, print: false);
            Controllers(120, print: false);
            Controllers(30);
            Controllers(120);
        }
        if (Wants("agents"))
        {
            Agents(120);
        }
        if (Wants("bodies"))
        {
            Bodies();
        }
    }

    /// <summary>Bodies falling into a heap among the level's colliders: where they end, to compare builds.</summary>
    private static void Bodies()
    {
        // No time is taken here: the printed sum of end positions is the result. The seed and the
        // number and order of the random draws (x, y, z for each body) fix the starting layout, so
        // changing any of them makes the sum incomparable with earlier runs.
        using var level = new PhysicsBenchLevel(500);
        var random = new System.Random(3);
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 120; i++)
        {
            var obj = new SceneObject("chunk" + i);
            obj.Transform.Position = new Vector3(PhysicsBenchLevel.Next(random, -6f, 6f), PhysicsBenchLevel.Next(random, 2f, 14f), PhysicsBenchLevel.Next(random, -6f, 6f));
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
            bodies.Add(obj.AddComponent<Rigidbody>());
        }
        // 300 frames of 0.02 s give the bodies 6 simulated seconds to fall and collide.
        level.Host.Frames(300, 0.02f);
        var sum = Vector3.Zero;
        foreach (var body in bodies)
        {
            sum += body.Transform.Position;
        }
        // The R format prints enough digits to restore each float exactly, so even a last-bit
        // difference in the sum shows up between two builds.
        Console.WriteLine($"120 bodies end at positions summing to ({sum.X:R}, {sum.Y:R}, {sum.Z:R})");
    }

    /// <summary>
    /// Multiplying by the double 1e6 before dividing keeps fractions of a microsecond, which
    /// integer tick arithmetic would drop.
    /// </summary>
    private static double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    /// <summary>
    /// Expects a non-empty array in ascending order and picks an element without interpolating: for
    /// 600 values, p = 0.99 gives index 594 and p = 0.5 gives index 300. The Min keeps p = 1 on the
    /// last element instead of one past it.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// Sorts a clone, so the caller's array stays in frame order. The array must hold at least one
    /// value, since the average and the last element are read from it.
    /// </summary>
    private static string Summary(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return $"mean {sorted.Average(),8:F1}  p50 {Percentile(sorted, 0.5),8:F1}  p99 {Percentile(sorted, 0.99),8:F1}  max {sorted[^1],8:F1} µs";
    }

    /// <summary>
    /// The baseline that batches are compared with. The hit for command i goes to results[i], not
    /// to i - start, so results must reach start + count just as commands must. The command is read
    /// by reference to keep struct copying out of the measured time.
    /// </summary>
    private static void CastOneByOne(RaycastCommand[] commands, RaycastHit[] results, int start, int count)
    {
        for (var i = start; i < start + count; i++)
        {
            ref readonly var c = ref commands[i];
            Physics.Raycast(c.Origin, c.Direction, out results[i], c.Distance, c.LayerMask, c.QueryTriggerInteraction);
        }
    }

    /// <summary>30 batches of a size, against the same rays cast one by one (median of rounds, interleaved).</summary>
    private static void BatchSizes()
    {
        using var level = new PhysicsBenchLevel(500);
        int[] sizes = [8, 16, 32, 61, 100, 150, 256, 512, 1024, 1830, 4096];
        const int Batches = 30;
        const int Rounds = 150;
        // Warm-up, so that the first sizes are not measured on unoptimised code.
        var warm = PhysicsBenchLevel.VisionRays(4096, seed: 1);
        var warmResults = new RaycastHit[warm.Length];
        // Batch counts climb from 8 to 8 + 199 * 20 = 3,988, which stays inside the 4,096 warm-up
        // rays and takes the batch code through small and large sizes alike.
        for (var i = 0; i < 200; i++)
        {
            CastOneByOne(warm, warmResults, 0, 256);
            RaycastBatch.Run(warm, warmResults, 8 + (i * 20), 16);
        }
        Console.WriteLine($"µs for 30 batches of each size (median of {Rounds} rounds)");
        Console.WriteLine("batch size | one by one | batched");
        foreach (var size in sizes)
        {
            // One long array holds the rays of all 30 batches for the one-by-one pass, and seeding
            // with the size gives each size its own repeatable set.
            var commands = PhysicsBenchLevel.VisionRays(size * Batches, seed: size);
            var results = new RaycastHit[commands.Length];
            var batchCommands = new RaycastCommand[Batches][];
            for (var b = 0; b < Batches; b++)
            {
                // A range on an array makes a copy, so each batch gets its own array holding the
                // same rays that the one-by-one pass reads at b * size. With size 8, batch 1 holds
                // rays 8 to 15. Slicing here keeps the copying out of the timed loops.
                batchCommands[b] = commands[(b * size)..((b + 1) * size)];
            }
            var batchResults = new RaycastHit[size];
            var single = new double[Rounds];
            var batched = new double[Rounds];
            // Rounds -20 to -1 run both variants unrecorded. Timing both in every round means that
            // a slow spell on the machine tends to hit the two alike instead of favouring one.
            for (var round = -20; round < Rounds; round++)
            {
                var t0 = Stopwatch.GetTimestamp();
                for (var b = 0; b < Batches; b++)
                {
                    CastOneByOne(commands, results, b * size, size);
                }
                var t1 = Stopwatch.GetTimestamp();
                if (round >= 0)
                {
                    single[round] = Micros(t1 - t0);
                }
                t0 = Stopwatch.GetTimestamp();
                for (var b = 0; b < Batches; b++)
                {
                    RaycastBatch.Run(batchCommands[b], batchResults);
                }
                t1 = Stopwatch.GetTimestamp();
                if (round >= 0)
                {
                    batched[round] = Micros(t1 - t0);
                }
            }
            // Sorting in place is fine because the order of rounds is not needed again, and
            // Percentile requires it.
            Array.Sort(single);
            Array.Sort(batched);
            Console.WriteLine($"{size,10} | {Percentile(single, 0.5),10:F1} | {Percentile(batched, 0.5),7:F1}");
        }
    }

    /// <summary>A 150-ray batch every frame against the same rays one by one, frames interleaved.</summary>
    private static void BatchPercentiles()
    {
        using var level = new PhysicsBenchLevel(500);
        const int Size = 150;
        const int Frames = 5000;
        var commands = PhysicsBenchLevel.VisionRays(40_000, seed: 99);
        var results = new RaycastHit[commands.Length];
        var frame = new RaycastCommand[Size];
        var frameResults = new RaycastHit[Size];
        var single = new double[Frames];
        var batched = new double[Frames];
        // The first 500 frames are warm-up. Adding 500 back to f keeps the start index from going
        // negative.
        for (var f = -500; f < Frames; f++)
        {
            // Moves 150 rays on each frame and wraps at length - Size, so a full slice always
            // fits: the largest start is below 39,850.
            var start = ((f + 500) * Size) % (commands.Length - Size);
            // The copy gives the batch the same rays as the one-by-one pass. It comes before the
            // first timestamp, so neither figure includes it.
            Array.Copy(commands, start, frame, 0, Size);
            var t0 = Stopwatch.GetTimestamp();
            CastOneByOne(commands, results, start, Size);
            var t1 = Stopwatch.GetTimestamp();
            RaycastBatch.Run(frame, frameResults);
            var t2 = Stopwatch.GetTimestamp();
            if (f >= 0)
            {
                single[f] = Micros(t1 - t0);
                batched[f] = Micros(t2 - t1);
            }
            // A frame's other work: the workers go back to sleep between batches as they would in a game.
            var until = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 2000);
            // Spins for half a millisecond (Frequency / 2000 ticks). Thread.SpinWait keeps this
            // thread busy instead of handing it back to the scheduler, as a sleep would.
            while (Stopwatch.GetTimestamp() < until)
            {
                Thread.SpinWait(20);
            }
        }
        // What batches allocate once warm, on every thread: small (the calling thread alone) and large (workers).
        var big = PhysicsBenchLevel.VisionRays(10_000, seed: 98);
        var bigResults = new RaycastHit[big.Length];
        // The counts cycle through 300, 1,300 and so on up to 6,300, the same seven sizes as the
        // measured loop below, so whatever a size allocates on first use happens before the count
        // starts.
        for (var i = 0; i < 200; i++)
        {
            RaycastBatch.Run(big, bigResults, 300 + (i % 7 * 1000), 16);
        }
        // Counts allocations of the whole process, because batches may run on worker threads that
        // a per-thread counter would miss.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < 2000; i++)
        {
            RaycastBatch.Run(frame, frameResults);
            RaycastBatch.Run(big, bigResults, 300 + (i % 7 * 1000), 16);
        }
        Console.WriteLine($"allocated over 4,000 warm batches of 150 and 300 to 6,300 rays: {GC.GetTotalAllocatedBytes(precise: true) - before} B");
        Console.WriteLine($"150 rays one by one, {Frames} frames: {Summary(single)}");
        Console.WriteLine($"150-ray batch,       {Frames} frames: {Summary(batched)}");
    }

    /// <summary>Single rays over sets of distinct rays (and the same 1,024 repeated, as a reference).</summary>
    private static void DistinctRays()
    {
        using var level = new PhysicsBenchLevel(500);
        int[] sets = [1024, 4096, 10_000, 40_000];
        // Warm-up, so that no set is measured on code that tiered compilation has yet to optimise.
        var warm = PhysicsBenchLevel.VisionRays(40_000, seed: 3);
        for (var pass = 0; pass < 10; pass++)
        {
            foreach (var r in warm)
            {
                Physics.Raycast(r.Origin, r.Direction, out _, r.Distance, r.LayerMask);
            }
        }
        foreach (var count in sets)
        {
            var rays = PhysicsBenchLevel.VisionRays(count, seed: count + 1);
            // Keeps the work per set near 400,000 rays: 390 passes for 1,024 rays, 10 for 40,000.
            // The floor of 8 would matter only for sets above 50,000.
            var passes = Math.Max(8, 400_000 / count);
            var perRay = new double[passes];
            var hits = 0;
            // Two unrecorded passes come first. Hits are still counted in them, which is why the
            // printed hit rate divides by passes + 2.
            for (var pass = -2; pass < passes; pass++)
            {
                var t0 = Stopwatch.GetTimestamp();
                foreach (var r in rays)
                {
                    if (Physics.Raycast(r.Origin, r.Direction, out _, r.Distance, r.LayerMask))
                    {
                        hits++;
                    }
                }
                var t1 = Stopwatch.GetTimestamp();
                if (pass >= 0)
                {
                    // Microseconds for the pass times 1,000, divided by the rays, gives
                    // nanoseconds per ray.
                    perRay[pass] = Micros(t1 - t0) * 1000.0 / count;
                }
            }
            Array.Sort(perRay);
            var median = Percentile(perRay, 0.5);
            // 1000 / median turns nanoseconds per ray into millions of rays per second: 250 ns
            // would be 4 M rays/s. Each pass casts the same rays, so dividing hits by the number
            // of passes first gives the hits of one pass.
            Console.WriteLine($"single ray, {count,6} distinct rays: median {median,6:F1} ns, best {perRay[0],6:F1} ns ⇒ {1000.0 / median:F2} M rays/s ({hits / (passes + 2) * 100 / count}% hit)");
        }
        // The per-thread counter is enough for single rays, which are cast on this thread. The
        // rays come from the warm-up set, which has already been cast ten times.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        foreach (var r in warm)
        {
            Physics.Raycast(r.Origin, r.Direction, out _, r.Distance, r.LayerMask);
        }
        Console.WriteLine($"allocated over {warm.Length:N0} warm rays: {GC.GetAllocatedBytesForCurrentThread() - allocated} B");
        // 10,000 rays one by one on this core against one batch on every core.
        var batch = PhysicsBenchLevel.VisionRays(10_000);
        var batchResults = new RaycastHit[batch.Length];
        const int Rounds = 40;
        var one = new double[Rounds];
        var all = new double[Rounds];
        // Four unrecorded rounds, then 40 in which both ways cast the same rays into the same
        // result array.
        for (var round = -4; round < Rounds; round++)
        {
            var t0 = Stopwatch.GetTimestamp();
            CastOneByOne(batch, batchResults, 0, batch.Length);
            var t1 = Stopwatch.GetTimestamp();
            RaycastBatch.Run(batch, batchResults, minCommandsPerJob: 32);
            var t2 = Stopwatch.GetTimestamp();
            if (round >= 0)
            {
                one[round] = Micros(t1 - t0);
                all[round] = Micros(t2 - t1);
            }
        }
        Array.Sort(one);
        Array.Sort(all);
        // Rays divided by microseconds is already millions of rays per second, so no further
        // scaling is needed.
        Console.WriteLine($"10,000 rays: one core median {Percentile(one, 0.5),7:F0} µs ({batch.Length / Percentile(one, 0.5):F2} M rays/s), batch on all cores median {Percentile(all, 0.5),7:F0} µs ({batch.Length / Percentile(all, 0.5):F2} M rays/s)");
    }

    /// <summary>
    /// Controllers walking small circles in the level: every one moves once a frame (then, a second figure, with a
    /// ray after each move), and a physics step between frames, timed on its own.
    /// </summary>
    private static void Controllers(int count, bool print = true)
    {
        // With print false the whole run still takes place and only the output is skipped, which
        // is what makes such a call useful as warm-up.
        using var level = new PhysicsBenchLevel(500);
        var controllers = new CharacterController[count];
        // Spread over the level from one seed: the first 30 of 120 stand where 30 would.
        var random = new System.Random(21);
        for (var i = 0; i < count; i++)
        {
            var obj = new SceneObject("walker" + i);
            obj.Transform.Position = new Vector3(PhysicsBenchLevel.Next(random, -45f, 45f), 0.1f, PhysicsBenchLevel.Next(random, -45f, 45f));
            var controller = obj.AddComponent<CharacterController>();
            controller.Center = new Vector3(0f, 1f, 0f);
            controllers[i] = controller;
        }
        level.Host.Frames(5, 0.02f);
        var rays = PhysicsBenchLevel.VisionRays(4096, seed: 5);
        const int Frames = 600;
        var moves = new double[Frames];
        var movesAndRays = new double[Frames];
        var steps = new double[Frames];
        var frame = 0;
        // Every pass moves each controller twice, once in each timed block, and advances frame
        // after each block so that the walk continues smoothly. The first 100 passes are not
        // recorded.
        for (var f = -100; f < Frames; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < count; i++)
            {
                controllers[i].Move(Step(i, frame));
            }
            frame++;
            var t1 = Stopwatch.GetTimestamp();
            for (var i = 0; i < count; i++)
            {
                controllers[i].Move(Step(i, frame));
                // Takes the next ray for each controller and wraps at 4,096. Adding 100 to f keeps
                // the index from going negative during warm-up.
                ref readonly var r = ref rays[((f + 100) * count + i) % rays.Length];
                Physics.Raycast(r.Origin, r.Direction, out _, r.Distance, r.LayerMask);
            }
            frame++;
            var t2 = Stopwatch.GetTimestamp();
            // Stepped directly instead of through a host frame, so the third figure holds the
            // physics step alone.
            level.World.Step();
            var t3 = Stopwatch.GetTimestamp();
            if (f >= 0)
            {
                moves[f] = Micros(t1 - t0);
                movesAndRays[f] = Micros(t2 - t1);
                steps[f] = Micros(t3 - t2);
            }
        }
        if (!print)
        {
            return;
        }
        var sum = Vector3.Zero;
        foreach (var controller in controllers)
        {
            sum += controller.Transform.Position;
        }
        Console.WriteLine($"{count,4} controllers end at positions summing to ({sum.X:R}, {sum.Y:R}, {sum.Z:R})");
        Console.WriteLine($"{count,4} controllers, moves a frame:            {Summary(moves)}");
        Console.WriteLine($"{count,4} controllers, a move and a ray each:    {Summary(movesAndRays)}");
        Console.WriteLine($"{count,4} controllers, physics step:             {Summary(steps)}");

        static Vector3 Step(int i, int frame)
        {
            // The heading turns 2 degrees per move, so a circle closes after 180 moves with a
            // radius of about 1.7. The offset of 37 per controller spreads their headings.
            // Wrapping at 3,600 causes no jump, because that is exactly 20 full turns.
            var angle = ((frame + (i * 37)) % 3600) * (MathF.Tau / 3600f) * 20f;
            return new Vector3(MathF.Cos(angle) * 0.06f, -0.16f, MathF.Sin(angle) * 0.06f);
        }
    }

    /// <summary>Agents walking long paths; every other frame code pushes each one a little (knock-back).</summary>
    private static void Agents(int count)
    {
        Log.SetSinks();
        var project = new ProjectSettings();
        project.Navigation.CellSize = 1f;
        project.Navigation.AgentRadius = 0.4f;
        using var host = new EngineHost(new EngineOptions { Project = project, DataFolder = EngineHost.CreateTemporaryDataFolder(), Scenes = new CodeSceneSource() });
        // A floor 1 thick centred at -0.5 has its top at y = 0, where the agents start and where
        // the walls, 2 high and centred at 1, stand.
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        var random = new System.Random(11);
        for (var i = 0; i < 60; i++)
        {
            var horizontal = random.Next(0, 2) == 0;
            var length = PhysicsBenchLevel.Next(random, 5f, 20f);
            var center = new Vector3(PhysicsBenchLevel.Next(random, -40f, 40f), 1f, PhysicsBenchLevel.Next(random, -40f, 40f));
            Box(center, horizontal ? new Vector3(length, 2f, 1f) : new Vector3(1f, 2f, length));
        }
        // Baking has to follow the floor and walls, since it works from what is in the open scenes
        // at that moment.
        Navigation.BakeOpenScenes();
        var agents = new NavigationAgent[count];
        for (var i = 0; i < count; i++)
        {
            var obj = new SceneObject("agent" + i);
            // Twelve columns 8 apart from x = -46 to 42; the rows are 9 apart from z = -45, so 120
            // agents fill ten rows up to z = 36.
            var x = (i % 12 * 8f) - 46f;
            var z = (i / 12 * 9f) - 45f;
            obj.Transform.Position = new Vector3(x, 0f, z);
            var agent = obj.AddComponent<NavigationAgent>();
            agent.Speed = 2f;
            agents[i] = agent;
            obj.AddComponent<Knockback>();
        }
        host.Frame(0.02f);
        foreach (var agent in agents)
        {
            var p = agent.Transform.Position;
            // Mirrors the start through the centre of the floor, so an agent at (-46, -45) heads
            // for (46, 45) and has a long way to walk.
            agent.SetDestination(new Vector3(-p.X, 0f, -p.Z));
        }
        host.Frames(2, 0.02f);
        const int Frames = 600;
        var still = new double[Frames / 2];
        var pushed = new double[Frames / 2];
        // A long warm-up: the first few hundred frames run on code that tiered compilation has yet to optimise.
        for (var f = -400; f < Frames; f++)
        {
            // Must be set before the frame that reads it. Testing the low bit also works for the
            // negative warm-up indices, where f % 2 would give -1 for odd values and the
            // comparison with 1 would fail.
            Knockback.On = (f & 1) == 1;
            var t0 = Stopwatch.GetTimestamp();
            host.Frame(0.02f);
            var t1 = Stopwatch.GetTimestamp();
            // Even frames go to still and odd ones to pushed, and f / 2 numbers them within each
            // array: frames 6 and 7 both land at index 3. That is why each array holds half the
            // frames.
            if (f >= 0)
            {
                (Knockback.On ? pushed : still)[f / 2] = Micros(t1 - t0);
            }
        }
        // Shows how many agents still had a path at the end; the frame times describe walking
        // agents only as far as this count stays high.
        var walking = agents.Count(a => a.HasPath);
        Console.WriteLine($"{count} agents, frame:                       {Summary(still)}");
        Console.WriteLine($"{count} agents, frame with each pushed 3 cm: {Summary(pushed)} ({walking} still walking)");

        static void Box(Vector3 center, Vector3 size)
        {
            var obj = new SceneObject("box");
            obj.Transform.Position = center;
            obj.AddComponent<BoxCollider>().Size = size;
        }
    }

    private sealed class Knockback : Behaviour
    {
        /// <summary>
        /// Static, so one write in the frame loop switches the push for all agents at once.
        /// </summary>
        public static bool On;

        protected internal override void Update()
        {
            if (On)
            {
                // A shift of about 0.032 units, the 3 cm in the printed label. It is written
                // straight to the transform, not asked of the agent.
                Transform.Position += new Vector3(0.03f, 0f, 0.01f);
            }
        }
    }
}
