/*
 * Checks how sensors turn trigger contacts, rays, taps and timers into reports on a signal
 * channel. The base class builds the path: a sensor finds a target and sends through Channel to
 * Receiver, whose listener adds a text line to Reports for the tests to compare. Line-of-sight and
 * camera sensors go through the shared raycast queue, so their reports wait until that queue has
 * run its batch. Sensors are configured while inactive, and frames must run before contacts exist.
 * Reports and Logged build up until cleared, so a test clears them when it wants to see one phase
 * alone.
 */
using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Perception;

/// <summary>
/// A scene with the raycast queue, one channel and a receiver that writes every report it gets as
/// "name detected|lost id". Frames are one physics step long.
/// </summary>
public abstract class SensorTest : GameplayTest
{
    /// <summary>Notes how many rays are queued just before the queue runs its batch.</summary>
    [ExecutionOrder(-1)]
    public sealed class QueueProbe : Behaviour
    {
        [NotAuthored]
        public List<int> Queued = [];

        /// <summary>
        /// Adds one number a frame, zeros included, so the list index is the frame since the probe
        /// was made. The order of -1 matters: once the queue has run its batch, the count no longer
        /// shows what was asked for.
        /// </summary>
        protected override void LateUpdate() => Queued.Add(KRaycastCommand.s_Instance.mRaycastCount);
    }

    /// <summary>
    /// Seconds in one physics step. Tests that pass Step * 3 put three physics steps into one
    /// frame, to show that ray and report counts follow frames and not steps.
    /// </summary>
    public const float Step = 0.02f;

    protected SensorTest()
    {
        var queue = new SceneObject("Raycasts");
        queue.AddComponent<KRaycastCommand>();
        Receiver = new SceneObject("Receiver");
        // Reads mHost without a null check, which relies on the sensor refusing a target that has
        // no host.
        Channel.RegistryEvent(Receiver).AddListener((target, info) =>
            Reports.Add($"{target.mHost!.SceneObject.Name} {(info.m_IsDetected ? "detected" : "lost")} {info.m_IDSensor}"));
        Run(1);
        Logged.Clear();
    }

    /// <summary>
    /// A new channel for each test instance, so listeners do not carry over from one test to the
    /// next.
    /// </summary>
    protected KSignalSensor Channel { get; } = new() { Name = "Channel" };

    protected SceneObject Receiver { get; }

    protected List<string> Reports { get; } = [];

    protected void Run(int frames) => Host.Frames(frames, Step);

    /// <summary>A detectable character: a capsule controller, its own host and aim point.</summary>
    protected static KSensorTarget Character(string name, Vector3 position, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.SetActive(false);
        var controller = obj.AddComponent<CharacterController>();
        controller.Height = 2f;
        controller.Radius = 0.4f;
        // Half the height, so the capsule stands with its feet at the object's position. The aim
        // point below sits at the same height of 1, level with the eyes and the camera used in the
        // tests, which keeps the rays horizontal.
        controller.Center = new Vector3(0f, 1f, 0f);
        var target = obj.AddComponent<KSensorTarget>();
        var aim = new SceneObject("Aim");
        aim.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
        aim.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        obj.SetActive(true);
        // Assigned after activation, so nothing the activation does can replace the host and aim
        // point.
        target.mHost = obj.Transform;
        target.mRaycastToMe = aim.Transform;
        return target;
    }

    protected static SceneObject Wall(string name, Vector3 position, Vector3 size)
    {
        var wall = new SceneObject(name);
        wall.Transform.Position = position;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    /// <summary>A sensor on a trigger sphere, configured before its creation.</summary>
    protected T Sensor<T>(Vector3 position, float radius, Action<T>? configure = null, string name = "Sensor") where T : KSensorAbstract, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.SetActive(false);
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = radius;
        var sensor = obj.AddComponent<T>();
        sensor.mSignalDef = Channel;
        sensor.mWhoReceiveEvent = Receiver;
        // Runs after the defaults above and before activation, so a test can override the channel
        // or receiver, for instance with null, before the sensor wakes.
        configure?.Invoke(sensor);
        obj.SetActive(true);
        return sensor;
    }
}

