using Quorvex.Engine;

namespace Ostrel.Data.BinaryPrefs;

/// <summary>
/// The publisher's key-value store: one file per key in the data folder, each holding one typed value
/// (integer, double, text or truth value). Reads and writes go to an in-memory table that is loaded from the
/// files on first use and written back, every entry, whenever the application loses focus, and when it quits
/// with the table loaded. A write that fails is logged, the other entries are still written, and the table is
/// then kept so that the value is not lost.
/// </summary>
public static class BinaryPrefs
{
    public const string c_TypeMismatchMessage = "The type saved on this key doesn't match.";
    public const string c_DeletedMessage = "Binary Prefs deleted";

    private static Dictionary<string, object>? s_DataToSave;

    // The engine run the table was loaded in; a table left by an earlier run in this process is not this run's.
    private static Engine? s_TableEngine;
    private static Engine? s_SubscribedEngine;
    private static readonly Action<bool> s_OnFocusChanged = OnApplicationFocus;
    private static readonly Action s_OnQuitting = OnApplicationQuit;

    /// <summary>The in-memory table, loaded from the files when it is absent.</summary>
    public static Dictionary<string, object> DataToSave
    {
        get
        {
            if (!IsLoaded)
            {
                s_DataToSave = null;
                s_TableEngine = Engine.Current;
                s_DataToSave = GetAll();
            }
            return s_DataToSave!;
        }
    }

    /// <summary>Whether the table is in memory now (it is forgotten after every save).</summary>
    public static bool IsLoaded => s_DataToSave is not null && ReferenceEquals(s_TableEngine, Engine.CurrentOrNull);

    public static void SetInt(string _Key, int _Value) => Set(_Key, _Value);

    public static void SetDouble(string _Key, double _Value) => Set(_Key, _Value);

    public static void SetString(string _Key, string _Value) => Set(_Key, _Value ?? string.Empty);

    public static void SetBool(string _Key, bool _Value) => Set(_Key, _Value);

    public static int GetInt(string _Key, int _DefaultValue) => Get(_Key, _DefaultValue);

    public static double GetDouble(string _Key, double _DefaultValue) => Get(_Key, _DefaultValue);

    public static string GetString(string _Key, string _DefaultValue) => Get(_Key, _DefaultValue);

    public static bool GetBool(string _Key, bool _DefaultValue) => Get(_Key, _DefaultValue);

    /// <summary>With <paramref name="_HardCheck"/>, whether the key's file exists; otherwise whether the table has the key.</summary>
    public static bool HasKey(string _Key, bool _HardCheck)
    {
        ArgumentNullException.ThrowIfNull(_Key);
        return _HardCheck ? File.Exists(BinaryUtility.GetFilePathFromKey(_Key)) : DataToSave.ContainsKey(_Key);
    }

    /// <summary>Deletes the key's file and removes the key from the table.</summary>
    public static void DeleteKey(string _Key)
    {
        ArgumentNullException.ThrowIfNull(_Key);
        var path = BinaryUtility.GetFilePathFromKey(_Key);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        if (IsLoaded)
        {
            s_DataToSave!.Remove(_Key);
        }
    }

    /// <summary>Deletes every store file of the folder (and nothing else) and empties the table.</summary>
    public static void DeleteAll()
    {
        foreach (var path in BinaryUtility.StoreFiles())
        {
            File.Delete(path);
        }
        s_DataToSave = new Dictionary<string, object>(StringComparer.Ordinal);
        s_TableEngine = Engine.Current;
        Log.Info(c_DeletedMessage);
    }

    /// <summary>
    /// Reads every store file of the folder into a new map; files that cannot be read are left out (a damaged one
    /// is kept aside, see <see cref="BinaryUtility.BinaryProcessGet"/>). What interrupted writes left is deleted.
    /// </summary>
    public static Dictionary<string, object> GetAll()
    {
        var all = new Dictionary<string, object>(StringComparer.Ordinal);
        BinaryUtility.RemoveStaleTemporaries();
        foreach (var path in BinaryUtility.StoreFiles())
        {
            var key = BinaryUtility.GetKeyFromPath(path);
            if (key is null)
            {
                continue;
            }
            var value = GetObject(key);
            if (value is not null)
            {
                all[key] = value;
            }
        }
        return all;
    }

    /// <summary>
    /// Writes every entry of the table to its file and forgets the table, so that the next access reads the files
    /// again. When an entry could not be written, the table stays in memory and the next save tries again.
    /// </summary>
    public static void ForceSave()
    {
        var table = DataToSave;
        var failed = false;
        foreach (var (key, value) in table)
        {
            try
            {
                BinaryUtility.BinaryProcessSet(key, value);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                failed = true;
                Log.Fault($"Binary Prefs: the value of '{key}' could not be written; it stays in memory.", e);
            }
        }
        if (failed)
        {
            return;
        }
        table.Clear();
        s_DataToSave = null;
    }

    /// <summary>The table's value if the table is loaded and has the key, else the value read from the key's file.</summary>
    public static object? GetObject(string _Key)
    {
        ArgumentNullException.ThrowIfNull(_Key);
        if (IsLoaded && s_DataToSave!.TryGetValue(_Key, out var value))
        {
            return value;
        }
        return BinaryUtility.BinaryProcessGet(_Key);
    }

    /// <summary>Writes a value straight to the key's file.</summary>
    public static void SetObject(string _Key, object _Value)
    {
        ArgumentNullException.ThrowIfNull(_Key);
        BinaryUtility.BinaryProcessSet(_Key, _Value);
    }

    /// <summary>Makes the store save on every loss of focus and at quit; once per engine run.</summary>
    public static void RunOnStart()
    {
        var engine = Engine.Current;
        if (ReferenceEquals(s_SubscribedEngine, engine))
        {
            return;
        }
        s_SubscribedEngine = engine;
        Application.FocusChanged += s_OnFocusChanged;
        Application.Quitting += s_OnQuitting;
    }

    private static void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            return;
        }
        if (DataToSave.Count > 0)
        {
            ForceSave();
        }
    }

    // Values set since the last loss of focus are in the table only while it is loaded.
    private static void OnApplicationQuit()
    {
        if (IsLoaded && s_DataToSave!.Count > 0)
        {
            ForceSave();
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        DataToSave[key] = value;
    }

    private static T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!DataToSave.TryGetValue(key, out var value))
        {
            return defaultValue;
        }
        if (value is T typed)
        {
            return typed;
        }
        Log.Error(c_TypeMismatchMessage);
        return defaultValue;
    }
}
