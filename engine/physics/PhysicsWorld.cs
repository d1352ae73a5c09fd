/*
 * Keeps one proxy per registered collider and sorts the valid ones into a static and a moving
 * tree. Registering, unregistering and body changes end in PlaceInTree, which edits the id lists
 * and marks a tree dirty; the tree itself is only rebuilt or refitted in UpdateTrees, through
 * EnsureTrees. SyncTransforms polls for transforms and fields changed by code, refreshes those
 * shapes and then updates the trees, so it has to run before anything that needs current shapes.
 * Proxies, lists and dirty flags are shared without locks.
 */
using System.Runtime.CompilerServices;

namespace Quorvex.Engine.Physics;

/// <summary>
/// The physics of one engine: the enabled colliders in two bounding-volume hierarchies (one for shapes that
/// have never moved, rebuilt when that set changes; one for moving shapes, rebuilt when that set changes and
/// otherwise refitted where its shapes moved), the rigid bodies, and the step that runs on every fixed step after FixedUpdate. Game code uses
/// the <see cref="Physics"/> facade; the world is reached with <c>Engine.Current.GetSystem&lt;PhysicsWorld&gt;()</c>.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>Order of the physics step within <see cref="FramePhase.FixedStep"/>.</summary>
    public const int StepOrder = 0;

    /// <summary>The engine last asked for and its world, in one object so that no thread sees half of a pair.</summary>
    private static WorldOfEngine? s_cached;

    private sealed record WorldOfEngine(Engine Engine, PhysicsWorld World);

    /// <summary>
    /// Indexed by proxy id. Register replaces the array when it grows, so a ref into it must not be
    /// held across a call that can register a collider.
    /// </summary>
    internal ColliderProxy[] Proxies = new ColliderProxy[64];
    /// <summary>
    /// One past the highest id handed out so far. Loops over proxies stop here and must skip freed
    /// slots, whose Collider is null.
    /// </summary>
    private int _proxyHighWater;
    /// <summary>
    /// Number of completed SyncTransforms passes; compared with a proxy's PlacedAt to tell first
    /// placement from later movement.
    /// </summary>
    private long _syncCount;
    private readonly Stack<int> _freeProxies = new();
    /// <summary>
    /// Each id in this list or _movingIds has its position in the proxy's ListIndex, and each id in
    /// _activeSideIds has it in ActiveIndex. That allows removal without a search, so edit these
    /// lists only together with those indices.
    /// </summary>
    private readonly List<int> _staticIds = [];
    private readonly List<int> _movingIds = [];
    private readonly List<int> _activeSideIds = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliderScratch = [];
    internal readonly Bvh StaticTree = new();
    internal readonly Bvh MovingTree = new();
    private bool _staticDirty;
    private bool _movingDirty;

    /// <summary>Moving-tree members whose shape changed since the tree was last brought up to date.</summary>
    private readonly List<int> _movingChanged = [];

    internal LayerCollisionMatrix Matrix { get; private set; } = new();

    /// <summary>Whether queries report trigger colliders when they are asked to follow the global switch.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Acceleration of bodies that use gravity, m/s²; from the project's settings.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>
    /// Counts tree members only: a registered collider whose shape is invalid is in neither list
    /// and is not counted.
    /// </summary>
    public int ColliderCount => _staticIds.Count + _movingIds.Count;

    public int BodyCount => _bodies.Count;

    /// <summary>The world of <paramref name="engine"/>, made on first use.</summary>
    public static PhysicsWorld Of(Engine engine)
    {
        // A plain static: every query comes through here, and a thread-local read costs a call on some platforms.
        var cached = s_cached;
        // The pair is read into a local once, so a concurrent replacement cannot mix one engine
        // with another's world. Threads that miss together just repeat the lookup.
        if (cached is not null && ReferenceEquals(cached.Engine, engine))
        {
            return cached.World;
        }
        var world = engine.GetSystem<PhysicsWorld>();
        s_cached = new WorldOfEngine(engine, world);
        return world;
    }

    internal static PhysicsWorld Current => Of(Engine.Current);

    protected override void OnAttached(FrameSchedule schedule)
    {
        var project = Engine.Project;
        // A NaN or infinite gravity would spread into the velocity of any body using it, so such a
        // project value falls back to 9.81 downwards.
        Gravity = Geometry.IsFinite(project.Gravity) ? project.Gravity : new Vector3(0f, -9.81f, 0f);
        Matrix = LayerCollisionMatrix.FromProject(project);
        schedule.Add(FramePhase.FixedStep, StepOrder, Step);
    }

    protected internal override void OnShutdown()
    {
        // Drops the static reference so it does not keep this world alive. An entry for another
        // engine's world is left in place.
        if (ReferenceEquals(s_cached?.World, this))
        {
            s_cached = null;
        }
    }

    internal Aabb ProxyBounds(int id) => Proxies[id].Bounds;

    internal WorldShape ProxyShape(int id) => Proxies[id].Shape;

    internal void Register(Collider collider)
    {
        if (collider.ProxyId >= 0)
        {
            return;
        }
        // Freed ids are reused first. A fresh id is at most equal to the array length, so one
        // doubling always makes room.
        var id = _freeProxies.Count > 0 ? _freeProxies.Pop() : _proxyHighWater++;
        if (id >= Proxies.Length)
        {
            Array.Resize(ref Proxies, Proxies.Length * 2);
        }
        // PlacedAt takes the current pass count, so a move seen by the very next sync counts as
        // placement. Controllers start as moved and therefore never enter the static tree.
        Proxies[id] = new ColliderProxy
        {
            Collider = collider,
            Owner = collider.SceneObject,
            IsController = collider is CharacterController,
            HasMoved = collider is CharacterController,
            ListIndex = -1,
            ActiveIndex = -1,
            Stamp = long.MinValue,
            PlacedAt = _syncCount,
        };
        collider.ProxyId = id;
        // The body is set while the proxy is still invalid, so no tree takes it yet. RefreshShape
        // then validates the shape and places it once, with the body already known.
        SetBody(id, collider.FindBody());
        RefreshShape(id);
        UpdateActiveSide(id);
        WakeBodiesNear(Proxies[id].Bounds);
    }

    internal void Unregister(Collider collider)
    {
        var id = collider.ProxyId;
        if (id < 0)
        {
            return;
        }
        // The order matters: pairs and neighbours are handled while the proxy still has its
        // bounds, and SetBody needs p.Collider, which the reset below clears. The id is pushed as
        // free only when nothing in the lists refers to it.
        ForgetPairsOf(collider);
        ref var p = ref Proxies[id];
        if (p.Valid)
        {
            WakeBodiesNear(p.Bounds);
        }
        SetBody(id, null);
        p.Valid = false;
        // With Valid false the wanted tree is None, so this takes the id out of its list. If the
        // id is still queued in _movingChanged, the moving tree is now dirty and gets rebuilt, so
        // the stale entry is never refitted.
        PlaceInTree(id);
        if (p.ActiveIndex >= 0)
        {
            RemoveFromList(_activeSideIds, id, ref p.ActiveIndex, isActiveList: true);
        }
        p = default;
        p.ListIndex = -1;
        p.ActiveIndex = -1;
        collider.ProxyId = -1;
        collider.Body = null;
        _freeProxies.Push(id);
    }

    internal void RegisterBody(Rigidbody body)
    {
        if (body.Slot >= 0)
        {
            return;
        }
        body.Slot = _bodies.Count;
        _bodies.Add(body);
        body.PreviousPosition = body.Transform.Position;
        body.PreviousRotation = body.Transform.Rotation;
        // Clears targets left from an earlier registration, so the body does not head for an old
        // pose.
        body.TargetPosition = null;
        body.TargetRotation = null;
        body.Invalid = false;
        body.MassDirty = true;
        body.WakeUp();
        ReattachCollidersBelow(body);
    }

    internal void UnregisterBody(Rigidbody body)
    {
        var slot = body.Slot;
        if (slot < 0)
        {
            return;
        }
        var last = _bodies.Count - 1;
        // Swap removal: the last body fills the gap and takes over its slot. When the body is
        // itself the last, it is briefly given its own slot again, which is why its Slot is set to
        // -1 only afterwards.
        _bodies[slot] = _bodies[last];
        _bodies[slot].Slot = slot;
        _bodies.RemoveAt(last);
        body.Slot = -1;
        // Runs backwards because SetBody removes the id from this same list.
        for (var i = body.ProxyIds.Count - 1; i >= 0; i--)
        {
            var id = body.ProxyIds[i];
            SetBody(id, Proxies[id].Collider!.FindBody());
            UpdateActiveSide(id);
        }
        ReattachCollidersBelow(body);
    }

    private void ReattachCollidersBelow(Rigidbody body)
    {
        _colliderScratch.Clear();
        body.SceneObject.GetComponentsInChildren(_colliderScratch, includeInactive: false);
        foreach (var collider in _colliderScratch)
        {
            var id = collider.ProxyId;
            // Skips unregistered colliders and those of another world, whose ids would index the
            // wrong proxy table.
            if (id < 0 || !ReferenceEquals(collider.World, this))
            {
                continue;
            }
            SetBody(id, collider.FindBody());
            UpdateActiveSide(id);
        }
        // Emptied again so the scratch list does not hold on to colliders between calls.
        _colliderScratch.Clear();
    }

    private void SetBody(int id, Rigidbody? body)
    {
        // Keeps both directions of the link in step, proxy to body and body to ProxyIds, and marks
        // both bodies' mass stale. Having a body or not also decides the tree, hence the placement
        // at the end. Callers follow up with UpdateActiveSide where the proxy stays registered.
        ref var p = ref Proxies[id];
        if (ReferenceEquals(p.Body, body))
        {
            return;
        }
        if (p.Body is { } old)
        {
            old.ProxyIds.Remove(id);
            old.MassDirty = true;
        }
        p.Body = body;
        p.Collider!.Body = body;
        if (body is not null)
        {
            body.ProxyIds.Add(id);
            body.MassDirty = true;
        }
        PlaceInTree(id);
    }

    private void UpdateActiveSide(int id)
    {
        ref var p = ref Proxies[id];
        var wanted = p.IsActiveSide;
        if (wanted && p.ActiveIndex < 0)
        {
            p.ActiveIndex = _activeSideIds.Count;
            _activeSideIds.Add(id);
        }
        else if (!wanted && p.ActiveIndex >= 0)
        {
            RemoveFromList(_activeSideIds, id, ref p.ActiveIndex, isActiveList: true);
        }
    }

    /// <summary>Recomputes a proxy's shape from its collider and transform, logging a new problem once.</summary>
    internal void RefreshShape(int id)
    {
        ref var p = ref Proxies[id];
        var collider = p.Collider!;
        var parameters = collider.ReadParameters();
        var status = collider.ComputeShape(parameters, out var shape, out var problem);
        p.Parameters = parameters;
        p.Stamp = collider.Transform.ChangeStamp;
        if (!string.Equals(problem, p.Problem, StringComparison.Ordinal))
        {
            p.Problem = problem;
            if (problem is not null)
            {
                Log.Error(problem, collider);
            }
        }
        if (status == ShapeStatus.Invalid)
        {
            // Shape and Bounds keep their last good values, so they may only be read while Valid
            // is true.
            p.Valid = false;
        }
        else
        {
            var bounds = shape.ComputeBounds();
            p.Valid = bounds.IsFinite && shape.IsFinite;
            if (p.Valid)
            {
                p.Shape = shape;
                p.Bounds = bounds;
            }
            else if (!string.Equals(p.Problem, "overflow", StringComparison.Ordinal))
            {
                p.Problem = "overflow";
                Log.Error($"{collider.Describe()} is too far away or too large to be handled; it is left out of physics.", collider);
            }
        }
        if (p.Body is { } body)
        {
            body.MassDirty = true;
        }
        // A change of tree already marks the affected trees dirty in PlaceInTree. If the proxy
        // stays where it was, only its bounds are new: the static tree must be rebuilt, while the
        // moving tree needs just a refit, queued once per proxy through RefitQueued.
        var before = p.Tree;
        PlaceInTree(id);
        if (p.Tree == before)
        {
            if (before == TreeKind.Static)
            {
                _staticDirty = true;
            }
            else if (before == TreeKind.Moving && !p.RefitQueued)
            {
                p.RefitQueued = true;
                _movingChanged.Add(id);
            }
        }
    }

    private void PlaceInTree(int id)
    {
        ref var p = ref Proxies[id];
        // A collider without a body starts as Static; once a sync sees it move, HasMoved sends it
        // to Moving, and nothing here sends it back before it is unregistered. This spares the
        // static tree a rebuild on each later move.
        var wanted = !p.Valid || p.Collider is null ? TreeKind.None
            : p.Body is null && !p.IsController && !p.HasMoved ? TreeKind.Static
            : TreeKind.Moving;
        if (wanted == p.Tree)
        {
            return;
        }
        if (p.Tree == TreeKind.Static)
        {
            RemoveFromList(_staticIds, id, ref p.ListIndex, isActiveList: false);
            _staticDirty = true;
        }
        else if (p.Tree == TreeKind.Moving)
        {
            RemoveFromList(_movingIds, id, ref p.ListIndex, isActiveList: false);
            _movingDirty = true;
        }
        p.Tree = wanted;
        if (wanted == TreeKind.Static)
        {
            p.ListIndex = _staticIds.Count;
            _staticIds.Add(id);
            _staticDirty = true;
        }
        else if (wanted == TreeKind.Moving)
        {
            p.ListIndex = _movingIds.Count;
            _movingIds.Add(id);
            _movingDirty = true;
        }
    }

    private void RemoveFromList(List<int> list, int id, ref int index, bool isActiveList)
    {
        // Fills the gap with the last id, so list order is not kept. Removing 7 from [4, 7, 9]
        // gives [4, 9], and the index stored for 9 changes from 2 to 1. The flag picks which index
        // to correct, since an id can be in a tree list and the active list at once.
        var last = list.Count - 1;
        var moved = list[last];
        list[index] = moved;
        if (moved != id)
        {
            if (isActiveList)
            {
                Proxies[moved].ActiveIndex = index;
            }
            else
            {
                Proxies[moved].ListIndex = index;
            }
        }
        list.RemoveAt(last);
        index = -1;
    }

    /// <summary>Brings the trees up to date; queries call it on the main thread before they traverse.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EnsureTrees()
    {
        if (_staticDirty || _movingDirty || _movingChanged.Count > 0)
        {
            UpdateTrees();
        }
    }

    private void UpdateTrees()
    {
        if (_staticDirty)
        {
            StaticTree.Build(_staticIds, Proxies);
            _staticDirty = false;
        }
        if (_movingChanged.Count == 0 && !_movingDirty)
        {
            return;
        }
        // A rebuild reads the current bounds of all members, so it covers the queued changes too.
        // It must come before any refit, because the tree does not match the list while dirty.
        if (_movingDirty)
        {
            MovingTree.Build(_movingIds, Proxies);
            // The limit is an eighth of the tree: with 80 items, 10 changes are refitted one by
            // one and 11 refit the whole tree.
            _movingDirty = false;
        }
        else if (_movingChanged.Count * 8 > MovingTree.ItemCount)
        {
            // Many moved (a physics step): one sweep over the whole tree is cheaper than many leaf-to-root walks.
            MovingTree.Refit(Proxies);
        }
        else
        {
            foreach (var id in _movingChanged)
            {
                MovingTree.RefitItem(Proxies[id].TreeSlot, Proxies);
            }
        }
        // Needed after all three branches: a flag left set would keep RefreshShape from queueing
        // that proxy again.
        foreach (var id in _movingChanged)
        {
            Proxies[id].RefitQueued = false;
        }
        _movingChanged.Clear();
    }

    /// <summary>Takes up transforms and shape fields changed by code since the last look.</summary>
    public void SyncTransforms()
    {
        for (var id = 0; id < _proxyHighWater; id++)
        {
            ref var p = ref Proxies[id];
            var collider = p.Collider;
            if (collider is null)
            {
                continue;
            }
            var stamp = collider.Transform.ChangeStamp;
            var moved = stamp != p.Stamp;
            // The cheap stamp comparison comes first; fields are read and compared only when the
            // transform is unchanged.
            if (!moved && collider.ReadParameters() == p.Parameters)
            {
                continue;
            }
            if (moved)
            {
                if (p.Valid)
                {
                    // Wakes sleepers around the old place, which may have lost their support; the
                    // call after the refresh wakes those at the new place.
                    WakeBodiesNear(p.Bounds);
                }
                // Code that places a new object after adding its collider has not moved it.
                p.HasMoved |= p.PlacedAt != _syncCount;
                // A changed transform may mean a new parent, so the owning body is looked up
                // again, before the refresh places the shape.
                var body = collider.FindBody();
                if (!ReferenceEquals(body, p.Body))
                {
                    SetBody(id, body);
                    UpdateActiveSide(id);
                }
            }
            RefreshShape(id);
            if (moved && p.Valid)
            {
                WakeBodiesNear(p.Bounds);
            }
        }
        // Raised only after the loop. A collider registered at count 5 and moved before the next
        // sync compares 5 with 5 and stays static; a move found by the following sync compares 5
        // with 6 and marks it moved.
        _syncCount++;
        EnsureTrees();
    }

    private void WakeBodiesNear(in Aabb bounds)
    {
        // The margin of 0.05 also reaches bodies that rest against the shape with a small gap. One
        // overlapping collider is enough to wake a body.
        var box = bounds.Expanded(0.05f);
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.Sleeping)
            {
                continue;
            }
            foreach (var id in body.ProxyIds)
            {
                if (Proxies[id].Valid && Proxies[id].Bounds.Overlaps(box))
                {
                    body.WakeUp();
                    break;
                }
            }
        }
    }

    /// <summary>Ignores (or restores) contacts and trigger meetings between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore)
    {
        // The cast to uint turns negative layers into huge numbers, so one comparison rejects both
        // ends of the range.
        if ((uint)layerA > 31 || (uint)layerB > 31)
        {
            Log.Error($"IgnoreLayerCollision: layers must be 0 to 31 (got {layerA} and {layerB}).");
            return;
        }
        // The matrix stores whether layers collide, so the flag is inverted here and again when
        // read. An out-of-range layer reads as not ignored.
        Matrix.Set(layerA, layerB, !ignore);
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
        => (uint)layerA <= 31 && (uint)layerB <= 31 && !Matrix.Collides(layerA, layerB);

    /// <summary>
    /// The solid colliders of a scene that never move (no rigid body, not a controller) on layers in
    /// <paramref name="layerMask"/>, with their shapes: what the walkable grid is baked from.
    /// </summary>
    internal void CollectStaticShapes(Scene scene, int layerMask, List<(Collider Collider, WorldShape Shape)> into)
    {
        // Takes up pending transform changes first, so the shapes handed out are current. Results
        // are appended; the caller's list is not cleared.
        SyncTransforms();
        for (var id = 0; id < _proxyHighWater; id++)
        {
            ref readonly var p = ref Proxies[id];
            var collider = p.Collider;
            // Tests the body and controller rather than the tree, so a collider without a body
            // that code has moved is still included at its present place.
            if (collider is null || !p.Valid || collider.IsTrigger || p.Body is not null || p.IsController)
            {
                continue;
            }
            if (!ReferenceEquals(p.Owner!.Scene, scene) || (layerMask & (1 << p.Owner.Layer)) == 0)
            {
                continue;
            }
            into.Add((collider, p.Shape));
        }
    }
}
