/*
 * Draws the shipped screen templates in a real window and checks the colours of single pixels and
 * small areas in the last frame. A test passes Shoot its templates and, if the screen needs a
 * push, actions keyed by frame number. Shoot boots an engine on a scene built by Stage, hands the
 * actions to ActInFrame, runs a set number of frames and decodes the screenshot for the test's
 * checks. Shoot replaces the process-wide clock and adds a log sink for the run, then undoes both
 * in its finally block.
 */
using Ostrel.Events;
using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.EngineRaylib;
using Quorvex.EngineRaylib.Tests;
using Quorvex.ObjectPool;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Screens;

/// <summary>Runs an action in a chosen frame of a windowed run.</summary>
internal sealed class ActInFrame : EngineSystem
{
    /// <summary>
    /// Holds one action per frame number; assigning the same frame again replaces the earlier
    /// action.
    /// </summary>
    public Dictionary<int, Action> Actions { get; } = [];

    /// <summary>
    /// The dictionary is read anew in each update, so entries may be added after the system is
    /// attached, as Shoot does. A frame without an entry does nothing, and an entry for a frame
    /// already past is not run.
    /// </summary>
    protected override void OnAttached(FrameSchedule schedule) => schedule.Add(FramePhase.Update, 1000, () =>
    {
        if (Actions.TryGetValue(Engine.Time.FrameCount, out var action))
        {
            action();
        }
    });
}

/// <summary>
/// Each screen template of the shipped content drawn in a window under the framework's managers, over a plain
/// green backdrop, and checked on the pixels of the screenshot (origin bottom left, 540 x 960).
/// </summary>
public class ScreenRenderTests
{
    /// <summary>Set to a folder, the screenshots are kept there for a look.</summary>
    public const string KeepShotsVariable = "QUORVEX_KEEP_SCREEN_SHOTS";

    private static readonly Color Green = Hex(0x3D, 0xBE, 0x63);
    private static readonly Color Accent = Hex(0x4F, 0xA3, 0xFF);
    private static readonly Color Unreached = Hex(0x3B, 0x47, 0x5C);
    private static readonly Color Inset = Hex(0x27, 0x34, 0x4B);