public class SensorReportTests : SensorTest
{
    /// <summary>
    /// Case name and the error expected for it. A null error means that the report goes through.
    /// </summary>
    public static TheoryData<string, string?> Refusals => new()
    {
        { "no target", KSensorAbstract.c_TargetNullMessage },
        { "no map", KSensorAbstract.c_DicNullMessage },
        { "destroyed target", KSensorAbstract.c_DicTargetNullMessage },
        { "no host", KSensorAbstract.c_HostNullMessage },
        { "sent", null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void SendEvent_RefusesWhatItCannotReport_AndSendsTheRest(string what, string? error)
    {
        var sensor = Sensor<KTriggerSensor>(Vector3.Zero, 1f);
        sensor.mIDSensor = 9;
        sensor.mShowDebug = true;
        var target = Character("Hero", new Vector3(20f, 0f, 0f));
        // The hero stands at x = 20, far outside the sphere of radius 1, so the map is filled by
        // hand and a report can come from the direct call alone.
        sensor.mDicTarget![target.Transform] = target;
        Transform? reported = target.Transform;
        switch (what)
        {
            case "no target":
                reported = null;
                break;
            case "no map":
                sensor.mDicTarget = null;
                break;
            case "destroyed target":
                // Destroys the component and not its object. The transform stays a valid key in
                // the map while the value behind it is dead.
                EngineObject.DestroyImmediate(target);
                break;
            case "no host":
                target.mHost = null;
                break;
        }
        Logged.Clear();

        sensor.SendEventDetectTarget(Receiver, reported);

        Assert.Equal(error is null ? ["Hero detected 9"] : [], Reports);
        Assert.Equal(error is null ? [] : [error], Logged.Errors);
        // The debug line belongs to a report that was sent, so a refusal must not write it even
        // with mShowDebug on.
        Assert.Equal(error is null ? 1 : 0, Logged.Count(KSensorAbstract.c_SawMessage + "Hero"));
    }

    [Fact]
    public void SendEvent_WithoutAChannel_LogsAndGoesOn()
    {
        var sensor = Sensor<KTriggerSensor>(Vector3.Zero, 1f, s => s.mSignalDef = null);
        var target = Character("Hero", new Vector3(20f, 0f, 0f));
        sensor.mDicTarget![target.Transform] = target;
        // With no channel the call must return normally after logging; an exception would fail the
        // test here.
        sensor.SendEventUnDetectTarget(Receiver, target.Transform);
        Assert.Empty(Reports);
        Assert.Equal([KSensorAbstract.c_NoChannelMessage], Logged.Errors);
    }

    [Theory]
    [InlineData(false, new[] { "Hero detected 1" })]
    [InlineData(true, new[] { "Hero detected 1", "Hero lost 1", "Hero detected 1", "Hero lost 1" })]
    public void TriggerSensor_ReportsWhatEnters_AndWithLossReportsWhatLeaves_OncePerLeaving(bool lossReports, string[] expected)
    {
        // Leaves mIDSensor alone, so the 1 in the expected lines is the sensor's default id.
        var sensor = Sensor<KTriggerSensor>(Vector3.Zero, 2f, s => s.m_SendEventUnDetectObj = lossReports);
        var hero = Character("Hero", new Vector3(10f, 0f, 0f));
        // The crate is inside the sphere from the start but carries no KSensorTarget, so it must
        // cause neither a report nor an error.
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0.5f, 0f, 0f);
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        crate.AddComponent<BoxCollider>();
        Run(2);

        // With loss reports, two laps give 2 * 2 = 4 lines and show that a target that has left
        // can be detected again. Without them a single lap gives one line.
        for (var lap = 0; lap < (lossReports ? 2 : 1); lap++)
        {
            hero.Transform.Position = new Vector3(1f, 0f, 0f);
            Run(5);
            hero.Transform.Position = new Vector3(10f, 0f, 0f);
            Run(5);
        }

        Assert.Equal(expected, Reports);
        Assert.Empty(Logged.Errors);
        // Leaving does not remove the hero from the map. Destroyed targets are different, as the
        // test on unloaded levels shows.
        Assert.Contains(hero.Transform, sensor.mDicTarget!.Keys);
    }
}

public class LineOfSightSensorTests : SensorTest
{
    /// <summary>
    /// The eyes are an object of their own at height 1, inside a sphere of radius 8. The ray length
    /// of 10 reaches beyond the sphere, so a target inside is not missed for being too far away.
    /// </summary>
    private KRaycastSensor LineOfSight(int interval = 3, bool lossReports = false)
    {
        var eyes = new SceneObject("Eyes");
        eyes.Transform.Position = new Vector3(0f, 1f, 0f);
        return Sensor<KRaycastSensor>(Vector3.Zero, 8f, s =>
        {
            s.mIDSensor = 1;
            s.mRaycastFrom = eyes.Transform;
            s.mLenRay = 10f;
            s.mFrameIntervalRaycast = interval;
            s.m_SendEventUndetectObject = lossReports;
            s.mMaskWallCharacter = Physics.AllLayers;
        });
    }

