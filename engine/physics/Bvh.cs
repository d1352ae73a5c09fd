using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Quorvex.Engine.Physics;

/// <summary>
/// A bounding-volume hierarchy over proxy boxes in flat arrays: built top-down with binned surface-area
/// splits, refitted bottom-up when its items move. Children follow their parent in the node array, so a
/// reverse sweep refits the whole tree; a single item's change is taken up along its leaf's ancestors.
/// </summary>
internal sealed class Bvh
{
    public const int MaxDepth = 128;
    private const int BinCount = 16;
    private const int MaxLeafItems = 1;

    /// <summary>Children per wide node.</summary>
    public const int WideLanes = 8;

    public struct Node
    {
        public Aabb Box;

        /// <summary>Leaf: first item; inner node: index of the left child (the right one follows it).</summary>
        public int Start;

        /// <summary>Items in a leaf; zero for an inner node.</summary>
        public int Count;
    }

    private Node[] _nodes = new Node[16];

    /// <summary>
    /// For ray traversal the binary tree is collapsed into nodes of up to eight children, their boxes stored
    /// axis by axis so that one pass of 8-lane arithmetic tests all of them. Ray traversal reaches the six
    /// plane vectors by offset from <see cref="MinX"/>: they stay together and in this order.
    /// </summary>
    public struct WideNode
    {
        public Vector256<float> MinX;
        public Vector256<float> MinY;
        public Vector256<float> MinZ;
        public Vector256<float> MaxX;
        public Vector256<float> MaxY;
        public Vector256<float> MaxZ;

        /// <summary>
        /// Per lane: a wide node's index (above 0), a leaf as the complement of its reference (see
        /// <see cref="MultiItemLeafBit"/>), or 0 for no child (whose lane holds an inverted box that no ray meets).
        /// </summary>
        public Vector256<int> Child;
    }

    /// <summary>
    /// A leaf reference without this bit is the item slot of a one-item leaf, so that most leaves need no lookup;
    /// with it, the rest is an index in the list of leaves of several items.
    /// </summary>
    public const int MultiItemLeafBit = 1 << 30;

    /// <summary>First item and item count of a leaf of several items.</summary>
    public struct Leaf
    {
        public int Start;
        public int Count;
    }

    private static readonly WideNode s_emptyWide = new()
    {
        MinX = Vector256.Create(float.PositiveInfinity),
        MinY = Vector256.Create(float.PositiveInfinity),
        MinZ = Vector256.Create(float.PositiveInfinity),
        MaxX = Vector256.Create(float.NegativeInfinity),
        MaxY = Vector256.Create(float.NegativeInfinity),
        MaxZ = Vector256.Create(float.NegativeInfinity),
    };

    private WideNode[] _wide = new WideNode[8];

    /// <summary>Per wide node lane, the binary node whose box it holds (refits copy from there).</summary>
    private int[] _wideSource = new int[8 * WideLanes];
    private Leaf[] _leaves = new Leaf[8];
    private int _wideCount;
    private int _leafCount;

    /// <summary>Per binary node its parent (-1 for the root) and the wide lane holding its box (wide * 8 + lane, or -1).</summary>
    private int[] _parents = new int[16];
    private int[] _laneOf = new int[16];

    /// <summary>Per item slot, the binary leaf that holds it.</summary>
    private int[] _leafOfItem = new int[8];
    private readonly Stack<(int Wide, int Binary)> _collapse = new();
    private int[] _items = new int[8];
    private WorldShape[] _itemShapes = new WorldShape[8];
    private Vector3[] _centroids = new Vector3[8];
    private Aabb[] _itemBoxes = new Aabb[8];
    private int _nodeCount;
    private int _itemCount;

    /// <summary>Summed surface area of the node boxes now and when the tree was built (what a ray or box query pays).</summary>
    private float _area;
    private float _builtArea;

    public Node[] Nodes => _nodes;

    public WideNode[] Wide => _wide;

    public int[] Items => _items;

    /// <summary>The items' shapes in item order, so that leaves test them without reaching into the proxies.</summary>
    public WorldShape[] ItemShapes => _itemShapes;

    public int ItemCount => _itemCount;

    /// <summary>Leaves that hold more than one item.</summary>
    public int MultiItemLeafCount => _leafCount;

    public bool IsEmpty => _itemCount == 0;

    /// <summary>Refits have let the boxes grow to twice the area they had when built: a rebuild would pay.</summary>
    public bool HasDegraded => _area > 2f * _builtArea;

