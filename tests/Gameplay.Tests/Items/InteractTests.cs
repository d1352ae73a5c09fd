/*
 * Drives an interactable door through engine time and checks where its actor ends up, which phase
 * it reports, which callbacks and clips run and what is logged. The constructor prepares audio,
 * Door builds the actor, anchors and interactable, and Operator builds the character handed to
 * DoAction; a test then advances Host and reads the outcome. The door's callbacks append
 * time-stamped lines to _steps, which the sequence and bad-input tests read. Later tests reach the
 * same door through a trigger zone or a sensor channel instead of calling DoAction themselves.
 */
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Physics;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Items;

/// <summary>A door on a kinematic actor with two anchors, its six phase sounds, and an audio manager that plays them.</summary>
public class InteractTests : GameplayTest
{
    /// <summary>
    /// Holds one line per callback, such as "interact 0.30": the step's name, a space, then engine
    /// time in seconds. Shift and the sequence test split on that space, so the format must keep
    /// exactly one.
    /// </summary>
    private readonly List<string> _steps = [];

    /// <summary>
    /// xUnit creates a new instance for each test case, so this set-up and an empty _steps precede
    /// every row. The log is cleared last, which drops whatever the set-up frame wrote.
    /// </summary>
    public InteractTests()
    {
        new SceneObject("Pool").AddComponent<ObjectPool.ObjectPool>();
        var template = SceneObject.CreateDetached("Audio Source");
        template.AddComponent<AudioSource>();
        new SceneObject("Audio").AddComponent<KAudioManager>().mTemplateAudioSource = template;
        Host.Frame();
        Logged.Clear();
    }

