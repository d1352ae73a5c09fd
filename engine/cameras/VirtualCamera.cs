namespace Quorvex.Engine.Cameras;

/// <summary>
/// A place the main camera can film from: its transform gives the pose, <see cref="FieldOfView"/> the lens
/// (0 or less leaves the camera's own). While enabled it competes by <see cref="Priority"/> for the brain
/// (<see cref="CameraBrain"/>); among equal priorities the one most recently given its priority (or
/// enabled) wins.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public int Priority = 10;

    /// <summary>Vertical field of view in degrees; 0 or less: not set.</summary>
    public float FieldOfView;

    internal long Stamp;
    internal int StampedPriority;

    public CameraPose Pose => new(Transform.Position, Transform.Rotation, FieldOfView);

    protected internal override void OnEnable() => Engine.Current.GetSystem<VirtualCameras>().Add(this);

    protected internal override void OnDisable() => Engine.Current.GetSystem<VirtualCameras>().Remove(this);
}
