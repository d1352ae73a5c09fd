/*
 * Turns the pairs of colliders that overlap or touch in a step into enter, stay and exit
 * callbacks. DetectTriggers gathers trigger pairs itself, while collision pairs arrive through
 * BeginCollisionPairs, AddCollisionPair and FinishCollisionPairs, in that order. Both paths sort
 * the current pairs by key, merge them with the previous step's list, queue the differences in
 * _events and swap the two lists. DispatchEvents then delivers the queue, and must run before the
 * next BeginCollisionPairs, because queued collision events still point into _pairPoints.
 */
using System.Runtime.InteropServices;

namespace Quorvex.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The previous lists must stay sorted by key between steps, since the merges walk them in
    /// order. Swapping them with the current lists reuses their storage.
    /// </summary>
    private List<PairRecord> _triggerPrevious = [];
    private List<PairRecord> _triggerCurrent = [];
    private List<PairRecord> _collisionPrevious = [];
    private List<PairRecord> _collisionCurrent = [];
    /// <summary>
    /// Contact points of the step's pairs in one list; a record refers to its own range by
    /// PointStart and PointCount.
    /// </summary>
    private readonly List<ManifoldPoint> _pairPoints = [];
    private readonly List<PairEvent> _events = [];
    private readonly List<int> _triggerCandidates = [];
    /// <summary>
    /// These two objects are refilled for every collision event, so a callback that keeps its
    /// Collision will see it change later. Two are needed because both sides are filled before the
    /// first is delivered.
    /// </summary>
    private readonly Collision _collisionForFirst = new(null!);
    private readonly Collision _collisionForSecond = new(null!);

    private enum PairEventKind : byte
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionExit,
    }

    /// <summary>
    /// A and B keep the order in which the pair was found, while Key is the same for either order.
    /// RelativeVelocity is stored as side A sees it.
    /// </summary>
    private struct PairRecord
    {
        public long Key;
        public Collider A;
        public Collider B;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;
        public Vector3 RelativeVelocity;
        public int PointStart;
        public int PointCount;
    }

    private struct PairEvent
    {
        public PairEventKind Kind;
        public PairRecord Pair;
    }

    /// <summary>Sorts pairs by key in place (insertion sort: the lists are short and nearly sorted step to step).</summary>
    private static void SortByKey(Span<PairRecord> pairs)
    {
        for (var i = 1; i < pairs.Length; i++)
        {
            var item = pairs[i];
            var j = i - 1;
            while (j >= 0 && pairs[j].Key > item.Key)
            {
                pairs[j + 1] = pairs[j];
                j--;
            }
            pairs[j + 1] = item;
        }
    }

    /// <summary>
    /// Puts the smaller id in the high half, so (a, b) and (b, a) share a key: ids 7 and 3 both
    /// ways give (3 &lt;&lt; 32) | 7. The uint cast stops a negative id from sign-extending over
    /// the high half.
    /// </summary>
    private static long PairKey(Collider a, Collider b)
    {
        var x = a.InstanceId;
        var y = b.InstanceId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private void BeginCollisionPairs()
    {
        _collisionCurrent.Clear();
        _pairPoints.Clear();
    }

    private void AddCollisionPair(Collider a, Collider b, Rigidbody? bodyA, Rigidbody? bodyB, Vector3 relativeVelocity, int pointStart, int pointCount)
    {
        var key = PairKey(a, b);
        var span = CollectionsMarshal.AsSpan(_collisionCurrent);
        // Searches back through at most the last eight records, which bounds the cost of adding a
        // pair. The first record of a pair wins, and a repeat inside that window is dropped with
        // its points.
        for (var i = span.Length - 1; i >= 0 && i >= span.Length - 8; i--)
        {
            if (span[i].Key == key)
            {
                // Several colliders of one body against one collider make one pair per collider pair only.
                return;
            }
        }
        // Capping PointCount limits how many contacts FillCollision later copies into a Collision;
        // points beyond the cap are not reported.
        _collisionCurrent.Add(new PairRecord
        {
            Key = key,
            A = a,
            B = b,
            BodyA = bodyA,
            BodyB = bodyB,
            RelativeVelocity = relativeVelocity,
            PointStart = pointStart,
            PointCount = Math.Min(pointCount, ContactGenerator.MaxPoints),
        });
    }

    /// <summary>Overlaps of triggers with anything, for pairs where one side moves (a body or a controller).</summary>
    private void DetectTriggers()
    {
        _triggerCurrent.Clear();
        for (var n = 0; n < _activeSideIds.Count; n++)
        {
            var id = _activeSideIds[n];
            ref readonly var p = ref Proxies[id];
            if (!p.Valid)
            {
                continue;
            }
            _triggerCandidates.Clear();
            // In tree order: each pair is kept once, and the pairs are put in key order below.
            CollectCandidatesUnordered(p.Bounds, _triggerCandidates);
            foreach (var q in _triggerCandidates)
            {
                // The search uses the collider's own bounds, so it can find the collider itself.
                if (q == id)
                {
                    continue;
                }
                ref readonly var o = ref Proxies[q];
                var a = p.Collider!;
                var b = o.Collider!;
                if (!(a.IsTrigger || b.IsTrigger) || !o.Valid)
                {
                    continue;
                }
                // Colliders of the same body do not trigger each other. The null test matters: two
                // colliders without a body would otherwise count as sharing one.
                if (p.Body is not null && ReferenceEquals(p.Body, o.Body))
                {
                    continue;
                }
                // Both sides moving: the pair is found from both, keep it once.
                if (o.IsActiveSide && b.InstanceId < a.InstanceId)
                {
                    // With ids 4 and 9 both moving, the pair is kept when searching from 4 and
                    // dropped here when searching from 9.
                    continue;
                }
                // Candidates are only known to meet by their boxes, so the shapes decide. The
                // layer lookup comes first and spares the shape test for pairs that are ruled out
                // anyway.
                if (!Matrix.Collides(p.Owner!.Layer, o.Owner!.Layer) || !ShapePair.Overlaps(p.Shape, o.Shape))
                {
                    continue;
                }
                _triggerCurrent.Add(new PairRecord { Key = PairKey(a, b), A = a, B = b, BodyA = p.Body, BodyB = o.Body });
            }
        }
        SortByKey(CollectionsMarshal.AsSpan(_triggerCurrent));

        var previous = CollectionsMarshal.AsSpan(_triggerPrevious);
        var current = CollectionsMarshal.AsSpan(_triggerCurrent);
        int i = 0, j = 0;
        // Merges two sorted lists. With previous keys 3, 5 and current keys 5, 8, it queues exit
        // for 3, stay for 5 and enter for 8.
        while (i < previous.Length || j < current.Length)
        {
            if (j >= current.Length || (i < previous.Length && previous[i].Key < current[j].Key))
            {
                _events.Add(new PairEvent { Kind = PairEventKind.TriggerExit, Pair = previous[i++] });
            }
            else if (i >= previous.Length || current[j].Key < previous[i].Key)
            {
                _events.Add(new PairEvent { Kind = PairEventKind.TriggerEnter, Pair = current[j++] });
            }
            else
            {
                // Stay carries the current record, so it reaches the bodies found in this step; an
                // exit has only the old record to go by.
                _events.Add(new PairEvent { Kind = PairEventKind.TriggerStay, Pair = current[j++] });
                i++;
            }
        }
        (_triggerPrevious, _triggerCurrent) = (_triggerCurrent, _triggerPrevious);
    }

    /// <summary>Pairs touching this step against the last step's; resting (sleeping) pairs carry over unchanged.</summary>
    private void FinishCollisionPairs()
    {
        SortByKey(CollectionsMarshal.AsSpan(_collisionCurrent));
        var previous = CollectionsMarshal.AsSpan(_collisionPrevious);
        // Fixed before the loop, because carried-over pairs are appended behind this count and
        // must not be merged as new ones.
        var currentCount = _collisionCurrent.Count;
        int i = 0, j = 0;
        while (i < previous.Length || j < currentCount)
        {
            // Taken anew on each turn: an Add below may move the list to a larger array, and an
            // older span would still show the former one.
            var current = CollectionsMarshal.AsSpan(_collisionCurrent);
            if (j >= currentCount || (i < previous.Length && previous[i].Key < current[j].Key))
            {
                ref readonly var gone = ref previous[i++];
                // A pair missing from this step ends only if at least one side is not at rest.
                // Otherwise it is carried over, so a body falling asleep on the ground causes no
                // exit.
                if (IsResting(gone.BodyA) && IsResting(gone.BodyB))
                {
                    var kept = gone;
                    // The old range refers to points that BeginCollisionPairs has since cleared,
                    // so the carried record must not claim any.
                    kept.PointCount = 0;
                    _collisionCurrent.Add(kept);
                }
                else
                {
                    _events.Add(new PairEvent { Kind = PairEventKind.CollisionExit, Pair = gone });
                }
            }
            else if (i >= previous.Length || current[j].Key < previous[i].Key)
            {
                _events.Add(new PairEvent { Kind = PairEventKind.CollisionEnter, Pair = current[j++] });
            }
            else
            {
                // A pair that goes on touching queues nothing; its new record simply replaces the
                // old one.
                i++;
                j++;
            }
        }
        if (_collisionCurrent.Count != currentCount)
        {
            // Carried pairs sit at the end, for example 4, 9, 6, and the next step's merge needs
            // them in key order.
            SortByKey(CollectionsMarshal.AsSpan(_collisionCurrent));
        }
        (_collisionPrevious, _collisionCurrent) = (_collisionCurrent, _collisionPrevious);
    }

    /// <summary>
    /// A missing body counts as resting, so for a collider without one the other side alone decides
    /// whether the pair is kept.
    /// </summary>
    private static bool IsResting(Rigidbody? body) => body is null || body.IsKinematic || body.Sleeping || body.Slot < 0;

    /// <summary>A collider that leaves the world takes its pairs with it, without exit callbacks.</summary>
    private void ForgetPairsOf(Collider collider)
    {
        // Only the previous lists carry pairs into the next step. Events already queued are left
        // alone here and filtered in DispatchEvents. If the collider returns, its next overlap or
        // touch counts as an enter.
        Compact(_triggerPrevious, collider);
        Compact(_collisionPrevious, collider);
    }

    private static void Compact(List<PairRecord> list, Collider collider)
    {
        var span = CollectionsMarshal.AsSpan(list);
        var write = 0;
        for (var read = 0; read < span.Length; read++)
        {
            // Kept records slide down in place, which is possible because write never passes read.
            // Their order is unchanged, so the list stays sorted.
            if (!ReferenceEquals(span[read].A, collider) && !ReferenceEquals(span[read].B, collider))
            {
                span[write++] = span[read];
            }
        }
        if (write < span.Length)
        {
            list.RemoveRange(write, span.Length - write);
        }
    }

    private void DispatchEvents()
    {
        // Callbacks may disable, destroy or add colliders; events of colliders that left are dropped.
        for (var e = 0; e < _events.Count; e++)
        {
            var ev = _events[e];
            var a = ev.Pair.A;
            var b = ev.Pair.B;
            // This drops exits as well as enters, so a collider that has left neither receives nor
            // causes a callback.
            if (a.ProxyId < 0 || b.ProxyId < 0 || a.IsDestroyed || b.IsDestroyed)
            {
                continue;
            }
            switch (ev.Kind)
            {
                case PairEventKind.TriggerEnter:
                case PairEventKind.TriggerStay:
                case PairEventKind.TriggerExit:
                    DeliverTrigger(ev.Kind, a, ev.Pair.BodyA, b);
                    // The first side's callbacks may have removed either collider, so both are
                    // checked again before the second side is told.
                    if (a.ProxyId >= 0 && b.ProxyId >= 0)
                    {
                        DeliverTrigger(ev.Kind, b, ev.Pair.BodyB, a);
                    }
                    break;
                default:
                    var enter = ev.Kind == PairEventKind.CollisionEnter;
                    FillCollision(_collisionForFirst, ev.Pair, first: true, enter);
                    FillCollision(_collisionForSecond, ev.Pair, first: false, enter);
                    DeliverCollision(enter, a, ev.Pair.BodyA, _collisionForFirst);
                    if (a.ProxyId >= 0 && b.ProxyId >= 0)
                    {
                        DeliverCollision(enter, b, ev.Pair.BodyB, _collisionForSecond);
                    }
                    break;
            }
        }
        _events.Clear();
    }

    /// <summary>
    /// Describes the pair from one side: Collider and Rigidbody are the other side's, and the
    /// second side gets velocity and normals negated, so a normal of (0, 1, 0) becomes (0, -1, 0).
    /// An exit has zero velocity and no contacts, so _pairPoints is not read for it.
    /// </summary>
    private void FillCollision(Collision collision, in PairRecord pair, bool first, bool enter)
    {
        var self = first ? pair.A : pair.B;
        var other = first ? pair.B : pair.A;
        collision.Collider = other;
        collision.Rigidbody = first ? pair.BodyB : pair.BodyA;
        collision.RelativeVelocity = enter ? (first ? pair.RelativeVelocity : -pair.RelativeVelocity) : Vector3.Zero;
        var count = enter ? pair.PointCount : 0;
        collision.ContactCount = count;
        for (var k = 0; k < count; k++)
        {
            var m = _pairPoints[pair.PointStart + k];
            collision.SetContact(k, new ContactPoint(m.Point, first ? m.Normal : -m.Normal, m.Separation, self, other));
        }
    }

    /// <summary>
    /// Tells the collider's own object, then the body's object if that is a different one, so a
    /// body above a child collider hears of it too and a shared object is not told twice. The body
    /// is checked last because the first delivery may have destroyed it.
    /// </summary>
    private static void DeliverTrigger(PairEventKind kind, Collider self, Rigidbody? body, Collider other)
    {
        DeliverTriggerTo(kind, self.SceneObject, other);
        if (body is not null && !ReferenceEquals(body.SceneObject, self.SceneObject) && body.IsAlive())
        {
            DeliverTriggerTo(kind, body.SceneObject, other);
        }
    }

    private static void DeliverTriggerTo(PairEventKind kind, SceneObject target, Collider other)
    {
        var components = target.Components;
        // Count and IsDestroyed are read again on each turn, since a callback can change the
        // component list or destroy the target.
        for (var i = 0; i < components.Count && !target.IsDestroyed; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true, LcInfo.HasTriggerCallbacks: true } behaviour)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case PairEventKind.TriggerEnter:
                        behaviour.OnTriggerEnter(other);
                        break;
                    case PairEventKind.TriggerStay:
                        behaviour.OnTriggerStay(other);
                        break;
                    default:
                        behaviour.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                // Caught per behaviour, so one that throws does not keep the remaining behaviours
                // or events from being handled.
                Log.Exception(e, behaviour);
            }
        }
    }

    private static void DeliverCollision(bool enter, Collider self, Rigidbody? body, Collision collision)
    {
        DeliverCollisionTo(enter, self.SceneObject, collision);
        if (body is not null && !ReferenceEquals(body.SceneObject, self.SceneObject) && body.IsAlive())
        {
            DeliverCollisionTo(enter, body.SceneObject, collision);
        }
    }

    /// <summary>
    /// Works like DeliverTriggerTo, but hands the same Collision object to each behaviour in turn,
    /// so a change made by one is seen by the next.
    /// </summary>
    private static void DeliverCollisionTo(bool enter, SceneObject target, Collision collision)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count && !target.IsDestroyed; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true, LcInfo.HasCollisionCallbacks: true } behaviour)
            {
                continue;
            }
            try
            {
                if (enter)
                {
                    behaviour.OnCollisionEnter(collision);
                }
                else
                {
                    behaviour.OnCollisionExit(collision);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, behaviour);
            }
        }
    }
}
