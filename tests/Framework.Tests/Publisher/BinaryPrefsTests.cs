/*
 * Pins how BinaryPrefs and BinaryUtility keep values across focus changes, quits and launches, and
 * the exact bytes of their files. A typical test starts an engine on a fresh folder, sets values
 * in the in-memory table, triggers a save by losing focus or disposing the host, then launches
 * again on the same folder to see what was really stored. Other tests plant damaged, newer or
 * leftover files before a launch, so the log recorder has to exist before that launch to catch its
 * errors. The byte helpers near the end build such files with valid or broken checksums.
 */
using Ostrel.Data.BinaryPrefs;
using Quorvex.Engine;
using Quorvex.Framework.Tests.Services;

namespace Quorvex.Framework.Tests.Publisher;

public class BinaryPrefsTests
{
    private static string FileOf(string folder, string name) => Path.Combine(folder, name + BinaryUtility.c_Extension);

    [Fact]
    public void AValueLivesInTheTableUntilFocusIsLostThenInItsFileForTheNextLaunch()
    {
        var folder = Launch.NewFolder();
        using (var host = Launch.Start(folder))
        {
            BinaryPrefs.SetInt("A", 5);

            Assert.Equal(5, BinaryPrefs.GetInt("A", 0));
            // The second argument picks where to look: false finds the entry in the table, true
            // asks for a file, which does not exist before the first save.
            Assert.True(BinaryPrefs.HasKey("A", false));
            Assert.False(BinaryPrefs.HasKey("A", true));
            Assert.False(File.Exists(FileOf(folder, "A")));

            // Losing focus both writes the table and unloads it, which is why IsLoaded is false
            // below and later getters have to read the files again.
            host.Engine.NotifyFocus(false);

            Assert.True(File.Exists(FileOf(folder, "A")));
            Assert.True(BinaryPrefs.HasKey("A", true));
            Assert.False(BinaryPrefs.IsLoaded);
        }

        using var next = Launch.Start(folder);
        Assert.Equal(5, BinaryPrefs.GetInt("A", 0));
    }

