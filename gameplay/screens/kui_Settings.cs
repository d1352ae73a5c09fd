/*
 * Lets the HUD and the main menu share one settings view, reached through s_Instance, which is
 * registered when the view is created. Each entry point switches the in-game parts before showing
 * the view, so the state left by the previous opening does not carry over. The main-menu and rate
 * buttons hand their question and two callbacks to Confirm, which passes them to the pop-up
 * manager.
 */
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// The settings view, opened from the HUD (with the main-menu button and the camera-sensitivity control) or from
/// the main menu (without them). Its main-menu and rate confirmations only log.
/// </summary>
public class kui_Settings : KUIView
{
    public const string c_MainMenuQuestion = "Back to Main menu?";
    public const string c_MainMenuYesMessage = "sent event: omsg_MainMenu";
    public const string c_MainMenuNoMessage = "Pressed No Button";
    public const string c_RateQuestion = "Leave the game to rate me?";
    public const string c_RateYesMessage = "Open url rate";
    public const string c_NoMainMenuButtonMessage = "mBtnMainMenu NULL on the settings view: ";
    public const string c_NoPopupManagerMessage = "KPopUpManager s_Instance NULL, no confirmation for: ";

    public static kui_Settings s_Instance = null!;

    public kui_Button? mBtnMainMenu;

    /// <summary>The camera-sensitivity control; may be absent.</summary>
    public SceneObject? mSensitivityControl;

    /// <summary>
    /// Filled on the first click and reused, so later clicks allocate no new delegates.
    /// </summary>
    private Action? _mainMenuYes;
    private Action? _mainMenuNo;
    private Action? _rateYes;
    private Action? _rateNo;

    public void ShowFromInGame()
    {
        SetInGameParts(true);
        ShowMe_Simple();
    }

    public void ShowFromMainMenu()
    {
        SetInGameParts(false);
        ShowMe_Simple();
    }

    public void OnBtnCloseClick() => HideMe_Simple();

    public void OnBtnMainMenuClick()
    {
        _mainMenuYes ??= () => Log.Info(c_MainMenuYesMessage, this);
        _mainMenuNo ??= () => Log.Info(c_MainMenuNoMessage, this);
        Confirm(c_MainMenuQuestion, _mainMenuYes, _mainMenuNo);
    }

    public void OnBtnRateClick()
    {
        _rateYes ??= () => Log.Info(c_RateYesMessage, this);
        // The "No" button shows only with an action of its own.
        _rateNo ??= static () => { };
        Confirm(c_RateQuestion, _rateYes, _rateNo);
    }

    protected override void OnViewCreated()
    {
        base.OnViewCreated();
        KSingleTone.Create(ref s_Instance, this, false);
    }

    protected override void OnViewStarted()
    {
        base.OnViewStarted();
        // A missing button is only reported: SetInGameParts skips it and the view still opens.
        if (!mBtnMainMenu.IsAlive())
        {
            Log.Error(c_NoMainMenuButtonMessage + SceneObject.Name, this);
        }
        // Starts hidden, until ShowFromInGame or ShowFromMainMenu is called.
        HideMe_Simple();
    }

    /// <summary>
    /// Checks each part separately, so a missing button does not keep the sensitivity control from
    /// switching.
    /// </summary>
    private void SetInGameParts(bool active)
    {
        if (mBtnMainMenu.IsAlive())
        {
            mBtnMainMenu.SceneObject.SetActive(active);
        }
        if (mSensitivityControl.IsAlive())
        {
            mSensitivityControl.SetActive(active);
        }
    }

    private void Confirm(string question, Action onYes, Action onNo)
    {
        // Without a live manager the question is logged and neither callback runs.
        if (!KPopUpManager.s_Instance.IsAlive())
        {
            Log.Error(c_NoPopupManagerMessage + question, this);
            return;
        }
        KPopUpManager.s_Instance.Show(question, onYes, onNo);
    }
}
