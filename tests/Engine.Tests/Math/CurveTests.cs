/*
 * Checks how a Curve evaluates its keys, wraps time outside them, keeps them ordered and is read
 * from JSON content. The numeric tests build curves directly and compare them with values worked
 * out by hand. The content tests write a scene into a temporary ContentFolder, boot it, check the
 * reported errors and then read the curve from a CurveHolder found by its scene path. The last
 * test changes one holder's curves and checks that its template, sibling and clone keep theirs.
 */
using Quorvex.Engine.Content;
using Quorvex.Engine.Tests.Content;

namespace Quorvex.Engine.Tests.Maths;

/// <summary>Holds curves for the content and cloning cases.</summary>
public sealed class CurveHolder : Behaviour
{
    public Curve? Speed;

    /// <summary>
    /// The attribute lets content set this private field by its own name, "_fade"; tests read it
    /// through Fade.
    /// </summary>
    [Authored]
    private Curve? _fade = null;

    public Curve? Fade => _fade;
}

public class CurveTests
{
    private const float Tolerance = 1e-5f;

    // Flat start, a key at 0.5 leaving with slope 1, flat end at 2: overshoots 1 between the last two keys.
    private static Curve Sample() => new(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.8f, 1f, 1f), new Keyframe(2f, 1f));

    /// <summary>
    /// At 0.25 the first segment is half done: half of 0.8, less 0.125 * 0.5 * 1 for the arriving
    /// slope, gives 0.3375. At 1 the second segment, 1.5 long, is a third done: 0.592593 + 0.222222
    /// + 0.259259 = 1.074074. Times before 0 or after 2 hold the end values.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.3375f)]
    [InlineData(0.5f, 0.8f)]
    [InlineData(0.75f, 0.988426f)]
    [InlineData(1f, 1.074074f)]
    [InlineData(1.5f, 1.059259f)]
    [InlineData(2f, 1f)]
    [InlineData(3f, 1f)]
    public void Evaluate_FollowsHermiteSegments_AndClampsOutsideTheKeys(float time, float expected)
        => Assert.Equal(expected, Sample().Evaluate(time), Tolerance);

    public static TheoryData<string, float, float> ShapeCases => new()
    {
        // Ease in and out: 3s² - 2s³.
        { "ease 0..1", 0.25f, 0.15625f },
        { "ease 0..1", 0.5f, 0.5f },
        { "ease 0..1", 0.75f, 0.84375f },
        // A straight line stays straight between its keys.
        { "linear 0..2 to 4", 0.5f, 1f },
        { "linear 0..2 to 4", 1.5f, 3f },
        // Tangents are slopes: the same tangents over a segment twice as long lift the middle twice as high.
        { "hump over 1", 0.5f, 0.25f },
        { "hump over 2", 1f, 0.5f },
        // Keys at equal times: the later key holds from that time on.
        { "step at 1", 0.999f, 0f },
        { "step at 1", 1f, 1f },
        { "step at 1", 1.5f, 1f },
        { "single key", -100f, 7f },
        { "single key", 100f, 7f },
        { "no keys", 3f, 0f },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Evaluate_KnownShapes(string shape, float time, float expected)
    {
        // The shape is passed as a name and built here, so each row shows readable text. The "no
        // keys" rows reach the default arm, where an empty curve must evaluate to 0. A misspelt
        // name would land there too.
        var curve = shape switch
        {
            "ease 0..1" => Curve.EaseInOut(0f, 0f, 1f, 1f),
            "linear 0..2 to 4" => Curve.Linear(0f, 0f, 2f, 4f),
            "hump over 1" => new Curve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 0f, -1f, 0f)),
            "hump over 2" => new Curve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(2f, 0f, -1f, 0f)),
            "step at 1" => new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 1f)),
            "single key" => new Curve(new Keyframe(3f, 7f, 5f, 5f)),
            _ => new Curve(),
        };
        Assert.Equal(expected, curve.Evaluate(time), Tolerance);
    }

    [Fact]
    public void Evaluate_PassesThroughEveryKey_InAnyOrderOfCalls()
    {
        var curve = new Curve();
        // The fixed seed makes the keys and times repeat from run to run.
        var random = new System.Random(7);
        for (var i = 0; i < 40; i++)
        {
            // Keys are 0.37 apart, so the last one is at 14.43. The slopes in and out of a key are
            // drawn separately and usually differ, which shows up any mix-up between the two sides
            // of a key.
            curve.AddKey(new Keyframe(i * 0.37f, (float)random.NextDouble() * 10f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
        }
        // The last key's value holds at its time; every other key starts its own segment.
        foreach (var key in curve.Keys)
        {
            Assert.Equal(key.Value, curve.Evaluate(key.Time), Tolerance);
        }
        // Jumping about must give what a fresh curve gives (the remembered segment is only a shortcut).
        var times = Enumerable.Range(0, 500).Select(_ => ((float)random.NextDouble() * 16f) - 1f).ToArray();
        // The times run from -1 up to 15, so they fall before the first key, after the last one
        // and in random order between, which makes the remembered segment wrong for most steps.
        foreach (var t in times)
        {
            // There is no tolerance here: the shortcut has to pick the same segment and do the
            // same arithmetic as a search from scratch. A new clone per time keeps the reference
            // free of earlier calls.
            Assert.Equal(curve.Clone().Evaluate(t), curve.Evaluate(t));
        }
    }

    public static TheoryData<CurveWrapMode, CurveWrapMode, float, float> WrapCases => new()
    {
        // A line from (1, 0) to (3, 2): one unit of value per unit of time, span 2.
        { CurveWrapMode.Clamp, CurveWrapMode.Clamp, -5f, 0f },
        { CurveWrapMode.Clamp, CurveWrapMode.Clamp, 9f, 2f },
        { CurveWrapMode.Clamp, CurveWrapMode.Loop, 3.5f, 0.5f },
        { CurveWrapMode.Clamp, CurveWrapMode.Loop, 4f, 1f },
        { CurveWrapMode.Clamp, CurveWrapMode.Loop, 3f, 2f },
        { CurveWrapMode.Clamp, CurveWrapMode.Loop, 11.25f, 0.25f },
        { CurveWrapMode.Loop, CurveWrapMode.Clamp, 0.5f, 1.5f },
        { CurveWrapMode.Loop, CurveWrapMode.Clamp, -3.5f, 1.5f },
        { CurveWrapMode.Clamp, CurveWrapMode.PingPong, 3.5f, 1.5f },
        { CurveWrapMode.Clamp, CurveWrapMode.PingPong, 5f, 0f },
        { CurveWrapMode.Clamp, CurveWrapMode.PingPong, 5.5f, 0.5f },
        { CurveWrapMode.Clamp, CurveWrapMode.PingPong, 8.25f, 0.75f },
        { CurveWrapMode.PingPong, CurveWrapMode.Clamp, 0.5f, 0.5f },
        { CurveWrapMode.PingPong, CurveWrapMode.Clamp, -1.5f, 1.5f },
        // Each end uses its own mode.
        { CurveWrapMode.Loop, CurveWrapMode.PingPong, -0.5f, 0.5f },
        { CurveWrapMode.Loop, CurveWrapMode.PingPong, 3.5f, 1.5f },
    };

    /// <summary>
    /// Time is wrapped relative to the first key, not to zero. Looping 11.25 gives 10.25 past the
    /// start, which leaves 0.25 after five spans of 2. PingPong at 8.25 is 7.25 past the start,
    /// 3.25 into a there-and-back of 4, so 4 - 3.25 = 0.75. The end time 3 itself is not wrapped:
    /// Loop still reads 2 there, not 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrapCases))]
    public void WrapModes_RepeatTheKeysBeforeAndAfter(CurveWrapMode pre, CurveWrapMode post, float time, float expected)
    {
        var curve = Curve.Linear(1f, 0f, 3f, 2f);
        curve.PreWrapMode = pre;
        curve.PostWrapMode = post;
        Assert.Equal(expected, curve.Evaluate(time), Tolerance);
    }

    [Fact]
    public void WrapModes_OnACurveWithoutSpan_ReadItsValue()
    {
        // Both keys sit at time 1, so the span is 0 and there is nothing to repeat. Wrapping must
        // not divide by that span: earlier times read the first key and later times the last.
        var curve = new Curve(new Keyframe(1f, 4f), new Keyframe(1f, 6f)) { PreWrapMode = CurveWrapMode.Loop, PostWrapMode = CurveWrapMode.PingPong };
        Assert.Equal(4f, curve.Evaluate(0f));
        Assert.Equal(6f, curve.Evaluate(2f));
        // Positive infinity has no place within a segment, yet it must still read as the last
        // value and not as NaN.
        Assert.Equal(6f, Curve.Linear(0f, 0f, 1f, 6f).Evaluate(float.PositiveInfinity));
    }

    [Fact]
    public void AddKey_KeepsTimeOrder_LaterEqualTimesAfter_AndRefusesNonFiniteKeys()
    {
        var curve = new Curve();
        // AddKey returns the index where the key landed. The second call goes in front of the
        // first, the second key at time 2 goes after its equal, and the key at 1 slots in between,
        // so the indices are 0, 0, 2, 1.
        Assert.Equal(0, curve.AddKey(2f, 20f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(2, curve.AddKey(2f, 21f));
        Assert.Equal(1, curve.AddKey(1f, 10f));
        Assert.Equal([0f, 10f, 20f, 21f], curve.Keys.ToArray().Select(k => k.Value));
        Assert.Equal((0f, 2f), (curve.StartTime, curve.EndTime));
        Assert.Equal(21f, curve.Evaluate(2f));

        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 1f));
        Assert.Throws<ArgumentException>(() => curve.AddKey(new Keyframe(1f, 1f, float.PositiveInfinity, 0f)));
        Assert.Throws<ArgumentException>(() => Curve.Linear(1f, 0f, 0f, 1f));
        // Still four keys: a refused key must leave the curve as it was.
        Assert.Equal(4, curve.Keys.Length);
    }

    /// <summary>
    /// Each row samples two times, mostly one inside the keys and one past the end. In the PingPong
    /// row, -0.5 mirrors to 0.5 and 1.25 to 0.75, where the ease gives 0.84375; keys without "in"
    /// or "out" are therefore flat.
    /// </summary>
    [Theory]
    [InlineData("""[{"time": 0, "value": 0, "out": 1}, {"time": 1, "value": 0, "in": -1}]""", 0.5f, 0.25f, 1.5f, 0f)]
    [InlineData("""{"linear": [0, 0, 2, 4]}""", 1f, 2f, 3f, 4f)]
    [InlineData("""{"ease": [0, 0, 1, 1]}""", 0.25f, 0.15625f, 2f, 1f)]
    [InlineData("""{"linear": [0, 0, 1, 1], "postWrap": "Loop"}""", 0.5f, 0.5f, 1.25f, 0.25f)]
    [InlineData("""{"keys": [{"time": 0, "value": 0}, {"time": 1, "value": 1}], "preWrap": "PingPong", "postWrap": "PingPong"}""", -0.5f, 0.5f, 1.25f, 0.84375f)]
    public void Content_ReadsEachForm(string json, float time1, float value1, float time2, float value2)
    {
        using var folder = new ContentFolder();
        // With three dollar signs only a triple brace inserts a value, so the two closing braces
        // after "_fade" stay plain JSON.
        folder.Write("scenes/Main.scene.json", $$$"""{"objects": [{"name": "A", "components": [{"type": "CurveHolder", "Speed": {{{json}}}, "_fade": {"ease": [0, 1, 1, 0]}}]}]}""");
        var (host, _) = folder.Boot();
        using (host)
        {
            Assert.Empty(folder.ErrorTexts);
            var holder = SceneQueries.At("A").GetComponent<CurveHolder>()!;
            Assert.Equal(value1, holder.Speed!.Evaluate(time1), Tolerance);
            Assert.Equal(value2, holder.Speed.Evaluate(time2), Tolerance);
            Assert.Equal(0.5f, holder.Fade!.Evaluate(0.5f), Tolerance);
        }
    }

    /// <summary>
    /// Each row makes one mistake and expects one error, even where it has two effects: "valu" is
    /// an unknown key and also leaves "value" missing. The number 1e39 is valid JSON but too large
    /// for a float, so it is refused as well.
    /// </summary>
    [Theory]
    [InlineData("3", "a curve is a list of keys")]
    [InlineData("""[{"time": 0}]""", "key 0: needs \"value\"")]
    [InlineData("""[{"time": 0, "value": 1}, {"time": 1, "valu": 2}]""", "key 1: unknown key 'valu' (did you mean 'value'?)")]
    [InlineData("""[{"time": 1, "value": 0}, {"time": 0, "value": 1}]""", "key 1: time 0 comes before the previous key's 1")]
    [InlineData("""[{"time": "0", "value": 0}]""", "key 0: \"time\" must be a number, found \"0\"")]
    [InlineData("""[{"time": 0, "value": 1e39}]""", "key 0: \"value\" must be a number")]
    [InlineData("""{"linear": [0, 0, 1]}""", "\"linear\" is [t0, v0, t1, v1], found an array of 3")]
    [InlineData("""{"ease": [1, 0, 0, 1]}""", "\"ease\": t1 (0) comes before t0 (1)")]
    [InlineData("""{"linear": [0, 0, 1, 1], "ease": [0, 0, 1, 1]}""", "not both \"linear\" and \"ease\"")]
    [InlineData("""{"postWrap": "Loop"}""", "a curve object needs \"keys\", \"linear\" or \"ease\"")]
    [InlineData("""{"lineer": [0, 0, 1, 1]}""", "unknown curve key 'lineer' (did you mean 'linear'?)")]
    [InlineData("""{"linear": [0, 0, 1, 1], "postWrap": "Bounce"}""", "\"postWrap\":")]
    public void Content_Mistakes_AreErrorsAtTheField_AndTheFieldKeepsItsDefault(string json, string expected)
    {
        using var folder = new ContentFolder();
        folder.Write("scenes/Main.scene.json", $$"""{"objects": [{"name": "Panel", "children": [{"name": "Coin", "components": [{"type": "CurveHolder", "Speed": {{json}}}]}]}]}""");
        var (host, _) = folder.Boot();
        using (host)
        {
            var error = Assert.Single(folder.ErrorTexts);
            // The nested Coin shows that the message gives the file, the whole object path, the
            // component and the field.
            Assert.StartsWith("scenes/Main.scene.json: Panel/Coin: CurveHolder.Speed: ", error);
            Assert.Contains(expected, error);
            Assert.Null(SceneQueries.At("Panel/Coin").GetComponent<CurveHolder>()!.Speed);
        }
    }

    [Fact]
    public void TemplateInstances_AndClones_EachOwnTheirCurves()
    {
        using var folder = new ContentFolder();
        folder.Write("templates/Coin.template.json", """{"components": [{"type": "CurveHolder", "Speed": {"linear": [0, 0, 1, 1], "postWrap": "Loop"}, "_fade": [{"time": 0, "value": 1}]}]}""");
        folder.Write("scenes/Main.scene.json", """{"objects": [{"template": "Coin", "name": "One"}, {"template": "Coin", "name": "Two"}]}""");
        var (host, db) = folder.Boot();
        using (host)
        {
            Assert.Empty(folder.ErrorTexts);
            var one = SceneQueries.At("One").GetComponent<CurveHolder>()!;
            var two = SceneQueries.At("Two").GetComponent<CurveHolder>()!;
            var template = db.LoadTemplate("Coin")!.Root.GetComponent<CurveHolder>()!;
            // The clone is taken before the changes below, so it must hold the authored keys and
            // wrap mode.
            var clone = EngineObject.Instantiate(one);
            Assert.NotSame(one.Speed, two.Speed);
            Assert.NotSame(template.Speed, one.Speed);
            Assert.NotSame(one.Speed, clone.Speed);
            Assert.NotSame(one.Fade, clone.Fade);

            // These edits make sharing visible: One now has three Speed keys and no Fade keys, and
            // a curve without keys reads 0.
            one.Speed!.AddKey(2f, 5f);
            one.Fade!.RemoveKey(0);
            Assert.Equal(CurveWrapMode.Loop, clone.Speed!.PostWrapMode);
            foreach (var other in new[] { two, template, clone })
            {
                Assert.Equal(2, other.Speed!.Keys.Length);
                // With two keys, 1.5 loops back to 0.5. Had One's key at 2 been shared, 1.5 would
                // lie inside a segment and read differently.
                Assert.Equal(0.5f, other.Speed.Evaluate(1.5f), Tolerance);
                Assert.Equal(1f, other.Fade!.Evaluate(0f));
            }
        }
    }
}
