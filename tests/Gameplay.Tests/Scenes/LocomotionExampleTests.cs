/*
 * Boots the example scene without a display, holds down one movement key and checks how the five
 * characters step, turn, climb, slide and animate. The constructor puts a log sink and a virtual
 * keyboard in place, and the walking tests call UntilStepping before pressing a key, so that their
 * frame counts start at the characters' first step. Hub and Hubs find the characters by lane name,
 * and saved positions are matched to them by index in Lanes. Dispose shuts the host down and takes
 * the sink out again.
 */
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Scenes;

/// <summary>The example scene, headless, walked with the keyboard as a player would.</summary>
public sealed class LocomotionExampleTests : IDisposable
{
    /// <summary>
    /// A name here is also the name of a scene object, so it must match the scene exactly. The
    /// order fixes the index that pairs Hubs with saved positions.
    /// </summary>
    public static readonly string[] Lanes = ["First Person", "Adventure", "Combat", "No Strafe", "Top Down"];

    private readonly MemoryLogSink _log = new();
    private readonly EngineHost _host;
    private readonly VirtualInput _keys = new();

    public LocomotionExampleTests()
    {
        // Added before the boot, so that errors logged while the scene starts are counted too.
        Log.AddSink(_log);
        _host = ShippedContent.BootHeadless("LocomotionExample", engine =>
        {
            engine.Backends.Set<IInputBackend>(_keys);
            // Made on first use otherwise, which would be inside the first step, after this frame's keys were read.
            engine.GetSystem<TouchControlsSystem>();
        });
    }

    private static KLocomotion Hub(string lane) => SceneObject.Find(lane)!.GetComponent<KLocomotion>()!;

    /// <summary>
    /// Evaluated anew on each enumeration, so code that needs an index takes a ToArray copy first.
    /// </summary>
    private IEnumerable<KLocomotion> Hubs => Lanes.Select(Hub);

    /// <summary>Runs through the hubs' start (a frame disabled, then enabled again): the next frame is their first step.</summary>
    private void UntilStepping()
    {
        // The pause is awaited first because Enabled can still be true before the disabled frame,
        // and the second loop alone could then end too early.
        while (!Hubs.All(h => h.IsPause()))
        {
            _host.Frame();
        }
        while (!Hubs.All(h => h.Enabled))
        {
            _host.Frame();
        }
    }

    [Fact]
    public void Starting_ReportsOnlyTheMissingCameraManager_OncePerCharacter()
    {
        _host.Frames(60);
        // The five lanes, the hero (its list is filled by the camera manager after this reminder) and the walker.
        Assert.Equal(Enumerable.Repeat("Need assign KCameraTypeManager", 7), _log.Messages(LogLevel.Error));
        Assert.All(Hubs, h => Assert.IsType<KTouchInputGamepad>(h.m_InputControl));
    }

    [Fact]
    public void HoldingW_FromRest_EveryLaneMovesTheSmoothedStepAlongZ_Grounded()
    {
        UntilStepping();
        _host.Frames(30);
        var before = Hubs.Select(h => h.Transform.Position).ToArray();
        _keys.PressKey(Key.W);
        for (var n = 1; n <= 12; n++)
        {
            _host.Frame();
            // A speed of 2 per second at 60 frames gives 1/30 a frame, and the smoothing closes a
            // sixth of the remaining gap each frame: n = 1 expects about 0.0056, n = 12 about
            // 0.0296.
            var expected = 2f / 60f * (1f - MathF.Pow(5f / 6f, n));
            var hubs = Hubs.ToArray();
            for (var i = 0; i < hubs.Length; i++)
            {
                var now = hubs[i].Transform.Position;
                Assert.True(MathF.Abs(now.Z - before[i].Z - expected) < 1e-4f, $"{Lanes[i]} frame {n}: moved {now.Z - before[i].Z}, expected {expected}");
                Assert.Equal(before[i].X, now.X, 4);
                Assert.True(hubs[i].IsGrounded(), $"{Lanes[i]} grounded in frame {n}");
                // Moves the baseline on, so that the next pass measures a single frame's step and
                // not the distance since the key went down.
                before[i] = now;
            }
        }
        Assert.DoesNotContain(_log.Messages(LogLevel.Error), m => m != "Need assign KCameraTypeManager");
    }

