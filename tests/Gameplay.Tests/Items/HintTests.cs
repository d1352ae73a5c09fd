/*
 * Checks the on-screen hint that describes a detected item. Most cases send detections straight
 * into a KSignalSensor channel that the hint listens to, which isolates the hint's own decisions;
 * another test puts a camera ray sensor on the same channel to cover the whole path from view to
 * text. Look reduces the hint's visible parts to one word or phrase for comparison. The inventory
 * base class supplies the items and their types.
 */
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Items;

public class HintTests : InventoryTest
{
    /// <summary>
    /// The channel, images and label are assigned while the object is inactive, and one frame then
    /// passes so the hint is ready before the first signal.
    /// </summary>
    private kui_DetectObject Hint(KSignalSensor channel)
    {
        var obj = new SceneObject("Hint");
        obj.SetActive(false);
        var hint = obj.AddComponent<kui_DetectObject>();
        hint.m_Signal = channel;
        hint.m_CenterDetected = new SceneObject("On").AddComponent<Image>();
        hint.m_CenterUNDetect = new SceneObject("Off").AddComponent<Image>();
        hint.m_TxtDesc = new SceneObject("Desc").AddComponent<Label>();
        obj.SetActive(true);
        Host.Frame();
        return hint;
    }

    /// <summary>
    /// The two images and the label have to switch together. Any other combination reads as
    /// "mixed", so a hint that updates just some of them matches no expected value.
    /// </summary>
    private static string Look(kui_DetectObject hint)
        => hint.m_CenterDetected!.Enabled && hint.m_TxtDesc!.Enabled && !hint.m_CenterUNDetect!.Enabled ? "shows " + hint.m_TxtDesc.Text
            : !hint.m_CenterDetected.Enabled && !hint.m_TxtDesc!.Enabled && hint.m_CenterUNDetect!.Enabled ? "plain" : "mixed";

    public static TheoryData<string, string> Cases => new()
    {
        // Each step: "see" a detection of the key, "lose" its loss, "door" a detection of an interactable, "off" the key put away then seen.
        { "", "plain" },
        { "see", "shows A desc" },
        { "see lose", "plain" },
        { "see door", "shows A desc" },
        { "see off", "plain" },
        { "see lose see", "shows A desc" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hint_ShowsTheDescriptionOfADetectedItem_AndClearsOnALossOrAnInactiveItem(string steps, string look)
    {
        var channel = new KSignalSensor { Name = "Hints" };
        var hint = Hint(channel);
        var key = Item(Type("A"));
        var door = Item(Type("Door"), name: "Door");
        // Turns an ordinary item into an interactable one. In "see door" its detection must leave
        // the earlier description of A as it was.
        door.GetComponent<KSensorTarget>()!.m_Type = KSensorTarget.TYPE.ITEM_INTERACT;
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "off" deactivates the key and then falls through to the invoke below, so the hint
            // receives a detection of an item that is already inactive and must clear.
            if (step == "off")
            {
                key.SceneObject.SetActive(false);
            }
            var target = (step == "door" ? door : key).GetComponent<KSensorTarget>()!;
            channel.Invoke(hint.SceneObject, target, new KSignalSensor.Info(step != "lose", 1));
        }

        Assert.Equal(look, Look(hint));
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void CameraSensor_ReportsTheItemInView_ThenItsLossOncePicked_AndStaysQuietWhenItIsDestroyed()
    {
        var channel = new KSignalSensor { Name = "Hints" };
        new SceneObject("Raycasts").AddComponent<KRaycastCommand>();
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 10f, 0f);
        // Turned 90 degrees about X, the camera looks straight down from a height of 10, well
        // within the ray length of 50 set below.
        camera.Transform.Rotation = MathX.FromEuler(new Vector3(90f, 0f, 0f));
        camera.AddComponent<Camera>();
        var hint = Hint(channel);
        var sensorObject = new SceneObject("Hint Sensor");
        sensorObject.SetActive(false);
        sensorObject.Transform.SetParent(camera.Transform, keepWorldPlacement: false);
        sensorObject.AddComponent<SphereCollider>().IsTrigger = true;
        sensorObject.GetComponent<SphereCollider>()!.Radius = 30f;
        var sensor = sensorObject.AddComponent<KRaycastSensor>();
        sensor.m_RaycastType = KRaycastSensor.RAY_CAST_TYPE.CAMERA_FORWARD;
        sensor.mLenRay = 50f;
        // Asks the sensor to report losses too; the step back to "plain" further down depends on
        // that signal.
        sensor.m_SendEventUndetectObject = true;
        sensor.mSignalDef = channel;
        // The receiver must be the hint's own object; the next test shows that another receiver is
        // an error for a camera-forward sensor.
        sensor.mWhoReceiveEvent = hint.SceneObject;
        sensorObject.SetActive(true);
        // Rays pass through triggers here: the camera sees the item's solid child, which belongs to the item's body.
        var key = Item(Type("A"));
        var solid = new SceneObject("Solid");
        solid.Transform.SetParent(key.Transform, keepWorldPlacement: false);
        solid.AddComponent<SphereCollider>().Radius = 0.3f;
        Host.Frames(3, 0.02f);
        Assert.Equal("shows A desc", Look(hint));

        // Deactivating stands for the pick-up: the ray no longer meets the solid child, which goes
        // inactive with its parent.
        key.SceneObject.SetActive(false);
        Host.Frames(3, 0.02f);
        Assert.Equal("plain", Look(hint));
        // The loss has been reported by now, so destroying the item must neither change the hint
        // nor log an error from a leftover reference.
        EngineObject.Destroy(key.SceneObject);
        Host.Frames(3, 0.02f);

        Assert.Equal("plain", Look(hint));
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void CameraSensor_ReportingToSomethingElse_IsAnError_AtStart()
    {
        var obj = new SceneObject("Sensor");
        obj.SetActive(false);
        var sensor = obj.AddComponent<KRaycastSensor>();
        sensor.m_RaycastType = KRaycastSensor.RAY_CAST_TYPE.CAMERA_FORWARD;
        // The collection's object is not a hint view. The complaint is expected after the first
        // frame, with nothing detected yet.
        sensor.mWhoReceiveEvent = Collection.SceneObject;
        obj.SetActive(true);
        Host.Frame();
        Assert.Contains(KRaycastSensor.c_NotHintViewMessage, Logged.Errors);
    }
}