    /// <summary>
    /// Takes channels of 0 to 255 and scales them to 0 to 1: 0x3D is 61, which gives about 0.239.
    /// </summary>
    private static Color Hex(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>
    /// Found once, when the class's statics are set up. If the search throws, the type cannot be
    /// initialised and each test that calls Shoot fails with that error.
    /// </summary>
    private static string ContentFolder { get; } = FindContent();

    private static string FindContent()
    {
        // Climbs from the test binaries towards the drive root, where Parent is null and the loop
        // ends. A folder must hold both the solution file and game/content, so a lone copy of the
        // content nearer the binaries is not taken.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game", "content");
            if (File.Exists(Path.Combine(dir.FullName, "Quorvex.sln")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("game/content was not found above the test's folder.");
    }

    /// <summary>Draws the templates under a root canvas for <paramref name="frames"/> frames and returns the last picture.</summary>
    private static Texture2D Shoot(string name, string[] templates, int frames, Dictionary<int, Action>? actions = null)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"quorvex-screen-{Guid.NewGuid():N}.png");
        var data = EngineHost.CreateTemporaryDataFolder();
        var realNow = TimeManager.LocalNow;
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // The date is pinned so that screens depending on the day look the same whenever the
            // tests run.
            TimeManager.LocalNow = static () => new DateTime(2026, 6, 1, 10, 0, 0);
            // These fields are static and outlive an engine, so they are cleared lest a run start
            // with sounds left by an earlier one.
            kui_Button.m_AudioButtonDown = null;
            kui_Button.m_AudioButtonUp = null;
            var db = ContentDatabase.Open(ContentFolder);
            var scenes = new CodeSceneSource().Add("Stage", _ => Stage(db, templates));
            // The engine is disposed at the end of this block, before the finally block deletes
            // the data folder it works on.
            using (var engine = new Quorvex.Engine.Engine(new EngineOptions { Project = db.Project, Scenes = scenes, Content = db, DataFolder = data }))
            {
                var act = engine.GetSystem<ActInFrame>();
                foreach (var (frame, action) in actions ?? [])
                {
                    act.Actions[frame] = action;
                }
                engine.Boot("Stage");
                // With a fixed time step, how far an animation has come depends on the frame count
                // and not on the machine's speed. The count must go beyond the last action's
                // frame: 30 frames with an action in frame 5 leave some 25 for the screen to
                // settle.
                var code = RaylibShell.Run(engine, new ShellOptions { Frames = frames, ScreenshotPath = shot, FixedDeltaSeconds = EngineHost.DefaultDeltaSeconds });
                Assert.Equal(0, code);
            }
            // Copied before the checks below, so the picture is also kept when they fail. The
            // folder must already exist, as File.Copy does not create it.
            if (Environment.GetEnvironmentVariable(KeepShotsVariable) is { Length: > 0 } keep)
            {
                File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
            }
            Assert.Empty(log.Messages(LogLevel.Error));
            var image = Png.Decode(File.ReadAllBytes(shot));
            // The tests sample absolute pixels, so a picture of another size would make their
            // coordinates meaningless.
            Assert.Equal((540, 960), (image.Width, image.Height));
            return image;
        }
        finally
        {
            // Runs after a failed assertion too; otherwise the pinned clock and the sink would
            // leak into later tests. File.Delete accepts a missing file, so a run that ended
            // before its screenshot still gets past that step.
            Log.RemoveSink(log);
            TimeManager.LocalNow = realNow;
            File.Delete(shot);
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Stage(ContentDatabase db, string[] templates)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // Far enough from the tested green to tell them apart: red is 0.37 here against 0.24,
        // beyond the 0.05 tolerance, so a missing green shape cannot pass as present.
        cam.BackgroundColor = Hex(0x5E, 0x9E, 0x5A);
        camera.AddComponent<AudioListener>();
        var systems = new SceneObject("Systems");
        systems.AddComponent<KEventsManager>();
        systems.AddComponent<CachedComponentManager>();
        systems.AddComponent<Quorvex.Scheduler.Scheduler>();
        systems.AddComponent<ObjectPool.ObjectPool>();
        systems.AddComponent<KGameManager>();
        systems.AddComponent<KCoinsManager>();
        var audio = new SceneObject("Audio").AddComponent<KAudioManager>();
        audio.mTemplateAudioSource = db.LoadTemplate("UiAudioSource")!.Root;
        audio.m_MixerSoundFx = ((AudioMixer)db.LoadAsset("audio/Main")!).FindGroup("SoundFx");
        var root = new SceneObject("Root Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        // Equal to the picture's size, so one canvas unit is one pixel. The coordinates in the
        // tests rely on this.
        scaler.ReferenceResolution = new Vector2(540, 960);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<KRootCanvas>();
        foreach (var template in templates)
        {
            EngineObject.Instantiate(db.LoadTemplate(template)!, root.Transform);
        }
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The default tolerance lets a
    /// channel be 12 steps of 255 off (0.047) but not 13 (0.051).
    /// </summary>
    private static void AssertNear(Color expected, Color actual, string what, float tolerance = 0.05f)
        => Assert.True(MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance,
            $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The upper bounds are excluded: x 150 to 180 and y 795 to 815 cover 30 x 20, or 600 pixels.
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

    private static bool White(Color c) => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f;

    /// <summary>
    /// The low blue limit keeps this apart from White, which needs blue above 0.85; no pixel counts
    /// as both.
    /// </summary>
    private static bool Gold(Color c) => c.R > 0.85f && c.G > 0.65f && c.G < 0.9f && c.B < 0.4f;

    /// <summary>Level 5 at 0.4: slot 0 passed, slot 1 current, bar 1 filled to 0.4 of its 42 pixels; 1250 coins.</summary>
    [RenderFact]
    public void Hud_AtLevelFiveWithProgress()
    {
        var image = Shoot("hud", ["Hud"], 30, new()
        {
            [5] = () =>
            {
                // Done in a frame of the run because the instances belong to objects that exist
                // only once the scene is built.
                kui_LevelInHUD.s_Instance.SetLevelUp(5, 0.4f);
                KCoinsManager.s_Instance.Earn(1250);
            },
        });

        // Circle i's centre is at x 50 + 114 i, y 804; sampled above its number.
        AssertNear(Green, image.GetPixel(50, 822), "slot 0, passed");
        AssertNear(Accent, image.GetPixel(164, 822), "slot 1, current");
        AssertNear(Unreached, image.GetPixel(278, 822), "slot 2, later");
        AssertNear(Unreached, image.GetPixel(392, 822), "slot 3, later");
        Assert.True(Count(image, 150, 180, 795, 815, White) > 20, "the number in the current slot");

        // Bar 0 is full; bar 1's fill ends at x 217 of 200-242.
        AssertNear(Green, image.GetPixel(110, 804), "bar 0, full");
        AssertNear(Green, image.GetPixel(204, 804), "bar 1, start of the fill");
        AssertNear(Green, image.GetPixel(214, 804), "bar 1, end of the fill");
        // The fill is 0.4 x 42 = 16.8 pixels long, so x 222 lies about 5 past its end. Both the
        // fill's green (0.75) and the backdrop's (0.62) would fail this limit.
        Assert.True(image.GetPixel(222, 804).G < 0.3f, $"bar 1 past the fill is the dark track, got {image.GetPixel(222, 804)}");
        Assert.True(image.GetPixel(320, 804).G < 0.3f, "bar 2 is empty");

        // The coin pill at the top right: gold coin, white digits.
        Assert.True(Count(image, 336, 396, 870, 930, Gold) > 400, "the coin");
        Assert.True(Count(image, 400, 510, 880, 920, White) > 150, "the digits of 1250");
    }

    /// <summary>The cog pressed: the panel and the three column buttons, in the accent colour, below it.</summary>
    [RenderFact]
    public void FoldOut_Open()
    {
        var image = Shoot("foldout", ["Hud", "SettingsFoldOut"], 40, new() { [5] = () => Kui_CasualSettings.s_Instance.OnPressSettings() });

        foreach (var y in new[] { 796, 696, 596 })
        {
            // x 28 is left of the area from 40 to 90 searched for the icon, so it samples the
            // button's own colour.
            AssertNear(Accent, image.GetPixel(28, y), $"column button at y {y}");
            Assert.True(Count(image, 40, 90, y - 25, y + 25, White) > 200, $"the icon of the button at y {y}");
        }
        Assert.True(Count(image, 40, 90, 875, 925, White) > 500, "the cog");
        var panel = image.GetPixel(16, 700);
        Assert.True(panel.R < 0.2f && panel.B < 0.25f, $"the dark panel behind the column, got {panel}");
    }

    /// <summary>Opened from the game: title, slider, main-menu and rate buttons on the card over a dimmed screen.</summary>
    [RenderFact]
    public void SettingsView_FromTheGame()
    {
        var image = Shoot("settings", ["Hud", "SettingsView"], 30, new() { [5] = () => kui_Settings.s_Instance.ShowFromInGame() });

        Assert.True(Count(image, 170, 370, 645, 700, White) > 500, "the title");
        AssertNear(Accent, image.GetPixel(95, 429), "the main-menu button");
        AssertNear(Hex(0xE5, 0x9A, 0x2F), image.GetPixel(95, 311), "the rate button");
        AssertNear(Accent, image.GetPixel(100, 535), "the slider's fill");
        // A point away from the card, where the undimmed backdrop would show a green of 0.62 and
        // fail.
        var dimmed = image.GetPixel(20, 100);
        Assert.True(dimmed.G < 0.3f, $"the backdrop dims the screen, got {dimmed}");
    }

    /// <summary>Opened from the main menu: no main-menu button and no slider, and the card closes up around the rest.</summary>
    [RenderFact]
    public void SettingsView_FromTheMainMenu()
    {
        var image = Shoot("settings-menu", ["MainMenu", "SettingsView"], 30, new() { [5] = () => kui_Settings.s_Instance.ShowFromMainMenu() });

        Assert.True(Count(image, 170, 370, 515, 570, White) > 500, "the title");
        AssertNear(Hex(0xE5, 0x9A, 0x2F), image.GetPixel(95, 440), "the rate button right below the title");
        // The area takes in the points where the in-game view shows its main-menu button (95, 429)
        // and slider fill (100, 535), so either one left visible would give a count above zero.
        Assert.Equal(0, Count(image, 60, 480, 300, 620, c => MathF.Abs(c.R - Accent.R) < 0.05f && MathF.Abs(c.B - Accent.B) < 0.05f && MathF.Abs(c.G - Accent.G) < 0.05f));
        var below = image.GetPixel(270, 340);
        Assert.True(below.R < 0.2f && below.G < 0.3f, $"the dimmed menu below the closed-up card, got {below}");
    }

    /// <summary>A first launch: the card with +10 beside the coin, +12 for tomorrow and the green Collect.</summary>
    [RenderFact]
    public void DailyReward_FirstLaunch()
    {
        // No action is passed: the card has to open by itself, on the empty data folder that Shoot
        // creates for each run.
        var image = Shoot("daily", ["Hud", "DailyRewards"], 80);

        Assert.True(Count(image, 230, 450, 470, 560, Gold) > 1500, "today's +10, large");
        Assert.True(Count(image, 348, 440, 357, 397, Gold) > 250, "tomorrow's +12");
        // This area ends at x 200 and that of the amount starts at 230, so neither count can
        // include the other's gold.
        Assert.True(Count(image, 120, 200, 470, 560, Gold) > 2000, "the coin beside today's amount");
        AssertNear(Green, image.GetPixel(135, 240), "the Collect button");
        Assert.True(Count(image, 170, 370, 250, 300, White) > 500, "the Collect label");
        Assert.True(Count(image, 100, 440, 690, 740, White) > 800, "the title");
    }

    /// <summary>
    /// SettingsView is loaded but not opened, so the menu's colours also require that it stays out
    /// of sight.
    /// </summary>
    [RenderFact]
    public void MainMenu_TitleAndButtons()
    {
        var image = Shoot("menu", ["MainMenu", "SettingsView"], 20);

        Assert.True(Count(image, 60, 480, 770, 830, White) > 3000, "the title");
        AssertNear(Green, image.GetPixel(115, 490), "Play");
        AssertNear(Inset, image.GetPixel(115, 354), "Settings");
        AssertNear(Inset, image.GetPixel(115, 242), "Difficulty");
        Assert.True(Count(image, 230, 360, 460, 520, White) > 600, "the Play label");
    }

    /// <summary>With nothing stored the third toggle is on: filled with the accent colour, the others plain.</summary>
    [RenderFact]
    public void Chooser_ThirdToggleMarked()
    {
        var image = Shoot("difficulty", ["MainMenu", "DifficultyView"], 20, new() { [5] = () => kui_Difficulty.s_Instance.ShowMe_Simple() });

        // Toggle rows of 88 pixels from y 630 down, 100 apart; sampled at their left end.
        AssertNear(Inset, image.GetPixel(95, 630), "Ghost");
        AssertNear(Inset, image.GetPixel(95, 530), "Easy");
        AssertNear(Accent, image.GetPixel(95, 430), "Medium, marked");
        AssertNear(Inset, image.GetPixel(95, 330), "Hard");
        // Counts any pixel with strong red, so the text need not be pure white; the plain and
        // accent fills, at 0.15 and 0.31, stay out.
        Assert.True(Count(image, 90, 450, 210, 270, c => c.R > 0.6f) > 300, "the description");
    }
}
