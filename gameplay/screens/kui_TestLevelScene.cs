using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Vandrel;

/// <summary>
/// A test panel for trying levels: shows the scene index the current level plays, jumps to the next level or to
/// a typed level number, and forces a win. Present only in test mode; outside it the component's object switches
/// itself off when it starts. The jumps leave the in-game pause and the end-of-mission view alone.
/// </summary>
public class kui_TestLevelScene : Behaviour
{
    public const string c_TestModeMessage = "In Test Mode. Need disable <kui_TestLevelScene> before publish";
    public const string c_RealLevelFormat = "Real Level={0}";
    public const string c_RealLevelNumber = "Real Level number=";
    public const string c_WrongLevelMessage = "Wrong Level number";

    /// <summary>The button that opens the panel.</summary>
    public kui_Button? m_BtnOpen;

    /// <summary>The level number to jump to.</summary>
    public InputField? m_InputLevel;

    public SceneObject? m_Panel;

    /// <summary>Shows the scene index of the current level.</summary>
    public Label? m_TxtRealLevel;

    private Action? _loaded;

    protected override void Start()
    {
        if (KTestManager.m_TestMode)
        {
            if (KTestManager.m_RecordVideo)
            {
                SetActive(m_BtnOpen?.SceneObject, false);
            }
            else
            {
                SetActive(m_BtnOpen?.SceneObject, true);
                Popup(c_TestModeMessage);
            }
        }
        else
        {
            SetActive(m_BtnOpen?.SceneObject, false);
            SceneObject.SetActive(false);
        }
        SetActive(m_Panel, false);
    }

    public void ToggleMe()
    {
        if (m_Panel.IsAlive())
        {
            m_Panel.SetActive(!m_Panel.ActiveSelf);
        }
        if (m_TxtRealLevel.IsAlive() && KLevelSceneManager.s_Instance.IsAlive())
        {
            m_TxtRealLevel.Text = string.Format(CultureInfo.InvariantCulture, c_RealLevelFormat, KLevelSceneManager.s_Instance.GetRealLevelScene());
        }
    }

    public void NextLevel()
    {
        var levels = KLevelSceneManager.s_Instance;
        if (!levels.IsAlive())
        {
            return;
        }
        RaiseEvent(retry: true);
        levels.LoadNextLevel(_loaded ??= AllLoaded);
        SetActive(m_Panel, false);
        Popup(c_RealLevelNumber + levels.GetRealLevelScene().ToString(CultureInfo.InvariantCulture));
    }

    public void LoadLevel()
    {
        var text = m_InputLevel.IsAlive() ? m_InputLevel.Text : string.Empty;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
        {
            Popup(c_WrongLevelMessage);
            return;
        }
        var levels = KLevelSceneManager.s_Instance;
        if (!levels.IsAlive())
        {
            return;
        }
        RaiseEvent(retry: false);
        levels.UnloadThenLoadLevel(level, _loaded ??= AllLoaded);
        SetActive(m_Panel, false);
        Popup(c_RealLevelNumber + levels.GetRealLevelScene().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Counts everything spawned as destroyed and runs the win test.</summary>
    public void TestWinGame()
    {
        SetActive(m_Panel, false);
        if (KEnemyManager.s_Instance.IsAlive())
        {
            KEnemyManager.s_Instance.TestWinLevel();
        }
    }

    private static void AllLoaded()
    {
        if (KEventsManager.s_Instance.IsAlive())
        {
            KEventsManager.s_Instance.m_OnLoadAllSceneComplete.Invoke();
        }
    }

    private static void RaiseEvent(bool retry)
    {
        var events = KEventsManager.s_Instance;
        if (!events.IsAlive())
        {
            return;
        }
        (retry ? events.m_OnMissonRetry : events.m_OnMissonNextLevel).Invoke();
    }

    private static void Popup(string message)
    {
        if (KPopUpManager.s_Instance.IsAlive())
        {
            KPopUpManager.s_Instance.Show(message);
        }
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj.IsAlive())
        {
            obj.SetActive(active);
        }
    }
}
