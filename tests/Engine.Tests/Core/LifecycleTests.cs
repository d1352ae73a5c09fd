/*
 * Checks the order in which the engine calls lifecycle callbacks, and what happens to that order
 * when objects are disabled, reparented, cloned, destroyed or throw. A scenario builds a small
 * scene, plays frames on its own EngineHost and leaves a trace in CallLog, where probes write
 * "label.Callback" and the scenario adds lines of its own. Lifecycle_Scenario looks a scenario up
 * by name and compares the whole trace with the expected one. The tests after the table drive a
 * host directly, for exceptions, delayed destruction, component removal and the protected
 * transform.
 */
namespace Quorvex.Engine.Tests.Core;

public class LifecycleTests : CoreTest
{
    /// <summary>
    /// Expected is the complete log in order, including the lines Run writes itself, so one
    /// callback too many fails the test just as a missing one does.
    /// </summary>
    private sealed record Scenario(Action<EngineHost> Run, string[] Expected);

    /// <summary>
    /// The key doubles as the test case name. Entries are set through the indexer, so a second
    /// entry with the same key would silently replace the first instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, Scenario> s_scenarios = new()
    {
        ["scene batch: awake and enable in pre-order and component order before any start"] = new(host =>
        {
            // BootInto has already played frame 1 when it returns: the expected list reaches the
            // Update calls although no host.Frame follows. A later host.Frame() in these scenarios
            // is therefore frame 2.
            host.BootInto(_ =>
            {
                var a = new SceneObject("a");
                Probe.Add(a, "a1");
                Probe.Add(a, "a2");
                var b = new SceneObject("b");
                b.Transform.SetParent(a.Transform);
                Probe.Add(b, "b");
                Probe.Add(new SceneObject("c"), "c");
            });
        }, [
            "a1.Awake", "a1.OnEnable", "a2.Awake", "a2.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable",
            "a1.Start", "a2.Start", "b.Start", "c.Start", "a1.Update", "a2.Update", "b.Update", "c.Update",
        ]),

        ["scene batch: an Awake sees the whole batch active (its children, later roots)"] = new(host =>
        {
            host.BootInto(_ =>
            {
                var a = new SceneObject("a");
                var probe = Probe.Add(a, "a");
                var b = new SceneObject("b");
                b.Transform.SetParent(a.Transform);
                Probe.Add(b, "b");
                Probe.Add(new SceneObject("c"), "c");
                // Setting the hook this late still works because components added while the scene
                // is being built awaken only after the builder returns. The probe logs its
                // callback before running the hook, so "a.Awake" precedes the lines written here.
                probe.Hooks["Awake"] = p =>
                {
                    var child = p.Transform.Find("b")!.SceneObject;
                    CallLog.Add($"child active {child.ActiveInHierarchy}");
                    // The result is 2 because the search includes the object itself: a's own probe
                    // and b's. The probe on c is under another root.
                    CallLog.Add($"found in children {p.GetComponentsInChildren<Probe>().Length}");
                    CallLog.Add($"found later root {SceneObject.Find("c") is not null}");
                };
            });
        }, [
            "a.Awake", "child active True", "found in children 2", "found later root True", "a.OnEnable",
            "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable", "a.Start", "b.Start", "c.Start", "a.Update", "b.Update", "c.Update",
        ]),

        ["an object loaded inactive is awakened at its first activation, inside SetActive"] = new(host =>
        {
            SceneObject b = null!;
            host.BootInto(_ =>
            {
                Probe.Add(new SceneObject("a"), "a");
                b = new SceneObject("b");
                // Only b is switched off. Its child c stays active in itself but is inactive
                // through its parent, so neither awakens with the batch, and both do when b is
                // activated.
                b.SetActive(false);
                Probe.Add(b, "b");
                var c = new SceneObject("c");
                c.Transform.SetParent(b.Transform);
                Probe.Add(c, "c");
            });
            host.Frame();
            // The two labels bracket SetActive. Awake and OnEnable of b and c fall between them,
            // so they run inside the call, while both Starts wait for the next frame.
            CallLog.Add("activate");
            b.SetActive(true);
            CallLog.Add("returned");
            host.Frame();
        }, [
            "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update",
            "activate", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable", "returned",
            "b.Start", "c.Start", "a.Update", "b.Update", "c.Update",
        ]),

        ["AddComponent awakens inside the call; one added during Update starts next frame"] = new(host =>
        {
            host.BootInto(_ =>
            {
                var a = Probe.Add(new SceneObject("a"), "a");
                a.Hooks["Update"] = p =>
                {
                    // Frame 1 is the one BootInto plays. Without this check the Update of frame 2
                    // would add another component. In frame 2 "n.Start" comes before "a.Update",
                    // because pending Starts run before the frame's updates.
                    if (Time.FrameCount == 1)
                    {
                        Probe.Add(p.SceneObject, "n");
                        CallLog.Add("added");
                    }
                };
            });
            host.Frame();
        }, [
            "a.Awake", "a.OnEnable", "a.Start", "a.Update", "n.Awake", "n.OnEnable", "added",
            "n.Start", "a.Update", "n.Update",
        ]),

        ["a component awakened before the update phase (in a fixed step) starts in that frame"] = new(host =>
        {
            host.BootInto(_ =>
            {
                var a = Probe.Add<PhaseProbe>(new SceneObject("a"), "a");
                a.Hooks["FixedUpdate"] = p =>
                {
                    // Frame 2 is the host.Frame(0.02f) below, whose 0.02 seconds give exactly one
                    // fixed step. That step precedes the Start phase, so n gets its Start and
                    // first Update in the same frame.
                    if (Time.FrameCount == 2)
                    {
                        Probe.Add(p.SceneObject, "n");
                    }
                };
            });
            // Drops the calls of the boot frame, so the expected list covers frame 2 alone.
            CallLog.Clear();
            host.Frame(0.02f);
        }, ["a.FixedUpdate", "n.Awake", "n.OnEnable", "n.Start", "a.Update", "n.Update", "a.LateUpdate"]),

        ["a component added by a Start is started in the same phase, after the others"] = new(host =>
        {
            host.BootInto(_ =>
            {
                var a = Probe.Add(new SceneObject("a"), "a");
                // The new component joins the end of the Start phase already under way, so
                // "n.Start" follows "b.Start" in spite of its early execution order. The order
                // does count in the update phase, where "n.Update" comes first.
                a.Hooks["Start"] = p => Probe.Add<EarlyProbe>(p.SceneObject, "n");
                Probe.Add(new SceneObject("b"), "b");
            });
        }, ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "n.Awake", "n.OnEnable", "b.Start", "n.Start", "n.Update", "a.Update", "b.Update"]),

