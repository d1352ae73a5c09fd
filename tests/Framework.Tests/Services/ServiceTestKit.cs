using Ostrel;
using Quorvex.Engine;

namespace Quorvex.Framework.Tests.Services;

/// <summary>Captures the log for one test (switched on) and restores the switch afterwards.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly bool _wasEnabled;

    public LogRecorder()
    {
        _wasEnabled = Log.Enabled;
        Log.Enabled = true;
        Log.AddSink(Sink);
    }

    public MemoryLogSink Sink { get; } = new();

    public IReadOnlyList<string> Errors => [.. Sink.Messages(LogLevel.Error)];

    public IReadOnlyList<string> Warnings => [.. Sink.Messages(LogLevel.Warning)];

    public IReadOnlyList<string> Infos => [.. Sink.Messages(LogLevel.Info)];

    public int Count(LogLevel level, string fragment) => Sink.Messages(level).Count(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.RemoveSink(Sink);
        Log.Enabled = _wasEnabled;
    }
}

/// <summary>One run of the game on a data folder: the first scene "Main" built by code, the publisher's start-up attached.</summary>
public static class Launch
{
    /// <summary>Exact in binary, so sums of steps do not drift.</summary>
    public const float Step = 1f / 64f;

    public static EngineHost Start(string dataFolder, Action<Scene>? build = null, float fixedStep = Step, IContentSource? content = null, bool frame = true)
    {
        var host = new EngineHost(new EngineOptions
        {
            DataFolder = dataFolder,
            Scenes = new CodeSceneSource(),
            Content = content,
            Project = new ProjectSettings { FixedStepSeconds = fixedStep },
        });
        host.Engine.GetSystem<PublisherStartup>();
        host.CodeScenes!.Add("Main", build ?? (_ => new SceneObject("Ground")));
        host.Engine.Boot();
        if (frame)
        {
            host.Frame(fixedStep);
        }
        return host;
    }

    public static string NewFolder() => EngineHost.CreateTemporaryDataFolder();
}
