namespace Quorvex.Engine.Navigation;

/// <summary>
/// Queries on one <see cref="NavigationGrid"/>: A* over the cells (octile distances), the path pulled
/// straight between its corners, navigation rays and nearest walkable points. Working arrays are made once
/// per grid, so a query allocates nothing. Main thread only.
/// </summary>
internal sealed class GridPathfinder
{
    private const float Diagonal = 1.41421356f;
    private const float TieBreak = 1.001f;

    private readonly NavigationGrid _grid;
    private readonly float[] _cost;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private float[] _heapKey;
    private int[] _heapCell;
    private int _heapCount;
    private int _search;
    private readonly List<int> _cells = [];
    private readonly List<int> _turns = [];
    private readonly int[] _offsets = new int[8];

    public GridPathfinder(NavigationGrid grid)
    {
        _grid = grid;
        var n = grid.CellCount;
        _cost = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heapKey = new float[Math.Max(64, n / 4)];
        _heapCell = new int[_heapKey.Length];
        for (var d = 0; d < 8; d++)
        {
            _offsets[d] = grid.Offset(d);
        }
    }

    public NavigationGrid Grid => _grid;

    /// <summary>Cells expanded by the last search (for checks that a search stayed small).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Cost of the last path found, in cells (a straight step 1, a diagonal one √2).</summary>
    public float LastCost { get; private set; }

    /// <summary>Use the jump-point search where the grid allows it (tests compare it with plain A*).</summary>
    public bool AllowJumpSearch { get; set; } = true;

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/>; when the target is unreachable, to the
    /// reachable point nearest to it. <paramref name="startSnap"/> is how far the start may be from the grid.
    /// </summary>
    public NavigationPathStatus FindPath(Vector3 from, Vector3 to, float startSnap, List<Vector3> corners)
    {
        corners.Clear();
        LastExpanded = 0;
        var start = Nearest(from, startSnap, region: 0, out var startPoint);
        if (start < 0)
        {
            return NavigationPathStatus.Invalid;
        }
        var region = _grid.Regions[start];
        var goal = Nearest(to, float.MaxValue, region, out var goalPoint);
        var reached = Horizontal(goalPoint, to) <= _grid.CellSize * 0.75f;
        var status = reached ? NavigationPathStatus.Complete : NavigationPathStatus.Partial;
        corners.Add(startPoint);
        if (goal == start)
        {
            if (Horizontal(startPoint, goalPoint) > 1e-5f)
            {
                corners.Add(goalPoint);
            }
            return status;
        }
        var found = _grid.Uniform && AllowJumpSearch ? JumpSearch(start, goal) : Search(start, goal);
        LastCost = found ? _cost[goal] : float.NaN;
        if (!found)
        {
            // Same region, so this does not happen; answer with the start alone rather than fail.
            return NavigationPathStatus.Partial;
        }
        // Parents are cells of the path (A*) or jump points (jump search); either way the turns are among them.
        _cells.Clear();
        for (var c = goal; c != start; c = _parent[c])
        {
            _cells.Add(c);
        }
        _cells.Add(start);
        _cells.Reverse();
        Smooth(startPoint, goalPoint, corners);
        return status;
    }

