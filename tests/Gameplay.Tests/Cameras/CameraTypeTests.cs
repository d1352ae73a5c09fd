/*
 * Checks the component that holds a virtual camera's list of behaviours: how it initialises them,
 * picks the active one and lets go of them. No camera manager is involved, so the tests assign the
 * character hub and call Init_KCameraTypeComp or SetActiveCamType themselves. The constructor
 * supplies the main camera and brain, which behaviours refer to and which receive the blend time.
 */
using Quorvex.Engine;
using Quorvex.Engine.Cameras;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Cameras;

public class CameraTypeTests : GameplayTest
{
    private readonly CameraBrain _brain;

    public CameraTypeTests()
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        _brain = main.AddComponent<CameraBrain>();
    }

    /// <summary>
    /// The object stays inactive until its list is filled, so code that runs on activation already
    /// finds the behaviours.
    /// </summary>
    private static KCameraTypeComp Comp(params KCameraTypeBase[] types)
    {
        var obj = new SceneObject("Virtual");
        obj.SetActive(false);
        obj.AddComponent<VirtualCamera>();
        var comp = obj.AddComponent<KCameraTypeComp>();
        comp.m_LstCamType = [.. types];
        obj.SetActive(true);
        return comp;
    }

    [Fact]
    public void Init_TellsEveryBehaviourItsCameraAndHub_TheFirstBecomesActive()
    {
        var first = new TestCamType { Tag = "a" };
        var second = new TestCamType { Tag = "b" };
        var comp = Comp(first, second);
        var hub = CharacterBuilder.Standard().Start(Host);
        // The hub has to be assigned before Init, which passes it on to each behaviour and logs an
        // error when it is missing.
        comp.m_Locomotion = hub;
        comp.Init_KCameraTypeComp();

        Assert.Same(first, comp.GetActiveCamType());
        foreach (var type in new[] { first, second })
        {
            Assert.Same(comp.Transform, type.m_Trans);
            Assert.Same(comp.SceneObject, type.m_GO);
            Assert.Same(hub, type.m_Locomotion);
            Assert.Same(Camera.Main, type.m_Cam);
        }
    }

    [Fact]
    public void Init_WithoutHub_SaysSo()
    {
        var comp = Comp(new TestCamType());
        comp.Init_KCameraTypeComp();
        Assert.Equal(["locomotion NULL"], Logged.Errors);
    }

    /// <summary>
    /// A blend of 0 is a real value, an immediate cut, and is stored. Only a negative one means
    /// leave it alone, so -1 keeps the brain's 2 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 2f)]
    public void SetActiveCamType_LeadsWithPriority100_AndSetsTheBlendUnlessNegative(float blend, float expectedBlend)
    {
        var comp = Comp(new TestCamType { Tag = "a" }, new TestCamType { Tag = "b" });
        comp.m_Locomotion = CharacterBuilder.Standard().Start(Host);
        // Switched off first, so that being enabled afterwards is the work of SetActiveCamType.
        comp.Enabled = false;
        Journal.Clear();

        var active = comp.SetActiveCamType(1, blend);

        Assert.Equal("b", ((TestCamType)active!).Tag);
        Assert.True(comp.Enabled);
        Assert.Equal(100, comp.m_VTCam!.Priority);
        Assert.Equal(expectedBlend, _brain.DefaultBlendSeconds);
        // Only the chosen behaviour is reset; an entry from "a" would mean that the whole list was
        // touched.
        Assert.Equal(["b.Reset"], Journal.Entries);

        comp.DisableCam();
        Assert.False(comp.Enabled);
        Assert.Null(comp.GetActiveCamType());
        Assert.Equal(0, comp.m_VTCam.Priority);
    }

    [Fact]
    public void SetActiveCamType_WithoutHub_SaysSo_AndABadIndexGivesNone()
    {
        var comp = Comp(new TestCamType());
        Assert.Null(comp.SetActiveCamType(3, 1f));
        // Index 3 is also out of range for a list of one, yet only the missing hub is reported, so
        // the hub is checked before the index.
        Assert.Equal(["Locomotion NULL"], Logged.Errors);
    }

    [Fact]
    public void CamAngle_IsTheCameraEulerAngles_AndTheOffsetIsCameraMinusCharacter()
    {
        var type = new TestCamType();
        var comp = Comp(type);
        comp.Transform.Position = new Vector3(1f, 5f, -3f);
        comp.Transform.Rotation = MathX.FromEuler(30f, 200f, 0f);
        var hub = CharacterBuilder.Standard().Start(Host);
        hub.Transform.Position = new Vector3(1f, 0f, 1f);
        comp.m_Locomotion = hub;
        comp.Init_KCameraTypeComp();

        // The yaw comes back as 200 and not as the equal angle -160.
        Near.Equal(new Vector3(30f, 200f, 0f), type.GetCamAngle(), 1e-3f);
        Near.Equal(comp.Transform.Rotation, type.GetRotation());
        type.CalculateDistanceToCharacter(comp.Transform, hub);
        // Camera (1, 5, -3) minus character (1, 0, 1) gives (0, 5, -4), which becomes the
        // behaviour's initial offset.
        Assert.Equal(new Vector3(0f, 5f, -4f), type.m_InitDistanceToCharacter);
        Assert.Equal(KCameraTypeBase.TYPE.THIRD_PERSON, type.m_Type);
        Assert.Equal((-70f, 85f), (type.m_LimitRotX_Min, type.m_LimitRotX_Max));
    }

    [Fact]
    public void Destroy_DropsTheList()
    {
        var comp = Comp(new TestCamType());
        EngineObject.DestroyImmediate(comp.SceneObject);
        // The managed object can still be read after its destruction, which is how the dropped
        // list is seen.
        Assert.Null(comp.m_LstCamType);
    }
}
