using Ostrel.Shop;
using Quorvex.Engine;

namespace Quorvex.Publisher.Tests.ItemShop;

/// <summary>
/// One headless engine on its own data folder, a seeded random source, a captured log and a fresh facade.
/// <see cref="Relaunch"/> quits (the saver writes) and starts a new engine on the same folder.
/// </summary>
internal sealed class ShopTestBed : IDisposable
{
    public const int Seed = 1234;

    public ShopTestBed()
    {
        DataFolder = EngineHost.CreateTemporaryDataFolder();
        Shop.Reset();
        Log.Enabled = true;
        Log.AddSink(LogSink);
        Host = Launch();
    }

    public string DataFolder { get; }

    public EngineHost Host { get; private set; }

    public MemoryLogSink LogSink { get; } = new();

    public string ItemSavePath => PathOf("ITEM_SAVE.json");

    public string PreSelectionSavePath => PathOf("PRESELECTED_ITEM_SAVE.json");

    public string PathOf(string fileName) => System.IO.Path.Combine(DataFolder, fileName);

    public IEnumerable<string> Faults => LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>Files of the data folder other than the engine's preferences, by name.</summary>
    public string[] ShopFiles => Directory.GetFiles(DataFolder)
        .Select(System.IO.Path.GetFileName)
        .Where(n => n != "preferences.json")
        .Order(StringComparer.Ordinal)
        .ToArray()!;

    public void Relaunch()
    {
        Host.Dispose();
        Shop.Reset();
        Host = Launch();
    }

    public void Dispose()
    {
        Host.Dispose();
        Shop.Reset();
        Log.RemoveSink(LogSink);
        Directory.Delete(DataFolder, recursive: true);
    }

    private EngineHost Launch()
    {
        var host = new EngineHost(new EngineOptions { DataFolder = DataFolder, Scenes = new CodeSceneSource() });
        Random.InitState(Seed);
        return host;
    }
}
