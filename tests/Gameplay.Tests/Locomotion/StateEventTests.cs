/*
 * Tests the messages an SMB_ForceAnimationEvent behaviour sends while an animator enters, plays
 * and leaves a state. A small controller carries the behaviour in state S, an actor pairs an
 * animator with a recorder, and the recorder turns messages into journal lines that are counted or
 * compared in order. A cycle of S lasts one second and time moves when the host runs frames, so
 * frames times step length gives the progress in cycles. The later tests call Invoke on an event
 * directly, with no state involved.
 */
using Pelmark.AnimStateHooks;
using Quorvex.Engine;
using Quorvex.Engine.Animation;
using static Pelmark.AnimStateHooks.SMB_ForceAnimationEvent.StateEvent;

namespace Quorvex.Gameplay.Tests.Locomotion;

/// <summary>Writes every message it receives into the journal, with its object's name.</summary>
public sealed class MessageRecorder : Behaviour
{
    /// <summary>
    /// Events address these methods by the text in m_FunctionName, so a rename here has to be
    /// repeated in the events and in the expected journal lines.
    /// </summary>
    public void Ping() => Journal.Add($"{Name} Ping");

    public void Count(int n) => Journal.Add($"{Name} Count {n}");

    public void Amount(float f) => Journal.Add($"{Name} Amount {f}");

    public void Flag(bool b) => Journal.Add($"{Name} Flag {b}");

    public void Say(string s) => Journal.Add($"{Name} Say {s}");

    public void Hold(EngineObject o) => Journal.Add($"{Name} Hold {o.Name}");
}

public class StateEventTests : GameplayTest
{
    /// <summary>
    /// The number n ends up in the journal and tells events apart; at is the point within a cycle,
    /// 0.5 being its middle. By default an event repeats on loops and is forced on exit.
    /// </summary>
    private static SMB_ForceAnimationEvent.StateEvent Count(int n, float at, bool repeat = true, bool force = true)
        => new() { m_FunctionName = "Count", m_parameterType = ArgumentType.intType, m_intParameter = n, m_normalizedTime = at, m_repeatOnLoop = repeat, m_ForceCallOnExit = force };

    /// <summary>State "S" (no clip: one cycle per second) with the behaviour, left for "Other" on "Go"; "Again" restarts "S".</summary>
    private static AnimatorController Controller(SMB_ForceAnimationEvent behaviour, bool loop)
    {
        var s = new AnimatorState { Name = "S", Loop = loop, Behaviours = [behaviour] };
        s.Transitions.Add(new AnimatorTransition { Destination = "Other", Conditions = [new AnimatorCondition { Parameter = "Go", Mode = AnimatorConditionMode.IsTrue }] });
        var layer = new AnimatorLayer { Name = "Base", States = [s, new AnimatorState { Name = "Other", Loop = true }] };
        // CanTransitionToSelf lets "Again" restart S while S is playing, which gives an exit and
        // an enter of the same state.
        layer.AnyStateTransitions.Add(new AnimatorTransition { Destination = "S", CanTransitionToSelf = true, Conditions = [new AnimatorCondition { Parameter = "Again", Mode = AnimatorConditionMode.IsTrue }] });
        return new AnimatorController
        {
            Parameters = [new AnimatorParameter { Name = "Go", Type = AnimatorParameterType.Trigger }, new AnimatorParameter { Name = "Again", Type = AnimatorParameterType.Trigger }],
            Layers = [layer],
        };
    }

    private static Animator Actor(string name, AnimatorController controller)
    {
        var obj = new SceneObject(name);
        // The object stays inactive until the recorder and the controller are in place, so nothing
        // plays before there is a receiver.
        obj.SetActive(false);
        obj.AddComponent<MessageRecorder>();
        obj.AddComponent<Animator>().Controller = controller;
        obj.SetActive(true);
        return obj.GetComponent<Animator>()!;
    }

    /// <summary>Counts of the journal's "Count n" lines for one actor.</summary>
    private static int Sent(string actor, int n) => Journal.Entries.Count(e => e == $"{actor} Count {n}");

