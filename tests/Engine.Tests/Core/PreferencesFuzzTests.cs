/*
 * Feeds mutated copies of a valid preferences file to PreferenceStore and checks that it copes
 * with them. The test saves one good file, reads back its bytes and hands Check to
 * SeededMutation.Run as the callback that receives a mutated input. Check puts the input at the
 * same path, opens a new store on it, reads and writes through that store, then judges the outcome
 * by the files left behind. The folder is shared between inputs, so Check has to start by clearing
 * old set-aside copies.
 */
using System.Text;
using Quorvex.Tests.Shared;

namespace Quorvex.Engine.Tests.Core;

public sealed class PreferencesFuzzTests : IDisposable
{
    private readonly string _folder = EngineHost.CreateTemporaryDataFolder();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Seeded_mutations_of_a_valid_file_load_or_are_set_aside()
    {
        var path = Path.Combine(_folder, PreferenceStore.FileName);
        var valid = new PreferenceStore(path);
        valid.Set("coins", 120);
        valid.Set("volume", 0.25f);
        valid.Set("endless", float.NegativeInfinity);
        valid.Set("name", "Zoë ✓");
        valid.Flush();
        var bytes = File.ReadAllBytes(path);

        var inputs = SeededMutation.Run(bytes, seed: 29, maxInputs: 3000, TimeSpan.FromSeconds(2), (input, n, log) => Check(path, input, n, log),
            "\\udc00", "\\ud800x", "1e39", "1e400", "\"coins\": {\"int\": 1}, ", "\"version\": 2, ");

        Assert.True(inputs > 100, $"only {inputs} inputs were tried");
    }

    // Documented outcomes only: the file loads, or it is set aside whole, or (a newer version) left untouched.
    private void Check(string path, byte[] input, int n, MemoryLogSink log)
    {
        // A copy left by an earlier input would otherwise be compared with this one.
        foreach (var old in Directory.GetFiles(_folder, "preferences.json.damaged-*"))
        {
            File.Delete(old);
        }
        File.WriteAllBytes(path, input);
        var context = $"input {n}: {Encoding.UTF8.GetString(input)}";
        var store = new PreferenceStore(path);
        try
        {
            foreach (var key in new[] { "coins", "volume", "endless", "name" })
            {
                store.TryGet<int>(key, out _);
                store.TryGet<float>(key, out _);
                store.TryGet<string>(key, out _);
            }
            store.Set("added", 1);
            store.Flush();
        }
        catch (Exception e)
        {
            Assert.Fail($"{context}\n{e}");
        }
        var asides = Directory.GetFiles(_folder, "preferences.json.damaged-*");
        if (asides.Length > 0)
        {
            Assert.True(input.AsSpan().SequenceEqual(File.ReadAllBytes(asides[0])), context);
        }
        else if (File.ReadAllBytes(path).AsSpan().SequenceEqual(input))
        {
            // An unchanged file after a flush means the new key was not saved, which is accepted
            // just for a newer format.
            Assert.True(log.Contains("newer than this build reads"), context);
        }
        else
        {
            // Otherwise the file was rewritten, so a second store must find the added key in it.
            Assert.True(new PreferenceStore(path).TryGet<int>("added", out var added) && added == 1, context);
        }
    }
}
