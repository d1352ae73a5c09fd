/*
 * Checks how movement types turn a stick into a facing, a world stick and a local input, with and
 * without a camera giving the yaw. A hub is built first, with a camera type if the case has a yaw,
 * and the movement type is initialised on it. UpdateDesiredRot has to run before the other calls,
 * since it rewrites by ref the rotation and world stick they read. Two more tests cover the yaw
 * and the direction that a type stores between calls.
 */
using Quorvex.Engine;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Locomotion;

public class MovementTypeTests : GameplayTest
{
    /// <summary>A hub whose active camera type looks with the given yaw (none when null).</summary>
    private KLocomotion Hub(float? cameraYaw)
    {
        var hub = CharacterBuilder.Standard().Start(Host);
        // A yaw of 0 still gets a camera; null does not. The camera's pitch of 20 must not reach
        // the results: at yaw 90 a forward stick is expected as a level (1, 0, 0).
        if (cameraYaw is { } yaw)
        {
            var cam = new SceneObject("Cam");
            cam.Transform.Rotation = MathX.FromEuler(20f, yaw, 0f);
            var type = new TestCamType();
            type.Init(cam.Transform, hub);
            hub.m_ActiveCamType = type;
        }
        return hub;
    }

    /// <summary>
    /// A name without its own arm ends in KTopDown_Mov, so a misspelt one would run as that type
    /// instead of failing here.
    /// </summary>
    private static KMovementTypeBase Make(string type) => type switch
    {
        "first" => new KFirstPerson_Mov(),
        "combat" => new KThirdPerson_Combat_Mov(),
        "adventure" => new KThirdPerson_Adventure_Mov(),
        "nostrafe" => new KThirdPerson_NoStrafeAdventure_Mov(),
        _ => new KTopDown_Mov(),
    };

    /// <summary>A stick through a type: camera yaw (none: no camera type), incoming pitch; the facing, world stick and local input it gives.</summary>
    public sealed record MoveCase(string Type, Vector2 Stick, float? CameraYaw, float Pitch, float Yaw, float ExpectedPitch, Vector3 World, Vector2 Local);

