/*
 * Supplies what the gameplay tests share: a captured log, a booted host, a builder for characters,
 * and test doubles for input, movement, abilities and cameras. A test derives from GameplayTest,
 * assembles a character with CharacterBuilder, starts it on Host and then sets fields on the
 * doubles to steer the next frames. The doubles report back through their own fields or through
 * the static Journal, which keeps one order across all of them. GameplayTest clears the journal
 * before each test, and Near compares the resulting vectors and rotations with a tolerance.
 */
using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Animation;
using Quorvex.Engine.Physics;
using Quorvex.Scheduler;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests;

/// <summary>Captures the log for one test and puts the log switch back afterwards.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Log.Enabled is global, so the value found at the start is kept and restored instead of
    /// simply switching the log off.
    /// </summary>
    private readonly bool _wasEnabled;

    public LogCapture()
    {
        _wasEnabled = Log.Enabled;
        Log.Enabled = true;
        Log.AddSink(Sink);
    }

    /// <summary>
    /// Initialised before the constructor body runs, which is why the constructor can already
    /// register it.
    /// </summary>
    public MemoryLogSink Sink { get; } = new();

    /// <summary>
    /// Builds a new list on each read, so a list taken earlier does not grow with later errors.
    /// </summary>
    public List<string> Errors => [.. Sink.Messages(LogLevel.Error)];

    /// <summary>
    /// Counts exact matches of the whole message at every log level, not just errors.
    /// </summary>
    public int Count(string message) => Sink.Entries.Count(e => e.Message == message);

    public void Clear() => Sink.Clear();

    public void Dispose()
    {
        Log.RemoveSink(Sink);
        Log.Enabled = _wasEnabled;
    }
}

/// <summary>Base of the gameplay tests: a captured log, a clean journal, and a host with the core systems.</summary>
public abstract class GameplayTest : IDisposable
{
    protected GameplayTest()
    {
        // The journal is static and would otherwise still hold the entries of the previous test.
        Journal.Clear();
        Host = new EngineHost();
        Host.CodeScenes!.Add("Main", _ => Systems());
        Host.Engine.Boot("Main");
        Host.Frame();
        // Logged is created by its initialiser, before this body, so it also catches the messages
        // of booting. They are dropped here, and each test starts with an empty log.
        Logged.Clear();
    }

    protected LogCapture Logged { get; } = new();

    protected EngineHost Host { get; }

    public static SceneObject Systems()
    {
        var systems = new SceneObject("Systems");
        systems.AddComponent<KEventsManager>();
        systems.AddComponent<CachedComponentManager>();
        systems.AddComponent<Scheduler.Scheduler>();
        systems.AddComponent<KStringToType>();
        return systems;
    }

