namespace Quorvex.Engine.Navigation;

public enum NavigationPathStatus
{
    /// <summary>The path reaches the target.</summary>
    Complete,

    /// <summary>The target cannot be reached: the path ends at the reachable point nearest to it.</summary>
    Partial,

    /// <summary>No path: the start is not on the walkable grid (or there is none).</summary>
    Invalid,
}
