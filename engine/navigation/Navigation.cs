namespace Quorvex.Engine.Navigation;

/// <summary>Queries on the walkable grid of the running engine (main thread).</summary>
public static class Navigation
{
    private static NavigationWorld World => NavigationWorld.Current;

    /// <summary>
    /// A path between two points into <paramref name="path"/>. True when there is one: complete, or partial
    /// (ending at the reachable point nearest to an unreachable target). An unreachable target is known from
    /// the grid's regions without searching.
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavigationPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!Finite(from) || !Finite(to))
        {
            Log.Error($"Navigation.CalculatePath: the points must be finite (from {from}, to {to}); there is no path.");
            return false;
        }
        var finder = World.Finder;
        if (finder is null)
        {
            return false;
        }
        path.Status = finder.FindPath(from, to, NavigationWorld.PlacementDistance, path.CornerList);
        return path.Status != NavigationPathStatus.Invalid;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> to <paramref name="to"/> on the grid. True when it is
    /// blocked (an edge, an obstacle or a drop beyond the step height): <see cref="NavigationHit.Position"/> is
    /// where. When clear, the position is the end point on the grid.
    /// </summary>
    public static bool Raycast(Vector3 from, Vector3 to, out NavigationHit hit)
    {
        hit = default;
        if (!Finite(from) || !Finite(to))
        {
            Log.Error($"Navigation.Raycast: the points must be finite (from {from}, to {to}).");
            hit.Hit = true;
            hit.Position = from;
            return true;
        }
        var finder = World.Finder;
        if (finder is null)
        {
            hit.Hit = true;
            hit.Position = from;
            return true;
        }
        var grid = finder.Grid;
        var start = finder.Nearest(from, NavigationWorld.PlacementDistance, 0, out var onGrid);
        if (start < 0)
        {
            hit.Hit = true;
            hit.Position = from;
            return true;
        }
        var end = new Vector3(to.X, onGrid.Y, to.Z);
        if (finder.Trace(onGrid, end, out var blockedAt, out var last))
        {
            var endCell = grid.CellAt(end);
            end.Y = endCell >= 0 ? grid.Heights[endCell] : grid.Heights[last];
            hit.Position = end;
            hit.Distance = Horizontal(onGrid, end);
            hit.Hit = false;
            return false;
        }
        hit.Position = blockedAt;
        hit.Distance = Horizontal(onGrid, blockedAt);
        hit.Hit = true;
        return true;
    }

    /// <summary>The walkable point nearest to <paramref name="position"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 position, out NavigationHit hit, float maxDistance)
    {
        hit = default;
        if (!Finite(position) || float.IsNaN(maxDistance))
        {
            Log.Error($"Navigation.SamplePosition: the position and distance must be numbers (position {position}, distance {maxDistance}).");
            return false;
        }
        var finder = World.Finder;
        if (finder is null || maxDistance < 0f || finder.Nearest(position, maxDistance, 0, out var nearest) < 0)
        {
            return false;
        }
        hit.Position = nearest;
        hit.Distance = Vector3.Distance(position, nearest);
        hit.Hit = true;
        return true;
    }

    /// <summary>Bakes every open scene again (after building or changing level geometry by code).</summary>
    public static void BakeOpenScenes() => World.BakeOpenScenes();

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static float Horizontal(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}
