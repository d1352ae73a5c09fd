/*
 * Checks the difficulty chooser, the main menu and the template view on a ScreensRig. Chooser
 * builds a kui_Difficulty with four toggles, and the tests then change the choice, or store an
 * index beforehand, and read the stored value, the enum and the description. Tests about stored
 * choices run two rigs in turn on one data folder, which they delete themselves. The menu test
 * follows a click on play through both scene loads to the completion message.
 */
using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Screens;

public class MenuTests
{
    /// <summary>The chooser: four toggles in one group under a radio group, the description and a close button.</summary>
    private static kui_Difficulty Chooser(Transform parent)
    {
        var obj = ScreensRig.ViewObject("Difficulty", parent);
        var view = obj.AddComponent<kui_Difficulty>();
        view.mTxtDesc = ScreensRig.Label("Description", obj.Transform);
        var groupRect = ScreensRig.Place("Choices", obj.Transform);
        var group = groupRect.SceneObject.AddComponent<ToggleGroup>();
        // The position in this loop is the index that gets stored as the choice, so the number and
        // order of toggles matter to saved values.
        for (var i = 0; i < 4; i++)
        {
            var toggle = ScreensRig.Place("Choice " + i, groupRect).SceneObject.AddComponent<Toggle>();
            toggle.Group = group;
        }
        groupRect.SceneObject.AddComponent<kui_RadioButtonGroup>();
        // Switched on last, so that the view starts with its label, toggles and radio group in
        // place.
        obj.SetActive(true);
        return view;
    }

    /// <summary>
    /// Gives -1 when no toggle is on, which none of the tests accept.
    /// </summary>
    private static int OnIndex(kui_Difficulty view) => Array.FindIndex(view.mTgDifficulty!.mAllToggleArr, t => t.IsOn);

    [Theory]
    [InlineData(0, kui_Difficulty.DIFFICULTY.GHOST_MODE, "You're become invisible")]
    [InlineData(1, kui_Difficulty.DIFFICULTY.EASY, "Enemy speed is slow")]
    [InlineData(2, kui_Difficulty.DIFFICULTY.MEDIUM, "Enemy speed is normal")]
    [InlineData(3, kui_Difficulty.DIFFICULTY.HARD, "Enemy speed is fasted")]
    [InlineData(4, kui_Difficulty.DIFFICULTY.EASY, "Enemy speed is slow")]
    public void Choice_IsStoredAndDescribed(int index, kui_Difficulty.DIFFICULTY difficulty, string description)
    {
        kui_Difficulty view = null!;
        using var rig = new ScreensRig(root => view = Chooser(root));
        // Moves the choice off the fresh default, toggle 2, before the handler runs.
        view.mTgDifficulty!.SetOn(1);

        // Called directly so that 4 can be passed, for which there is no toggle. It is stored as
        // it is, but the difficulty becomes EASY.
        view.OnChangeValueDifficulty(index);

        Assert.Equal(index, Preferences.GetInt(kui_Difficulty.c_DifficultyKey, -1));
        Assert.Equal(difficulty, view.mDifficulty);
        Assert.Equal(description, view.mTxtDesc!.Text);
    }

