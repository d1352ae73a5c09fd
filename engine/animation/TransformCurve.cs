namespace Quorvex.Engine.Animation;

public enum TransformProperty
{
    LocalPosition,

    /// <summary>Key values are Euler angles in degrees; samples are interpolated as rotations.</summary>
    LocalRotation,

    LocalScale,
}

public enum CurveInterpolation
{
    /// <summary>Straight between keys (rotations by spherical interpolation).</summary>
    Linear,

    /// <summary>Through every key with a continuous rate of change (Catmull-Rom tangents; first and last keys flat).</summary>
    Smooth,
}

public sealed class CurveKey
{
    public float TimeSeconds;
    public Vector3 Value;
}

/// <summary>
/// Keys of one transform property of one object below the animator, found by <see cref="Path"/> ("" is the
/// animator's own object; "Body/Arm" a grandchild). Before the first key and after the last the end values hold.
/// </summary>
public sealed class TransformCurve
{
    public string Path = string.Empty;
    public TransformProperty Property;
    public CurveInterpolation Interpolation;
    public List<CurveKey> Keys = [];
}
