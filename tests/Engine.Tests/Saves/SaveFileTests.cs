/*
 * Exercises saving and loading of keyed values through the static SaveFile, with a folder per test
 * that outlives the hosts opened on it. Several tests launch a host, save, dispose it and launch
 * another, so that later reads come from the file rather than from memory. Others inspect the JSON
 * itself, the errors for absent keys and unfit types, and what remains after damage or a failed
 * write. Data assets need a content source passed to Launch, which turns saved paths back into
 * objects.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Quorvex.Engine.Saves;

namespace Quorvex.Engine.Tests.Saves;

public sealed class SaveFileTests : IDisposable
{
    private readonly string _folder = EngineHost.CreateTemporaryDataFolder();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string SavePath => Path.Combine(_folder, SaveFile.FileName);

    private EngineHost Launch(IContentSource? content = null)
        => new(new EngineOptions { DataFolder = _folder, Scenes = new CodeSceneSource(), Content = content });

    public enum Difficulty
    {
        Easy,
        Normal,
        Hard,
    }

    public static TheoryData<object> Values => new()
    {
        42,
        -7,
        0.1f,
        -1234.5678f,
        "plain",
        "",
        "quotes \" and \\ and unicode ✓",
        true,
        false,
        Difficulty.Hard,
        new Vector2(1.5f, -2f),
        new Vector3(0.1f, 0.2f, 0.3f),
        new Vector4(1f, 2f, 3f, 4f),
        new[] { 3, 1, 2 },
        new[] { 0.5f, -0.25f },
        new[] { "Playerinv", "b" },
        new[] { true, false, true },
        new[] { Difficulty.Easy, Difficulty.Normal },
        new[] { Vector3.UnitX, -Vector3.UnitY },
        Array.Empty<int>(),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_kind_of_value_comes_back_equal_after_a_restart(object value)
    {
        // RoundTrip needs a concrete type argument while the table yields object, so the argument
        // is filled in by reflection: 42 runs RoundTrip with int, an array of Difficulty runs it
        // with that array type.
        var roundTrip = typeof(SaveFileTests).GetMethod(nameof(RoundTrip), BindingFlags.NonPublic | BindingFlags.Instance)!
            .MakeGenericMethod(value.GetType());
        var back = roundTrip.Invoke(this, [value]);
        Assert.Equal(value, back);
    }

    private T RoundTrip<T>(T value)
    {
        using (var host = Launch())
        {
            SaveFile.Save("value", value);
            // Checked once before the restart as well, so a failure shows whether memory or the
            // file lost the value.
            Assert.Equal(value, SaveFile.Load<T>("value"));
        }
        using (var host = Launch())
        {
            return SaveFile.Load<T>("value");
        }
    }

    [Fact]
    public void The_file_is_plain_json_without_type_names()
    {
        using var host = Launch();
        SaveFile.Save("lives", 3);
        SaveFile.Save("speed", 2.5f);
        SaveFile.Save("name", "Ann");
        SaveFile.Save("mode", Difficulty.Normal);
        SaveFile.Save("spawn", new Vector3(1f, 2f, 3f));
        SaveFile.Save("Playerinvkey.txt", new[] { "Sword", "Key" });

        // The file is read while the host is still open, so a save must have reached the disk by
        // the time it returns.
        var text = File.ReadAllText(SavePath);
        var values = JsonNode.Parse(text)!["values"]!.AsObject();
        Assert.Equal(3, values["lives"]!.GetValue<int>());
        // 2.5 has an exact binary form, so a float written and read as a double compares equal.
        Assert.Equal(2.5, values["speed"]!.GetValue<double>());
        Assert.Equal("Ann", values["name"]!.GetValue<string>());
        // Enums are stored by member name, so the file does not depend on their order.
        Assert.Equal("Normal", values["mode"]!.GetValue<string>());
        Assert.Equal("[1,2,3]", values["spawn"]!.ToJsonString());
        Assert.Equal("[\"Sword\",\"Key\"]", values["Playerinvkey.txt"]!.ToJsonString());
        // The search covers the whole text, so no key or value saved above may contain the word
        // either.
        Assert.DoesNotContain("type", text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Missing_keys_fail_clearly_without_a_default_and_give_the_default_with_one()
    {
        using var host = Launch();
        var error = Assert.Throws<SaveKeyNotFoundException>(() => SaveFile.Load<int[]>("Heroinvval.txt"));
        Assert.Equal("Heroinvval.txt", error.Key);
        Assert.Contains("Heroinvval.txt", error.Message, StringComparison.Ordinal);
        Assert.Equal(5, SaveFile.Load("Heroinvval.txt", 5));
        Assert.False(SaveFile.KeyExists("Heroinvval.txt"));
        // Neither a failed load, a default nor a key check may create the file.
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void Deleting_a_key_removes_it_from_the_file()
    {
        using (var host = Launch())
        {
            SaveFile.Save("a", 1);
            SaveFile.Save("b", 2);
            Assert.True(SaveFile.KeyExists("a"));
            Assert.True(SaveFile.DeleteKey("a"));
            // The second delete finds nothing and reports that by returning false, without an
            // error.
            Assert.False(SaveFile.DeleteKey("a"));
        }
        using (var host = Launch())
        {
            Assert.False(SaveFile.KeyExists("a"));
            Assert.Equal(2, SaveFile.Load<int>("b"));
        }
    }

    [Fact]
    public void A_value_read_as_the_wrong_kind_or_an_unsupported_type_is_a_clear_error()
    {
        using var host = Launch();
        SaveFile.Save("name", "Ann");
        SaveFile.Save("count", 3);
        SaveFile.Save("ratio", 0.5f);
        var wrong = Assert.Throws<SaveFileException>(() => SaveFile.Load<int>("name"));
        Assert.Contains("'name'", wrong.Message, StringComparison.Ordinal);
        // A fraction is refused as an int rather than cut to 0, while the whole number 3 below may
        // be read as a float.
        Assert.Throws<SaveFileException>(() => SaveFile.Load<int>("ratio"));
        Assert.Throws<SaveFileException>(() => SaveFile.Load<Vector3>("count"));
        // Ann is text, as a stored enum is, but names no member of Difficulty.
        Assert.Throws<SaveFileException>(() => SaveFile.Load<Difficulty>("name"));
        Assert.Equal(3f, SaveFile.Load<float>("count"));
        Assert.Throws<SaveFileException>(() => SaveFile.Save("map", new Dictionary<string, int>()));
        Assert.Throws<SaveFileException>(() => SaveFile.Save("bad", float.NaN));
        Assert.Throws<ArgumentNullException>(() => SaveFile.Save<string>("none", null!));
        // A refused save must leave no trace of its key.
        Assert.False(SaveFile.KeyExists("bad"));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_with_an_error_and_saving_starts_afresh()
    {
        File.WriteAllText(SavePath, "{ \"values\": { \"lives\": 3, ");
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var host = Launch();
            Assert.Equal(9, SaveFile.Load("lives", 9));
            // Without a default the absent key still fails, and its message has to mention the
            // damage so the cause is not mistaken for a key never saved.
            var error = Assert.Throws<SaveKeyNotFoundException>(() => SaveFile.Load<int>("lives"));
            Assert.Contains("damaged", error.Message, StringComparison.Ordinal);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("damaged", StringComparison.Ordinal));

            var aside = Directory.GetFiles(_folder, SaveFile.FileName + ".damaged-*");
            Assert.Equal("{ \"values\": { \"lives\": 3, ", File.ReadAllText(Assert.Single(aside)));
            // The damaged file is moved, not copied, so the path stays empty until the next save.
            Assert.False(File.Exists(SavePath));

            SaveFile.Save("lives", 4);
            Assert.Equal(4, SaveFile.Load<int>("lives"));
            Assert.True(File.Exists(SavePath));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_write_cut_off_midway_leaves_the_old_file_whole()
    {
        using (var host = Launch())
        {
            SaveFile.Save("lives", 3);
        }
        var before = File.ReadAllBytes(SavePath);

        // A crash during a write leaves at most a partial temporary file beside the save file.
        File.WriteAllText(SavePath + ".tmp-crashed", "{ \"version\": 1, \"values\": { \"lives\": 9");
        using (var host = Launch())
        {
            Assert.Equal(3, SaveFile.Load<int>("lives"));

            // A write that fails part way (here: its temporary file cannot be made) changes nothing.
            var temp = Path.GetFullPath(SavePath) + ".tmp";
            // A folder already using that name keeps a file from being created there.
            Directory.CreateDirectory(temp);
            var error = Assert.Throws<SaveFileException>(() => SaveFile.Save("lives", 9));
            Assert.Contains("previous content", error.Message, StringComparison.Ordinal);
            // Neither the file nor the value in memory may take on 9.
            Assert.Equal(before, File.ReadAllBytes(SavePath));
            Assert.Equal(3, SaveFile.Load<int>("lives"));
            Directory.Delete(temp);

            // The failure is not lasting: with the folder gone the same host can save again.
            SaveFile.Save("lives", 10);
        }
        using (var host = Launch())
        {
            Assert.Equal(10, SaveFile.Load<int>("lives"));
        }
    }

    private sealed class Item : DataAsset
    {
    }

    /// <summary>
    /// Resolves assets by path alone and hands out the stored instance; the test below changes
    /// ByPath between loads.
    /// </summary>
    private sealed class Assets : IContentSource
    {
        public readonly Dictionary<string, DataAsset> ByPath = [];

        public Template? LoadTemplate(string name) => null;

        public DataAsset? LoadAsset(string path) => ByPath.GetValueOrDefault(path);

        public object? LoadResource(string name, Type type) => null;
    }

    [Fact]
    public void Data_assets_are_saved_by_content_path_and_come_back_as_the_shared_asset()
    {
        var content = new Assets();
        var sword = new Item { AssetPath = "items/Sword" };
        var key = new Item { AssetPath = "items/Key" };
        content.ByPath[sword.AssetPath] = sword;
        content.ByPath[key.AssetPath] = key;
        using (var host = Launch(content))
        {
            SaveFile.Save("Playerinvkey.txt", new[] { sword, key });
            SaveFile.Save("Playerinvval.txt", new[] { 2, 0 });
            // An item with no AssetPath set has nothing the file could refer to it by.
            Assert.Throws<SaveFileException>(() => SaveFile.Save("loose", new Item()));
        }
        using (var host = Launch(content))
        {
            Assert.Equal([sword, key], SaveFile.Load<Item[]>("Playerinvkey.txt"));
            Assert.Equal([2, 0], SaveFile.Load<int[]>("Playerinvval.txt"));
            // One path that no longer resolves fails the whole array instead of leaving a gap in
            // it.
            content.ByPath.Remove("items/Key");
            Assert.Throws<SaveFileException>(() => SaveFile.Load<Item[]>("Playerinvkey.txt"));
        }
    }
}