    /// <summary>Reports per frame, for <paramref name="frames"/> frames: "frame: report, report".</summary>
    private List<string> Watch(int frames)
    {
        var lines = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            // Cleared before each frame, so a line holds that frame's reports alone. Frames
            // without reports add no line.
            Reports.Clear();
            Run(1);
            if (Reports.Count > 0)
            {
                lines.Add($"{Time.FrameCount % 6}: {string.Join(", ", Reports)}");
            }
        }
        return lines;
    }

    /// <summary>
    /// Stops on a frame whose number is a multiple, so the next frame has remainder 1. From frame 7
    /// with multiple 6 it runs five frames and stops at 12. If the count is already a multiple it
    /// runs none and just clears the reports.
    /// </summary>
    private void ToNextFrameAfterAMultipleOf(int multiple)
    {
        while (Time.FrameCount % multiple != 0)
        {
            Run(1);
        }
        Reports.Clear();
    }

    /// <summary>
    /// Case name, ray interval, and the expected lines labelled with the frame number modulo 6.
    /// Interval 3 reports in frames that divide by 3, hence labels 3 and 0, while 0 and -1 both
    /// mean a ray in each frame. A blocked ray is silent, or reported as lost when loss reports are
    /// on.
    /// </summary>
    public static TheoryData<string, int, string[]> Sight => new()
    {
        { "clear, every third frame", 3, ["3: Hero detected 1", "0: Hero detected 1"] },
        { "clear, interval -1", -1, ["1: Hero detected 1", "2: Hero detected 1", "3: Hero detected 1", "4: Hero detected 1", "5: Hero detected 1", "0: Hero detected 1"] },
        { "clear, interval 0", 0, ["1: Hero detected 1", "2: Hero detected 1", "3: Hero detected 1", "4: Hero detected 1", "5: Hero detected 1", "0: Hero detected 1"] },
        { "wall first", 3, [] },
        { "wall first, loss reports", 3, ["3: Hero lost 1", "0: Hero lost 1"] },
    };

    [Theory]
    [MemberData(nameof(Sight))]
    public void LineOfSight_ReportsATargetWhoseRayHitsItFirst_InGatedFrames(string what, int interval, string[] expected)
    {
        // The case name drives the set-up: "loss" switches loss reports on and a leading "wall"
        // adds the wall. Renaming a case can change what it tests.
        LineOfSight(interval, lossReports: what.Contains("loss"));
        if (what.StartsWith("wall"))
        {
            // The near face is at 2 - 0.15 = 1.85 on the ray's path, ahead of the hero's capsule,
            // which begins at 4 - 0.4 = 3.6.
            Wall("Wall", new Vector3(2f, 1f, 0f), new Vector3(0.3f, 3f, 3f));
        }
        Character("Hero", new Vector3(4f, 0f, 0f));
        // Gives the hero time to enter the sphere before the frame count is aligned.
        Run(3);
        ToNextFrameAfterAMultipleOf(6);

        Assert.Equal(expected, Watch(6));
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void TwoTargetsAndAThirdStayingCollider_GiveOneRayPerTargetInAGatedFrame_HoweverManyPhysicsSteps()
    {
        LineOfSight(interval: 3);
        Character("Hero", new Vector3(4f, 0f, 0f));
        Character("Ally", new Vector3(-4f, 0f, 0f));
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0f, 0f, 3f);
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        crate.AddComponent<BoxCollider>();
        Run(3);
        ToNextFrameAfterAMultipleOf(3);

        // Created after the alignment, so its first entry belongs to the frame with remainder 1,
        // like the first line of perFrame.
        var probe = new SceneObject("Probe").AddComponent<QueueProbe>();
        var perFrame = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            Reports.Clear();
            Host.Frame(Step * 3);
            perFrame.Add($"{Time.FrameCount % 3}: {string.Join(", ", Reports)}");
        }

