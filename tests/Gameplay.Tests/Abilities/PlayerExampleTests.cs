/*
 * Checks that con_PlayerExample turns virtual key presses into ability, camera and movement-type
 * changes on a KLocomotion character. Buttons builds the on-screen controls, Player assembles and
 * starts the character, and Tap carries one key press through the frame loop. Both button tests
 * create the controls before the character starts. The digit test uses no controls but adds a rig
 * of three cameras, which pair by index with the three movement types.
 */
using Quorvex.Engine;
using Quorvex.Engine.Cameras;
using Quorvex.Engine.Input;
using Quorvex.Engine.UI;
using Quorvex.Gameplay.Tests.Cameras;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Abilities;

public class PlayerExampleTests : GameplayTest
{
    private static VirtualInput Keys => InputSystem.Current.Virtual!;

    private static void Buttons()
    {
        var canvas = new SceneObject("Controls");
        canvas.AddComponent<Canvas>();
        foreach (var (name, key) in new[] { ("Jump", Key.Space), ("Crouch", Key.C), ("Change Speeds", Key.LeftShift) })
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
            obj.AddComponent<RectTransform>();
            var button = obj.AddComponent<VirtualButton>();
            button.ButtonName = name;
            button.DesktopKey = key;
        }
    }

    /// <summary>
    /// The two KTopDown_Mov entries are separate instances, so a reference comparison can tell
    /// index 0 from index 1. Calling this without arguments gives the hub an empty ability list.
    /// </summary>
    private KLocomotion Player(params KAbilityBase[] abilities)
    {
        var builder = new CharacterBuilder();
        builder.Root.Tag = "Player";
        builder.Root.AddComponent<SwitchMover>();
        builder.Root.AddComponent<KTouchInputGamepad>();
        builder.Root.AddComponent<con_PlayerExample>();
        builder.WithDriver().WithHub(h =>
        {
            h.m_UseGravity = false;
            h.m_LstAbility = [.. abilities];
            h.m_LstMovementType = [new KTopDown_Mov(), new KTopDown_Mov(), new KFirstPerson_Mov()];
        });
        return builder.Start(Host);
    }

    /// <summary>
    /// Runs one frame with the key down and one with it up. Without the second frame, a following
    /// Tap of the same key would not be seen as a new press, and the toggle tests depend on that.
    /// </summary>
    private void Tap(Key key)
    {
        Keys.PressKey(key);
        Host.Frame();
        Keys.ReleaseKey(key);
        Host.Frame();
    }

    [Fact]
    public void Buttons_ToggleCrouchAndRun_AndStartAJump()
    {
        Buttons();
        var hub = Player(new KJumpAbility(), new KCrouchAbility(), new KRunAbility());
        var crouch = hub.GetAbility<KCrouchAbility>()!;
        var run = hub.GetAbility<KRunAbility>()!;
        Logged.Clear();

        Tap(Key.C);
        Assert.True(crouch.IsRunning());
        Tap(Key.C);
        Assert.False(crouch.IsRunning());

        Tap(Key.LeftShift);
        Assert.True(run.IsRunning());
        Assert.Equal(1, Logged.Count("Press Change Speed"));
        Tap(Key.LeftShift);
        Assert.False(run.IsRunning());

        // Space stays held and only one frame runs, so the jump is checked as it starts, before it
        // could end.
        Keys.PressKey(Key.Space);
        Host.Frame();
        Assert.True(hub.GetAbility<KJumpAbility>()!.IsRunning());
    }

    [Fact]
    public void MissingAbilities_AreLoggedAtStart_AndTheirButtonsIgnored()
    {
        Buttons();
        var hub = Player(new KRunAbility());
        Assert.Contains("con_PlayerExample: the character has no KCrouchAbility; its button is ignored (Hero)", Logged.Errors);
        Assert.Contains("con_PlayerExample: the character has no KJumpAbility; its button is ignored (Hero)", Logged.Errors);

        // The two keys without an ability go first, so the run toggle afterwards also shows that
        // ignoring them left the component working.
        Tap(Key.C);
        Tap(Key.Space);
        Tap(Key.LeftShift);
        Assert.True(hub.GetAbility<KRunAbility>()!.IsRunning());
    }

    [Fact]
    public void Digits_SwitchCameraAndMovementTypeTogether_WithATwoSecondBlend()
    {
        var brain = CameraRig.MainCamera();
        var hub = Player();
        var manager = CameraRig.Manager(hub, [new KThirdPersonCam()], [new KTopDownCam()], [new KFirstPersonCam()]);
        Host.Frame();
        // Zeroed so that the 2 seconds asserted below can only come from the camera switch.
        brain.DefaultBlendSeconds = 0f;

        // Digits count from one and the lists from zero: Digit2 selects camera 1 and movement type
        // 1.
        Tap(Key.Digit2);
        Assert.Same(CameraRig.Cam(manager, 1), hub.GetActiveCam());
        Assert.Same(hub.m_LstMovementType![1], hub.m_ActiveMovementType);
        Assert.Equal(2f, brain.DefaultBlendSeconds);

        Tap(Key.Digit3);
        Assert.Equal(KCameraTypeBase.TYPE.FIRST_PERSON, hub.GetActiveCamType()!.m_Type);
        Assert.IsType<KFirstPerson_Mov>(hub.m_ActiveMovementType);

        // No fourth camera: said, and nothing changes.
        Logged.Clear();
        Tap(Key.Digit4);
        Assert.Same(CameraRig.Cam(manager, 2), hub.GetActiveCam());
        Assert.NotEmpty(Logged.Errors);

        // Movement type 2 is active here, so reaching entry 0 proves the direct call made a
        // change.
        hub.GetComponent<con_PlayerExample>()!.ChangeMoveType(0);
        Assert.Same(hub.m_LstMovementType[0], hub.m_ActiveMovementType);
    }
}
