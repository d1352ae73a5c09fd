namespace Quorvex.Engine;

/// <summary>
/// Maths games need on top of System.Numerics, in the engine's conventions: left-handed, +y up, +z forward;
/// Euler angles in degrees applied z, then x, then y; a positive yaw turns +z towards +x and a positive
/// pitch turns +z towards -y. Every angle taken or returned here is in degrees.
/// </summary>
public static partial class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The length at or below which a vector counts as zero (a direction of it cannot be taken).</summary>
    public const float Epsilon = 1e-5f;

    /// <summary>The squared length below which a vector counts as zero: <see cref="Epsilon"/> squared.</summary>
    public const float EpsilonSquared = Epsilon * Epsilon;

    // Below this cosine of the pitch the yaw and roll axes coincide (gimbal lock): the roll is folded into the
    // yaw. A float quaternion at exactly ±90 degrees leaves a cosine of about 1e-7; 2e-6 is about 1e-4 degrees.
    private const double GimbalCosine = 2e-6;

    /// <summary>Rotation from Euler degrees: z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        // q1 * q2 applies q2 first.
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>
    /// Euler degrees of a rotation, each in [0, 360), such that <see cref="FromEuler(Vector3)"/> gives the rotation
    /// back. At a pitch of ±90 degrees the roll is 0 and the whole turn about the vertical is in the yaw.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double lengthSquared = q.LengthSquared();
        if (lengthSquared < 1e-20)
        {
            return Vector3.Zero;
        }
        var inverseLength = 1.0 / Math.Sqrt(lengthSquared);
        double x = q.X * inverseLength, y = q.Y * inverseLength, z = q.Z * inverseLength, w = q.W * inverseLength;

        // Rotation matrix entries (column vectors) of R = Ry * Rx * Rz: r12 = -sin(pitch),
        // r10 = cos(pitch) sin(roll), r11 = cos(pitch) cos(roll), r02 = sin(yaw) cos(pitch), r22 = cos(yaw) cos(pitch).
        var r12 = 2.0 * ((y * z) - (w * x));
        var r10 = 2.0 * ((x * y) + (w * z));
        var r11 = 1.0 - (2.0 * ((x * x) + (z * z)));
        var cosPitch = Math.Sqrt((r10 * r10) + (r11 * r11));
        var pitch = Math.Atan2(-r12, cosPitch);
        double yaw, roll;
        if (cosPitch > GimbalCosine)
        {
            var r02 = 2.0 * ((x * z) + (w * y));
            var r22 = 1.0 - (2.0 * ((x * x) + (y * y)));
            yaw = Math.Atan2(r02, r22);
            roll = Math.Atan2(r10, r11);
        }
        else
        {
            // r00 = cos(yaw ∓ roll), r20 = -sin(yaw ∓ roll): with the roll taken as 0 this is the yaw.
            var r00 = 1.0 - (2.0 * ((y * y) + (z * z)));
            var r20 = 2.0 * ((x * z) - (w * y));
            yaw = Math.Atan2(-r20, r00);
            roll = 0.0;
        }
        const double toDegrees = 180.0 / Math.PI;
        return new Vector3(
            WrapDegrees360((float)(pitch * toDegrees)),
            WrapDegrees360((float)(yaw * toDegrees)),
            WrapDegrees360((float)(roll * toDegrees)));
    }

    /// <summary>An angle in [0, 360); values within rounding of 360 read as 0.</summary>
    public static float WrapDegrees360(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0f)
        {
            r += 360f;
        }
        // "+ 0f" turns -0 into +0.
        return r >= 360f - 1e-4f ? 0f : r + 0f;
    }

    /// <summary>A rotation of <paramref name="degrees"/> about <paramref name="axis"/> (positive by the left-hand rule).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < EpsilonSquared)
        {
            return Quaternion.Identity;
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
    }

    /// <summary>
    /// The shortest rotation that turns <paramref name="from"/> to point along <paramref name="to"/>; identity when
    /// either is zero. Opposite directions turn half a turn about +y (about +x when they lie along y).
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < EpsilonSquared || to.LengthSquared() < EpsilonSquared)
        {
            return Quaternion.Identity;
        }
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var dot = Vector3.Dot(a, b);
        if (dot >= 1f - 1e-6f)
        {
            return Quaternion.Identity;
        }
        if (dot <= -1f + 1e-6f)
        {
            var axis = MathF.Abs(a.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
            axis = Vector3.Normalize(axis - (a * Vector3.Dot(axis, a)));
            return new Quaternion(axis, 0f);
        }
        // Half-way quaternion: (a x b, 1 + a.b) normalised is the rotation by the angle between them.
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(a, b), 1f + dot));
    }

    /// <summary>
    /// The rotation whose +z looks along <paramref name="forward"/> with +y as close to <paramref name="up"/>
    /// as possible. A zero forward gives <paramref name="fallback"/>; a forward along <paramref name="up"/>
    /// gives the shortest turn from +z to it.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up, Quaternion fallback)
    {
        if (forward.LengthSquared() < EpsilonSquared)
        {
            return fallback;
        }
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-10f)
        {
            return FromToRotation(Vector3.UnitZ, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // System.Numerics matrices take row vectors: each row is the image of one axis.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY, Quaternion.Identity);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up) => LookRotation(forward, up, Quaternion.Identity);

    /// <summary>Unsigned angle between two directions, 0 to 180; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }
        var cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Rad2Deg;
    }

    /// <summary>
    /// Angle from <paramref name="from"/> to <paramref name="to"/>, -180 to 180, positive when the turn is positive
    /// about <paramref name="axis"/> (so a turn from +z to +x about +y is +90).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        var sign = Vector3.Dot(axis, Vector3.Cross(from, to));
        return sign < 0f ? -angle : angle;
    }

    /// <summary>The angle of the turn from one rotation to the other, 0 to 180.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // Within rounding of equal: acos near 1 is steep, so report exact zero.
        return dot > 1f - 1e-7f ? 0f : 2f * MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>The shortest difference from <paramref name="current"/> to <paramref name="target"/>, -180 to 180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        var delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/>, never past it.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        if (angle == 0f || maxDegreesDelta >= angle)
        {
            return Quaternion.Normalize(to);
        }
        return Quaternion.Normalize(Quaternion.Slerp(from, to, MathF.Max(0f, maxDegreesDelta) / angle));
    }

    /// <summary>
    /// Turns the direction of <paramref name="current"/> towards that of <paramref name="target"/> by at most
    /// <paramref name="maxDegreesDelta"/> and moves its length towards the target's by at most
    /// <paramref name="maxMagnitudeDelta"/>. With a zero vector on either side it moves like <see cref="MoveTowards(Vector3, Vector3, float)"/>.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxDegreesDelta, float maxMagnitudeDelta)
    {
        var currentLength = current.Length();
        var targetLength = target.Length();
        if (currentLength <= Epsilon || targetLength <= Epsilon)
        {
            return MoveTowards(current, target, maxMagnitudeDelta);
        }
        var currentDirection = current / currentLength;
        var targetDirection = target / targetLength;
        var length = MoveTowards(currentLength, targetLength, maxMagnitudeDelta);
        var angle = Angle(currentDirection, targetDirection);
        if (angle <= MathF.Max(0f, maxDegreesDelta))
        {
            return targetDirection * length;
        }
        var axis = Vector3.Cross(currentDirection, targetDirection);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite directions: every perpendicular axis is a shortest way round; turn about the vertical
            // (about +x for a vertical direction), as FromToRotation does.
            var preferred = MathF.Abs(currentDirection.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
            axis = preferred - (currentDirection * Vector3.Dot(preferred, currentDirection));
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Max(0f, maxDegreesDelta) * Deg2Rad);
        return Vector3.Normalize(Vector3.Transform(currentDirection, turn)) * length;
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        var delta = target - current;
        return MathF.Abs(delta) <= maxDelta ? target : current + (MathF.Sign(delta) * maxDelta);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var distanceSquared = delta.LengthSquared();
        if (distanceSquared == 0f || (maxDistanceDelta >= 0f && distanceSquared <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }
        return current + (delta / MathF.Sqrt(distanceSquared) * maxDistanceDelta);
    }

    /// <summary>Like <see cref="MoveTowards(float, float, float)"/> for angles in degrees: goes the short way round.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        var delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta)
        {
            return current + delta;
        }
        return MoveTowards(current, current + delta, maxDelta);
    }

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>From <paramref name="a"/> at t = 0 to <paramref name="b"/> at t = 1; t is clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    /// <summary>As <see cref="Lerp(float, float, float)"/> without clamping t: extrapolates outside 0..1.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + ((b - a) * t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>Where <paramref name="value"/> lies from <paramref name="a"/> (0) to <paramref name="b"/> (1), clamped; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary><paramref name="t"/> wrapped into [0, length).</summary>
    public static float Repeat(float t, float length)
    {
        var r = t - (MathF.Floor(t / length) * length);
        // Rounding can land a hair outside the range (a tiny negative t gives length itself).
        return r < 0f || r >= length ? 0f : r;
    }

    /// <summary>Goes from 0 up to <paramref name="length"/> and back as <paramref name="t"/> grows.</summary>
    public static float PingPong(float t, float length)
    {
        var r = Repeat(t, length * 2f);
        return length - MathF.Abs(r - length);
    }

    /// <summary>True when two floats differ only by rounding (a millionth of the larger, or a few smallest steps near zero).</summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>The "zero" test for velocities and offsets: squared length below <see cref="EpsilonSquared"/>.</summary>
    public static bool IsNearZero(Vector3 v) => v.LengthSquared() < EpsilonSquared;

    public static bool IsNearZero(Vector2 v) => v.LengthSquared() < EpsilonSquared;

    /// <summary>The unit vector along <paramref name="v"/>, or zero when its length is <see cref="Epsilon"/> or less.</summary>
    public static Vector3 NormalizeOrZero(Vector3 v)
    {
        var length = v.Length();
        return length > Epsilon ? v / length : Vector3.Zero;
    }

    public static Vector2 NormalizeOrZero(Vector2 v)
    {
        var length = v.Length();
        return length > Epsilon ? v / length : Vector2.Zero;
    }
}
