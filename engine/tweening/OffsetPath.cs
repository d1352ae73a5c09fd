namespace Quorvex.Engine.Tweening;

/// <summary>An offset over normalised time that is zero at both ends (punches and shakes).</summary>
internal abstract class OffsetPath
{
    /// <summary>Runs once when the tween starts, before the first <see cref="At"/>.</summary>
    public virtual void Prepare()
    {
    }

    /// <summary>The offset at <paramref name="u"/> in (0, 1).</summary>
    public abstract Vector3 At(float u);
}

/// <summary>
/// A blow that springs back: <c>vibrato</c> swings over the duration, shrinking linearly to nothing.
/// Swings towards the punch are full; swings past the start, away from it, are scaled by <c>elasticity</c>
/// (0: never past the start, 1: as far as towards it).
/// </summary>
internal sealed class PunchPath(Vector3 punch, int vibrato, float elasticity) : OffsetPath
{
    private readonly int _swings = Math.Max(1, vibrato);
    private readonly float _elasticity = Math.Clamp(elasticity, 0f, 1f);

    public override Vector3 At(float u)
    {
        var swing = MathF.Sin(2f * MathF.PI * _swings * u);
        if (swing < 0f)
        {
            swing *= _elasticity;
        }
        return punch * (swing * (1f - u));
    }
}

/// <summary>
/// A shake: <c>vibrato</c> jolts per second (at least one), each to a point at up to <c>strength</c> from the
/// start, passed through in straight lines and ending back at the start. Each jolt heads roughly opposite the
/// last one, turned by up to <c>randomness</c> degrees; with fade-out the jolts shrink towards the end.
/// </summary>
internal sealed class ShakePath(float durationSeconds, Vector3 strength, int vibrato, float randomness, bool fadeOut, Func<float>? random)
    : OffsetPath
{
    private Vector3[] _points = [];

    public override void Prepare()
    {
        var next = random ?? (static () => Random.Value);
        var count = Math.Max(1, (int)MathF.Round(vibrato * durationSeconds));
        if (_points.Length != count + 2)
        {
            _points = new Vector3[count + 2];
        }
        var maxTurn = Math.Clamp(randomness, 0f, 180f) * (MathF.PI / 180f);
        var direction = RandomUnit(next);
        for (var i = 1; i <= count; i++)
        {
            if (i > 1)
            {
                var axis = Vector3.Cross(direction, RandomUnit(next));
                axis = axis.LengthSquared() < 1e-8f ? AnyPerpendicular(direction) : Vector3.Normalize(axis);
                var turn = ((next() * 2f) - 1f) * maxTurn;
                direction = Vector3.Normalize(Vector3.Transform(-direction, Quaternion.CreateFromAxisAngle(axis, turn)));
            }
            var size = fadeOut ? (count - i + 1) / (float)count : 1f;
            _points[i] = direction * strength * size;
        }
        _points[0] = Vector3.Zero;
        _points[count + 1] = Vector3.Zero;
    }

    public override Vector3 At(float u)
    {
        var segments = _points.Length - 1;
        var f = u * segments;
        var i = Math.Clamp((int)f, 0, segments - 1);
        var frac = f - i;
        return (_points[i] * (1f - frac)) + (_points[i + 1] * frac);
    }

    private static Vector3 RandomUnit(Func<float> next)
    {
        var z = (next() * 2f) - 1f;
        var angle = next() * 2f * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    private static Vector3 AnyPerpendicular(Vector3 v)
        => Vector3.Normalize(Vector3.Cross(v, MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
}
