using Quorvex.Engine;

/// <summary>
/// The shared value between a setting's control and its destination: a stored float that the destination
/// makes under its key, and the one change callback through which the destination applies every change.
/// </summary>
public class KDataControlAsset : DataAsset
{
    public const string c_NotInitialisedMessage = "KDataControlAsset has no value yet: its destination must be created before the control starts. ";

    /// <summary>The one change callback; set by the destination when it starts.</summary>
    [NotAuthored]
    public Action<float>? mOnChangeValue;

    /// <summary>The stored value; made by the destination when it is created.</summary>
    [NotAuthored]
    public KFloat? mValue;

    /// <summary>Binds the value to <paramref name="valueName"/>, reading what is stored there (the default is not written).</summary>
    public void InitValue(float defaultValue, string valueName) => mValue = new KFloat(valueName, defaultValue);

    public float GetValue()
    {
        if (mValue is null)
        {
            Log.Error(c_NotInitialisedMessage + Name, this);
            return 0f;
        }
        return mValue.mValue;
    }

    /// <summary>Stores the value at once, then tells the destination.</summary>
    public void OnChangeValue(float value)
    {
        if (mValue is null)
        {
            Log.Error(c_NotInitialisedMessage + Name, this);
            return;
        }
        mValue.mValue = value;
        mOnChangeValue?.Invoke(value);
    }
}
