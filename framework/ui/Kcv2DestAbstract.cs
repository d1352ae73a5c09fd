using Quorvex.Engine;
using Quorvex.Engine.Audio;

/// <summary>
/// The destination side of a bound setting: names the stored key, supplies the default, makes the shared value
/// and applies it where it takes effect, now and on every change. When destroyed it lets go of the shared
/// callback if that is still its own, so that later changes reach no destroyed destination.
/// </summary>
public abstract class Kcv2DestAbstract : Behaviour
{
    public const string c_DuplicatedMessage = "Duplicated mName=";
    public const string c_NoDataControlMessage = "mDataControl null";

    /// <summary>The stored key of the value; unique among destinations.</summary>
    public string mName = "sldVolume";
    public KDataControlAsset? mDataControl;
    public float mDefaultValue;

    /// <summary>The names of the destinations alive.</summary>
    public static List<string>? mLstControlValue;

    private Action<float>? _onChangeValue;
    private bool _listed;

    protected override void Awake()
    {
        mLstControlValue ??= [];
        if (mLstControlValue.Contains(mName))
        {
            Log.Error(c_DuplicatedMessage + mName, this);
        }
        mLstControlValue.Add(mName);
        _listed = true;
        if (mDataControl is null)
        {
            Log.Error(c_NoDataControlMessage, this);
            return;
        }
        mDefaultValue = GetDefaultValue();
        mDataControl.InitValue(mDefaultValue, mName);
    }

    protected override void Start()
    {
        if (mDataControl is null)
        {
            return;
        }
        ApplyValueToDest(mDataControl.GetValue());
        _onChangeValue = OnChangeValue;
        mDataControl.mOnChangeValue = _onChangeValue;
    }

    public abstract float GetDefaultValue();

    public abstract void ApplyValueToDest(float value);

    public virtual void OnChangeValue(float v) => ApplyValueToDest(v);

    protected override void OnDestroy()
    {
        if (mDataControl is not null && _onChangeValue is not null && Equals(mDataControl.mOnChangeValue, _onChangeValue))
        {
            mDataControl.mOnChangeValue = null;
        }
        if (_listed && mLstControlValue is not null)
        {
            mLstControlValue.Remove(mName);
            if (mLstControlValue.Count == 0)
            {
                mLstControlValue = null;
            }
        }
        _listed = false;
    }

    protected override void OnApplicationQuit() => mLstControlValue = null;
}

/// <summary>
/// A bound volume: the "Volume" parameter of the mixer of <see cref="mMixerGroup"/>, whose current value is the
/// default. While the sound-effects switch has the mixer muted, the volume is kept beneath the mute.
/// </summary>
public class kcv2_Volume : Kcv2DestAbstract
{
    public const string c_VolumeParameter = "Volume";
    public const string c_NoParameterMessage = "Could not mMixer.GetFloat";
    public const string c_ApplyMessage = "ApplyValueToDest";

    public AudioMixerGroup? mMixerGroup;

    public override float GetDefaultValue()
    {
        if (mMixerGroup.IsAlive() && KMixerVolume.TryGetVolume(mMixerGroup.Mixer, out var current))
        {
            mDefaultValue = current;
        }
        else
        {
            Log.Error(c_NoParameterMessage, this);
        }
        return mDefaultValue;
    }

    public override void ApplyValueToDest(float value)
    {
        Log.Info(c_ApplyMessage);
        if (mMixerGroup.IsAlive())
        {
            KMixerVolume.SetVolume(mMixerGroup.Mixer, value);
        }
    }
}

/// <summary>A bound camera sensitivity: the default is the editor's; nothing applies it here.</summary>
public class kcv2_MyCamSensitivity : Kcv2DestAbstract
{
    public override float GetDefaultValue() => mDefaultValue;

    public override void ApplyValueToDest(float value)
    {
    }
}
