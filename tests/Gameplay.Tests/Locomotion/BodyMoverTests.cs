/*
 * Checks the mover that drives an engine CharacterController: resizing, sweeping, teleporting,
 * pausing and running without a controller. Mover builds a body with a known capsule and Box adds
 * obstacles; the tests then call the mover directly, and one goes through the hub to show that its
 * pause reaches the mover.
 */
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Locomotion;

public class BodyMoverTests : GameplayTest
{
    private static KEngineCharacterController Mover(Vector3 position)
    {
        var obj = new SceneObject("Body");
        // The object stays inactive until the capsule is sized, so the mover comes alive with
        // height 2 and centre 1 already set. Those are the values RestoreHeight is expected to
        // bring back.
        obj.SetActive(false);
        obj.Transform.Position = position;
        var controller = obj.AddComponent<CharacterController>();
        controller.Height = 2f;
        controller.Radius = 0.4f;
        controller.Center = new Vector3(0f, 1f, 0f);
        var mover = obj.AddComponent<KEngineCharacterController>();
        obj.SetActive(true);
        return mover;
    }

    private static void Box(string name, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
    }

    [Theory]
    [InlineData(1.3f, 0.65f)]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    public void SetHeight_KeepsTheCapsuleBottom_RestoreHeightPutsTheCreationValuesBack(float height, float centerY)
    {
        var mover = Mover(Vector3.Zero);
        mover.SetHeight(height);
        var controller = mover.m_Controller!;
        Assert.Equal(centerY, controller.Center.Y, 5);
        Assert.Equal(height, mover.GetHeight(), 5);
        // The bottom is centre minus half the height and must stay at 0, so the centre follows the
        // height: 1.3 gives 0.65.
        Assert.Equal(0f, controller.Center.Y - (height / 2f), 5);

        mover.RestoreHeight();
        Assert.Equal(2f, controller.Height);
        Assert.Equal(new Vector3(0f, 1f, 0f), controller.Center);
    }

    [Fact]
    public void Move_SlidesTheBodyAndKeepsTheDisplacement_WhilePausedNothingMoves()
    {
        // A box 1 high centred at -0.5 has its top at y = 0, which leaves the body 0.05 above it.
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var mover = Mover(new Vector3(0f, 0.05f, 0f));
        Host.Frame();
        Physics.SyncTransforms();
        mover.Move(0.1f, -0.2f, 0f);
        // The stored value is the displacement asked for, -0.2 down, although the ground stops the
        // body after about 0.05.
        Assert.Equal(new Vector3(0.1f, -0.2f, 0f), mover.m_Velocity);
        Assert.Equal(0.1f, mover.Transform.Position.X, 4);
        Assert.True(mover.IsGrounded());
        Assert.NotEqual(Vector3.Zero, mover.GetVelocity());

        mover.Pause();
        var before = mover.Transform.Position;
        mover.Move(1f, 0f, 0f);
        Assert.Equal(before, mover.Transform.Position);
        // A paused Move leaves the stored displacement alone, while GetVelocity reports zero until
        // Resume.
        Assert.Equal(new Vector3(0.1f, -0.2f, 0f), mover.m_Velocity);
        Assert.Equal(Vector3.Zero, mover.GetVelocity());
        Assert.True(mover.IsPause());
        mover.Resume();
        Assert.False(mover.IsPause());
    }

    [Fact]
    public void SetPosition_PlacesTheBodyWithoutSweeping_EvenIntoAWall()
    {
        Box("Wall", new Vector3(5f, 1f, 0f), new Vector3(1f, 2f, 4f));
        var mover = Mover(Vector3.Zero);
        Host.Frame();
        // The wall spans x 4.5 to 5.5, so the target lies inside it. An exact match shows that the
        // body was neither stopped nor pushed out.
        mover.Teleport(new Vector3(5f, 0f, 0f));
        Assert.Equal(new Vector3(5f, 0f, 0f), mover.Transform.Position);
        Assert.True(mover.m_Controller!.Enabled);

        mover.SetPosition(new Vector3(float.NaN, 0f, 0f));
        Assert.Equal(new Vector3(5f, 0f, 0f), mover.Transform.Position);
        Assert.Contains(Logged.Errors, e => e.StartsWith(KEngineCharacterController.c_BadPositionMessage, StringComparison.Ordinal));
    }

    [Fact]
    public void HubPause_PausesTheBodyToo()
    {
        var hub = new CharacterBuilder().WithEngineMover().WithFakeInput().WithDriver().WithHub().Start(Host);
        hub.Pause();
        Assert.True(hub.m_CharacterController!.IsPause());
        hub.Resume();
        Assert.False(hub.m_CharacterController.IsPause());
    }

    [Fact]
    public void WithoutAnEngineController_TheMoverSaysSoOnce()
    {
        var obj = new SceneObject("Bare");
        var mover = obj.AddComponent<KEngineCharacterController>();
        mover.Move(1f, 0f, 0f);
        mover.SetHeight(1f);
        Assert.False(mover.IsGrounded());
        // Three calls without a controller leave one error, because the whole log is compared.
        Assert.Equal(["KEngineCharacterController: m_Controller NULL Bare"], Logged.Errors);
    }
}
