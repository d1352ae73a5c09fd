using Quorvex.CachedCompoent;
using Quorvex.Engine;

namespace Quorvex.Framework.Tests;

using Quorvex.ObjectPool;
using Quorvex.Scheduler;

/// <summary>Captures the log for one test and puts the log switch back afterwards.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool _wasEnabled;

    public LogCapture()
    {
        _wasEnabled = Log.Enabled;
        Log.Enabled = true;
        Log.AddSink(Sink);
    }

    public MemoryLogSink Sink { get; } = new();

    public IEnumerable<string> Errors => Sink.Messages(LogLevel.Error);

    public IEnumerable<string> Warnings => Sink.Messages(LogLevel.Warning);

    public IEnumerable<string> Infos => Sink.Messages(LogLevel.Info);

    public void Dispose()
    {
        Log.RemoveSink(Sink);
        Log.Enabled = _wasEnabled;
    }
}

public static class Boot
{
    /// <summary>A host whose first scene "Main" is built by <paramref name="build"/>, booted and run one frame.</summary>
    public static EngineHost Scene(Action<Scene> build, string? dataFolder = null)
    {
        var host = dataFolder is null
            ? new EngineHost()
            : new EngineHost(new EngineOptions { DataFolder = dataFolder, Scenes = new CodeSceneSource() });
        host.CodeScenes!.Add("Main", build);
        host.Engine.Boot();
        host.Frame();
        return host;
    }

    /// <summary>The lasting system object of the first scene, with the core services.</summary>
    public static SceneObject Systems(Action<SceneObject>? before = null)
    {
        var systems = new SceneObject("Systems");
        systems.AddComponent<KEventsManager>();
        systems.AddComponent<CachedComponentManager>();
        systems.AddComponent<Scheduler>();
        systems.AddComponent<ObjectPool>();
        before?.Invoke(systems);
        return systems;
    }

    /// <summary>Sets an editor-set field the way content does.</summary>
    public static void Author(object component, string field, object? value)
        => (TypeModel.Get(component.GetType()).Find(field) ?? throw new ArgumentException($"{component.GetType().Name} has no authored field {field}"))
            .SetValue(component, value);

    /// <summary>A detached one-object template with an optional component.</summary>
    public static Template Template(string name, Action<SceneObject>? build = null)
    {
        var root = SceneObject.CreateDetached(name);
        build?.Invoke(root);
        return new Template(root);
    }
}
