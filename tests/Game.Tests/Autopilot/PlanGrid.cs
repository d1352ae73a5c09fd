using Quorvex.Engine;
using Quorvex.Engine.Navigation;

namespace Quorvex.Game.Tests.Autopilot;

/// <summary>
/// The autopilot's own map of a level: the engine's walkable grid read back through navigation queries at a
/// coarser cell, with cells the autopilot must keep out of (hazards the grid does not mark) blocked on top, and
/// cells it may cross though the grid was baked without them (a bridge laid at run time) opened. Paths are a
/// Dijkstra search from the player, so one search answers "which target is nearest by the path" for all of them.
/// </summary>
internal sealed class PlanGrid
{
    public const float CellSize = 0.5f;
    private const float StepHeight = 0.45f;
    private static readonly (int X, int Z, float Cost)[] s_steps =
    [
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, 1.41421356f), (1, -1, 1.41421356f), (-1, 1, 1.41421356f), (-1, -1, 1.41421356f),
    ];

    private readonly bool[] _walkable;
    private readonly bool[] _blocked;
    private readonly bool[] _opened;
    private readonly float[] _penalty;
    private readonly float[] _height;
    private readonly float[] _distance;
    private readonly int[] _parent;
    private readonly PriorityQueue<int, float> _open = new();

    private PlanGrid(Vector2 origin, int width, int depth)
    {
        Origin = origin;
        Width = width;
        Depth = depth;
        _walkable = new bool[width * depth];
        _blocked = new bool[width * depth];
        _opened = new bool[width * depth];
        _penalty = new float[width * depth];
        _height = new float[width * depth];
        _distance = new float[width * depth];
        _parent = new int[width * depth];
    }

    public Vector2 Origin { get; }

    public int Width { get; }

    public int Depth { get; }

    public int WalkableCount => _walkable.Count(w => w);

    /// <summary>Reads the navigation grid over <paramref name="area"/>: a cell is walkable when the grid has its centre.</summary>
    public static PlanGrid Sample(Bounds area)
    {
        var origin = new Vector2(area.Min.X, area.Min.Z);
        var width = Math.Max(1, (int)MathF.Ceiling(area.Size.X / CellSize));
        var depth = Math.Max(1, (int)MathF.Ceiling(area.Size.Z / CellSize));
        var grid = new PlanGrid(origin, width, depth);
        for (var z = 0; z < depth; z++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (z * width) + x;
                var centre = grid.Centre(i, 0f);
                if (Navigation.SamplePosition(centre, out var hit, 4f)
                    && MathF.Abs(hit.Position.X - centre.X) < 0.01f && MathF.Abs(hit.Position.Z - centre.Z) < 0.01f)
                {
                    grid._walkable[i] = true;
                    grid._height[i] = hit.Position.Y;
                }
            }
        }
        return grid;
    }

    public int CellAt(Vector3 p)
    {
        var x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        var z = (int)MathF.Floor((p.Z - Origin.Y) / CellSize);
        return (uint)x < (uint)Width && (uint)z < (uint)Depth ? (z * Width) + x : -1;
    }

    public Vector3 Centre(int cell, float? y = null)
        => new(Origin.X + (((cell % Width) + 0.5f) * CellSize), y ?? _height[cell], Origin.Y + (((cell / Width) + 0.5f) * CellSize));

    public bool Free(int cell) => cell >= 0 && (_opened[cell] || (_walkable[cell] && !_blocked[cell]));

    public bool Walkable(int cell) => cell >= 0 && _walkable[cell];

    public bool Blocked(int cell) => cell >= 0 && _blocked[cell];

    public void ClearMarks()
    {
        Array.Clear(_blocked);
        Array.Clear(_opened);
        Array.Clear(_penalty);
    }

    /// <summary>Blocks every cell whose centre lies within <paramref name="margin"/> of the box (on the ground plane).</summary>
    public void BlockBox(Bounds box, float margin) => Mark(_blocked, box, margin);

    /// <summary>Opens every cell whose centre lies inside the box, at its top height.</summary>
    public void OpenBox(Bounds box)
    {
        Mark(_opened, box, 0f);
        ForCells(box, 0f, i => _height[i] = box.Max.Y);
    }

    /// <summary>Makes crossing the box's cells cost <paramref name="cost"/> times more.</summary>
    public void PenaliseBox(Bounds box, float margin, float cost) => ForCells(box, margin, i => _penalty[i] = MathF.Max(_penalty[i], cost));

    /// <summary>Blocks a disc (a sweeping arm's reach).</summary>
    public void BlockDisc(Vector3 centre, float radius) => ForDisc(centre, radius, i => _blocked[i] = true);

    public void PenaliseDisc(Vector3 centre, float radius, float cost) => ForDisc(centre, radius, i => _penalty[i] = MathF.Max(_penalty[i], cost));

    /// <summary>Blocks a band of half-width <paramref name="halfWidth"/> along a segment (a rolling stone's lane).</summary>
    public void BlockLane(Vector3 from, Vector3 to, float halfWidth) => ForLane(from, to, halfWidth, i => _blocked[i] = true);

    public void PenaliseLane(Vector3 from, Vector3 to, float halfWidth, float cost) => ForLane(from, to, halfWidth, i => _penalty[i] = MathF.Max(_penalty[i], cost));

    private void ForDisc(Vector3 centre, float radius, Action<int> action)
    {
        var r2 = radius * radius;
        ForCells(new Bounds(centre, new Vector3(2f * radius, 0f, 2f * radius)), 0f, i =>
        {
            var c = Centre(i, 0f);
            var dx = c.X - centre.X;
            var dz = c.Z - centre.Z;
            if ((dx * dx) + (dz * dz) <= r2)
            {
                action(i);
            }
        });
    }

    private void ForLane(Vector3 from, Vector3 to, float halfWidth, Action<int> action)
    {
        var box = new Bounds(from, Vector3.Zero);
        box.Encapsulate(to);
        var a = new Vector2(from.X, from.Z);
        var b = new Vector2(to.X, to.Z);
        ForCells(box, halfWidth, i =>
        {
            var c = Centre(i, 0f);
            if (DistanceToSegment(new Vector2(c.X, c.Z), a, b) <= halfWidth)
            {
                action(i);
            }
        });
    }

    /// <summary>Path costs from <paramref name="start"/> over free cells (a start cell that is not free is left through its free neighbours).</summary>
    public void Search(int start)
    {
        Array.Fill(_distance, float.PositiveInfinity);
        Array.Fill(_parent, -1);
        _open.Clear();
        if (start < 0)
        {
            return;
        }
        _distance[start] = 0f;
        _open.Enqueue(start, 0f);
        while (_open.TryDequeue(out var cell, out var cost))
        {
            if (cost > _distance[cell])
            {
                continue;
            }
            var cx = cell % Width;
            var cz = cell / Width;
            foreach (var (sx, sz, stepCost) in s_steps)
            {
                var nx = cx + sx;
                var nz = cz + sz;
                if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Depth)
                {
                    continue;
                }
                var next = (nz * Width) + nx;
                if (!Free(next) || (MathF.Abs(_height[next] - _height[cell]) > StepHeight && _walkable[cell] && _walkable[next]))
                {
                    continue;
                }
                // No corner cutting: a diagonal needs both sides free.
                if (sx != 0 && sz != 0 && (!Free((cz * Width) + nx) || !Free((nz * Width) + cx)))
                {
                    continue;
                }
                var total = cost + (stepCost * (1f + _penalty[next]));
                if (total < _distance[next])
                {
                    _distance[next] = total;
                    _parent[next] = cell;
                    _open.Enqueue(next, total);
                }
            }
        }
    }

    /// <summary>The path cost to <paramref name="cell"/> from the last search's start, in metres.</summary>
    public float Distance(int cell) => cell < 0 ? float.PositiveInfinity : _distance[cell] * CellSize;

    /// <summary>The reached free cell nearest by path among those within <paramref name="radius"/> of a point.</summary>
    public int NearestReached(Vector3 point, float radius)
    {
        var best = -1;
        var bestCost = float.PositiveInfinity;
        ForCells(new Bounds(point, new Vector3(2f * radius, 0f, 2f * radius)), 0f, i =>
        {
            var c = Centre(i, 0f);
            var dx = c.X - point.X;
            var dz = c.Z - point.Z;
            if ((dx * dx) + (dz * dz) <= radius * radius && _distance[i] < bestCost)
            {
                bestCost = _distance[i];
                best = i;
            }
        });
        return best;
    }

    /// <summary>The cells from the search's start to <paramref name="goal"/>.</summary>
    public List<int> PathTo(int goal)
    {
        var cells = new List<int>();
        for (var c = goal; c >= 0; c = _parent[c])
        {
            cells.Add(c);
        }
        cells.Reverse();
        return cells;
    }

    /// <summary>Every cell under the straight line from a to b is free.</summary>
    public bool LineFree(Vector3 a, Vector3 b)
    {
        var length = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        var steps = Math.Max(1, (int)MathF.Ceiling(length / (CellSize * 0.25f)));
        for (var s = 0; s <= steps; s++)
        {
            var p = Vector3.Lerp(a, b, s / (float)steps);
            if (!Free(CellAt(p)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Nothing the grid calls unwalkable (a wall) lies under the line, but for the last metre before b (a pillar's
    /// own footprint); hazards do not count.
    /// </summary>
    public bool SightFree(Vector3 a, Vector3 b)
    {
        var length = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        var steps = Math.Max(1, (int)MathF.Ceiling(length / (CellSize * 0.5f)));
        var last = Math.Max(1, (int)MathF.Floor((length - 1.2f) / (CellSize * 0.5f)));
        for (var s = 1; s < Math.Min(steps, last); s++)
        {
            var cell = CellAt(Vector3.Lerp(a, b, s / (float)steps));
            if (cell >= 0 && !_walkable[cell] && !_opened[cell])
            {
                return false;
            }
        }
        return true;
    }

    private void Mark(bool[] marks, Bounds box, float margin) => ForCells(box, margin, i => marks[i] = true);

    private void ForCells(Bounds box, float margin, Action<int> action)
    {
        var x0 = Math.Max(0, (int)MathF.Floor((box.Min.X - margin - Origin.X) / CellSize));
        var x1 = Math.Min(Width - 1, (int)MathF.Floor((box.Max.X + margin - Origin.X) / CellSize));
        var z0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - margin - Origin.Y) / CellSize));
        var z1 = Math.Min(Depth - 1, (int)MathF.Floor((box.Max.Z + margin - Origin.Y) / CellSize));
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var i = (z * Width) + x;
                var c = Centre(i, 0f);
                if (c.X >= box.Min.X - margin && c.X <= box.Max.X + margin && c.Z >= box.Min.Z - margin && c.Z <= box.Max.Z + margin)
                {
                    action(i);
                }
            }
        }
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }
}
