/*
 * Checks how sensor reports travel: a KSignalSensor channel maps a receiver object to a signal,
 * Invoke looks the receiver up and hands its listeners the target and an Info, and a
 * KSensorManager drives the sensors on and below its own object. The helpers Target and Manager
 * build their objects inactive, add the parts and only then activate them, so that startup meets a
 * complete object. Failures are expected as exact entries in Logged.Errors, not as exceptions, so
 * a reworded or additional message breaks these tests.
 */
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Perception;

/// <summary>A sensor of the base alone, recording its resets.</summary>
public sealed class ProbeSensor : KSensorAbstract
{
    /// <summary>
    /// Gains one code per call, in call order, and only once the base has finished, so a base Reset
    /// that throws leaves no entry.
    /// </summary>
    [NotAuthored]
    public List<int> Resets = [];

    public override void Reset(int code)
    {
        // The base call does the real clearing: the manager test expects mDicTarget and mLstTarget
        // to be empty afterwards, which recording alone would not achieve.
        base.Reset(code);
        Resets.Add(code);
    }
}

public class SignalChannelTests : GameplayTest
{
    private readonly KSignalSensor _channel = new() { Name = "Channel" };

    /// <summary>
    /// Returns an active target with a kinematic body and a collider. Both are added before
    /// activation because a target without them logs errors, as the Lid case below shows, and would
    /// upset the exact error lists.
    /// </summary>
    private static KSensorTarget Target(string name = "Target")
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        obj.AddComponent<SphereCollider>();
        var target = obj.AddComponent<KSensorTarget>();
        obj.SetActive(true);
        return target;
    }

    [Fact]
    public void Report_ReachesEveryListenerOfTheReceiver_InRegistrationOrder_EachWithItsOwnCopy()
    {
        var receiver = new SceneObject("Receiver");
        var other = new SceneObject("Other");
        var heard = new List<string>();
        var signal = _channel.RegistryEvent(receiver);
        // Registering a receiver again yields the same signal, so listeners added through either
        // call share one list; the Unregistry test builds on this.
        Assert.Same(signal, _channel.RegistryEvent(receiver));
        signal.AddListener((t, info) =>
        {
            heard.Add($"first {t.Name} {info.m_IsDetected} {info.m_IDSensor}");
            // Alters only what this listener was handed: the second must still hear True and 3,
            // and the sender's Info must keep its 3.
            info.m_IDSensor = 99;
            info.m_IsDetected = false;
        });
        signal.AddListener((t, info) => heard.Add($"second {t.Name} {info.m_IsDetected} {info.m_IDSensor}"));
        _channel.RegistryEvent(other).AddListener((_, _) => heard.Add("other"));
        var target = Target();
        var sent = new KSignalSensor.Info(true, 3);

        _channel.Invoke(receiver, target, sent);

        Assert.Equal(["first Target True 3", "second Target True 3"], heard);
        Assert.Equal(3, sent.m_IDSensor);
    }

    [Fact]
    public void Unregistry_RemovesTheReceiversWholeEntry_AndIgnoresStrangers()
    {
        var receiver = new SceneObject("Receiver");
        var heard = new List<string>();
        Action<KSensorTarget, KSignalSensor.Info> first = (_, _) => heard.Add("first");
        Action<KSensorTarget, KSignalSensor.Info> second = (_, _) => heard.Add("second");
        _channel.RegistryEvent(receiver).AddListener(first);
        _channel.RegistryEvent(receiver).AddListener(second);

        _channel.Unregistry(new SceneObject("Stranger"), first);
        // Names only the first listener, yet the second falls silent too, because the entry goes
        // by receiver. The single logged error then comes from Invoke finding no entry; the
        // stranger before it must add none.
        _channel.Unregistry(receiver, first);
        _channel.Invoke(receiver, Target(), new KSignalSensor.Info(true, 1));

        Assert.Empty(heard);
        Assert.Equal(["myEvent NULL"], Logged.Errors);
    }

    [Fact]
    public void Report_ForAnUnknownOrDestroyedReceiver_LogsAndDeliversNothing()
    {
        var heard = 0;
        var receiver = new SceneObject("Receiver");
        _channel.RegistryEvent(receiver).AddListener((_, _) => heard++);
        _channel.Invoke(new SceneObject("Unknown"), Target(), new KSignalSensor.Info(true, 1));
        EngineObject.DestroyImmediate(receiver);
        // Unlike the unknown object this receiver was registered, but once destroyed it is treated
        // alike: one error, and its listener is not called.
        _channel.Invoke(receiver, Target(), new KSignalSensor.Info(true, 1));
        Assert.Equal(0, heard);
        Assert.Equal(["myEvent NULL", "myEvent NULL"], Logged.Errors);
    }

    [Fact]
    public void DestroyingTheChannel_LogsAndDropsItsMap()
    {
        _channel.RegistryEvent(new SceneObject("Receiver"));
        EngineObject.DestroyImmediate(_channel);
        Assert.Equal(["Destroy KSignalSensor"], Logged.Errors);
        Assert.Null(_channel.m_DicEvent);
    }

    [Fact]
    public void Target_CachesItsParts_AndSaysWhatItLacks()
    {
        var target = Target();
        Assert.IsType<SphereCollider>(target.GetCollider());
        Assert.Same(target.SceneObject, target.m_GO);
        target.AutoAssign();
        Assert.Same(target.Transform, target.mHost);
        Assert.Same(target.Transform, target.mRaycastToMe);
        Assert.Equal(KSensorTarget.TYPE.CHARACTER, target.m_Type);
        Assert.Empty(Logged.Errors);

        var parent = new SceneObject("Crate");
        var bare = new SceneObject("Lid");
        bare.Transform.SetParent(parent.Transform);
        var lonely = bare.AddComponent<KSensorTarget>();
        Assert.Null(lonely.GetCollider());
        // Lid has neither body nor collider, so both messages are due, in this order. The second
        // also names the parent, which is why Lid was put under Crate.
        Assert.Equal(["Lid needs a Rigidbody or a CharacterController so that trigger sensors notice it", "collider NULL: Lid parent:Crate"], Logged.Errors);
    }

    private static (KSensorManager Manager, ProbeSensor[] Sensors) Manager()
    {
        var root = new SceneObject("Sensors");
        root.SetActive(false);
        var sensors = new List<ProbeSensor> { root.AddComponent<ProbeSensor>() };
        foreach (var name in new[] { "Eyes", "Ears" })
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(root.Transform);
            sensors.Add(child.AddComponent<ProbeSensor>());
        }
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.AddComponent<ProbeSensor>();
        // Switched off before the manager is added and the root activated, so that it is already
        // inactive when the manager gathers its sensors. It is also left out of the returned
        // array.
        hidden.SetActive(false);
        var manager = root.AddComponent<KSensorManager>();
        root.SetActive(true);
        return (manager, [.. sensors]);
    }

    [Fact]
    public void Manager_FindsTheSensorsOfItsActiveChildrenAtCreation()
    {
        var (manager, sensors) = Manager();
        Assert.Equal(sensors, manager.m_ArrSensor);
        Assert.Equal(sensors.Select(s => s.SceneObject), manager.m_ArrSensorGO);
    }

    [Fact]
    public void EnableSensor_SwitchesExactlyTheListedObjects_BackOnIncludingThoseOffBefore()
    {
        var (manager, sensors) = Manager();
        sensors[2].SceneObject.SetActive(false);
        var hidden = manager.Transform.Find("Hidden")!.SceneObject;

        manager.EnableSensor(false);
        Assert.All(sensors.Skip(1), s => Assert.False(s.SceneObject.ActiveSelf));
        manager.EnableSensor(true);

        // Ears was off before the first call and is expected on now: no earlier state is restored.
        // Hidden was not in the manager's list and stays off.
        Assert.All(sensors, s => Assert.True(s.SceneObject.ActiveSelf));
        Assert.False(hidden.ActiveSelf);
    }

    [Fact]
    public void Reset_PassesTheCodeToEverySensorInOrder_AndForgetsTheirTargets()
    {
        var (manager, sensors) = Manager();
        var target = Target();
        // Dictionary and list are filled by hand with the same target, since Reset has to empty
        // both.
        sensors[0].mDicTarget![target.Transform] = target;
        sensors[0].mLstTarget!.Add(target.Transform);

        manager.Reset(7);

        Assert.All(sensors, s => Assert.Equal([7], s.Resets));
        Assert.Empty(sensors[0].mDicTarget!);
        Assert.Empty(sensors[0].mLstTarget!);
    }

    [Fact]
    public void Sensor_TakesItsIdFromItsIdText_AndDropsItsTargetsWhenDestroyed()
    {
        var obj = new SceneObject("Eye");
        obj.SetActive(false);
        var sensor = obj.AddComponent<ProbeSensor>();
        // Set while the object is inactive, so the text is in place when activation derives the id
        // from its hash. A sensor given no text ends up with 1.
        sensor.mIDStr = "Weapon";
        obj.SetActive(true);
        Assert.Equal("Weapon".Hash(), sensor.mIDSensor);
        Assert.Equal(1, new SceneObject("Plain").AddComponent<ProbeSensor>().mIDSensor);

        EngineObject.DestroyImmediate(obj);
        Assert.Null(sensor.mDicTarget);
        Assert.Null(sensor.mLstTarget);
    }
}
