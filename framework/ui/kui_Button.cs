using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.Tweening;
using Quorvex.Engine.UI;

/// <summary>
/// The studio's button: wraps the engine <see cref="Button"/> on the same object with pointer-down, pointer-up
/// and click events and the shared press and release sounds. A tap sounds press (down), release (up) and press
/// again (click), and raises down, up, then click. Nothing is raised or played while the button is not
/// interactable (its own flag or a canvas group above); a second pointer down before the pointer up is ignored.
/// </summary>
public class kui_Button : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const string c_ButtonDownAudio = "ButtonDownAudio";
    public const string c_ButtonUpAudio = "ButtonUpAudio";
    public const string c_NeedAssetMessage = "Need asset ButtonAudio in Resources";
    public const string c_NoButtonMessage = "Button NULL, kui_Button needs a Button on its object: ";
    public const float c_PulseScale = 1.3f;
    public const float c_PulseSeconds = 0.5f;

    /// <summary>The shared press sound, loaded by the first button created.</summary>
    public static KAudioParam? m_AudioButtonDown;

    /// <summary>The shared release sound.</summary>
    public static KAudioParam? m_AudioButtonUp;

    /// <summary>Run the endless pulse.</summary>
    public bool mAnimate;

    /// <summary>Play the shared sounds.</summary>
    public bool m_PlaySoundClick = true;

    public ComponentEvent mOnPointerDown = new();

    public ComponentEvent mOnPointerUp = new();

    public ComponentEvent mOnClick = new();

    [NotAuthored]
    public Button? m_Button;

    [NotAuthored]
    public Image? mBtnImage;

    [NotAuthored]
    public Image? mBtnImageChild;

    /// <summary>A pointer is down on the button and has not been released.</summary>
    [NotAuthored]
    public bool mBtnPress;

    [NotAuthored]
    public SceneObject? mSceneObject;

    [NotAuthored]
    public RectTransform? mBtnRect;

    [NotAuthored]
    public Sequence? mSeq;

    [NotAuthored]
    public PointerEventData? mEventData_Down;

    [NotAuthored]
    public PointerEventData? mEventData_Up;

    private Action? _onEngineClick;

    /// <summary>Its own flag and every canvas group above allow presses.</summary>
    public bool IsInteractable()
        => m_Button.IsAlive() ? m_Button.IsInteractable() : CanvasGroup.AllowsInteraction(SceneObject);

    protected override void Awake()
    {
        Enabled = true;
        mOnPointerDown ??= new ComponentEvent();
        mOnPointerUp ??= new ComponentEvent();
        mOnClick ??= new ComponentEvent();
        m_Button = GetComponent<Button>();
        mBtnImage = GetComponent<Image>();
        if (Transform.ChildCount > 0)
        {
            mBtnImageChild = Transform.GetChild(0).SceneObject.GetComponent<Image>();
        }
        if (m_Button is null)
        {
            Log.Error(c_NoButtonMessage + SceneObject.Name, this);
        }
        else
        {
            _onEngineClick = OnButtonClick;
            m_Button.OnClick.AddListener(_onEngineClick);
        }
        mSceneObject = SceneObject;
        if (!m_AudioButtonDown.IsAlive())
        {
            m_AudioButtonDown = Resources.Load<KAudioParam>(c_ButtonDownAudio);
            if (!m_AudioButtonDown.IsAlive())
            {
                Log.Error(c_NeedAssetMessage, this);
            }
            m_AudioButtonUp = Resources.Load<KAudioParam>(c_ButtonUpAudio);
        }
    }

    protected override void Start()
    {
        mBtnRect = Transform as RectTransform;
        if (mAnimate && mBtnRect is not null)
        {
            mSeq = Tweens.Sequence()
                .Append(mBtnRect.TweenScale(c_PulseScale, c_PulseSeconds))
                .SetLoops(-1)
                .SetAutoKill(false);
            mSeq.Play();
        }
    }

    protected override void OnEnable()
    {
        if (mSeq is { IsActive: true, IsPlaying: false })
        {
            mSeq.Restart();
        }
    }

    protected override void OnDisable()
    {
        mBtnPress = false;
        mSeq?.Pause();
    }

    protected override void OnDestroy()
    {
        if (m_Button.IsAlive() && _onEngineClick is not null)
        {
            m_Button.OnClick.RemoveListener(_onEngineClick);
        }
        mSeq?.Kill();
        mSeq = null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (mBtnPress || !IsInteractable())
        {
            return;
        }
        mBtnPress = true;
        if (m_PlaySoundClick)
        {
            Play(m_AudioButtonDown);
        }
        mEventData_Down = eventData;
        // The engine button shows its pressed look; a press sent here by code reaches it this way too.
        if (m_Button.IsAlive())
        {
            m_Button.OnPointerDown(eventData);
        }
        mOnPointerDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        mBtnPress = false;
        if (!IsInteractable())
        {
            return;
        }
        if (m_PlaySoundClick)
        {
            Play(m_AudioButtonUp);
        }
        mEventData_Up = eventData;
        mOnPointerUp.Invoke();
    }

    public void SetBtnImage(Sprite? sprite)
    {
        if (mBtnImage.IsAlive())
        {
            mBtnImage.Sprite = sprite;
            mBtnImage.OverrideSprite = sprite;
        }
    }

    public void SetBtnChildImage(Sprite? sprite)
    {
        if (mBtnImageChild.IsAlive())
        {
            mBtnImageChild.Sprite = sprite;
            mBtnImageChild.OverrideSprite = sprite;
        }
    }

    /// <summary>Sends a pointer-enter event, with fresh pointer data of the current event system, to the button's object.</summary>
    public void PressByScript()
        => UIEvents.Execute(SceneObject, new PointerEventData(EventSystem.Current), PointerEventKind.Enter);

    public PointerEventData? GetEventDataDown() => mEventData_Down;

    public PointerEventData? GetEventDataUp() => mEventData_Up;

    private void OnButtonClick()
    {
        if (!IsInteractable())
        {
            return;
        }
        if (m_PlaySoundClick)
        {
            Play(m_AudioButtonDown);
        }
        mOnClick.Invoke();
    }

    private static void Play(KAudioParam? sound)
    {
        if (sound.IsAlive())
        {
            sound.Play2D(null);
        }
    }
}