    /// <summary>Opens a new search from <paramref name="start"/> towards the goal cell (gx, gz); returns its stamp.</summary>
    private int BeginSearch(int start, int gx, int gz)
    {
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = 1;
        }
        var width = _grid.Width;
        _heapCount = 0;
        _cost[start] = 0f;
        _seen[start] = _search;
        _parent[start] = start;
        Push(Heuristic(start % width, start / width, gx, gz), start);
        return _search;
    }

    private bool Search(int start, int goal)
    {
        var links = _grid.Links;
        var width = _grid.Width;
        var gx = goal % width;
        var gz = goal / width;
        var search = BeginSearch(start, gx, gz);
        var expanded = 0;
        while (_heapCount > 0)
        {
            var cell = Pop();
            if (_closed[cell] == search)
            {
                continue;
            }
            _closed[cell] = search;
            expanded++;
            if (cell == goal)
            {
                LastExpanded = expanded;
                return true;
            }
            var mask = links[cell];
            var cellCost = _cost[cell];
            var cx = cell % width;
            var cz = cell / width;
            for (var d = 0; d < 8; d++)
            {
                if ((mask & (1 << d)) == 0)
                {
                    continue;
                }
                var next = cell + _offsets[d];
                if (_closed[next] == search)
                {
                    continue;
                }
                var cost = cellCost + (d < 4 ? 1f : Diagonal);
                if (_seen[next] != search || cost < _cost[next])
                {
                    _seen[next] = search;
                    _cost[next] = cost;
                    _parent[next] = cell;
                    var nx = cx + NavigationGrid.DirectionX(d);
                    var nz = cz + NavigationGrid.DirectionZ(d);
                    Push(cost + Heuristic(nx, nz, gx, gz), next);
                }
            }
        }
        LastExpanded = expanded;
        return false;
    }

    /// <summary>
    /// Jump-point search (8 neighbours, no corner cutting) on a uniform grid: only cells where the optimal path
    /// may turn enter the open list, found by scanning straight and diagonal lines.
    /// </summary>
    private bool JumpSearch(int start, int goal)
    {
        var width = _grid.Width;
        var region = _grid.Regions[start];
        var gx = goal % width;
        var gz = goal / width;
        var search = BeginSearch(start, gx, gz);
        var expanded = 0;
        Span<int> directions = stackalloc int[16];
        while (_heapCount > 0)
        {
            var cell = Pop();
            if (_closed[cell] == search)
            {
                continue;
            }
            _closed[cell] = search;
            expanded++;
            if (cell == goal)
            {
                LastExpanded = expanded;
                return true;
            }
            var cx = cell % width;
            var cz = cell / width;
            var count = PrunedDirections(cell, cx, cz, region, directions);
            for (var k = 0; k < count; k += 2)
            {
                var dx = directions[k];
                var dz = directions[k + 1];
                var steps = Jump(cx, cz, dx, dz, gx, gz);
                if (steps == 0)
                {
                    continue;
                }
                var jx = cx + (dx * steps);
                var jz = cz + (dz * steps);
                var jump = (jz * width) + jx;
                if (_closed[jump] == search)
                {
                    continue;
                }
                var cost = _cost[cell] + (dx != 0 && dz != 0 ? Diagonal * steps : steps);
                if (_seen[jump] != search || cost < _cost[jump])
                {
                    _seen[jump] = search;
                    _cost[jump] = cost;
                    _parent[jump] = cell;
                    Push(cost + Heuristic(jx, jz, gx, gz), jump);
                }
            }
        }
        LastExpanded = expanded;
        return false;
    }

    /// <summary>The directions worth scanning from a jump point, given where it was reached from.</summary>
    private int PrunedDirections(int cell, int x, int z, int region, Span<int> into)
    {
        var g = _grid;
        var n = 0;
        var parent = _parent[cell];
        if (parent == cell)
        {
            for (var d = 0; d < 8; d++)
            {
                if ((g.Links[cell] & (1 << d)) != 0)
                {
                    into[n++] = NavigationGrid.DirectionX(d);
                    into[n++] = NavigationGrid.DirectionZ(d);
                }
            }
            return n;
        }
        var dx = Math.Sign(x - (parent % g.Width));
        var dz = Math.Sign(z - (parent / g.Width));
        if (dx != 0 && dz != 0)
        {
            var alongZ = g.Open(x, z + dz, region);
            var alongX = g.Open(x + dx, z, region);
            if (alongZ)
            {
                into[n++] = 0;
                into[n++] = dz;
            }
            if (alongX)
            {
                into[n++] = dx;
                into[n++] = 0;
            }
            if (alongZ && alongX && g.Open(x + dx, z + dz, region))
            {
                into[n++] = dx;
                into[n++] = dz;
            }
            return n;
        }
        if (dx != 0)
        {
            var ahead = g.Open(x + dx, z, region);
            var up = g.Open(x, z + 1, region);
            var down = g.Open(x, z - 1, region);
            if (ahead)
            {
                into[n++] = dx;
                into[n++] = 0;
                if (up && g.Open(x + dx, z + 1, region))
                {
                    into[n++] = dx;
                    into[n++] = 1;
                }
                if (down && g.Open(x + dx, z - 1, region))
                {
                    into[n++] = dx;
                    into[n++] = -1;
                }
            }
            if (up)
            {
                into[n++] = 0;
                into[n++] = 1;
            }
            if (down)
            {
                into[n++] = 0;
                into[n++] = -1;
            }
            return n;
        }
        var forward = g.Open(x, z + dz, region);
        var right = g.Open(x + 1, z, region);
        var left = g.Open(x - 1, z, region);
        if (forward)
        {
            into[n++] = 0;
            into[n++] = dz;
            if (right && g.Open(x + 1, z + dz, region))
            {
                into[n++] = 1;
                into[n++] = dz;
            }
            if (left && g.Open(x - 1, z + dz, region))
            {
                into[n++] = -1;
                into[n++] = dz;
            }
        }
        if (right)
        {
            into[n++] = 1;
            into[n++] = 0;
        }
        if (left)
        {
            into[n++] = -1;
            into[n++] = 0;
        }
        return n;
    }

    /// <summary>
    /// Steps to the next jump point from (x, z) in a direction (0: none), from the precomputed distances: to the
    /// goal when it lies on the line, or on a diagonal to the cell level with the goal's row or column, from
    /// which a straight scan meets it.
    /// </summary>
    private int Jump(int x, int z, int dx, int dz, int gx, int gz)
    {
        var g = _grid;
        var index = (z * g.Width) + x;
        if (dx == 0 || dz == 0)
        {
            return StraightJump(index, x, z, dx, dz, gx, gz);
        }
        int jump = g.DiagonalJumps[dx > 0 ? (dz > 0 ? 0 : 1) : (dz > 0 ? 2 : 3)][index];
        var reach = Math.Abs(jump);
        var ox = (gx - x) * dx;
        var oz = (gz - z) * dz;
        var steps = 0;
        if (ox > 0 && oz > 0)
        {
            var level = Math.Min(ox, oz);
            if (level <= reach)
            {
                steps = level;
            }
        }
        if (jump > 0 && (steps == 0 || jump < steps))
        {
            steps = jump;
        }
        return steps;
    }

    /// <summary>A straight scan answered from the precomputed jump distances, with the goal on the line.</summary>
    private int StraightJump(int index, int x, int z, int dx, int dz, int gx, int gz)
    {
        int jump = _grid.StraightJumps[dx > 0 ? 0 : dx < 0 ? 1 : dz > 0 ? 2 : 3][index];
        var toGoal = dx != 0 ? (gz == z ? (gx - x) * dx : -1) : (gx == x ? (gz - z) * dz : -1);
        if (toGoal > 0 && toGoal <= Math.Abs(jump))
        {
            return toGoal;
        }
        return jump > 0 ? jump : 0;
    }

    private static float Octile(int dx, int dz) => Math.Abs(dx - dz) + (Diagonal * Math.Min(dx, dz));

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        var straight = Math.Abs(dx - dz);
        return (straight + (Diagonal * Math.Min(dx, dz))) * TieBreak;
    }

    private void Push(float key, int cell)
    {
        if (_heapCount == _heapKey.Length)
        {
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
            Array.Resize(ref _heapCell, _heapCell.Length * 2);
        }
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key)
            {
                break;
            }
            _heapKey[i] = _heapKey[parent];
            _heapCell[i] = _heapCell[parent];
            i = parent;
        }
        _heapKey[i] = key;
        _heapCell[i] = cell;
    }

    private int Pop()
    {
        var top = _heapCell[0];
        var lastKey = _heapKey[--_heapCount];
        var lastCell = _heapCell[_heapCount];
        var i = 0;
        while (true)
        {
            var child = (2 * i) + 1;
            if (child >= _heapCount)
            {
                break;
            }
            if (child + 1 < _heapCount && _heapKey[child + 1] < _heapKey[child])
            {
                child++;
            }
            if (_heapKey[child] >= lastKey)
            {
                break;
            }
            _heapKey[i] = _heapKey[child];
            _heapCell[i] = _heapCell[child];
            i = child;
        }
        _heapKey[i] = lastKey;
        _heapCell[i] = lastCell;
        return top;
    }

    /// <summary>Keeps the cells where the path turns, then drops every corner that a straight line can skip.</summary>
    private void Smooth(Vector3 startPoint, Vector3 goalPoint, List<Vector3> corners)
    {
        _turns.Clear();
        _turns.Add(_cells[0]);
        for (var i = 1; i + 1 < _cells.Count; i++)
        {
            if (Heading(_cells[i - 1], _cells[i]) != Heading(_cells[i], _cells[i + 1]))
            {
                _turns.Add(_cells[i]);
            }
        }
        _turns.Add(_cells[^1]);

        var anchor = startPoint;
        for (var i = 1; i < _turns.Count; i++)
        {
            var target = i == _turns.Count - 1 ? goalPoint : _grid.CellCenter(_turns[i]);
            if (i + 1 < _turns.Count)
            {
                var beyond = i + 1 == _turns.Count - 1 ? goalPoint : _grid.CellCenter(_turns[i + 1]);
                if (Trace(anchor, beyond, out _, out _))
                {
                    continue;
                }
                corners.Add(target);
                anchor = target;
                continue;
            }
            corners.Add(target);
        }
    }

    /// <summary>The unit grid step from one cell towards another on a straight or diagonal line.</summary>
    private int Heading(int from, int to)
    {
        var w = _grid.Width;
        return Math.Sign((to % w) - (from % w)) + (3 * Math.Sign((to / w) - (from / w)));
    }

    /// <summary>
    /// Walks the cells a straight line crosses on the ground plane; false at the first cell that cannot be
    /// walked into, with the point where the line enters it and the last walkable cell.
    /// </summary>
    public bool Trace(Vector3 from, Vector3 to, out Vector3 blockedAt, out int lastCell)
    {
        var grid = _grid;
        var cell = grid.CellAt(from);
        lastCell = cell;
        blockedAt = from;
        if (cell < 0 || !grid.Walkable[cell])
        {
            return false;
        }
        var size = grid.CellSize;
        var ox = (from.X - grid.Origin.X) / size;
        var oz = (from.Z - grid.Origin.Y) / size;
        var dx = (to.X - from.X) / size;
        var dz = (to.Z - from.Z) / size;
        var x = grid.CellX(cell);
        var z = grid.CellZ(cell);
        var endCell = grid.CellAt(to);
        var stepX = dx > 0f ? 1 : -1;
        var stepZ = dz > 0f ? 1 : -1;
        var tDeltaX = dx != 0f ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tDeltaZ = dz != 0f ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tMaxX = dx != 0f ? ((dx > 0f ? x + 1 - ox : ox - x) * tDeltaX) : float.PositiveInfinity;
        var tMaxZ = dz != 0f ? ((dz > 0f ? z + 1 - oz : oz - z) * tDeltaZ) : float.PositiveInfinity;
        var guard = grid.Width + grid.Depth + 4;
        while (cell != endCell && guard-- > 0)
        {
            float t;
            int direction;
            if (tMaxX <= tMaxZ)
            {
                t = tMaxX;
                tMaxX += tDeltaX;
                direction = stepX > 0 ? 0 : 1;
                x += stepX;
            }
            else
            {
                t = tMaxZ;
                tMaxZ += tDeltaZ;
                direction = stepZ > 0 ? 2 : 3;
                z += stepZ;
            }
            if (t > 1f)
            {
                break;
            }
            if ((grid.Links[cell] & (1 << direction)) == 0)
            {
                var point = Vector3.Lerp(from, to, t);
                point.Y = grid.Heights[cell];
                blockedAt = point;
                return false;
            }
            cell = grid.Index(x, z);
            lastCell = cell;
        }
        return true;
    }

    /// <summary>
    /// The walkable cell nearest to <paramref name="point"/> (3D distance to its surface) within
    /// <paramref name="maxDistance"/>, restricted to one region unless <paramref name="region"/> is 0, with the
    /// nearest point of that cell.
    /// </summary>
    public int Nearest(Vector3 point, float maxDistance, int region, out Vector3 nearest)
    {
        nearest = point;
        var grid = _grid;
        var size = grid.CellSize;
        var fx = (int)MathF.Floor((point.X - grid.Origin.X) / size);
        var fz = (int)MathF.Floor((point.Z - grid.Origin.Y) / size);
        var cx = Math.Clamp(fx, 0, grid.Width - 1);
        var cz = Math.Clamp(fz, 0, grid.Depth - 1);
        var outside = Math.Max(Math.Abs(fx - cx), Math.Abs(fz - cz));
        var maxRing = Math.Max(grid.Width, grid.Depth);
        var best = -1;
        var bestDistance = maxDistance * maxDistance;
        for (var ring = 0; ring <= maxRing; ring++)
        {
            var ringDistance = (ring + outside - 1) * size;
            if (ring > 0 && ringDistance > 0f && ringDistance * ringDistance > bestDistance)
            {
                break;
            }
            for (var z = cz - ring; z <= cz + ring; z++)
            {
                if ((uint)z >= (uint)grid.Depth)
                {
                    continue;
                }
                var edge = z == cz - ring || z == cz + ring;
                for (var x = cx - ring; x <= cx + ring; x += edge ? 1 : Math.Max(1, 2 * ring))
                {
                    if ((uint)x >= (uint)grid.Width)
                    {
                        continue;
                    }
                    var index = grid.Index(x, z);
                    if (!grid.Walkable[index] || (region != 0 && grid.Regions[index] != region))
                    {
                        continue;
                    }
                    // A point outside the cell is brought a hair inside, so that it maps back to this cell.
                    var inset = grid.CellAt(point) == index ? 0f : size * 0.01f;
                    var minX = grid.Origin.X + (x * size) + inset;
                    var minZ = grid.Origin.Y + (z * size) + inset;
                    var span = size - (2f * inset);
                    var candidate = new Vector3(Math.Clamp(point.X, minX, minX + span), grid.Heights[index], Math.Clamp(point.Z, minZ, minZ + span));
                    var d = Vector3.DistanceSquared(candidate, point);
                    if (d < bestDistance || (best < 0 && d <= bestDistance))
                    {
                        bestDistance = d;
                        best = index;
                        nearest = candidate;
                    }
                }
            }
        }
        return best;
    }

    private static float Horizontal(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}
