/*
 * Checks that AtomicFile replaces a file as a whole through a temporary file beside it, and that
 * clean-up removes left-over temporaries and nothing else. Tests work on real files in a folder of
 * their own and compare what Names lists afterwards.
 */
namespace Quorvex.Engine.Tests.Core;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests don't see each other's
    /// files.
    /// </summary>
    private readonly string _folder = EngineHost.CreateTemporaryDataFolder();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// GetFiles promises no order, so the names are sorted before they are compared.
    /// </summary>
    private string[] Names() => [.. Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    [Fact]
    public void EveryWriteOfAFile_GoesThroughItsOneTemporaryName_AndReplacesOneLeftBehind()
    {
        var path = PathOf("data.json");
        File.WriteAllText(path + ".tmp", "half a write");

        AtomicFile.WriteAllText(path, "first");
        // The writers may finish in any order, so the check below looks just at the start that
        // their texts share.
        Parallel.For(0, 8, i => AtomicFile.WriteAllText(path, "writer " + i));

        Assert.Equal(PathOf("data.json.tmp"), AtomicFile.TemporaryPathOf(path));
        Assert.Equal(["data.json"], Names());
        Assert.StartsWith("writer ", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void AFailedWrite_LeavesTheFileAndNoTemporary()
    {
        var path = PathOf("data.json");
        AtomicFile.WriteAllText(path, "old");
        // A folder where the file should be: the rename fails.
        var blocked = PathOf("blocked.json");
        Directory.CreateDirectory(blocked);
        // Keeps the folder from being replaced as an empty one.
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));

        var error = Record.Exception(() => AtomicFile.WriteAllText(blocked, "new"));

        Assert.True(error is IOException or UnauthorizedAccessException, error?.ToString());

        Assert.Equal("old", File.ReadAllText(path));
        // Names lists files and not folders, so blocked.json is absent, but a left-over temporary
        // would show.
        Assert.Equal(["data.json"], Names());
    }

    [Fact]
    public void StaleTemporaries_OfThatFileOnly_AreRemoved()
    {
        string[] stale = ["a.json.tmp", "a.json.tmp-1234-1", "a.json.tmp-99-20"];
        // Near misses: a letter or nothing where a number belongs, more text after .tmp, or
        // another file's name.
        string[] kept = ["a.json", "a.json.tmp-x-1", "a.json.tmp-1-", "a.json.tmp.bak", "b.json.tmp", "b.json.tmp-1-1", "aa.json.tmp"];
        foreach (var name in stale.Concat(kept))
        {
            File.WriteAllText(PathOf(name), name);
        }

        AtomicFile.RemoveStaleTemporaries(PathOf("a.json"));

        Assert.Equal(kept.Order(StringComparer.Ordinal), Names());
    }

    [Fact]
    public void StaleTemporaries_OfEveryFileWithAnExtension_AreRemoved()
    {
        string[] stale = ["A.ostrelsave.tmp", "B%2F.ostrelsave.tmp-1-2", "x.ostrelsave.tmp"];
        string[] kept = ["A.ostrelsave", "other.json.tmp", "A.ostrelsave.tmp-a-2", "k.ostrelsave.tmp.ostrelsave", ".ostrelsave.tmp-bad"];
        foreach (var name in stale.Concat(kept))
        {
            File.WriteAllText(PathOf(name), name);
        }

        AtomicFile.RemoveStaleTemporariesIn(_folder, ".ostrelsave");

        Assert.Equal(kept.Order(StringComparer.Ordinal), Names());
        // A missing folder has to pass without an exception.
        AtomicFile.RemoveStaleTemporariesIn(Path.Combine(_folder, "missing"), ".ostrelsave");
    }
}