    /// <summary>
    /// Covers the limits of the int range, doubles that a text round trip could spoil, multi-byte
    /// text and a string of 10,000 characters.
    /// </summary>
    public static TheoryData<object> Values => new()
    {
        0, int.MinValue, int.MaxValue, -1,
        0d, Math.PI, double.MaxValue, double.NegativeInfinity, double.Epsilon,
        "", "x", "Grüße, 世界 🎮", new string('z', 10_000),
        true, false,
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EveryKindOfValueComesBackWithItsTypeAfterAQuit(object value)
    {
        var folder = Launch.NewFolder();
        using (Launch.Start(folder))
        {
            // The typed setter only fills the table; leaving the using block is what writes the
            // file here, as no focus loss happens.
            Set("V", value);
        }

        using var next = Launch.Start(folder);
        Assert.Equal(value, BinaryPrefs.GetObject("V"));
        // Compares the runtime type in the loaded table too, so a 0d that came back as the int 0
        // would fail.
        Assert.Equal(value.GetType(), BinaryPrefs.DataToSave["V"].GetType());
    }

    [Fact]
    public void AValueOfAnotherTypeGivesTheDefaultWithAnError()
    {
        using var log = new LogRecorder();
        using var host = Launch.Start(Launch.NewFolder());
        BinaryPrefs.SetString("A", "x");
        BinaryPrefs.SetInt("B", 3);

        // Each of the four getters below asks for a type other than the stored one and must log
        // once, hence the count of 4. There is no conversion: the int 3 read as a double gives the
        // default 1.5, not 3.0.
        Assert.Equal(7, BinaryPrefs.GetInt("A", 7));
        Assert.Equal(1.5, BinaryPrefs.GetDouble("B", 1.5));
        Assert.True(BinaryPrefs.GetBool("B", true));
        Assert.Equal("d", BinaryPrefs.GetString("B", "d"));
        Assert.Equal(4, log.Count(LogLevel.Error, BinaryPrefs.c_TypeMismatchMessage));

        // A setter replaces a value of any type.
        BinaryPrefs.SetBool("A", true);
        Assert.True(BinaryPrefs.GetBool("A", false));
    }

    [Fact]
    public void ValuesSetAfterTheLastFocusLossSurviveAQuit()
    {
        var folder = Launch.NewFolder();
        using (var host = Launch.Start(folder))
        {
            BinaryPrefs.SetInt("Early", 1);
            host.Engine.NotifyFocus(false);
            host.Engine.NotifyFocus(true);
            BinaryPrefs.SetInt("Late", 2);
            // Early is already on disk as 1, so reading 3 after the quit proves that disposal
            // overwrites existing files as well as adding Late.
            BinaryPrefs.SetInt("Early", 3);
        }

        using var next = Launch.Start(folder);
        Assert.Equal(3, BinaryPrefs.GetInt("Early", 0));
        Assert.Equal(2, BinaryPrefs.GetInt("Late", 0));
    }

    [Fact]
    public void EveryFocusLossRewritesEveryStoreFile()
    {
        var folder = Launch.NewFolder();
        using var host = Launch.Start(folder);
        BinaryPrefs.SetInt("A", 1);
        BinaryPrefs.SetString("B", "b");
        host.Engine.NotifyFocus(false);
        // A time far in the past makes any rewrite visible, even on a file system with coarse
        // timestamps. No value changes between the two focus losses, so a save that skipped
        // unchanged entries would fail.
        var old = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var name in new[] { "A", "B" })
        {
            File.SetLastWriteTimeUtc(FileOf(folder, name), old);
        }

        host.Engine.NotifyFocus(true);
        host.Engine.NotifyFocus(false);

        Assert.All(new[] { "A", "B" }, name => Assert.True(File.GetLastWriteTimeUtc(FileOf(folder, name)) > old));
        Assert.Equal("b", BinaryPrefs.GetString("B", ""));
    }

