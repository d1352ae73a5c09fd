/*
 * Tests how a character controller reacts to the global pause, retry and next-level events and to
 * sensor detections. Character builds a hub, a probe controller and a sensor under a manager, then
 * empties the journal. The tests raise events on the shared event manager or the sensor channel
 * and compare the journal, since the order of its entries shows who was switched first. The
 * mover's entries also record whether the hub was enabled at that moment.
 */
using Quorvex.Engine;
using Quorvex.Gameplay.Tests.Perception;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Characters;

/// <summary>A controller of the base alone, writing its enable changes and detections into the journal.</summary>
public sealed class ProbeController : con_CharacterBase
{
    [NotAuthored]
    public int Detections;

    public override void OnDetecttarget(KSensorTarget _sensorTarget, KSignalSensor.Info _info)
    {
        Detections++;
        Journal.Add($"detect {_info.m_IDSensor}");
    }

    protected override void OnEnable() => Journal.Add("ctrl.OnEnable");

    protected override void OnDisable() => Journal.Add("ctrl.OnDisable");
}

public class CharacterBaseTests : GameplayTest
{
    /// <summary>
    /// The test keeps the channel that the controller listens on, so it can raise detections
    /// without a sensor finding anything.
    /// </summary>
    private readonly KSignalSensor _channel = new() { Name = "Channel" };

    private (ProbeController Controller, KLocomotion Hub, ProbeSensor Sensor) Character()
    {
        var builder = CharacterBuilder.Standard(h => h.m_LstAbility = [new KDieAbility { Name = "Die" }]);
        builder.Root.Transform.Position = new Vector3(1f, 0f, 2f);
        // The sensors hang on a child of their own, so dying can switch them off without
        // deactivating the character.
        var sensors = new SceneObject("Sensors");
        sensors.Transform.SetParent(builder.Root.Transform, keepWorldPlacement: false);
        var probe = new SceneObject("Probe");
        probe.Transform.SetParent(sensors.Transform, keepWorldPlacement: false);
        var sensor = probe.AddComponent<ProbeSensor>();
        var manager = sensors.AddComponent<KSensorManager>();
        var controller = builder.Root.AddComponent<ProbeController>();
        // The manager and channel are assigned before the character is started, so they are in
        // place when the controller sets itself up.
        controller.m_SensorManager = manager;
        controller.m_SigSensor = _channel;
        var hub = builder.Start(Host);
        // Starting the character may already write entries, such as the controller's enabling; the
        // tests want only what follows.
        Journal.Clear();
        return (controller, hub, sensor);
    }

    private static KEventsManager Events => KEventsManager.s_Instance;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PauseThenResume_DisablesControllerBeforeHub_AndEnablesItAfter_AliveOrDead(bool diedFirst)
    {
        var (controller, hub, _) = Character();
        if (diedFirst)
        {
            controller.OnDie();
            // Dying disables the controller and the sensor object but not the hub, so the pause
            // below still has a hub to disable.
            Assert.False(controller.Enabled);
            Assert.False(controller.m_SensorManager!.SceneObject.ActiveSelf);
            Journal.Clear();
        }

        Events.m_OnPause.Invoke(true);
        // Copied, because the journal is emptied before the resume and the entries are compared
        // only afterwards.
        var paused = Journal.Entries.ToList();
        Assert.False(controller.Enabled);
        Assert.False(hub.Enabled);
        Journal.Clear();
        Events.m_OnPause.Invoke(false);

        // The controller goes first, then the mover is paused with the hub already off. After a
        // death the controller was disabled before, so its entry is absent.
        Assert.Equal(diedFirst ? ["mover.Pause hubEnabled=False"] : ["ctrl.OnDisable", "mover.Pause hubEnabled=False"], paused);
        // Resuming runs the other way round: hub, mover, controller. The controller is enabled
        // even when the character had died before the pause.
        Assert.Equal(["mover.Resume hubEnabled=True", "ctrl.OnEnable"], Journal.Entries);
        Assert.True(controller.Enabled);
        Assert.True(hub.Enabled);
        Assert.Same(hub.GetAbility<KDieAbility>(), controller.m_DieAbility);
    }

    [Fact]
    public void Retry_AfterMovingAndDying_StandsAtCreationPosition_SensorsResetAndOn_ControllerEnabled()
    {
        var (controller, hub, sensor) = Character();
        hub.SetPosition(new Vector3(9f, 0f, -4f));
        controller.OnDie();

        Events.m_OnMissonRetry.Invoke();

        // Retry returns to the place where the character was created, (1, 0, 2), not to where it
        // was moved or died.
        Near.Equal(new Vector3(1f, 0f, 2f), hub.Transform.Position);
        // One entry means that the sensor was reset exactly once, with the value 0.
        Assert.Equal([0], sensor.Resets);
        Assert.True(controller.m_SensorManager!.SceneObject.ActiveSelf);
        Assert.True(controller.Enabled);
    }

    [Fact]
    public void NextLevel_ChangesNothing_DetectionsReachTheController()
    {
        var (controller, hub, sensor) = Character();
        hub.SetPosition(new Vector3(5f, 0f, 5f));

        Events.m_OnMissonNextLevel.Invoke();
        // The channel is addressed by the character's root object, which is how the detection
        // finds this controller.
        _channel.Invoke(controller.SceneObject, sensor.SceneObject.AddComponent<KSensorTarget>(), new KSignalSensor.Info(true, 7));

        Near.Equal(new Vector3(5f, 0f, 5f), hub.Transform.Position);
        Assert.Empty(sensor.Resets);
        Assert.Equal(["detect 7"], Journal.Entries);
    }

    [Fact]
    public void Destroyed_LeavesNoHandler_OnTheHubOrTheChannel()
    {
        var (controller, _, sensor) = Character();
        var root = controller.SceneObject;
        var target = sensor.SceneObject.AddComponent<KSensorTarget>();
        // The event manager is shared, so the counts are taken while the character is alive and
        // compared relatively: each event must lose exactly one listener.
        var listeners = (Events.m_OnPause.ListenerCount, Events.m_OnMissonRetry.ListenerCount, Events.m_OnMissonNextLevel.ListenerCount);
        EngineObject.Destroy(root);
        Host.Frame();
        // Destruction itself disables the controller and writes that down, which would hide
        // whether the events below still reach it.
        Journal.Clear();

        Events.m_OnPause.Invoke(true);
        Events.m_OnMissonRetry.Invoke();
        Events.m_OnMissonNextLevel.Invoke();
        _channel.Invoke(root, target, new KSignalSensor.Info(true, 1));

        Assert.Empty(Journal.Entries);
        Assert.Equal((listeners.Item1 - 1, listeners.Item2 - 1, listeners.Item3 - 1), (Events.m_OnPause.ListenerCount, Events.m_OnMissonRetry.ListenerCount, Events.m_OnMissonNextLevel.ListenerCount));
        // With the controller's handler gone, invoking the channel for the old root logs that
        // nobody listens.
        Assert.Contains(KSignalSensor.c_NoEventMessage, Logged.Errors);
    }
}
