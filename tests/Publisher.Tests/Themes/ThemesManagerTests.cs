/*
 * Covers the static ThemesManager: loading on first access, changing the theme by name, index,
 * object or at random, looking up colours by tag, and writing and reading themes as text. Each
 * test holds a ThemeRig that supplies the manager and the themes and gives access to the sky
 * material and the logged errors. Loading is lazy, so the order of calls matters: several tests
 * touch IsValid first to bring the themes in, and others depend on nothing having been loaded yet.
 * The last tests cover a missing manager and an empty theme folder.
 */
using Ostrel.LevelDesign;
using Quorvex.Engine;

namespace Quorvex.Publisher.Tests.Themes;

public class ThemesManagerTests
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    /// <summary>Three themes: "Autumn" (ground red), "Beach" (ground green, no obstacle entry), "Cave" (ground blue).</summary>
    private static ThemeRig Rig(int count = 3)
    {
        // Listed out of alphabetical order, so that a sorted result shows the manager's own
        // ordering. A count of 1 leaves only Cave, and 2 leaves Cave and Autumn.
        Theme[] themes =
        [
            ThemeRig.Theme("Cave", Blue, ("Ground", Blue), ("Obstacle", Red)),
            ThemeRig.Theme("Autumn", Red, ("Ground", Red), ("Obstacle", Green)),
            ThemeRig.Theme("Beach", Green, ("Ground", Green)),
        ];
        return new ThemeRig(ThemeRig.Manager("Ground", "Obstacle"), themes.Take(count));
    }

    [Fact]
    public void FirstAccess_LoadsByName_SetsTheSky_RaisesNothing()
    {
        using var rig = Rig();
        var raised = 0;
        // Subscribed before the first access, so that an event raised by the load itself would be
        // counted.
        ThemesManager.onThemeChanged += _ => raised++;
        Assert.True(ThemesManager.IsValid);
        Assert.Equal("Autumn", ThemesManager.s_CurrentTheme!.Name);
        Assert.Equal(["Autumn", "Beach", "Cave"], ThemesManager.GetThemesName());
        Assert.Equal(Red, rig.Sky.GetColor("_SkyColor1"));
        // The multiplication scales alpha too, giving (0.5, 0, 0, 0.5), which the text export
        // writes as #80000080.
        Assert.Equal(Red * 0.5f, rig.Sky.GetColor("_SkyColor2"));
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f), rig.Sky.GetColor("_SkyColor3"));
        Assert.Equal(Red, ThemesManager.GetColor("Ground"));
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Changes_ByNameIndexAndTheme()
    {
        using var rig = Rig();
        var raised = new List<bool>();
        ThemesManager.onThemeChanged += raised.Add;

        ThemesManager.ChangeTheme("Cave", true);
        Assert.Equal(Blue, ThemesManager.GetColor("Ground"));
        Assert.Equal(Blue, rig.Sky.GetColor("_SkyColor1"));
        // An unknown name and an index one past the end are ignored without an event, so Cave
        // stays current.
        ThemesManager.ChangeTheme("Nowhere", true);
        ThemesManager.ChangeTheme(3, true);
        Assert.Equal("Cave", ThemesManager.s_CurrentTheme!.Name);
        // A negative index is reported as an error, and like the two calls before it raises no
        // event.
        ThemesManager.ChangeTheme(-1, true);
        Assert.Contains(ThemesManager.c_NegativeIndexMessage, rig.Errors);
        ThemesManager.ChangeTheme(1, false);
        Assert.Equal("Beach", ThemesManager.s_CurrentTheme!.Name);
        ThemesManager.RefreshTheme();
        // Six calls raise three events: Cave and index 1 pass on the flag they were given, and the
        // refresh raises true although the change before it passed false.
        Assert.Equal([true, false, true], raised);
    }

    [Fact]
    public void TwoThemesOfOneName_EitherObjectSelectsTheFirst()
    {
        var first = ThemeRig.Theme("Same", Red, ("Ground", Red));
        var second = ThemeRig.Theme("Same", Blue, ("Ground", Blue));
        using var rig = new ThemeRig(ThemeRig.Manager("Ground"), [ThemeRig.Theme("A", Green)]);
        // Added straight to the loaded list, so that the order of the two is fixed here and not by
        // the load.
        ThemesManager.Instance!.m_Themes.AddRange([first, second]);
        ThemesManager.ChangeTheme(second, true);
        Assert.Same(first, ThemesManager.s_CurrentTheme);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomChange_AlwaysAnotherThemeWhenThereIsOne(int count)
    {
        using var rig = Rig(count);
        var raised = new List<bool>();
        ThemesManager.onThemeChanged += raised.Add;
        // Loads the themes before the loop, so that the first pass already compares against a real
        // theme.
        Assert.True(ThemesManager.IsValid);
        // Repeated because the choice is random: a plain draw among three themes would avoid a
        // repeat twenty times in a row with a chance of only about 0.0003.
        for (var i = 0; i < 20; i++)
        {
            var before = ThemesManager.s_CurrentTheme;
            ThemesManager.ChangeTheme();
            if (count == 1)
            {
                Assert.Same(before, ThemesManager.s_CurrentTheme);
            }
            else
            {
                Assert.NotSame(before, ThemesManager.s_CurrentTheme);
            }
        }
        Assert.Equal(count == 1 ? 0 : 20, raised.Count);
        Assert.All(raised, Assert.False);
    }

    [Fact]
    public void Colours_MissingEntryIsWhite_UnknownTagIsTransparent()
    {
        using var rig = Rig();
        ThemesManager.ChangeTheme("Beach", true);
        // A tag the manager knows but the theme lacks gives white; a tag unknown to the manager
        // gives transparent black and no tag object.
        Assert.Equal(Color.White, ThemesManager.GetColor("Obstacle"));
        Assert.Equal(new Color(0f, 0f, 0f, 0f), ThemesManager.GetColor("NotATag"));
        Assert.Null(ThemesManager.GetTag("NotATag"));
        // The white entry is made afresh each time the theme becomes current, and tags added meanwhile appear.
        var white = ThemesManager.GetTag("Obstacle");
        ThemesManager.Instance!.m_AllTags.Add("Late");
        ThemesManager.RefreshTheme();
        Assert.NotSame(white, ThemesManager.GetTag("Obstacle"));
        Assert.Equal(Color.White, ThemesManager.GetColor("Late"));
    }

    [Fact]
    public void CreateNewTheme_IsListedButNotCurrent()
    {
        using var rig = Rig();
        var theme = ThemesManager.CreateNewTheme()!;
        Assert.Same(theme, ThemesManager.Instance!.m_Themes[^1]);
        Assert.Equal("Autumn", ThemesManager.s_CurrentTheme!.Name);
        // One entry for each of the manager's two tags, Ground and Obstacle.
        Assert.Equal(2, theme.m_ThemeDict.Count);
    }

    [Fact]
    public void ThemeText_RoundTrip()
    {
        using var rig = Rig();
        // The text export reads only a manager already loaded.
        Assert.Equal("", ThemesManager.SaveAllThemes());
        Assert.True(ThemesManager.IsValid);
        var text = ThemesManager.SaveAllThemes();
        Assert.Equal(3, text.Split('\n').Length);
        // A line holds the name, the tags and the sky colours, separated by plus signs.
        // Underscores separate the items within a part, and a hyphen parts a tag from its colour.
        Assert.StartsWith("Autumn+Ground-#FF0000FF_Obstacle-#00FF00FF+#FF0000FF_#80000080_#1A1A1AFF\nBeach+", text);
        var autumn = ThemesManager.Instance!.m_Themes[0];
        var saved = autumn.Save();
        autumn.m_Tags[0].m_MainColor = new Color(0.3f, 0.3f, 0.3f);
        // The old name comes back after loading, so a saved entry is applied by its place in the
        // list and not by looking up the tag's name.
        autumn.m_Tags[1].m_TagName = "Renamed";
        autumn.m_Lighting.m_BottomColor = Color.Black;
        ThemesManager.LoadTheme(text);
        Assert.Equal(saved, autumn.Save());
        Assert.Equal("Obstacle", autumn.m_Tags[1].m_TagName);
        // Compared to two decimals, because 0.1 is stored as the byte 1A, which reads back as
        // 26/255, about 0.102.
        Assert.Equal(0.1f, autumn.m_Lighting.m_BottomColor.R, 2);

        // Missing parts and colours that do not parse leave values as they were.
        autumn.Load("Autumn+Ground-#nothex__+#000000FF");
        Assert.Equal(Red, autumn.m_Tags[0].m_MainColor);
        Assert.Equal(Color.Black, autumn.m_Lighting.m_TopColor);
        Assert.Equal(0.1f, autumn.m_Lighting.m_BottomColor.R, 2);
    }

    [Fact]
    public void MissingManager_ErrsOnEveryAccess_AndIsInert()
    {
        using var rig = new ThemeRig(null);
        Assert.False(ThemesManager.IsValid);
        Assert.Null(ThemesManager.GetTag("Ground"));
        Assert.Equal(new Color(0f, 0f, 0f, 0f), ThemesManager.GetColor("Ground"));
        ThemesManager.ChangeTheme("A", true);
        ThemesManager.ChangeTheme();
        Assert.Null(ThemesManager.GetThemesName());
        Assert.Equal("", ThemesManager.SaveAllThemes());
        // IsValid, GetTag, GetColor, both ChangeTheme calls and GetThemesName log one error each;
        // SaveAllThemes adds none, as it does not try to load.
        Assert.Equal(6, rig.Errors.Count(e => e == ThemesManager.c_NoManagerMessage));
    }

    [Fact]
    public void EmptyThemeFolder_IsInertWithoutAMessage_AndTriesAgain()
    {
        using var rig = new ThemeRig(ThemeRig.Manager("Ground"));
        Assert.False(ThemesManager.IsValid);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), ThemesManager.GetColor("Ground"));
        Assert.Empty(rig.Errors);
        // Added after two accesses that found nothing, so the next one must search again and not
        // remember the failure.
        rig.Content.Resources["GameThemes/Late"] = ThemeRig.Theme("Late", Green, ("Ground", Green));
        Assert.True(ThemesManager.IsValid);
        Assert.Equal(Green, ThemesManager.GetColor("Ground"));
    }
}