    public void Build(List<int> proxyIds, ColliderProxy[] proxies)
    {
        var n = proxyIds.Count;
        _itemCount = n;
        _nodeCount = 0;
        if (n == 0)
        {
            return;
        }
        EnsureCapacity(n);
        for (var i = 0; i < n; i++)
        {
            var id = proxyIds[i];
            _items[i] = id;
            _itemBoxes[i] = proxies[id].Bounds;
            _centroids[i] = proxies[id].Bounds.Center;
        }
        _nodeCount = 1;
        _parents[0] = -1;
        Split(0, 0, n, 0);
        for (var i = 0; i < n; i++)
        {
            proxies[_items[i]].TreeSlot = i;
        }
        CopyShapes(proxies);
        Array.Fill(_laneOf, -1, 0, _nodeCount);
        StoreWideNodes();
        _area = TotalArea();
        _builtArea = _area;
    }

    private float TotalArea()
    {
        var area = 0f;
        for (var i = 0; i < _nodeCount; i++)
        {
            area += _nodes[i].Box.SurfaceArea;
        }
        return area;
    }

    /// <summary>
    /// Collapses the binary tree into wide nodes: each takes a binary node's two children and keeps opening the
    /// inner child with the largest box until it has eight. Wide node 0 stands for the root.
    /// </summary>
    private void StoreWideNodes()
    {
        _leafCount = 0;
        _wideCount = 1;
        EnsureWide(1);
        _wide[0] = s_emptyWide;
        if (_nodes[0].Count > 0)
        {
            SetLane(0, 0, 0, ~AddLeaf(0));
            return;
        }
        Span<int> lanes = stackalloc int[WideLanes];
        _collapse.Clear();
        _collapse.Push((0, 0));
        while (_collapse.Count > 0)
        {
            var (wide, binary) = _collapse.Pop();
            var count = 2;
            lanes[0] = _nodes[binary].Start;
            lanes[1] = _nodes[binary].Start + 1;
            while (count < WideLanes)
            {
                var open = -1;
                var area = -1f;
                for (var k = 0; k < count; k++)
                {
                    ref readonly var candidate = ref _nodes[lanes[k]];
                    if (candidate.Count == 0 && candidate.Box.SurfaceArea > area)
                    {
                        area = candidate.Box.SurfaceArea;
                        open = k;
                    }
                }
                if (open < 0)
                {
                    break;
                }
                var opened = _nodes[lanes[open]].Start;
                lanes[open] = opened;
                lanes[count++] = opened + 1;
            }
            for (var k = 0; k < count; k++)
            {
                var child = lanes[k];
                int reference;
                if (_nodes[child].Count > 0)
                {
                    reference = ~AddLeaf(child);
                }
                else
                {
                    reference = _wideCount++;
                    EnsureWide(_wideCount);
                    _wide[reference] = s_emptyWide;
                    _collapse.Push((reference, child));
                }
                SetLane(wide, k, child, reference);
            }
        }
    }

    private int AddLeaf(int binary)
    {
        if (_nodes[binary].Count == 1)
        {
            return _nodes[binary].Start;
        }
        if (_leafCount == _leaves.Length)
        {
            Array.Resize(ref _leaves, _leaves.Length * 2);
        }
        _leaves[_leafCount] = new Leaf { Start = _nodes[binary].Start, Count = _nodes[binary].Count };
        return MultiItemLeafBit | _leafCount++;
    }

    /// <summary>The items of the leaf that a wide node's lane refers to (a negative child reference).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void LeafItems(int reference, out int start, out int count)
    {
        var leaf = ~reference;
        if ((leaf & MultiItemLeafBit) == 0)
        {
            start = leaf;
            count = 1;
            return;
        }
        ref readonly var l = ref _leaves[leaf & ~MultiItemLeafBit];
        start = l.Start;
        count = l.Count;
    }

    private void EnsureWide(int count)
    {
        if (_wide.Length < count)
        {
            var size = Math.Max(count, _wide.Length * 2);
            Array.Resize(ref _wide, size);
            Array.Resize(ref _wideSource, size * WideLanes);
        }
    }

    private void SetLane(int wide, int lane, int binary, int reference)
    {
        ref var node = ref _wide[wide];
        node.Child = node.Child.WithElement(lane, reference);
        _wideSource[(wide * WideLanes) + lane] = binary;
        _laneOf[binary] = (wide * WideLanes) + lane;
        CopyLaneBox(ref node, lane, _nodes[binary].Box);
    }

    private static void CopyLaneBox(ref WideNode node, int lane, in Aabb box)
    {
        node.MinX = node.MinX.WithElement(lane, box.Min.X);
        node.MinY = node.MinY.WithElement(lane, box.Min.Y);
        node.MinZ = node.MinZ.WithElement(lane, box.Min.Z);
        node.MaxX = node.MaxX.WithElement(lane, box.Max.X);
        node.MaxY = node.MaxY.WithElement(lane, box.Max.Y);
        node.MaxZ = node.MaxZ.WithElement(lane, box.Max.Z);
    }

