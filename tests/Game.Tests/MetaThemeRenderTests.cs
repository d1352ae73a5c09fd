/*
 * Renders the example scenes in a real window and checks the saved screenshot's pixels. Shoot does
 * a whole run: it boots a scene, optionally performs an action at a given frame, draws a set
 * number of frames and returns the decoded image. Near, OnBlend and Count then compare single
 * pixels or areas with expected colours, with tolerances rather than exact matches. The frame
 * numbers matter as much as the positions, because they decide how far a fade or a theme change
 * has got.
 */
using Ostrel;
using Ostrel.LevelDesign;
using Ostrel.Meta;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib;
using Quorvex.EngineRaylib.Tests;
using Quorvex.Game.Examples;

namespace Quorvex.Game.Tests;

/// <summary>
/// The meta views and the themes drawn in a window under Xvfb, their pixels checked where the example scenes put
/// things. Rows count from the bottom.
/// </summary>
public class MetaThemeRenderTests
{
    private static Texture2D Shoot(string scene, int frames, int actFrame = -1, Action? act = null)
    {
        // The fresh Guid keeps runs from overwriting each other's screenshots.
        var shot = Path.Combine(Path.GetTempPath(), $"quorvex-meta-{Guid.NewGuid():N}.png");
        var data = EngineHost.CreateTemporaryDataFolder();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // The current theme is static, so it is cleared before the run and again in the
            // finally block, even when an assertion fails.
            ThemesManager.Reset();
            var db = ContentDatabase.Open(ShippedContent.Folder);
            // The inner scope disposes the engine before the log is checked, so errors logged
            // during its shutdown count too.
            using (var engine = new Quorvex.Engine.Engine(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = data }))
            {
                engine.GetSystem<PublisherStartup>();
                var actor = engine.GetSystem<ActInFrame>();
                actor.Frame = actFrame;
                actor.Act = act;
                Quorvex.Engine.Random.InitState(26);
                engine.Boot(scene);
                // At 0.02 s a frame, 60 frames are 1.2 s of play, however long the drawing really
                // takes.
                var code = RaylibShell.Run(engine, new ShellOptions { Frames = frames, ScreenshotPath = shot, FixedDeltaSeconds = 0.02f });
                Assert.Equal(0, code);
            }
            Assert.Empty(log.Messages(LogLevel.Error));
            return Png.Decode(File.ReadAllBytes(shot));
        }
        finally
        {
            Log.RemoveSink(log);
            ThemesManager.Reset();
            File.Delete(shot);
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Each channel must be strictly within the tolerance; 0.08 is about 20 steps of 255. Alpha is
    /// not compared.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance = 0.08f) =>
        MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;

    /// <summary>True when <paramref name="c"/> lies on the blend from <paramref name="a"/> to <paramref name="b"/>, within the tolerance.</summary>
    private static bool OnBlend(Color c, Color a, Color b, float tolerance)
    {
        // Projects c onto the line from a to b, clamps to its ends and measures what is left. From
        // black to pure red, the colour (0.5, 0.05, 0) gives t = 0.5 and a distance of 0.05, which
        // passes at 0.06. If a equals b, t is 0 and the distance to a decides.
        var d = new Vector3(b.R - a.R, b.G - a.G, b.B - a.B);
        var p = new Vector3(c.R - a.R, c.G - a.G, c.B - a.B);
        var t = d.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(p, d) / d.LengthSquared(), 0f, 1f) : 0f;
        return (p - (d * t)).Length() < tolerance;
    }

    /// <summary>
    /// The upper bounds are exclusive, so 230 to 310 by 660 to 740 covers 80 × 80 = 6400 pixels.
    /// </summary>
    private static int Count(Texture2D image, int x0, int x1, int y0, int y1, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += test(image.GetPixel(x, y)) ? 1 : 0;
            }
        }
        return n;
    }

    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);

    private static void Open(string page) => EngineObject.FindFirstOfType<MetaExampleMenu>()!.Open(page);

    [RenderFact]
    public void PercentViews_SegmentsAndArcsInThePlayersColours()
    {
        // At frame 60 (1.2 s) every player holds |sin 1.2| x 0.25 = 0.233 of the whole: 70 of the bar's 300 units.
        var image = Shoot("MetaExample", 60);
        var red = Hex("#E84A5F");
        var green = Hex("#4CAF50");
        var blue = Hex("#3A9BDC");
        // The segments are 70 wide and the first three samples lie 75 and 70 apart, so each falls
        // in a different player's part.
        Assert.True(Near(image.GetPixel(150, 660), red), $"{image.GetPixel(150, 660)}");
        Assert.True(Near(image.GetPixel(225, 660), green), $"{image.GetPixel(225, 660)}");
        Assert.True(Near(image.GetPixel(295, 660), blue), $"{image.GetPixel(295, 660)}");
        Assert.True(Near(image.GetPixel(390, 660), Hex("#22313F")), $"the bar's rest: {image.GetPixel(390, 660)}");
        // Around the circle (centre 270, 410) the arcs run anticlockwise from the top: red, green, blue.
        int ArcCount(Color c, float fromDegrees, float toDegrees)
        {
            // A 60 degree span gives 30 angles at 10 radii, so 300 samples, of which more than 60
            // must match. Each arc covers 0.233 × 360, about 84 degrees, so the spans used below
            // stay clear of the joins at 84, 168 and 252.
            var n = 0;
            for (var a = fromDegrees; a < toDegrees; a += 2f)
            {
                for (var r = 88f; r < 108f; r += 2f)
                {
                    var rad = a * MathF.PI / 180f;
                    // Subtracting the sine moves growing angles to the left of the top, which
                    // makes the sweep anticlockwise.
                    n += Near(image.GetPixel((int)(270 - r * MathF.Sin(rad)), (int)(410 + r * MathF.Cos(rad))), c, 0.12f) ? 1 : 0;
                }
            }
            return n;
        }
        Assert.True(ArcCount(red, 10, 70) > 60, "red arc");
        Assert.True(ArcCount(green, 95, 155) > 60, "green arc");
        Assert.True(ArcCount(blue, 180, 240) > 60, "blue arc");
        // This span starts beyond the third arc's end at about 252 degrees; the few matches
        // allowed leave room for stray pixels.
        Assert.True(ArcCount(red, 270, 350) + ArcCount(green, 270, 350) + ArcCount(blue, 270, 350) < 10, "nothing past the third arc");
    }

    [RenderFact]
    public void MainMenuAndProgression_AfterTheirFades()
    {
        // The page opens at frame 20 of 60, which leaves about 40 frames, or 0.8 s, for the fade
        // to finish.
        var menu = Shoot("MetaExample", 60, 20, () => Open("menu"));
        Assert.True(Count(menu, 230, 310, 660, 740, c => Near(c, Hex("#F2C14E"), 0.1f)) > 1500, "the gold star");
        var progression = Shoot("MetaExample", 60, 20, () => Open("progression"));
        // Two thirds of the 300-wide bar (x 120 to 420) is green, the rest dark.
        Assert.True(Near(progression.GetPixel(300, 532), Hex("#4CAF50")), $"{progression.GetPixel(300, 532)}");
        Assert.True(Near(progression.GetPixel(400, 532), Hex("#22313F")), $"{progression.GetPixel(400, 532)}");
    }

    [RenderFact]
    public void Failure_ShowsTheIconOfTheButtonItOffers()
    {
        var image = Shoot("MetaExample", 60, 20, () => Open("failure"));
        var failure = FailureView.Instance;
        var heart = Count(image, 220, 320, 500, 600, c => c.R > 0.8f && c.G < 0.4f && c.B < 0.45f);
        var arrows = Count(image, 220, 320, 500, 600, c => c.B > 0.8f && c.R < 0.45f);
        // The comparisons bind tighter than the exclusive or, so this holds when just one icon
        // passes its threshold; both or neither fail.
        Assert.True(heart > 2000 ^ arrows > 1500, $"exactly one icon: heart {heart}, arrows {arrows}");
        // The button row shows the matching state: green for a revive, blue for a skip.
        var green = Count(image, 130, 410, 335, 410, c => Near(c, Hex("#4CAF50"), 0.1f));
        var blue = Count(image, 130, 410, 335, 410, c => Near(c, Hex("#3A7BD5"), 0.1f));
        // The red heart must go with the greener button row and the arrows with the bluer one.
        Assert.Equal(heart > 2000, green > blue);
    }

    [RenderFact]
    public void Keyboard_ShowsTheTypedWord()
    {
        var image = Shoot("MetaExample", 60, 25, () =>
        {
            Open("keyboard");
            var keyboard = VirtualKeyboardView.Instance!;
            // Letters go in through the view's own handler, one string each, so no key positions
            // are involved.
            foreach (var letter in "QUORVEX")
            {
                keyboard.OnLetterPressed(letter.ToString());
            }
        });
        Assert.True(Count(image, 60, 480, 640, 690, c => Near(c, Hex("#F2C14E"), 0.15f)) > 300, "gold letters in the field");
    }

    /// <summary>Known points of the theme example: sky top and bottom, an unlit block, a sprite, the HUD panel, its text, the sign.</summary>
    private static void AssertTheme(Texture2D image, Theme theme, string label, Theme? skyTheme = null)
    {
        // Single throws if the theme lacks the tag or holds it twice, so a bad theme fails here
        // and not as a colour mismatch.
        Color Of(string tag) => theme.m_Tags.Single(t => t.m_TagName == tag).m_MainColor;
        // The sky blends from the horizon colour at eye level to the top colour overhead.
        var sky = (skyTheme ?? theme).m_Lighting;
        Assert.True(OnBlend(image.GetPixel(270, 955), sky.m_HorizonColor, sky.m_TopColor, 0.06f), $"{label}: sky top {image.GetPixel(270, 955)}");
        Assert.True(OnBlend(image.GetPixel(270, 700), sky.m_HorizonColor, sky.m_TopColor, 0.06f), $"{label}: sky near the horizon {image.GetPixel(270, 700)}");
        // OnBlend alone would accept a flat sky of either end colour, so the two heights must also
        // differ.
        Assert.False(Near(image.GetPixel(270, 955), image.GetPixel(270, 700), 0.01f), $"{label}: the sky is a gradient");
        Assert.True(Near(image.GetPixel(40, 480), Of("Obstacle")), $"{label}: unlit block {image.GetPixel(40, 480)}");
        Assert.True(Near(image.GetPixel(110, 370), Of("Accent"), 0.1f), $"{label}: sprite {image.GetPixel(110, 370)}");
        Assert.True(Near(image.GetPixel(60, 60), Of("Interface")), $"{label}: HUD panel {image.GetPixel(60, 60)}");
        Assert.True(Count(image, 150, 390, 125, 165, c => Near(c, Of("Interface"), 0.1f)) > 80, $"{label}: themed text");
        Assert.True(Count(image, 0, 120, 560, 600, c => Near(c, Of("Obstacle"), 0.12f)) > 40, $"{label}: world-space sign");
    }

    [RenderFact]
    public void Themes_EachChangeRecoloursTheKnownPoints_ANonInstantOneInTheNextFrame()
    {
        // With no action given, this shows the theme the scene starts with.
        var autumn = Shoot("ThemeExample", 30);
        var db = ContentDatabase.Open(ShippedContent.Folder);
        var themes = new Dictionary<string, Theme>();
        foreach (var name in new[] { "Autumn", "Meadow", "Night" })
        {
            themes[name] = (Theme)db.LoadResource("GameThemes/" + name, typeof(Theme))!;
        }
        AssertTheme(autumn, themes["Autumn"], "Autumn");

        foreach (var name in new[] { "Meadow", "Night" })
        {
            // The change happens in frame 30 and the run stops after 30 frames, so the screenshot
            // shows that very frame.
            var sameFrame = Shoot("ThemeExample", 30, 30, () => ThemesManager.ChangeTheme(name, false));
            // The sky changes with the theme itself; the tagged objects keep the old colours in that frame.
            AssertTheme(sameFrame, themes["Autumn"], name + " in its frame", skyTheme: themes[name]);
            // One more frame, with the change still made in frame 30, shows the objects after they
            // have caught up.
            var nextFrame = Shoot("ThemeExample", 31, 30, () => ThemesManager.ChangeTheme(name, false));
            AssertTheme(nextFrame, themes[name], name + " in the next frame");
        }
        // The same frame numbers as the first case, but the instant flag must bring sky and
        // objects over together.
        var instant = Shoot("ThemeExample", 30, 30, () => ThemesManager.ChangeTheme("Night", true));
        AssertTheme(instant, themes["Night"], "Night at once");
    }
}
