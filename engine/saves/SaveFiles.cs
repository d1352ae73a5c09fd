namespace Quorvex.Engine.Saves;

/// <summary>The engine's default save file, made on first use; reached through <see cref="SaveFile"/>.</summary>
public sealed class SaveFiles : EngineSystem
{
    private SaveFileStore? _store;

    internal SaveFileStore Store => _store ??= new SaveFileStore(System.IO.Path.Combine(Engine.DataFolder, SaveFile.FileName));

    protected override void OnAttached(FrameSchedule schedule)
    {
        // Every change is written when it is made; nothing runs per frame.
    }
}

/// <summary>
/// Typed values and arrays (int, float, string, bool, enums, 2-, 3- and 4-vectors, data assets by content
/// path) under string keys in one save file in the data folder. Every save and delete is written at once
/// and atomically; the file is plain JSON without type names (the type asked for on load decides how a
/// value is read). Loading a missing key without a default throws <see cref="SaveKeyNotFoundException"/>;
/// a value that cannot be read as the type asked for throws <see cref="SaveFileException"/>. A damaged file
/// is moved aside with an error in the log, and the save file starts empty. A file of a newer format version
/// than this build reads is left untouched with an error in the log: the save file starts empty and changes
/// are kept in memory only, for the session.
/// </summary>
public static class SaveFile
{
    public const string FileName = "savefile.json";

    private static SaveFileStore Store => Engine.Current.GetSystem<SaveFiles>().Store;

    /// <summary>The full path of the save file.</summary>
    public static string FilePath => Store.FilePath;

    public static void Save<T>(string key, T value) => Store.Save(key, value);

    public static T Load<T>(string key) => Store.Load<T>(key);

    public static T Load<T>(string key, T defaultValue) => Store.Load(key, defaultValue);

    public static bool KeyExists(string key) => Store.KeyExists(key);

    /// <summary>Removes the key; true when it was there.</summary>
    public static bool DeleteKey(string key) => Store.DeleteKey(key);
}