    /// <summary>Copies the refitted binary boxes into the wide nodes' lanes.</summary>
    private void RefitWideNodes()
    {
        for (var w = 0; w < _wideCount; w++)
        {
            ref var node = ref _wide[w];
            for (var lane = 0; lane < WideLanes; lane++)
            {
                if (node.Child.GetElement(lane) != 0)
                {
                    CopyLaneBox(ref node, lane, _nodes[_wideSource[(w * WideLanes) + lane]].Box);
                }
            }
        }
    }

    /// <summary>Takes the current boxes of the items and recomputes every node's box.</summary>
    public void Refit(ColliderProxy[] proxies)
    {
        for (var i = _nodeCount - 1; i >= 0; i--)
        {
            ref var node = ref _nodes[i];
            if (node.Count > 0)
            {
                var box = proxies[_items[node.Start]].Bounds;
                for (var k = 1; k < node.Count; k++)
                {
                    box = Aabb.Union(box, proxies[_items[node.Start + k]].Bounds);
                }
                node.Box = box;
            }
            else
            {
                node.Box = Aabb.Union(_nodes[node.Start].Box, _nodes[node.Start + 1].Box);
            }
        }
        CopyShapes(proxies);
        RefitWideNodes();
        _area = TotalArea();
    }

    /// <summary>
    /// Takes the current box and shape of the item in <paramref name="slot"/> (a proxy's <see cref="ColliderProxy.TreeSlot"/>):
    /// its leaf and the ancestors whose boxes change are recomputed, giving the boxes a whole refit would.
    /// </summary>
    public void RefitItem(int slot, ColliderProxy[] proxies)
    {
        _itemShapes[slot] = proxies[_items[slot]].Shape;
        var index = _leafOfItem[slot];
        while (index >= 0)
        {
            ref var node = ref _nodes[index];
            Aabb box;
            if (node.Count > 0)
            {
                box = proxies[_items[node.Start]].Bounds;
                for (var k = 1; k < node.Count; k++)
                {
                    box = Aabb.Union(box, proxies[_items[node.Start + k]].Bounds);
                }
            }
            else
            {
                box = Aabb.Union(_nodes[node.Start].Box, _nodes[node.Start + 1].Box);
            }
            if (box.Min == node.Box.Min && box.Max == node.Box.Max)
            {
                return;
            }
            _area += box.SurfaceArea - node.Box.SurfaceArea;
            node.Box = box;
            var lane = _laneOf[index];
            if (lane >= 0)
            {
                CopyLaneBox(ref _wide[lane / WideLanes], lane % WideLanes, box);
            }
            index = _parents[index];
        }
    }

    private void CopyShapes(ColliderProxy[] proxies)
    {
        for (var i = 0; i < _itemCount; i++)
        {
            _itemShapes[i] = proxies[_items[i]].Shape;
        }
    }

    private void EnsureCapacity(int n)
    {
        if (_items.Length < n)
        {
            var size = Math.Max(n, _items.Length * 2);
            _items = new int[size];
            _itemShapes = new WorldShape[size];
            _centroids = new Vector3[size];
            _itemBoxes = new Aabb[size];
            _leafOfItem = new int[size];
        }
        if (_nodes.Length < 2 * n)
        {
            var size = Math.Max(2 * n, _nodes.Length * 2);
            _nodes = new Node[size];
            _parents = new int[size];
            _laneOf = new int[size];
        }
    }

