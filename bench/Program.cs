/*
 * Entry point of the bench program: the first argument picks a hand-written timing mode, and
 * anything else goes to BenchmarkDotNet. Some modes hand over to another class, while ui-settled
 * and load-loop drive a benchmark class directly, calling its Setup, its measured methods and its
 * Cleanup themselves because no harness does it for them. Those two loops warm up or repeat the
 * work, then print averages, medians and allocated bytes.
 */
using BenchmarkDotNet.Running;

namespace Quorvex.Bench;

public static class Program
{
    /// <summary>
    /// Mode names are compared exactly and only in the first position. The delegated modes supply
    /// their own exit code; the others return 0.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--physics-timings")
        {
            // Drops the switch itself, so giving the switch alone passes an empty array and runs
            // every section.
            PhysicsTimings.Run(args[1..]);
            return 0;
        }
        if (args.Length > 0 && args[0] == "level-tick")
        {
            return LevelTickBench.Run(args);
        }
        if (args.Length > 0 && args[0] == "window-frames")
        {
            return WindowFramesBench.Run(args);
        }
        if (args.Length > 0 && args[0] == "level-load")
        {
            return LevelLoadBench.Run(args);
        }
        if (args.Length > 0 && args[0] == "busy")
        {
            return BusyScene.Run(args);
        }
        if (args.Length > 0 && args[0] == "ui-settled")
        {
            // The settled UI screen frame, timed in rounds outside the benchmark harness (and for a profiler).
            var ui = new UISettledBenchmarks();
            ui.Setup();
            // Must be at least 1, since the median and best are read from the array of rounds.
            // Text that is not a whole number throws.
            var rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60;
            const int FramesPerRound = 200;
            var perFrame = new double[rounds];
            // Long enough for tiered compilation to finish with the poll loop on a busy machine.
            var warm = System.Diagnostics.Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 4)
            {
                ui.SettledFrame();
            }
            // Taken after the warm-up and after perFrame exists, so neither is charged to the
            // frames.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var round = 0; round < rounds; round++)
            {
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                for (var i = 0; i < FramesPerRound; i++)
                {
                    ui.SettledFrame();
                }
                // Each round stores the mean of 200 frames, so the median and best printed below
                // are those of round means, not of single frames.
                perFrame[round] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds / FramesPerRound;
            }
            // Dividing as double keeps small amounts visible: one 24-byte object every tenth frame
            // shows as 2.4 B, not 2.
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)(rounds * FramesPerRound);
            if (Environment.GetEnvironmentVariable("QUORVEX_BENCH_ROUNDS") == "1")
            {
                // Has to come before the sort, which would lose the order in which the rounds ran.
                Console.WriteLine(string.Join(" ", perFrame.Select(t => t.ToString("F0", System.Globalization.CultureInfo.InvariantCulture))));
            }
            Array.Sort(perFrame);
            Console.WriteLine($"settled frame ({UISettledBenchmarks.ObjectCount} objects): median {perFrame[rounds / 2]:F1} µs, best {perFrame[0]:F1} µs, {bytes:F1} B a frame");
            ui.Cleanup();
            return 0;
        }
        if (args.Length > 0 && args[0] == "load-loop")
        {
            // For a profiler: the content level load over and over, outside the benchmark harness.
            var load = new ContentLoadBenchmarks();
            load.Setup();
            var count = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 500;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            // Generation 2 collections are counted across the reload loop only; the two loops
            // after it restart the clock and the byte count but not this one.
            var collections = GC.CollectionCount(2);
            for (var i = 0; i < count; i++)
            {
                load.LoadAndActivate();
            }
            Console.WriteLine($"load: {clock.Elapsed.TotalMilliseconds / count:F2} ms and {(GC.GetAllocatedBytesForCurrentThread() - allocated) / count / 1024.0:F0} KB a load, {GC.CollectionCount(2) - collections} gen-2 collections over {count}");
            // Restarted after the line is printed, so console output is not timed as part of the
            // next loop.
            clock.Restart();
            allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < count; i++)
            {
                load.Prepare();
            }
            Console.WriteLine($"reading the file: {clock.Elapsed.TotalMilliseconds / count:F2} ms and {(GC.GetAllocatedBytesForCurrentThread() - allocated) / count / 1024.0:F0} KB");
            clock.Restart();
            allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < count; i++)
            {
                load.FirstLoadAndActivate();
            }
            Console.WriteLine($"first load: {clock.Elapsed.TotalMilliseconds / count:F2} ms and {(GC.GetAllocatedBytesForCurrentThread() - allocated) / count / 1024.0:F0} KB");
            // The word is looked for in third place, so a load count has to be given before it.
            if (args.Length > 2 && args[2] == "types")
            {
                // Where a reload's bytes go, then a reading's, by type (sampled).
                using var sampler = new AllocationSampler();
                sampler.Start();
                for (var i = 0; i < count; i++)
                {
                    load.LoadAndActivate();
                }
                sampler.Stop();
                Console.WriteLine("reload, by type:");
                sampler.Print(count);
                // A second sampler keeps the types seen while reading apart from those of the
                // reload.
                using var reading = new AllocationSampler();
                reading.Start();
                for (var i = 0; i < count; i++)
                {
                    load.Prepare();
                }
                reading.Stop();
                Console.WriteLine("reading, by type:");
                reading.Print(count);
            }
            load.Cleanup();
            return 0;
        }
        // Reached when no mode matched, with the arguments untouched, so BenchmarkDotNet's own
        // options work as usual.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
