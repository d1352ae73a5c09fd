/*
 * Checks tweens that move and turn a Rigidbody through the physics step instead of writing its
 * transform. A tween's value reaches the transform one frame later, so the tests run more frames
 * than the duration needs. Each body comes from Door, which makes it kinematic so that the
 * requested moves drive it and not forces.
 */
using Quorvex.Engine.Physics;
using Quorvex.Engine.Tweening;

namespace Quorvex.Engine.Tests.Tweening;

public class RigidbodyTweenTests
{
    private static Rigidbody Door()
    {
        var obj = new SceneObject("door");
        obj.AddComponent<BoxCollider>();
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        return body;
    }

    [Fact]
    public void A_body_moves_through_the_physics_step_one_frame_behind_the_tween_and_ends_on_the_target()
    {
        using var host = new EngineHost();
        var body = Door();
        var tween = body.TweenMovePosition(new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear);
        host.Frame(0.1f);
        Assert.Equal(Vector3.Zero, body.Transform.Position);
        host.Frame(0.1f);
        // After two frames the body shows the tween's value at 0.1 s, a tenth of 4.
        Assert.Equal(0.4f, body.Transform.Position.X, 4);
        // Ten frames finish the tween and the eleventh carries its last value to the transform.
        host.Frames(9, 0.1f);
        Assert.False(tween.IsActive);
        Assert.Equal(new Vector3(4f, 0f, 0f), body.Transform.Position);
    }

    [Fact]
    public void A_body_turns_the_short_way_or_by_a_quaternion_and_a_new_move_starts_where_the_last_one_was_going()
    {
        using var host = new EngineHost();
        var spinner = Door();
        var turner = Door();
        spinner.TweenMoveRotation(new Vector3(0f, 90f, 0f), 0.5f);
        turner.TweenMoveRotation(MathX.FromEuler(0f, 0f, 45f), 0.5f);
        host.Frames(7, 0.1f);
        Assert.Equal(90f, spinner.Transform.EulerAngles.Y, 3);
        Assert.True(Quaternion.Dot(turner.Transform.Rotation, MathX.FromEuler(0f, 0f, 45f)) > 0.99999f);

        // This target has not reached the transform when the tween is created. The tween must
        // start from it, so the relative end is (0, 2, 0) plus (1, 1, 1).
        spinner.MovePosition(new Vector3(0f, 2f, 0f));
        var next = spinner.TweenMovePosition(Vector3.One, 0.5f).SetRelative();
        host.Frames(7, 0.1f);
        Assert.Equal(new Vector3(0f, 2f, 0f), next.StartValue);
        Assert.Equal(new Vector3(1f, 3f, 1f), spinner.Transform.Position);
    }

    [Fact]
    public void A_destroyed_body_stops_its_tween_silently()
    {
        using var host = new EngineHost();
        var body = Door();
        var tween = body.TweenMovePosition(Vector3.One, 1f);
        host.Frame(0.1f);
        EngineObject.Destroy(body.SceneObject);
        host.Frames(3, 0.1f);
        Assert.False(tween.IsActive);
    }
}
