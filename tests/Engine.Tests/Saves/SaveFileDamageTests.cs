/*
 * Checks that a save file which cannot be read is not lost: damaged content is moved aside whole,
 * a newer format stays untouched, and leftovers of interrupted writes disappear. Tests write raw
 * text to SavePath, launch a host on the same folder and go through the static SaveFile; a second
 * launch stands for a restart. The seeded test instead drives SaveFileStore directly, with Check
 * sorting the outcome for one mutated input and ReadAll trying its keys as several types. One log
 * sink spans a whole test, so error counts cover its launches together.
 */
using System.Text;
using Quorvex.Engine.Saves;
using Quorvex.Tests.Shared;

namespace Quorvex.Engine.Tests.Saves;

public sealed class SaveFileDamageTests : IDisposable
{
    private readonly string _folder = EngineHost.CreateTemporaryDataFolder();
    private readonly MemoryLogSink _log = new();

    public SaveFileDamageTests()
    {
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Directory.Delete(_folder, recursive: true);
    }

    private string SavePath => Path.Combine(_folder, SaveFile.FileName);

    private List<string> Errors => [.. _log.Messages(LogLevel.Error)];

    private string[] Asides => Directory.GetFiles(_folder, SaveFile.FileName + ".damaged-*");

    /// <summary>
    /// A new host on the same folder acts as a restart; the previous one is disposed first, so that
    /// later reads come from disk.
    /// </summary>
    private EngineHost Launch() => new(new EngineOptions { DataFolder = _folder, Scenes = new CodeSceneSource() });

