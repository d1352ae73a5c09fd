/*
 * Checks how handlers get called, by component events and by SendMessage. An event holds authored
 * calls (a target, a method name and perhaps a fixed argument) as well as delegates added at run
 * time, while SendMessage looks a method up by name on the components of an object. The behaviours
 * at the top are the targets: their methods write to CallLog or change counters, so a test can
 * tell which overload ran and in what order. A test opens an EngineHost, builds its objects,
 * raises or sends, then compares CallLog.Calls, the counters and Logged. CallLog is not cleared
 * along the way, so an expected list has to cover the whole test.
 */
namespace Quorvex.Engine.Tests.Core;

public sealed class Button : Behaviour
{
    public ComponentEvent Clicked = new();
    public ComponentEvent<string> Said = new();
}

/// <summary>
/// Ping has an overload with and one without a parameter, so the log entry shows whether an
/// argument was passed on. Count takes an int alone, which makes it the target for conversion and
/// mismatch cases.
/// </summary>
public sealed class MessageReceiver : Behaviour
{
    public void Ping() => CallLog.Add($"{Name}.Ping()");

    public void Ping(string text) => CallLog.Add($"{Name}.Ping({text})");

    public void Count(int n) => CallLog.Add($"{Name}.Count({n})");

    /// <summary>
    /// Writes null as a word, so that a call with a null argument differs in the log from a call
    /// with an empty text.
    /// </summary>
    public void Hear(string? text) => CallLog.Add($"{Name}.Hear({text ?? "null"})");

    /// <summary>
    /// Throws without logging a call first, so it leaves its trace in Logged and none in CallLog.
    /// </summary>
    public void Fail() => throw new InvalidOperationException("handler broke");

    public float Volume { get; set; }
}

/// <summary>
/// Has just a Ping without parameters. A send that carries an argument can reach it only by
/// dropping that argument.
/// </summary>
public sealed class SecondReceiver : Behaviour
{
    public void Ping() => CallLog.Add($"{Name}.other Ping()");
}

/// <summary>
/// Counts in fields instead of writing to CallLog, because building log strings would allocate and
/// spoil the allocation test. The three Take overloads keep separate totals, so an argument that
/// went to the wrong one would show.
/// </summary>
public class CountingReceiver : Behaviour
{
    public int Ints;
    public float FloatSum;
    public int Texts;
    public int Bare;

    public void Take(int n) => Ints += n;

    public void Take(float f) => FloatSum += f;

    public void Take(string text) => Texts++;

    public virtual void Bump() => Bare++;

    /// <summary>
    /// Returns a value, to cover a message method that is not void. It shares Bare with Bump, so
    /// expected totals have to add both.
    /// </summary>
    public int Answer() => ++Bare;
}

/// <summary>
/// Adds 10 where the base adds 1, so the total in Bare tells which of the two bodies ran and how
/// often.
/// </summary>
public sealed class DerivedCountingReceiver : CountingReceiver
{
    public override void Bump() => Bare += 10;
}

/// <summary>Sends a message of its own from inside a message: the outer walk must still reach every receiver.</summary>
public sealed class NestingReceiver : Behaviour
{
    /// <summary>
    /// Counts the calls of Take, nested ones included, and is not reset, so one instance sends its
    /// own message just once in its life.
    /// </summary>
    public int Depth;

    public void Take(int n)
    {
        // The post-increment lets the first call see 0 and send, while the nested call sees 1 and
        // stops. Without this the send would recurse without end.
        if (Depth++ == 0)
        {
            SendMessage("Take", (object)n);
        }
    }
}

public class EventAndMessageTests : CoreTest
{
    [Fact]
    public void Raise_CallsAuthoredHandlersFirstInOrder_ThenListenersInTheOrderAdded()
    {
        using var host = new EngineHost();
        var receiver = new SceneObject("r").AddComponent<MessageReceiver>();
        var e = new ComponentEvent();
        // Added before the authored calls are set, so the expected order can't come from the order
        // of these statements.
        e.AddListener(() => CallLog.Add("listener 1"));
        e.SetAuthoredCalls([new AuthoredCall(receiver, "Ping", null, false), new AuthoredCall(receiver, "Ping", "authored", true)]);
        e.AddListener(() => CallLog.Add("listener 2"));

        e.Invoke();

        Assert.Equal(["r.Ping()", "r.Ping(authored)", "listener 1", "listener 2"], CallLog.Calls);
    }

