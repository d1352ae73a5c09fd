namespace Quorvex.Engine.Physics;

/// <summary>
/// Physics queries and settings of the running engine. Queries see colliders where they were at the last
/// physics step, or where a rigid body or character controller last put them; a collider moved by code is
/// seen at the next step or after <see cref="SyncTransforms"/>. A ray that starts inside a collider does not
/// hit it; a zero direction hits nothing. Queries run on the main thread (batches: <see cref="RaycastBatch"/>).
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer except "Ignore Raycast" (layer 2): the mask queries use unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = ~0;

    private static PhysicsWorld World => PhysicsWorld.Current;

    /// <summary>Whether queries that follow the global switch report triggers (on by default).</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set
        {
            if (!Geometry.IsFinite(value))
            {
                Log.Error($"Physics.Gravity: {value} is not finite; gravity is unchanged.");
                return;
            }
            World.Gravity = value;
        }
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, nearest first (allocates; see <see cref="RaycastNonAlloc"/>).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Moves a sphere along the ray and reports the first collider it touches; colliders it overlaps at the
    /// start are not reported. <see cref="RaycastHit.Distance"/> is how far the centre travelled.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapToArray(SphereQuery(center, radius), layerMask, queryTriggerInteraction);

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World.OverlapShape(SphereQuery(center, radius), results, null, layerMask, queryTriggerInteraction, stopAtFirst: false);
    }

    /// <summary>True when any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.OverlapShape(SphereQuery(center, radius), null, null, layerMask, queryTriggerInteraction, stopAtFirst: true) > 0;

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapToArray(BoxQuery(center, halfExtents, orientation), layerMask, queryTriggerInteraction);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World.OverlapShape(BoxQuery(center, halfExtents, orientation), results, null, layerMask, queryTriggerInteraction, stopAtFirst: false);
    }

    /// <summary>Colliders touching the capsule whose core runs from <paramref name="point0"/> to <paramref name="point1"/>.</summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapToArray(CapsuleQuery(point0, point1, radius), layerMask, queryTriggerInteraction);

    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World.OverlapShape(CapsuleQuery(point0, point1, radius), results, null, layerMask, queryTriggerInteraction, stopAtFirst: false);
    }

    /// <summary>Takes up collider transforms and shape fields changed by code, so that queries see them now.</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    private static Collider[] OverlapToArray(in WorldShape query, int layerMask, QueryTriggerInteraction interaction)
    {
        var list = new List<Collider>();
        World.OverlapShape(query, null, list, layerMask, interaction, stopAtFirst: false);
        return [.. list];
    }

    private static WorldShape SphereQuery(Vector3 center, float radius)
        => WorldShape.Sphere(center, CheckRadius(radius));

    private static WorldShape CapsuleQuery(Vector3 point0, Vector3 point1, float radius)
        => WorldShape.Capsule(point0, point1, CheckRadius(radius));

    private static WorldShape BoxQuery(Vector3 center, Vector3 halfExtents, Quaternion orientation)
    {
        if (Geometry.IsFinite(halfExtents) && (halfExtents.X < 0f || halfExtents.Y < 0f || halfExtents.Z < 0f))
        {
            Log.Error($"OverlapBox: half extents {halfExtents} must not be negative; their sizes are used.");
            halfExtents = Vector3.Abs(halfExtents);
        }
        var rotation = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        return WorldShape.Box(center, halfExtents, rotation);
    }

    private static float CheckRadius(float radius)
    {
        if (radius < 0f)
        {
            Log.Error($"Overlap query: radius {radius} must not be negative; nothing is found.");
            return float.NaN;
        }
        return radius;
    }
}
