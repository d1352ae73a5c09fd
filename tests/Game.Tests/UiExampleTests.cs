using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.EngineRaylib;
using Quorvex.EngineRaylib.Tests;

namespace Quorvex.Game.Tests;

/// <summary>Clicks a studio button of the scene in a chosen frame, as a designer's hand would.</summary>
internal sealed class ClickInFrame : EngineSystem
{
    public int Frame { get; set; }
    public string ButtonPath { get; set; } = string.Empty;

    protected override void OnAttached(FrameSchedule schedule) => schedule.Add(FramePhase.Update, 0, () =>
    {
        if (Engine.Time.FrameCount == Frame)
        {
            UiExampleTests.At(ButtonPath).GetComponent<kui_Button>()!.mOnClick.Invoke();
        }
    });
}

public class UiExampleTests
{
    private const string Scene = "UiExample";
    private const string Menu = "Root Canvas/Menu View";

    /// <summary>The object at a '/'-separated path from a root of the loaded scenes.</summary>
    internal static SceneObject At(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var scene in Quorvex.Engine.Engine.Current.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects.Where(r => r.Name == parts[0]))
            {
                var found = parts.Length == 1 ? root : root.Transform.Find(parts[1])?.SceneObject;
                if (found is not null)
                {
                    return found;
                }
            }
        }
        throw new InvalidOperationException($"No object at {path}");
    }

    [Fact]
    public void ExampleScene_IsListedAfterTheStartExample()
    {
        var db = ContentDatabase.Open(ShippedContent.Folder);
        var scenes = db.Project.Scenes.ToList();
        Assert.Equal("Game", scenes[0]);
        Assert.Equal(Scene, scenes[scenes.IndexOf("Start") + 1]);
    }

    /// <summary>
    /// Two scripted runs in one process type the subtitle in the same frames (its pauses are random): a scripted
    /// run starts the random numbers from the same place whatever ran before it.
    /// </summary>
    [Fact]
    public void ScriptedRuns_TypeTheSubtitleInTheSameFrames()
    {
        var options = GameOptions.Parse(["--scene", Scene, "--frames", "60"]);
        string[] Typed()
        {
            var data = EngineHost.CreateTemporaryDataFolder();
            try
            {
                var db = ContentDatabase.Open(ShippedContent.Folder);
                using var host = new EngineHost(GameRunner.EngineOptionsFor(options, db, data));
                host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
                var boot = host.Engine.Boot(Scene);
                host.Frame();
                Assert.True(boot.Succeeded, boot.Error);
                var writer = At(Menu + "/Intro").GetComponent<KTextTypeWriterEffect>()!;
                var typed = new string[240];
                for (var i = 0; i < typed.Length; i++)
                {
                    host.Frame();
                    typed[i] = writer.mStrDisplay;
                }
                return typed;
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }

        var first = Typed();
        Quorvex.Engine.Random.Range(0, 100);
        Assert.Equal(first, Typed());
    }

    /// <summary>The example by hand, on the shipped content: open and close a popup, flip the switch, pick a choice, go to the second view and back.</summary>
    [Fact]
    public void ExampleScene_AnswersTapsHeadless_WithoutErrors()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var db = ContentDatabase.Open(ShippedContent.Folder);
            using var host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = EngineHost.CreateTemporaryDataFolder() });
            host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
            var input = new VirtualInput();
            host.Engine.Backends.Set<IInputBackend>(input);
            host.Engine.GetSystem<InputSystem>();
            var boot = host.Engine.Boot(Scene);
            host.RunSeconds(1.5f);
            void Tap(float x, float y)
            {
                input.PressPointerAt(new Vector2(x, y));
                host.Frame();
                input.ReleasePointer();
                host.Frame();
            }

            Assert.True(boot.Succeeded, boot.Error);
            var root = At("Root Canvas").GetComponent<KRootCanvas>()!;
            var menu = At(Menu).GetComponent<kui_ExampleView>()!;
            var second = At("Root Canvas/Second View").GetComponent<kui_ExampleView>()!;
            Assert.Equal([menu], root.mLstViewShowed!);
            Assert.Equal(10, menu.mCanvas!.SortingOrder);
            Assert.Equal(480f, menu.Transform.Position.Y, 2);
            Assert.False(second.IsVisible());

            Tap(270, 690);
            var popups = KPopUpManager.s_Instance;
            var popup = Assert.Single(popups.mLstPopUp!).GetComponent<KPopup>()!;
            Assert.Equal("Hello! This popup sits over the view.", popup.mTxtContent!.Text);
            Assert.Equal(101, popup.mCanvas!.SortingOrder);
            host.RunSeconds(0.5f);
            Tap(134, 384);
            Assert.Empty(popups.mLstPopUp!);

            Tap(150, 475);
            Assert.False(At(Menu + "/Sound Switch").GetComponent<kui_Switch>()!.GetValue());
            Tap(390, 360);
            Assert.Equal("Choice 3", At(Menu + "/Choice").GetComponent<Label>()!.Text);

            Tap(270, 155);
            host.RunSeconds(2f);
            Assert.Equal([second], root.mLstViewShowed!);
            Assert.True(second.IsVisible());
            Assert.Equal(0f, menu.SceneObject.GetComponent<CanvasGroup>()!.Alpha);

            Tap(270, 150);
            host.RunSeconds(2f);
            Assert.Equal([menu], root.mLstViewShowed!);
            Assert.False(second.IsVisible());
            Assert.Equal(1f, menu.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
            Assert.Empty(log.Messages(LogLevel.Error));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>The popup opened from the menu, drawn over it: its panel, message and single "Close" button where the template puts them.</summary>
    [RenderFact]
    public void PopupOverTheMenu_ShowsItsTextAndButtonWhereExpected()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"quorvex-ui-{Guid.NewGuid():N}.png");
        var data = EngineHost.CreateTemporaryDataFolder();
        try
        {
            var db = ContentDatabase.Open(ShippedContent.Folder);
            using (var engine = new Quorvex.Engine.Engine(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = data }))
            {
                var click = engine.GetSystem<ClickInFrame>();
                click.Frame = 70;
                click.ButtonPath = Menu + "/Popup Button";
                engine.Boot(Scene);
                var code = RaylibShell.Run(engine, new ShellOptions { Frames = 110, ScreenshotPath = shot, FixedDeltaSeconds = EngineHost.DefaultDeltaSeconds });
                Assert.Equal(0, code);
            }
            var image = Png.Decode(File.ReadAllBytes(shot));
            Assert.Equal((540, 960), (image.Width, image.Height));

            // The panel spans x 54-486, y 336-624; its message fills the upper part, its buttons sit along the bottom.
            AssertNear(new Color(0.957f, 0.965f, 0.973f), image.GetPixel(470, 610), "panel");
            AssertNear(new Color(0.957f, 0.965f, 0.973f), image.GetPixel(240, 384), "panel where the hidden second button would be");
            Assert.True(Count(image, 70, 470, 463, 612, c => c.R < 0.3f && c.B < 0.35f) > 150, "dark message text in the upper part of the panel");
            AssertNear(new Color(0.227f, 0.482f, 0.835f), image.GetPixel(76, 358), "the Close button");
            Assert.True(Count(image, 70, 198, 352, 416, c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) > 30, "white label text on the Close button");

            // The menu stays visible around the popup, under its light shade.
            var header = image.GetPixel(270, 950);
            Assert.True(header.B > header.R + 0.2f && header.B > 0.45f, $"the menu's blue header above the popup, got {header}");
            var opener = image.GetPixel(130, 700);
            Assert.True(opener.B > opener.R + 0.2f, $"the popup opener below the shade, got {opener}");
            Assert.True(opener.B < 0.835f - 0.1f, $"the shade darkens the menu, got {opener}");
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The settled menu: rounded panels, a switch with its knob at the "on" end, a round dial, the pointing hand, the subtitle on one line.</summary>
    [RenderFact]
    public void SettledMenu_DrawsItsPicturesAndFitsTheSubtitle()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"quorvex-ui-{Guid.NewGuid():N}.png");
        var data = EngineHost.CreateTemporaryDataFolder();
        try
        {
            var db = ContentDatabase.Open(ShippedContent.Folder);
            using (var engine = new Quorvex.Engine.Engine(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = data }))
            {
                engine.Boot(Scene);
                var code = RaylibShell.Run(engine, new ShellOptions { Frames = 300, ScreenshotPath = shot, FixedDeltaSeconds = EngineHost.DefaultDeltaSeconds });
                Assert.Equal(0, code);
            }
            var image = Png.Decode(File.ReadAllBytes(shot));
            var view = new Color(0.141f, 0.204f, 0.290f);

            // The popup opener spans x 120-420, y 650-730: its corner shows the view behind, its edge the button.
            AssertNear(view, image.GetPixel(121, 651), "the opener's rounded corner");
            AssertNear(new Color(0.227f, 0.482f, 0.835f), image.GetPixel(125, 690), "the opener's left edge");
            // The switch starts on: a green track with the white knob at its right end.
            AssertNear(new Color(0.298f, 0.686f, 0.314f), image.GetPixel(185, 475), "the switch's track");
            AssertNear(Color.White, image.GetPixel(226, 475), "the switch's knob");
            // The counter's dial is round: the corner of its square shows the counter's panel.
            AssertNear(new Color(0.204f, 0.286f, 0.369f), image.GetPixel(316, 450), "outside the round dial");
            // The hand's dark grey outline, next to the opener's centre it points at (nothing else there is neutral dark grey).
            Assert.True(Count(image, 230, 340, 590, 700, c => c.R < 0.25f && c.B < 0.25f && MathF.Abs(c.R - c.B) < 0.05f) > 100, "the pointing hand's outline");
            // The typed subtitle ends on one line: text across the box's width, none in its lower part.
            Assert.True(Count(image, 420, 516, 790, 810, c => c.R > 0.8f) > 20, "the subtitle reaches across its box");
            Assert.Equal(0, Count(image, 44, 516, 760, 785, c => c.R > 0.8f));
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(data, recursive: true);
        }
    }

    private static void AssertNear(Color expected, Color actual, string what)
        => Assert.True(MathF.Abs(expected.R - actual.R) < 0.05f && MathF.Abs(expected.G - actual.G) < 0.05f && MathF.Abs(expected.B - actual.B) < 0.05f,
            $"{what}: expected {expected}, got {actual}");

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
}
