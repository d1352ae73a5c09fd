using Quorvex.Engine;

/// <summary>Set-up tool: moves the parent's origin to this object.</summary>
public class KPivot : Behaviour
{
    /// <summary>
    /// Moves this object's parent to this object's world position while every child of the parent keeps its
    /// world placement; this object ends at local position zero.
    /// </summary>
    public void UpdatePivot()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            Log.Error($"{Name}: KPivot needs a parent to move.", this);
            return;
        }
        var children = new Transform[parent.ChildCount];
        for (var i = children.Length - 1; i >= 0; i--)
        {
            children[i] = parent.GetChild(i);
            children[i].SetParent(null, true);
        }
        parent.Position = Transform.Position;
        foreach (var child in children)
        {
            child.SetParent(parent, true);
        }
        Transform.LocalPosition = Vector3.Zero;
    }
}
