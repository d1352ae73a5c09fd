using Quorvex.Engine;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>The test level panel as the shipped first scene authors it.</summary>
public class TestLevelPanelTests
{
    private static kui_TestLevelScene Panel()
        => Scenes.OpenScenes.SelectMany(s => s.RootObjects).SelectMany(r => r.GetComponentsInChildren<kui_TestLevelScene>(true)).Single();

    [Fact]
    public void ShippedGame_OutsideTestMode_PanelIsOff_AndItsButtonsAreWired()
    {
        using var run = new GameRun();
        run.Until(() => Scenes.OpenScenes.Any(s => s.Name == "LevelDynamic1") && !KLoadScenes.s_Instance.SceneObject.ActiveSelf, 10f, "level 1");
        var panel = Panel();
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(panel.m_BtnOpen!.SceneObject.ActiveSelf);
        Assert.False(panel.m_Panel!.ActiveSelf);
        Assert.NotNull(panel.m_InputLevel);
        Assert.NotNull(panel.m_TxtRealLevel);
        Assert.Equal([], KPopUpManager.s_Instance.mLstPopUp!.Select(p => p.GetComponent<KPopup>()!.mTxtContent!.Text));
        // The panel's buttons call the component's operations by name.
        var methods = panel.SceneObject.GetComponentsInChildren<kui_Button>(true)
            .Select(b => b.mOnClick.AuthoredCalls.Single().Method).Order().ToArray();
        Assert.Equal(["LoadLevel", "NextLevel", "TestWinGame", "ToggleMe"], methods);

        panel.NextLevel();
        Assert.Equal("Real Level number=2", KPopUpManager.s_Instance.mLstPopUp!.Single().GetComponent<KPopup>()!.mTxtContent!.Text);
        run.Until(() => Scenes.OpenScenes.Any(s => s.Name == "LevelDynamic2") && !Scenes.OpenScenes.Any(s => s.Name == "LevelDynamic1"), 10f, "level 2");
        Assert.Equal(2, KLevelSceneManager.s_Instance.GetCurrentLevelScene());
        Assert.Equal([], run.Faults);
    }
}
