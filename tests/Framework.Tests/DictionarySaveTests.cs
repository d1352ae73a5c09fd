/*
 * Saves dictionaries as two parallel arrays, one entry for keys and one for values, and loads them
 * back. The constructor splits the dictionary into m_KeyArr and m_ValueArr, Save writes them under
 * the given name plus "key.txt" and "val.txt", and Load reads both and pairs them by index. The
 * tests start a host before touching SaveFile, and cover the round trip, empty data, missing data
 * and arrays that do not match.
 */
using Quorvex.Engine;
using Quorvex.Engine.Saves;

namespace Quorvex.Framework.Tests;

public class DictionarySaveTests
{
    private static EngineHost Host(string? folder = null) => Boot.Scene(_ => new SceneObject("Nothing"), folder);

    [Fact]
    public void ADictionaryRoundTripsThroughTwoKeysOfTheSaveFileAcrossARestart()
    {
        using var log = new LogCapture();
        var folder = EngineHost.CreateTemporaryDataFolder();
        var items = new Dictionary<string, int> { ["sword"] = 1, ["potion"] = 3, ["key"] = 2 };
        using (var first = Host(folder))
        {
            var save = new KDictionarySaveLoad<string, int>(items);
            // Filled by the constructor, before any Save; index i in both arrays belongs to the
            // same entry.
            Assert.Equal(["sword", "potion", "key"], save.m_KeyArr);
            Assert.Equal([1, 3, 2], save.m_ValueArr);

            save.Save("Playerinv");

            Assert.True(SaveFile.KeyExists("Playerinvkey.txt"));
            Assert.True(SaveFile.KeyExists("Playerinvval.txt"));
            Assert.Contains("keys=sword; potion; key; ", log.Infos);
            Assert.Contains(log.Infos, m => m.StartsWith("Saved: " + SaveFile.FilePath, StringComparison.Ordinal)
                && m.Contains("Playerinvkey.txt", StringComparison.Ordinal) && m.Contains("Playerinvval.txt", StringComparison.Ordinal));
        }

        // The first host is disposed by now, so the second one, on the same folder, has to get the
        // data from what was saved there.
        using var second = Host(folder);
        var loader = new KDictionarySaveLoad<string, int>(null);
        var loaded = loader.Load("Playerinv");

        Assert.Equal(items, loaded);
        Assert.Equal(["sword", "potion", "key"], loaded.Keys);
        Assert.Equal(["sword", "potion", "key"], loader.m_KeyArr);
    }

    [Fact]
    public void AnEmptyDictionaryLogsNothingAndSavesEmptyArraysThatLoadBackEmpty()
    {
        using var host = Host();
        using var log = new LogCapture();
        var save = new KDictionarySaveLoad<string, int>([]);
        Assert.Empty(log.Infos);
        Assert.Empty(save.m_KeyArr);

        save.Save("Emptyinv");
        var loaded = new KDictionarySaveLoad<string, int>(null).Load("Emptyinv");

        Assert.Empty(loaded);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void LoadingWhatWasNeverSavedGivesAnEmptyDictionaryAndAWarning()
    {
        using var host = Host();
        using var log = new LogCapture();

        var loaded = new KDictionarySaveLoad<string, int>(null).Load("Nobodyinv");

        Assert.Empty(loaded);
        Assert.Contains(log.Warnings, w => w.Contains("Nobodyinvkey.txt", StringComparison.Ordinal));
    }

    /// <summary>
    /// "repeated key" has three keys and three values, so the lengths agree and the duplicate a is
    /// what gets reported.
    /// </summary>
    public static TheoryData<string, string[], int[], string> Damaged => new()
    {
        { "shorter values", ["a", "b", "c"], [1, 2], "2 values" },
        { "longer values", ["a"], [1, 2], "2 values" },
        { "repeated key", ["a", "b", "a"], [1, 2, 3], "key a more than once" },
        { "values alone", [], [1], "without" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ArraysThatDoNotPairUpAreReportedAndNothingIsLoaded(string what, string[] keys, int[] values, string reported)
    {
        using var host = Host();
        using var log = new LogCapture();
        // For this row the key entry is left out altogether, which differs from saving an empty
        // array.
        if (what != "values alone")
        {
            SaveFile.Save("Badinvkey.txt", keys);
        }
        SaveFile.Save("Badinvval.txt", values);
        var loader = new KDictionarySaveLoad<string, int>(null);

        var loaded = loader.Load("Badinv");

        Assert.Empty(loaded);
        // A rejected load leaves no partial keys behind in the loader.
        Assert.Empty(loader.m_KeyArr);
        Assert.Contains(log.Errors, e => e.Contains(reported, StringComparison.Ordinal));
    }
}