    /// <summary>
    /// Characters outside the plain set become the percent-escaped bytes of their UTF-8 form, so
    /// "é" gives %C3%A9. The percent sign is escaped too: the key "%2F" becomes "%252F" and cannot
    /// collide with the key "/", which becomes "%2F". Dots stay as they are, since the extension
    /// turns ".." into an ordinary file name.
    /// </summary>
    public static TheoryData<string, string> Keys => new()
    {
        // key, the file name it is kept under (without the extension)
        { "Plain_Key-1.v", "Plain_Key-1.v" },
        { "../outside", "..%2Foutside" },
        { "..\\outside", "..%5Coutside" },
        { "..", ".." },
        { "a/b/c", "a%2Fb%2Fc" },
        { "/etc/passwd", "%2Fetc%2Fpasswd" },
        { "C:\\Windows\\x", "C%3A%5CWindows%5Cx" },
        { "100%", "100%25" },
        { "%2F", "%252F" },
        { "name with spaces*?", "name%20with%20spaces%2A%3F" },
        { "é", "%C3%A9" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void KeysBecomeFileNamesInsideTheFolderAndComeBackUnchanged(string key, string fileName)
    {
        // The store folder sits one level below a parent that is otherwise empty, so a key such as
        // "../outside" that escaped would show up as a second entry in the parent.
        var parent = Launch.NewFolder();
        var folder = Path.Combine(parent, "data");
        Directory.CreateDirectory(folder);
        using (var host = Launch.Start(folder))
        {
            BinaryPrefs.SetInt(key, 42);
            host.Engine.NotifyFocus(false);

            Assert.Equal(FileOf(folder, fileName), BinaryUtility.GetFilePathFromKey(key));
            Assert.Equal(key, BinaryUtility.GetKeyFromPath(BinaryUtility.GetFilePathFromKey(key)));
        }

        Assert.Equal([folder], Directory.GetFileSystemEntries(parent));
        Assert.Empty(Directory.GetDirectories(folder));
        // A launch writes these four counters by itself, so they belong to the expected listing
        // next to the file of the tested key. Both sides are sorted because the order of GetFiles
        // is not guaranteed.
        string[] counters = ["TimeManager_DailySessionCount", "TimeManager_DayCount", "TimeManager_LastDay", "TimeManager_SessionCount"];
        Assert.Equal(
            counters.Append(fileName).Distinct().Select(n => FileOf(folder, n)).Order(StringComparer.Ordinal),
            Directory.GetFiles(folder).Order(StringComparer.Ordinal));
        using var next = Launch.Start(folder);
        Assert.Equal(42, BinaryPrefs.GetInt(key, 0));
        Assert.Contains(key, BinaryPrefs.GetAll().Keys);
    }

    /// <summary>
    /// Only a name in the exact form the store writes maps back to a key. The cases fail in turn on
    /// a foreign extension, a suffix after the extension, lower-case hex digits, an incomplete
    /// escape and a space that should read %20.
    /// </summary>
    [Theory]
    [InlineData("plain.txt")]
    [InlineData("a.ostrelsave.bak")]
    [InlineData("lower%2fcase.ostrelsave")]
    [InlineData("broken%2.ostrelsave")]
    [InlineData("with space.ostrelsave")]
    public void FilesNotNamedByTheStoreAreNotStoreFiles(string fileName)
        => Assert.Null(BinaryUtility.GetKeyFromPath(Path.Combine("/data", fileName)));

    /// <summary>
    /// Each entry spoils an encoded int 5, or ignores it and builds its own bytes. Offsets follow
    /// the layout: magic at 0 to 3, version at 4, kind at 5, content from 6, checksum in the last
    /// four bytes. Flipping byte 7 changes the content under an old checksum, while the resealed
    /// cases carry a valid checksum and must be caught by the later checks. In the text case the
    /// length says 9 but only three bytes of "abc" follow.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "empty", _ => [] },
        { "truncated", b => b[..^3] },
        { "one byte changed", b => Flip(b, 7) },
        { "checksum changed", b => Flip(b, b.Length - 1) },
        { "foreign", _ => "{\"value\": 5}"u8.ToArray() },
        { "version zero", b => Resealed(b, 4, 0) },
        { "unknown kind", b => Resealed(b, 5, 9) },
        { "int of the wrong length", b => Reseal([.. b[..^4], 0, 0, 0, 0, 0]) },
        { "bool that is neither 0 nor 1", _ => Resealed(BinaryUtility.Encode(true), 6, 2) },
        { "text length past the end", _ => Resealed(BinaryUtility.Encode("abc"), 6, 9) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedOrForeignFileIsKeptAsideWithAnErrorAndItsKeyStartsFromItsDefault(string damage, Func<byte[], byte[]> spoil)
    {
        var folder = Launch.NewFolder();
        var path = FileOf(folder, "A");
        var bytes = spoil(BinaryUtility.Encode(5));
        File.WriteAllBytes(path, bytes);
        // A healthy neighbour shows that one bad file does not stop the others from loading.
        File.WriteAllBytes(FileOf(folder, "B"), BinaryUtility.Encode(6));
        using var log = new LogRecorder();
        using (var host = Launch.Start(folder))
        {
            Assert.Equal(-1, BinaryPrefs.GetInt("A", -1));
            Assert.Equal(6, BinaryPrefs.GetInt("B", -1));
            var error = Assert.Single(log.Errors, e => e.StartsWith(BinaryUtility.c_DeserializeFailedMessage, StringComparison.Ordinal));
            var aside = Assert.Single(Directory.GetFiles(folder, "A.ostrelsave.damaged-*"));
            Assert.Contains(aside, error, StringComparison.Ordinal);
            Assert.Equal(bytes, File.ReadAllBytes(aside));

            BinaryPrefs.SetInt("A", 7);
            host.Engine.NotifyFocus(false);
            // Saving the new value creates a fresh A file and must not touch the bytes kept aside.
            Assert.Equal(bytes, File.ReadAllBytes(aside));
        }

        using var next = Launch.Start(folder);
        Assert.Equal(7, BinaryPrefs.GetInt("A", -1));
        // The recorder spans both launches, so a single error means that the second one found
        // nothing more to report.
        Assert.Single(log.Errors, e => e.StartsWith(BinaryUtility.c_DeserializeFailedMessage, StringComparison.Ordinal));
        // The label only names the case in the test output; the discard marks the parameter as
        // used.
        _ = damage;
    }

    [Fact]
    public void AnEmptyCounterFileIsKeptAsideOnceAndTheNextRunIsQuiet()
    {
        var folder = Launch.NewFolder();
        // An empty run is enough to create the counter files, because the launch counts its own
        // session.
        using (Launch.Start(folder))
        {
        }
        var counter = FileOf(folder, "TimeManager_SessionCount");
        File.WriteAllBytes(counter, []);
        using var log = new LogRecorder();

        using (Launch.Start(folder))
        {
            Assert.Single(log.Errors);
            Assert.Single(Directory.GetFiles(folder, "TimeManager_SessionCount.ostrelsave.damaged-*"));
        }
        // The damaged counter starts again from its default, so this run counts as session 1, and
        // the launch after it reads 1 and makes it 2.
        Assert.Equal(BinaryUtility.Encode(1), File.ReadAllBytes(counter));

        using var next = Launch.Start(folder);
        Assert.Single(log.Errors);
        Assert.Equal(2, BinaryPrefs.GetInt("TimeManager_SessionCount", 0));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(255)]
    public void AFileOfANewerVersionIsLeftUntouchedReportedOnceAndNeverWrittenOver(byte version)
    {
        var folder = Launch.NewFolder();
        var path = FileOf(folder, "A");
        // A newer format may look like anything after its header.
        byte[] bytes = [(byte)'O', (byte)'S', (byte)'B', (byte)'P', version, 77, 1, 2, 3];
        File.WriteAllBytes(path, bytes);
        using var log = new LogRecorder();
        using (var host = Launch.Start(folder))
        {
            Assert.Equal(-1, BinaryPrefs.GetInt("A", -1));
            // The table accepts the new value for this run, but the focus loss below must not save
            // it. Once the table is unloaded, the getter falls back to -1 again.
            BinaryPrefs.SetInt("A", 7);
            Assert.Equal(7, BinaryPrefs.GetInt("A", -1));
            host.Engine.NotifyFocus(false);
            host.Engine.NotifyFocus(true);
            // SetObject normally writes at once, so it is a second path that must respect the
            // newer file.
            BinaryPrefs.SetObject("A", 8);
            host.Engine.NotifyFocus(false);

            Assert.Equal(-1, BinaryPrefs.GetInt("A", -1));
            // One error in total, although the file is met again on each reload and each attempt
            // to save.
            var error = Assert.Single(log.Errors);
            Assert.Contains($"format version {version} is newer than this build reads (1)", error, StringComparison.Ordinal);
            Assert.Contains("left untouched", error, StringComparison.Ordinal);
        }
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(folder, "A.ostrelsave.damaged-*"));
    }

    [Fact]
    public void TemporaryFilesOfInterruptedWritesAreClearedWhenTheTableLoads()
    {
        var folder = Launch.NewFolder();
        using (var host = Launch.Start(folder))
        {
            BinaryPrefs.SetInt("A", 1);
            host.Engine.NotifyFocus(false);
        }
        // Covers a plain .tmp name and names with a numbered suffix, including one for B, a key
        // that has no store file.
        string[] leftovers = ["A.ostrelsave.tmp", "A.ostrelsave.tmp-4242-1", "B.ostrelsave.tmp-7-7"];
        foreach (var name in leftovers)
        {
            File.WriteAllBytes(Path.Combine(folder, name), [1, 2]);
        }

        using var next = Launch.Start(folder);
        Assert.Equal(1, BinaryPrefs.GetInt("A", 0));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp*"));
    }

    [Fact]
    public void AMissingFileReadsAsNothingWithAnError()
    {
        using var log = new LogRecorder();
        using var host = Launch.Start(Launch.NewFolder());

        Assert.Null(BinaryPrefs.GetObject("Nowhere"));
        Assert.Contains(BinaryUtility.c_MissingFileMessage, log.Errors);
    }

    [Fact]
    public void AnEntryThatCannotBeWrittenIsLoggedTheOthersAreWrittenAndItIsKeptForLater()
    {
        var folder = Launch.NewFolder();
        using var log = new LogRecorder();
        using var host = Launch.Start(folder);
        // A folder where the file should be makes that one write fail.
        Directory.CreateDirectory(FileOf(folder, "B"));
        BinaryPrefs.SetInt("A", 1);
        BinaryPrefs.SetInt("B", 2);
        BinaryPrefs.SetInt("C", 3);

        host.Engine.NotifyFocus(false);

        Assert.True(File.Exists(FileOf(folder, "A")));
        Assert.True(File.Exists(FileOf(folder, "C")));
        Assert.Contains(log.Errors, e => e.Contains("'B'", StringComparison.Ordinal));
        // The failed entry is not lost with the focus change: 2 cannot come from disk, where a
        // folder still blocks the file.
        Assert.Equal(2, BinaryPrefs.GetInt("B", 0));

        Directory.Delete(FileOf(folder, "B"));
        host.Engine.NotifyFocus(true);
        host.Engine.NotifyFocus(false);
        // Reads the file directly, so the value must have reached the disk and not just the table.
        Assert.Equal(2, BinaryUtility.BinaryProcessGet("B"));
    }

    [Fact]
    public void DeleteAllRemovesTheStoreFilesOnly()
    {
        var folder = Launch.NewFolder();
        using var log = new LogRecorder();
        using var host = Launch.Start(folder);
        BinaryPrefs.SetInt("A", 1);
        BinaryPrefs.SetBool("B", true);
        host.Engine.NotifyFocus(false);
        // Neither file ends in the store extension, although the second one contains it, so a
        // loose name match in DeleteAll would remove it.
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");
        File.WriteAllText(Path.Combine(folder, "A.ostrelsave.bak"), "mine");

        BinaryPrefs.DeleteAll();

        Assert.Empty(Directory.GetFiles(folder, "*" + BinaryUtility.c_Extension));
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
        Assert.True(File.Exists(Path.Combine(folder, "A.ostrelsave.bak")));
        Assert.Empty(BinaryPrefs.DataToSave);
        Assert.Contains(BinaryPrefs.c_DeletedMessage, log.Infos);
    }

    [Fact]
    public void DeleteKeyRemovesTheFileAndTheEntry()
    {
        var folder = Launch.NewFolder();
        using var host = Launch.Start(folder);
        BinaryPrefs.SetInt("A", 1);
        BinaryPrefs.SetInt("B", 2);
        host.Engine.NotifyFocus(false);
        // B now has 2 on disk and a newer, unsaved 3 in the table. Getting the default 0 after the
        // delete shows that neither is returned.
        BinaryPrefs.SetInt("B", 3);

        BinaryPrefs.DeleteKey("A");
        BinaryPrefs.DeleteKey("B");

        Assert.False(File.Exists(FileOf(folder, "A")));
        Assert.False(BinaryPrefs.HasKey("A", false));
        Assert.Equal(0, BinaryPrefs.GetInt("B", 0));
    }

    [Fact]
    public void SetObjectWritesAtOnceAndRefusesKindsTheStoreDoesNotKeep()
    {
        var folder = Launch.NewFolder();
        using var log = new LogRecorder();
        using var host = Launch.Start(folder);

        BinaryPrefs.SetObject("Now", 2.5);
        // No focus loss comes before this direct file read, so SetObject itself must have written
        // the value.
        Assert.Equal(2.5, BinaryUtility.BinaryProcessGet("Now"));

        // A float is refused rather than widened to double; the error is logged, the exception
        // reaches the caller and no file is left behind.
        Assert.Throws<NotSupportedException>(() => BinaryPrefs.SetObject("Bad", 1.5f));
        Assert.Contains(log.Errors, e => e.StartsWith(BinaryUtility.c_SerializeFailedMessage, StringComparison.Ordinal));
        Assert.False(File.Exists(FileOf(folder, "Bad")));
    }

    /// <summary>
    /// Picks the typed setter by runtime type. A value of another type is silently ignored, so a
    /// new kind in Values needs a case here.
    /// </summary>
    private static void Set(string key, object value)
    {
        switch (value)
        {
            case int i: BinaryPrefs.SetInt(key, i); break;
            case double d: BinaryPrefs.SetDouble(key, d); break;
            case string s: BinaryPrefs.SetString(key, s); break;
            case bool b: BinaryPrefs.SetBool(key, b); break;
        }
    }

    /// <summary>
    /// XOR with 0x10 changes exactly one bit, so the byte is sure to differ whatever it held; the
    /// copy leaves the caller's array alone.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x10;
        return copy;
    }

    // Changes one byte and writes a valid checksum, so that only the content check can reject it.
    private static byte[] Resealed(byte[] bytes, int at, byte value)
    {
        var copy = bytes.ToArray();
        copy[at] = value;
        return Reseal(copy);
    }

    /// <summary>
    /// Replaces the last four bytes, whatever they hold, with the checksum of everything before
    /// them, so callers must pass four bytes to give up. The wrong-length int case adds five zeros
    /// to a 10-byte body: four are dropped here, leaving an 11-byte body with five content bytes
    /// instead of four.
    /// </summary>
    private static byte[] Reseal(byte[] bytes)
    {
        var body = bytes[..^4];
        return [.. body, .. BitConverter.GetBytes(Crc32(body))];
    }

    // The standard CRC-32 (reflected, polynomial 0xEDB88320), written out here to pin the file format.
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // One bit per step: the value shifts right, and the polynomial is mixed in only if
                // the bit shifted out was 1.
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }

