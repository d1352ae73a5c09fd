namespace Quorvex.Engine.Physics;

/// <summary>Where a swept capsule first came within its skin of an obstacle.</summary>
internal struct SweepHit
{
    public float Distance;
    public Vector3 Normal;
    public Vector3 Point;

    /// <summary>The obstacle's own surface there: on a box edge, the face that most opposes the motion.</summary>
    public Vector3 SurfaceNormal;
    public int ProxyId;
}

public sealed partial class PhysicsWorld
{
    private const int MaxAdvanceIterations = 32;
    private readonly List<int> _sweepCandidates = [];
    private readonly List<int> _moveRegionIds = [];
    private Aabb _moveRegion;
    private int _moveRegionMask;
    private int _moveRegionSelf;
    private bool _moveRegionValid;

    /// <summary>
    /// Moves a capsule along a unit direction and finds the first obstacle it would come within
    /// <paramref name="skin"/> of. Obstacles are solid colliders on layers in <paramref name="layerMask"/> that
    /// are static, kinematic or other controllers. The signed distance of two convex shapes along a straight
    /// move is convex, so conservative advancement finds the exact contact, and an obstacle that the capsule is
    /// not approaching can never be met.
    /// </summary>
    internal bool SweepController(in WorldShape capsule, Vector3 direction, float distance, float skin, int layerMask, int selfId, out SweepHit hit)
    {
        hit = default;
        hit.Distance = distance;
        hit.ProxyId = -1;
        var box = capsule.ComputeBounds().Swept(direction * distance).Expanded(skin + 0.01f);
        GatherObstacles(box, layerMask, selfId);
        foreach (var id in _sweepCandidates)
        {
            if (AdvanceTo(capsule, Proxies[id].Shape, direction, MathF.Min(distance, hit.Distance), skin, out var t, out var normal, out var point) && (hit.ProxyId < 0 || t < hit.Distance))
            {
                hit.Distance = t;
                hit.Normal = normal;
                hit.Point = point;
                hit.ProxyId = id;
                hit.SurfaceNormal = SurfaceNormalAt(Proxies[id].Shape, point, direction, normal);
            }
        }
        return hit.ProxyId >= 0;
    }

    /// <summary>The deepest overlap of a capsule with the controller's obstacles: the push that frees it most.</summary>
    internal bool DeepestOverlap(in WorldShape capsule, int layerMask, int selfId, out Vector3 push)
    {
        push = Vector3.Zero;
        GatherObstacles(capsule.ComputeBounds(), layerMask, selfId);
        var deepest = 0f;
        foreach (var id in _sweepCandidates)
        {
            var d = ShapePair.RoundedSegmentDistance(capsule, Proxies[id].Shape, out var normal, out _, out _);
            if (d < deepest)
            {
                deepest = d;
                push = normal * -d;
            }
        }
        return deepest < 0f;
    }

    /// <summary>
    /// Gathers the obstacles of a region once for the sweeps of one controller move: each sweep inside it takes
    /// the gathered ones whose boxes meet its own box (in the order a search of the trees would give them)
    /// instead of searching the trees again. <see cref="EndMoveRegion"/> drops it.
    /// </summary>
    internal void BeginMoveRegion(in Aabb region, int layerMask, int selfId)
    {
        _moveRegionValid = false;
        GatherObstacles(region, layerMask, selfId);
        _moveRegion = region;
        _moveRegionMask = layerMask;
        _moveRegionSelf = selfId;
        _moveRegionIds.Clear();
        _moveRegionIds.AddRange(_sweepCandidates);
        _moveRegionValid = true;
    }

    internal void EndMoveRegion() => _moveRegionValid = false;

    /// <summary>The controller's obstacles whose boxes meet <paramref name="box"/>, into <see cref="_sweepCandidates"/>.</summary>
    private void GatherObstacles(in Aabb box, int layerMask, int selfId)
    {
        _sweepCandidates.Clear();
        if (_moveRegionValid && layerMask == _moveRegionMask && selfId == _moveRegionSelf && _moveRegion.Contains(box))
        {
            foreach (var id in _moveRegionIds)
            {
                if (Proxies[id].Bounds.Overlaps(box))
                {
                    _sweepCandidates.Add(id);
                }
            }
            return;
        }
        // Filtered first and put in id order after: the order does not depend on how the trees are laid out,
        // and the sort only meets the obstacles.
        _candidateScratch.Clear();
        CollectCandidatesUnordered(box, _candidateScratch);
        foreach (var id in _candidateScratch)
        {
            ref readonly var p = ref Proxies[id];
            if (id == selfId || !p.Valid || p.Collider!.IsTrigger || (layerMask & (1 << p.Owner!.Layer)) == 0 || !p.Bounds.Overlaps(box))
            {
                continue;
            }
            if (p.Body is { IsKinematic: false })
            {
                continue;
            }
            _sweepCandidates.Add(id);
        }
        _sweepCandidates.Sort();
    }

    private static Vector3 SurfaceNormalAt(in WorldShape obstacle, Vector3 point, Vector3 direction, Vector3 separationNormal)
    {
        if (obstacle.Kind != ShapeKind.Box)
        {
            return separationNormal;
        }
        var local = obstacle.ToBoxLocal(point);
        var best = separationNormal;
        var bestDot = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var tolerance = 1e-3f + (obstacle.HalfExtents[i] * 1e-4f);
            if (MathF.Abs(local[i]) < obstacle.HalfExtents[i] - tolerance)
            {
                continue;
            }
            var face = obstacle.BoxAxis(i) * (local[i] >= 0f ? 1f : -1f);
            var d = Vector3.Dot(face, direction);
            if (d < bestDot)
            {
                bestDot = d;
                best = face;
            }
        }
        return best;
    }

    private static bool AdvanceTo(in WorldShape capsule, in WorldShape obstacle, Vector3 direction, float maxDistance, float skin, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0f;
        var moved = capsule;
        for (var i = 0; i < MaxAdvanceIterations; i++)
        {
            var d = ShapePair.RoundedSegmentDistance(moved, obstacle, out normal, out _, out point);
            if (Vector3.Dot(direction, normal) >= -1e-5f)
            {
                // Not approaching: by convexity the distance only grows from here.
                return false;
            }
            var gap = d - skin;
            if (gap <= 1e-4f)
            {
                return true;
            }
            t += gap;
            if (t > maxDistance)
            {
                return false;
            }
            moved.Center = capsule.Center + (direction * t);
        }
        normal = -direction;
        point = moved.Center;
        return true;
    }
}
