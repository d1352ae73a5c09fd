using Ostrel;
using Ostrel.Shop;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;

namespace Quorvex.Game.Tests;

/// <summary>
/// A shop scene of the shipped content played headless on the test's own data folder, one physics step a
/// frame, with pointer input. The shop facade outlives engines in one process, so every launch resets it as a
/// new process would find it.
/// </summary>
internal sealed class ShopScenePlay : IDisposable
{
    public const float Step = 0.02f;

    private readonly string _scene;
    private readonly int _seed;
    private readonly bool _logWasOn = Quorvex.Engine.Log.Enabled;
    private EngineHost? _host;

    public ShopScenePlay(string scene, int seed)
    {
        _scene = scene;
        _seed = seed;
        Quorvex.Engine.Log.Enabled = true;
        Quorvex.Engine.Log.AddSink(Log);
    }

    public string DataFolder { get; } = EngineHost.CreateTemporaryDataFolder();

    public MemoryLogSink Log { get; } = new();

    public VirtualInput Input { get; private set; } = new();

    public void Launch()
    {
        _host?.Dispose();
        Shop.Reset();
        var db = ContentDatabase.Open(ShippedContent.Folder);
        _host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = DataFolder });
        _host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        Input = new VirtualInput();
        _host.Engine.Backends.Set<IInputBackend>(Input);
        _host.Engine.GetSystem<InputSystem>();
        _host.Engine.GetSystem<PublisherStartup>();
        Quorvex.Engine.Random.InitState(_seed);
        var boot = _host.Engine.Boot(_scene);
        Frames(3);
        Assert.True(boot.Succeeded, boot.Error);
    }

    public void Frames(int count) => _host!.Frames(count, Step);

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Step));

    public void Tap(Vector2 at)
    {
        Input.PressPointerAt(at);
        Frames(1);
        Input.ReleasePointer();
        Frames(1);
    }

    public void Dispose()
    {
        _host?.Dispose();
        Shop.Reset();
        Quorvex.Engine.Log.RemoveSink(Log);
        Quorvex.Engine.Log.Enabled = _logWasOn;
        Directory.Delete(DataFolder, recursive: true);
    }
}
