/*
 * Runs the Preferences API inside real engine hosts and checks both the values it returns and the
 * files it leaves on disk. A test starts a host on its own temporary folder, changes values, and
 * steps a frame or disposes the host to have them written. Starting another host on the same
 * folder plays the part of a restart. Other tests plant a damaged, newer or half-written file
 * before the host starts, then look at the logged errors and the folder listing. The host has to
 * be gone before Dispose deletes the folder, which the using statements in the tests see to.
 */
using System.Globalization;

namespace Quorvex.Engine.Tests.Core;

public sealed class PreferencesTests : CoreTest
{
    private readonly string _folder = EngineHost.CreateTemporaryDataFolder();

    private string FilePath => Path.Combine(_folder, "preferences.json");

    /// <summary>
    /// Hosts made here share the folder, so a later one reads what an earlier one saved. The first
    /// must be disposed before the second starts.
    /// </summary>
    private EngineHost Start() => new(new EngineOptions { DataFolder = _folder, Scenes = new CodeSceneSource() });

    public override void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Values_SurviveARestart()
    {
        using (var first = Start())
        {
            Preferences.SetInt("coins", 120);
            Preferences.SetFloat("volume", 0.1f);
            Preferences.SetFloat("tiny", 1e-7f);
            // JSON has no number literal for NaN or the infinities, so these two values check that
            // the file format has its own way to carry them.
            Preferences.SetFloat("not a number", float.NaN);
            Preferences.SetFloat("endless", float.NegativeInfinity);
            Preferences.SetString("name", "Zoë \"the\" ✓");
            Preferences.SetString("gone", "x");
            Preferences.DeleteKey("gone");
            first.Frame();
        }
        using var second = Start();
        Assert.Equal(120, Preferences.GetInt("coins"));
        Assert.Equal(0.1f, Preferences.GetFloat("volume"));
        Assert.Equal(1e-7f, Preferences.GetFloat("tiny"));
        Assert.True(float.IsNaN(Preferences.GetFloat("not a number")));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("endless"));
        Assert.Equal("Zoë \"the\" ✓", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.True(Preferences.HasKey("coins"));
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void Changes_AreWrittenAtTheEndOfTheFrame_ThroughATemporaryFile()
    {
        using var host = Start();
        Preferences.SetInt("level", 3);
        // Setting a value changes memory alone; the file appears once the frame ends.
        Assert.False(File.Exists(FilePath));
        host.Frame();
        Assert.Contains("\"level\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
        // The listing has to match exactly, so a temporary file left beside the real one would
        // fail here.
        Assert.Equal(["preferences.json"], Directory.GetFiles(_folder).Select(Path.GetFileName));

        var written = File.GetLastWriteTimeUtc(FilePath);
        // Moving the time back an hour makes a rewrite visible, since a new write would bring it
        // up to the present. Storing 3 over 3 must leave the old time in place.
        File.SetLastWriteTimeUtc(FilePath, written.AddHours(-1));
        Preferences.SetInt("level", 3);
        host.Frame();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(FilePath));
    }

    /// <summary>
    /// Values are not converted between types on reading. With 3f stored, GetInt gives -1 although
    /// the number is whole, and with the string "3" stored both number reads give their defaults.
    /// </summary>
    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void Read_OfTheWrongType_GivesTheDefault(string storedAs)
    {
        using var host = Start();
        switch (storedAs)
        {
            case "int": Preferences.SetInt("k", 3); break;
            case "float": Preferences.SetFloat("k", 3f); break;
            default: Preferences.SetString("k", "3"); break;
        }
        Assert.Equal(storedAs == "int" ? 3 : -1, Preferences.GetInt("k", -1));
        Assert.Equal(storedAs == "float" ? 3f : -1f, Preferences.GetFloat("k", -1f));
        Assert.Equal(storedAs == "string" ? "3" : "none", Preferences.GetString("k", "none"));
        Assert.Equal(-5, Preferences.GetInt("missing", -5));
    }

    [Fact]
    public void DeleteAll_EmptiesTheStore_AcrossARestart()
    {
        using (var first = Start())
        {
            Preferences.SetInt("a", 1);
            Preferences.SetString("b", "2");
            first.Frame();
            // No frame follows this call, so disposing the host has to write the emptied store.
            // Without that write the second host would find "a" and "b" again from the earlier
            // frame.
            Preferences.DeleteAll();
        }
        using var second = Start();
        Assert.False(Preferences.HasKey("a"));
        Assert.False(Preferences.HasKey("b"));
    }

    /// <summary>
    /// One bad part condemns the whole file, even where the rest could be read. The cases run from
    /// text that is not a JSON object, through missing or mistyped members, to a missing closing
    /// brace, a bad version, a repeated key and a lone surrogate in a value or a key. The doubled
    /// backslash leaves the escape in the JSON text, so it is the reader that meets the surrogate.
    /// </summary>
    public static TheoryData<string> DamagedFiles =>
    [
        "",
        "not json at all",
        "[1, 2, 3]",
        "{\"version\": 1}",
        "{\"values\": 3}",
        "{\"values\": {\"k\": 5}}",
        "{\"values\": {\"k\": {\"int\": \"five\"}}}",
        "{\"values\": {\"k\": {\"int\": 1.5}}}",
        "{\"values\": {\"k\": {\"colour\": 1}}}",
        "{\"values\": {\"k\": {\"int\": 1, \"float\": 2}}}",
        "{\"values\": {\"k\": {\"string\": null}}}",
        "{\"values\": {\"k\": {\"int\": 1}}",
        "{\"version\": \"two\", \"values\": {}}",
        "{\"version\": 0, \"values\": {}}",
        "{\"version\": 1.5, \"values\": {}}",
        "{\"values\": {\"k\": {\"int\": 1}, \"k\": {\"int\": 2}}}",
        "{\"values\": {\"k\": {\"string\": \"\\udc00\"}}}",
        "{\"values\": {\"\\udc00\": {\"int\": 1}}}",
    ];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_IsKeptAside_Reported_AndPlayGoesOnFromDefaults(string contents)
    {
        File.WriteAllText(FilePath, contents);
        using var host = Start();

        // The default has to come back even where the file names "k". The case with the repeated
        // key holds 1 and 2 for it, and neither may get through.
        Assert.Equal(7, Preferences.GetInt("k", 7));
        var error = Assert.Single(Logged.Errors);
        Assert.Contains($"Preferences file '{FilePath}' is damaged", error.Message, StringComparison.Ordinal);
        Assert.Contains("starting from defaults", error.Message, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(_folder, "preferences.json.damaged-*"));
        Assert.Contains($"kept as '{aside}'", error.Message, StringComparison.Ordinal);
        Assert.Equal(contents, File.ReadAllText(aside));

        Preferences.SetInt("k", 8);
        host.Frame();
        // Saving after the damage must create a new file and leave the kept copy as it was,
        // because that copy is the player's one chance to recover the data.
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Contains("\"k\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void DamagedFile_NeverReplacesAnEarlierDamagedCopy()
    {
        // The two planted files take the names that a copy stamped with this second or the next
        // would get. The store then has to find a free name instead of overwriting one of them.
        var now = DateTime.UtcNow;
        var earlier = new[] { now, now.AddSeconds(1) }
            .Select(t => FilePath + ".damaged-" + t.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture))
            .ToArray();
        foreach (var path in earlier)
        {
            File.WriteAllText(path, "earlier copy");
        }
        File.WriteAllText(FilePath, "{ broken");

        using var host = Start();
        // Reading through the API makes sure the file has been loaded before the folder is
        // inspected.
        _ = Preferences.HasKey("anything");

        Assert.All(earlier, path => Assert.Equal("earlier copy", File.ReadAllText(path)));
        var copies = Directory.GetFiles(_folder, "preferences.json.damaged-*").Except(earlier).ToList();
        Assert.Equal("{ broken", File.ReadAllText(Assert.Single(copies)));
        // The damaged file was moved and not copied, and since no value was set nothing has been
        // written in its place.
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void WriteFailure_IsReportedOnce_AndTheValuesStayInMemory()
    {
        // A folder where the file should be: every write fails.
        Directory.CreateDirectory(FilePath);
        using var host = Start();
        Preferences.SetInt("k", 1);
        host.Frames(5);
        // A different value gives the store a fresh reason to write, so a second failure happens
        // after the first was reported. It must not log a second error.
        Preferences.SetInt("k", 2);
        host.Frames(5);

        var error = Assert.Single(Logged.Errors);
        Assert.Contains("could not be written", error.Message, StringComparison.Ordinal);
        Assert.Equal(2, Preferences.GetInt("k"));
        Assert.True(Directory.Exists(FilePath));
        // GetFiles leaves out directories, so an empty result means the failed writes left no
        // temporary file behind.
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1000)]
    public void FileOfANewerVersion_IsLeftUntouched_ReportedOnce_AndChangesStayInMemory(int version)
    {
        // Doubled braces are literal ones in an interpolated string. For version 2 the text is
        // {"version": 2, "values": {"k": {"int": 5}}, "later": [1, 2]}, where "later" stands for a
        // member this build does not know.
        var contents = $"{{\"version\": {version}, \"values\": {{\"k\": {{\"int\": 5}}}}, \"later\": [1, 2]}}";
        File.WriteAllText(FilePath, contents);
        using (var host = Start())
        {
            // The stored 5 is ignored although its entry looks readable, because an entry may mean
            // something else in a newer format.
            Assert.Equal(7, Preferences.GetInt("k", 7));
            Preferences.SetInt("k", 8);
            host.Frames(3);
            Preferences.Save();

            Assert.Equal(8, Preferences.GetInt("k"));
            var error = Assert.Single(Logged.Errors);
            Assert.Contains($"format version {version}, newer than this build reads (1)", error.Message, StringComparison.Ordinal);
            Assert.Contains("left untouched", error.Message, StringComparison.Ordinal);
        }
        // Compared after the host is disposed, so a write at shutdown would be caught as well as
        // one from a frame or from Save.
        Assert.Equal(contents, File.ReadAllText(FilePath));
        Assert.Equal(["preferences.json"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void FileWithoutAVersion_IsOfTheCurrentFormat()
    {
        File.WriteAllText(FilePath, "{\"values\": {\"k\": {\"int\": 5}}}");
        using var host = Start();

        Assert.Equal(5, Preferences.GetInt("k"));
        Preferences.SetInt("k", 6);
        host.Frame();
        Assert.Empty(Logged.Errors);
        // The next save adds the version that the loaded file lacked.
        Assert.Contains("\"version\": 1", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void TemporaryFilesOfInterruptedWrites_AreClearedAtLoad()
    {
        using (var first = Start())
        {
            Preferences.SetInt("k", 1);
            first.Frame();
        }
        // Left by writes killed part way: this build's one temporary name, and the per-process names of earlier builds.
        string[] leftovers = ["preferences.json.tmp", "preferences.json.tmp-4242-1", "preferences.json.tmp-17-12"];
        foreach (var name in leftovers)
        {
            File.WriteAllText(Path.Combine(_folder, name), "{\"version\": 1, \"val");
        }
        // This name starts like a temporary file but does not end in numbers, so the clean-up has
        // to leave it alone.
        File.WriteAllText(Path.Combine(_folder, "preferences.json.tmp-mine"), "not ours");

        using var host = Start();
        Assert.Equal(1, Preferences.GetInt("k"));
        Preferences.SetInt("k", 2);
        host.Frame();

        // GetFiles promises no order, so the names are sorted before they are compared.
        Assert.Equal(["preferences.json", "preferences.json.tmp-mine"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(Logged.Errors);
    }
}
