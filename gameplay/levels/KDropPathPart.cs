using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>
/// The drop zone of a gap: the player walking in with a full carry stack hands every piece to the gap's target
/// stack, whose colliders switch on once the last piece has landed; the zone then switches itself off.
/// </summary>
public class KDropPathPart : Behaviour
{
    public const string c_EmptyMessage = "player Stack is empty";
    public const string c_NoTargetMessage = "KDropPathPart: m_StackTo NULL";

    public SceneObject? m_RootParent;

    /// <summary>The target stack in the gap.</summary>
    public KStack3D? m_StackTo;

    public Vector3 m_Axis = Vector3.UnitX;

    private Action? _onMoveComplete;

    protected override void Awake() => _onMoveComplete = OnMoveComplete;

    protected override void OnTriggerEnter(Collider other)
    {
        var player = other.SceneObject.GetCachedComponent<Con_Player>();
        if (!player.IsAlive())
        {
            return;
        }
        if (!m_StackTo.IsAlive())
        {
            Log.Error(c_NoTargetMessage, this);
            return;
        }
        if (m_StackTo.IsContainElements())
        {
            return;
        }
        var carry = player.m_StackObjectPick;
        if (!carry.IsAlive())
        {
            Log.Error(KPickPathPart.c_NoCarryStackMessage, player.SceneObject);
            return;
        }
        if (!carry.IsContainElements())
        {
            Log.Error(c_EmptyMessage, this);
            return;
        }
        if (m_StackTo.MoveElementsFromOtherStack(carry, _onMoveComplete))
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>The last piece has landed: the bridge becomes solid.</summary>
    public void OnMoveComplete()
    {
        if (m_StackTo.IsAlive())
        {
            m_StackTo.SetEnableColliderArr(true);
        }
    }
}