        ["Instantiate awakens the whole clone inside the call; it starts next frame"] = new(host =>
        {
            // The template is built detached, before the boot, and its own probes log nothing. The
            // t and tc calls in the expected list come from the clone, which carries the same
            // labels.
            var templateRoot = SceneObject.CreateDetached("t");
            Probe.Add(templateRoot, "t");
            var templateChild = SceneObject.CreateDetached("tc");
            templateChild.Transform.SetParent(templateRoot.Transform);
            Probe.Add(templateChild, "tc");
            var template = new Template(templateRoot);
            host.BootInto(_ =>
            {
                var a = Probe.Add(new SceneObject("a"), "a");
                a.Hooks["Update"] = _ =>
                {
                    if (Time.FrameCount == 1)
                    {
                        // Awake and OnEnable of both cloned objects are logged before
                        // "instantiated", parent first, so the clone is fully awake when
                        // Instantiate returns.
                        EngineObject.Instantiate(template);
                        CallLog.Add("instantiated");
                    }
                };
            });
            host.Frame();
        }, [
            "a.Awake", "a.OnEnable", "a.Start", "a.Update", "t.Awake", "t.OnEnable", "tc.Awake", "tc.OnEnable", "instantiated",
            "t.Start", "tc.Start", "a.Update", "t.Update", "tc.Update",
        ]),

