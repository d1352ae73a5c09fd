using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>
/// Something sensors can notice: its kind, its faction, whom a report is about and where rays aim. Its object
/// needs a rigid body or a character controller so that trigger volumes notice it.
/// </summary>
public class KSensorTarget : Behaviour
{
    public const string c_NoColliderMessage = "collider NULL: ";
    public const string c_ParentMessage = " parent:";
    public const string c_NeedBodyMessage = " needs a Rigidbody or a CharacterController so that trigger sensors notice it";

    public enum TYPE
    {
        CHARACTER = 0,
        ITEM_INTERACT = 1,
        ITEM_PICK = 2,
    }

    public TYPE m_Type = TYPE.CHARACTER;

    public int mFactionID;

    /// <summary>The object a report is about; a report about a target without host is refused.</summary>
    public Transform? mHost;

    /// <summary>Where line-of-sight rays aim.</summary>
    public Transform? mRaycastToMe;

    [NotAuthored]
    public SceneObject m_GO = null!;

    [NotAuthored]
    public Collider? m_Collider;

    [NotAuthored]
    public Transform m_Trans = null!;

    protected override void Awake()
    {
        m_GO = SceneObject;
        m_Trans = Transform;
        m_Collider = m_GO.GetCachedComponent<Collider>();
        ValidateBody();
    }

    /// <summary>Aims rays at the target itself and makes it its own host.</summary>
    public void AutoAssign()
    {
        mRaycastToMe = Transform;
        mHost = Transform;
    }

    public Collider? GetCollider()
    {
        if (!m_Collider.IsAlive())
        {
            Log.Error(c_NoColliderMessage + SceneObject.Name + c_ParentMessage + (Transform.Parent?.SceneObject.Name ?? "null"), SceneObject);
            return null;
        }
        return m_Collider;
    }

    private void ValidateBody()
    {
        if (GetComponent<Rigidbody>() is null && GetComponent<CharacterController>() is null)
        {
            Log.Error(SceneObject.Name + c_NeedBodyMessage, SceneObject);
        }
    }
}
