using System.Collections;
using Quorvex.Engine;
using Quorvex.Engine.Services;
using Quorvex.Engine.UI;

namespace Quorvex.Vandrel;

/// <summary>
/// The in-game settings fold-out: its settings button opens and closes a column of buttons (sound effects,
/// haptics, privacy) that appear one after another, 0.1 s apart. A tap around the open fold-out is handed on
/// to <see cref="m_PassThroughEventTo"/> and closes it. Nothing it changes is stored.
/// </summary>
public class Kui_CasualSettings : Behaviour
{
    public const float c_ButtonDelaySeconds = 0.1f;
    public const string c_NoSettingsButtonMessage = "m_BtnSettings NULL";
    public const string c_NoAroundButtonMessage = "m_BtnAround NULL, a tap around does not close the fold-out: ";
    public const string c_NoPanelMessage = "m_Panel NULL, the fold-out opens without its panel: ";
    public const string c_HapticText = "Haptic= ";

    public static Kui_CasualSettings s_Instance = null!;

    /// <summary>Shown while the fold-out is open.</summary>
    public Image? m_Panel;

    /// <summary>The button around the fold-out; active only while it is open.</summary>
    public kui_Button? m_BtnAround;

    /// <summary>Receives the pointer-down of a tap around the fold-out.</summary>
    public SceneObject? m_PassThroughEventTo;

    public kui_Button? m_BtnSettings;

    /// <summary>The fold-out's buttons, in order of appearance.</summary>
    public SceneObject?[] m_ArrOthersBtn = [];

    [NotAuthored]
    public int m_LenOtherButtons;

    [NotAuthored]
    public bool m_isShow;

    /// <summary>Not used.</summary>
    [NotAuthored]
    public Routine? m_crt;

    private Action? _onPressSettings;
    private Action? _onPressAround;

    /// <summary>Toggles the fold-out.</summary>
    public void OnPressSettings()
    {
        m_isShow = !m_isShow;
        SetUI();
    }

    public void HideSetting()
    {
        if (m_isShow)
        {
            m_isShow = false;
            SetUI();
        }
    }

    /// <summary>
    /// Brings the fold-out back (never in video-recording mode) and lays its state out again: an opening cut off
    /// by the hide would otherwise leave it open with buttons missing.
    /// </summary>
    public void ShowSettingCanvas()
    {
        if (KTestManager.m_RecordVideo)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        SetUI();
    }

    public void HideSettingCanvas() => SceneObject.SetActive(false);

    /// <summary>Lays the fold-out out as <see cref="m_isShow"/> says; the buttons of an opening appear one by one.</summary>
    public void SetUI()
    {
        if (KTestManager.m_RecordVideo)
        {
            SceneObject.SetActive(false);
            if (m_BtnSettings.IsAlive())
            {
                m_BtnSettings.SceneObject.SetActive(false);
            }
            return;
        }
        if (!SceneObject.ActiveInHierarchy)
        {
            // Laid out when the fold-out is brought back.
            return;
        }
        StartRoutine(SetUI_IE());
    }

    /// <summary>The sound-effects switch's handler: it runs before the switch flips, so the new state is the negation.</summary>
    public void OnSwitchSoundFx(kui_Switch swBtn)
    {
        var manager = KAudioManager.s_Instance;
        if (!manager.IsAlive())
        {
            Log.Error(KAudioManager.c_NoManagerMessage, this);
            return;
        }
        manager.SwitchSoundFx(!swBtn.m_IsOn);
    }

    /// <summary>The haptics switch's handler: sets the global switch to the new state and marks a switch-on.</summary>
    public void OnSwitchHaptic(kui_Switch swBtn)
    {
        var on = !swBtn.m_IsOn;
        Haptics.Enabled = on;
        if (on)
        {
            Haptics.Play(HapticPreset.Selection);
        }
        Log.Info(c_HapticText + (on ? "True" : "False"), this);
    }

    public void OnPressPrivacy() => Analytics.ShowPrivacyScreen();

    protected override void Awake() => KSingleTone.Create(ref s_Instance, this, false);

    protected override void Start()
    {
        if (!ReferenceEquals(s_Instance, this))
        {
            return;
        }
        if (m_BtnAround.IsAlive())
        {
            _onPressAround = OnPressAround;
            m_BtnAround.mOnPointerDown.AddListener(_onPressAround);
        }
        else
        {
            Log.Error(c_NoAroundButtonMessage + SceneObject.Name, this);
        }
        if (!m_BtnSettings.IsAlive())
        {
            Log.Error(c_NoSettingsButtonMessage, SceneObject);
        }
        else
        {
            _onPressSettings = OnPressSettings;
            m_BtnSettings.mOnPointerDown.AddListener(_onPressSettings);
        }
        if (!m_Panel.IsAlive())
        {
            Log.Error(c_NoPanelMessage + SceneObject.Name, this);
        }
        m_ArrOthersBtn ??= [];
        m_LenOtherButtons = m_ArrOthersBtn.Length;
        SetUI();
    }

    protected override void OnDestroy()
    {
        if (m_BtnAround.IsAlive() && _onPressAround is not null)
        {
            m_BtnAround.mOnPointerDown.RemoveListener(_onPressAround);
        }
        if (m_BtnSettings.IsAlive() && _onPressSettings is not null)
        {
            m_BtnSettings.mOnPointerDown.RemoveListener(_onPressSettings);
        }
    }

    private void OnPressAround()
    {
        var data = m_BtnAround.IsAlive() ? m_BtnAround.mEventData_Down : null;
        if (m_PassThroughEventTo.IsAlive() && data is not null)
        {
            UIEvents.Execute(m_PassThroughEventTo, data, PointerEventKind.Down);
        }
        HideSetting();
    }

    private IEnumerator SetUI_IE()
    {
        var show = m_isShow;
        if (m_Panel.IsAlive())
        {
            m_Panel.Enabled = show;
            var color = m_Panel.Color;
            m_Panel.Color = color with { A = show ? 1f : 0f };
        }
        if (m_BtnAround.IsAlive())
        {
            m_BtnAround.SceneObject.SetActive(show);
        }
        for (var i = 0; i < m_LenOtherButtons && i < m_ArrOthersBtn.Length; i++)
        {
            var button = m_ArrOthersBtn[i];
            if (show)
            {
                yield return Wait.Seconds(c_ButtonDelaySeconds);
                if (button.IsAlive())
                {
                    button.SetActive(m_isShow);
                }
            }
            else if (button.IsAlive())
            {
                button.SetActive(false);
            }
        }
    }
}