    /// <summary>
    /// Yaw 90 turns forward (0, 0, 1) into (1, 0, 0). An incoming pitch of 30 tilts forward to (0,
    /// -sin 30, cos 30) = (0, -0.5, 0.866) where the pitch is kept. In the top-down rows the
    /// camera's yaw has no effect: stick (1, 0) stays (1, 0, 0) with the camera at 90.
    /// </summary>
    public static TheoryData<MoveCase> Cases => new(
    [
        // Strafing types take the camera's yaw, keep their pitch, and turn the stick with the rotation.
        new("first", new(0f, 1f), 90f, 0f, 90f, 0f, new(1f, 0f, 0f), new(0f, 1f)),
        new("first", new(1f, 0f), 0f, 0f, 0f, 0f, new(1f, 0f, 0f), new(1f, 0f)),
        new("first", new(0f, 0f), 45f, 0f, 45f, 0f, new(0f, 0f, 0f), new(0f, 0f)),
        new("first", new(0f, 1f), 0f, 30f, 0f, 30f, new(0f, -0.5f, 0.8660254f), new(0f, 1f)),
        new("combat", new(-1f, 0f), 180f, 0f, 180f, 0f, new(1f, 0f, 0f), new(-1f, 0f)),
        new("combat", new(0f, 0f), 270f, 0f, 270f, 0f, new(0f, 0f, 0f), new(0f, 0f)),
        new("adventure", new(0f, 1f), 90f, 0f, 90f, 0f, new(1f, 0f, 0f), new(0f, 1f)),
        // Without input: the incoming rotation (yaw 10) and world stick (0, 0, 0.5) stay.
        new("adventure", new(0f, 0f), 90f, 0f, 10f, 0f, new(0f, 0f, 0.5f), new(0f, 0f)),
        new("nostrafe", new(0f, 1f), 90f, 0f, 90f, 0f, new(1f, 0f, 0f), new(0f, 1f)),
        new("nostrafe", new(1f, 0f), 0f, 30f, 90f, 0f, new(1f, 0f, 0f), new(0f, 1f)),
        new("nostrafe", new(0f, 0f), 90f, 0f, 10f, 0f, new(0f, 0f, 0.5f), new(0f, 0f)),
        new("topdown", new(1f, 0f), 90f, 0f, 90f, 0f, new(1f, 0f, 0f), new(0f, 1f)),
        new("topdown", new(0f, -1f), 45f, 0f, 180f, 0f, new(0f, 0f, -1f), new(0f, 1f)),
        new("topdown", new(0f, 0f), 45f, 0f, 10f, 0f, new(0f, 0f, 0.5f), new(0f, 0f)),
        // No camera type: the last yaw known, 0 at first.
        new("first", new(0f, 1f), null, 0f, 0f, 0f, new(0f, 0f, 1f), new(0f, 1f)),
        new("nostrafe", new(1f, 0f), null, 0f, 90f, 0f, new(1f, 0f, 0f), new(0f, 1f)),
    ]);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Type_TurnsTheStickIntoAFacingAWorldStickAndALocalInput(MoveCase c)
    {
        var hub = Hub(c.CameraYaw);
        var type = Make(c.Type);
        type.Init(hub.Transform, hub);
        var stick = c.Stick;
        // No row with input expects yaw 10 or (0, 0, 0.5) back, so these start values show whether
        // the type wrote a result or left them alone.
        var rot = MathX.FromEuler(c.Pitch, 10f, 0f);
        var worldStick = new Vector3(0f, 0f, 0.5f);

        type.UpdateDesiredRot(stick, ref worldStick, ref rot);
        var local = Vector2.Zero;
        // Without input both calls are skipped and local stays zero, as the rows with a zero stick
        // expect.
        if (stick != Vector2.Zero)
        {
            type.UpdateWorldDirection(stick, worldStick, rot, out var direction);
            Assert.Equal(worldStick, direction);
            Assert.Equal(direction, type.m_LastOutWorldDirection);
            type.UpdateLocalHozVer(stick, worldStick, rot, out local);
            Assert.Equal(local, type.m_LastOutLocalInput);
        }

        Near.Equal(MathX.FromEuler(c.ExpectedPitch, c.Yaw, 0f), rot);
        Near.Equal(c.World, worldStick);
        Near.Equal(c.Local, local);
    }

    /// <summary>
    /// The rotation is reset before each call, so the 60 degrees must come from the yaw stored
    /// during the first call, not from its leftover result.
    /// </summary>
    [Fact]
    public void WithoutItsCamera_TheYawIsTheLastOneKnown()
    {
        var hub = Hub(60f);
        var type = new KFirstPerson_Mov();
        type.Init(hub.Transform, hub);
        var rot = Quaternion.Identity;
        var world = Vector3.Zero;
        type.UpdateDesiredRot(Vector2.Zero, ref world, ref rot);
        // The hub still holds the camera type here, but its object is gone; further down the type
        // itself is null.
        EngineObject.DestroyImmediate(hub.m_ActiveCamType!.m_GO);
        rot = Quaternion.Identity;
        type.UpdateDesiredRot(Vector2.Zero, ref world, ref rot);
        Near.Equal(MathX.FromEuler(0f, 60f, 0f), rot);
        hub.m_ActiveCamType = null;
        rot = Quaternion.Identity;
        type.UpdateDesiredRot(Vector2.Zero, ref world, ref rot);
        Near.Equal(MathX.FromEuler(0f, 60f, 0f), rot);
    }

    /// <summary>
    /// UpdateLocalHozVer comes first because it hands over the direction (1, 0, 0) that Test
    /// converts. At yaw 90 the body's forward is world X, so the result is (0, 0, 1).
    /// </summary>
    [Fact]
    public void Test_GivesTheLastDirectionInTheCharactersAxes()
    {
        var hub = Hub(null);
        hub.Transform.Rotation = MathX.FromEuler(0f, 90f, 0f);
        var type = new KTopDown_Mov();
        type.Init(hub.Transform, hub);
        type.UpdateLocalHozVer(new Vector2(1f, 0f), Vector3.UnitX, Quaternion.Identity, out _);
        type.Test();
        Near.Equal(new Vector3(0f, 0f, 1f), type.m_LocalDirection);
    }
}
