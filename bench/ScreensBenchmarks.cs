using BenchmarkDotNet.Attributes;
using Ostrel.Events;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Bench;

/// <summary>
/// The screens example on the shipped content, headless at 540 x 960, settled: the day's reward collected, the
/// card gone, the HUD showing with its strip at level 5. <see cref="SettledFrame"/>: one whole engine frame of
/// it (scene, player, HUD, fold-out, joystick). <see cref="SettledScreensFrame"/>: the same frame with the
/// example's player put away, which leaves the screens, the joystick and the backdrop. <see cref="SetOnlyProgress"/>: the strip's update at every kill.
/// </summary>
[MemoryDiagnoser]
public class ScreensBenchmarks
{
    private EngineHost? _host;
    private string? _data;
    private kui_LevelInHUD? _strip;
    private int _kills;

    [GlobalSetup(Targets = [nameof(SettledFrame), nameof(SetOnlyProgress)])]
    public void Setup()
    {
        TimeManager.LocalNow = static () => new DateTime(2026, 6, 1, 10, 0, 0);
        _data = EngineHost.CreateTemporaryDataFolder();
        var db = ContentDatabase.Open(Path.Combine(AppContext.BaseDirectory, "content"));
        _host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = _data });
        _host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        _host.Engine.Backends.Set<IInputBackend>(new VirtualInput());
        _host.Engine.GetSystem<InputSystem>();
        _host.Engine.Boot("ScreensExample");
        _host.RunSeconds(1f);
        Kui_DailyRewards.s_Instance.OnBtnCollectClick();
        _host.RunSeconds(2f);
        _strip = kui_LevelInHUD.s_Instance;
        _strip.SetLevelUp(5, 0f);
        _host.RunSeconds(2f);
    }

    [GlobalSetup(Target = nameof(SettledScreensFrame))]
    public void SetupWithoutPlayer()
    {
        Setup();
        _host!.Engine.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).First(r => r.Name == "Player").SetActive(false);
        _host.RunSeconds(1f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_data is not null)
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Benchmark]
    public void SettledFrame() => _host!.Frame();

    [Benchmark]
    public void SettledScreensFrame() => _host!.Frame();

    [Benchmark]
    public void SetOnlyProgress()
    {
        _kills = (_kills + 1) % 10;
        _strip!.SetOnlyProgress(5, _kills / 10f);
    }
}