    private void Split(int nodeIndex, int start, int end, int depth)
    {
        var box = _itemBoxes[start];
        var centroidMin = _centroids[start];
        var centroidMax = centroidMin;
        for (var i = start + 1; i < end; i++)
        {
            box = Aabb.Union(box, _itemBoxes[i]);
            centroidMin = Vector3.Min(centroidMin, _centroids[i]);
            centroidMax = Vector3.Max(centroidMax, _centroids[i]);
        }
        ref var node = ref _nodes[nodeIndex];
        node.Box = box;
        var count = end - start;
        if (count <= MaxLeafItems || depth >= MaxDepth - 2)
        {
            MakeLeaf(ref node, nodeIndex, start, count);
            return;
        }

        // Binned surface-area costs on all three axes; an item that spans most of the node (a floor, a terrain
        // slab) is also tried in a leaf of its own, since binning by centres would drag its box into every
        // split below.
        var extent = centroidMax - centroidMin;
        var bestCost = float.MaxValue;
        var bestAxis = -1;
        var bestSplit = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            if (extent[axis] > 1e-9f)
            {
                EvaluateAxis(start, end, axis, centroidMin[axis], extent[axis], ref bestCost, ref bestAxis, ref bestSplit);
            }
        }
        var largest = LargestItem(start, end, out var rest);
        var isolateCost = _itemBoxes[largest].SurfaceArea + (rest.SurfaceArea * (count - 1));
        int mid;
        if (isolateCost < bestCost)
        {
            Swap(start, largest);
            mid = start + 1;
        }
        else if (bestAxis < 0)
        {
            mid = start + (count / 2);
        }
        else if (count <= 4 && bestCost >= box.SurfaceArea * count)
        {
            MakeLeaf(ref node, nodeIndex, start, count);
            return;
        }
        else
        {
            mid = Partition(start, end, bestAxis, centroidMin[bestAxis], extent[bestAxis], bestSplit);
        }
        var left = _nodeCount;
        _nodeCount += 2;
        node.Start = left;
        node.Count = 0;
        _parents[left] = nodeIndex;
        _parents[left + 1] = nodeIndex;
        Split(left, start, mid, depth + 1);
        Split(left + 1, mid, end, depth + 1);
    }

    /// <summary>The item with the largest box, and the box of all the others.</summary>
    private int LargestItem(int start, int end, out Aabb rest)
    {
        var best = start;
        var area = _itemBoxes[start].SurfaceArea;
        for (var i = start + 1; i < end; i++)
        {
            var a = _itemBoxes[i].SurfaceArea;
            if (a > area)
            {
                area = a;
                best = i;
            }
        }
        rest = Aabb.Empty;
        for (var i = start; i < end; i++)
        {
            if (i != best)
            {
                rest = Aabb.Union(rest, _itemBoxes[i]);
            }
        }
        return best;
    }

    private void MakeLeaf(ref Node node, int index, int start, int count)
    {
        node.Start = start;
        node.Count = count;
        for (var i = start; i < start + count; i++)
        {
            _leafOfItem[i] = index;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int BinOf(float centroid, float min, float scale) => Math.Min(BinCount - 1, (int)((centroid - min) * scale));

    /// <summary>Lowers <paramref name="bestCost"/> to the cheapest split between bins on this axis, if cheaper.</summary>
    private void EvaluateAxis(int start, int end, int axis, float min, float extent, ref float bestCost, ref int bestAxis, ref int bestSplit)
    {
        Span<int> binCounts = stackalloc int[BinCount];
        Span<Aabb> binBoxes = stackalloc Aabb[BinCount];
        binCounts.Clear();
        for (var b = 0; b < BinCount; b++)
        {
            binBoxes[b] = Aabb.Empty;
        }
        var scale = BinCount / extent;
        for (var i = start; i < end; i++)
        {
            var b = BinOf(_centroids[i][axis], min, scale);
            binCounts[b]++;
            binBoxes[b] = Aabb.Union(binBoxes[b], _itemBoxes[i]);
        }
        Span<float> rightCost = stackalloc float[BinCount];
        var accumulated = Aabb.Empty;
        var accumulatedCount = 0;
        for (var b = BinCount - 1; b > 0; b--)
        {
            accumulated = Aabb.Union(accumulated, binBoxes[b]);
            accumulatedCount += binCounts[b];
            rightCost[b] = accumulatedCount == 0 ? 0f : accumulated.SurfaceArea * accumulatedCount;
        }
        accumulated = Aabb.Empty;
        accumulatedCount = 0;
        for (var b = 0; b < BinCount - 1; b++)
        {
            accumulated = Aabb.Union(accumulated, binBoxes[b]);
            accumulatedCount += binCounts[b];
            if (accumulatedCount == 0 || accumulatedCount == end - start)
            {
                continue;
            }
            var cost = (accumulated.SurfaceArea * accumulatedCount) + rightCost[b + 1];
            if (cost < bestCost)
            {
                bestCost = cost;
                bestAxis = axis;
                bestSplit = b + 1;
            }
        }
    }

    /// <summary>Puts the items of bins below <paramref name="split"/> first; returns where the others begin.</summary>
    private int Partition(int start, int end, int axis, float min, float extent, int split)
    {
        var scale = BinCount / extent;
        var i0 = start;
        var i1 = end - 1;
        while (i0 <= i1)
        {
            if (BinOf(_centroids[i0][axis], min, scale) < split)
            {
                i0++;
            }
            else
            {
                Swap(i0, i1);
                i1--;
            }
        }
        var count = end - start;
        return i0 == start || i0 == end ? start + (count / 2) : i0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Swap(int i, int j)
    {
        (_items[i], _items[j]) = (_items[j], _items[i]);
        (_centroids[i], _centroids[j]) = (_centroids[j], _centroids[i]);
        (_itemBoxes[i], _itemBoxes[j]) = (_itemBoxes[j], _itemBoxes[i]);
    }
}
