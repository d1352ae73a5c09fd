/*
 * Forwards static calls straight to Preferences and keeps no copy, so reads and writes meet only
 * in that store.
 */
using Quorvex.Engine;

/// <summary>The stored values as plain static reads and writes.</summary>
public class KData
{
    /// <summary>
    /// A KInt already made for this key keeps returning the value it holds, and its next set
    /// overwrites what is written here.
    /// </summary>
    public static void SetInt(string key, int value) => Preferences.SetInt(key, value);

    public static void SetFloat(string key, float value) => Preferences.SetFloat(key, value);

    public static void SetString(string key, string value) => Preferences.SetString(key, value);

    public static int GetInt(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue) => Preferences.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue) => Preferences.GetString(key, defaultValue);

    /// <summary>Does nothing.</summary>
    public static void AddKeysToList(string key)
    {
    }
}