    [Fact]
    public void Raise_WorksOnASnapshot_ListenersAddedOrRemovedDuringItTakeEffectNextTime()
    {
        using var host = new EngineHost();
        var e = new ComponentEvent();
        // Kept in variables so that the same delegates can be given to AddListener and
        // RemoveListener.
        Action late = () => CallLog.Add("late");
        Action second = () => CallLog.Add("second");
        e.AddListener(() =>
        {
            CallLog.Add("first");
            e.AddListener(late);
            e.RemoveListener(second);
        });
        e.AddListener(second);

        e.Invoke();
        CallLog.Add("--");
        // The list is now first and late. The first listener adds late once more during this
        // raise, but the snapshot is already taken, so late is logged once.
        e.Invoke();

        Assert.Equal(["first", "second", "--", "first", "late"], CallLog.Calls);
    }

    [Fact]
    public void RemoveAllListeners_KeepsTheAuthoredHandlers()
    {
        using var host = new EngineHost();
        var receiver = new SceneObject("r").AddComponent<MessageReceiver>();
        var e = new ComponentEvent();
        e.SetAuthoredCalls([new AuthoredCall(receiver, "Ping", null, false)]);
        e.AddListener(() => CallLog.Add("listener"));
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(["r.Ping()"], CallLog.Calls);
        // The count covers run-time listeners alone; the authored call that remains is not part of
        // it.
        Assert.Equal(0, e.ListenerCount);
        Assert.Single(e.AuthoredCalls);
    }

