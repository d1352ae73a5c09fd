using Quorvex.Engine;
using Quorvex.Engine.UI;

/// <summary>The control side of a bound setting: shows the shared value and writes the player's changes to it.</summary>
public abstract class Kcv1Abstract : Behaviour
{
    public const string c_NoDataControlMessage = "mDataControl null";

    public KDataControlAsset? mDataControl;

    /// <summary>Shows the stored value, which the destination made when it was created.</summary>
    protected override void Start()
    {
        if (mDataControl is null)
        {
            Log.Error(c_NoDataControlMessage, this);
            return;
        }
        ApplyValueToControl(mDataControl.GetValue());
    }

    /// <summary>Shows the value without reporting it back as a change.</summary>
    public abstract void ApplyValueToControl(float value);

    /// <summary>The player changed the value: store it and apply it at the destination.</summary>
    public virtual void OnValueChanged(float v) => mDataControl?.OnChangeValue(v);
}

/// <summary>A control that is a slider on the same object, with the range <see cref="mMin"/> to <see cref="mMax"/>.</summary>
public abstract class Kcv1_SliderAbstract : Kcv1Abstract
{
    public const string c_NoSliderMessage = "Slider null";

    public int mMin;
    public int mMax;

    [NotAuthored]
    public Slider? mSlider;

    private Action<float>? _onSliderChanged;

    /// <summary>Finds the slider and sets its range; neither the range nor the value raises the slider's change event.</summary>
    protected override void Awake()
    {
        mSlider = SceneObject.GetComponent<Slider>();
        if (mSlider is null)
        {
            Log.Error(c_NoSliderMessage, this);
            return;
        }
        _onSliderChanged = OnValueChanged;
        mSlider.OnValueChanged.AddListener(_onSliderChanged);
        mSlider.MinValue = mMin;
        mSlider.MaxValue = mMax;
        // Clamped into the new range now, so that the slider has no clamp of its own to report later.
        mSlider.SetValueWithoutNotify(mSlider.Value);
    }

    protected override void Start()
    {
        if (mSlider is null)
        {
            return;
        }
        base.Start();
    }

    protected override void OnDestroy()
    {
        if (mSlider.IsAlive() && _onSliderChanged is not null)
        {
            mSlider.OnValueChanged.RemoveListener(_onSliderChanged);
        }
    }
}

/// <summary>The slider control of a bound setting.</summary>
public class Kcv1SldControlValue : Kcv1_SliderAbstract
{
    public override void ApplyValueToControl(float value) => mSlider?.SetValueWithoutNotify(value);
}
