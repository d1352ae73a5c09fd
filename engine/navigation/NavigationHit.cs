namespace Quorvex.Engine.Navigation;

/// <summary>The answer of a navigation ray or a nearest-point query.</summary>
public struct NavigationHit
{
    /// <summary>Ray: where it was blocked, or its end. Nearest point: the point on the walkable grid.</summary>
    public Vector3 Position;

    /// <summary>From the query's start to <see cref="Position"/>, on the ground plane.</summary>
    public float Distance;

    /// <summary>Ray: it was blocked. Nearest point: a point was found.</summary>
    public bool Hit;
}
