using Quorvex.Engine;

/// <summary>A text bound to a preferences key: read once when made, written at once on every change.</summary>
public class KString
{
    public readonly string mKey;
    private string _value;

    /// <summary>Reads the stored value, or <paramref name="defaultValue"/> when the key is absent (the default is not written).</summary>
    public KString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        mKey = key;
        _value = Preferences.GetString(key, defaultValue ?? string.Empty);
    }

    /// <summary>An empty text is stored as such; a missing one is stored as the empty text.</summary>
    public string mValue
    {
        get => _value;
        set
        {
            _value = value ?? string.Empty;
            Preferences.SetString(mKey, _value);
        }
    }
}
