/*
 * Checks how abilities start, run and stop under the locomotion hub, and how KTriggerAbilityComp
 * turns sensor reports into zone calls on a named ability. The tests build a character, let it
 * start, raise requests or reports by hand and step frames. Results are read from the ability's
 * state, from the Journal that the test abilities write to and from the Logged errors. Journal and
 * Logged also collect start-up entries, so they are cleared after set-up wherever exact contents
 * are compared.
 */
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Locomotion;

public class AbilityTests : GameplayTest
{
    /// <summary>
    /// Hands back the ability found in the hub's list after start, not the asset passed in, since
    /// requests have to go to the instance the hub runs. The asset's fields must be set before this
    /// call.
    /// </summary>
    private (KLocomotion Hub, TestAbility Ability) Character(TestAbility asset)
    {
        var hub = CharacterBuilder.Standard(h => h.m_LstAbility = [asset]).Start(Host);
        Journal.Clear();
        return (hub, (TestAbility)hub.m_LstAbility![0]!);
    }

    /// <summary>
    /// Script and result have one character per frame and must be equally long. The extra letter b
    /// asks for a start and then a stop before the same frame; the stop answers false because
    /// nothing runs yet, and it leaves the start request standing. In ".r..s." the request before
    /// frame 2 shows as running in frames 2 to 4, and the stop before frame 5 ends it: "011100".
    /// </summary>
    public static TheoryData<string, KAbilityBase.START_TYPE, KAbilityBase.STOP_TYPE, bool, string, string> Loops => new()
    {
        // name, start type, stop type, CanStart, what happens before each frame (r = RequestStart, s = RequestStop,
        // . = nothing), running after each frame (1/0)
        { "a request starts a manual ability", KAbilityBase.START_TYPE.MANUAL, KAbilityBase.STOP_TYPE.MANUAL, true, ".r..s.", "011100" },
        { "a refused request is dropped", KAbilityBase.START_TYPE.MANUAL, KAbilityBase.STOP_TYPE.MANUAL, false, "r....", "00000" },
        { "a request then a stop on an idle ability still starts it", KAbilityBase.START_TYPE.MANUAL, KAbilityBase.STOP_TYPE.MANUAL, true, "b...", "1111" },
        { "an automatic ability starts by itself, and again at the loop after a stop", KAbilityBase.START_TYPE.AUTO, KAbilityBase.STOP_TYPE.MANUAL, true, "..s..", "11111" },
        { "a next-frame ability runs one frame", KAbilityBase.START_TYPE.MANUAL, KAbilityBase.STOP_TYPE.NEXT_FRAME, true, "r...r..", "1000100" },
        { "an automatic next-frame ability runs every other frame", KAbilityBase.START_TYPE.AUTO, KAbilityBase.STOP_TYPE.NEXT_FRAME, true, "....", "1010" },
        { "a stop type of auto is left to the ability", KAbilityBase.START_TYPE.MANUAL, KAbilityBase.STOP_TYPE.AUTO, true, "r...", "1111" },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loop_StartsAndStopsAsTheTypesAndRequestsSay(string name, KAbilityBase.START_TYPE start, KAbilityBase.STOP_TYPE stop, bool canStart, string script, string running)
    {
        var (_, ability) = Character(new TestAbility { m_StartType = start, m_StopType = stop, Allow = canStart });
        var seen = "";
        foreach (var step in script)
        {
            switch (step)
            {
                case 'r':
                    ability.RequestStart();
                    break;
                case 's':
                    ability.RequestStop(false);
                    break;
                case 'b':
                    ability.RequestStart();
                    Assert.False(ability.RequestStop(false));
                    break;
            }
            Host.Frame();
            // Sampled after the frame, so an automatic ability stopped before frame 3 still reads
            // 1: the loop has already started it again. A next-frame ability that ends inside a
            // frame reads 0, since it starts again in the following one at the earliest.
            seen += ability.IsRunning() ? "1" : "0";
        }
        Assert.True(name.Length > 0);
        Assert.Equal(running, seen);
    }

    [Fact]
    public void RefusedRequest_DoesNotWaitForCanStart()
    {
        var (_, ability) = Character(new TestAbility { Allow = false });
        ability.RequestStart();
        Host.Frame();
        // Permission comes one frame too late. The frame before has used up the request, so the
        // three that follow must not start the ability.
        ability.Allow = true;
        Host.Frames(3);
        Assert.False(ability.IsRunning());
    }

    [Fact]
    public void Start_SeesTheAbilityAsNotYetRunning_HooksRunInTheStartFrame_UpdateFromTheNext()
    {
        var (hub, ability) = Character(new TestAbility { Tag = "a", OverrideSpeed = true, Speed = 5f });
        ability.RequestStart();
        Host.Frame();
        // The ability's Loop hook runs first and Start after it in the same frame, with IsRunning
        // still false inside Start. Code in a Start hook can therefore not rely on IsRunning.
        Assert.Equal(["a.Loop", "a.Start running=False"], Journal.Entries);
        // The speed override counts from the start frame on, although the first update comes a
        // frame later.
        Assert.Equal(5f, hub.GetSpeed());
        Assert.Equal(0, ability.Updates);
        Assert.Equal(0, ability.m_Frame);
        Host.Frame();
        Assert.Equal(1, ability.Updates);
        Assert.Equal(1, ability.m_Frame);
    }

    [Fact]
    public void NextFrameAbility_OverridesForExactlyOneFrame_AndStopsAtFrameOne()
    {
        var (hub, ability) = Character(new TestAbility { m_StopType = KAbilityBase.STOP_TYPE.NEXT_FRAME, OverrideSpeed = true, Speed = 5f });
        ability.RequestStart();
        Host.Frame();
        Assert.Equal(5f, hub.GetSpeed());
        Host.Frame();
        // 2 is the character's speed without the override, back in the same frame that stops the
        // ability.
        Assert.Equal(2f, hub.GetSpeed());
        Assert.False(ability.IsRunning());
        // The stopping frame still counts and still updates the ability once. Neither the frame
        // counter nor the stop request is reset by the stop; both can be read afterwards.
        Assert.Equal(1, ability.m_Frame);
        Assert.Equal(1, ability.Updates);
        Assert.True(ability.m_RequestStop);
    }

    [Fact]
    public void RequestStop_OnAnIdleAbility_AnswersFalseAndRaisesNothing()
    {
        var (_, ability) = Character(new TestAbility { Tag = "a" });
        var stops = 0;
        ability.m_OnStop.AddListener(() => stops++);
        // Nothing is running, so the request is turned down: no stop event, no journal entry. Once
        // the ability runs, the same call answers true and raises the event at once, without
        // waiting for a frame.
        Assert.False(ability.RequestStop(true));
        Assert.Equal(0, stops);
        Assert.Empty(Journal.Entries);

        ability.RequestStart();
        Host.Frame();
        Assert.True(ability.RequestStop(true));
        Assert.Equal(1, stops);
        Assert.False(ability.m_RequestStart);
    }

    [Fact]
    public void DelayedStartEvents_FireAfterTheirDelay_EvenAfterAStop()
    {
        var (_, ability) = Character(new TestAbility { m_DelayEvent1 = 0.5f, m_DelayEvent2 = 0.1f });
        var fired = new List<(string, float)>();
        ability.m_OnStart1.AddListener(() => fired.Add(("1", Time.Seconds)));
        ability.m_OnStart2.AddListener(() => fired.Add(("2", Time.Seconds)));
        ability.RequestStart();
        Host.Frame(0.1f);
        var startedAt = Time.Seconds;
        // After 0.2 seconds the second event (delay 0.1) has fired and the first (delay 0.5) is
        // still waiting, so the stop falls between the two.
        Host.RunSeconds(0.2f, 0.1f);
        ability.RequestStop(false);

        Host.RunSeconds(0.5f, 0.1f);

        Assert.Equal(["2", "1"], fired.Select(f => f.Item1));
        // The delay counts from the frame the ability started in, and the stop neither cancels nor
        // moves it.
        Assert.Equal(startedAt + 0.5f, fired[1].Item2, 3);
    }

    [Fact]
    public void DelayedStartEvents_AreDroppedOnRetry_AndWithTheCopy()
    {
        var (hub, ability) = Character(new TestAbility { m_DelayEvent1 = 0.3f, m_DelayEvent2 = 0.3f });
        var fired = 0;
        ability.m_OnStart1.AddListener(() => fired++);
        ability.RequestStart();
        Host.Frame();
        // The retry is raised while the 0.3 second delay is still running; the 0.5 seconds that
        // follow would be enough for the event to fire.
        KEventsManager.s_Instance.m_OnMissonRetry.Invoke();
        Host.RunSeconds(0.5f);
        Assert.Equal(0, fired);

        // The ability is still running after the retry, so it is stopped first to make the next
        // request a fresh start with a new delay. Destroying the character must then drop that one
        // too.
        ability.RequestStop(true);
        ability.RequestStart();
        Host.Frame();
        EngineObject.Destroy(hub.SceneObject);
        Host.RunSeconds(0.5f);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void AbilityReadsTheSourceTheHubChoseAtStart()
    {
        var character = CharacterBuilder.Standard(h => h.m_LstAbility = [new TestAbility()]);
        // Added before the character starts, because the hub picks its input source at start. Same
        // compares references: the ability has to share the hub's choice and not look up a source
        // of its own.
        var second = character.Root.AddComponent<FakeInput>();
        var hub = character.Start(Host);
        Assert.Same(second, hub.m_InputControl);
        Assert.Same(second, hub.m_LstAbility![0]!.m_InputControl);
        Assert.Same(hub.m_Animation, hub.m_LstAbility[0]!.m_Animation);
        Assert.Same(hub.m_CharacterController, hub.m_LstAbility[0]!.m_CharacterController);
    }

    [Fact]
    public void AnimationEvents_ReachAnAbilityWhileItRuns()
    {
        var (hub, ability) = Character(new TestAbility());
        var relayed = new List<int>();
        ability.m_OnAnimatorEventAct = (_, i, _, _) => relayed.Add(i);
        // The numbers tell the three moments apart: 1 before the start, 2 while running, 3 after
        // the stop. Only 2 may arrive, both at the ability's own hook and at the relayed action.
        hub.m_Animation!.AnimatorEventInt(1);
        ability.RequestStart();
        Host.Frame();
        hub.m_Animation.AnimatorEventInt(2);
        ability.RequestStop(false);
        // No frame passes between the stop and this event, so RequestStop has to detach the
        // listener immediately. The listener count of zero below confirms it.
        hub.m_Animation.AnimatorEventInt(3);
        Assert.Equal([2], ability.AnimationEvents.Select(e => e.I));
        Assert.Equal([2], relayed);
        Assert.Equal(0, hub.m_Animation.m_OnAnimationEvents.ListenerCount);
    }
}

public class TriggerAbilityCompTests : GameplayTest
{
    /// <summary>
    /// The test raises reports on this channel itself, in place of a real sensor. xUnit creates a
    /// new class instance per test, so registrations do not carry over from one test to another.
    /// </summary>
    private readonly KSignalSensor _channel = new() { Name = "Channel" };

    /// <summary>
    /// Puts the component on a child of the character and fills its fields before the character
    /// starts, since the ability is looked up by class name then. A name that matches no ability
    /// gives the failing set-up. The ability comes back null if the hub's entry is not a
    /// TestAbility.
    /// </summary>
    private (KTriggerAbilityComp Comp, TestAbility? Ability) Rig(string className = "KProbeAbility")
    {
        var character = CharacterBuilder.Standard(h => h.m_LstAbility = [new KProbeAbility()]);
        var relay = new SceneObject("Relay");
        relay.Transform.SetParent(character.Root.Transform);
        var comp = relay.AddComponent<KTriggerAbilityComp>();
        comp.m_SigSensor = _channel;
        comp.m_AbilityClassName = className;
        var hub = character.Start(Host);
        return (comp, hub.m_LstAbility![0] as TestAbility);
    }

    private static KSensorTarget Target(bool withCollider)
    {
        var obj = new SceneObject("Target");
        // Kept inactive until the collider is in place, so that the target can find it when it is
        // activated. Without one, its m_Collider stays empty.
        obj.SetActive(false);
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        if (withCollider)
        {
            obj.AddComponent<SphereCollider>();
        }
        var target = obj.AddComponent<KSensorTarget>();
        obj.SetActive(true);
        return target;
    }

    [Fact]
    public void Reports_BecomeZoneEnterAndExitCalls_OfTheNamedAbility()
    {
        var (comp, ability) = Rig();
        var target = Target(withCollider: true);
        Journal.Clear();
        Logged.Clear();

        _channel.Invoke(comp.SceneObject, target, new KSignalSensor.Info(true, 3));
        _channel.Invoke(comp.SceneObject, target, new KSignalSensor.Info(false, 3));
        // Calling ExitTrigger directly gives a second exit for a target that has already left: the
        // component passes on what it is told and does not pair exits with enters.
        comp.ExitTrigger(target.m_Collider!);

        Assert.Same(ability, comp.m_Ability);
        Assert.Equal(["a.OnZoneEnter Target", "a.OnZoneExit Target", "a.OnZoneExit Target"], Journal.Entries);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void AReportBeforeTheStartStep_ReachesTheAbility()
    {
        // A trigger sensor reports what overlaps it at spawn in the first physics step, before any Start.
        var character = CharacterBuilder.Standard(h => h.m_LstAbility = [new KProbeAbility()]);
        var relay = new SceneObject("Relay");
        relay.Transform.SetParent(character.Root.Transform);
        var comp = relay.AddComponent<KTriggerAbilityComp>();
        comp.m_SigSensor = _channel;
        comp.m_AbilityClassName = "KProbeAbility";
        var target = Target(withCollider: true);
        // Activating the character registers the component on the channel, but no frame has run
        // yet, so the report below arrives before any Start. It has to find the ability by itself
        // and deliver the call exactly once.
        character.Root.SetActive(true);
        Journal.Clear();
        Logged.Clear();

        _channel.Invoke(relay, target, new KSignalSensor.Info(true, 3));
        Host.Frames(2);

        Assert.Same(character.Hub!.m_LstAbility![0], comp.m_Ability);
        // The two frames also write ordinary loop entries to the journal, so just the zone calls
        // are compared.
        Assert.Equal(["a.OnZoneEnter Target"], Journal.Entries.Where(e => e.Contains("Zone", StringComparison.Ordinal)));
        Assert.DoesNotContain(Logged.Errors, e => e.Contains("Ability", StringComparison.Ordinal));
    }

    /// <summary>
    /// Enter and exit are both tried, because either one needs the collider to pass on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Report_AboutATargetWithoutCollider_IsSkippedWithAnError(bool detected)
    {
        var (comp, _) = Rig();
        var target = Target(withCollider: false);
        Journal.Clear();
        Logged.Clear();
        _channel.Invoke(comp.SceneObject, target, new KSignalSensor.Info(detected, 3));
        Assert.Empty(Journal.Entries);
        Assert.Equal(["collider=null"], Logged.Errors);
    }

    [Fact]
    public void Report_WithoutTarget_LogsSensorNull()
    {
        var (comp, _) = Rig();
        var target = Target(withCollider: true);
        // The variable still holds the object after it is destroyed, so this covers a target that
        // dies before its report is handled. It has to be treated as missing, not asked for its
        // collider.
        EngineObject.DestroyImmediate(target.SceneObject);
        Logged.Clear();
        _channel.Invoke(comp.SceneObject, target, new KSignalSensor.Info(true, 3));
        Assert.Equal(["Sensor null"], Logged.Errors);
    }

    [Fact]
    public void WithoutItsAbility_TheComponentSaysSoAndForwardsNothing()
    {
        var (comp, _) = Rig("KMissingAbility");
        // The three errors come from start-up, in this order. After that the component stays
        // quiet: a later report is dropped without a journal entry or a new error, so a busy
        // sensor does not flood the log.
        Assert.Equal(["Need assign KCameraTypeManager", "Ability NULL", "KTriggerAbilityComp: m_Ability NULL"], Logged.Errors);
        Journal.Clear();
        Logged.Clear();
        _channel.Invoke(comp.SceneObject, Target(withCollider: true), new KSignalSensor.Info(true, 3));
        Assert.Empty(Journal.Entries);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void Destroy_UnregistersFromTheChannel()
    {
        var (comp, _) = Rig();
        // The channel's dictionary is keyed by the scene object, so the key is kept before the
        // object is destroyed. The frame after Destroy lets the removal take effect; an entry left
        // behind would keep the channel calling a dead component.
        var relay = comp.SceneObject;
        EngineObject.Destroy(relay);
        Host.Frame();
        Assert.False(_channel.m_DicEvent!.ContainsKey(relay));
    }
}
