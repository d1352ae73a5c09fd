using System.Globalization;
using System.Text;
using Ostrel.Data.BinaryPrefs;
using Ostrel.Shop;
using Quorvex.Engine;
using Quorvex.Engine.Saves;

namespace Quorvex.KillWriter;

/// <summary>
/// "check FOLDER" reads every file back through its store, as a restarted game would, and prints one state
/// line. "write FOLDER" does the same, prints "ready", then writes new complete states of every file in a loop
/// until it is killed. Every file holds one number several times over, so a mix of two writes shows.
/// </summary>
public static class Program
{
    public const int Records = 2000;
    public const string XmlName = "wallet.xml";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] is not ("check" or "write"))
        {
            Console.Error.WriteLine("usage: Quorvex.KillWriter check|write FOLDER");
            return 2;
        }
        var folder = args[1];
        var log = new MemoryLogSink();
        Log.SetSinks(log);
        using var host = new EngineHost(new EngineOptions { DataFolder = folder, Scenes = new CodeSceneSource() });
        var state = ReadState(folder);
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message.ReplaceLineEndings(" ")).ToList();
        var temps = Directory.GetFiles(folder, "*.tmp*").Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"state {string.Join(' ', state.Select(p => p.Key + "=" + p.Value))} errors={errors.Count} temps={temps}"));
        foreach (var error in errors)
        {
            Console.WriteLine("error " + error);
        }
        if (args[0] == "check")
        {
            return 0;
        }
        // Standard input is the parent's pipe: when it closes (the test ended or failed), so does the writer.
        new Thread(() =>
        {
            Console.In.ReadToEnd();
            Environment.Exit(3);
        }) { IsBackground = true }.Start();
        var n = state.Values.Max() + 1;
        var xml = Path.Combine(folder, XmlName);
        while (true)
        {
            Preferences.SetInt("n", n);
            Preferences.SetString("check", Text(n));
            Preferences.Save();
            // Each save writes the whole file: one value per save, so that every write is a state of its own.
            SaveFile.Save("list", Enumerable.Repeat(n, Records).ToArray());
            BinaryPrefs.SetObject("n", n);
            BinaryPrefs.SetObject("text", Text(n));
            DataReader.WriteJsonListToFile(Progress(n), ShopRuntimeData.ItemSaveListName, ShopRuntimeData.ItemSaveFileName);
            DataReader.SaveXML(xml, Wallet(n));
            if (n == state.Values.Max() + 1)
            {
                Console.WriteLine("ready");
                Console.Out.Flush();
            }
            n++;
        }
    }

    /// <summary>Each file's number: 0 when it does not exist yet, -1 when what it holds does not agree with itself.</summary>
    private static Dictionary<string, int> ReadState(string folder)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);

        var prefs = Preferences.GetInt("n", 0);
        state["preferences"] = Preferences.GetString("check", Text(0)) == Text(prefs) ? prefs : -1;

        var list = SaveFile.Load("list", Enumerable.Repeat(0, Records).ToArray());
        state["savefile"] = list.Length == Records && list.All(v => v == list[0]) ? list[0] : -1;

        // One file per key: each must be whole on its own.
        var all = BinaryPrefs.GetAll();
        state["binary-n"] = all.TryGetValue("n", out var bn) ? (int)bn : 0;
        state["binary-text"] = all.TryGetValue("text", out var bt) ? NumberOf((string)bt) : 0;

        var progress = DataReader.ReadJsonListFromFile<ItemProgress>(ShopRuntimeData.ItemSaveFileName);
        state["shop"] = progress.Count == 0 ? 0
            : progress.Count == Records && progress.All(r => r.currentValue == progress[0].currentValue) ? (int)progress[0].currentValue : -1;

        var xml = Path.Combine(folder, XmlName);
        var wallet = File.Exists(xml) ? DataReader.LoadXML<List<WalletEntry>>(xml) ?? [] : [];
        state["xml"] = wallet.Count == 0 ? 0
            : wallet.Count == 3 && wallet.All(w => w.quantity == wallet[0].quantity) ? (int)wallet[0].quantity : -1;
        return state;
    }

    private static string Text(int n)
    {
        var text = new StringBuilder();
        for (var i = 0; i < 100; i++)
        {
            text.Append(n.ToString(CultureInfo.InvariantCulture)).Append(';');
        }
        return text.ToString();
    }

    private static int NumberOf(string text)
    {
        var first = text.Split(';')[0];
        return int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && text == Text(n) ? n : -1;
    }

    private static List<ItemProgress> Progress(int n)
        => [.. Enumerable.Range(1, Records).Select(id => new ItemProgress { configId = id, currentValue = n, isUsed = id == 1 })];

    private static List<WalletEntry> Wallet(int n)
        => [.. Enumerable.Range(0, 3).Select(i => new WalletEntry { paymentType = (PaymentType)(i % 2), quantity = n })];
}

public class WalletEntry
{
    public PaymentType paymentType;
    public double quantity;
}