    [Fact]
    public void HoldingD_TopDownAndNoStrafeFaceX_TheOthersKeepFacingZAndStrafe()
    {
        UntilStepping();
        var start = Hubs.Select(h => h.Transform.Position).ToArray();
        _keys.PressKey(Key.D);
        // A single frame has to be enough for the turn, as the facing is compared to within 1e-4
        // right after it.
        _host.Frame();
        foreach (var lane in Lanes)
        {
            var forward = Vector3.Transform(Vector3.UnitZ, Hub(lane).Transform.Rotation);
            var expected = lane is "Top Down" or "No Strafe" ? Vector3.UnitX : Vector3.UnitZ;
            Near.Equal(expected, forward, 1e-4f);
        }
        _host.Frames(59);
        var hubs = Hubs.ToArray();
        for (var i = 0; i < hubs.Length; i++)
        {
            var moved = hubs[i].Transform.Position - start[i];
            // At the smoothed step expected for W, 60 frames would cover about 1.83, so 1.2 is a
            // loose lower bound.
            Assert.True(moved.X > 1.2f, $"{Lanes[i]} moved {moved}");
            Assert.Equal(0f, moved.Z, 3);
            Assert.Equal(0.7f * 2f, MathF.Abs(hubs[i].m_Animation!.m_Animator!.GetFloat(Lanes[i] is "Top Down" or "No Strafe" ? "ForwardMovement" : "HorizontalMovement")), 1);
        }
    }

    [Fact]
    public void HoldingW_ClimbsTheStepAndTheGentleRamp_AndTheSteepRampStopsIt()
    {
        UntilStepping();
        _host.Frames(10);
        // Heights further down are taken relative to this resting height.
        var ground = Hub("Combat").Transform.Position.Y;
        _keys.PressKey(Key.W);
        var step = 0f;
        var ramp = 0f;
        for (var frame = 0; frame < 60 * 9; frame++)
        {
            _host.Frame();
            var p = Hub("Combat").Transform.Position;
            if (p.Z is > 3.6f and < 4.6f)
            {
                step = MathF.Max(step, p.Y);
            }
            if (p.Z is > 7f and < 8f)
            {
                ramp = MathF.Max(ramp, p.Y);
            }
        }
        // The capsule keeps up to its skin (0.08) above what it stands on.
        Assert.InRange(step - ground, 0.2f, 0.34f);
        // The ramp rises from 0.65 to 0.85 between z 7 and 8.
        Assert.InRange(ramp - ground, 0.6f, 0.95f);
        foreach (var hub in Hubs)
        {
            var p = hub.Transform.Position;
            Assert.InRange(p.Z, 10.5f, 12f);
            Assert.InRange(p.Y - ground, 1.2f, 1.34f);
            // The animator still gets the full walking value although the steep ramp holds the
            // character in place.
            Assert.Equal(1.4f, hub.m_Animation!.m_Animator!.GetFloat("ForwardMovement"), 2);
        }
    }

    [Fact]
    public void HoldingS_SlidesAlongTheSlantedWall()
    {
        UntilStepping();
        var start = Hub("First Person").Transform.Position;
        _keys.PressKey(Key.S);
        _host.Frames(60 * 4);
        var p = Hub("First Person").Transform.Position;
        Assert.True(p.X - start.X > 0.5f, $"slid sideways along the wall: {p}");
        // Unhindered, 240 frames would carry the character almost 8 along Z.
        Assert.True(p.Z > -3.2f, $"held off by the wall: {p}");
        Assert.True(Hub("First Person").IsGrounded());
    }

    [Fact]
    public void Footsteps_ReachTheDriverOncePerWalkCycle()
    {
        UntilStepping();
        var hub = Hub("Top Down");
        var steps = new List<int>();
        hub.m_Animation!.m_OnAnimationEvents.AddListener((_, i, _, _) => steps.Add(Time.FrameCount));
        _keys.PressKey(Key.W);
        _host.Frames(60 * 4);
        // With a cycle of about 60 frames, 240 frames hold 3 or 4 events, depending on when the
        // first one comes.
        Assert.InRange(steps.Count, 3, 4);
        for (var i = 1; i < steps.Count; i++)
        {
            Assert.InRange(steps[i] - steps[i - 1], 58, 62);
        }
    }

    public void Dispose()
    {
        // The host goes first, so that what it logs while closing still reaches the sink. The sink
        // must then be removed because Log is static and outlives this test.
        _host.Dispose();
        Log.RemoveSink(_log);
    }
}
