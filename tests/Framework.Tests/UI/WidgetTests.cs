/*
 * Exercises the typewriter text effect, a seconds counter with its text and image displays, a
 * gradient panel and a looping finger hint by running them in a simulated UI. Apart from the two
 * tag-stripping tests, which call static methods directly, a test starts a rig, wires up
 * components, advances frames and then compares what is on show with literal expectations. The
 * typewriter tests share StartTyping, which hands back the rig together with a Typing recorder of
 * label texts and completions. The caller owns the returned rig and disposes it with a using
 * declaration.
 */
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Framework.Tests.UI;

public class WidgetTests
{
    private sealed class Typing
    {
        public KTextTypeWriterEffect Effect = null!;
        public Label Label = null!;
        public List<string> Shown { get; } = [];
        public int Completions;

        public void ShowText(string text) => Effect.ShowText(text, () => Completions++);

        /// <summary>Runs frames, writing down each text the label shows.</summary>
        public void Run(UIRig rig, float seconds)
        {
            // Noted before any frame runs, so the text ShowText itself leaves in the label is
            // recorded. The expected lists start with the first character, not an empty entry, so
            // that character must be up when ShowText returns.
            Note();
            for (var t = 0f; t < seconds; t += UIRig.Step)
            {
                rig.Frame();
                Note();
            }
        }

        public void Note()
        {
            // Only a change from the last entry is added, so a text held over many frames counts
            // once. A text that came back later would be listed again.
            if (Shown.Count == 0 || Shown[^1] != Label.Text)
            {
                Shown.Add(Label.Text);
            }
        }
    }

    private static UIRig StartTyping(out Typing typing)
    {
        // A lambda can't capture an out parameter, so the setup fills this local and the same
        // object is handed out at the end.
        var made = new Typing();
        var rig = UIRig.Start(() =>
        {
            var obj = UIRig.Place("Text", UIRig.MakeCanvas("Canvas").Transform, 0, 0, 400, 100).SceneObject;
            made.Label = obj.AddComponent<Label>();
            made.Effect = obj.AddComponent<KTextTypeWriterEffect>();
        });
        rig.Frame();
        typing = made;
        return rig;
    }

    /// <summary>What the label shows, change by change, while a text is typed; each text completes once.</summary>
    [Theory]
    [InlineData("Hello|Hi", "H/Hi/Hello")]
    [InlineData("Hi", "H/Hi")]
    [InlineData("Hello|Hi|there", "H/He/Hel/Hell/Hello")]
    [InlineData("<b>Hi</b>", "H/Hi/<b>Hi</b>")]
    [InlineData("<color=#FF0000>ok</color>!", "o/ok/ok!/<color=#FF0000>ok</color>!")]
    [InlineData("a < b", "a/a /a </a < /a < b")]
    [InlineData("a\U0001F600b", "a/a\U0001F600/a\U0001F600b")]
    public void Typewriter_TypesTheVisibleCharacters_ThenShowsTheRichText(string input, string shown)
    {
        using var rig = StartTyping(out var typing);

        // One bar splits the input into the text shown at the end and the text typed: "Hello|Hi"
        // types H, Hi and then shows Hello. With two bars the first part is both typed and shown.
        // Without a bar the typed text is the input less its tags, while a lone "<" stays and a
        // surrogate pair appears in one step.
        typing.ShowText(input);
        typing.Run(rig, 3f);

        Assert.Equal(shown, string.Join('/', typing.Shown));
        Assert.Equal(1, typing.Completions);
    }

    [Fact]
    public void Typewriter_WithAnEmptyPlainText_ShowsTheRichTextAndCompletesAtOnce()
    {
        using var rig = StartTyping(out var typing);

        typing.ShowText("Hello|");

        // No frame has run since ShowText, so both the text and the completion must come from
        // within that call.
        Assert.Equal("Hello", typing.Label.Text);
        Assert.Equal(1, typing.Completions);
    }

