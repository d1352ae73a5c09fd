using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Quorvex.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const float SlabMargin = 1e-4f;
    private readonly List<RaycastHit> _hitScratch = [];
    private readonly List<int> _candidateScratch = [];

    private interface IRayLeaf
    {
        /// <summary>Tests collider <paramref name="id"/>, whose shape is <paramref name="shape"/>; a nearer hit lowers <paramref name="maxDistance"/>.</summary>
        void Test(int id, in WorldShape shape, ref float maxDistance);
    }

    private interface IOverlapLeaf
    {
        /// <summary>False ends the traversal.</summary>
        bool Visit(int id);
    }

    internal bool ResolveHitTriggers(QueryTriggerInteraction interaction)
        => interaction == QueryTriggerInteraction.Collide || (interaction == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>The nearest hit of a ray; see <see cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        EnsureTrees();
        return CastCore(origin, direction, 0f, maxDistance, layerMask, ResolveHitTriggers(queryTriggerInteraction), "Raycast", out hit);
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius < 0f)
        {
            Log.Error($"SphereCast: the radius must be finite and not negative (got {radius}).");
            return false;
        }
        EnsureTrees();
        return CastCore(origin, direction, radius, maxDistance, layerMask, ResolveHitTriggers(queryTriggerInteraction), "SphereCast", out hit);
    }

    /// <summary>Every hit along the ray, nearest first (a new array).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        _hitScratch.Clear();
        var leaf = new AllLeaf { Proxies = Proxies, Into = _hitScratch, Results = null };
        if (!PrepareAll(ref leaf, origin, direction, maxDistance, layerMask, queryTriggerInteraction, out var inverse, out var distance))
        {
            return [];
        }
        TraverseRay(StaticTree, leaf.Origin, inverse, 0f, ref distance, ref leaf);
        distance = leaf.MaxDistance;
        TraverseRay(MovingTree, leaf.Origin, inverse, 0f, ref distance, ref leaf);
        var result = _hitScratch.ToArray();
        _hitScratch.Clear();
        Array.Sort(result, static (a, b) => a.Distance.CompareTo(b.Distance));
        return result;
    }

    /// <summary>Hits along the ray written into <paramref name="results"/>, nearest first; the nearest ones are kept when it is too small.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var leaf = new AllLeaf { Proxies = Proxies, Results = results };
        if (results.Length == 0 || !PrepareAll(ref leaf, origin, direction, maxDistance, layerMask, queryTriggerInteraction, out var inverse, out var distance))
        {
            return 0;
        }
        TraverseRay(StaticTree, leaf.Origin, inverse, 0f, ref distance, ref leaf);
        distance = leaf.MaxDistance;
        TraverseRay(MovingTree, leaf.Origin, inverse, 0f, ref distance, ref leaf);
        return leaf.Count;
    }

    private bool PrepareAll(ref AllLeaf leaf, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction interaction, out Vector3 inverse, out float distance)
    {
        inverse = default;
        distance = 0f;
        if (!ValidateRay(origin, direction, maxDistance, "RaycastAll", out var unit))
        {
            return false;
        }
        EnsureTrees();
        leaf.Origin = origin;
        leaf.Direction = unit;
        leaf.Mask = layerMask;
        leaf.HitTriggers = ResolveHitTriggers(interaction);
        leaf.MaxDistance = maxDistance;
        inverse = InverseDirection(unit);
        distance = maxDistance;
        return true;
    }

    /// <summary>A ray or sphere cast on already prepared trees; safe to run from several threads at once.</summary>
    internal bool CastCore(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, bool hitTriggers, string what, out RaycastHit hit)
        => Cast(origin, direction, radius, maxDistance, layerMask, hitTriggers, what, everyCollider: false, out hit);

    /// <summary>The same answer as <see cref="Raycast"/> (or, with a radius, <see cref="SphereCast"/>) from testing every collider in turn (for checks and benchmarks).</summary>
    internal bool CastBruteForce(Vector3 origin, Vector3 direction, float radius, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction interaction)
        => Cast(origin, direction, radius, maxDistance, layerMask, ResolveHitTriggers(interaction), "Raycast", everyCollider: true, out hit);

    // Fully optimised from its first call, with the shape tests inlined into the traversal: the runtime's later
    // promotion of hot methods can be held off for seconds on a busy single core.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, bool hitTriggers, string what, bool everyCollider, out RaycastHit hit)
    {
        hit = default;
        if (!ValidateRay(origin, direction, maxDistance, what, out var unit))
        {
            return false;
        }
        var leaf = new ClosestLeaf
        {
            Proxies = Proxies,
            Origin = origin,
            Direction = unit,
            Inflate = radius,
            Mask = layerMask,
            HitTriggers = hitTriggers,
            BestId = -1,
        };
        var distance = maxDistance;
        if (everyCollider)
        {
            for (var id = 0; id < _proxyHighWater; id++)
            {
                if (Proxies[id].Valid)
                {
                    leaf.Test(id, Proxies[id].Shape, ref distance);
                }
            }
        }
        else
        {
            var inverse = InverseDirection(unit);
            TraverseRay(StaticTree, origin, inverse, radius, ref distance, ref leaf);
            if (!MovingTree.IsEmpty)
            {
                TraverseRay(MovingTree, origin, inverse, radius, ref distance, ref leaf);
            }
        }
        if (leaf.BestId < 0)
        {
            return false;
        }
        hit = MakeHit(leaf.BestId, origin + (unit * leaf.BestDistance) - (leaf.BestNormal * radius), leaf.BestNormal, leaf.BestDistance);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private RaycastHit MakeHit(int id, Vector3 point, Vector3 normal, float distance)
    {
        ref var p = ref Proxies[id];
        return new RaycastHit { Point = point, Normal = normal, Distance = distance, Collider = p.Collider, Rigidbody = p.Body };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ValidateRay(Vector3 origin, Vector3 direction, float maxDistance, string what, out Vector3 unit)
    {
        unit = default;
        if (!Geometry.IsFinite(origin) || !Geometry.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            ReportBadRay(origin, direction, maxDistance, what);
            return false;
        }
        var lengthSquared = direction.LengthSquared();
        if (lengthSquared < 1e-12f || maxDistance < 0f)
        {
            return false;
        }
        unit = direction / MathF.Sqrt(lengthSquared);
        return true;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReportBadRay(Vector3 origin, Vector3 direction, float maxDistance, string what)
        => Log.Error($"{what}: the origin and direction must be finite and the distance a number (origin {origin}, direction {direction}, distance {maxDistance}); nothing is hit.");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 InverseDirection(Vector3 d)
    {
        // A huge finite value instead of infinity keeps 0 * inverse from becoming NaN on slab planes.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static float Inverse(float v) => MathF.Abs(v) > 1e-30f ? 1f / v : (v >= 0f ? 1e30f : -1e30f);
        return new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
    }

    /// <summary>A child pushed by the ray traversal and where the ray enters its box.</summary>
    private readonly record struct Pending(int Reference, float Entry);

    private const int RayStackSize = (Bvh.MaxDepth * (Bvh.WideLanes - 1)) + Bvh.WideLanes;

    /// <summary>
    /// Nearest-first descent of the wide nodes: of the children a ray meets it follows the nearest and keeps the
    /// others on a stack, skipping those whose entry is beyond the nearest hit found meanwhile.
    /// </summary>
    [SkipLocalsInit]
    private static void TraverseRay<T>(Bvh tree, Vector3 origin, Vector3 inverse, float inflate, ref float maxDistance, ref T leaf) where T : struct, IRayLeaf
    {
        if (tree.IsEmpty)
        {
            return;
        }
        var wide = tree.Wide;
        var items = tree.Items;
        var shapes = tree.ItemShapes;
        // The slight growth keeps rays that graze a box face (zero direction component, origin on the slab
        // plane) from being culled; leaves decide exactly. Per axis, a ray enters a box through the min plane
        // when it travels up that axis and through the max plane otherwise, so each lane needs one plane for
        // its entry and one for its exit (offsets into the node's six plane vectors).
        var g = inflate + SlabMargin;
        var nearX = inverse.X >= 0f ? 0 : 3;
        var nearY = inverse.Y >= 0f ? 1 : 4;
        var nearZ = inverse.Z >= 0f ? 2 : 5;
        var farX = 3 - nearX;
        var farY = 5 - nearY;
        var farZ = 7 - nearZ;
        // The margin takes the sign of the direction (never zero, see InverseDirection): no branch on the ray.
        var gx = MathF.CopySign(g, inverse.X);
        var gy = MathF.CopySign(g, inverse.Y);
        var gz = MathF.CopySign(g, inverse.Z);
        var enterX = Vector256.Create(origin.X + gx);
        var enterY = Vector256.Create(origin.Y + gy);
        var enterZ = Vector256.Create(origin.Z + gz);
        var leaveX = Vector256.Create(origin.X - gx);
        var leaveY = Vector256.Create(origin.Y - gy);
        var leaveZ = Vector256.Create(origin.Z - gz);
        var ix = Vector256.Create(inverse.X);
        var iy = Vector256.Create(inverse.Y);
        var iz = Vector256.Create(inverse.Z);
        Span<Pending> stack = stackalloc Pending[RayStackSize];
        Span<float> near = stackalloc float[Bvh.WideLanes];
        var sp = 0;
        var reference = 0;
        while (true)
        {
            if (reference < 0)
            {
                var slot = ~reference;
                if ((slot & Bvh.MultiItemLeafBit) == 0)
                {
                    leaf.Test(items[slot], shapes[slot], ref maxDistance);
                }
                else
                {
                    tree.LeafItems(reference, out var start, out var count);
                    for (var k = 0; k < count; k++)
                    {
                        leaf.Test(items[start + k], shapes[start + k], ref maxDistance);
                    }
                }
            }
            else
            {
                ref readonly var node = ref wide[reference];
                ref var planes = ref Unsafe.AsRef(in node.MinX);
                var entry = Vector256.MaxNative(
                    Vector256.MaxNative((Unsafe.Add(ref planes, nearX) - enterX) * ix, (Unsafe.Add(ref planes, nearY) - enterY) * iy),
                    Vector256.MaxNative((Unsafe.Add(ref planes, nearZ) - enterZ) * iz, Vector256<float>.Zero));
                var exit = Vector256.MinNative(
                    Vector256.MinNative((Unsafe.Add(ref planes, farX) - leaveX) * ix, (Unsafe.Add(ref planes, farY) - leaveY) * iy),
                    Vector256.MinNative((Unsafe.Add(ref planes, farZ) - leaveZ) * iz, Vector256.Create(maxDistance)));
                var bits = Vector256.LessThanOrEqual(entry, exit).ExtractMostSignificantBits();
                if (bits != 0)
                {
                    var lane = BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    entry.CopyTo(near);
                    ref var children = ref Unsafe.As<Vector256<int>, int>(ref Unsafe.AsRef(in node.Child));
                    if ((bits & (bits - 1)) == 0)
                    {
                        // One or two met (most nodes): keep the farther, go down the nearer, by selection rather
                        // than branches (distinct rays defeat branch prediction). With one, the other is the same
                        // child and nothing is kept.
                        var other = 31 - BitOperations.LeadingZeroCount(bits | (1u << lane));
                        var ta = near[lane];
                        var tb = near[other];
                        var a = Unsafe.Add(ref children, lane);
                        var b = Unsafe.Add(ref children, other);
                        var aFirst = ta <= tb;
                        stack[sp] = new Pending(aFirst ? b : a, aFirst ? tb : ta);
                        sp += (int)((bits | (0u - bits)) >> 31);
                        reference = aFirst ? a : b;
                        continue;
                    }
                    // More: push them farthest first (insertion into this node's part of the stack) and go down
                    // the nearest.
                    var first = sp;
                    while (true)
                    {
                        var t = near[lane];
                        var j = sp;
                        while (j > first && stack[j - 1].Entry < t)
                        {
                            stack[j] = stack[j - 1];
                            j--;
                        }
                        stack[j] = new Pending(Unsafe.Add(ref children, lane), t);
                        sp++;
                        if (bits == 0)
                        {
                            break;
                        }
                        lane = BitOperations.TrailingZeroCount(bits);
                        bits &= bits - 1;
                    }
                    reference = stack[--sp].Reference;
                    continue;
                }
            }
            // Back up to the nearest pushed child that can still hold a nearer hit.
            do
            {
                if (sp == 0)
                {
                    return;
                }
                sp--;
            }
            while (stack[sp].Entry > maxDistance);
            reference = stack[sp].Reference;
        }
    }

    /// <summary>Every item whose box meets <paramref name="box"/>, eight children tested at a time.</summary>
    [SkipLocalsInit]
    private static void TraverseOverlap<T>(Bvh tree, in Aabb box, ref T leaf) where T : struct, IOverlapLeaf
    {
        if (tree.IsEmpty)
        {
            return;
        }
        var wide = tree.Wide;
        var items = tree.Items;
        var minX = Vector256.Create(box.Min.X);
        var minY = Vector256.Create(box.Min.Y);
        var minZ = Vector256.Create(box.Min.Z);
        var maxX = Vector256.Create(box.Max.X);
        var maxY = Vector256.Create(box.Max.Y);
        var maxZ = Vector256.Create(box.Max.Z);
        Span<int> stack = stackalloc int[RayStackSize];
        var sp = 0;
        var reference = 0;
        while (true)
        {
            ref readonly var node = ref wide[reference];
            var meets = Vector256.LessThanOrEqual(node.MinX, maxX) & Vector256.GreaterThanOrEqual(node.MaxX, minX)
                & Vector256.LessThanOrEqual(node.MinY, maxY) & Vector256.GreaterThanOrEqual(node.MaxY, minY)
                & Vector256.LessThanOrEqual(node.MinZ, maxZ) & Vector256.GreaterThanOrEqual(node.MaxZ, minZ);
            // Empty lanes hold inverted boxes, which a query box reaching infinity would still meet.
            var bits = (meets.AsInt32() & ~Vector256.Equals(node.Child, Vector256<int>.Zero)).ExtractMostSignificantBits();
            while (bits != 0)
            {
                var child = node.Child.GetElement(BitOperations.TrailingZeroCount(bits));
                bits &= bits - 1;
                if (child > 0)
                {
                    stack[sp++] = child;
                    continue;
                }
                tree.LeafItems(child, out var start, out var count);
                for (var k = 0; k < count; k++)
                {
                    if (!leaf.Visit(items[start + k]))
                    {
                        return;
                    }
                }
            }
            if (sp == 0)
            {
                return;
            }
            reference = stack[--sp];
        }
    }

    /// <summary>
    /// Ids of the colliders whose boxes meet <paramref name="box"/>, added to <paramref name="into"/> in id order:
    /// contacts, trigger events and controller sweeps take them in an order that does not depend on how the trees
    /// are laid out.
    /// </summary>
    internal void CollectCandidates(in Aabb box, List<int> into)
    {
        var start = into.Count;
        CollectCandidatesUnordered(box, into);
        into.Sort(start, into.Count - start, null);
    }

    /// <summary>The same ids as <see cref="CollectCandidates"/>, each once, in the order the trees give them.</summary>
    private void CollectCandidatesUnordered(in Aabb box, List<int> into)
    {
        EnsureTrees();
        var leaf = new CollectLeaf { Into = into, Proxies = Proxies, Box = box };
        TraverseOverlap(StaticTree, box, ref leaf);
        TraverseOverlap(MovingTree, box, ref leaf);
    }

    /// <summary>Colliders overlapping a query shape, written into <paramref name="results"/>; returns how many.</summary>
    internal int OverlapShape(in WorldShape query, Collider[]? results, List<Collider>? into, int layerMask, QueryTriggerInteraction interaction, bool stopAtFirst)
    {
        if (!query.IsFinite)
        {
            Log.Error("Overlap query: the position, size and orientation must be finite; nothing is found.");
            return 0;
        }
        EnsureTrees();
        var leaf = new OverlapLeaf
        {
            Proxies = Proxies,
            Query = query,
            QueryBounds = query.ComputeBounds(),
            Mask = layerMask,
            HitTriggers = ResolveHitTriggers(interaction),
            Results = results,
            Into = into,
            StopAtFirst = stopAtFirst,
        };
        TraverseOverlap(StaticTree, leaf.QueryBounds, ref leaf);
        var full = leaf.Count > 0 && (stopAtFirst || (results is not null && leaf.Count >= results.Length));
        if (!full)
        {
            TraverseOverlap(MovingTree, leaf.QueryBounds, ref leaf);
        }
        return leaf.Count;
    }

    private struct ClosestLeaf : IRayLeaf
    {
        public ColliderProxy[] Proxies;
        public Vector3 Origin;
        public Vector3 Direction;
        public float Inflate;
        public int Mask;
        public bool HitTriggers;
        public int BestId;
        public float BestDistance;
        public Vector3 BestNormal;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Test(int id, in WorldShape shape, ref float maxDistance)
        {
            // The shape first: most tests miss, and the filter reaches into the collider and its object. Of hits
            // at the same distance the lowest id wins, whatever order the tree gives them in.
            if (Geometry.RayShape(shape, Origin, Direction, maxDistance, Inflate, out var t, out var n) && (BestId < 0 || t < BestDistance || (t == BestDistance && id < BestId)) && Accepts(id))
            {
                BestId = id;
                BestDistance = t;
                BestNormal = n;
                maxDistance = t;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly bool Accepts(int id)
        {
            ref var p = ref Proxies[id];
            return (Mask & (1 << p.Owner!.Layer)) != 0 && (HitTriggers || !p.Collider!.IsTrigger);
        }
    }

    private struct AllLeaf : IRayLeaf
    {
        public ColliderProxy[] Proxies;
        public Vector3 Origin;
        public Vector3 Direction;
        public int Mask;
        public bool HitTriggers;
        public float MaxDistance;
        public List<RaycastHit>? Into;
        public RaycastHit[]? Results;
        public int Count;

        public void Test(int id, in WorldShape shape, ref float maxDistance)
        {
            ref var p = ref Proxies[id];
            if ((Mask & (1 << p.Owner!.Layer)) == 0 || (!HitTriggers && p.Collider!.IsTrigger))
            {
                return;
            }
            if (!Geometry.RayShape(shape, Origin, Direction, MaxDistance, 0f, out var t, out var n))
            {
                return;
            }
            var hit = new RaycastHit { Point = Origin + (Direction * t), Normal = n, Distance = t, Collider = p.Collider, Rigidbody = p.Body };
            if (Into is not null)
            {
                Into.Add(hit);
                return;
            }
            // Keep the nearest hits, sorted, when the buffer is full.
            var results = Results!;
            var index = Count;
            if (Count == results.Length)
            {
                if (t >= results[Count - 1].Distance)
                {
                    return;
                }
                index = Count - 1;
            }
            else
            {
                Count++;
            }
            while (index > 0 && results[index - 1].Distance > t)
            {
                results[index] = results[index - 1];
                index--;
            }
            results[index] = hit;
        }
    }

    private struct CollectLeaf : IOverlapLeaf
    {
        public List<int> Into;
        public ColliderProxy[] Proxies;
        public Aabb Box;

        public bool Visit(int id)
        {
            // A leaf's box may hold several items: only those whose own box meets the query's are candidates.
            if (Proxies[id].Bounds.Overlaps(Box))
            {
                Into.Add(id);
            }
            return true;
        }
    }

    private struct OverlapLeaf : IOverlapLeaf
    {
        public ColliderProxy[] Proxies;
        public WorldShape Query;
        public Aabb QueryBounds;
        public int Mask;
        public bool HitTriggers;
        public Collider[]? Results;
        public List<Collider>? Into;
        public bool StopAtFirst;
        public int Count;

        public bool Visit(int id)
        {
            ref var p = ref Proxies[id];
            if ((Mask & (1 << p.Owner!.Layer)) == 0 || (!HitTriggers && p.Collider!.IsTrigger) || !p.Bounds.Overlaps(QueryBounds))
            {
                return true;
            }
            if (!ShapePair.Overlaps(Query, p.Shape))
            {
                return true;
            }
            if (Into is not null)
            {
                Into.Add(p.Collider!);
            }
            else if (Results is not null && Count < Results.Length)
            {
                Results[Count] = p.Collider!;
            }
            Count++;
            return !StopAtFirst && (Results is null || Count < Results.Length || Into is not null);
        }
    }
}