    [Fact]
    public void HandlerThatThrows_IsLogged_AndTheOthersStillRun()
    {
        using var host = new EngineHost();
        var receiver = new SceneObject("r").AddComponent<MessageReceiver>();
        var e = new ComponentEvent();
        // The failing call stands before the working one, and the failing listener before the
        // logging one, so both later entries prove that the raise went on.
        e.SetAuthoredCalls([new AuthoredCall(receiver, "Fail", null, false), new AuthoredCall(receiver, "Ping", null, false)]);
        e.AddListener(() => throw new InvalidOperationException("listener broke"));
        e.AddListener(() => CallLog.Add("after"));

        e.Invoke();

        Assert.Equal(["r.Ping()", "after"], CallLog.Calls);
        // The error of an authored call carries its target as context. The listener's error below
        // is matched by message only.
        Assert.Contains(Logged.Errors, x => x.Message.Contains("handler broke", StringComparison.Ordinal) && ReferenceEquals(x.Context, receiver));
        Assert.Contains(Logged.Errors, x => x.Message.Contains("listener broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without a fixed argument the event's own value is passed, even when it is null. With one,
    /// the raised value is ignored and the fixed one is converted to the parameter type: the long
    /// 3L arrives at Count as the int 3.
    /// </summary>
    [Theory]
    [InlineData("Hear", false, null, "hello", "r.Hear(hello)")]
    [InlineData("Hear", false, null, null, "r.Hear(null)")]
    [InlineData("Ping", true, "fixed", "ignored", "r.Ping(fixed)")]
    [InlineData("Count", true, 3L, "ignored", "r.Count(3)")]
    [InlineData("Ping", false, null, "passed", "r.Ping(passed)")]
    public void AuthoredHandler_OfAnEventWithAnArgument_TakesTheFixedOrTheEventArgument(string method, bool hasArgument, object? fixedArgument, string? raised, string expected)
    {
        using var host = new EngineHost();
        var receiver = new SceneObject("r").AddComponent<MessageReceiver>();
        var e = new ComponentEvent<string?>();
        e.SetAuthoredCalls([new AuthoredCall(receiver, method, fixedArgument, hasArgument)]);
        e.Invoke(raised);
        Assert.Equal([expected], CallLog.Calls);
    }

    [Fact]
    public void AuthoredHandler_CanSetAProperty()
    {
        using var host = new EngineHost();
        var receiver = new SceneObject("r").AddComponent<MessageReceiver>();
        var e = new ComponentEvent();
        // The authored value is a double and the property a float, so setting it needs a
        // conversion. 0.5 is exact in both types, which allows a comparison without tolerance.
        e.SetAuthoredCalls([new AuthoredCall(receiver, "Volume", 0.5, true)]);
        e.Invoke();
        Assert.Equal(0.5f, receiver.Volume);
    }

    [Fact]
    public void AuthoredHandler_ThatCannotBeCalled_IsReportedAndSkipped()
    {
        using var host = new EngineHost();
        var receiver = new SceneObject("r").AddComponent<MessageReceiver>();
        var e = new ComponentEvent();
        // The missing method comes first, so the logged Ping shows that the calls after it still
        // run.
        e.SetAuthoredCalls([new AuthoredCall(receiver, "Missing", null, false), new AuthoredCall(receiver, "Ping", null, false)]);
        e.Invoke();
        Assert.Equal(["r.Ping()"], CallLog.Calls);
        Assert.Contains(Logged.Errors, x => x.Message == "Event handler skipped: MessageReceiver has no method 'Missing'.");
    }

    [Fact]
    public void AuthoredHandler_OnADestroyedTarget_IsSkippedSilently()
    {
        using var host = new EngineHost();
        var receiver = new SceneObject("r").AddComponent<MessageReceiver>();
        var e = new ComponentEvent();
        e.SetAuthoredCalls([new AuthoredCall(receiver, "Ping", null, false)]);
        // Destroying the scene object takes its component along, while the authored call still
        // holds a reference to that component.
        EngineObject.DestroyImmediate(receiver.SceneObject);
        e.Invoke();
        Assert.Empty(CallLog.Calls);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void Clone_KeepsAuthoredHandlersWithTargetsRemapped_ButNotRunTimeListeners()
    {
        using var host = new EngineHost();
        var root = new SceneObject("root");
        var button = root.AddComponent<Button>();
        var inside = new SceneObject("inside");
        inside.Transform.SetParent(root.Transform);
        var insideReceiver = inside.AddComponent<MessageReceiver>();
        var outsideReceiver = new SceneObject("outside").AddComponent<MessageReceiver>();
        // One target lies inside the hierarchy to be cloned and one outside it, so the clone has
        // to replace the first and keep the second.
        button.Clicked.SetAuthoredCalls([new AuthoredCall(insideReceiver, "Ping", null, false), new AuthoredCall(outsideReceiver, "Ping", null, false)]);
        button.Clicked.AddListener(() => CallLog.Add("run-time listener"));

        // Passing a component clones its whole scene object with the children, and returns the
        // component that corresponds to it.
        var clone = EngineObject.Instantiate(button);
        // Clones keep the names of their originals. Renaming them lets the log tell the cloned
        // receiver from the original one, which would otherwise write the same entry.
        clone.SceneObject.Name = "clone";
        clone.Transform.Find("inside")!.SceneObject.Name = "clone inside";
        clone.Clicked.Invoke();

        Assert.NotSame(button.Clicked, clone.Clicked);
        Assert.Equal(["clone inside.Ping()", "outside.Ping()"], CallLog.Calls);
    }

    [Fact]
    public void ValueTypedEventWithoutAuthoredHandlers_RaisesWithoutAllocating()
    {
        using var host = new EngineHost();
        var e = new ComponentEvent<int>();
        var sum = 0;
        e.AddListener(n => sum += n);
        // Raised once before measuring, so that costs of the first call stay out of the result. It
        // also adds 1 to the sum.
        e.Invoke(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            e.Invoke(i);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 0 + 1 + ... + 99 is 4950, and the raise before the measurement adds 1.
        Assert.Equal(4951, sum);
    }

    /// <summary>
    /// An overload that accepts the argument is preferred, and otherwise a method without
    /// parameters is called: 5 does not fit Ping(string), so Ping() runs. Count has no such
    /// fallback, so a text calls nothing. A null argument picks Ping() where both exist, but still
    /// reaches Hear, which has only the parameter form.
    /// </summary>
    [Theory]
    [InlineData("Ping", null, new[] { "r.Ping()", "r.other Ping()" })]
    [InlineData("Ping", "text", new[] { "r.Ping(text)", "r.other Ping()" })]
    [InlineData("Ping", 5, new[] { "r.Ping()", "r.other Ping()" })]
    [InlineData("Count", 5, new[] { "r.Count(5)" })]
    [InlineData("Count", "not a number", new string[0])]
    [InlineData("Hear", null, new[] { "r.Hear(null)" })]
    [InlineData("Nobody", null, new string[0])]
    public void SendMessage_CallsEveryMatchingMethod_AndIsSilentWhenThereIsNone(string method, object? argument, string[] expected)
    {
        using var host = new EngineHost();
        var obj = new SceneObject("r");
        obj.AddComponent<MessageReceiver>();
        // A disabled component still receives messages, which the expected "other Ping()" entries
        // show.
        obj.AddComponent<SecondReceiver>().Enabled = false;
        obj.SendMessage(method, argument);
        Assert.Equal(expected, CallLog.Calls);
        Assert.Empty(Logged.Entries);
    }

    [Fact]
    public void SendMessage_AfterTheFirstSendOfANameToAType_AllocatesNothing()
    {
        using var host = new EngineHost();
        var obj = new SceneObject("r");
        var counting = obj.AddComponent<CountingReceiver>();
        var derived = obj.AddComponent<DerivedCountingReceiver>();
        obj.AddComponent<NestingReceiver>();
        // Boxed once, outside the measurement. Passing a plain int or float would box it on each
        // send, and the test would count its own allocations.
        object boxedInt = 2;
        object boxedFloat = 0.5f;
        // Covers overloads picked by argument type, an overridden method, one that returns a value
        // and a name that no component has.
        void SendAll()
        {
            obj.SendMessage("Take", boxedInt);
            obj.SendMessage("Take", boxedFloat);
            obj.SendMessage("Take", "text");
            obj.SendMessage("Bump");
            obj.SendMessage("Answer");
            obj.SendMessage("Nobody", boxedInt);
        }
        // The warm-up does the one-time work for each name and type. The nesting receiver's single
        // nested send also happens here, so the measured rounds contain none.
        SendAll();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            SendAll();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The nesting receiver's one nested send adds a second 2.
        Assert.Equal(204, counting.Ints);
        // 101 rounds of 0.5 each. The ints sent under the same name have not been converted into
        // this overload.
        Assert.Equal(50.5f, counting.FloatSum);
        Assert.Equal(101, counting.Texts);
        // The override runs, once: "Bump" reaches the derived class's method, not both.
        Assert.Equal(101 + 101, counting.Bare);
        // Each of the 101 rounds adds 10 through the overridden Bump and 1 through the inherited
        // Answer, 1111 in all.
        Assert.Equal((101 * 10) + 101, derived.Bare);
    }

    [Fact]
    public void SendMessage_FromInsideAHandler_LeavesTheOuterWalkWhole()
    {
        using var host = new EngineHost();
        var obj = new SceneObject("r");
        // Added before the counting receiver, so the nested send starts while the outer walk still
        // has a component to reach.
        var nesting = obj.AddComponent<NestingReceiver>();
        var counting = obj.AddComponent<CountingReceiver>();
        obj.SendMessage("Take", 3);
        Assert.Equal(2, nesting.Depth);
        // Once from the nested send, once from the outer one.
        Assert.Equal(6, counting.Ints);
    }

    [Fact]
    public void SendMessage_ToAnInactiveObject_CallsNothing()
    {
        using var host = new EngineHost();
        var obj = new SceneObject("r");
        obj.AddComponent<MessageReceiver>();
        // Unlike a disabled component, an inactive object gets no messages at all.
        obj.SetActive(false);
        obj.SendMessage("Ping");
        Assert.Empty(CallLog.Calls);
    }

    [Fact]
    public void SendMessage_HandlerThatThrows_IsLoggedWithItsComponent()
    {
        using var host = new EngineHost();
        var obj = new SceneObject("r");
        var receiver = obj.AddComponent<MessageReceiver>();
        obj.SendMessage("Fail");
        var error = Assert.Single(Logged.Errors);
        Assert.Same(receiver, error.Context);
    }
}
