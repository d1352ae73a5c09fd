using Ostrel.Meta;
using Quorvex.Engine;

namespace Quorvex.Game.Examples;

/// <summary>
/// The meta views' example: a tab bar that opens one page at a time (main menu, progression, percent views,
/// failure, success, keyboard, hints). Views fade through their own show and hide; the hints page is a plain
/// object switched on and off.
/// </summary>
public sealed class MetaExampleMenu : Behaviour
{
    public const string c_Menu = "menu";
    public const string c_Progression = "progression";
    public const string c_Percent = "percent";
    public const string c_Failure = "failure";
    public const string c_Success = "success";
    public const string c_Keyboard = "keyboard";
    public const string c_Hints = "hints";

    /// <summary>The page shown at start (the percent launcher opens its views on creation).</summary>
    public string startPage = c_Percent;

    public int level = 3;
    public int bestScore = 1250;

    /// <summary>The hints page, shown only while its tab is open.</summary>
    public SceneObject? hints;

    private string _page = string.Empty;

    /// <summary>The page open now.</summary>
    public string Page => _page;

    protected override void Start()
    {
        if (ProgressionView.Instance is { } progression)
        {
            progression.UpdateLevelTexts(level);
            progression.UpdateProgression(2f, 3f);
        }
        _page = c_Percent;
        Open(startPage);
    }

    /// <summary>Hides the page open now and shows <paramref name="page"/>.</summary>
    public void Open(string page)
    {
        Close(_page, page);
        _page = page;
        switch (page)
        {
            case c_Menu:
                MainMenuView.Instance?.Show(level, bestScore);
                break;
            case c_Progression:
                ProgressionView.Instance?.Show();
                break;
            case c_Percent:
                PercentBarView.Instance?.Show();
                PercentCircleView.Instance?.Show();
                break;
            case c_Failure:
                FailureView.Instance?.Show();
                break;
            case c_Success:
                SuccessView.Instance?.Show();
                break;
            case c_Keyboard:
                VirtualKeyboardView.Instance?.Show();
                break;
            case c_Hints:
                hints?.SetActive(true);
                break;
            default:
                Log.Error($"The meta example has no page '{page}'.", this);
                break;
        }
    }

    private void Close(string page, string next)
    {
        if (page == next && page != c_Hints)
        {
            return;
        }
        switch (page)
        {
            case c_Menu:
                MainMenuView.Instance?.Hide();
                break;
            case c_Progression:
                ProgressionView.Instance?.Hide();
                break;
            case c_Percent:
                PercentBarView.Instance?.Hide();
                PercentCircleView.Instance?.Hide();
                break;
            case c_Failure:
                FailureView.Instance?.Hide();
                break;
            case c_Success:
                SuccessView.Instance?.Hide();
                break;
            case c_Keyboard:
                VirtualKeyboardView.Instance?.Hide();
                break;
            case c_Hints:
                hints?.SetActive(false);
                break;
        }
    }
}