        Assert.Equal(["1: ", "2: ", "0: Hero detected 1, Ally detected 1", "1: ", "2: ", "0: Hero detected 1, Ally detected 1"], perFrame);
        // Two rays in a gated frame, one for each target. Counting per physics step would give 2 *
        // 3 = 6, and a ray for the crate would make it 3.
        Assert.Equal([0, 0, 2, 0, 0, 2], probe.Queued);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void ATargetDeactivatedInside_IsTreatedAsLeaving_AndTheLastOneLeavingWakesTheOthers()
    {
        var lamp = new SceneObject("Lamp");
        var door = new SceneObject("Door");
        var sensor = LineOfSight(interval: 3, lossReports: true);
        sensor.mDisableOthers = [door];
        sensor.mActiveOthers = [lamp];
        // Switched off by hand so that the later check proves the sensor woke it.
        lamp.SetActive(false);
        var hero = Character("Hero", new Vector3(4f, 0f, 0f));
        Run(3);
        Assert.False(door.ActiveSelf);

        // The hero is switched off where it stands, without moving out, and the sensor must still
        // treat this as leaving.
        hero.SceneObject.SetActive(false);
        Reports.Clear();
        Run(1);

        Assert.Equal(["Hero lost 1"], Reports);
        Assert.Empty(sensor.mLstTarget!);
        Assert.True(lamp.ActiveSelf);
        // The door, switched off when the hero came in, is checked after this call, since Reset is
        // expected to bring it back.
        sensor.Reset(0);
        Assert.True(door.ActiveSelf);
        Reports.Clear();
        // Six frames hold two gated ones at interval 3, so a target still remembered would be
        // reported as seen or lost.
        Run(6);
        Assert.Empty(Reports);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void TargetsDestroyedInside_AreForgotten_SoALastingSensorHoldsNoUnloadedLevel()
    {
        var sensor = LineOfSight(interval: 3, lossReports: true);
        for (var level = 0; level < 3; level++)
        {
            // A level's targets come inside and are destroyed with it, which raises no exit.
            var a = Character("Hero " + level, new Vector3(4f, 0f, 0f));
            var b = Character("Ally " + level, new Vector3(-4f, 0f, 0f));
            Run(3);
            // Stays at 2 on each pass. If destroyed targets were kept, the second level would
            // count 4 and the third 6.
            Assert.Equal(2, sensor.mDicTarget!.Count);
            EngineObject.DestroyImmediate(a.SceneObject);
            EngineObject.DestroyImmediate(b.SceneObject);
            Run(3);
        }

        var last = Character("Hero", new Vector3(4f, 0f, 0f));
        Run(3);
        Assert.Equal([last.Transform], sensor.mLstTarget!);
        Assert.Equal([last.Transform], sensor.mDicTarget!.Keys);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void ATargetThatLeavesBetweenQueueAndResult_IsNotReportedAbout_AndNeverStandsInForAnother()
    {
        var sensor = LineOfSight(interval: 3, lossReports: true);
        var first = Character("First", new Vector3(4f, 0f, 0f));
        Character("Second", new Vector3(-4f, 0f, 0f));
        Run(3);
        ToNextFrameAfterAMultipleOf(3);
        // Pausing stops the queue but not the sensor or physics, so rays pile up unanswered and
        // the first target can leave before its result arrives.
        KEventsManager.s_Instance.m_OnPause.Invoke(true);
        // Three frames contain one gated frame, which queues one ray for each of the two targets.
        Run(3);
        Assert.Equal(2, KRaycastCommand.s_Instance.mRaycastCount);
        // No frame number reached here divides by this, so no further rays are queued and the two
        // waiting ones are all that resume can serve.
        sensor.mFrameIntervalRaycast = int.MaxValue;

        first.Transform.Position = new Vector3(30f, 0f, 0f);
        Run(2);
        Assert.Equal(["First lost 1"], Reports);
        Reports.Clear();
        KEventsManager.s_Instance.m_OnPause.Invoke(false);
        Run(1);

        // Both rays are answered in this frame. A second line about Second would mean that the
        // result for First had been given to the wrong target.
        Assert.Equal(["Second detected 1"], Reports);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void CameraForward_CastsOneCameraRayAFrame_AndReportsWhatTheCameraLooksAt()
    {
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        // Ten units behind the hero and level with its middle, so the default forward direction
        // points straight at it. The ray length of 30 is more than enough.
        camera.Transform.Position = new Vector3(0f, 1f, -10f);
        camera.AddComponent<Camera>();
        Character("Hero", new Vector3(0f, 0f, 0f));
        var sensor = Sensor<KRaycastSensor>(Vector3.Zero, 8f, s =>
        {
            s.m_RaycastType = KRaycastSensor.RAY_CAST_TYPE.CAMERA_FORWARD;
            s.mLenRay = 30f;
            s.mMaskWallCharacter = Physics.AllLayers;
            s.mIDSensor = 5;
        });
        Run(1);
        // This set-up leaves mRaycastFrom unset, and the first frame is expected to log this one
        // error. It is cleared so that the later check shows it does not come back.
        Assert.Equal([KRaycastSensor.c_NotHintViewMessage], Logged.Errors);
        Logged.Clear();
        Reports.Clear();

        var probe = new SceneObject("Probe").AddComponent<QueueProbe>();
        var reports = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            Host.Frame(Step * 3);
            reports.Add(Reports.Count);
        }

        // Reports is not cleared in the loop, so the totals grow by one a frame although each
        // frame holds three physics steps.
        Assert.Equal([1, 2, 3, 4], reports);
        Assert.Equal([1, 1, 1, 1], probe.Queued);
        Assert.All(Reports, r => Assert.Equal("Hero detected 5", r));
        Assert.Empty(Logged.Errors);
        // The test never assigns m_Cam, so the sensor must have found the camera itself.
        Assert.NotNull(sensor.m_Cam);
    }
}

public class FieldOfViewTapAndAttentionTests : SensorTest
{
    [Fact]
    public void Tap_OnATarget_IsReportedOnce_ATapOnNothingIsNot()
    {
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 1f, -10f);
        var cam = camera.AddComponent<Camera>();
        Character("Guard", new Vector3(0f, 0f, 0f), layer: 8);
        var tap = new SceneObject("Tap");
        tap.SetActive(false);
        var sensor = tap.AddComponent<KTapSensor>();
        sensor.mSignalDef = Channel;
        sensor.mWhoReceiveEvent = Receiver;
        sensor.mIDSensor = 4;
        // A mask with bit 8 set, matching the layer given to the guard above.
        sensor.m_LayerDetectObj = 1 << 8;
        tap.SetActive(true);
        Run(2);
        var input = Host.Engine.GetSystem<InputSystem>().Virtual!;

        // Projects the middle of the guard's capsule to the screen, so the tap lands on it
        // whatever the screen size.
        var onGuard = cam.WorldToScreenPoint(new Vector3(0f, 1f, 0f));
        input.PressPointerAt(new Vector2(onGuard.X, onGuard.Y));
        // The pointer stays down for three frames, yet one report is expected: a tap counts when
        // pressed, not while held.
        Run(3);
        input.ReleasePointer();
        // Near the corner of the screen, away from the guard, so this press must add no report.
        input.PressPointerAt(new Vector2(2f, 2f));
        Run(3);

        Assert.Equal(["Guard detected 4"], Reports);
        // The ray length is never set in this test, so this checks the default.
        Assert.Equal(1000f, sensor.m_Lenraycast);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void Attention_ReportsAbout3_6_And9Seconds_FixedReceiversFirst_AndSkipsDestroyedOnes()
    {
        var gone = new SceneObject("Gone");
        var times = new List<string>();
        var seconds = new List<float>();
        Channel.RegistryEvent(Receiver).AddListener((_, _) =>
        {
            // One decimal hides the small delay of a frame, so 3.02 reads as 3.0. The invariant
            // culture keeps the decimal point on machines that would write a comma.
            times.Add(Time.Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            seconds.Add(Time.Seconds);
        });
        var emitter = Sensor<KEmitAttentionSensor>(Vector3.Zero, 3f, s => s.m_HostAlwaysReceiveEvent = [Receiver, gone], name: "Shrine");
        emitter.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        emitter.SceneObject.AddComponent<KSensorTarget>().AutoAssign();
        var ally = Character("Ally", new Vector3(1f, 0f, 0f));
        Channel.RegistryEvent(ally.SceneObject).AddListener((_, _) => times.Add("ally"));
        // Destroyed after the sensor has it in its fixed list, so the list now holds a dead object
        // that each emission must step over.
        EngineObject.DestroyImmediate(gone);

        // Runs until the clock reads 9.5 and not for 9.5 seconds, because the set-up has already
        // used a frame. That covers the reports at 3, 6 and 9 and stops before the one at 12.
        Host.RunSeconds(9.5f - Time.Seconds, Step);

        Assert.Equal(["3.0", "ally", "6.0", "ally", "9.0", "ally"], times);
        Assert.Empty(Logged.Errors);

        // One made later than 3 s reports in its first frame, then every 3 s.
        seconds.Clear();
        var second = Sensor<KEmitAttentionSensor>(new Vector3(50f, 0f, 0f), 1f, s => s.m_HostAlwaysReceiveEvent = [Receiver], name: "Bell");
        second.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        second.SceneObject.AddComponent<KSensorTarget>().AutoAssign();
        // Removes the first emitter, whose reports to the same receiver would otherwise mix into
        // seconds.
        EngineObject.DestroyImmediate(emitter.SceneObject);
        var start = Time.Seconds;
        // Long enough for the report in the first frame and the one about 3 s later, but too short
        // for a third.
        Host.RunSeconds(3.5f, Step);
        Assert.Equal(2, seconds.Count);
        Assert.InRange(seconds[0] - start, 0f, 0.05f);
        // The 0.05 s of slack is two and a half steps, as a report can fall only on a frame.
        Assert.InRange(seconds[1] - seconds[0], 3f, 3.05f);
    }

    [Fact]
    public void Attention_DropsAReceiverInsideItsVolume_ThatWasDeactivatedWithoutLeaving()
    {
        var heard = new List<string>();
        var emitter = Sensor<KEmitAttentionSensor>(Vector3.Zero, 3f, s => s.m_SecondEmitEvent = 1f, name: "Shrine");
        emitter.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        emitter.SceneObject.AddComponent<KSensorTarget>().AutoAssign();
        var ally = Character("Ally", new Vector3(1f, 0f, 0f));
        Channel.RegistryEvent(ally.SceneObject).AddListener((_, _) => heard.Add("ally"));
        // With an interval of 1 s this covers the first emission and ends well before the second.
        Host.RunSeconds(1.1f, Step);
        Assert.Equal(["ally"], heard);

        ally.SceneObject.SetActive(false);
        // The clock passes 2 s in this stretch, so another emission falls due and would reach the
        // ally if it were still listed.
        Host.RunSeconds(1.1f, Step);

        Assert.Equal(["ally"], heard);
        Assert.Empty(emitter.m_DynamicHostReceiveEvent!);
        Assert.DoesNotContain(KSignalSensor.c_NoEventMessage, Logged.Errors);
    }
}
