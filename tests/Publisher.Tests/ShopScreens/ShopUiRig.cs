using Ostrel;
using Ostrel.Shop;
using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;

namespace Quorvex.Publisher.Tests.ShopScreens;

/// <summary>
/// A headless run for the shop's screens: its own data folder, the publisher's start-up attached (so publisher
/// timers tick on physics steps), a scripted pointer on a 540 x 960 screen, a seeded random source, a captured
/// log and a fresh facade. Frames and physics steps are both 1/64 s, so every frame runs exactly one step.
/// <see cref="Relaunch"/> quits and starts again on the same folder.
/// </summary>
internal sealed class ShopUiRig : IDisposable
{
    public const float Step = 1f / 64f;
    public const int Width = 540;
    public const int Height = 960;
    public const int Seed = 1234;

    private readonly bool _logWasEnabled;
    private Action? _build;

    private ShopUiRig(Action? build)
    {
        DataFolder = EngineHost.CreateTemporaryDataFolder();
        _logWasEnabled = Log.Enabled;
        Log.Enabled = true;
        Log.AddSink(LogSink);
        _build = build;
        Shop.Reset();
        Host = Launch();
    }

    public string DataFolder { get; }

    public EngineHost Host { get; private set; }

    public VirtualInput Input { get; private set; } = new();

    public MemoryLogSink LogSink { get; } = new();

    public IEnumerable<string> Errors => LogSink.Messages(LogLevel.Error);

    public IEnumerable<string> Warnings => LogSink.Messages(LogLevel.Warning);

    /// <summary>Boots a first scene built by <paramref name="build"/> and runs one frame.</summary>
    public static ShopUiRig Start(Action? build = null) => new(build);

    public void Frame() => Host.Frame(Step);

    public void Frames(int count) => Host.Frames(count, Step);

    /// <summary>Quits (savers write), resets the facade and starts again on the same folder with <paramref name="build"/>.</summary>
    public void Relaunch(Action? build)
    {
        Host.Dispose();
        Shop.Reset();
        _build = build;
        Host = Launch();
    }

    public void Dispose()
    {
        Host.Dispose();
        Shop.Reset();
        Log.RemoveSink(LogSink);
        Log.Enabled = _logWasEnabled;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder harms nothing.
        }
    }

    private EngineHost Launch()
    {
        var host = new EngineHost(new EngineOptions
        {
            DataFolder = DataFolder,
            Scenes = new CodeSceneSource(),
            Project = new ProjectSettings { FixedStepSeconds = Step },
        });
        host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(Width, Height));
        Input = new VirtualInput();
        host.Engine.Backends.Set<IInputBackend>(Input);
        host.Engine.GetSystem<InputSystem>();
        host.Engine.GetSystem<PublisherStartup>();
        var build = _build;
        host.CodeScenes!.Add("Main", _ => build?.Invoke());
        Random.InitState(Seed);
        host.Engine.Boot();
        host.Frame(Step);
        return host;
    }
}
