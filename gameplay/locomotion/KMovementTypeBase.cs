using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// How a character turns the stick into a facing and a world direction. The hub copies each type for its
/// character and calls the active copy every frame; the results are also kept for inspection.
/// </summary>
public abstract class KMovementTypeBase : DataAsset
{
    /// <summary>The hub's moving test: a stick below this squared length is no input.</summary>
    public const float c_SqrInputThreshold = 9.9999994e-11f;

    [NotAuthored]
    public Transform? m_Trans;

    [NotAuthored]
    public KLocomotion? m_Locomotion;

    [NotAuthored]
    public Vector2 m_LastOutLocalInput;

    [NotAuthored]
    public Quaternion m_LastoutDesiredtRot = Quaternion.Identity;

    [NotAuthored]
    public Vector3 m_LastOutWorldDirection;

    // The camera yaw last read; kept while the hub has no camera type or that type no camera.
    private float _lastCamYaw;

    public virtual void Init(Transform _trans, KLocomotion _locomotion)
    {
        m_Trans = _trans;
        m_Locomotion = _locomotion;
    }

    /// <summary>The desired rotation and the stick in world space; the hub passes last frame's values in.</summary>
    public abstract void UpdateDesiredRot(Vector2 _rawHozVerInput, ref Vector3 _worldHozVer, ref Quaternion _rot);

    /// <summary>Every type moves along the world stick.</summary>
    public virtual void UpdateWorldDirection(Vector2 _rawHozVerInput, Vector3 _worldHozVerInput, Quaternion _desiredRot, out Vector3 _worldDirection)
    {
        _worldDirection = _worldHozVerInput;
        m_LastOutWorldDirection = _worldDirection;
    }

    /// <summary>The input as the character sees it (x sideways, y forward), for the animation driver.</summary>
    public abstract void UpdateLocalHozVer(Vector2 _rawHozVerInput, Vector3 _worldHozVerInput, Quaternion _desiredRot, out Vector2 _localHozVer);

    public void ResetAfterSwitchMovement(Quaternion _rot) => m_LastoutDesiredtRot = _rot;

    protected static bool HasInput(Vector2 _rawHozVerInput) => _rawHozVerInput.LengthSquared() >= c_SqrInputThreshold;

    /// <summary>The yaw, in degrees, of the hub's active camera type; the last one read while there is none.</summary>
    protected float CamYaw()
    {
        var camType = m_Locomotion.IsAlive() ? m_Locomotion.m_ActiveCamType : null;
        if (camType.IsAlive() && camType.m_Trans.IsAlive())
        {
            _lastCamYaw = camType.GetCamAngle().Y;
        }
        return _lastCamYaw;
    }

    /// <summary>
    /// Strafing: the rotation keeps its own pitch and roll and takes the camera yaw; the world stick is the
    /// stick turned by that rotation.
    /// </summary>
    protected void FollowCamera(Vector2 _rawHozVerInput, ref Vector3 _worldHozVer, ref Quaternion _rot)
    {
        var euler = MathX.ToEuler(_rot);
        _rot = MathX.FromEuler(euler.X, CamYaw(), euler.Z);
        _worldHozVer = Vector3.Transform(new Vector3(_rawHozVerInput.X, 0f, _rawHozVerInput.Y), _rot);
        m_LastoutDesiredtRot = _rot;
    }

    /// <summary>The world stick seen from the desired rotation, as (x, z).</summary>
    protected static Vector2 LocalFromWorld(Vector3 _world, Quaternion _desiredRot)
    {
        var local = Vector3.Transform(_world, Quaternion.Inverse(_desiredRot));
        return new Vector2(local.X, local.Z);
    }
}
