/*
 * Checks how the animation driver turns hub movement into animator parameters, animation events
 * and pause state. Most tests build a started character through Character, put a value on
 * FakeInput, advance Host by frames and then read the Animator; the event, setter and pause tests
 * call the driver directly. The blend carries over from frame to frame, so the number of frames
 * run before an assert is part of the expected value.
 */
using Quorvex.Engine;
using Quorvex.Engine.Animation;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Locomotion;

public class AnimationDriverTests : GameplayTest
{
    /// <summary>
    /// Starts a standard character and returns its hub with the driver and animator found through
    /// it. The configure callback reaches the hub before Start, which is how a test replaces lists
    /// such as the movement types.
    /// </summary>
    private (KLocomotion Hub, KAnimationLocomotion Driver, Animator Animator) Character(Action<KLocomotion>? configure = null)
    {
        var hub = CharacterBuilder.Standard(configure).Start(Host);
        return (hub, hub.m_Animation!, hub.m_Animation!.m_Animator!);
    }

    [Fact]
    public void Moving_BlendsTowardSpeedTimesInput_OneSixthOfTheWayOnTheFirstFrame()
    {
        var (hub, driver, animator) = Character();
        hub.GetComponent<FakeInput>()!.Stick = new Vector2(0f, 1f);
        Host.Frame();
        // The target is input 1 x speed 2 x 0.7 = 1.4, and a 1/60 s frame closes 10 x 1/60 = 1/6
        // of the gap. From zero that gives 1.4 / 6 = 0.2333.
        Assert.Equal(0.7f * (1f / 6f) * 2f, animator.GetFloat("ForwardMovement"), 5);
        Assert.Equal(0.233f, animator.GetFloat("ForwardMovement"), 3);
        Assert.Equal(0f, animator.GetFloat("HorizontalMovement"));
        Assert.True(animator.GetBool("Moving"));
        Assert.Equal(new Vector2(0f, 1f), driver.m_LocalInput);

        // After 120 more frames the remaining gap is about 1.4 x (5/6)^121, far below the three
        // decimals compared, so the blend reads as its full target.
        Host.Frames(120);
        Assert.Equal(1.4f, animator.GetFloat("ForwardMovement"), 3);
    }

    [Fact]
    public void ReleasedStick_ClearsMovingEveryFrame_AndTheBlendKeepsItsLastValues()
    {
        // First person hands the raw stick to the driver, so a sideways stick drives the sideways blend.
        var (hub, driver, animator) = Character(h => h.m_LstMovementType = [new KFirstPerson_Mov()]);
        var input = hub.GetComponent<FakeInput>()!;
        input.Stick = new Vector2(1f, 0f);
        Host.Frames(3);
        var sideways = animator.GetFloat("HorizontalMovement");
        var smooth = driver.m_HozSmooth;
        input.Stick = Vector2.Zero;
        Host.Frame();
        Assert.False(animator.GetBool("Moving"));
        // Setting the flag back by hand shows that a still frame writes false again, instead of
        // writing it once when the stick is let go.
        animator.SetBool("Moving", true);
        Host.Frame();
        Assert.False(animator.GetBool("Moving"));
        Assert.Equal(sideways, animator.GetFloat("HorizontalMovement"));
        Assert.Equal(smooth, driver.m_HozSmooth);

        input.Stick = new Vector2(1f, 0f);
        Host.Frame();
        // The blend goes on from the value it kept. Three frames reach 1 - (5/6)^3 = 0.421, so
        // this fourth step gives about 0.518; a blend restarted from zero would give 0.167.
        Assert.Equal(smooth + ((1f - smooth) / 6f), driver.m_HozSmooth, 5);
    }

