/*
 * Checks how health and mana change, when their callbacks, bars and sounds respond, how death and
 * revival proceed, and how mana zones pay out. ItemsRig builds attributes, characters and zones,
 * and Host advances time. Order is checked through Journal, where the recording bar and the test's
 * own callbacks write entries in the sequence they run; tests clear it so that a comparison covers
 * just the step in question. Expected failures are read from Logged.Errors, since bad setup is
 * reported there while the attribute goes on working.
 */
using Quorvex.Engine;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Items;

public class AttributeTests : GameplayTest
{
    /// <summary>
    /// Columns: name, start value, maximum, deltas, final value, number of reach-zero calls over
    /// the whole run, and the journal of the last delta alone. The bar gets a fraction, so 1 onto
    /// 99.5 is capped at 100 and written as 1, and 5 of 100 as 0.05. A delta that leaves the value
    /// unchanged writes nothing, which is why the rows at full and at 0 have empty journals.
    /// </summary>
    public static TheoryData<string, float, float, float[], float, int, string[]> ModifyCases => new()
    {
        { "ten hits of 10 from 100", 100f, 100f, [-10f, -10f, -10f, -10f, -10f, -10f, -10f, -10f, -10f, -10f], 0f, 1, ["zero", "bar.SetValue 0"] },
        { "10 from 5", 5f, 100f, [-10f], 0f, 1, ["zero", "bar.SetValue 0"] },
        { "1 onto 99.5", 99.5f, 100f, [1f], 100f, 0, ["bar.SetValue 1"] },
        { "1 onto full", 100f, 100f, [1f], 100f, 0, [] },
        { "0 at 0", 0f, 100f, [0f], 0f, 0, [] },
        { "down at 0", 0f, 100f, [-5f], 0f, 0, [] },
        { "up from 0", 0f, 100f, [5f], 5f, 0, ["bar.SetValue 0.05"] },
    };

    [Theory]
    [MemberData(nameof(ModifyCases))]
    public void ModifyValue_StaysInBounds_ReachZeroOnlyOnTheFallToZero_BarWrittenAfterIt(string name, float value, float max, float[] deltas, float expected, int zeroCalls, string[] lastJournal)
    {
        var (mana, _) = ItemsRig.Attribute<KManaAttribute>(value, max);
        // Counts across the whole run, unlike the journal, so ten hits of 10 prove that the first
        // nine raised nothing.
        var zeros = 0;
        mana.m_OnReachZero = () =>
        {
            zeros++;
            Journal.Add("zero");
        };
        Journal.Clear();

        foreach (var delta in deltas)
        {
            // Cleared before each delta, so the entries left at the end belong to the last one.
            // They also fix the order: the reach-zero callback first, the bar after it.
            Journal.Clear();
            mana.ModifyValue(delta);
        }

        Assert.True(expected == mana.m_Value, $"{name}: value {mana.m_Value}");
        Assert.Equal(zeroCalls, zeros);
        Assert.Equal(lastJournal, Journal.Entries);
    }

    [Fact]
    public void Start_ShowsTheBarAtTheFraction_Reset_FillsIt_AndRaisesOnResetOnce()
    {
        var (mana, bar) = ItemsRig.Attribute<KManaAttribute>(25f, 100f);
        Host.Frame();
        Assert.Equal(0.25f, bar.Fraction);
        Assert.True(bar.Shown);
        var resets = 0;
        mana.m_OnReset = () => resets++;

        mana.Reset();

        Assert.Equal(100f, mana.m_Value);
        Assert.Equal(1f, bar.Fraction);
        Assert.Equal(1, resets);
    }

    /// <summary>
    /// A maximum that is zero, negative or NaN is replaced by 100 while the value of 50 is kept.
    /// The NaN delta is logged and dropped, and -10 then gives 40, a fraction of 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void BadMaximum_IsAnErrorAtCreation_AndNoNaNReachesTheBar(float max)
    {
        var (mana, bar) = ItemsRig.Attribute<KManaAttribute>(50f, max);
        Host.Frame();
        mana.ModifyValue(float.NaN);
        mana.ModifyValue(-10f);

        Assert.Contains(Logged.Errors, e => e.Contains(KAttributeAbstract.c_BadMaxMessage, StringComparison.Ordinal));
        Assert.Contains(Logged.Errors, e => e.StartsWith(KAttributeAbstract.c_BadDeltaMessage, StringComparison.Ordinal));
        Assert.Equal(100f, mana.m_MaxValue);
        Assert.Equal(40f, mana.m_Value);
        Assert.True(float.IsFinite(bar.Fraction) && bar.Fraction == 0.4f);
    }

