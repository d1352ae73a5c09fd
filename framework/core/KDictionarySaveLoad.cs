using Quorvex.Engine;
using Quorvex.Engine.Saves;

/// <summary>
/// A dictionary kept in the save file as two parallel arrays, keys and values, under the save name followed
/// by "key.txt" and "val.txt". Loading what was never saved gives an empty dictionary with a warning; stored
/// arrays that do not pair up (different lengths, a repeated key) are reported and nothing is loaded.
/// </summary>
public class KDictionarySaveLoad<K, V> where K : notnull
{
    public const string c_KeySuffix = "key.txt";
    public const string c_ValueSuffix = "val.txt";

    public K[] m_KeyArr = [];
    public V[] m_ValueArr = [];

    /// <summary>Copies the dictionary's keys and values in its enumeration order; an empty one leaves both arrays empty.</summary>
    public KDictionarySaveLoad(Dictionary<K, V>? _dic)
    {
        if (_dic is null || _dic.Count == 0)
        {
            return;
        }
        m_KeyArr = new K[_dic.Count];
        m_ValueArr = new V[_dic.Count];
        var i = 0;
        foreach (var (key, value) in _dic)
        {
            m_KeyArr[i] = key;
            m_ValueArr[i] = value;
            i++;
        }
        KDebug.Log("keys=", m_KeyArr);
    }

    public void Save(string _saveName)
    {
        var keyName = _saveName + c_KeySuffix;
        var valueName = _saveName + c_ValueSuffix;
        SaveFile.Save(keyName, m_KeyArr);
        SaveFile.Save(valueName, m_ValueArr);
        Log.Info($"Saved: {SaveFile.FilePath} ({keyName}, {valueName})");
    }

    /// <summary>Reads both arrays back and rebuilds the dictionary in their order.</summary>
    public Dictionary<K, V> Load(string _saveName)
    {
        var keyName = _saveName + c_KeySuffix;
        var valueName = _saveName + c_ValueSuffix;
        var hasKeys = SaveFile.KeyExists(keyName);
        var hasValues = SaveFile.KeyExists(valueName);
        if (!hasKeys && !hasValues)
        {
            Log.Warning($"Nothing saved under {keyName} and {valueName} in {SaveFile.FilePath}; loading an empty dictionary.");
            return [];
        }
        if (!hasKeys || !hasValues)
        {
            Log.Error($"{SaveFile.FilePath} holds {(hasKeys ? keyName : valueName)} without {(hasKeys ? valueName : keyName)}; nothing is loaded.");
            return [];
        }
        var keys = SaveFile.Load<K[]>(keyName);
        var values = SaveFile.Load<V[]>(valueName);
        if (keys.Length != values.Length)
        {
            Log.Error($"{SaveFile.FilePath}: {keyName} holds {keys.Length} keys but {valueName} holds {values.Length} values; nothing is loaded.");
            return [];
        }
        var loaded = new Dictionary<K, V>(keys.Length);
        for (var i = 0; i < keys.Length; i++)
        {
            if (!loaded.TryAdd(keys[i], values[i]))
            {
                Log.Error($"{SaveFile.FilePath}: {keyName} holds the key {keys[i]} more than once; nothing is loaded.");
                return [];
            }
        }
        m_KeyArr = keys;
        m_ValueArr = values;
        return loaded;
    }
}
