/*
 * Exercises UIExample, the speech example's screen, both assembled in code and as the shipped
 * scene driven by pointer taps. Pressing the talk button passes the chosen model, voice and speed
 * to the speech manager, which sends a request to a SpeechTestServer, while an effect wobbles the
 * portrait. SpeechScope supplies the engine host, the settings and the log. Tests that expect a
 * request write the server's address to the settings before the press, then pump frames until the
 * request or the playback shows up.
 */
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.Tts.Tests;

public class SpeechExampleTests
{
    private static readonly string[] s_models = ["tts-1", "tts-1-hd"];
    /// <summary>
    /// The order must match TTSVoice, because a dropdown index is taken as the enum value: 4 is
    /// Nova and 5 is Shimmer. The shipped screen's options are compared with this list as well.
    /// </summary>
    private static readonly string[] s_voices = ["Alloy", "Echo", "Fable", "Onyx", "Nova", "Shimmer"];

    /// <summary>The screen's parts made in code, wired to the speech object of <paramref name="scope"/>.</summary>
    private static UIExample Screen(SpeechScope scope, bool withManager = true)
    {
        var (_, manager, _, _) = scope.Rig();
        var root = new SceneObject("Screen");
        root.AddComponent<Canvas>();
        // Puts each control on a child object of its own, so that moving the portrait's
        // RectTransform leaves the other parts where they are.
        T Part<T>(string name) where T : Component, new()
        {
            var obj = new SceneObject(name);
            obj.AddComponent<RectTransform>();
            obj.Transform.SetParent(root.Transform, false);
            return obj.AddComponent<T>();
        }
        var screen = root.AddComponent<UIExample>();
        screen.modelDropdown = Part<Dropdown>("Model");
        screen.modelDropdown.AddOptions(s_models);
        screen.voiceDropdown = Part<Dropdown>("Voice");
        screen.voiceDropdown.AddOptions(s_voices);
        screen.speedSlider = Part<Slider>("Speed");
        // The limits are set before any value, so that the 2.5 a test sets later lies within the
        // range.
        screen.speedSlider.MinValue = 0.25f;
        screen.speedSlider.MaxValue = 4f;
        screen.speedSlider.Value = 1f;
        screen.speedLabel = Part<Label>("Speed Label");
        screen.input = Part<InputField>("Text");
        screen.entityImage = Part<Image>("Portrait");
        screen.ttsManager = withManager ? manager : null;
        return screen;
    }

    [Fact]
    public void TalkPressedTwiceQuickly_SendsTwoRequestsAndStartsOneEffect()
    {
        using var scope = new SpeechScope();
        using var server = new SpeechTestServer(_ => ServerAnswer.Audio(SpeechScope.Mp3));
        scope.WriteSettings(SpeechScope.Key, server.BaseAddress);
        var screen = Screen(scope);
        // The quotes in the text show that it is escaped when placed in the JSON body.
        screen.input!.Text = "Two \"quick\" presses";
        screen.modelDropdown!.Value = 1;
        screen.voiceDropdown!.Value = 5;
        screen.speedSlider!.Value = 2.5f;

        screen.OnTalkButton();
        // Taken between the presses, so that the check below can tell a kept effect from a
        // restarted one.
        var effect = screen.talkingEffect;
        screen.OnTalkButton();
        // Requests arrive while frames run, so the checks wait for both; reading the list at once
        // could find it short.
        scope.Pump(() => server.Received.Count == 2);

        Assert.NotNull(effect);
        Assert.Same(effect, screen.talkingEffect);
        // A raw string, so the backslashes are part of the expected body. Model index 1 becomes
        // tts-1-hd, and voice index 5 is sent in lower case as shimmer.
        const string expected = """{"model":"tts-1-hd","input":"Two \"quick\" presses","voice":"shimmer","response_format":"mp3","speed":2.5}""";
        Assert.All(server.Received, r => Assert.Equal(expected, r.BodyText));
        Assert.Equal((TTSModel.TTS_1_HD, TTSVoice.Shimmer, 2.5f), (screen.ttsManager!.model, screen.ttsManager.voice, screen.ttsManager.speed));
    }

