using Quorvex.Engine;
using Quorvex.Engine.UI;

/// <summary>A value holder that toggles and toggle groups can be bound to.</summary>
public abstract class cv2Abstract : Behaviour
{
    public abstract void SetFloat(float value);

    public abstract float GetFloat();
}

/// <summary>
/// A toggle bound to a value holder: on sets 1, off sets 0. <see cref="OnShowView"/>, for the show of the view
/// above it, calls <see cref="Init"/>, where derived toggles set themselves from the value. It switches itself
/// off once started: it needs no per-frame calls.
/// </summary>
public abstract class cv1_ToggleAbstract<T> : Behaviour where T : cv2Abstract
{
    public T? m_ControlTo;

    [NotAuthored]
    public Toggle? mToggle;

    [NotAuthored]
    public KUIView? m_Parent;

    private Action<bool>? _onValueChange;
    private Action? _onShowView;

    protected override void Awake()
    {
        mToggle = SceneObject.GetComponent<Toggle>();
        if (mToggle is not null)
        {
            _onValueChange = OnValueChange;
            mToggle.OnValueChanged.AddListener(_onValueChange);
        }
        m_Parent = SceneObject.GetComponentInParent<KUIView>(includeInactive: true);
    }

    protected override void Start()
    {
        if (m_Parent.IsAlive())
        {
            _onShowView = OnShowView;
            m_Parent.mOnShowView.AddListener(_onShowView);
        }
        Enabled = false;
    }

    /// <summary>Called when the view above shows.</summary>
    public virtual void OnShowView() => Init();

    /// <summary>Sets the toggle from the value; nothing in the base.</summary>
    public virtual void Init()
    {
    }

    public virtual void OnValueChange(bool value) => m_ControlTo?.SetFloat(value ? 1f : 0f);

    protected override void OnDestroy()
    {
        if (mToggle.IsAlive() && _onValueChange is not null)
        {
            mToggle.OnValueChanged.RemoveListener(_onValueChange);
        }
        if (m_Parent.IsAlive() && _onShowView is not null)
        {
            m_Parent.mOnShowView.RemoveListener(_onShowView);
        }
    }
}

/// <summary>
/// A toggle group bound to a value holder: the index of the toggle turned on is the value. At start the toggle at
/// the stored index is turned on; an index that names no toggle is ignored with a warning.
/// </summary>
public class cv1_ToggleGroup<T> : Behaviour where T : cv2Abstract
{
    public const string c_IndexOutsideMessage = "cv1_ToggleGroup: no toggle at index ";

    public T? m_ControlTo;

    [NotAuthored]
    public ToggleGroup? mTgGroup;

    [NotAuthored]
    public Toggle[]? mToggleArr;

    [NotAuthored]
    public Action<bool>[]? mActionArr;

    [NotAuthored]
    public int mCount;

    [NotAuthored]
    public int mValue;

    [NotAuthored]
    public bool mIsInit;

    protected override void Awake()
    {
        mTgGroup = SceneObject.GetComponent<ToggleGroup>();
        // Children may not be marked active yet while the scene is being activated, so activity is judged by
        // the objects' own flags below this one.
        mToggleArr = [.. SceneObject.GetComponentsInChildren<Toggle>(includeInactive: true).Where(IsActiveBelow)];
        mCount = mToggleArr.Length;
        if (mIsInit)
        {
            return;
        }
        mIsInit = true;
        mActionArr = new Action<bool>[mCount];
        for (var i = 0; i < mCount; i++)
        {
            var index = i;
            mActionArr[i] = on =>
            {
                if (on)
                {
                    mValue = index;
                    OnChangeValue(index);
                }
            };
            mToggleArr[i].OnValueChanged.AddListener(mActionArr[i]);
        }
    }

    public virtual void OnChangeValue(int i) => m_ControlTo?.SetFloat(i);

    private bool IsActiveBelow(Toggle toggle)
    {
        for (var t = toggle.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
            if (ReferenceEquals(t, Transform))
            {
                return true;
            }
        }
        return true;
    }

    protected override void Start()
    {
        Enabled = true;
        ApplyToggleWhenInit();
    }

    /// <summary>Turns on the toggle at the whole-number part of the holder's value.</summary>
    public virtual void ApplyToggleWhenInit()
    {
        if (m_ControlTo.IsAlive())
        {
            SetToggle((int)m_ControlTo.GetFloat());
        }
    }

    /// <summary>Turns on the toggle at <paramref name="index"/>; an index that names no toggle is ignored with a warning.</summary>
    public void SetToggle(int index)
    {
        if (mToggleArr is null || index < 0 || index >= mToggleArr.Length || !mToggleArr[index].IsAlive())
        {
            Log.Warning(c_IndexOutsideMessage + index, this);
            return;
        }
        mToggleArr[index].IsOn = true;
    }

    protected override void OnDestroy()
    {
        if (mToggleArr is not null && mActionArr is not null)
        {
            for (var i = 0; i < mToggleArr.Length && i < mActionArr.Length; i++)
            {
                if (mToggleArr[i].IsAlive())
                {
                    mToggleArr[i].OnValueChanged.RemoveListener(mActionArr[i]);
                }
            }
        }
        mToggleArr = null;
        mActionArr = null;
    }
}