        ["a disabled behaviour is awakened but gets no OnEnable, Start or Update until enabled"] = new(host =>
        {
            Probe probe = null!;
            host.BootInto(_ =>
            {
                probe = Probe.Add(new SceneObject("a"), "a");
                // Disabled before the batch awakens: Awake depends on the object being active, not
                // on Enabled, so "a.Awake" is the sole call in frames 1 and 2.
                probe.Enabled = false;
            });
            host.Frame();
            CallLog.Add("enable");
            // The setter itself raises OnEnable, hence its place before "returned". Start was
            // never given, so it is still due and comes in the next frame, ahead of Update.
            probe.Enabled = true;
            CallLog.Add("returned");
            host.Frame();
        }, ["a.Awake", "enable", "a.OnEnable", "returned", "a.Start", "a.Update"]),

        ["a behaviour disabled in its own Awake gets no OnEnable and no Start"] = new(host =>
        {
            host.BootInto(_ =>
            {
                var probe = Probe.Add(new SceneObject("a"), "a");
                // Enabled is looked at again after Awake returns, so the change made here already
                // suppresses OnEnable. The two "b.Update" entries are frames 1 and 2.
                probe.Hooks["Awake"] = p => p.Enabled = false;
                Probe.Add(new SceneObject("b"), "b");
            });
            host.Frame();
        }, ["a.Awake", "b.Awake", "b.OnEnable", "b.Start", "b.Update", "b.Update"]),

        ["OnEnable and OnDisable follow every change of the effective state, and only those"] = new(host =>
        {
            Probe parent = null!, child = null!;
            SceneObject inactive = null!;
            host.BootInto(_ =>
            {
                parent = Probe.Add(new SceneObject("p"), "p");
                var c = new SceneObject("c");
                c.Transform.SetParent(parent.Transform);
                child = Probe.Add(c, "c");
                // Carries no probe. It serves as an inactive parent to move the child under.
                inactive = new SceneObject("off");
                inactive.SetActive(false);
            });
            CallLog.Clear();
            // No frame is played after the log is cleared, so each callback logged below a label
            // was raised synchronously by that change. A probe is effectively on when it is
            // enabled and its object and all the parents above are active.
            void Step(string label, Action change)
            {
                CallLog.Add(label);
                change();
            }
            Step("child off", () => child.Enabled = false);
            Step("parent inactive", () => parent.SceneObject.SetActive(false));
            // Enabled becomes true, yet the inactive parent keeps the effective state off, so no
            // call follows. The OnEnable comes one step later, when the parent is activated.
            Step("child on under inactive parent", () => child.Enabled = true);
            Step("parent active", () => parent.SceneObject.SetActive(true));
            Step("parent active again", () => parent.SceneObject.SetActive(true));
            Step("child object inactive", () => child.SceneObject.SetActive(false));
            // The child's object was switched off in the step before, so its effective state stays
            // off through this step and the next, and only p is called.
            Step("parent inactive", () => parent.SceneObject.SetActive(false));
            Step("parent active", () => parent.SceneObject.SetActive(true));
            Step("child object active", () => child.SceneObject.SetActive(true));
            // A new parent can change the effective state just as SetActive can: the child is
            // active in itself but now sits under an inactive object, and gets OnDisable.
            Step("child moved under inactive object", () => child.Transform.SetParent(inactive.Transform));
            Step("that object active", () => inactive.SetActive(true));
        }, [
            "child off", "c.OnDisable",
            "parent inactive", "p.OnDisable",
            "child on under inactive parent",
            "parent active", "p.OnEnable", "c.OnEnable",
            "parent active again",
            "child object inactive", "c.OnDisable",
            "parent inactive", "p.OnDisable",
            "parent active", "p.OnEnable",
            "child object active", "c.OnEnable",
            "child moved under inactive object", "c.OnDisable",
            "that object active", "c.OnEnable",
        ]),

