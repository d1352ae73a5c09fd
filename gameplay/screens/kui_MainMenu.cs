using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>A template main menu: Play loads "Test1" in place of the open scenes and adds "Test2"; Settings opens the settings view.</summary>
public class kui_MainMenu : KUIView
{
    public const string c_LoadedMessage = "Loading All scene";
    public const string c_NoLoaderMessage = "KLoadScenes s_Instance NULL, nothing to play";
    public const string c_NoSettingsMessage = "kui_Settings s_Instance NULL, the settings view cannot open";

    /// <summary>The scenes Play loads, in order.</summary>
    public static readonly string[] s_PlayScenes = ["Test1", "Test2"];

    private Action? _onLoaded;

    public void OnBtnPlayClick()
    {
        if (!KLoadScenes.s_Instance.IsAlive())
        {
            Log.Error(c_NoLoaderMessage, this);
            return;
        }
        _onLoaded ??= static () => Log.Info(c_LoadedMessage);
        KLoadScenes.s_Instance.LoadScene(s_PlayScenes, false, _onLoaded);
    }

    public void OnBtnSettings()
    {
        if (!kui_Settings.s_Instance.IsAlive())
        {
            Log.Error(c_NoSettingsMessage, this);
            return;
        }
        kui_Settings.s_Instance.ShowFromMainMenu();
    }

    protected override void OnViewStarted()
    {
        base.OnViewStarted();
        ShowMe_Simple();
    }
}
