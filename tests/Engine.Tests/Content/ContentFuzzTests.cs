/*
 * Rewrites the game's project, scenes and templates into a temporary folder over and over, with
 * one file damaged in each pass, and loads the copy through open, prepare, build and template
 * loading. The test method starts one worker thread, which owns the engine host and the random
 * generator, and waits for it with a time limit so that a hang becomes a failed assertion. The run
 * count, error count and failure list are captured locals that the worker writes and the test
 * reads once the wait is over.
 */
using System.Diagnostics;
using System.Text;
using Quorvex.Engine.Content;

namespace Quorvex.Engine.Tests.Content;

/// <summary>
/// Seeded mutations of the game's own scene, template and project files: whatever the bytes, loading reports
/// content errors and goes on; no other exception escapes and nothing hangs.
/// </summary>
public class ContentFuzzTests
{
    /// <summary>
    /// Fixes the sequence of target files and edits, so a failure comes back at the same run number
    /// while the content is unchanged. Only the number of runs that fit in the budget varies with
    /// the machine.
    /// </summary>
    private const int Seed = 1729;
    /// <summary>
    /// Checked between runs only: a run that has begun goes on to its end, however long it takes.
    /// </summary>
    private static readonly TimeSpan s_budget = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Walks up from the test binaries until one folder holds both the solution file and
    /// game/content, and throws if none does, so a wrong layout can't pass as an empty set of
    /// files.
    /// </summary>
    private static string ShippedContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game", "content");
            if (File.Exists(Path.Combine(dir.FullName, "Quorvex.sln")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new InvalidOperationException("The game's content folder was not found above the test binaries.");
    }

    /// <summary>
    /// In the text entries the doubled backslash leaves a single one in the bytes, so the JSON
    /// reader meets the escape sequence itself.
    /// </summary>
    private static readonly byte[][] s_insertions =
    [
        [0xFF], [0xC3], [0xED, 0xA0, 0x80], [0x80, 0x80], [0x00],
        "\\udc00"u8.ToArray(), "\\ud800"u8.ToArray(), "\\ud800\\u0041"u8.ToArray(),
        "null"u8.ToArray(), "\""u8.ToArray(), ","u8.ToArray(), "{"u8.ToArray(), "]"u8.ToArray(), "1e999"u8.ToArray(),
        "-0"u8.ToArray(), "[[[[[[[["u8.ToArray(), "{\"ref\": \"\\udc00\"}"u8.ToArray(), "\"\\udc00\""u8.ToArray(),
    ];

    /// <summary>One to three edits: a byte replaced, a snippet inserted (inside strings, most often), a range deleted or doubled, the end cut.</summary>
    private static byte[] Mutate(byte[] original, System.Random random)
    {
        // Works on a copy, because the original arrays are written out again in later runs.
        var bytes = new List<byte>(original);
        var edits = random.Next(1, 4);
        // A cut at index 0 empties the list, and a further edit would then index into nothing, so
        // the loop also stops on an empty list.
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                case 2:
                    // Just after an opening quote: into a name or a string value.
                    var quote = bytes.IndexOf((byte)'"', at);
                    // With no quote from that index onwards, the snippet goes in at the index
                    // itself. A quote found at 9 puts it at 10.
                    bytes.InsertRange(quote >= 0 ? quote + 1 : at, s_insertions[random.Next(s_insertions.Length)]);
                    break;
                case 3:
                    // The length is capped at what is left: at index 95 of 100 bytes, at most 5
                    // are removed.
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 40), bytes.Count - at));
                    break;
                case 4:
                    var length = Math.Min(random.Next(1, 200), bytes.Count - at);
                    // GetRange copies the bytes before the insertion shifts them, so the target
                    // may lie inside the copied range.
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }
        return [.. bytes];
    }

    [Fact]
    public void MutatedContent_OnlyEverGivesContentErrors()
    {
        var source = ShippedContent();
        // The project, every scene and every template the game ships; one of them is mutated per run.
        string[] files =
        [
            "project.json",
            .. Directory.GetFiles(Path.Combine(source, "scenes"), "*.scene.json").Order(StringComparer.Ordinal).Select(f => "scenes/" + Path.GetFileName(f)),
            .. Directory.GetFiles(Path.Combine(source, "templates"), "*.template.json").Order(StringComparer.Ordinal).Select(f => "templates/" + Path.GetFileName(f)),
        ];
        // The names were sorted ordinally because the seeded generator picks by index, and
        // directory order would make that pick differ between machines.
        var originals = files.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(source, f)));
        var root = Path.Combine(Path.GetTempPath(), "quorvex-fuzz-" + Guid.NewGuid().ToString("N"));
        var failures = new List<string>();
        var runs = 0;
        var errorsSeen = 0;
        var worker = new Thread(() =>
        {
            using var host = new EngineHost();
            var random = new System.Random(Seed);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < s_budget && failures.Count == 0)
            {
                runs++;
                var target = files[random.Next(files.Length)];
                var mutated = Mutate(originals[target], random);
                // Starts each run from an empty folder, so nothing from the previous run can
                // influence this one.
                if (Directory.Exists(root))
                {
                    Directory.Delete(root, recursive: true);
                }
                foreach (var (file, bytes) in originals)
                {
                    var path = Path.Combine(root, file);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, file == target ? mutated : bytes);
                }
                try
                {
                    errorsSeen += LoadEverything(root);
                }
                catch (Exception e)
                {
                    // Reached by whatever LoadEverything doesn't turn into a count. It also ends
                    // the loop, so the first failure is the one reported. Invalid bytes show as
                    // replacement characters in this dump.
                    failures.Add($"run {runs}, {target} mutated to:\n{Encoding.UTF8.GetString(mutated)}\n{e}");
                }
            }
        });
        worker.Start();
        var finished = worker.Join(TimeSpan.FromSeconds(60));
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }

        // Checked first, since after a timeout the other values belong to a run still in progress.
        Assert.True(finished, $"loading hung on run {runs}");
        Assert.True(failures.Count == 0, failures.FirstOrDefault());
        // Keeps the test from passing without testing anything: it takes at least 21 runs and one
        // reported error.
        Assert.True(runs > 20 && errorsSeen > 0, $"{runs} runs, {errorsSeen} errors");
    }

    /// <summary>Opens the folder and makes every scene and template; returns the count of content errors reported.</summary>
    private static int LoadEverything(string root)
    {
        var errors = new List<ContentError>();
        ContentDatabase db;
        try
        {
            db = ContentDatabase.Open(root, new ContentOptions { OnError = errors.Add });
        }
        catch (ContentException e)
        {
            // Without a database there is nothing further to build, so the errors carried by the
            // exception are the whole result.
            return e.Errors.Count;
        }
        foreach (var name in db.Index.Scenes.Keys)
        {
            var scene = new Scene(name, -1);
            try
            {
                db.Build(db.Prepare(name), scene);
            }
            catch (ContentException e)
            {
                errors.AddRange(e.Errors);
            }
            finally
            {
                // Runs after a failed build too, so half-built scenes don't pile up in the host.
                // The array is a snapshot, as destroying an object may change the list of roots.
                foreach (var obj in scene.RootObjects.ToArray())
                {
                    EngineObject.DestroyImmediate(obj);
                }
            }
        }
        foreach (var name in db.Index.Templates.Keys)
        {
            db.LoadTemplate(name);
        }
        return errors.Count;
    }
}
