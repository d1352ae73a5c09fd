using Quorvex.Engine.Physics;

namespace Quorvex.Engine.Navigation;

internal sealed partial class NavigationGrid
{
    /// <summary>One shape's extent in one cell's column: its lowest and highest point there.</summary>
    private struct ColumnSpan
    {
        public int Cell;
        public float Bottom;
        public float Top;
        public bool WalkableTop;
    }

    /// <summary>
    /// Bakes a grid over the shapes. A cell's surface is the lowest shape top there with the agent's height
    /// free above it (a low shape under a table or a wall's base is covered, a floor under a high roof is
    /// not); a shape that touches the column but whose top the cell's centre misses (a thin post) blocks it.
    /// </summary>
    public static NavigationGrid? Bake(IReadOnlyList<WorldShape> shapes, NavigationBakeSettings settings)
    {
        if (shapes.Count == 0)
        {
            return null;
        }
        var cell = settings.CellSize;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var shape in shapes)
        {
            var b = shape.ComputeBounds();
            min = Vector2.Min(min, new Vector2(b.Min.X, b.Min.Z));
            max = Vector2.Max(max, new Vector2(b.Max.X, b.Max.Z));
        }
        // Cells on a world-aligned lattice, so that bakes of the same ground agree.
        var origin = new Vector2(MathF.Floor(min.X / cell) * cell, MathF.Floor(min.Y / cell) * cell);
        var width = Math.Max(1, (int)MathF.Ceiling((max.X - origin.X) / cell));
        var depth = Math.Max(1, (int)MathF.Ceiling((max.Y - origin.Y) / cell));
        if ((long)width * depth > 16_000_000)
        {
            Log.Error($"Navigation bake: the walkable area ({width} x {depth} cells of {cell}) is too large; raise the cell size.");
            return null;
        }
        var grid = new NavigationGrid(origin, cell, width, depth, settings.StepHeight);
        var spans = new List<ColumnSpan>();
        var walkableCos = MathF.Cos(Math.Clamp(settings.MaxSlopeDegrees, 0f, 90f) * MathX.Deg2Rad);
        foreach (var shape in shapes)
        {
            grid.Rasterise(shape, walkableCos, spans);
        }
        spans.Sort(static (a, b) => a.Cell != b.Cell ? a.Cell.CompareTo(b.Cell) : a.Top.CompareTo(b.Top));
        var clearance = settings.AgentHeight;
        for (var start = 0; start < spans.Count;)
        {
            var end = start;
            while (end < spans.Count && spans[end].Cell == spans[start].Cell)
            {
                end++;
            }
            grid.ChooseSurface(spans, start, end, clearance);
            start = end;
        }
        grid.Erode(settings.AgentRadius);
        grid.LabelRegions();
        return grid;
    }

    private void Rasterise(in WorldShape shape, float walkableCos, List<ColumnSpan> spans)
    {
        var bounds = shape.ComputeBounds();
        var x0 = Math.Max(0, (int)MathF.Floor((bounds.Min.X - Origin.X) / CellSize));
        var z0 = Math.Max(0, (int)MathF.Floor((bounds.Min.Z - Origin.Y) / CellSize));
        var x1 = Math.Min(Width - 1, (int)MathF.Floor((bounds.Max.X - Origin.X) / CellSize));
        var z1 = Math.Min(Depth - 1, (int)MathF.Floor((bounds.Max.Z - Origin.Y) / CellSize));
        var height = bounds.Max.Y - bounds.Min.Y;
        var above = bounds.Max.Y + 1f;
        var below = bounds.Min.Y - 1f;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var cx = Origin.X + ((x + 0.5f) * CellSize);
                var cz = Origin.Y + ((z + 0.5f) * CellSize);
                var index = Index(x, z);
                if (Geometry.RayShape(shape, new Vector3(cx, above, cz), -Vector3.UnitY, height + 2f, 0f, out var down, out var normal))
                {
                    var top = above - down;
                    var bottom = Geometry.RayShape(shape, new Vector3(cx, below, cz), Vector3.UnitY, height + 2f, 0f, out var up, out _) ? below + up : bounds.Min.Y;
                    spans.Add(new ColumnSpan { Cell = index, Bottom = bottom, Top = top, WalkableTop = normal.Y >= walkableCos - 1e-4f });
                    continue;
                }
                // Slightly narrower than the cell, so that a shape merely touching its side does not count.
                var column = WorldShape.Box(new Vector3(cx, bounds.Center.Y, cz), new Vector3(CellSize * 0.49f, (height * 0.5f) + 0.01f, CellSize * 0.49f), Quaternion.Identity);
                if (ShapePair.Overlaps(shape, column))
                {
                    spans.Add(new ColumnSpan { Cell = index, Bottom = bounds.Min.Y, Top = bounds.Max.Y, WalkableTop = false });
                }
            }
        }
    }

    private void ChooseSurface(List<ColumnSpan> spans, int start, int end, float clearance)
    {
        // Spans are sorted by their tops: take the lowest top that nothing overhangs within the clearance.
        for (var i = start; i < end; i++)
        {
            var top = spans[i].Top;
            var free = true;
            for (var j = start; j < end && free; j++)
            {
                if (j != i && spans[j].Top > top + 1e-3f && spans[j].Bottom < top + clearance)
                {
                    free = false;
                }
            }
            if (!free)
            {
                continue;
            }
            var cell = spans[i].Cell;
            Heights[cell] = top;
            Walkable[cell] = spans[i].WalkableTop;
            return;
        }
        // Everything here is overhung: the highest top blocks the cell.
        var last = spans[end - 1];
        Heights[last.Cell] = last.Top;
    }

    /// <summary>
    /// Removes walkable cells closer than the agent radius to an edge: a cell that is not walkable, a drop or
    /// rise beyond the step height, or the end of the grid. Distances come from a two-pass nearest-edge sweep.
    /// </summary>
    private void Erode(float radius)
    {
        var count = CellCount;
        var nearest = new int[count];
        var distance = new float[count];
        for (var i = 0; i < count; i++)
        {
            nearest[i] = -1;
            distance[i] = float.MaxValue;
            if (!Walkable[i])
            {
                continue;
            }
            var x = CellX(i);
            var z = CellZ(i);
            for (var d = 0; d < 4; d++)
            {
                var nx = x + DirectionX(d);
                var nz = z + DirectionZ(d);
                if (!InGrid(nx, nz) || !Connected(i, Index(nx, nz)))
                {
                    nearest[i] = i;
                    distance[i] = 0f;
                    break;
                }
            }
        }
        for (var pass = 0; pass < 2; pass++)
        {
            var forward = pass == 0;
            for (var k = 0; k < count; k++)
            {
                var i = forward ? k : count - 1 - k;
                if (!Walkable[i])
                {
                    continue;
                }
                var x = CellX(i);
                var z = CellZ(i);
                for (var d = 0; d < 8; d++)
                {
                    var nx = x + DirectionX(d);
                    var nz = z + DirectionZ(d);
                    if (!InGrid(nx, nz))
                    {
                        continue;
                    }
                    var seed = nearest[Index(nx, nz)];
                    if (seed < 0)
                    {
                        continue;
                    }
                    var dx = CellX(seed) - x;
                    var dz = CellZ(seed) - z;
                    var d2 = (dx * dx) + (dz * dz);
                    if (d2 < distance[i])
                    {
                        distance[i] = d2;
                        nearest[i] = seed;
                    }
                }
            }
        }
        for (var i = 0; i < count; i++)
        {
            // From this centre to the far side of the edge cell: its centre distance plus half a cell.
            if (Walkable[i] && (MathF.Sqrt(distance[i]) + 0.5f) * CellSize < radius - 1e-5f)
            {
                Walkable[i] = false;
            }
        }
    }
}