    /// <summary>However the typing ends early, the whole text is shown and the completion comes once.</summary>
    [Theory]
    [InlineData("disabled before")]
    [InlineData("disabled while typing")]
    [InlineData("deactivated while typing")]
    [InlineData("destroyed while typing")]
    [InlineData("new text while typing")]
    public void Typewriter_CutShort_ShowsTheWholeTextAndCompletesOnce(string how)
    {
        using var rig = StartTyping(out var typing);
        if (how == "disabled before")
        {
            typing.Effect.Enabled = false;
        }
        // Captured inside the callback to prove the order: the whole text must be in the label
        // before the completion is raised, not just by the end of the test.
        string? shownAtCompletion = null;
        typing.Effect.ShowText("<b>Hello</b>", () =>
        {
            typing.Completions++;
            shownAtCompletion = typing.Label.IsAlive() ? typing.Label.Text : "(destroyed)";
        });
        rig.Run(0.2f);
        // Proves the typing is still under way after 0.2 s, so the cut below really interrupts it.
        // The "disabled before" case has nothing to interrupt, so an empty string stands in and
        // the check passes.
        Assert.NotEqual("<b>Hello</b>", how == "disabled before" ? "" : typing.Label.Text);

        switch (how)
        {
            case "disabled while typing":
                typing.Effect.Enabled = false;
                break;
            case "deactivated while typing":
                typing.Effect.SceneObject.SetActive(false);
                break;
            case "destroyed while typing":
                // Only the effect is destroyed; the label lives on and can still be read below.
                EngineObject.DestroyImmediate(typing.Effect);
                break;
            case "new text while typing":
                // The null callback keeps the count tied to the first text, whose completion must
                // come from being replaced.
                typing.Effect.ShowText("Bye", null);
                break;
        }
        rig.Run(2f);

        Assert.Equal(1, typing.Completions);
        Assert.Equal("<b>Hello</b>", shownAtCompletion);
        Assert.Equal(how == "new text while typing" ? "Bye" : "<b>Hello</b>", typing.Label.Text);
    }

    /// <summary>
    /// With isStart true both the opening and closing tags go; with false only the closing ones, so
    /// "&lt;b&gt;Hi&lt;/b&gt;" becomes "&lt;b&gt;Hi".
    /// </summary>
    [Theory]
    [InlineData("<b>Hi</b>", "b", true, "Hi")]
    [InlineData("<b>Hi</b>", "b", false, "<b>Hi")]
    [InlineData("<i>a</i><i>b</i>", "i", true, "ab")]
    public void RemoveRichTextTag_TakesOutTheTags(string input, string tag, bool isStart, string expected)
        => Assert.Equal(expected, KTextTypeWriterEffect.RemoveRichTextTag(input, tag, isStart));

    /// <summary>
    /// An opening tag is cut from its name through the next "&gt;", whatever the value. Without a
    /// "&gt;" the input comes back unchanged, as "&lt;size=40 Big" shows.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>Red</color> and <color=blue>blue</color>", "color", "Red and blue")]
    [InlineData("<size=40>Big", "size", "Big")]
    [InlineData("<size=40 Big", "size", "<size=40 Big")]
    public void RemoveRichTextDynamicTag_TakesOutTheOpeningTagsWithValuesAndTheClosingTags(string input, string tag, string expected)
        => Assert.Equal(expected, KTextTypeWriterEffect.RemoveRichTextDynamicTag(input, tag));