    /// <summary>
    /// DuringUpdates is the count after Frames steps; OnExit is what the frame that leaves the
    /// state adds to it.
    /// </summary>
    public sealed record TimingCase(string Name, bool Loop, float Step, int Frames, float At, bool Repeat, bool Force, int DuringUpdates, int OnExit)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// 20 steps of 0.125 make 2.5 cycles and pass 0.5, 1.5 and 2.5: three sends. Four steps of 0.3
    /// make 1.2 and pass 0.1 and 1.1: two sends. A looping, repeating event is expected once more
    /// on exit even if the current cycle has sent it already. Steps of 0.125 add up exactly in
    /// binary, so a point at 0.5 is met and not narrowly missed.
    /// </summary>
    public static TheoryData<TimingCase> Timings => new(
    [
        new("a point not reached is forced on exit", false, 0.125f, 3, 0.5f, true, true, 0, 1),
        new("not forced: never", false, 0.125f, 3, 0.5f, true, false, 0, 0),
        new("a point reached exactly is sent once", false, 0.125f, 4, 0.5f, true, true, 1, 0),
        new("a point at 0 is sent on the first update", false, 0.125f, 2, 0f, true, true, 1, 0),
        new("looping 2.5 cycles: once per pass, once more on exit", true, 0.125f, 20, 0.5f, true, true, 3, 1),
        new("looping without repeat: the first pass only", true, 0.125f, 20, 0.5f, false, true, 1, 0),
        new("looping, a point at 0: once per cycle start", true, 0.125f, 17, 0f, true, true, 3, 1),
        new("not looping, past the end: nothing more, nothing on exit", false, 0.125f, 12, 0.5f, true, true, 1, 0),
        new("crossing into the second cycle in one step sends what it passed", true, 0.3f, 4, 0.1f, true, true, 2, 1),
    ]);

    [Theory]
    [MemberData(nameof(Timings))]
    public void UpdateEvents_AreSentAsPlaybackPassesThem_AndForcedOnExit(TimingCase c)
    {
        var behaviour = new SMB_ForceAnimationEvent { OnUpdateEvents = [Count(1, c.At, c.Repeat, c.Force)] };
        var animator = Actor("A", Controller(behaviour, c.Loop));
        Host.Frames(c.Frames, c.Step);
        Assert.Equal(c.DuringUpdates, Sent("A", 1));

        animator.SetTrigger("Go");
        Host.Frame(c.Step);

        Assert.Equal(c.DuringUpdates + c.OnExit, Sent("A", 1));
        // Without this check, a row expecting nothing on exit would also pass if the state had
        // never been left.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Other"));
    }

    /// <summary>
    /// Two steps reach 0.25, where events 1 and 2 share a point and keep their list order. Leaving
    /// then forces 3, which was not reached, and drops 4, which is not forced. The exit event 20
    /// comes last.
    /// </summary>
    [Fact]
    public void EnterUpdateAndExitEvents_GoInOrder_UpdateEventsSortedByTheirPoint()
    {
        var behaviour = new SMB_ForceAnimationEvent
        {
            OnEnterEvents = [Count(10, 0f)],
            OnUpdateEvents = [Count(3, 0.75f), Count(1, 0.25f), Count(2, 0.25f), Count(4, 0.8f, force: false)],
            OnExitEvents = [Count(20, 0f)],
        };
        var animator = Actor("A", Controller(behaviour, loop: false));
        Host.Frames(2, 0.125f);
        animator.SetTrigger("Go");
        Host.Frame(0.125f);
        Assert.Equal(["A Count 10", "A Count 1", "A Count 2", "A Count 3", "A Count 20"], Journal.Entries);
    }

    /// <summary>
    /// Three steps bring S to 0.375: point 0 has been sent, 0.5 has not. The exit has to go by that
    /// progress, so it forces event 5 and does not repeat event 0.
    /// </summary>
    [Fact]
    public void SelfTransition_ExitUsesTheOldProgress_AndTheNewStateKeepsItsOwn()
    {
        var behaviour = new SMB_ForceAnimationEvent { OnUpdateEvents = [Count(0, 0f), Count(5, 0.5f)] };
        var animator = Actor("A", Controller(behaviour, loop: false));
        Host.Frames(3, 0.125f);
        Assert.Equal(["A Count 0"], Journal.Entries);

        animator.SetTrigger("Again");
        Host.Frame(0.125f);
        // The old state's point 0.5 is forced; the new state starts at 0 and sends its own start.
        Assert.Equal(["A Count 0", "A Count 5", "A Count 0"], Journal.Entries);
        // The restarting frame leaves the new pass at 0, so four more steps of 0.125 are needed to
        // reach 0.5.
        Assert.Equal(0f, behaviour.GetNormalizedTime(animator, 0));

        Host.Frames(4, 0.125f);
        Assert.Equal(["A Count 0", "A Count 5", "A Count 0", "A Count 5"], Journal.Entries);
    }