        ["Destroy takes effect at the end of the frame; the object runs until then"] = new(host =>
        {
            Probe b = null!;
            host.BootInto(_ =>
            {
                var a = Probe.Add(new SceneObject("a"), "a");
                b = Probe.Add(new SceneObject("b"), "b");
                a.Hooks["Update"] = _ =>
                {
                    if (Time.FrameCount == 2)
                    {
                        // The update order puts a before b, so b is marked before its own turn in
                        // this frame and still gets "b.Update". OnDisable and OnDestroy follow
                        // once the frame ends, and frame 3 updates a alone.
                        EngineObject.Destroy(b.SceneObject);
                        CallLog.Add($"b alive {b.IsAlive()}");
                    }
                };
            });
            CallLog.Clear();
            host.Frame();
            CallLog.Add($"b alive {b.IsAlive()}");
            host.Frame();
        }, ["a.Update", "b alive True", "b.Update", "b.OnDisable", "b.OnDestroy", "b alive False", "a.Update"]),

        ["DestroyImmediate: OnDisable down the subtree, then OnDestroy, before it returns"] = new(host =>
        {
            SceneObject a = null!;
            host.BootInto(_ =>
            {
                a = new SceneObject("a");
                Probe.Add(a, "a1");
                // Disabled but awakened, so this one gets OnDestroy without an OnDisable.
                Probe.Add(a, "a2").Enabled = false;
                var c = new SceneObject("c");
                c.Transform.SetParent(a.Transform);
                Probe.Add(c, "c");
                var never = new SceneObject("never");
                // Inactive since it was built, so its probe never awakened. It gets neither
                // OnDisable nor OnDestroy, and "never" is absent from the expected list.
                never.SetActive(false);
                never.Transform.SetParent(c.Transform);
                Probe.Add(never, "never");
            });
            CallLog.Clear();
            // Fetched before the destruction so that the child can be asked afterwards whether it
            // is alive. No frame runs in between, so the child died inside the call as well.
            var child = a.Transform.Find("c")!.SceneObject;
            EngineObject.DestroyImmediate(a);
            CallLog.Add($"returned, alive {a.IsAlive()} {child.IsAlive()}");
        }, ["a1.OnDisable", "c.OnDisable", "a1.OnDestroy", "a2.OnDestroy", "c.OnDestroy", "returned, alive False False"]),

        ["order among components: [ExecutionOrder] first, then awakening order; negative orders wake first in their batch"] = new(host =>
        {
            host.BootInto(_ =>
            {
                Probe.Add(new SceneObject("x"), "x");
                var y = new SceneObject("y");
                // Late is added before early on the same object, so component order alone would
                // put it first. In the batch only early moves forward; late still awakens between
                // x and z. Start and Update sort by execution order in full, which puts late after
                // z.
                Probe.Add<LateProbe>(y, "late");
                Probe.Add<EarlyProbe>(y, "early");
                Probe.Add(new SceneObject("z"), "z");
            });
        }, [
            "early.Awake", "early.OnEnable", "x.Awake", "x.OnEnable", "late.Awake", "late.OnEnable", "z.Awake", "z.OnEnable",
            "early.Start", "x.Start", "z.Start", "late.Start", "early.Update", "x.Update", "z.Update", "late.Update",
        ]),

        ["a component destroying itself in Awake does not keep the next one from awakening"] = new(host =>
        {
            host.BootInto(_ =>
            {
                var a = new SceneObject("a");
                Probe.Add(a, "a1");
                // The component is removed while its object's components are still being awakened,
                // and a3 must not be skipped as the list shrinks. Having never been enabled, a2
                // gets OnDestroy but no OnDisable.
                Probe.Add(a, "a2").Hooks["Awake"] = p => EngineObject.DestroyImmediate(p);
                Probe.Add(a, "a3");
            });
        }, ["a1.Awake", "a1.OnEnable", "a2.Awake", "a2.OnDestroy", "a3.Awake", "a3.OnEnable", "a1.Start", "a3.Start", "a1.Update", "a3.Update"]),

