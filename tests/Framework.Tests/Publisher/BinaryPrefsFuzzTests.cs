/*
 * Feeds mutated store files to the reader and checks how each one ends. For every valid sample,
 * the test encodes a value, has SeededMutation alter the bytes, writes each result over the file
 * of key "Fuzz" and reads it straight back. A read must give a value of a kept kind with no aside
 * file, an aside equal to the input, or null with a newer-version file still in place.
 */
using Ostrel.Data.BinaryPrefs;
using Quorvex.Engine;
using Quorvex.Framework.Tests.Services;
using Quorvex.Tests.Shared;

namespace Quorvex.Framework.Tests.Publisher;

public class BinaryPrefsFuzzTests
{
    public static TheoryData<string, object> ValidFiles => new()
    {
        { "an integer", -123456 },
        { "a double", Math.PI },
        { "a text", "Grüße, 世界 🎮 and some more text" },
        { "a truth value", true },
    };

    // Documented outcomes only: a value of a kept kind, or nothing with the file kept aside whole, or (a newer
    // version) nothing with the file left as it is; never an exception.
    [Theory]
    [MemberData(nameof(ValidFiles))]
    public void SeededMutationsOfAValidFileReadAsAValueOrAreKeptAside(string kind, object value)
    {
        var folder = Launch.NewFolder();
        using var host = Launch.Start(folder);
        var path = BinaryUtility.GetFilePathFromKey("Fuzz");
        var valid = BinaryUtility.Encode(value);

        // The label's length is the seed, so a failing run can be repeated: "a text" gives 6, "a
        // double" 8.
        var inputs = SeededMutation.Run(valid, seed: kind.Length, maxInputs: 4000, TimeSpan.FromSeconds(1), (input, n, log) =>
        {
            // Asides from the previous input would be counted against this one.
            foreach (var old in Directory.GetFiles(folder, "Fuzz.ostrelsave.damaged-*"))
            {
                File.Delete(old);
            }
            File.WriteAllBytes(path, input);
            var context = $"{kind}, input {n}: {Convert.ToHexString(input)}";
            object? read = null;
            var error = Record.Exception(() => read = BinaryUtility.BinaryProcessGet("Fuzz"));
            Assert.True(error is null, $"{context}\n{error}");
            var asides = Directory.GetFiles(folder, "Fuzz.ostrelsave.damaged-*");
            if (read is not null)
            {
                Assert.True(read is int or double or string or bool, context);
                Assert.Empty(asides);
            }
            else if (asides.Length > 0)
            {
                Assert.Equal(input, File.ReadAllBytes(asides[0]));
                Assert.False(File.Exists(path), context);
            }
            else
            {
                Assert.True(BinaryUtility.IsNewerFormat(input, out _), context);
                Assert.Equal(input, File.ReadAllBytes(path));
            }
        });

        // Guards against a pass in which hardly anything was tried.
        Assert.True(inputs > 100, $"only {inputs} inputs were tried");
    }
}