    /// <summary>
    /// Builds an anchor and its handle as two unparented objects, so both positions are world
    /// positions and moving the anchor leaves the handle where it is. The anchor's transform is the
    /// pose the actor moves to; the handle is the point that decides which anchor is chosen.
    /// </summary>
    private static Transform Anchor(string name, Vector3 position, Vector3 euler, Vector3 handle, out KDestAnimInteract anchor)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = MathX.FromEuler(euler);
        var handleObj = new SceneObject(name + " Handle");
        handleObj.Transform.Position = handle;
        anchor = obj.AddComponent<KDestAnimInteract>();
        anchor.m_Handle = handleObj.Transform;
        return obj.Transform;
    }

    /// <summary>
    /// Places the actor at the origin, turned 30 degrees about Y, between anchors at x = -2 and x =
    /// 2 whose handles are at x = -1 and x = 1. Both anchor objects are built in any case; the
    /// flags only decide whether the door refers to them.
    /// </summary>
    private KObjectInteract Door(Action<KObjectInteract>? configure = null, bool withBody = true, bool anchor1 = true, bool anchor2 = true, bool sounds = false)
    {
        var actor = new SceneObject("Actor");
        actor.Transform.Position = new Vector3(0f, 0f, 0f);
        actor.Transform.Rotation = MathX.FromEuler(new Vector3(0f, 30f, 0f));
        if (withBody)
        {
            actor.AddComponent<Rigidbody>().IsKinematic = true;
            actor.AddComponent<BoxCollider>();
        }
        var obj = new SceneObject("Door");
        // Kept inactive until its fields are filled, so that code run on activation sees the
        // finished set-up, such as the actor whose starting pose is the way back.
        obj.SetActive(false);
        var door = obj.AddComponent<KObjectInteract>();
        door.m_Actor = actor.Transform;
        Anchor("Anchor1", new Vector3(-2f, 0f, 0f), new Vector3(0f, 120f, 0f), new Vector3(-1f, 0f, 0f), out var a1);
        Anchor("Anchor2", new Vector3(2f, 0f, 0f), new Vector3(0f, -60f, 0f), new Vector3(1f, 0f, 0f), out var a2);
        door.m_DestAnim1 = anchor1 ? a1 : null;
        door.m_DestAnim2 = anchor2 ? a2 : null;
        if (sounds)
        {
            door.m_SoundBeforeInteract_PhaseDest = Sound("BeforeDest");
            door.m_SoundInteract_PhaseDest = Sound("InteractDest");
            door.m_SoundInteractComplete_PhaseDest = Sound("CompleteDest");
            door.m_SoundBeforeInteract_PhaseInit = Sound("BeforeInit");
            door.m_SoundInteract_PhaseInit = Sound("InteractInit");
            door.m_SoundInteractComplete_PhaseInit = Sound("CompleteInit");
        }
        // Runs after the defaults and before activation, so a test can override any field above
        // and still have it count as initial set-up.
        configure?.Invoke(door);
        obj.SetActive(true);
        door.m_OnBeforeInteract = () => _steps.Add($"before {Time.Seconds:0.00}");
        door.m_OnInteract = () => _steps.Add($"interact {Time.Seconds:0.00}");
        door.m_OnInteractComplete = () => _steps.Add($"complete {Time.Seconds:0.00}");
        return door;
    }

    /// <summary>
    /// Makes a silent mono clip of 4410 samples at 44100 per second, which lasts 0.1 s. That spans
    /// several 0.01 s frames, so polling can catch it, and it is over before the next step 0.3 s
    /// later. The clip's name is what PlayingClips reports.
    /// </summary>
    private static KAudioParam Sound(string name)
    {
        var obj = new SceneObject(name + " Sound");
        var param = obj.AddComponent<KAudioParam>();
        param.m_ArrAudioClip = [AudioClip.Create(name, new float[4410], 1, 44100)];
        param.mLen = 1;
        return param;
    }

    /// <summary>
    /// Clears the log after starting the character, so messages from anything built earlier are
    /// lost as well. BadInput calls this before Door, which keeps the messages of the door's own
    /// set-up in view.
    /// </summary>
    private KLocomotion Operator(Vector3 position)
    {
        var builder = CharacterBuilder.Standard(name: "Operator");
        builder.Root.Transform.Position = position;
        var hub = builder.Start(Host);
        Logged.Clear();
        return hub;
    }

    /// <summary>
    /// Searches inactive objects too, because a playing source may sit anywhere below a scene root.
    /// The result is lazy and can hold a name twice when two sources play the same clip, so callers
    /// filter duplicates themselves.
    /// </summary>
    private IEnumerable<string> PlayingClips()
    {
        foreach (var scene in Host.Engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                foreach (var source in root.GetComponentsInChildren<AudioSource>(includeInactive: true))
                {
                    if (source.IsPlaying && source.Clip is not null)
                    {
                        yield return source.Clip.Name;
                    }
                }
            }
        }
    }

    /// <summary>
    /// The operator stands at z = 5. At x = -1.5 the squared distances to the handles are 0.25 + 25
    /// = 25.25 and 6.25 + 25 = 31.25, so the farther is Anchor2 and the nearer, used when inverse,
    /// is Anchor1. At x = 0 both are 26, and the tie goes to Anchor2, or to Anchor1 when inverse.
    /// With NaN no distance comparison holds, and the row expects the same result as the plain tie.
    /// </summary>
    public static TheoryData<float, bool, string> AnchorCases => new()
    {
        { -1.5f, false, "Anchor2" },
        { 1.5f, false, "Anchor1" },
        { 0f, false, "Anchor2" },
        { -1.5f, true, "Anchor1" },
        { 1.5f, true, "Anchor2" },
        { 0f, true, "Anchor1" },
        { float.NaN, false, "Anchor2" },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchor_IsTheFartherByHandle_OrTheNearerWhenInverse_TiesByRule(float operatorX, bool inverse, string chosen)
    {
        var door = Door(d => d.m_Inverse = inverse);
        var who = Operator(new Vector3(operatorX, 0f, 5f));
        door.DoAction(who, null);
        // The sequence completes about 1.3 s after the action, so after 1.5 s the actor rests on
        // the chosen anchor.
        Host.RunSeconds(1.5f);

        var expected = chosen == "Anchor1" ? door.m_DestAnim1!.Transform.Position : door.m_DestAnim2!.Transform.Position;
        Assert.True(Vector3.Distance(expected, door.m_Actor!.Position) < 1e-3f, $"actor at {door.m_Actor.Position}");
        Assert.Equal(KInteractBase.PHASE.DEST_ANIM, door.m_Phase);
    }

    /// <summary>
    /// Runs the door out and back in 0.01 s frames, polling the playing clips after each one. The
    /// loops stop at 1.45 s, just past the completion at 1.3 s.
    /// </summary>
    [Fact]
    public void Sequence_BeforeAt0_InteractAt03_CompleteAt13_WithThePhasesSounds_ThenBack()
    {
        var door = Door(sounds: true);
        var who = Operator(new Vector3(-1.5f, 0f, 5f));
        Assert.Equal(KInteractBase.PHASE.NONE, door.m_Phase);
        var start = Time.Seconds;
        door.DoAction(who, null);
        // No frame has run since DoAction, so the phase must change inside the call and not when
        // the motion ends.
        Assert.Equal(KInteractBase.PHASE.DEST_ANIM, door.m_Phase);
        var heard = new List<string>();
        var midway = Vector3.Zero;
        while (Time.Seconds < start + 1.45)
        {
            Host.Frame(0.01f);
            foreach (var clip in PlayingClips())
            {
                if (!heard.Contains(clip))
                {
                    heard.Add(clip);
                }
            }
            // 0.8 s is halfway through the motion, which runs from 0.3 to 1.3 s. The window of
            // 0.005 s on either side is half a frame, so it picks out about one frame. If none
            // matched, midway would stay zero and fail the range check below.
            if (Math.Abs(Time.Seconds - start - 0.8) < 0.005)
            {
                midway = door.m_Actor!.Position;
            }
        }

        // The sequence starts at the next tween step, the frame's; the steps keep their spacing from there.
        var first = double.Parse(_steps[0].Split(' ')[1]);
        // Allows up to two 0.01 s frames between the call and the first step.
        Assert.InRange(first - start, 0.0, 0.02);
        Assert.Equal(["before 0.00", "interact 0.30", "complete 1.30"], _steps.Select(s => Shift(s, first)));
        Assert.Equal(["BeforeDest", "InteractDest", "CompleteDest"], heard);
        // Shows that the actor is between the origin and x = 2 at this point, so it glides and
        // does not jump, without fixing the easing curve.
        Assert.InRange(midway.X, 0.5f, 1.99f);
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 0f), door.m_Actor!.Position) < 1e-3f);

        _steps.Clear();
        start = Time.Seconds;
        door.DoAction(who, null);
        Assert.Equal(KInteractBase.PHASE.TO_INIT, door.m_Phase);
        heard.Clear();
        while (Time.Seconds < start + 1.45)
        {
            Host.Frame(0.01f);
            // AddRange adds each name before the lazy filter tests the next, so a clip playing on
            // two sources in one frame is still recorded once. The "Init" ending leaves out clips
            // of the outward phase.
            heard.AddRange(PlayingClips().Where(c => c.EndsWith("Init") && !heard.Contains(c)));
        }
        Assert.Equal(["BeforeInit", "InteractInit", "CompleteInit"], heard);
        Assert.True(door.m_Actor.Position.Length() < 1e-3f);
        // A third action starts outward again, so the phases alternate and the door can be used
        // repeatedly.
        door.DoAction(who, null);
        Assert.Equal(KInteractBase.PHASE.DEST_ANIM, door.m_Phase);
        Assert.Empty(Logged.Errors);
    }

    /// <summary>
    /// Turns an absolute step time into one relative to start: "interact 5.37" with start 5.07
    /// becomes "interact 0.30".
    /// </summary>
    private static string Shift(string step, double start)
    {
        var parts = step.Split(' ');
        return $"{parts[0]} {double.Parse(parts[1]) - start:0.00}";
    }

    /// <summary>
    /// The operator at x = -1.5 selects Anchor2, so the actor turns from 30 to -60 degrees about Y.
    /// Its position must stay at the origin, since this animation type leaves the anchor's position
    /// out.
    /// </summary>
    [Fact]
    public void Rotate_GoesToTheAnchorsAngles_AndBackToExactlyItsCreationAngles()
    {
        var door = Door(d => d.m_TypeAnim = KInteractBase.TYPE_ANIMATION.ROTATE);
        var who = Operator(new Vector3(-1.5f, 0f, 5f));
        var initial = door.m_Actor!.Rotation;
        door.DoAction(who, null);
        Host.RunSeconds(1.5f);
        // A quaternion and its negation describe the same rotation, so a dot product near 1 or
        // near -1 passes. The limit 0.9999 allows about 1.6 degrees of difference.
        Assert.True(Quaternion.Dot(MathX.FromEuler(new Vector3(0f, -60f, 0f)), door.m_Actor.Rotation) is > 0.9999f or < -0.9999f);
        Assert.True(door.m_Actor.Position.Length() < 1e-4f);
        door.DoAction(who, null);
        Host.RunSeconds(1.5f);

        Assert.Equal(new Vector3(0f, 30f, 0f), door.m_InitRot, new Vector3Tolerance(1e-3f));
        Assert.True(MathF.Abs(Quaternion.Dot(initial, door.m_Actor.Rotation)) > 0.99999f);
    }

    public static TheoryData<bool, bool, bool> RequirementCases => new()
    {
        // required, held, moves
        { false, false, true },
        { true, false, false },
        { true, true, true },
    };

    /// <summary>
    /// The player starts at z = 20, outside the zone around z = 10, and is moved in and out, so
    /// that entry and exit are both seen by physics. From x = -1.5 the farther handle belongs to
    /// Anchor2, hence the expected x = 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(RequirementCases))]
    public void Trigger_OperatesOnlyWhenTheRequiredItemIsHeld_AndKeepsIt_ShowsTheSignWhileRefused(bool required, bool held, bool moves)
    {
        var key = new KItemAsset { Name = "Key" };
        var door = Door(d => d.m_ItemRequired = required ? key : null);
        var sign = new SceneObject("Sign");
        sign.SetActive(false);
        var hidden = new SceneObject("Hidden");
        var ok = 0;
        var fail = 0;
        var trigger = ItemsRig.Zone<KTriggerDoInteract>(new Vector3(0f, 1f, 10f), new Vector3(3f, 2f, 3f), t =>
        {
            t.m_Interact = door;
            t.m_ShowObjIfCanNotInteract = sign;
            t.m_HideObjIfInteractOK = hidden;
        });
        trigger.m_OnInteractOk!.AddListener(() => ok++);
        trigger.m_OnInteractFail!.AddListener(() => fail++);
        var player = CharacterBuilder.Standard(name: "Player");
        player.Root.Transform.Position = new Vector3(-1.5f, 0f, 20f);
        var body = player.Root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        player.Root.AddComponent<CapsuleCollider>();
        var collection = player.Root.AddComponent<KItemCollection>();
        player.Start(Host);
        if (held)
        {
            // Writes the count straight into the dictionary, so the case does not depend on
            // picking up an item.
            collection.m_DicItemCount[key] = 1;
        }
        Logged.Clear();

        player.Root.Transform.Position = new Vector3(-1.5f, 0f, 10f);
        Host.RunSeconds(0.1f);
        // Sign and hidden object must agree: a refusal shows the sign and leaves the other object
        // visible, while success hides that object and leaves the sign off.
        Assert.Equal(!moves, sign.ActiveSelf);
        Assert.Equal(!moves, hidden.ActiveSelf);
        Host.RunSeconds(1.5f);
        // The player has stood in the zone for about 1.6 s, so a count of 1 also shows that the
        // event fires once per entry and not once per frame.
        Assert.Equal(moves ? 1 : 0, ok);
        Assert.Equal(moves ? 0 : 1, fail);
        Assert.Equal(moves, Vector3.Distance(new Vector3(2f, 0f, 0f), door.m_Actor!.Position) < 1e-3f);
        // Opening the door does not use up the key: what was held before is still held.
        Assert.Equal(held, collection.HasItem(key));

        player.Root.Transform.Position = new Vector3(-1.5f, 0f, 20f);
        Host.RunSeconds(0.1f);
        Assert.False(sign.ActiveSelf);
        Assert.Empty(Logged.Errors);
    }

    /// <summary>
    /// Both events feed one counter, so zero rules out a refusal as well as a success. The frame
    /// before the move lets the stone exist outside the zone first.
    /// </summary>
    [Fact]
    public void Trigger_AStoneEntering_DoesNothing()
    {
        var door = Door();
        var trigger = ItemsRig.Zone<KTriggerDoInteract>(new Vector3(0f, 1f, 10f), new Vector3(3f, 2f, 3f), t => t.m_Interact = door);
        var fired = 0;
        trigger.m_OnInteractFail!.AddListener(() => fired++);
        trigger.m_OnInteractOk!.AddListener(() => fired++);
        var stone = ItemsRig.Body("Stone", new Vector3(0f, 1f, 20f));
        Host.Frame();
        stone.Transform.Position = new Vector3(0f, 1f, 10f);
        Host.RunSeconds(1.5f);

        Assert.Equal(0, fired);
        Assert.Equal(KInteractBase.PHASE.NONE, door.m_Phase);
        Assert.True(door.m_Actor!.Position.Length() < 1e-4f);
        Assert.Empty(Logged.Errors);
    }

    /// <summary>
    /// The columns are the broken input, the ending of the expected error (empty for none), the
    /// phase afterwards and the actor's x, where NaN means it is not checked. With one anchor the
    /// actor goes to x = -2, although the missing Anchor2 would have been the farther.
    /// </summary>
    public static TheoryData<string, string, KInteractBase.PHASE, float> BadInputCases => new()
    {
        { "one anchor", "", KInteractBase.PHASE.DEST_ANIM, -2f },
        { "no anchor", KObjectInteract.c_NoAnchorMessage, KInteractBase.PHASE.NONE, 0f },
        { "no operator", KObjectInteract.c_NoOperatorMessage, KInteractBase.PHASE.NONE, 0f },
        { "no body", KInteractBase.c_NeedRigidBodyMessage, KInteractBase.PHASE.DEST_ANIM, 0f },
        { "no actor", KInteractBase.c_NoActorMessage, KInteractBase.PHASE.DEST_ANIM, float.NaN },
        { "NaN anchor", KObjectInteract.c_NotFiniteMessage, KInteractBase.PHASE.DEST_ANIM, 0f },
    };

    [Theory]
    [MemberData(nameof(BadInputCases))]
    public void BadInput_IsAClearError_AndPlayGoesOn(string what, string error, KInteractBase.PHASE phase, float actorX)
    {
        var who = Operator(new Vector3(-1.5f, 0f, 5f));
        var door = Door(d =>
        {
            if (what == "no actor")
            {
                d.m_Actor = null;
            }
            if (what == "NaN anchor")
            {
                // Only the anchor's position becomes NaN. Its handle stays at x = 1, so Anchor2 is
                // still chosen as the farther one and the bad target is actually reached.
                d.m_DestAnim2!.Transform.Position = new Vector3(float.NaN, 0f, 0f);
            }
        }, withBody: what != "no body", anchor1: what is not "no anchor", anchor2: what is not ("one anchor" or "no anchor"));
        door.DoAction(what == "no operator" ? null : who, null);
        Host.RunSeconds(1.5f);

        Assert.Equal(phase, door.m_Phase);
        if (error.Length == 0)
        {
            Assert.Empty(Logged.Errors);
        }
        else
        {
            // Compares only the ending, so text in front of the message does not matter.
            Assert.Contains(Logged.Errors, e => e.EndsWith(error));
        }
        // NaN marks the row without an actor, where there is no position to read.
        if (!float.IsNaN(actorX))
        {
            Assert.Equal(actorX, door.m_Actor!.Position.X, 3);
        }
        // Refused before the phase changes: no step runs; otherwise the sequence runs its three steps, with or without the motion.
        Assert.Equal(phase == KInteractBase.PHASE.NONE ? 0 : 3, _steps.Count);
    }

    /// <summary>
    /// Sends reports straight through the channel, so no sensor has to detect anything. Detection
    /// and loss each operate the door once: the first gives DEST_ANIM, the second TO_INIT, even
    /// though no frame runs between them.
    /// </summary>
    [Fact]
    public void PlayerInteract_OperatesTheReportedInteractable_OnDetectionAndLoss_AndLogsOneWithoutInteractable()
    {
        var channel = new KSignalSensor { Name = "Channel" };
        var door = Door();
        var builder = CharacterBuilder.Standard(name: "Player");
        builder.Root.Transform.Position = new Vector3(-1.5f, 0f, 5f);
        builder.Root.AddComponent<KPlayerInteract>().m_SigEvent = channel;
        builder.Start(Host);
        var target = door.SceneObject.AddComponent<KSensorTarget>();
        target.m_Type = KSensorTarget.TYPE.ITEM_INTERACT;
        target.mHost = door.Transform;
        Logged.Clear();

        channel.Invoke(builder.Root, target, new KSignalSensor.Info(true, 1));
        Assert.Equal(KInteractBase.PHASE.DEST_ANIM, door.m_Phase);
        channel.Invoke(builder.Root, target, new KSignalSensor.Info(false, 1));
        Assert.Equal(KInteractBase.PHASE.TO_INIT, door.m_Phase);

        // This target has the same type but no interactable on its object. The exact list shows
        // that it logs one error and that the two door reports logged none.
        var empty = ItemsRig.Body("Empty", new Vector3(9f, 0f, 0f));
        var emptyTarget = empty.AddComponent<KSensorTarget>();
        emptyTarget.m_Type = KSensorTarget.TYPE.ITEM_INTERACT;
        emptyTarget.mHost = empty.Transform;
        channel.Invoke(builder.Root, emptyTarget, new KSignalSensor.Info(true, 1));
        Assert.Equal([KPlayerInteract.c_InteractNullMessage], Logged.Errors);
    }
}

/// <summary>Compares vectors component-wise within a tolerance.</summary>
public sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Measures the straight-line distance, not each axis by itself: with a tolerance of 0.001,
    /// offsets of 0.0008 on two axes are about 0.00113 apart and count as different.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Values that count as equal must share a hash code, and nearly equal vectors would hash
    /// differently by value. A constant keeps that rule and leaves the decision to Equals.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
