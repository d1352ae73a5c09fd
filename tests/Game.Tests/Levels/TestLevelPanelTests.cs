/*
 * Boots the game through GameRun and inspects the one kui_TestLevelScene found in the open scenes.
 * The first test checks that the panel starts switched off with its buttons wired, then calls
 * NextLevel directly and waits for the level scenes to change over. The second switches the panel
 * on by hand and compares screen rectangles, taken by Rect and tested by Overlap, with parts of
 * the HUD and the settings fold-out. Both wait until level 1 is open and the loading object is
 * inactive before they look for the panel.
 */
using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>The test level panel as the shipped first scene authors it.</summary>
public class TestLevelPanelTests
{
    /// <summary>
    /// Inactive objects are searched too, because the panel is off outside test mode. Single fails
    /// the test when the open scenes hold no such panel or more than one.
    /// </summary>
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
        // The list must be empty here, so that the Single after NextLevel can only find the pop-up
        // that call raised.
        Assert.Equal([], KPopUpManager.s_Instance.mLstPopUp!.Select(p => p.GetComponent<KPopup>()!.mTxtContent!.Text));
        // The panel's buttons call the component's operations by name.
        var methods = panel.SceneObject.GetComponentsInChildren<kui_Button>(true)
            .Select(b => b.mOnClick.AuthoredCalls.Single().Method).Order().ToArray();
        Assert.Equal(["LoadLevel", "NextLevel", "TestWinGame", "ToggleMe"], methods);

        panel.NextLevel();
        Assert.Equal("Real Level number=2", KPopUpManager.s_Instance.mLstPopUp!.Single().GetComponent<KPopup>()!.mTxtContent!.Text);
        // Waits for level 1 to be gone as well, so a moment with both levels open does not end the
        // wait.
        run.Until(() => Scenes.OpenScenes.Any(s => s.Name == "LevelDynamic2") && !Scenes.OpenScenes.Any(s => s.Name == "LevelDynamic1"), 10f, "level 2");
        Assert.Equal(2, KLevelSceneManager.s_Instance.GetCurrentLevelScene());
        Assert.Equal([], run.Faults);
    }
    /// <summary>The screen rectangle (x, y, right, top; origin bottom left) of a UI element.</summary>
    private static (float X, float Y, float R, float T) Rect(SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return (corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: with a.R =
    /// 100 and b.X = 100, b.X &lt; a.R is false.
    /// </summary>
    private static bool Overlap((float X, float Y, float R, float T) a, (float X, float Y, float R, float T) b)
        => a.X < b.R && b.X < a.R && a.Y < b.T && b.Y < a.T;

    [Fact]
    public void OpenPanelAndButton_CoverNoHudElement_AndStayOnScreen()
    {
        using var run = new GameRun();
        run.Until(() => Scenes.OpenScenes.Any(s => s.Name == "LevelDynamic1") && !KLoadScenes.s_Instance.SceneObject.ActiveSelf, 10f, "level 1");
        var panel = Panel();
        // As test mode shows them.
        panel.SceneObject.SetActive(true);
        panel.m_BtnOpen!.SceneObject.SetActive(true);
        panel.m_Panel!.SetActive(true);
        run.Step();
        var hud = kui_HUD.s_Instance.SceneObject;
        var foldOut = Kui_CasualSettings.s_Instance.SceneObject;
        string[] hudParts = ["Coins", "Settings Button", "Level Strip", "Tutorial"];
        string[] foldParts = ["Cog", "Panel"];
        // ToList resolves each part at once, so a renamed or missing part stops the test here
        // instead of dropping out of the comparison.
        var others = hudParts.Select(n => (n, hud.Transform.Find(n)!.SceneObject))
            .Concat(foldParts.Select(n => ("fold-out " + n, foldOut.Transform.Find(n)!.SceneObject))).ToList();
        foreach (var mine in new[] { panel.m_BtnOpen.SceneObject, panel.m_Panel })
        {
            var rect = Rect(mine);
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.R <= 540 && rect.T <= 960, $"{mine.Name} off screen: {rect}");
            foreach (var (name, other) in others)
            {
                Assert.False(Overlap(rect, Rect(other)), $"{mine.Name} {rect} covers {name} {Rect(other)}");
            }
        }
        Assert.False(Overlap(Rect(panel.m_BtnOpen.SceneObject), Rect(panel.m_Panel)), "the open button sits under its panel");
    }
}
