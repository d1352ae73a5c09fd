using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Quorvex.Engine.Physics;

/// <summary>
/// A bounding-volume hierarchy over proxy boxes in flat arrays: built top-down with binned surface-area
/// splits, refitted bottom-up when its items move. Children follow their parent in the node array, so a
/// reverse sweep refits the whole tree.
/// </summary>
internal sealed class Bvh
{
    public const int MaxDepth = 128;
    private const int BinCount = 12;
    private const int MaxLeafItems = 2;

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
    /// For ray traversal, per inner node the boxes of both children side by side in 8-lane vectors (lanes 0-2
    /// the left child, 4-6 the right; lanes 3 and 7 are 0), so that one test checks both: one cache line.
    /// </summary>
    public struct ChildBoxes
    {
        public Vector256<float> Min;
        public Vector256<float> Max;
    }

    /// <summary>Start and count of a node without its box, for traversal.</summary>
    public struct Link
    {
        public int Start;
        public int Count;
    }

    private ChildBoxes[] _childBoxes = new ChildBoxes[16];
    private Link[] _links = new Link[16];
    private int[] _items = new int[8];
    private Vector3[] _centroids = new Vector3[8];
    private Aabb[] _itemBoxes = new Aabb[8];
    private int _nodeCount;
    private int _itemCount;

    public Node[] Nodes => _nodes;

    public ChildBoxes[] Children => _childBoxes;

    public Link[] Links => _links;

    public Aabb RootBox => _nodes[0].Box;

    public int[] Items => _items;

    public int ItemCount => _itemCount;

    public bool IsEmpty => _itemCount == 0;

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
        Split(0, 0, n, 0);
        StoreVectorBoxes();
    }

    private void StoreVectorBoxes()
    {
        for (var i = 0; i < _nodeCount; i++)
        {
            ref readonly var node = ref _nodes[i];
            _links[i] = new Link { Start = node.Start, Count = node.Count };
            if (node.Count > 0)
            {
                continue;
            }
            ref readonly var left = ref _nodes[node.Start].Box;
            ref readonly var right = ref _nodes[node.Start + 1].Box;
            _childBoxes[i].Min = Vector256.Create(left.Min.X, left.Min.Y, left.Min.Z, 0f, right.Min.X, right.Min.Y, right.Min.Z, 0f);
            _childBoxes[i].Max = Vector256.Create(left.Max.X, left.Max.Y, left.Max.Z, 0f, right.Max.X, right.Max.Y, right.Max.Z, 0f);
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
        StoreVectorBoxes();
    }

    private void EnsureCapacity(int n)
    {
        if (_items.Length < n)
        {
            var size = Math.Max(n, _items.Length * 2);
            _items = new int[size];
            _centroids = new Vector3[size];
            _itemBoxes = new Aabb[size];
        }
        if (_nodes.Length < 2 * n)
        {
            _nodes = new Node[Math.Max(2 * n, _nodes.Length * 2)];
            _childBoxes = new ChildBoxes[_nodes.Length];
            _links = new Link[_nodes.Length];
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
            MakeLeaf(ref node, start, count);
            return;
        }

        var extent = centroidMax - centroidMin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        int mid;
        if (extent[axis] <= 1e-9f)
        {
            mid = start + (count / 2);
        }
        else
        {
            mid = PartitionBySurfaceArea(start, end, axis, centroidMin[axis], extent[axis], box.SurfaceArea, out var makeLeaf);
            if (makeLeaf)
            {
                MakeLeaf(ref node, start, count);
                return;
            }
        }
        var left = _nodeCount;
        _nodeCount += 2;
        node.Start = left;
        node.Count = 0;
        Split(left, start, mid, depth + 1);
        Split(left + 1, mid, end, depth + 1);
    }

    private static void MakeLeaf(ref Node node, int start, int count)
    {
        node.Start = start;
        node.Count = count;
    }

    private int PartitionBySurfaceArea(int start, int end, int axis, float min, float extent, float parentArea, out bool makeLeaf)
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
            var b = Math.Min(BinCount - 1, (int)((_centroids[i][axis] - min) * scale));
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
        var bestCost = float.MaxValue;
        var bestSplit = 1;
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
                bestSplit = b + 1;
            }
        }
        var count = end - start;
        makeLeaf = count <= 4 && bestCost >= parentArea * count;
        if (bestCost == float.MaxValue)
        {
            return start + (count / 2);
        }
        var i0 = start;
        var i1 = end - 1;
        while (i0 <= i1)
        {
            var b = Math.Min(BinCount - 1, (int)((_centroids[i0][axis] - min) * scale));
            if (b < bestSplit)
            {
                i0++;
            }
            else
            {
                Swap(i0, i1);
                i1--;
            }
        }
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
