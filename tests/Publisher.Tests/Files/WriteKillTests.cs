/*
 * Runs six workers side by side, each with a temporary folder of its own, and kills a writer
 * process there eight times over. A run starts the writer, reads its state line, waits for
 * "ready", sleeps a few random milliseconds and kills it. The next start on that folder reports
 * what survived, and CheckState compares it with the last numbers seen. A last start in check mode
 * covers the final kill. The workers' results are then added up by the test.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Quorvex.Publisher.Tests.Files;

/// <summary>
/// Kills a child process (SIGKILL) at random moments while it writes the preferences, the save file, publisher
/// preference files and shop files, then restarts it: every file must read back whole, as the old or the new
/// state, with nothing set aside and no temporary files piling up.
/// </summary>
public class WriteKillTests(ITestOutputHelper output)
{
    private const int Workers = 6;
    private const int RunsPerWorker = 8;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task EveryFileIsOldOrNewAndWholeAfterAKillAtARandomMoment()
    {
        var results = await Task.WhenAll(Enumerable.Range(0, Workers).Select(Worker));

        var runs = results.Sum(r => r.Runs);
        var damaged = results.Sum(r => r.Damaged);
        var temporaries = results.Max(r => r.MostTemporaries);
        output.WriteLine($"{runs} runs killed, {damaged} damaged files found, at most {temporaries} temporary files after a kill");
        Assert.Equal(Workers * RunsPerWorker, runs);
        Assert.Equal(0, damaged);
        Assert.All(results, r => Assert.True(r.Progressed, "no run got a write through"));
    }

    private sealed record Result(int Runs, int Damaged, int MostTemporaries, bool Progressed);

    private static async Task<Result> Worker(int index)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorvex-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The fixed seeds, 1000 to 1005, give each worker its own repeatable list of delays;
            // the exact point of the kill still depends on process timing.
            var random = new System.Random(1000 + index);
            // Last good number per file, carried across the runs in this folder so that a step
            // backwards shows.
            var last = new Dictionary<string, int>(StringComparer.Ordinal);
            var damaged = 0;
            var mostTemporaries = 0;
            for (var run = 0; run < RunsPerWorker; run++)
            {
                using var child = Start("write", folder);
                try
                {
                    damaged += CheckState(await ReadLine(child), last);
                    // The writer prints this after one complete round of writes, so the kill lands
                    // in a later round. An error line would come before it and fail the
                    // comparison.
                    Assert.Equal("ready", await ReadLine(child));
                    await Task.Delay(random.Next(0, 30));
                }
                finally
                {
                    // Killing in the finally block also ends the writer when an assertion fails.
                    // Waiting for the exit matters too: the folder is only inspected, or deleted,
                    // once nothing writes to it.
                    child.Kill();
                    await child.WaitForExitAsync();
                }

                var temporaries = Directory.GetFiles(folder, "*.tmp*");
                mostTemporaries = Math.Max(mostTemporaries, temporaries.Length);
                // One temporary name per file: never more than one per stored file.
                Assert.All(temporaries, t => Assert.EndsWith(".tmp", t, StringComparison.Ordinal));
                damaged += Directory.GetFiles(folder, "*.damaged-*").Length;
            }
            // Check mode exits by itself with code 0 after printing, so this process is awaited
            // and not killed.
            using (var check = Start("check", folder))
            {
                damaged += CheckState(await ReadLine(check), last);
                await check.WaitForExitAsync();
                Assert.Equal(0, check.ExitCode);
            }
            Assert.Empty(Directory.GetFiles(folder, "*.tmp*"));
            // The first run writes 1 and the second at least 2 before "ready", so a file whose
            // last good number is still 0 or 1 did not keep up.
            return new Result(RunsPerWorker, damaged, mostTemporaries, last.Values.All(n => n > 1));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The number of files that did not read back whole; each file's number never goes back.</summary>
    private static int CheckState(string line, Dictionary<string, int> last)
    {
        Assert.StartsWith("state ", line, StringComparison.Ordinal);
        var fields = line["state ".Length..].Split(' ').Select(f => f.Split('=')).ToDictionary(f => f[0], f => int.Parse(f[1], CultureInfo.InvariantCulture));
        // The writer counts temporary files after it has read its stores, so leftovers of the last
        // kill must be gone by then.
        Assert.Equal(0, fields["temps"]);
        var damaged = fields["errors"];
        foreach (var (file, n) in fields)
        {
            if (file is "errors" or "temps")
            {
                continue;
            }
            // A negative number means the contents disagree with themselves. It counts as damage
            // and leaves the last good number in place for the next comparison.
            if (n < 0)
            {
                damaged++;
                continue;
            }
            // Files may differ from one another, since a round writes them in turn: a kill can
            // leave preferences at 7 and the save file at 6. Only a drop within one file fails; a
            // file not seen before compares with 0.
            Assert.True(n >= last.GetValueOrDefault(file), $"{file} went back from {last.GetValueOrDefault(file)} to {n}");
            last[file] = n;
        }
        return damaged;
    }

    private static Process Start(string mode, string folder)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Quorvex.KillWriter.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            // The writer ends when its standard input closes, so that none outlives the test.
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "exec", dll, mode, folder })
        {
            // Passing arguments as a list leaves the quoting to the runtime, so a folder path with
            // spaces stays one argument.
            start.ArgumentList.Add(argument);
        }
        return Process.Start(start) ?? throw new InvalidOperationException("the writer did not start");
    }

    private static async Task<string> ReadLine(Process child)
    {
        // The 30 seconds apply to each line anew. A silent writer ends in a cancellation
        // exception, a closed output in the exception below.
        using var timeout = new CancellationTokenSource(StartTimeout);
        var line = await child.StandardOutput.ReadLineAsync(timeout.Token);
        return line ?? throw new InvalidOperationException($"the writer ended (exit {(child.HasExited ? child.ExitCode : -1)}) without a line");
    }
}
