using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Cameras;

/// <summary>
/// Sits on the main camera and, in LateUpdate (after every other LateUpdate, which may still place virtual
/// cameras), puts the camera at the pose of the leading virtual camera (<see cref="VirtualCameras.Leader"/>).
/// When the leader changes, the camera blends from the pose it has at that moment to the new leader's
/// (followed as it moves) over <see cref="DefaultBlendSeconds"/> of game time, read when the blend begins,
/// with an ease-in-out curve; 0 cuts. The first leader is cut to. Without any enabled virtual camera the
/// camera stays where it is. A virtual camera that sets a field of view gives it to the <see cref="Camera"/>
/// on the brain's object (blended like the pose); one that sets none leaves the lens as it is.
/// </summary>
[ExecutionOrder(LateExecutionOrder)]
public sealed class CameraBrain : Behaviour
{
    /// <summary>The brain's execution order: its LateUpdate comes after every ordinary one.</summary>
    public const int LateExecutionOrder = 10_000;

    /// <summary>Seconds a change of virtual camera takes; settable at run time, 0 cuts.</summary>
    public float DefaultBlendSeconds = 2f;

    private CameraPose _blendFrom;
    private float _blendSeconds;
    private float _blendElapsed;
    private bool _hasFollowed;
    private float _fieldOfView;
    private Camera? _lens;

    /// <summary>The virtual camera being followed (or blended to).</summary>
    public VirtualCamera? LiveCamera { get; private set; }

    public bool IsBlending { get; private set; }

    /// <summary>The field of view of the camera on this object, in degrees (0 when there is no camera and no virtual camera set one).</summary>
    public float FieldOfView
    {
        get => Lens is { } lens ? lens.FieldOfView : _fieldOfView;
        private set
        {
            _fieldOfView = value;
            if (Lens is { } lens)
            {
                lens.FieldOfView = value;
            }
        }
    }

    private Camera? Lens
    {
        get
        {
            if (!_lens.IsAlive())
            {
                _lens = GetComponent<Camera>();
            }
            return _lens;
        }
    }

    protected internal override void LateUpdate()
    {
        var leader = Engine.Current.GetSystem<VirtualCameras>().Leader();
        if (leader is null)
        {
            LiveCamera = null;
            IsBlending = false;
            return;
        }
        if (!ReferenceEquals(leader, LiveCamera))
        {
            LiveCamera = leader;
            _blendSeconds = MathF.Max(0f, DefaultBlendSeconds);
            IsBlending = _hasFollowed && _blendSeconds > 0f;
            _blendFrom = new CameraPose(Transform.Position, Transform.Rotation, FieldOfView);
            _blendElapsed = 0f;
        }
        else if (IsBlending)
        {
            _blendElapsed += Time.DeltaSeconds;
        }

        var target = leader.Pose;
        if (IsBlending)
        {
            var t = _blendElapsed / _blendSeconds;
            if (t >= 1f)
            {
                IsBlending = false;
            }
            else
            {
                target = CameraPose.Blend(_blendFrom, target, t * t * (3f - (2f * t)));
            }
        }
        Apply(target);
        _hasFollowed = true;
    }

    private void Apply(CameraPose pose)
    {
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (pose.HasFieldOfView)
        {
            FieldOfView = pose.FieldOfView;
        }
    }
}
