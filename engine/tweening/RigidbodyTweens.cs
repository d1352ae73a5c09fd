using Quorvex.Engine.Physics;

namespace Quorvex.Engine.Tweening;

/// <summary>
/// Tweens that move or turn a rigid body through the physics step (<see cref="Rigidbody.MovePosition"/> and
/// <see cref="Rigidbody.MoveRotation"/>), so that it pushes what it meets on the way; meant for kinematic
/// bodies. Each value reaches the body at the next physics step. They target the body and stop silently
/// once it is destroyed.
/// </summary>
public static class RigidbodyTweens
{
    public static Tweener<Vector3> TweenMovePosition(this Rigidbody body, Vector3 end, float durationSeconds)
        => Make(new Vector3Tweener(Access(body, static o => Position((Rigidbody)o), static (o, v) => ((Rigidbody)o).MovePosition(v)), end, durationSeconds), body);

    /// <summary>Turns to Euler angles (degrees), each axis the short way; relative mode adds them as given.</summary>
    public static Tweener<Vector3> TweenMoveRotation(this Rigidbody body, Vector3 endEulerDegrees, float durationSeconds)
        => Make(new EulerTweener(Access(body, static o => MathX.ToEuler(Rotation((Rigidbody)o)), static (o, v) => ((Rigidbody)o).MoveRotation(MathX.FromEuler(v))), endEulerDegrees, durationSeconds), body);

    public static Tweener<Quaternion> TweenMoveRotation(this Rigidbody body, Quaternion end, float durationSeconds)
        => Make(new QuaternionTweener(Access(body, static o => Rotation((Rigidbody)o), static (o, v) => ((Rigidbody)o).MoveRotation(v)), end, durationSeconds), body);

    // A move asked for earlier in this frame is where the body is going: a new tween starts there.
    private static Vector3 Position(Rigidbody body) => body.TargetPosition ?? body.Position;

    private static Quaternion Rotation(Rigidbody body) => body.TargetRotation ?? body.Rotation;

    private static TweenAccessor<T> Access<T>(Rigidbody body, Func<object, T> getter, Action<object, T> setter)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new TweenAccessor<T>(body, getter, setter);
    }

    private static T Make<T>(T tween, Rigidbody body) where T : Tween => Tweens.Register(tween).SetTarget(body);
}
