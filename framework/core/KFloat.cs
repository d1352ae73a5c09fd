using Quorvex.Engine;

/// <summary>A float bound to a preferences key: read once when made, written at once on every change.</summary>
public class KFloat
{
    public readonly string mKey;
    private float _value;

    /// <summary>Reads the stored value, or <paramref name="defaultValue"/> when the key is absent (the default is not written).</summary>
    public KFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        mKey = key;
        _value = Preferences.GetFloat(key, defaultValue);
    }

    public float mValue
    {
        get => _value;
        set
        {
            _value = value;
            Preferences.SetFloat(mKey, value);
        }
    }
}