    [Fact]
    public void TalkWithoutAManager_DoesNothing()
    {
        using var scope = new SpeechScope();
        using var server = new SpeechTestServer(_ => ServerAnswer.Audio(SpeechScope.Mp3));
        // The settings and the server are in working order, so the missing manager is the only
        // reason for nothing to be sent.
        scope.WriteSettings(SpeechScope.Key, server.BaseAddress);
        var screen = Screen(scope, withManager: false);

        screen.OnTalkButton();
        // Gives a request sent by mistake time to arrive; without it the empty list would prove
        // little.
        scope.PumpFor(0.2);

        Assert.Empty(server.Received);
        Assert.Null(screen.talkingEffect);
        Assert.False(scope.Logged(LogLevel.Info, "Trying to synthesize"));
    }

    /// <summary>
    /// The label rounds and does not cut off: 2.999 shows as 3.00, while 1.234 goes down to 1.23.
    /// Whole numbers are padded with zeros.
    /// </summary>
    [Theory]
    [InlineData(1f, "1.00")]
    [InlineData(0.25f, "0.25")]
    [InlineData(4f, "4.00")]
    [InlineData(1.5f, "1.50")]
    [InlineData(1.234f, "1.23")]
    [InlineData(2.999f, "3.00")]
    public void SpeedLabel_ShowsTwoDecimals(float value, string expected)
    {
        using var scope = new SpeechScope();
        var screen = Screen(scope);

        screen.UpdateSpeedLabel(value);

        Assert.Equal(expected, screen.speedLabel!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Portrait_WobblesAfterASecond_AndEndsExactlyWhereItStarted(bool cutShortByDeactivation)
    {
        using var scope = new SpeechScope();
        // A fixed seed makes random offsets repeat from run to run, so the comparisons in
        // mid-wobble cannot fail by chance.
        Random.InitState(12);
        var screen = Screen(scope);
        var portrait = screen.entityImage!.RectTransform;
        // Position and rotation both start away from zero, so that an effect which reset them to
        // zero instead of restoring them would be caught.
        var startPosition = new Vector2(12.5f, -34.25f);
        portrait.AnchoredPosition = startPosition;
        portrait.LocalRotation = MathX.FromEuler(0f, 0f, 10f);
        var startRotation = portrait.LocalRotation;

        screen.OnTalkButton();
        // At 0.9 seconds the effect is running but the portrait must not have moved yet.
        scope.Host.RunSeconds(0.9f);
        Assert.Equal(startPosition, portrait.AnchoredPosition);
        Assert.Equal(startRotation, portrait.LocalRotation);

        // This makes 1.4 seconds since the press, inside the wobble.
        scope.Host.RunSeconds(0.5f);
        Assert.NotEqual(startPosition, portrait.AnchoredPosition);
        Assert.NotEqual(startRotation, portrait.LocalRotation);
        Assert.InRange(Vector2.Distance(startPosition, portrait.AnchoredPosition), 0f, 50f);

        if (cutShortByDeactivation)
        {
            // Deactivation stops the effect at 1.4 seconds, so the restoring has to happen on this
            // path as well as at the normal end.
            screen.SceneObject.SetActive(false);
        }
        else
        {
            // Brings the total to 2.1 seconds, by which time the effect must have ended by itself.
            scope.Host.RunSeconds(0.7f);
        }

        Assert.Equal(startPosition, portrait.AnchoredPosition);
        Assert.Equal(startRotation, portrait.LocalRotation);
        // A second press keeps an effect that is still set, so it must be cleared on both paths
        // for a later press to start a new one.
        Assert.Null(screen.talkingEffect);
    }

    /// <summary>The shipped content with the example screen as its only scene.</summary>
    private sealed class ExampleScene(ContentDatabase content) : ISceneSource
    {
        public const string Name = "SpeechExample";

        public IReadOnlyList<string> SceneNames { get; } = [Name];

        /// <summary>
        /// Preparing and building stay with the content database, so the scene is made from the
        /// shipped data and only the list of names is narrowed.
        /// </summary>
        public object Prepare(string sceneName) => content.Prepare(sceneName);

        public void Build(object prepared, Scene scene) => content.Build(prepared, scene);
    }

    /// <summary>
    /// Climbs from the test's output folder to the one holding the solution file; past the root the
    /// parent is null, the loop ends and the exception is thrown.
    /// </summary>
    private static string ShippedContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvex.sln")))
            {
                return Path.Combine(dir.FullName, "game", "content");
            }
        }
        throw new DirectoryNotFoundException("game/content was not found above the test's folder.");
    }