    /// <summary>
    /// Each case carries a lives value of 3 beside the damage, so a load that salvaged the good
    /// values would show. The largest float is about 3.4e38, so 1e39 overflows it, and 1e400
    /// overflows a double too; udc00, ud800 and udfff are halves of surrogate pairs and no text on
    /// their own.
    /// </summary>
    public static TheoryData<string, string> DamagedContents => new()
    {
        { "a key twice", """{"version": 1, "values": {"lives": 3, "name": "Ann", "lives": 4}}""" },
        { "a lone surrogate in a text", """{"version": 1, "values": {"lives": 3, "name": "A\udc00nn"}}""" },
        { "a lone surrogate in a key", """{"version": 1, "values": {"lives": 3, "\ud800": 1}}""" },
        { "a lone surrogate in a list", """{"version": 1, "values": {"lives": 3, "names": ["a", "\udfff"]}}""" },
        { "a float out of range", """{"version": 1, "values": {"lives": 3, "speed": 1e39}}""" },
        { "a vector out of range", """{"version": 1, "values": {"lives": 3, "spawn": [1, -1e39, 0]}}""" },
        { "a float array out of range", """{"version": 1, "values": {"lives": 3, "times": [0.5, 1e400]}}""" },
        { "a version that is not one", """{"version": "1", "values": {"lives": 3}}""" },
        { "version zero", """{"version": 0, "values": {"lives": 3}}""" },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void Damaged_contents_are_set_aside_whole_and_no_later_save_loses_them(string damage, string contents)
    {
        File.WriteAllText(SavePath, contents);
        using (var host = Launch())
        {
            // The default 9 instead of the stored 3 shows that the file was rejected as a whole.
            Assert.Equal(9, SaveFile.Load("lives", 9));
            var error = Assert.Single(Errors);
            Assert.Contains("is damaged", error, StringComparison.Ordinal);
            var aside = Assert.Single(Asides);
            Assert.Contains(aside, error, StringComparison.Ordinal);

            SaveFile.Save("coins", 12);
            SaveFile.Save("title", "Ann");
            // Two saves have written a new file by now; the one set aside must still hold the
            // first text.
            Assert.Equal(contents, File.ReadAllText(aside));
        }
        using (var host = Launch())
        {
            Assert.Equal(12, SaveFile.Load<int>("coins"));
            Assert.Equal("Ann", SaveFile.Load<string>("title"));
            Assert.False(SaveFile.KeyExists("lives"));
        }
        // Still one error and one copy after two launches: the file written in between was read
        // without complaint.
        Assert.Single(Errors);
        Assert.Equal(contents, File.ReadAllText(Assert.Single(Asides)));
        // The label only names the case in test results; the discard counts as its use.
        _ = damage;
    }

    [Fact]
    public void The_largest_floats_a_save_writes_load_back()
    {
        using (var host = Launch())
        {
            // These sit at the edges of what a float can hold: the largest magnitudes of both
            // signs and the smallest positive value.
            SaveFile.Save("edges", new[] { float.MaxValue, float.MinValue, float.Epsilon });
        }
        using (var host = Launch())
        {
            Assert.Equal([float.MaxValue, float.MinValue, float.Epsilon], SaveFile.Load<float[]>("edges"));
        }
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(70000)]
    public void A_file_of_a_newer_version_is_left_untouched_and_saves_stay_in_memory(int version)
    {
        var contents = $$$"""{"version": {{{version}}}, "values": {"lives": {"count": 3}}, "slots": [1, 2]}""";
        File.WriteAllText(SavePath, contents);
        using (var host = Launch())
        {
            Assert.Equal(9, SaveFile.Load("lives", 9));
            SaveFile.Save("lives", 4);
            SaveFile.Save("coins", 1);
            // True here means the earlier save of coins was held in memory, since the file has no
            // such key.
            Assert.True(SaveFile.DeleteKey("coins"));

            Assert.Equal(4, SaveFile.Load<int>("lives"));
            var error = Assert.Single(Errors);
            Assert.Contains($"format version {version}, newer than this build reads (1)", error, StringComparison.Ordinal);
            Assert.Contains("left untouched", error, StringComparison.Ordinal);
        }
        Assert.Equal(contents, File.ReadAllText(SavePath));
        Assert.Empty(Asides);
    }

    [Fact]
    public void A_file_without_a_version_is_of_the_current_format()
    {
        File.WriteAllText(SavePath, """{"values": {"lives": 3}}""");
        using var host = Launch();

        Assert.Equal(3, SaveFile.Load<int>("lives"));
        SaveFile.Save("coins", 2);
        Assert.Equal(3, SaveFile.Load<int>("lives"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Temporary_files_of_interrupted_writes_are_cleared_at_load()
    {
        using (var host = Launch())
        {
            SaveFile.Save("lives", 3);
        }
        // Both shapes of temporary name are left behind, the bare suffix and one with further
        // parts, each cut off inside its JSON.
        File.WriteAllText(SavePath + ".tmp", "{\"version\": 1, \"val");
        File.WriteAllText(SavePath + ".tmp-31337-7", "{\"version\": 1, \"val");
        using (var host = Launch())
        {
            Assert.Equal(3, SaveFile.Load<int>("lives"));
        }
        Assert.Equal([SaveFile.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Seeded_mutations_of_a_valid_file_load_or_are_set_aside()
    {
        using (var host = Launch())
        {
            SaveFile.Save("lives", 3);
            SaveFile.Save("speed", 2.5f);
            SaveFile.Save("name", "Zoë ✓");
            SaveFile.Save("spawn", new Vector3(1f, -2f, 3.5f));
            SaveFile.Save("times", new[] { 0.25f, 1e30f });
            SaveFile.Save("flags", new[] { true, false });
        }
        var valid = File.ReadAllBytes(SavePath);
        var inputs = SeededMutation.Run(valid, seed: 17, maxInputs: 3000, TimeSpan.FromSeconds(2), Check,
            "\\udc00", "\\ud800\\ud800", " 1e39,", " -1e39,", "1e400", "\"lives\": 1, ", "\"x\": \"\\udc00\", ", "\"version\": 2, ");
        Assert.True(inputs > 100, $"only {inputs} inputs were tried");
        Log.AddSink(_log);
    }

    // Documented outcomes only: the file loads (every value reads as its type or fails with SaveFileException),
    // or it is set aside whole, or (a newer version) left untouched; a save never throws and never loses the file.
    private void Check(byte[] input, int n, MemoryLogSink log)
    {
        var path = Path.Combine(_folder, "fuzz.json");
        File.WriteAllBytes(path, input);
        // Copies set aside for an earlier input would otherwise be taken for this one's.
        foreach (var aside in Directory.GetFiles(_folder, "fuzz.json.damaged-*"))
        {
            File.Delete(aside);
        }
        var store = new SaveFileStore(path);
        var context = $"input {n}: {Encoding.UTF8.GetString(input)}";
        try
        {
            ReadAll(store);
            // A file set aside is kept whole whatever follows; a save matters for the others.
            if (store.SetAsidePath is null)
            {
                store.Save("added", 1);
                Assert.Equal(1, store.Load<int>("added"));
            }
        }
        catch (Exception e) when (e is not SaveFileException)
        {
            // Anything other than SaveFileException lands here, failed assertions included, and is
            // reported again together with the input that caused it.
            Assert.Fail($"{context}\n{e}");
        }
        // The folder alone now tells the outcome: a copy set aside, the same bytes still in place,
        // or a rewritten file.
        var asides = Directory.GetFiles(_folder, "fuzz.json.damaged-*");
        if (asides.Length > 0)
        {
            Assert.True(input.AsSpan().SequenceEqual(File.ReadAllBytes(asides[0])), context);
        }
        else if (File.ReadAllBytes(path).AsSpan().SequenceEqual(input))
        {
            // Left untouched: only a newer version's file is.
            Assert.True(log.Contains("newer than this build reads"), context);
        }
        else
        {
            // Loaded and written again: every key read survives.
            var again = new SaveFileStore(path);
            Assert.Equal(1, again.Load<int>("added"));
            // Presence is compared with the first store, not taken for granted, because a mutation
            // may have renamed or removed a key.
            foreach (var key in new[] { "lives", "name", "spawn" })
            {
                Assert.Equal(store.KeyExists(key), again.KeyExists(key));
            }
        }
    }

    /// <summary>
    /// Asks for keys as types they do not hold on purpose, since a mismatch has to end in
    /// SaveFileException and nothing else.
    /// </summary>
    private static void ReadAll(SaveFileStore store)
    {
        foreach (var key in new[] { "lives", "speed", "name", "spawn", "times", "flags" })
        {
            TryRead(() => store.Load<int>(key));
            TryRead(() => store.Load<float>(key));
            TryRead(() => store.Load<string>(key));
            TryRead(() => store.Load<Vector3>(key));
            TryRead(() => store.Load<float[]>(key));
            TryRead(() => store.Load<bool[]>(key));
            TryRead(() => store.Load(key, 0));
        }
    }

    /// <summary>
    /// Returning object lets one helper check results of different types. A failed assertion is no
    /// SaveFileException, so it passes the catch and reaches Check.
    /// </summary>
    private static void TryRead(Func<object> read)
    {
        try
        {
            var value = read();
            if (value is float f)
            {
                // An overflowing 1e39 would read as infinity if the range check let it through.
                Assert.True(float.IsFinite(f));
            }
            else if (value is float[] floats)
            {
                Assert.All(floats, x => Assert.True(float.IsFinite(x)));
            }
            else if (value is Vector3 v)
            {
                Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
            }
        }
        catch (SaveFileException)
        {
            // A missing key or a value of another kind: documented.
        }
    }
}
