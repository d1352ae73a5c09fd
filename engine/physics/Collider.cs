namespace Quorvex.Engine.Physics;

/// <summary>Base of the collision shapes.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and does not block.</summary>
    public bool IsTrigger;
}
