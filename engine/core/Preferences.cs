namespace Quorvex.Engine;

/// <summary>
/// Stored preferences: int, float and string values by key. A read with the wrong type gives the default.
/// Changes are written at the end of the frame.
/// </summary>
public static class Preferences
{
    private static PreferenceStore S => Engine.Current.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => S.TryGet<int>(key, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => S.TryGet<float>(key, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") => S.TryGet<string>(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => S.Set(key, value);

    public static void SetFloat(string key, float value) => S.Set(key, value);

    public static void SetString(string key, string value) => S.Set(key, value ?? string.Empty);

    public static bool HasKey(string key) => S.HasKey(key);

    public static void DeleteKey(string key) => S.Delete(key);

    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes pending changes now.</summary>
    public static void Save() => S.Flush();
}
