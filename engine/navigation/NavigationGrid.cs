using Quorvex.Engine.Physics;

namespace Quorvex.Engine.Navigation;

/// <summary>
/// The walkable grid: square cells on the xz plane, each with the height of the surface agents stand on
/// there. A cell is walkable when that surface is flat enough and far enough (the agent radius) from
/// anything that is not; two neighbouring cells connect when their heights differ by at most the step
/// height. Connected cells share a region number, so a target in another region is known to be unreachable
/// at once.
/// </summary>
internal sealed partial class NavigationGrid
{
    public NavigationGrid(Vector2 origin, float cellSize, int width, int depth, float stepHeight)
    {
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        StepHeight = stepHeight;
        Heights = new float[width * depth];
        Walkable = new bool[width * depth];
        Regions = new int[width * depth];
        Links = new byte[width * depth];
        Array.Fill(Heights, float.NaN);
    }

    /// <summary>The minimum corner of cell (0, 0) on the xz plane.</summary>
    public Vector2 Origin { get; }

    public float CellSize { get; }

    public int Width { get; }

    public int Depth { get; }

    public float StepHeight { get; }

    public float[] Heights { get; }

    public bool[] Walkable { get; }

    /// <summary>Connected component of each walkable cell (0 for cells that are not walkable).</summary>
    public int[] Regions { get; }

    /// <summary>Per cell, bit d is set when <see cref="Step"/> in direction d can be walked (filled by <see cref="LabelRegions"/>).</summary>
    public byte[] Links { get; }

    public int CellCount => Width * Depth;

    /// <summary>
    /// Every two side-by-side cells of one region are connected (no height jump inside a region), so
    /// membership of the region alone decides moves and the faster jump-point search finds the same paths as A*.
    /// </summary>
    public bool Uniform { get; private set; }

    /// <summary>
    /// Per straight direction (+x, -x, +z, -z) and cell: steps to the next jump point along that line (positive),
    /// or minus the open steps before the line is blocked (zero: blocked at once). Filled for uniform grids.
    /// </summary>
    public short[][] StraightJumps { get; } = new short[4][];

    /// <summary>The same for the diagonals (+x+z, +x-z, -x+z, -x-z): a jump point is a cell with one straight ahead.</summary>
    public short[][] DiagonalJumps { get; } = new short[4][];

    /// <summary>In the region (walkable), and false outside the grid.</summary>
    public bool Open(int x, int z, int region) => (uint)x < (uint)Width && (uint)z < (uint)Depth && Regions[(z * Width) + x] == region;

    /// <summary>Index offset of the neighbour in each direction.</summary>
    public int Offset(int direction) => s_dx[direction] + (s_dz[direction] * Width);

    public int Index(int x, int z) => (z * Width) + x;

    public int CellX(int index) => index % Width;

    public int CellZ(int index) => index / Width;

    public bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public Vector3 CellCenter(int index)
    {
        var x = index % Width;
        var z = index / Width;
        return new Vector3(Origin.X + ((x + 0.5f) * CellSize), Heights[index], Origin.Y + ((z + 0.5f) * CellSize));
    }

    /// <summary>The cell under a point, or -1 outside the grid.</summary>
    public int CellAt(Vector3 point)
    {
        var fx = (point.X - Origin.X) / CellSize;
        var fz = (point.Z - Origin.Y) / CellSize;
        if (!(fx >= 0f && fz >= 0f && fx < Width && fz < Depth))
        {
            return -1;
        }
        return Index((int)fx, (int)fz);
    }

    /// <summary>Both walkable and within a step of each other.</summary>
    public bool Connected(int a, int b) => Walkable[a] && Walkable[b] && MathF.Abs(Heights[a] - Heights[b]) <= StepHeight;