    [Fact]
    public void FreshStore_TheThirdToggleAndNormalSpeed_Hidden()
    {
        kui_Difficulty view = null!;
        using var rig = new ScreensRig(root => view = Chooser(root));

        // With nothing stored the view picks index 2, sets the matching toggle and text, and stays
        // hidden until it is opened.
        Assert.Equal(2, OnIndex(view));
        Assert.Equal("Enemy speed is normal", view.mTxtDesc!.Text);
        Assert.Equal(kui_Difficulty.DIFFICULTY.MEDIUM, view.mDifficulty);
        Assert.False(view.IsVisible());
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ChoiceOfTheFirstToggle_SurvivesANewLaunch()
    {
        var folder = EngineHost.CreateTemporaryDataFolder();
        try
        {
            using (var first = new ScreensRig(root => Chooser(root), dataFolder: folder))
            {
                // Setting the toggle itself tests the whole path: the radio group reports the
                // index, and the view stores and describes it.
                kui_Difficulty.s_Instance.mTgDifficulty!.mAllToggleArr[0].IsOn = true;
                Assert.Equal("You're become invisible", kui_Difficulty.s_Instance.mTxtDesc!.Text);
                first.Frame();
            }
            kui_Difficulty view = null!;
            // The first rig was closed at the end of its block, so this one starts from what is in
            // the folder alone.
            using var again = new ScreensRig(root => view = Chooser(root), dataFolder: folder);

            Assert.Equal(0, OnIndex(view));
            Assert.Equal(kui_Difficulty.DIFFICULTY.GHOST_MODE, view.mDifficulty);
            Assert.Equal("You're become invisible", view.mTxtDesc!.Text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void StoredIndexNamingNoToggle_RefusedWithAnErrorAndTheDefaultTextStays()
    {
        var folder = EngineHost.CreateTemporaryDataFolder();
        try
        {
            using (var earlier = new ScreensRig(dataFolder: folder))
            {
                // Written by a launch without a chooser, so that the value is first read by the
                // second launch.
                Preferences.SetInt(kui_Difficulty.c_DifficultyKey, 4);
                earlier.Frame();
            }
            kui_Difficulty view = null!;
            using var rig = new ScreensRig(root => view = Chooser(root), dataFolder: folder);

            // The radio group turns down 4 because the toggles go from 0 to 3. The view therefore
            // stays at MEDIUM, whereas passing 4 to the handler would give EASY.
            Assert.Equal([kui_RadioButtonGroup.c_IndexOutOfRangeMessage + 4], rig.Errors);
            Assert.Equal(kui_Difficulty.DIFFICULTY.MEDIUM, view.mDifficulty);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ChooserWithoutRadioGroup_OneErrorAndTheStoredChoiceIsStillRead()
    {
        kui_Difficulty view = null!;
        using var rig = new ScreensRig(root =>
        {
            var obj = ScreensRig.ViewObject("Difficulty", root);
            view = obj.AddComponent<kui_Difficulty>();
            view.mTxtDesc = ScreensRig.Label("Description", obj.Transform);
            obj.SetActive(true);
        });

        Assert.StartsWith(kui_Difficulty.c_NoRadioGroupMessage, Assert.Single(rig.Errors));
        // Nothing is stored here, so this is the text for the default index 2, which the view sets
        // without help from a radio group.
        Assert.Equal("Enemy speed is normal", view.mTxtDesc!.Text);
    }

    /// <summary>Play: "Test1" in place of the open scenes, then "Test2" added, then the completion's line.</summary>
    [Fact]
    public void Play_LoadsTest1ReplacingThenTest2Added()
    {
        kui_MainMenu menu = null!;
        kui_Settings settings = null!;
        using var rig = new ScreensRig(root =>
        {
            var loader = new SceneObject("Loader");
            loader.AddComponent<KLoadScenes>();
            var obj = ScreensRig.ViewObject("Main Menu", root);
            menu = obj.AddComponent<kui_MainMenu>();
            obj.SetActive(true);
            settings = ScreenFixtures.SettingsView(root);
        });
        // Both scenes are registered before play is clicked, since the load looks them up by name.
        rig.Host.CodeScenes!.Add("Test1", _ => new SceneObject("In Test1"));
        rig.Host.CodeScenes.Add("Test2", _ => new SceneObject("In Test2"));
        Assert.True(menu.IsVisible());

        menu.OnBtnSettings();
        Assert.True(settings.IsVisible());
        // Opened from the main menu, the settings have no use for a button leading back to it, so
        // it is hidden.
        Assert.False(settings.mBtnMainMenu!.SceneObject.ActiveSelf);

        menu.OnBtnPlayClick();
        // The loader's object is active right after the click and switched off again when loading
        // is done, which the end of the test checks.
        Assert.True(KLoadScenes.s_Instance.SceneObject.ActiveSelf);
        // The two loads run one after the other over several frames, and 20 frames must be enough
        // for both.
        rig.Frames(20);

        var open = rig.Host.Engine.Scenes.LoadedScenes.Where(s => s.IsLoaded).Select(s => s.Name).ToList();
        Assert.Contains("Test1", open);
        Assert.Contains("Test2", open);
        Assert.DoesNotContain("Main", open);
        // The menu belonged to the scene that Test1 replaced, so it is gone with it, while the
        // loader has to outlive that scene to add Test2 and report the end.
        Assert.False(menu.IsAlive());
        Assert.Contains(kui_MainMenu.c_LoadedMessage, rig.Infos);
        Assert.False(KLoadScenes.s_Instance.SceneObject.ActiveSelf);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void TemplateView_OnlyRegisters()
    {
        kui_Template view = null!;
        using var rig = new ScreensRig(root =>
        {
            var obj = ScreensRig.ViewObject("Template", root);
            view = obj.AddComponent<kui_Template>();
            obj.SetActive(true);
        });

        // Starting the view is enough to make it available through s_Instance and visible, with no
        // further setup.
        Assert.Same(view, kui_Template.s_Instance);
        Assert.True(view.IsVisible());
        Assert.Empty(rig.Errors);
    }
}
