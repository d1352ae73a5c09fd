/*
 * Runs SpeechServiceSettings.Load on damaged or odd settings files, written to disk in a scope's
 * data folder. Undecodable text in "key" or "url" must drop the whole file, while the same text in
 * another member must change nothing. The last test loads mutated copies of a valid file and
 * checks only what has to hold for any input.
 */
using System.Text;
using Quorvex.Engine;
using Quorvex.Tests.Shared;

namespace Quorvex.Tts.Tests;

public class SpeechSettingsFileTests
{
    private const string Address = "https://speech.test/base";

    /// <summary>
    /// Each case gets through the JSON parser and fails only when Member calls GetString, whose
    /// InvalidOperationException has its own error message, apart from the one for invalid JSON.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "a lone surrogate in the key", Encoding.UTF8.GetBytes("{\"key\": \"" + SpeechScope.Key + "\\udc00\", \"url\": \"" + Address + "\"}") },
        { "a lone surrogate in the address", Encoding.UTF8.GetBytes("{\"key\": \"" + SpeechScope.Key + "\", \"url\": \"https://\\ud800x\"}") },
        { "bytes that are not UTF-8 in the key", [.. Encoding.UTF8.GetBytes("{\"key\": \"" + SpeechScope.Key), 0xFF, 0xC3, .. "\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AFileWithTextThatCannotBeRead_IsIgnoredWithAClearError(string problem, byte[] contents)
    {
        using var scope = new SpeechScope();
        // WriteAllBytes keeps the mode of an existing file, and on Unix Load refuses a file with
        // any group or other permission, so the scope creates it first.
        scope.WriteSettingsText("");
        File.WriteAllBytes(Path.Combine(scope.DataFolder, SpeechServiceSettings.FileName), contents);

        var settings = SpeechServiceSettings.Load(scope.DataFolder);

        // Both are null even where one value is sound: ReadFile returns nothing once either fails.
        Assert.Null(settings.Key);
        Assert.Null(settings.BaseAddress);
        Assert.True(scope.Logged(LogLevel.Error, "is ignored: it holds text that is not valid UTF-8 or has an unpaired surrogate escape"), problem);
        scope.AssertKeyNeverLogged();
    }

    [Fact]
    public void ALoneSurrogateInAMemberThatIsNotRead_DoesNotMatter()
    {
        using var scope = new SpeechScope();
        // Parsing leaves escapes undecoded, and Member decodes only the two values it is asked
        // for.
        scope.WriteSettingsText("{\"note\\udc00\": \"\\udc00\", \"key\": \"" + SpeechScope.Key + "\", \"url\": \"" + Address + "\"}");

        var settings = SpeechServiceSettings.Load(scope.DataFolder);

        Assert.Equal(SpeechScope.Key, settings.Key);
        Assert.Equal(Address, settings.BaseAddress);
        Assert.DoesNotContain(scope.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    // Documented outcomes only: settings (each value absent or trimmed text), with errors that never quote the
    // key; never an exception.
    [Fact]
    public void SeededMutationsOfAValidFile_LoadOrAreReported()
    {
        using var scope = new SpeechScope();
        scope.WriteSettings(SpeechScope.Key, Address);
        var path = Path.Combine(scope.DataFolder, SpeechServiceSettings.FileName);
        var valid = File.ReadAllBytes(path);

        var inputs = SeededMutation.Run(valid, seed: 53, maxInputs: 3000, TimeSpan.FromSeconds(2), (input, n, log) =>
        {
            File.WriteAllBytes(path, input);
            SpeechServiceSettings? settings = null;
            var error = Record.Exception(() => settings = SpeechServiceSettings.Load(scope.DataFolder));
            var context = $"input {n}: {Encoding.UTF8.GetString(input)}";
            Assert.True(error is null, $"{context}\n{error}");
            // Null, or non-empty text that Trim leaves unchanged.
            Assert.True(settings!.Key is null || settings.Key == settings.Key.Trim() && settings.Key.Length > 0, context);
            Assert.True(settings.BaseAddress is null || settings.BaseAddress.Length > 0, context);
            Assert.DoesNotContain(log.Entries, e => e.ToString().Contains(SpeechScope.Key, StringComparison.Ordinal));
        }, "\\udc00", "\\ud800\\u0041", "\"key\": 5, ", "/* x */", ",");

        // Guards against a pass after almost no inputs.
        Assert.True(inputs > 100, $"only {inputs} inputs were tried");
    }
}