    /// <summary>
    /// Press and release get a frame each, so that the interface sees the pointer down before it
    /// sees it up.
    /// </summary>
    private static void Tap(SpeechScope scope, VirtualInput input, float x, float y)
    {
        input.PressPointerAt(new Vector2(x, y));
        scope.Host.Frame();
        input.ReleasePointer();
        scope.Host.Frame();
    }

    [Fact]
    public void ShippedScreen_ChoosesVoiceAndSpeed_TalksAndPlaysTheAnswer()
    {
        var folder = ShippedContentFolder();
        // The font folder is static and outlives this test, so the finally block puts the old
        // value back even when a check fails.
        var previousFontFolder = Font.ContentFolder;
        Font.ContentFolder = folder;
        var errors = new List<ContentError>();
        var content = ContentDatabase.Open(folder, new ContentOptions { OnError = errors.Add });
        var input = new VirtualInput();
        // The backends go into the options, so the renderer's 540 by 960 size and the virtual
        // input are in place when the scene boots.
        using var scope = new SpeechScope(data =>
        {
            var options = new EngineOptions { Project = content.Project, Scenes = new ExampleScene(content), Content = content, DataFolder = data };
            options.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
            options.Backends.Set<IInputBackend>(input);
            return options;
        });
        try
        {
            var mp3 = SpeechScope.Mp3;
            using var server = new SpeechTestServer(_ => ServerAnswer.Audio(mp3));
            scope.WriteSettings(SpeechScope.Key, server.BaseAddress);
            var boot = scope.Host.Engine.Boot(ExampleScene.Name);
            // The boot's result is read only after frames have run, and content errors gathered by
            // then fail the test too.
            scope.Host.Frames(3);
            Assert.True(boot.Succeeded, boot.Error);
            Assert.Empty(errors);

            var screen = SceneObject.Find("Speech Example")!.GetComponent<UIExample>()!;
            Assert.Equal(s_models, screen.modelDropdown!.Options.Select(o => o.Text));
            Assert.Equal(s_voices, screen.voiceDropdown!.Options.Select(o => o.Text));
            Assert.Equal("1.00", screen.speedLabel!.Text);
            var portrait = screen.entityImage!.RectTransform;
            var (startPosition, startRotation) = (portrait.AnchoredPosition, portrait.LocalRotation);

            // The positions are pixels on the 540 by 960 screen and follow the shipped layout:
            // this tap opens the voice list, the next hits the Nova row and the later one the talk
            // button. Moving those controls in the scene means changing these numbers.
            Tap(scope, input, 335, 412);
            Assert.True(screen.voiceDropdown.IsExpanded);
            Tap(scope, input, 335, 210);
            Assert.Equal((int)TTSVoice.Nova, screen.voiceDropdown.Value);
            // The test does not call UpdateSpeedLabel here, so the new label text shows that the
            // shipped slider is wired to it.
            screen.speedSlider!.Value = 1.5f;
            Assert.Equal("1.50", screen.speedLabel.Text);

            Tap(scope, input, 270, 255);
            var source = screen.ttsManager!.audioPlayer!.audioSource!;
            // Waits through the whole chain, from the request and its answer to the start of
            // playback.
            scope.Pump(() => source.IsPlaying);
            // Long enough for the wobble, which is over within 2.1 seconds of a press, to have put
            // the portrait back, and for the cached file to be gone.
            scope.Host.RunSeconds(2.5f);

            var received = Assert.Single(server.Received);
            // The test sets neither the model nor the text, so tts-1 and the greeting come from
            // the shipped scene.
            Assert.Equal("""{"model":"tts-1","input":"Hello, world!","voice":"nova","response_format":"mp3","speed":1.5}""", received.BodyText);
            Assert.Equal((startPosition, startRotation), (portrait.AnchoredPosition, portrait.LocalRotation));
            Assert.False(File.Exists(scope.CachedFile));
            Assert.DoesNotContain(scope.Logs.Entries, e => e.Level == LogLevel.Error);
            scope.AssertKeyNeverLogged();
        }
        finally
        {
            Font.ContentFolder = previousFontFolder;
        }
    }
}
