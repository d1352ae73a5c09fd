namespace Quorvex.Engine;

public static partial class MathX
{
    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> like a critically damped spring that
    /// takes about <paramref name="smoothTimeSeconds"/> to get there, over this frame's <see cref="Time.DeltaSeconds"/>.
    /// <paramref name="velocity"/> carries the state between calls; <paramref name="maxSpeed"/> caps the rate.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTimeSeconds, float maxSpeed = float.PositiveInfinity)
        => SmoothDamp(current, target, ref velocity, smoothTimeSeconds, maxSpeed, Time.DeltaSeconds);

    /// <summary>As the other overload, over <paramref name="deltaSeconds"/>. It never overshoots the target.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTimeSeconds, float maxSpeed, float deltaSeconds)
    {
        if (deltaSeconds <= 0f)
        {
            return current;
        }
        smoothTimeSeconds = MathF.Max(1e-4f, smoothTimeSeconds);
        var omega = 2f / smoothTimeSeconds;
        var decay = Decay(omega * deltaSeconds);
        var maxChange = maxSpeed * smoothTimeSeconds;
        var change = Math.Clamp(current - target, -maxChange, maxChange);
        var clampedTarget = current - change;
        var temp = (velocity + (omega * change)) * deltaSeconds;
        velocity = (velocity - (omega * temp)) * decay;
        var result = clampedTarget + ((change + temp) * decay);
        // Arriving past the target: stop on it, at rest.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTimeSeconds, float maxSpeed = float.PositiveInfinity)
        => SmoothDamp(current, target, ref velocity, smoothTimeSeconds, maxSpeed, Time.DeltaSeconds);

    /// <summary>The vector form: <paramref name="maxSpeed"/> caps the length of the rate.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTimeSeconds, float maxSpeed, float deltaSeconds)
    {
        if (deltaSeconds <= 0f)
        {
            return current;
        }
        smoothTimeSeconds = MathF.Max(1e-4f, smoothTimeSeconds);
        var omega = 2f / smoothTimeSeconds;
        var decay = Decay(omega * deltaSeconds);
        var change = current - target;
        var maxChange = maxSpeed * smoothTimeSeconds;
        var changeSquared = change.LengthSquared();
        if (changeSquared > maxChange * maxChange)
        {
            change *= maxChange / MathF.Sqrt(changeSquared);
        }
        var clampedTarget = current - change;
        var temp = (velocity + (omega * change)) * deltaSeconds;
        velocity = (velocity - (omega * temp)) * decay;
        var result = clampedTarget + ((change + temp) * decay);
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }

    // The spring's exact decay over a step: independent of how the time is cut into frames.
    private static float Decay(float x) => MathF.Exp(-x);
}
