using Quorvex.Engine;
using Quorvex.Engine.UI;

/// <summary>
/// Raises the index of the engine toggle turned on among the toggles on its object and its active descendants
/// (collected once, in hierarchy order, when created). Turning a toggle off raises nothing; keeping only one on
/// is left to the engine's <see cref="ToggleGroup"/>.
/// </summary>
public class kui_RadioButtonGroup : Behaviour
{
    public const string c_IndexOutOfRangeMessage = "SetOn index out of range: ";

    [NotAuthored]
    public Toggle[] mAllToggleArr = [];

    /// <summary>Made afresh when created; receives the index of the toggle turned on.</summary>
    public ComponentEvent<int> mOnChangeValue = new();

    private Action<bool>[] _onToggleChanged = [];

    protected override void Awake()
    {
        mAllToggleArr = GetComponentsInChildren<Toggle>();
        mOnChangeValue = new ComponentEvent<int>();
        _onToggleChanged = new Action<bool>[mAllToggleArr.Length];
        for (var i = 0; i < mAllToggleArr.Length; i++)
        {
            var index = i;
            _onToggleChanged[i] = isOn =>
            {
                if (isOn)
                {
                    OnChangeValue(index);
                }
            };
            mAllToggleArr[i].OnValueChanged.AddListener(_onToggleChanged[i]);
        }
    }

    protected override void OnDestroy()
    {
        mOnChangeValue.RemoveAllListeners();
        for (var i = 0; i < mAllToggleArr.Length; i++)
        {
            if (mAllToggleArr[i].IsAlive())
            {
                mAllToggleArr[i].OnValueChanged.RemoveListener(_onToggleChanged[i]);
            }
        }
    }

    /// <summary>Turns on the toggle at <paramref name="index"/>; the event follows only if it was off.</summary>
    public void SetOn(int index)
    {
        if (index < 0 || index >= mAllToggleArr.Length)
        {
            Log.Error(c_IndexOutOfRangeMessage + index, this);
            return;
        }
        mAllToggleArr[index].IsOn = true;
    }

    public void OnChangeValue(int index) => mOnChangeValue.Invoke(index);
}