    /// <summary>
    /// The host goes first, so that anything logged during its teardown is still captured before
    /// the sink is removed. An override has to call this one, or the log switch stays changed for
    /// later tests.
    /// </summary>
    public virtual void Dispose()
    {
        Host.Dispose();
        Logged.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>What happened, in order, across test doubles.</summary>
public static class Journal
{
    /// <summary>
    /// One list for the whole process: entries from different objects keep their relative order,
    /// and tests running in parallel would mix theirs.
    /// </summary>
    public static List<string> Entries { get; } = [];

    public static void Add(string entry) => Entries.Add(entry);

    public static void Clear() => Entries.Clear();
}

/// <summary>A character assembled by hand; built inactive and activated at once, so every part is there at creation.</summary>
public sealed class CharacterBuilder
{
    public CharacterBuilder(string name = "Hero")
    {
        Root = new SceneObject(name);
        // Switched off before any component is added, so nothing wakes until Start.
        Root.SetActive(false);
        Model = new SceneObject("Model");
        Model.Transform.SetParent(Root.Transform, keepWorldPlacement: false);
    }

    public SceneObject Root { get; }

    public SceneObject Model { get; }

    /// <summary>
    /// Null until WithHub is called.
    /// </summary>
    public KLocomotion? Hub { get; private set; }

    public CharacterBuilder WithRecordingMover()
    {
        Root.AddComponent<RecordingMover>();
        return this;
    }

    public CharacterBuilder WithEngineMover(float height = 2f, float radius = 0.4f)
    {
        var controller = Root.AddComponent<CharacterController>();
        controller.Height = height;
        controller.Radius = radius;
        // Half the height puts the capsule's lower end at the root's origin: a height of 2 gives a
        // centre at y = 1, spanning 0 to 2.
        controller.Center = new Vector3(0f, height / 2f, 0f);
        Root.AddComponent<KEngineCharacterController>();
        return this;
    }

    public CharacterBuilder WithFakeInput()
    {
        Root.AddComponent<FakeInput>();
        return this;
    }

    public CharacterBuilder WithDriver(AnimatorController? controller = null)
    {
        // The animator and its driver sit on the model child, while the mover, input and hub sit
        // on the root.
        var animator = Model.AddComponent<Animator>();
        animator.Controller = controller ?? Controllers.Locomotion();
        Model.AddComponent<KAnimationLocomotion>();
        return this;
    }

    public CharacterBuilder WithHub(Action<KLocomotion>? configure = null)
    {
        Hub = Root.AddComponent<KLocomotion>();
        Hub.m_LstMovementType = [new KTopDown_Mov { Name = "TopDown" }];
        // Runs after the default top-down movement type is set, so the callback can replace the
        // list, and before activation, so the hub wakes with the configured values.
        configure?.Invoke(Hub);
        return this;
    }

    /// <summary>Player-like: recording mover, fake input, driver, hub.</summary>
    public static CharacterBuilder Standard(Action<KLocomotion>? configure = null, string name = "Hero")
        => new CharacterBuilder(name).WithRecordingMover().WithFakeInput().WithDriver().WithHub(configure);

    /// <summary>Activates the character and runs the frames up to its first per-frame step (the next frame runs it).</summary>
    public KLocomotion Start(EngineHost host)
    {
        // All With calls must come before this point, because activation wakes the parts added so
        // far together.
        Root.SetActive(true);
        host.Frames(2);
        // The null check is suppressed, so a character built without WithHub gives null here.
        return Hub!;
    }
}

/// <summary>A stick set by the test; reads zero while disabled.</summary>
public sealed class FakeInput : KInputGamepadBase
{
    [NotAuthored]
    public Vector2 Stick;

    [NotAuthored]
    public Vector2 Look;

    /// <summary>
    /// The Enabled check makes disabling the component act like letting go of the stick, without
    /// losing the value the test set.
    /// </summary>
    public override Vector2 GetHozVer() => Enabled ? Stick : Vector2.Zero;

    public override Vector2 GetMouseXY() => Enabled ? Look : Vector2.Zero;

    public override bool GetButton(string _name) => false;

    public override bool GetButtonDown(string _name) => false;
}

/// <summary>A body mover that keeps every displacement it is given.</summary>
public sealed class RecordingMover : KCharacterControllerBase
{
    /// <summary>
    /// Displacements are written down and not applied, so the character stays where it is unless
    /// SetPosition is called.
    /// </summary>
    [NotAuthored]
    public List<Vector3> Moves = [];

    [NotAuthored]
    public Vector3 Teleported;

    /// <summary>
    /// Throws while no move has been recorded; GetVelocity uses LastMoveOrZero to avoid that.
    /// </summary>
    public Vector3 LastMove => Moves[^1];

    public override void SetHeight(float _height)
    {
    }

    public override void RestoreHeight()
    {
    }

    public override float GetHeight() => 2f;

    public override bool IsGrounded() => true;

    /// <summary>
    /// Returns the last displacement as it was given, not divided by frame time. A move of (0, 0,
    /// 0.1) reads as a velocity of (0, 0, 0.1), and while paused the result is zero.
    /// </summary>
    public override Vector3 GetVelocity() => m_IsPause ? Vector3.Zero : LastMoveOrZero();

    public override void SetPosition(Vector3 _pos)
    {
        // Remembers the target separately, so a test can tell a teleport from a transform moved by
        // other means.
        Teleported = _pos;
        m_Trans.Position = _pos;
    }

    public override void Move(float _x, float _y, float _z) => Moves.Add(new Vector3(_x, _y, _z));

    public override void Pause()
    {
        // Written before the base call, so the entry shows whether the hub was enabled at the
        // moment the pause arrived. Without a hub the value is blank.
        Journal.Add($"mover.Pause hubEnabled={m_Locomotion?.Enabled}");
        base.Pause();
    }

    public override void Resume()
    {
        Journal.Add($"mover.Resume hubEnabled={m_Locomotion?.Enabled}");
        base.Resume();
    }

    public override void Reset() => Journal.Add("mover.Reset");

    private Vector3 LastMoveOrZero() => Moves.Count == 0 ? Vector3.Zero : Moves[^1];
}

/// <summary>
/// An ability whose start rule and six overrides are set by the test. It writes what its hooks saw and when
/// it was looped into the journal, tagged with <see cref="Tag"/>.
/// </summary>
public class TestAbility : KAbilityBase
{
    public string Tag = "a";
    public bool Concurrent = true;
    public bool Allow = true;

    /// <summary>
    /// Each Override flag belongs to the value declared after it; the value has no effect until the
    /// flag is set.
    /// </summary>
    public bool OverrideInput;
    public Vector2 Input;
    public bool OverrideGravity;
    public float Gravity;
    public bool OverrideSpeed;
    public float Speed;
    public bool OverrideRot;
    /// <summary>
    /// Needs an explicit start value, since a default quaternion is all zeros and is not a
    /// rotation.
    /// </summary>
    public Quaternion Rot = Quaternion.Identity;
    public bool OverrideWorldStick;
    public Vector3 WorldStick;
    public bool OverrideLocal;
    public Vector2 Local;
    public bool OverrideDirection;
    public Vector3 Direction;

    /// <summary>
    /// Kept as a counter and not written to the journal, where an entry for each update would bury
    /// the others.
    /// </summary>
    [NotAuthored]
    public int Updates;

    /// <summary>
    /// The Seen fields hold what the hook received before any override, which shows what earlier
    /// steps had produced.
    /// </summary>
    [NotAuthored]
    public Vector2 SeenInput;

    [NotAuthored]
    public Vector2 SeenRaw;

    [NotAuthored]
    public float SeenGravity;

    [NotAuthored]
    public float SeenSpeed;

    [NotAuthored]
    public List<(float F, int I, string? S, object? O)> AnimationEvents = [];

    public override bool CanStart() => Allow;

    public override void Start()
    {
        base.Start();
        // Logged after the base call, so the running flag is the one that the base start leaves
        // behind.
        Journal.Add($"{Tag}.Start running={m_IsRunning}");
    }

    public override void Update() => Updates++;

    public override void OnStop()
    {
        base.OnStop();
        Journal.Add($"{Tag}.OnStop");
    }

    public override void Loop()
    {
        // Logged before the base call, so this entry precedes any that the base loop causes.
        Journal.Add($"{Tag}.Loop");
        base.Loop();
    }

    public override bool IsConcurrent() => Concurrent;

    public override bool IsOverWrite_HozVerInput(ref Vector2 _hozVer)
    {
        // The incoming value is saved first, then replaced if the flag is set, and the flag is
        // returned to say whether it was replaced. With Input (0, 1) and an incoming (1, 0),
        // SeenInput is (1, 0) and the caller gets (0, 1). The gravity and speed hooks work the
        // same way.
        SeenInput = _hozVer;
        if (OverrideInput)
        {
            _hozVer = Input;
        }
        return OverrideInput;
    }

    public override bool IsOverWrite_Gravity(ref float _gravity)
    {
        SeenGravity = _gravity;
        if (OverrideGravity)
        {
            _gravity = Gravity;
        }
        return OverrideGravity;
    }

    public override bool IsOverWrite_Speed(ref float _speed)
    {
        SeenSpeed = _speed;
        if (OverrideSpeed)
        {
            _speed = Speed;
        }
        return OverrideSpeed;
    }

    public override void IsOverWrite_Rotation(out bool _overWriteRot, out bool _overWriteWorldHozVer, Vector2 _rawHozVer, ref Quaternion _rot, ref Vector3 _worldHozVer)
    {
        SeenRaw = _rawHozVer;
        // Rotation and world stick are decided separately, so a test can override one and leave
        // the other. A ref value whose flag is off keeps what the caller passed in.
        _overWriteRot = OverrideRot;
        _overWriteWorldHozVer = OverrideWorldStick;
        if (OverrideRot)
        {
            _rot = Rot;
        }
        if (OverrideWorldStick)
        {
            _worldHozVer = WorldStick;
        }
    }

    public override bool IsOverWrite_LocalInput(ref Vector2 _localInput)
    {
        if (OverrideLocal)
        {
            _localInput = Local;
        }
        return OverrideLocal;
    }

    public override bool IsOverWrite_WorldDirection(ref Vector3 _worldDirection)
    {
        if (OverrideDirection)
        {
            _worldDirection = Direction;
        }
        return OverrideDirection;
    }

    public override void OnAnimatorEvent(float _floatValue, int _intValue, string? _strValue, object? _objValue)
    {
        AnimationEvents.Add((_floatValue, _intValue, _strValue, _objValue));
        base.OnAnimatorEvent(_floatValue, _intValue, _strValue, _objValue);
    }

    public override void OnZoneEnter(Collider other) => Journal.Add($"{Tag}.OnZoneEnter {other.Name}");

    public override void OnZoneExit(Collider other) => Journal.Add($"{Tag}.OnZoneExit {other.Name}");

    /// <summary>
    /// Has its own entry, different from that of OnDestroy, so a test can tell the two
    /// notifications apart.
    /// </summary>
    public override void OnCopyDestroy() => Journal.Add($"{Tag}.OnCopyDestroy");

    protected override void OnDestroy() => Journal.Add($"{Tag}.destroyed");
}

/// <summary>A second ability class, for lookups by class.</summary>
public sealed class OtherAbility : TestAbility
{
}

/// <summary>A movement type that counts its calls and faces the stick like the top-down type.</summary>
public sealed class CountingMovementType : KMovementTypeBase
{
    [NotAuthored]
    public int DesiredRotCalls;

    [NotAuthored]
    public int WorldDirectionCalls;

    [NotAuthored]
    public int LocalCalls;

    public override void UpdateDesiredRot(Vector2 _rawHozVerInput, ref Vector3 _worldHozVer, ref Quaternion _rot)
    {
        DesiredRotCalls++;
        if (HasInput(_rawHozVerInput))
        {
            // The stick's Y becomes world Z: a stick of (0, 1) gives (0, 0, 1). Without input the
            // world stick passed in is kept, and the rotation is not changed in either case.
            _worldHozVer = new Vector3(_rawHozVerInput.X, 0f, _rawHozVerInput.Y);
        }
    }

    public override void UpdateWorldDirection(Vector2 _rawHozVerInput, Vector3 _worldHozVerInput, Quaternion _desiredRot, out Vector3 _worldDirection)
    {
        WorldDirectionCalls++;
        // Counts the call and leaves the result to the base class, so the direction is the default
        // one.
        base.UpdateWorldDirection(_rawHozVerInput, _worldHozVerInput, _desiredRot, out _worldDirection);
    }

    public override void UpdateLocalHozVer(Vector2 _rawHozVerInput, Vector3 _worldHozVerInput, Quaternion _desiredRot, out Vector2 _localHozVer)
    {
        LocalCalls++;
        // Hands the raw stick through without calling the base, so the expected local input is
        // exactly what the test set.
        _localHozVer = _rawHozVerInput;
    }

    protected override void OnDestroy() => Journal.Add("movement.destroyed");
}

/// <summary>A camera behaviour that writes its calls into the journal.</summary>
public sealed class TestCamType : KCameraTypeBase
{
    /// <summary>
    /// Told apart by this tag when several cameras write into the same journal.
    /// </summary>
    public string Tag = "cam";

    public override void UpdateCameraRot(Transform characterTrans) => Journal.Add($"{Tag}.Rot");

    public override void UpdateCameraPos(Transform characterTrans) => Journal.Add($"{Tag}.Pos");

    public override void Setup(Transform trans, KLocomotion loco)
    {
    }

    public override void Reset(Transform camTrans, KLocomotion? loco) => Journal.Add($"{Tag}.Reset");
}

public static class Controllers
{
    /// <summary>The locomotion parameters of the driver, on one idle state.</summary>
    public static AnimatorController Locomotion()
    {
        // Builds a new controller on each call, so a test that changes its copy does not affect
        // others.
        var controller = new AnimatorController { Name = "Test locomotion" };
        foreach (var (name, type) in Parameters)
        {
            controller.Parameters.Add(new AnimatorParameter { Name = name, Type = type });
        }
        controller.Layers.Add(new AnimatorLayer { Name = "Base", States = [new AnimatorState { Name = "Idle", Loop = true }] });
        return controller;
    }

    public static readonly (string Name, AnimatorParameterType Type)[] Parameters =
    [
        ("AbilityIndex", AnimatorParameterType.Int),
        ("AbilityIntData", AnimatorParameterType.Int),
        ("AbilityFloatData", AnimatorParameterType.Float),
        ("AbilityChange", AnimatorParameterType.Trigger),
        ("Moving", AnimatorParameterType.Bool),
        ("ForwardMovement", AnimatorParameterType.Float),
        ("HorizontalMovement", AnimatorParameterType.Float),
        ("MovementSetID", AnimatorParameterType.Int),
        ("Slot0ItemID", AnimatorParameterType.Int),
        ("Slot0ItemStateIndex", AnimatorParameterType.Int),
        ("Slot0ItemStateIndexChange", AnimatorParameterType.Trigger),
        ("Slot1ItemID", AnimatorParameterType.Int),
        ("Slot1ItemStateIndex", AnimatorParameterType.Int),
        ("Slot1ItemStateIndexChange", AnimatorParameterType.Trigger),
    ];
}

/// <summary>Tolerant comparison of vectors and floats.</summary>
public static class Near
{
    /// <summary>
    /// Measures the straight-line distance between the points, not each axis separately; a distance
    /// equal to the tolerance still passes. A NaN component makes the comparison false, so it
    /// fails.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-5f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are one rotation).</summary>
    public static void Equal(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - tolerance, $"expected {expected}, got {actual}");
}
