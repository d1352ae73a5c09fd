using System.Diagnostics;
using Quorvex.Engine;
using Quorvex.Engine.Audio;

namespace Quorvex.Tts.Tests;

/// <summary>
/// A headless engine with a fresh data folder, the speech variables of the environment cleared (and put back
/// afterwards) and the log captured; builds the speech object the way a scene would.
/// </summary>
public sealed class SpeechScope : IDisposable
{
    public const string Key = "test-key-7f3a9c";

    private readonly Dictionary<string, string?> _savedEnvironment = [];

    /// <param name="options">Engine options without a data folder; the scope adds a fresh one.</param>
    public SpeechScope(Func<string, EngineOptions>? options = null)
    {
        foreach (var variable in new[] { SpeechServiceSettings.KeyVariable, SpeechServiceSettings.AddressVariable })
        {
            _savedEnvironment[variable] = Environment.GetEnvironmentVariable(variable);
            Environment.SetEnvironmentVariable(variable, null);
        }
        Host = options is null ? new EngineHost() : new EngineHost(options(EngineHost.CreateTemporaryDataFolder()));
        Log.AddSink(Logs);
    }

    public EngineHost Host { get; }

    public MemoryLogSink Logs { get; } = new();

    public string DataFolder => Host.Engine.DataFolder;

    public string CachedFile => Path.Combine(DataFolder, AudioPlayer.CachedFileName);

    public static byte[] Mp3 => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Data", "tone-1khz-stereo-44k.mp3"));

    public NullAudioOutput Output => (NullAudioOutput)Host.Engine.GetSystem<AudioSystem>().Output;

    /// <summary>Writes the settings file; by default readable by its owner alone.</summary>
    public void WriteSettings(string? key, string? url, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite)
    {
        var members = new List<string>();
        if (key is not null)
        {
            members.Add($"\"key\": \"{key}\"");
        }
        if (url is not null)
        {
            members.Add($"\"url\": \"{url}\"");
        }
        WriteSettingsText("{" + string.Join(", ", members) + "}", mode);
    }

    public void WriteSettingsText(string text, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite)
    {
        var path = Path.Combine(DataFolder, SpeechServiceSettings.FileName);
        File.WriteAllText(path, text);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, mode);
        }
    }

    /// <summary>The speech object: client, manager, audio source and player on one object.</summary>
    public (SpeechServiceWrapper Client, TTSManager Manager, AudioSource Source, AudioPlayer Player) Rig()
    {
        var obj = new SceneObject("Speech");
        var client = obj.AddComponent<SpeechServiceWrapper>();
        var source = obj.AddComponent<AudioSource>();
        var player = obj.AddComponent<AudioPlayer>();
        var manager = obj.AddComponent<TTSManager>();
        return (client, manager, source, player);
    }

    /// <summary>Steps frames until the condition holds; real time passes between frames for the network to answer.</summary>
    public void Pump(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Condition not met within {seconds} s. Log:\n{string.Join("\n", Logs.Entries)}");
            }
            Host.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames while real time passes, for checks that something does not happen.</summary>
    public void PumpFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Host.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The result of a task that has completed successfully.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"The task is {task.Status}: {task.Exception?.InnerException?.Message}");
        return task.Result;
    }

    public bool Logged(LogLevel level, string fragment)
        => Logs.Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void AssertKeyNeverLogged(string key = Key)
        => Assert.DoesNotContain(Logs.Entries, e => e.ToString().Contains(key, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.RemoveSink(Logs);
        Host.Dispose();
        foreach (var (variable, value) in _savedEnvironment)
        {
            Environment.SetEnvironmentVariable(variable, value);
        }
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