        ["an Awake that deactivates its object leaves the rest for the next activation"] = new(host =>
        {
            SceneObject a = null!;
            host.BootInto(_ =>
            {
                a = new SceneObject("a");
                // The deactivation stops the batch in the middle: a1 misses its OnEnable and a2 is
                // not awakened. SetActive(true) then picks up where each one stopped, so a1 gets
                // only OnEnable, while a2 gets Awake and OnEnable.
                Probe.Add(a, "a1").Hooks["Awake"] = p => p.SceneObject.SetActive(false);
                Probe.Add(a, "a2");
            });
            CallLog.Add("activate");
            a.SetActive(true);
        }, ["a1.Awake", "activate", "a1.OnEnable", "a2.Awake", "a2.OnEnable"]),
    };

    /// <summary>
    /// Passing names lets xUnit list each scenario as its own case; a Scenario holds a delegate,
    /// which cannot be serialized for that.
    /// </summary>
    public static TheoryData<string> ScenarioNames => [.. s_scenarios.Keys];

    [Theory]
    [MemberData(nameof(ScenarioNames))]
    public void Lifecycle_Scenario(string name)
    {
        var scenario = s_scenarios[name];
        using var host = new EngineHost();
        scenario.Run(host);
        // Both checks run before the using disposes the host, so nothing logged during disposal
        // can enter the comparison.
        Assert.Equal(scenario.Expected, CallLog.Calls);
        Assert.Empty(Logged.Errors);
    }

    /// <summary>
    /// A probe that fails in one chosen callback. Each override goes through RecordAndMaybeThrow,
    /// which lets the base class log the call first, so the failing call still appears in the
    /// trace.
    /// </summary>
    private sealed class CallbackThrower : PhaseProbe
    {
        /// <summary>
        /// Compared by exact text with the names passed by the overrides. It has to be set before
        /// the component awakens for a failure in Awake to take place.
        /// </summary>
        public string ThrowIn = "";

        protected internal override void Awake() => RecordAndMaybeThrow("Awake", base.Awake);
        protected internal override void OnEnable() => RecordAndMaybeThrow("OnEnable", base.OnEnable);
        protected internal override void Start() => RecordAndMaybeThrow("Start", base.Start);
        protected internal override void FixedUpdate() => RecordAndMaybeThrow("FixedUpdate", base.FixedUpdate);
        protected internal override void Update() => RecordAndMaybeThrow("Update", base.Update);
        protected internal override void LateUpdate() => RecordAndMaybeThrow("LateUpdate", base.LateUpdate);
        protected internal override void OnDisable() => RecordAndMaybeThrow("OnDisable", base.OnDisable);
        protected internal override void OnDestroy() => RecordAndMaybeThrow("OnDestroy", base.OnDestroy);

        /// <summary>
        /// Throws each time the chosen callback runs, not just the first time. The error count in
        /// the test below depends on that.
        /// </summary>
        private void RecordAndMaybeThrow(string callback, Action record)
        {
            record();
            if (callback == ThrowIn)
            {
                throw new InvalidOperationException("boom in " + callback);
            }
        }
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void Exception_InAnyCallback_IsLoggedWithItsComponentAndTheFrameGoesOn(string callback)
    {
        using var host = new EngineHost();
        CallbackThrower thrower = null!;
        SceneObject first = null!, second = null!;
        // Registers and boots the scene without BootInto, which would play frame 1 itself. Here
        // both frames come from host.Frames, each 0.02 seconds long.
        host.CodeScenes!.Add("Main", _ =>
        {
            first = new SceneObject("first");
            thrower = Probe.Add<CallbackThrower>(first, "t");
            thrower.ThrowIn = callback;
            // Same object, after the thrower: must still get every call.
            Probe.Add<PhaseProbe>(first, "n");
            // A separate object, destroyed after the first, shows that a failure does not spill
            // over to other objects either.
            second = new SceneObject("second");
            Probe.Add<PhaseProbe>(second, "m");
        });
        host.Engine.Boot();
        host.Frames(2, 0.02f);
        // Brings out OnDisable and OnDestroy, the last two entries of the sequence, without
        // another frame that would add more updates.
        EngineObject.DestroyImmediate(first);
        EngineObject.DestroyImmediate(second);

        // Frame 1 activates the scene after its fixed step, so the first FixedUpdate comes in frame 2.
        string[] sequence = ["Awake", "OnEnable", "Start", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"];
        // Filtering by label checks the sequence of one component at a time; how the three
        // interleave is left open. The thrower has to show the full sequence too, so an exception
        // must not switch it off.
        Assert.Equal(sequence.Select(c => "t." + c), CallLog.Calls.Where(c => c.StartsWith("t.", StringComparison.Ordinal)));
        Assert.Equal(sequence.Select(c => "n." + c), CallLog.Calls.Where(c => c.StartsWith("n.", StringComparison.Ordinal)));
        Assert.Equal(sequence.Select(c => "m." + c), CallLog.Calls.Where(c => c.StartsWith("m.", StringComparison.Ordinal)));
        // Two frames run, so Update and LateUpdate are called, and throw, twice. The other
        // callbacks occur once each, FixedUpdate included.
        var expectedErrors = callback is "Update" or "LateUpdate" ? 2 : 1;
        var errors = Logged.Errors.ToList();
        Assert.Equal(expectedErrors, errors.Count);
        Assert.All(errors, e =>
        {
            Assert.Same(thrower, e.Context);
            Assert.Contains("boom in " + callback, e.Message, StringComparison.Ordinal);
            Assert.IsType<InvalidOperationException>(e.Exception);
        });
    }

    [Fact]
    public void Destroy_WithDelay_WaitsForThatMuchGameTime()
    {
        using var host = new EngineHost();
        SceneObject target = null!;
        host.BootInto(_ => target = new SceneObject("target"));
        // The delay counts from here, after the boot frame. Five frames make 5 × 0.02 = 0.1
        // seconds and the target still lives; the sixth, at 0.12, removes it.
        EngineObject.Destroy(target, 0.1f);
        host.Frames(5, 0.02f);
        Assert.True(target.IsAlive());
        host.Frame(0.02f);
        Assert.False(target.IsAlive());
    }

    [Fact]
    public void DestroyedComponent_IsRemovedFromItsObject_AtTheEndOfTheFrame()
    {
        using var host = new EngineHost();
        Probe probe = null!;
        host.BootInto(_ => probe = Probe.Add(new SceneObject("a"), "a"));
        EngineObject.Destroy(probe);
        // The component can still be looked up after Destroy has been called, until the frame has
        // ended.
        Assert.Same(probe, probe.SceneObject.GetComponent<Probe>());
        host.Frame();
        Assert.False(probe.IsAlive());
        Assert.True(probe.SceneObject.IsAlive());
        Assert.Null(probe.SceneObject.GetComponent<Probe>());
        // Skips the four calls of the boot frame: Awake, OnEnable, Start and Update. What is left
        // belongs to frame 2, in which the doomed component is still updated once.
        Assert.Equal(["a.Update", "a.OnDisable", "a.OnDestroy"], CallLog.Calls.Skip(4));
    }

    [Fact]
    public void Transform_CannotBeDestroyedOnItsOwn()
    {
        using var host = new EngineHost();
        var obj = new SceneObject("a");
        // The request is refused with a logged error rather than an exception, and the transform
        // stays alive.
        EngineObject.DestroyImmediate(obj.Transform);
        Assert.True(obj.Transform.IsAlive());
        Assert.Contains(Logged.Errors, e => e.Message.Contains("transform cannot be destroyed", StringComparison.Ordinal));
    }
}