    [Fact]
    public void MissingBarObjectOrBar_IsLogged_AndTheAttributeWorksWithoutOne()
    {
        // Two different gaps: the first attribute has no bar object at all, the second points to
        // an object that carries no bar. Each error starts with the name of the attribute's own
        // object, and both values fall from 100 to 70.
        var obj = new SceneObject("NoBar");
        var mana = obj.AddComponent<KManaAttribute>();
        var plain = new SceneObject("Plain");
        var obj2 = new SceneObject("PlainBar");
        obj2.SetActive(false);
        var mana2 = obj2.AddComponent<KManaAttribute>();
        mana2.m_BarUISceneObject = plain;
        obj2.SetActive(true);
        Host.Frame();

        mana.ModifyValue(-30f);
        mana2.ModifyValue(-30f);

        Assert.Contains("NoBar" + KAttributeAbstract.c_NoBarObjectMessage, Logged.Errors);
        Assert.Contains("PlainBar" + KAttributeAbstract.c_NoBarMessage, Logged.Errors);
        Assert.Equal(70f, mana.m_Value);
        Assert.Equal(70f, mana2.m_Value);
    }

    [Fact]
    public void HurtSound_AtMostOncePerSecond_NoneInTheFirstSecond_DieSoundAtZero_EvenWhenAlreadyDead()
    {
        var soundObject = new SceneObject("Sounds");
        var hurt = soundObject.AddComponent<KAudioParam>();
        var die = soundObject.AddComponent<KAudioParam>();
        var (health, _) = ItemsRig.Attribute<KHealthAttribute>(100f, 100f, h =>
        {
            h.m_HurtSound = hurt;
            h.m_DieSound = die;
        });
        var plays = new List<float>();

        // Hits at 0.5 s are silent, 1.2 s plays, 1.7 s comes too soon, and 2.2 s plays again. By
        // then 40 damage is done, so 60 at 2.4 s brings health to 0, and the hit at 2.6 s lands on
        // a dead character. Those last two account for the two die messages.
        foreach (var (at, damage) in new[] { (0.5f, 10), (1.2f, 10), (1.7f, 10), (2.2f, 10), (2.4f, 60), (2.6f, 10) })
        {
            ItemsRig.RunTo(Host, at);
            // A play is recognised by the change in the stored time. It is rounded to one decimal
            // because a frame need not fall exactly on the requested time.
            var before = health.m_LastTimePlayHurtSound;
            health.Damage(damage);
            if (health.m_LastTimePlayHurtSound != before)
            {
                plays.Add(MathF.Round(health.m_LastTimePlayHurtSound, 1));
            }
        }

        Assert.Equal([1.2f, 2.2f], plays);
        Assert.Equal(2, Logged.Count(KHealthAttribute.c_PlayDieMessage));
    }

    [Fact]
    public void NeverDie_IgnoresHits_WithoutRaisingOnDamage()
    {
        var (health, _) = ItemsRig.Attribute<KHealthAttribute>(100f, 100f, h => h.m_IsNeverDie = true);
        var damages = 0;
        health.m_OnDamage = () => damages++;

        health.Damage(50);

        Assert.Equal(0, damages);
        Assert.Equal(100f, health.m_Value);
    }

    /// <summary>
    /// Each case leaves out one part of the character, with "none" as the complete one, so a step
    /// that assumes its part exists fails in its own row.
    /// </summary>
    public static TheoryData<string> MissingParts => new() { "none", "hub", "die ability", "sensor manager", "input source" };

