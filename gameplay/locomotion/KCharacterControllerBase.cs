using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// A character's body mover: takes the hub's displacement of each frame, answers whether the body stands on
/// the ground, changes its collision height and teleports it. The hub talks only to this base.
/// </summary>
public abstract class KCharacterControllerBase : Behaviour
{
    [NotAuthored]
    public Transform m_Trans = null!;

    [NotAuthored]
    public SceneObject m_GO = null!;

    [NotAuthored]
    public KLocomotion? m_Locomotion;

    [NotAuthored]
    public bool m_IsPause;

    /// <summary>The creation step: the object, its transform and the hub beside it.</summary>
    protected override void Awake()
    {
        m_Trans = Transform;
        m_GO = SceneObject;
        m_Locomotion = GetComponent<KLocomotion>();
    }

    public abstract void SetHeight(float _height);

    public abstract void RestoreHeight();

    public abstract float GetHeight();

    public abstract bool IsGrounded();

    public abstract Vector3 GetVelocity();

    /// <summary>Teleports the body.</summary>
    public abstract void SetPosition(Vector3 _pos);

    public virtual void Reset()
    {
    }

    /// <summary>This frame's displacement, not a velocity.</summary>
    public abstract void Move(float _x, float _y, float _z);

    public virtual void Pause() => m_IsPause = true;

    public virtual void Resume() => m_IsPause = false;

    public void Teleport(Vector3 _pos) => SetPosition(_pos);

    public bool IsPause() => m_IsPause;
}