    [Fact]
    public void TheFileFormatIsFixed()
    {
        // The byte after this header is the kind: 1 int, 2 double, 3 text, 4 truth value. Text
        // puts a four-byte length, low byte first, ahead of its bytes, so "hi" starts with 2, 0,
        // 0, 0. The four zeros closing each array are filler for Reseal. A failure here means that
        // files already saved may no longer load.
        byte[] header = [(byte)'O', (byte)'S', (byte)'B', (byte)'P', 1];
        Assert.Equal(Reseal([.. header, 1, 5, 0, 0, 0, 0, 0, 0, 0]), BinaryUtility.Encode(5));
        Assert.Equal(Reseal([.. header, 2, .. BitConverter.GetBytes(0.5), 0, 0, 0, 0]), BinaryUtility.Encode(0.5));
        Assert.Equal(Reseal([.. header, 3, 2, 0, 0, 0, (byte)'h', (byte)'i', 0, 0, 0, 0]), BinaryUtility.Encode("hi"));
        Assert.Equal(Reseal([.. header, 4, 1, 0, 0, 0, 0]), BinaryUtility.Encode(true));
        // Checks the helper against the well-known CRC-32 check value for these nine digits, so
        // the same mistake in helper and store cannot cancel out.
        Assert.Equal(0xCBF43926u, Crc32("123456789"u8.ToArray()));
    }
}
