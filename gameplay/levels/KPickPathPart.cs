using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>
/// The pick zone of a pile of path pieces: the player walking in with empty hands gets every piece of the pile
/// onto its carry stack, and the zone switches itself off. Otherwise it changes nothing and stays.
/// </summary>
public class KPickPathPart : Behaviour
{
    public const string c_DisableMessage = "KPickPathPart disable itself ";
    public const string c_NoCarryStackMessage = "KPickPathPart: the player has no m_StackObjectPick";

    /// <summary>Set by the stack's preparation.</summary>
    public int m_Index;

    public SceneObject? m_RootParent;

    /// <summary>The pile to pick.</summary>
    public KStack3D? m_StackPathFrom;

    /// <summary>Set to the player's carry stack on entry.</summary>
    public KStack3D? m_StackPathTo;

    public Vector3 m_Axis = Vector3.UnitY;

    protected override void OnTriggerEnter(Collider other)
    {
        var player = other.SceneObject.GetCachedComponent<Con_Player>();
        if (!player.IsAlive())
        {
            return;
        }
        var carry = player.m_StackObjectPick;
        if (!carry.IsAlive())
        {
            Log.Error(c_NoCarryStackMessage, player.SceneObject);
            return;
        }
        m_StackPathTo = carry;
        var from = m_StackPathFrom;
        if (carry.IsContainElements() || !from.IsAlive() || !from.IsContainElements())
        {
            return;
        }
        if (!carry.MoveElementsFromOtherStack(from, null))
        {
            return;
        }
        SceneObject.SetActive(false);
        Log.Error(c_DisableMessage + Name, this);
    }
}
