namespace Quorvex.Engine.Cameras;

/// <summary>Where a camera stands and looks, and its vertical field of view in degrees (0 or less: not set).</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public bool HasFieldOfView => FieldOfView > 0f;

    /// <summary>The pose <paramref name="t"/> of the way from <paramref name="from"/> to <paramref name="to"/>; exact at both ends.</summary>
    public static CameraPose Blend(CameraPose from, CameraPose to, float t)
    {
        if (t <= 0f)
        {
            return from;
        }
        if (t >= 1f)
        {
            return to;
        }
        var fov = from.HasFieldOfView && to.HasFieldOfView
            ? (from.FieldOfView * (1f - t)) + (to.FieldOfView * t)
            : to.HasFieldOfView ? to.FieldOfView : from.FieldOfView;
        return new CameraPose((from.Position * (1f - t)) + (to.Position * t), Quaternion.Slerp(from.Rotation, to.Rotation, t), fov);
    }
}
