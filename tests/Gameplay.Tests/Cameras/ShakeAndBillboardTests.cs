/*
 * Tests two visual helpers: a camera shake that displaces a virtual camera for a moment, and a
 * billboard that turns an object to match the main camera. The shake tests seed the engine's
 * random generator, start a shake and step frames while watching the local position. The billboard
 * test needs only a single frame.
 */
using Quorvex.Engine;
using Quorvex.Engine.Cameras;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Cameras;

public class ShakeAndBillboardTests : GameplayTest
{
    private static KCamShake Shaker(Vector3 rest)
    {
        var obj = new SceneObject("Virtual");
        obj.Transform.LocalPosition = rest;
        obj.AddComponent<VirtualCamera>();
        return obj.AddComponent<KCamShake>();
    }

    [Fact]
    public void Shake_StaysWithinTheAmplitude_LastsAbout015Seconds_AndEndsExactlyAtRest()
    {
        Quorvex.Engine.Random.InitState(7);
        var rest = new Vector3(1, 2, 3);
        var shake = Shaker(rest);
        Assert.NotNull(shake.virtualCamera);
        Host.Frame();

        shake.ShakeCamera();
        var start = Time.Seconds;
        var moved = false;
        // The position may still equal the rest right after the start, so the loop ends only once
        // the camera has moved and come back. A shake that does not move or does not end runs into
        // the 0.3 s limit instead of looping forever.
        while (shake.Transform.LocalPosition != rest || !moved)
        {
            var offset = Vector3.Distance(shake.Transform.LocalPosition, rest);
            Assert.True(offset <= 0.5f + 1e-5f, $"offset {offset}");
            moved |= offset > 0f;
            Host.Frame();
            Assert.True(Time.Seconds - start < 0.3f, "the shake does not end");
        }
        // The end can only be seen at a frame boundary, so one frame of 1/60 s is allowed either
        // way: about 0.133 to 0.167 s.
        Assert.InRange(Time.Seconds - start, 0.15f - (1f / 60f), 0.15f + (1f / 60f));
        Host.Frames(5);
        // Compared exactly, because the end must restore the rest position itself rather than come
        // close to it.
        Assert.Equal(rest, shake.Transform.LocalPosition);
    }

    [Fact]
    public void Shake_StartedDuringAnother_RestsAtTheDisplacedPosition()
    {
        Quorvex.Engine.Random.InitState(3);
        var rest = Vector3.Zero;
        var shake = Shaker(rest);
        Host.Frame();
        shake.ShakeCamera();
        Host.Frames(2);
        var displaced = shake.Transform.LocalPosition;
        Assert.NotEqual(rest, displaced);

        shake.ShakeCamera();
        Host.RunSeconds(0.5f);
        // Each shake takes the position at its start as its rest. The second began while the
        // camera was displaced, so that is where the camera stays.
        Assert.Equal(displaced, shake.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 90f)]
    [InlineData(30f, 45f)]
    public void Billboard_FacesTheCameraSide_AndRollsWithTheCamera(float yaw, float roll)
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        main.Transform.Rotation = MathX.FromEuler(0f, yaw, roll);
        var label = new SceneObject("Label");
        // Camera at the origin, label at (0, 1, 5): turning towards the camera's position would
        // tilt the label. The expected direction is the camera's backward axis, so only the
        // camera's rotation counts.
        label.Transform.Position = new Vector3(0, 1, 5);
        label.AddComponent<KBillBoard>();
        Host.Frame();

        var rot = label.Transform.Rotation;
        Near.Equal(Vector3.Transform(-Vector3.UnitZ, main.Transform.Rotation), Vector3.Transform(Vector3.UnitZ, rot));
        Near.Equal(Vector3.Transform(Vector3.UnitY, main.Transform.Rotation), Vector3.Transform(Vector3.UnitY, rot));
        Assert.Equal(new Vector3(0, 1, 5), label.Transform.Position);
    }
}