    /// <summary>Labels connected walkable cells (8 neighbours, no corner cutting).</summary>
    public void LabelRegions()
    {
        for (var i = 0; i < CellCount; i++)
        {
            byte links = 0;
            if (Walkable[i])
            {
                for (var d = 0; d < 8; d++)
                {
                    if (Step(CellX(i), CellZ(i), d) >= 0)
                    {
                        links |= (byte)(1 << d);
                    }
                }
            }
            Links[i] = links;
        }
        Array.Clear(Regions);
        var stack = new Stack<int>();
        var next = 0;
        for (var start = 0; start < CellCount; start++)
        {
            if (!Walkable[start] || Regions[start] != 0)
            {
                continue;
            }
            next++;
            Regions[start] = next;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var cell = stack.Pop();
                var cx = CellX(cell);
                var cz = CellZ(cell);
                for (var d = 0; d < 8; d++)
                {
                    var neighbour = Step(cx, cz, d);
                    if (neighbour >= 0 && Regions[neighbour] == 0)
                    {
                        Regions[neighbour] = next;
                        stack.Push(neighbour);
                    }
                }
            }
        }
        Uniform = true;
        for (var i = 0; i < CellCount && Uniform; i++)
        {
            var region = Regions[i];
            if (region == 0)
            {
                continue;
            }
            var x = CellX(i);
            var z = CellZ(i);
            if ((x + 1 < Width && Regions[i + 1] == region && !Connected(i, i + 1)) || (z + 1 < Depth && Regions[i + Width] == region && !Connected(i, i + Width)))
            {
                Uniform = false;
            }
        }
        if (Uniform && Math.Max(Width, Depth) < short.MaxValue)
        {
            PrecomputeStraightJumps();
        }
        else
        {
            Uniform = false;
        }
    }

    private void PrecomputeStraightJumps()
    {
        for (var d = 0; d < 4; d++)
        {
            var jumps = StraightJumps[d] = new short[CellCount];
            var dx = s_dx[d];
            var dz = s_dz[d];
            var lines = dx != 0 ? Depth : Width;
            var length = dx != 0 ? Width : Depth;
            for (var line = 0; line < lines; line++)
            {
                // From the far end backwards, so that each cell can build on the next one along the line.
                for (var step = length - 1; step >= 0; step--)
                {
                    var along = (dx > 0 || dz > 0) ? step : length - 1 - step;
                    var x = dx != 0 ? along : line;
                    var z = dx != 0 ? line : along;
                    var index = Index(x, z);
                    var region = Regions[index];
                    var nx = x + dx;
                    var nz = z + dz;
                    if (region == 0 || !Open(nx, nz, region))
                    {
                        jumps[index] = 0;
                        continue;
                    }
                    var forced = dx != 0
                        ? (Open(nx, nz + 1, region) && !Open(x, z + 1, region)) || (Open(nx, nz - 1, region) && !Open(x, z - 1, region))
                        : (Open(nx + 1, nz, region) && !Open(x + 1, z, region)) || (Open(nx - 1, nz, region) && !Open(x - 1, z, region));
                    var next = jumps[Index(nx, nz)];
                    jumps[index] = forced ? (short)1 : next > 0 ? (short)(next + 1) : (short)(next - 1);
                }
            }
        }
        for (var d = 0; d < 4; d++)
        {
            var jumps = DiagonalJumps[d] = new short[CellCount];
            var dx = s_dx[4 + d];
            var dz = s_dz[4 + d];
            var alongX = dx > 0 ? StraightJumps[0] : StraightJumps[1];
            var alongZ = dz > 0 ? StraightJumps[2] : StraightJumps[3];
            // Cells ahead on the diagonal first.
            for (var zi = 0; zi < Depth; zi++)
            {
                var z = dz > 0 ? Depth - 1 - zi : zi;
                for (var xi = 0; xi < Width; xi++)
                {
                    var x = dx > 0 ? Width - 1 - xi : xi;
                    var index = Index(x, z);
                    var region = Regions[index];
                    if (region == 0 || !Open(x + dx, z, region) || !Open(x, z + dz, region) || !Open(x + dx, z + dz, region))
                    {
                        jumps[index] = 0;
                        continue;
                    }
                    var ahead = Index(x + dx, z + dz);
                    var next = jumps[ahead];
                    jumps[index] = alongX[ahead] > 0 || alongZ[ahead] > 0 ? (short)1 : next > 0 ? (short)(next + 1) : (short)(next - 1);
                }
            }
        }
    }

    private static readonly int[] s_dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] s_dz = [0, 0, 1, -1, 1, -1, 1, -1];

    /// <summary>
    /// The neighbour in direction <paramref name="direction"/> (0-3 straight, 4-7 diagonal) when it can be
    /// walked to from (x, z), else -1. A diagonal needs both straight cells beside it.
    /// </summary>
    public int Step(int x, int z, int direction)
    {
        var nx = x + s_dx[direction];
        var nz = z + s_dz[direction];
        if (!InGrid(nx, nz))
        {
            return -1;
        }
        var from = Index(x, z);
        var to = Index(nx, nz);
        if (!Connected(from, to))
        {
            return -1;
        }
        if (direction >= 4 && (!Connected(from, Index(nx, z)) || !Connected(from, Index(x, nz)) || !Connected(Index(nx, z), to) || !Connected(Index(x, nz), to)))
        {
            return -1;
        }
        return to;
    }

    public static int DirectionX(int direction) => s_dx[direction];

    public static int DirectionZ(int direction) => s_dz[direction];
}