    /// <summary>
    /// A counter with a text and an image display: the values raised, the image's fill after each, how often it
    /// reached its end, over 12 s.
    /// </summary>
    [Theory]
    [InlineData(10, 0, false, "9 8 7 6 5 4 3 2 1 0", "0.1 0.2 0.3 0.4 0.5 0.6 0.7 0.8 0.9 1")]
    [InlineData(10, 0, true, "9 8 7 6 5 4 3 2 1 0", "0.9 0.8 0.7 0.6 0.5 0.4 0.3 0.2 0.1 0")]
    [InlineData(0, 3, false, "1 2 3", "0.333 0.667 1")]
    [InlineData(5, 5, false, "5", "1")]
    [InlineData(5, 5, true, "5", "0")]
    public void Counter_StepsOnceASecondToItsEnd_ThenStops(int from, int to, bool inverse, string values, string fills)
    {
        KTimerSeconds timer = null!;
        KTimerUpdateText text = null!;
        KTimerUpdateImage image = null!;
        var raised = new List<int>();
        var filled = new List<float>();
        var reached = 0;
        using var rig = UIRig.Start();
        {
            // Placed inactive so that the range, image and label are set before the components
            // first become active.
            var obj = UIRig.Place("Counter", UIRig.MakeCanvas("Canvas").Transform, 0, 0, 100, 100, active: false).SceneObject;
            timer = obj.AddComponent<KTimerSeconds>();
            timer.m_InitValue = from;
            timer.m_EndValue = to;
            image = obj.AddComponent<KTimerUpdateImage>();
            image.m_Image = obj.AddComponent<Image>();
            image.m_Image.Type = ImageType.Filled;
            image.m_Inverse = inverse;
            text = obj.AddComponent<KTimerUpdateText>();
            text.m_TxtValue = UIRig.Stretch("Value", obj.Transform).SceneObject.AddComponent<Label>();
            obj.SetActive(true);
            // Added after activation, so it hears only later raises: counting from 10, the first
            // value is 9. The image must already be updated for v when this runs, since 9 is
            // paired with fill 0.1, one step of ten.
            timer.m_OnUpdateValue.AddListener(v =>
            {
                raised.Add(v);
                // Rounding turns 1/3 into 0.333, and adding 0f turns a negative zero into plain
                // zero, which would otherwise print as "-0".
                filled.Add((MathF.Round(image.m_Image!.FillAmount * 1000f) / 1000f) + 0f);
            });
            timer.m_OnReachTime.AddListener(() => reached++);
        }

        // The longest count takes ten seconds; the two left over would reveal a step or an end
        // event too many.
        rig.Run(12f);

        Assert.Equal(values, string.Join(' ', raised));
        Assert.Equal(fills, string.Join(' ', filled.Select(f => f.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(1, reached);
        Assert.False(timer.Enabled);
        Assert.Equal(to.ToString(System.Globalization.CultureInfo.InvariantCulture), text.m_TxtValue!.Text);
        Assert.Equal(KTimerUpdateImage.c_FillOriginTop, image.m_Image!.FillOrigin);
    }

    /// <summary>The first step comes a second after the counter starts, whenever that is; so does the first after a restart.</summary>
    [Fact]
    public void Counter_StartedLateOrRestarted_TakesItsFirstStepOneSecondLater()
    {
        using var rig = UIRig.Start();
        // Moves the clock well past zero first, so a counter that measured from time zero would
        // step too early and fail.
        rig.Run(5f);
        var obj = new SceneObject("Counter");
        obj.SetActive(false);
        var timer = obj.AddComponent<KTimerSeconds>();
        timer.m_InitValue = 3;
        timer.m_EndValue = 0;
        var ticks = new List<double>();
        timer.m_OnUpdateValue.AddListener(_ => ticks.Add(Time.SecondsPrecise));
        obj.SetActive(true);
        rig.Frame();
        var started = Time.SecondsPrecise;

        // One step falls at 1.0 s and the restart comes half a second into the next. If the
        // restart kept the old rhythm, the second tick would come 0.5 s after it instead of 1.0 s.
        rig.Run(1.5f);
        timer.Restart();
        var restarted = Time.SecondsPrecise;
        rig.Run(1.5f);

        Assert.Equal(2, ticks.Count);
        Assert.Equal(1.0, ticks[0] - started, 6);
        Assert.Equal(1.0, ticks[1] - restarted, 6);
        // 3 less one step: the restart went back to the initial value. Carrying on from 2 would
        // have ended at 1.
        Assert.Equal(2, timer.m_Value);
    }

    [Fact]
    public void GradientPanel_ShadesFromTheBottomColourToTheTopColour_OverItsRectangle()
    {
        var bottom = new Color(1f, 0f, 0f);
        var top = new Color(0f, 0f, 1f);
        using var rig = UIRig.Start(() =>
        {
            var rect = UIRig.Place("Panel", UIRig.MakeCanvas("Canvas").Transform, 170, 430, 200, 100, active: false);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            // With the pivot at the centre, the position is the old corner plus half the size: 170
            // + 100 and 430 + 50. The rectangle therefore still spans 170 to 370 and 430 to 530.
            rect.AnchoredPosition = new Vector2(270, 480);
            var panel = rect.SceneObject.AddComponent<KGradientPanel>();
            panel.m_Color1 = bottom;
            panel.m_Color2 = top;
            rect.SceneObject.SetActive(true);
        });
        // The counter is static and may carry over from elsewhere, so it is compared with this
        // reading and not with zero.
        var before = KGradientPanel.mCountPopulateMesh;
        rig.Frame();

        var corners = rig.Screen.LastVertices.Select(v => (v.Position.X, v.Position.Y, v.Color)).ToArray();
        // The order matters too: bottom left, top left, top right, bottom right, with m_Color1 on
        // the lower edge and m_Color2 on the upper.
        Assert.Equal([(170f, 430f, bottom), (170f, 530f, top), (370f, 530f, top), (370f, 430f, bottom)], corners);
        Assert.Equal(before, KGradientPanel.mCountPopulateMesh);
        Assert.Contains(rig.Log.Messages(LogLevel.Info), m => m.StartsWith("Panel" + KGradientPanel.c_PopulateMessage, StringComparison.Ordinal));
    }

    /// <summary>A tap loop at (2, 3, 0): where the finger is and which rings show after the given seconds.</summary>
    [Theory]
    [InlineData(0f, 1.5f, "")]
    [InlineData(0.5f, 2f, "ring1")]
    [InlineData(1f, 2f, "ring1 ring2")]
    [InlineData(1.5f, 2f, "ring2")]
    [InlineData(2f, 2f, "")]
    [InlineData(2.5f, 1.5f, "")]
    [InlineData(3f, 2f, "ring1")]
    public void TapLoop_MovesTheFingerOntoThePointAndGrowsTheRings_EveryTwoAndAHalfSeconds(float seconds, float fingerX, string rings)
    {
        KFingerPoint finger = null!;
        Transform ring1 = null!, ring2 = null!;
        using var rig = UIRig.Start(() =>
        {
            finger = new SceneObject("Hint").AddComponent<KFingerPoint>();
            finger.m_Finger = Child("Finger");
            ring1 = finger.m_Circle1 = Child("ring1");
            ring2 = finger.m_Circle2 = Child("ring2");

            Transform Child(string name)
            {
                var t = new SceneObject(name).Transform;
                t.SetParent(finger.Transform, false);
                return t;
            }
        });

        finger.TapAnimation(new Vector3(2f, 3f, 0f));
        rig.Run(seconds);

        // The finger starts 0.5 short of the point on each axis, at (1.5, 2.5, -0.5), and is on it
        // by 0.5 s. One fingerX gives all three coordinates: 1.5 yields 2.5 and -0.5. The 3 s row
        // is 0.5 s into the second loop and matches the 0.5 s row.
        Assert.Equal(new Vector3(fingerX, fingerX + 1f, fingerX - 2f), Round(finger.m_Finger!.Position));
        Assert.Equal(rings, string.Join(' ', new[] { ring1, ring2 }.Where(r => r.SceneObject.ActiveSelf).Select(r => r.SceneObject.Name)));
        if (seconds > 0f)
        {
            Assert.Equal(new Vector3(2f, 3f, 0f), finger.Transform.Position);
        }
    }

    [Fact]
    public void TapLoop_Hidden_StopsAndGoesAway()
    {
        using var rig = UIRig.Start();
        var finger = new SceneObject("Hint").AddComponent<KFingerPoint>();
        // Unlike in the test above, these are not children of the hint, so deactivating it does
        // not deactivate them.
        finger.m_Finger = new SceneObject("Finger").Transform;
        finger.m_Circle1 = new SceneObject("ring1").Transform;
        finger.m_Circle2 = new SceneObject("ring2").Transform;
        finger.TapAnimation(Vector3.Zero);
        // Halfway through the 0.5 s approach, so the finger is in motion when it is hidden and a
        // loop left running would move it on.
        rig.Run(0.25f);

        finger.Hide();
        var at = finger.m_Finger.Position;
        rig.Run(1f);

        Assert.False(finger.SceneObject.ActiveSelf);
        Assert.Equal(at, finger.m_Finger.Position);
    }

    /// <summary>
    /// Three decimals absorb the float error of animated positions, which are compared for exact
    /// equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
