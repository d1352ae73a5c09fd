using Quorvex.Engine;

/// <summary>
/// An on/off switch over the <see cref="kui_Button"/> on its object, flipped on pointer down by a handler it adds
/// at run time when it starts. Handlers set in the editor on the button's pointer-down event run before it, so
/// they see the state from before the flip.
/// </summary>
public class kui_Switch : Behaviour
{
    public const string c_NoButtonMessage = "kui_Button NULL, kui_Switch needs a kui_Button on its object: ";

    /// <summary>Shown while on.</summary>
    public SceneObject? m_ImageOn;

    /// <summary>Shown while off.</summary>
    public SceneObject? m_ImageOff;

    public bool m_IsOn = true;

    [NotAuthored]
    public kui_Button? mButton;

    private Action? _onPress;

    protected override void Awake()
    {
        mButton = GetComponent<kui_Button>();
    }

    protected override void Start()
    {
        if (mButton is null)
        {
            Log.Error(c_NoButtonMessage + SceneObject.Name, this);
        }
        else
        {
            _onPress = OnPress;
            mButton.mOnPointerDown.AddListener(_onPress);
        }
        ShowState();
    }

    protected override void OnDestroy()
    {
        if (mButton.IsAlive() && _onPress is not null)
        {
            mButton.mOnPointerDown.RemoveListener(_onPress);
        }
    }

    public bool GetValue() => m_IsOn;

    private void OnPress()
    {
        m_IsOn = !m_IsOn;
        ShowState();
    }

    private void ShowState()
    {
        if (m_ImageOn.IsAlive())
        {
            m_ImageOn.SetActive(m_IsOn);
        }
        if (m_ImageOff.IsAlive())
        {
            m_ImageOff.SetActive(!m_IsOn);
        }
    }
}