    /// <summary>
    /// Both animators share one behaviour instance, so progress has to be kept per animator. B
    /// starts 0.25 behind: when A is at 0.5, B is at 0.25. After the last six steps A is at 1.5 and
    /// sends again, while B, at 1.25, does not.
    /// </summary>
    [Fact]
    public void TwoAnimatorsOfOneController_EachGetTheirOwnEventsAtTheirOwnPoints()
    {
        var behaviour = new SMB_ForceAnimationEvent { OnUpdateEvents = [Count(1, 0.5f)] };
        var controller = Controller(behaviour, loop: true);
        Actor("A", controller);
        Host.Frames(2, 0.125f);
        Actor("B", controller);
        Host.Frames(2, 0.125f);
        Assert.Equal(["A Count 1"], Journal.Entries);
        Host.Frames(2, 0.125f);
        Assert.Equal(["A Count 1", "B Count 1"], Journal.Entries);
        Host.Frames(6, 0.125f);
        Assert.Equal(["A Count 1", "B Count 1", "A Count 1"], Journal.Entries);
    }

    [Fact]
    public void DestroyedAnimators_AreForgotten()
    {
        var behaviour = new SMB_ForceAnimationEvent { OnUpdateEvents = [Count(1, 0.5f)] };
        var controller = Controller(behaviour, loop: true);
        var a = Actor("A", controller);
        Host.Frame(0.125f);
        EngineObject.Destroy(a.SceneObject);
        Host.Frame(0.125f);
        Actor("B", controller);
        Host.Frame(0.125f);
        // Keys are compared by reference, so the result does not depend on how equality treats a
        // destroyed object.
        Assert.DoesNotContain(behaviour.NormalizedTimePerAnimator.Keys, k => ReferenceEquals(k.Animator, a));
    }

    public static TheoryData<ArgumentType, string, string> Arguments => new()
    {
        { ArgumentType.none, "Ping", "A Ping" },
        { ArgumentType.boolType, "Flag", "A Flag True" },
        { ArgumentType.floatType, "Amount", "A Amount 2.5" },
        { ArgumentType.intType, "Count", "A Count 2" },
        { ArgumentType.stringType, "Say", "A Say step" },
        { ArgumentType.EngineObjectType, "Hold", "A Hold Prop" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void Invoke_SendsTheMessageWithTheArgumentOfItsKind(ArgumentType kind, string function, string expected)
    {
        var animator = Actor("A", new AnimatorController());
        // All the parameters are filled, so the journal shows which one m_parameterType picked:
        // the int kind must give 2, not 2.5.
        var e = new SMB_ForceAnimationEvent.StateEvent
        {
            m_FunctionName = function, m_parameterType = kind, m_boolParameter = true, m_floatParameter = 2.5f, m_intParameter = 2,
            m_stringParameter = "step", m_objectParameter = new SceneObject("Prop"),
        };
        e.Invoke(animator);
        // A null animator must neither throw nor send, so the journal keeps its single line.
        e.Invoke(null);
        Assert.Equal([expected], Journal.Entries);
    }

    /// <summary>
    /// The first event names a method the recorder has but is disabled; the second is not disabled
    /// but has an empty name. Either reason is enough to send nothing.
    /// </summary>
    [Fact]
    public void DisabledOrUnnamedEvents_AreNeverSent()
    {
        var animator = Actor("A", new AnimatorController());
        new SMB_ForceAnimationEvent.StateEvent { m_FunctionName = "Ping", m_parameterType = ArgumentType.none, m_enabled = false }.Invoke(animator);
        new SMB_ForceAnimationEvent.StateEvent { m_FunctionName = "", m_parameterType = ArgumentType.none }.Invoke(animator);
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void AnIntEventToTheDriver_IsRelayedWithTheFloatMarkedNotSent()
    {
        var character = CharacterBuilder.Standard();
        var hub = character.Start(Host);
        var heard = new List<(float, int)>();
        hub.m_Animation!.m_OnAnimationEvents.AddListener((f, i, _, _) => heard.Add((f, i)));
        new SMB_ForceAnimationEvent.StateEvent { m_FunctionName = "AnimatorEventInt", m_parameterType = ArgumentType.intType, m_intParameter = 2 }
            .Invoke(hub.m_Animation.m_Animator);
        // The float slot holds the lowest finite float, which keeps "no float sent" distinct from
        // a sent 0.
        Assert.Equal([(-3.4028235e38f, 2)], heard);
    }
}