    [Theory]
    [MemberData(nameof(MissingParts))]
    public void DeathAndRevival_RunTheirStepsInOrder_SkippingWhatIsMissing(string missing)
    {
        var dummy = ItemsRig.Character(Host, Vector3.Zero,
            withHub: missing != "hub", withDie: missing != "die ability", withSensors: missing != "sensor manager", withInput: missing != "input source");
        var health = dummy.Health;
        var die = dummy.Hub?.GetAbility<KDieAbility>();
        var sensorObject = dummy.Sensors?.m_ArrSensorGO[0];
        // Records the state at the moment of the callback: death not yet requested and the hidden
        // object still active, so reach-zero comes before those steps.
        health.m_OnReachZero = () => Journal.Add($"zero requested={die?.m_RequestStart ?? false} hidden={dummy.Hidden.ActiveSelf}");
        health.m_OnReset = () => Journal.Add("reset");
        var damages = 0;
        health.m_OnDamage = () => damages++;

        // The first hit kills; the next two fall on a value already at 0. They still raise
        // m_OnDamage, hence 3, but must add nothing to the journal, so the death steps run once.
        health.Damage(100);
        health.Damage(0);
        health.Damage(10);

        Assert.Equal(["zero requested=False hidden=True", "bar.SetActiveMe False", "bar.SetValue 0"], Journal.Entries);
        Assert.Equal(3, damages);
        Assert.Equal(die is not null, die?.m_RequestStart == true);
        // The input is reached through the hub, so without a hub it is left alone and there is
        // nothing to check.
        if (missing != "input source" && missing != "hub")
        {
            Assert.False(dummy.Input.Enabled);
        }
        if (sensorObject is not null)
        {
            Assert.False(sensorObject.ActiveSelf);
        }
        Assert.False(dummy.Hidden.ActiveSelf);

        Host.Frames(2);
        Journal.Clear();
        health.Revive();

        // The bar is filled before the reset callback and shown after it, so a listener to
        // m_OnReset already finds a full bar.
        Assert.Equal(["bar.SetValue 1", "reset", "bar.SetActiveMe True"], Journal.Entries);
        Assert.Equal(100f, health.m_Value);
        Assert.Equal(die is not null, die?.m_RequestStop == true);
        if (missing != "input source" && missing != "hub")
        {
            Assert.True(dummy.Input.Enabled);
        }
        if (sensorObject is not null)
        {
            Assert.True(sensorObject.ActiveSelf);
        }
        Assert.True(dummy.Hidden.ActiveSelf);
        Assert.DoesNotContain(Logged.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void ManaZone_Single_GrantsOncePerEntry_ToEachHost()
    {
        var a = ItemsRig.Character(Host, new Vector3(20f, 0f, 0f));
        var manaA = a.Hub.GetComponent<KManaAttribute>()!;
        manaA.m_Value = 0f;
        ItemsRig.Zone<KManaTrigger>(Vector3.Zero, new Vector3(4f, 4f, 4f), z => z.m_ValueEarn = 5f);
        Host.Frame();

        // A full second inside the zone earns 5 once. Leaving and coming back earns 5 more, which
        // makes 10; a grant per frame or per interval would give more.
        a.Hub.Transform.Position = Vector3.Zero;
        Host.RunSeconds(1f);
        a.Hub.Transform.Position = new Vector3(20f, 0f, 0f);
        Host.RunSeconds(0.2f);
        a.Hub.Transform.Position = Vector3.Zero;
        Host.RunSeconds(1f);

        Assert.Equal(10f, manaA.m_Value);
    }

    [Fact]
    public void ManaZone_Continuous_GrantsOncePerInterval_ForTheWholeZone_WithTwoInside()
    {
        var a = ItemsRig.Character(Host, Vector3.Zero);
        var b = ItemsRig.Character(Host, new Vector3(0.5f, 0f, 0f));
        var manaA = a.Hub.GetComponent<KManaAttribute>()!;
        var manaB = b.Hub.GetComponent<KManaAttribute>()!;
        manaA.m_Value = 0f;
        manaB.m_Value = 0f;
        var start = Host.Engine.Time.Seconds;
        ItemsRig.Zone<KManaTrigger>(Vector3.Zero, new Vector3(4f, 4f, 4f), z =>
        {
            z.m_ValueEarn = 5f;
            z.m_Chargecontinuously = true;
        });

        Host.RunSeconds(2.01f);

        // Adds up both hosts, since the interval belongs to the zone: separate intervals would
        // give about twice as many grants.
        var grants = (manaA.m_Value + manaB.m_Value) / 5f;
        // Counts the half-second marks passed. A start of 0.1 and an end of 2.11 give floor(4.18)
        // - floor(0.2) = 4. One grant either way is allowed for where the frames fall.
        var expected = Math.Floor((Host.Engine.Time.Seconds - 0.02) / 0.5) - Math.Floor(start / 0.5);
        Assert.InRange(grants, expected - 1, expected + 1);
        Assert.InRange(grants, 4, 5);
    }
}
