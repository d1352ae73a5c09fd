using Quorvex.Engine;

/// <summary>An integer bound to a preferences key: read once when made, written at once on every change.</summary>
public class KInt
{
    public readonly string mKey;
    private int _value;

    /// <summary>Reads the stored value, or <paramref name="defaultValue"/> when the key is absent (the default is not written).</summary>
    public KInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        mKey = key;
        _value = Preferences.GetInt(key, defaultValue);
    }

    public int mValue
    {
        get => _value;
        set
        {
            _value = value;
            Preferences.SetInt(mKey, value);
        }
    }
}