    /// <summary>
    /// A listener gets four arguments whichever event fired, so the unused ones carry a marker. An
    /// int event sends the lowest float and a float event sends int.MinValue, which keeps a real
    /// payload of 0 distinguishable, while text and object events leave both numbers at 0.
    /// </summary>
    public static TheoryData<string, object?, float, int, string?, bool> Events => new()
    {
        // message, argument; expected float, int, text, object sent
        { "AnimatorEventInt", 0, -3.4028235e38f, 0, null, false },
        { "AnimatorEventInt", 2, -3.4028235e38f, 2, null, false },
        { "AnimatorEventFloat", 0f, 0f, int.MinValue, null, false },
        { "AnimatorEventFloat", 1.5f, 1.5f, int.MinValue, null, false },
        { "AnimatorEventStr", "step", 0f, 0, "step", false },
        { "AnimatorEventObj", "object", 0f, 0, null, true },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EventReceivers_RaiseOnce_MarkingTheArgumentsNotSent(string message, object? argument, float f, int i, string? s, bool sendsObject)
    {
        var (_, driver, _) = Character();
        var heard = new List<(float, int, string?, object?)>();
        driver.m_OnAnimationEvents.AddListener((a, b, c, d) => heard.Add((a, b, c, d)));
        var objectArgument = new SceneObject("Prop");
        // For the object row the text in the table is not sent; the flag swaps in the SceneObject
        // made above, so the last assert can compare identity.
        driver.SendMessage(message, sendsObject ? objectArgument : argument);
        var e = Assert.Single(heard);
        Assert.Equal((f, i, s), (e.Item1, e.Item2, e.Item3));
        Assert.Same(sendsObject ? objectArgument : null, e.Item4);
    }

    [Fact]
    public void ParameterCodes_AreTheEngineHashesOfTheNames()
    {
        var (_, driver, animator) = Character();
        var codes = new Dictionary<string, int>
        {
            ["AbilityIndex"] = driver.m_AbilityIndexCode,
            ["ForwardMovement"] = driver.m_ForwardMovementCode,
            ["HorizontalMovement"] = driver.m_HorizontalMovementCode,
            ["MovementSetID"] = driver.m_MovementSetIDCode,
            ["Moving"] = driver.m_MovingCode,
            ["AbilityChange"] = driver.m_AbilityChangeCode,
            ["AbilityIntData"] = driver.m_AbilityIntDataCode,
            ["AbilityFloatData"] = driver.m_AbilityFloatDataCode,
            ["Slot0ItemStateIndexChange"] = driver.m_Slot0ItemStateIndexChangeCode,
            ["Slot1ItemStateIndexChange"] = driver.m_Slot1ItemStateIndexChangeCode,
            ["Slot0ItemStateIndex"] = driver.m_Slot0ItemStateIndexCode,
            ["Slot1ItemStateIndex"] = driver.m_Slot1ItemStateIndexCode,
            ["Slot0ItemID"] = driver.m_Slot0ItemIDCode,
            ["Slot1ItemID"] = driver.m_Slot1ItemIDCode,
        };
        // The indexer initializer overwrites a repeated key silently, so the count catches a name
        // entered twice.
        Assert.Equal(14, codes.Count);
        foreach (var (name, code) in codes)
        {
            Assert.Equal(NameHash.Of(name), code);
            // The hash must also map back to its name, and the character's animator must declare
            // the parameter.
            Assert.Equal(name, KStringExtension.StringFromHash(code));
            Assert.True(animator.HasParameter(code), name);
        }
    }

    [Fact]
    public void SettersAndGetters_WriteAndReadTheirParameters()
    {
        var (_, driver, animator) = Character();
        driver.SetAbilityIndex(3);
        driver.SetAbilityInt(-4);
        driver.SetAbilityFloat(0.25f);
        driver.SetMovementSetID(2);
        // Four different values make a setter that writes to the wrong slot or the wrong parameter
        // show up below.
        driver.SetSlot0ItemID(10);
        driver.SetSlot1ItemID(11);
        driver.SetSlot0ItemStateID(12);
        driver.SetSlot1ItemStateID(13);
        driver.SetAbilityChange();
        driver.Set_Slot0ItemStateIndexChange();
        driver.Set_Slot1ItemStateIndexChange();
        driver.SetMove(true);

        Assert.Equal((3, -4, 0.25f, 2), (driver.GetAbilityIndex(), driver.GetAbilityInt(), driver.GetAbilityFloat(), driver.GetMovementSetID()));
        Assert.Equal((10, 11, 12, 13), (animator.GetInt("Slot0ItemID"), animator.GetInt("Slot1ItemID"), animator.GetInt("Slot0ItemStateIndex"), animator.GetInt("Slot1ItemStateIndex")));
        Assert.True(animator.GetBool("AbilityChange") && animator.GetBool("Slot0ItemStateIndexChange") && animator.GetBool("Slot1ItemStateIndexChange") && animator.GetBool("Moving"));
        Assert.DoesNotContain(Logged.Errors, e => e.Contains("m_Animator", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAnAnimator_CallsAreSkippedWithAnError()
    {
        var character = new CharacterBuilder().WithRecordingMover().WithFakeInput().WithHub();
        var driver = character.Model.AddComponent<KAnimationLocomotion>();
        var hub = character.Start(Host);
        hub.GetComponent<FakeInput>()!.Stick = Vector2.One;
        Host.Frames(3);
        driver.SetAbilityIndex(1);
        Assert.Equal(0, driver.GetAbilityIndex());
        driver.SetMovementSetID(1);
        driver.SetMovementSetID(1);
        // The log is not cleared, so the three errors cover start-up, the frames and the direct
        // calls together. The repeated SetMovementSetID is part of that count.
        Assert.Equal(3, Logged.Count("m_Animator NULL Model"));
    }

    [Fact]
    public void PauseFreezesTheAnimator_ResumeLetsItGoOn()
    {
        var (_, driver, animator) = Character();
        driver.Pause();
        Assert.False(animator.Enabled);
        driver.Resume();
        Assert.True(animator.Enabled);
    }
}
