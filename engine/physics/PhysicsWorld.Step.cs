/*
 * Advances the rigid bodies by one fixed step with an impulse-based contact solver. Step drives
 * it: PrepareBodies copies bodies into _states, GenerateContacts turns nearby shape pairs into
 * _constraints, SolveVelocities adjusts velocities there, and IntegratePositions writes poses and
 * velocities back. The stages share these arrays and rely on that order, since each reads what an
 * earlier one left. A body's Slot must equal its index in _bodies, because _states is addressed by
 * both. Mass and inertia come from collider shapes and are recomputed only when marked dirty.
 */
namespace Quorvex.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Passes over the whole constraint list; contacts in a stack affect each other, so one pass
    /// cannot settle them.
    /// </summary>
    private const int SolverIterations = 10;
    /// <summary>
    /// Depth left uncorrected, so that resting contacts keep overlapping slightly and do not
    /// flicker on and off.
    /// </summary>
    private const float LinearSlop = 0.005f;
    /// <summary>
    /// Added to the distance travelled in a step, so even bodies at rest look for contacts 0.02
    /// beyond their bounds.
    /// </summary>
    private const float SpeculativeMargin = 0.02f;
    private const float TouchTolerance = 0.01f;
    /// <summary>
    /// Approach speeds below this get no bounce; otherwise the speed gravity adds each step would
    /// keep resting bodies jittering.
    /// </summary>
    private const float BounceThreshold = 1f;
    /// <summary>
    /// Share of the excess depth removed per step; removing it all at once would make stacks
    /// overshoot.
    /// </summary>
    private const float PositionCorrectionRate = 0.4f;
    /// <summary>
    /// Caps a contact's correction, so a deep overlap is eased out over several steps instead of
    /// ejecting the body.
    /// </summary>
    private const float MaxPositionCorrection = 0.2f;
    private const float ContactAngularDamping = 1f;

    /// <summary>m/s² of speed lost across the ground while in contact, so rolling bodies come to rest.</summary>
    private const float RollingDeceleration = 1f;
    private const float SleepLinearSpeed = 0.08f;
    private const float SleepAngularSpeed = 0.1f;
    private const float SleepDelaySeconds = 0.5f;

    /// <summary>
    /// Indexed by body slot and only grown, so it can be longer than _bodies; entries past
    /// _bodies.Count are stale.
    /// </summary>
    private BodyState[] _states = new BodyState[16];
    /// <summary>
    /// Only the first _constraintCount entries belong to the current step.
    /// </summary>
    private Constraint[] _constraints = new Constraint[64];
    private int _constraintCount;
    /// <summary>
    /// Scratch buffer overwritten by every shape test; points needed later are copied to
    /// _pairPoints.
    /// </summary>
    private readonly ManifoldPoint[] _manifold = new ManifoldPoint[ContactGenerator.MaxPoints];
    private readonly List<int> _stepCandidates = [];
    private readonly List<PendingPair> _pendingPairs = [];

    /// <summary>A pair with constraints this step; whether it touched is known after the solve.</summary>
    private struct PendingPair
    {
        public Collider A;
        public Collider B;
        public Rigidbody BodyA;
        /// <summary>
        /// Null when the other collider has no rigidbody.
        /// </summary>
        public Rigidbody? BodyB;
        /// <summary>
        /// Start of this pair's run in _constraints; the run is unbroken because a pair adds all
        /// its contacts before the next pair begins.
        /// </summary>
        public int FirstConstraint;
        public int ConstraintCount;
        /// <summary>
        /// Start of the matching run in _pairPoints, which has ConstraintCount entries too.
        /// </summary>
        public int PointStart;
    }
    private RaycastBatchJob? _batchJob;

    /// <summary>
    /// Made on first use and then reused by this world.
    /// </summary>
    internal RaycastBatchJob BatchJob => _batchJob ??= new RaycastBatchJob(this);

    /// <summary>Steps run so far; tests and tools read it.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Working copy of one body for the current step. The solver changes only this copy; the body
    /// itself gets the result in IntegratePositions.
    /// </summary>
    private struct BodyState
    {
        /// <summary>
        /// Velocity before gravity, forces and drag, kept so that free flight can average start and
        /// end speed.
        /// </summary>
        public Vector3 V0;
        public Vector3 V;
        public Vector3 W;
        /// <summary>
        /// Stays zero for kinematic, sleeping and invalid bodies, as does the inverse inertia.
        /// </summary>
        public float InverseMass;
        public Matrix4x4 InverseInertia;
        public Vector3 Center;
        /// <summary>
        /// True only for awake, non-kinematic bodies with a finite pose; these alone are moved by
        /// the solver.
        /// </summary>
        public bool Dynamic;
        public bool HadContact;
        /// <summary>
        /// Sum of position pushes, divided by CorrectionCount when applied.
        /// </summary>
        public Vector3 Correction;
        public int CorrectionCount;
    }

    /// <summary>
    /// One contact point between body A and another side. The normal points from B towards A: a
    /// negative normal velocity means closing, and impulses are added to A and subtracted from B.
    /// </summary>
    private struct Constraint
    {
        public int A;
        /// <summary>
        /// Slot of the second dynamic body, or -1 when the other side cannot be pushed;
        /// FixedVelocity then stands for its motion.
        /// </summary>
        public int B;
        public Vector3 FixedVelocity;
        /// <summary>
        /// Arm from A's centre of mass to the contact point; RB is the same for B and stays zero
        /// when B is -1.
        /// </summary>
        public Vector3 RA;
        public Vector3 RB;
        public Vector3 Normal;
        public Vector3 Tangent1;
        public Vector3 Tangent2;
        /// <summary>
        /// Impulse needed per unit of velocity change along the normal, counting both linear and
        /// turning response.
        /// </summary>
        public float NormalMass;
        public float Tangent1Mass;
        public float Tangent2Mass;
        /// <summary>
        /// Lowest normal velocity the solver allows: zero for touching contacts, negative where a
        /// gap may still close.
        /// </summary>
        public float Target;
        /// <summary>
        /// Normal velocity before solving; the bounce needs it because the solver removes it.
        /// </summary>
        public float Approach;
        public float Restitution;
        public Vector3 InitialRelativeVelocity;
        public float Friction;
        public float Separation;
        /// <summary>
        /// Running total over the iterations, never below zero, since a contact can push but not
        /// pull.
        /// </summary>
        public float NormalImpulse;
        public float Tangent1Impulse;
        public float Tangent2Impulse;
    }

    /// <summary>One physics step of <see cref="Time.FixedDeltaSeconds"/>: runs on every fixed step after FixedUpdate.</summary>
    internal void Step()
    {
        var dt = Engine.Time.FixedDeltaSeconds;
        // Written this way round so that NaN is refused as well as zero and negatives; later
        // stages divide by dt.
        if (!(dt > 0f))
        {
            return;
        }
        StepCount++;
        // Refits keep the moving tree right, but as its items wander its boxes grow and overlap: rebuild it
        // once they cost twice what they did.
        _movingDirty |= MovingTree.HasDegraded;
        SyncTransforms();
        PrepareBodies(dt);
        // PrepareBodies may have moved bodies to their targets, so the trees are brought up to
        // date before candidates are looked up.
        EnsureTrees();
        GenerateContacts(dt);
        SolveVelocities();
        // Must follow the solve, because whether a pair touched is judged partly by its impulse.
        CollectTouchingPairs();
        IntegratePositions(dt);
        // Integration has moved the proxies again, and triggers are to be tested at the new poses.
        EnsureTrees();
        DetectTriggers();
        FinishCollisionPairs();
        // Runs last, when poses and velocities have been written back and the pair lists are
        // finished.
        DispatchEvents();
    }

    /// <summary>
    /// Fills _states for the step. Invalid, kinematic and sleeping bodies leave early with Dynamic
    /// false, so contacts treat them as immovable; the rest get gravity, forces and drag applied to
    /// their velocity before contacts are sought.
    /// </summary>
    private void PrepareBodies(float dt)
    {
        if (_states.Length < _bodies.Count)
        {
            Array.Resize(ref _states, Math.Max(_bodies.Count, _states.Length * 2));
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            ref var s = ref _states[i];
            // Clears last step's values, so the early exits below leave zero mass terms and
            // Dynamic false.
            s = default;
            var t = body.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            if (!Geometry.IsFinite(position) || !Geometry.IsFinite(rotation))
            {
                // The flag makes the error appear once per failure rather than on every step.
                if (!body.Invalid)
                {
                    body.Invalid = true;
                    Log.Error($"Rigidbody on '{body.SceneObject.Path}' has a non-finite position or rotation; it is not simulated until that is mended.", body);
                }
                body.LinearVelocity = Vector3.Zero;
                body.AngularVelocityValue = Vector3.Zero;
                continue;
            }
            if (body.Invalid)
            {
                // The stored pose predates the failure; without this reset a kinematic body would
                // derive a huge velocity from the jump.
                body.Invalid = false;
                body.PreviousPosition = position;
                body.PreviousRotation = rotation;
            }
            RefreshMass(body);
            if (body.IsKinematic)
            {
                PrepareKinematic(body, ref s, position, rotation, dt);
                continue;
            }
            // For a dynamic body a target is a jump: the pose changes but no velocity is derived
            // from it, unlike in PrepareKinematic. A missing half keeps its current value.
            if (body.TargetPosition is not null || body.TargetRotation is not null)
            {
                position = body.TargetPosition ?? position;
                rotation = body.TargetRotation ?? rotation;
                body.TargetPosition = null;
                body.TargetRotation = null;
                t.SetPositionAndRotation(position, rotation);
                RefreshBodyProxies(body);
            }
            s.Center = position + Vector3.Transform(body.LocalCenterOfMass, rotation);
            if (body.Sleeping)
            {
                // Forces gathered while asleep are dropped, so they do not act in one burst on
                // waking.
                body.ForceAccumulator = Vector3.Zero;
                body.TorqueAccumulator = Vector3.Zero;
                continue;
            }
            var inverseMass = body.EffectiveInverseMass();
            var r = Matrix4x4.CreateFromQuaternion(rotation);
            s.InverseMass = inverseMass;
            // Turns the body-frame inverse inertia into world axes. With row vectors, the
            // transpose takes a vector into the body frame, the middle matrix acts there, and r
            // takes it back.
            s.InverseInertia = Matrix4x4.Transpose(r) * body.InverseInertiaLocal * r;
            s.Dynamic = true;
            var acceleration = (body.UseGravity ? Gravity : Vector3.Zero) + (body.ForceAccumulator * inverseMass);
            var v = body.LinearVelocity;
            var w = body.AngularVelocityValue;
            if (!Geometry.IsFinite(v) || !Geometry.IsFinite(w))
            {
                v = Vector3.Zero;
                w = Vector3.Zero;
            }
            s.V0 = v;
            v += acceleration * dt;
            w += Vector3.Transform(body.TorqueAccumulator, s.InverseInertia) * dt;
            // Drag scales speed by 1 - drag * dt: drag 5 at dt 0.02 keeps 0.9 of it. The clamp
            // makes very high drag stop the body instead of reversing it.
            v *= MathX.Clamp01(1f - (MathF.Max(0f, body.Drag) * dt));
            w *= MathX.Clamp01(1f - (MathF.Max(0f, body.AngularDrag) * dt));
            s.V = v;
            s.W = w;
            body.ForceAccumulator = Vector3.Zero;
            body.TorqueAccumulator = Vector3.Zero;
        }
    }

    /// <summary>
    /// Moves a kinematic body straight to its target and derives its velocity from the pose change
    /// since the last step, so that contacts carry or push other bodies. Its inverse mass stays
    /// zero, so nothing pushes it back.
    /// </summary>
    private void PrepareKinematic(Rigidbody body, ref BodyState s, Vector3 position, Quaternion rotation, float dt)
    {
        var target = body.TargetPosition ?? position;
        var targetRotation = body.TargetRotation ?? rotation;
        body.TargetPosition = null;
        body.TargetRotation = null;
        if (target != position || targetRotation != rotation)
        {
            body.Transform.SetPositionAndRotation(target, targetRotation);
            RefreshBodyProxies(body);
        }
        s.V = (target - body.PreviousPosition) / dt;
        s.W = AngularVelocityBetween(body.PreviousRotation, targetRotation, dt);
        s.Center = target + Vector3.Transform(body.LocalCenterOfMass, targetRotation);
        body.LinearVelocity = s.V;
        body.AngularVelocityValue = s.W;
        // A sleeping body would otherwise not notice that its support moves away or that something
        // moves into it.
        if (s.V != Vector3.Zero || s.W != Vector3.Zero)
        {
            foreach (var id in body.ProxyIds)
            {
                if (Proxies[id].Valid)
                {
                    WakeBodiesNear(Proxies[id].Bounds);
                }
            }
        }
        // Next step's velocity is measured from here.
        body.PreviousPosition = target;
        body.PreviousRotation = targetRotation;
    }

    /// <summary>
    /// Constant angular velocity, in radians per second, that turns one rotation into the other
    /// within dt. A quarter turn in 0.02 s has sinHalf and W of about 0.707, giving an angle of
    /// 1.571 and a speed of about 78.5.
    /// </summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // A quaternion and its negation are the same rotation; choosing positive W gives the
        // shorter way round.
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }
        var sinHalf = MathF.Sqrt((delta.X * delta.X) + (delta.Y * delta.Y) + (delta.Z * delta.Z));
        // Practically no turn: the axis is undefined and the division below would blow up.
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    /// <summary>
    /// Looks for partners of each dynamic body's solid colliders and passes them to CollidePair.
    /// Pairs without a dynamic body are never tested, as neither side could respond.
    /// </summary>
    private void GenerateContacts(float dt)
    {
        _constraintCount = 0;
        BeginCollisionPairs();
        for (var i = 0; i < _bodies.Count; i++)
        {
            if (!_states[i].Dynamic)
            {
                continue;
            }
            var body = _bodies[i];
            var speedA = _states[i].V.Length();
            foreach (var id in body.ProxyIds)
            {
                var p = Proxies[id];
                if (!p.Valid || p.Collider!.IsTrigger)
                {
                    continue;
                }
                // Distance the body can cover this step plus the margin, so that a fast body finds
                // its obstacle before passing through it.
                var reach = (speedA * dt) + SpeculativeMargin;
                _stepCandidates.Clear();
                CollectCandidates(p.Bounds.Expanded(reach), _stepCandidates);
                foreach (var q in _stepCandidates)
                {
                    if (q != id)
                    {
                        CollidePair(i, body, id, q, speedA, dt);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Filters one proxy pair, generates its contact points and records a constraint for each, plus
    /// one pending pair that ties them together for collision events.
    /// </summary>
    private void CollidePair(int slotA, Rigidbody bodyA, int idA, int idB, float speedA, float dt)
    {
        ref readonly var a = ref Proxies[idA];
        ref readonly var b = ref Proxies[idB];
        // Skips triggers, which DetectTriggers handles, colliders of the same body, and layers set
        // not to collide.
        if (!b.Valid || b.Collider!.IsTrigger || ReferenceEquals(b.Body, bodyA) || !Matrix.Collides(a.Owner!.Layer, b.Owner!.Layer))
        {
            return;
        }
        var otherBody = b.Body;
        var otherSlot = otherBody?.Slot ?? -1;
        var otherDynamic = otherSlot >= 0 && _states[otherSlot].Dynamic;
        // Two dynamic bodies find each other from both sides; only the lower slot goes on, so the
        // pair is not solved twice.
        if (otherDynamic && otherSlot < slotA)
        {
            return;
        }
        var speedB = otherSlot >= 0 ? _states[otherSlot].V.Length() : b.IsController ? ((CharacterController)b.Collider).Velocity.Length() : 0f;
        // Points up to this far apart still count. At speeds 10 and 5 with dt 0.02 it is 0.3 +
        // 0.02 = 0.32.
        var margin = ((speedA + speedB) * dt) + SpeculativeMargin;
        var count = ContactGenerator.Generate(a.Shape, b.Shape, margin, _manifold);
        if (count == 0)
        {
            return;
        }
        var first = _constraintCount;
        var pointStart = _pairPoints.Count;
        for (var k = 0; k < count; k++)
        {
            ref readonly var m = ref _manifold[k];
            var fixedVelocity = Vector3.Zero;
            if (!otherDynamic)
            {
                if (otherSlot >= 0)
                {
                    ref readonly var os = ref _states[otherSlot];
                    // Velocity of the moving surface at this very point, so a turning platform
                    // drags differently at its rim than at its centre.
                    fixedVelocity = os.V + Vector3.Cross(os.W, m.Point - os.Center);
                }
                else if (b.IsController)
                {
                    fixedVelocity = ((CharacterController)b.Collider).Velocity;
                }
            }
            var approach = AddConstraint(slotA, otherDynamic ? otherSlot : -1, fixedVelocity, m, a.Collider!, b.Collider, dt);
            _pairPoints.Add(m);
            // Only a real hit wakes a sleeper; a body resting on it closes too slowly. The
            // constraint just added still treats the sleeper as immovable.
            if (otherBody is { Sleeping: true, IsKinematic: false } && approach < -SleepLinearSpeed)
            {
                otherBody.WakeUp();
            }
        }
        _pendingPairs.Add(new PendingPair
        {
            A = a.Collider!,
            B = b.Collider,
            BodyA = bodyA,
            BodyB = otherBody,
            FirstConstraint = first,
            ConstraintCount = count,
            PointStart = pointStart,
        });
    }

    /// <summary>Pairs that pushed on each other this step (or lie within the touch tolerance) become collision pairs.</summary>
    private void CollectTouchingPairs()
    {
        foreach (var pending in _pendingPairs)
        {
            // One touching point is enough. Pairs that were merely near, with no impulse and a gap
            // above 0.01 at every point, raise no event.
            var touching = false;
            for (var k = 0; k < pending.ConstraintCount; k++)
            {
                ref readonly var c = ref _constraints[pending.FirstConstraint + k];
                touching |= c.NormalImpulse > 0f || c.Separation <= TouchTolerance;
            }
            if (touching)
            {
                // The other side's velocity relative to this one, before the contact acted: the impact.
                var relative = -_constraints[pending.FirstConstraint].InitialRelativeVelocity;
                AddCollisionPair(pending.A, pending.B, pending.BodyA, pending.BodyB, relative, pending.PointStart, pending.ConstraintCount);
            }
        }
        _pendingPairs.Clear();
    }

    /// <summary>Adds one contact constraint; returns the normal approach speed (negative when closing).</summary>
    private float AddConstraint(int slotA, int slotB, Vector3 fixedVelocity, in ManifoldPoint m, Collider colliderA, Collider colliderB, float dt)
    {
        // Grows before the reference below is taken; a reference into the old array would lose the
        // writes.
        if (_constraintCount == _constraints.Length)
        {
            Array.Resize(ref _constraints, _constraints.Length * 2);
        }
        ref var c = ref _constraints[_constraintCount++];
        ref readonly var sa = ref _states[slotA];
        c = default;
        c.A = slotA;
        c.B = slotB;
        c.FixedVelocity = fixedVelocity;
        c.RA = m.Point - sa.Center;
        c.Normal = m.Normal;
        c.Tangent1 = Geometry.AnyPerpendicular(m.Normal);
        c.Tangent2 = Vector3.Cross(m.Normal, c.Tangent1);
        c.Separation = m.Separation;
        // Average of both sides, so 0.6 against 0.2 gives 0.4; restitution below takes the larger
        // value instead.
        c.Friction = MathF.Max(0f, (colliderA.Friction + colliderB.Friction) * 0.5f);
        // Velocity change at the contact point per unit impulse; its inverse is the effective
        // mass. Two bodies of inverse mass 0.5 meeting head-on through their centres give 1, so
        // the effective mass is 1.
        var kn = sa.InverseMass + AngularTerm(sa.InverseInertia, c.RA, c.Normal);
        var k1 = sa.InverseMass + AngularTerm(sa.InverseInertia, c.RA, c.Tangent1);
        var k2 = sa.InverseMass + AngularTerm(sa.InverseInertia, c.RA, c.Tangent2);
        var velocityB = fixedVelocity;
        if (slotB >= 0)
        {
            ref readonly var sb = ref _states[slotB];
            c.RB = m.Point - sb.Center;
            kn += sb.InverseMass + AngularTerm(sb.InverseInertia, c.RB, c.Normal);
            k1 += sb.InverseMass + AngularTerm(sb.InverseInertia, c.RB, c.Tangent1);
            k2 += sb.InverseMass + AngularTerm(sb.InverseInertia, c.RB, c.Tangent2);
            velocityB = sb.V + Vector3.Cross(sb.W, c.RB);
        }
        // Zero response means nothing can move along this direction; a zero mass then turns the
        // impulse off.
        c.NormalMass = kn > 0f ? 1f / kn : 0f;
        c.Tangent1Mass = k1 > 0f ? 1f / k1 : 0f;
        c.Tangent2Mass = k2 > 0f ? 1f / k2 : 0f;
        var relativeVelocity = sa.V + Vector3.Cross(sa.W, c.RA) - velocityB;
        var approach = Vector3.Dot(relativeVelocity, c.Normal);
        c.InitialRelativeVelocity = relativeVelocity;
        c.Approach = approach;
        c.Restitution = Math.Clamp(MathF.Max(colliderA.Bounciness, colliderB.Bounciness), 0f, 1f);
        // A speculative contact lets the gap close this step but not more.
        c.Target = m.Separation > LinearSlop ? -m.Separation / dt : 0f;
        return approach;
    }

    /// <summary>
    /// Part of the velocity response that comes from turning: zero when the direction passes
    /// through the centre of mass, larger the longer the lever arm.
    /// </summary>
    private static float AngularTerm(in Matrix4x4 inverseInertia, Vector3 r, Vector3 direction)
    {
        var rn = Vector3.Cross(r, direction);
        return Vector3.Dot(rn, Vector3.Transform(rn, inverseInertia));
    }

    /// <summary>
    /// Solves contacts one after another, each seeing the velocities the previous ones left, then
    /// adds bounce and marks the bodies that were in contact.
    /// </summary>
    private void SolveVelocities()
    {
        for (var iteration = 0; iteration < SolverIterations; iteration++)
        {
            for (var k = 0; k < _constraintCount; k++)
            {
                ref var c = ref _constraints[k];
                var vn = Vector3.Dot(RelativeVelocity(c), c.Normal);
                var lambda = (c.Target - vn) * c.NormalMass;
                // The total is clamped, not the single change, so later passes can take back
                // excess push. With a total of 3 and lambda -5 the total becomes 0 and only -3 is
                // applied.
                var accumulated = MathF.Max(c.NormalImpulse + lambda, 0f);
                lambda = accumulated - c.NormalImpulse;
                c.NormalImpulse = accumulated;
                ApplyImpulse(c, c.Normal * lambda);

                // Friction is bounded by the normal impulse just updated. Each tangent is clamped
                // on its own, so with a limit of 2 a diagonal slide can meet up to about 2.83.
                var limit = c.Friction * c.NormalImpulse;
                var vt = Vector3.Dot(RelativeVelocity(c), c.Tangent1);
                var t1 = Math.Clamp(c.Tangent1Impulse - (vt * c.Tangent1Mass), -limit, limit);
                ApplyImpulse(c, c.Tangent1 * (t1 - c.Tangent1Impulse));
                c.Tangent1Impulse = t1;
                vt = Vector3.Dot(RelativeVelocity(c), c.Tangent2);
                var t2 = Math.Clamp(c.Tangent2Impulse - (vt * c.Tangent2Mass), -limit, limit);
                ApplyImpulse(c, c.Tangent2 * (t2 - c.Tangent2Impulse));
                c.Tangent2Impulse = t2;
            }
        }
        // Bounce: contacts that stopped a fast approach send it back at the restitution's share of that speed.
        for (var k = 0; k < _constraintCount; k++)
        {
            ref var c = ref _constraints[k];
            // Contacts that never pushed are left out, so a speculative contact whose gap stayed
            // open cannot bounce.
            if (c.Restitution <= 0f || c.NormalImpulse <= 0f || c.Approach > -BounceThreshold)
            {
                continue;
            }
            var vn = Vector3.Dot(RelativeVelocity(c), c.Normal);
            // Approach -4 with restitution 0.5 aims for a separating speed of 2.
            var lambda = ((-c.Restitution * c.Approach) - vn) * c.NormalMass;
            var accumulated = MathF.Max(c.NormalImpulse + lambda, 0f);
            lambda = accumulated - c.NormalImpulse;
            c.NormalImpulse = accumulated;
            ApplyImpulse(c, c.Normal * lambda);
        }
        for (var k = 0; k < _constraintCount; k++)
        {
            ref readonly var c = ref _constraints[k];
            // Speculative contacts that did not push are left out, so a body passing close by is
            // still integrated as free flight.
            if (c.NormalImpulse > 0f || c.Separation <= LinearSlop)
            {
                _states[c.A].HadContact = true;
                if (c.B >= 0)
                {
                    _states[c.B].HadContact = true;
                }
            }
        }
    }

    /// <summary>
    /// Velocity of A's contact point as seen from the other side, including spin, read from the
    /// current _states.
    /// </summary>
    private Vector3 RelativeVelocity(in Constraint c)
    {
        ref readonly var a = ref _states[c.A];
        var v = a.V + Vector3.Cross(a.W, c.RA);
        if (c.B >= 0)
        {
            ref readonly var b = ref _states[c.B];
            return v - b.V - Vector3.Cross(b.W, c.RB);
        }
        return v - c.FixedVelocity;
    }

    /// <summary>
    /// Applies an impulse to A and its opposite to B. An immovable other side is not touched.
    /// </summary>
    private void ApplyImpulse(in Constraint c, Vector3 impulse)
    {
        ref var a = ref _states[c.A];
        a.V += impulse * a.InverseMass;
        a.W += Vector3.Transform(Vector3.Cross(c.RA, impulse), a.InverseInertia);
        if (c.B >= 0)
        {
            ref var b = ref _states[c.B];
            b.V -= impulse * b.InverseMass;
            b.W -= Vector3.Transform(Vector3.Cross(c.RB, impulse), b.InverseInertia);
        }
    }

    /// <summary>
    /// Works out position pushes for all contacts first, then moves bodies. The loops stay separate
    /// because the second changes velocities that the first reads.
    /// </summary>
    private void IntegratePositions(float dt)
    {
        // Push penetrating pairs apart by part of their predicted remaining depth, shared by inverse mass.
        for (var k = 0; k < _constraintCount; k++)
        {
            ref readonly var c = ref _constraints[k];
            if (c.Separation >= -LinearSlop)
            {
                continue;
            }
            // Velocity may already be separating the pair, so only the depth left after this step
            // is treated.
            var predicted = c.Separation + (Vector3.Dot(RelativeVelocity(c), c.Normal) * dt);
            if (predicted >= -LinearSlop)
            {
                continue;
            }
            // A predicted separation of -0.055 gives 0.4 * (0.055 - 0.005) = 0.02. The push
            // changes position only and adds no speed.
            var correction = MathF.Min(PositionCorrectionRate * (-predicted - LinearSlop), MaxPositionCorrection);
            ref var a = ref _states[c.A];
            var inverseB = c.B >= 0 ? _states[c.B].InverseMass : 0f;
            var total = a.InverseMass + inverseB;
            if (total <= 0f)
            {
                continue;
            }
            a.Correction += c.Normal * (correction * a.InverseMass / total);
            a.CorrectionCount++;
            if (c.B >= 0)
            {
                ref var b = ref _states[c.B];
                b.Correction -= c.Normal * (correction * inverseB / total);
                b.CorrectionCount++;
            }
        }

        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            ref var s = ref _states[i];
            if (!s.Dynamic)
            {
                // An invalid body keeps its last stored pose, as its current one may not be
                // finite.
                if (!body.Invalid)
                {
                    body.PreviousPosition = body.Transform.Position;
                    body.PreviousRotation = body.Transform.Rotation;
                }
                continue;
            }
            var t = body.Transform;
            var rotation = t.Rotation;
            if (s.HadContact)
            {
                s.W *= MathX.Clamp01(1f - (ContactAngularDamping * dt));
                ApplyRollingResistance(ref s, dt);
            }
            // Free flight integrates exactly for constant acceleration; in contact the solved velocity rules.
            var displacement = s.HadContact ? s.V * dt : (s.V0 + s.V) * (0.5f * dt);
            if (s.CorrectionCount > 0)
            {
                // Averaged, so four contacts that each ask for 0.02 move the body 0.02 and not
                // 0.08.
                displacement += s.Correction / s.CorrectionCount;
            }
            var center = s.Center + displacement;
            var angle = s.W.Length() * dt;
            if (angle > 1e-9f)
            {
                rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(s.W / s.W.Length(), angle) * rotation);
            }
            // The body turns about its centre of mass, so the transform's origin is worked back
            // from the moved centre and the new rotation.
            var position = center - Vector3.Transform(body.LocalCenterOfMass, rotation);
            if (!Geometry.IsFinite(position) || !Geometry.IsFinite(rotation) || !Geometry.IsFinite(s.V) || !Geometry.IsFinite(s.W))
            {
                // A blow-up is contained to this body: it stops where it was.
                body.LinearVelocity = Vector3.Zero;
                body.AngularVelocityValue = Vector3.Zero;
                Log.Error($"Rigidbody on '{body.SceneObject.Path}' reached a non-finite state; its motion was reset.", body);
                continue;
            }
            // Reached only with finite values; pose, velocities, proxies and previous pose are
            // updated together so they agree at the next step.
            t.SetPositionAndRotation(position, rotation);
            body.LinearVelocity = s.V;
            body.AngularVelocityValue = s.W;
            RefreshBodyProxies(body);
            body.PreviousPosition = position;
            body.PreviousRotation = rotation;
            UpdateSleep(body, s.V, s.W, dt);
        }
    }

    /// <summary>
    /// Slows motion across the gravity direction by a fixed amount per step, leaving falling or
    /// rising speed alone. Speed 2 at dt 0.02 drops to 1.98, and spin is scaled by the same 0.99 so
    /// that rolling stays in step with travel.
    /// </summary>
    private void ApplyRollingResistance(ref BodyState s, float dt)
    {
        var down = Geometry.SafeNormalize(Gravity, -Vector3.UnitY);
        var across = s.V - (down * Vector3.Dot(s.V, down));
        var speed = across.Length();
        if (speed <= 1e-6f)
        {
            return;
        }
        // Stops at zero, so the resistance cannot push the body backwards.
        var reduced = MathF.Max(0f, speed - (RollingDeceleration * dt));
        s.V -= across * (1f - (reduced / speed));
        s.W *= reduced / speed;
    }

    /// <summary>
    /// Puts a body to sleep once it has stayed slow in both movement and spin for the whole delay,
    /// about 25 steps at dt 0.02. One faster step starts the count again.
    /// </summary>
    private static void UpdateSleep(Rigidbody body, Vector3 v, Vector3 w, float dt)
    {
        if (v.LengthSquared() < SleepLinearSpeed * SleepLinearSpeed && w.LengthSquared() < SleepAngularSpeed * SleepAngularSpeed)
        {
            body.SleepSeconds += dt;
            if (body.SleepSeconds >= SleepDelaySeconds)
            {
                body.Sleep();
            }
        }
        else
        {
            body.SleepSeconds = 0f;
        }
    }

    /// <summary>
    /// Has to follow a pose change made by the step, as it does at each such place here; otherwise
    /// queries would meet the colliders at the old pose.
    /// </summary>
    private void RefreshBodyProxies(Rigidbody body)
    {
        foreach (var id in body.ProxyIds)
        {
            Proxies[id].HasMoved = true;
            RefreshShape(id);
        }
    }

    /// <summary>Centre of mass and inertia from the body's solid colliders, spread by volume.</summary>
    internal void RefreshMass(Rigidbody body)
    {
        // Cached until marked dirty, since it depends on collider shapes and their placement
        // within the body, not on its motion.
        if (!body.MassDirty)
        {
            return;
        }
        body.MassDirty = false;
        var t = body.Transform;
        var inverseRotation = Quaternion.Inverse(t.Rotation);
        var origin = t.Position;
        var mass = 1f / body.EffectiveInverseMass();
        var totalVolume = 0f;
        var weighted = Vector3.Zero;
        foreach (var id in body.ProxyIds)
        {
            ref readonly var p = ref Proxies[id];
            if (!p.Valid || p.Collider!.IsTrigger)
            {
                continue;
            }
            // The floor gives flat or empty shapes a tiny weight and keeps the total above zero
            // once a solid collider exists.
            var volume = MathF.Max(p.Shape.Volume, 1e-9f);
            totalVolume += volume;
            // Centres are taken into the body's frame, so the result holds however the body is
            // turned later.
            weighted += Vector3.Transform(p.Shape.Center - origin, inverseRotation) * volume;
        }
        // No solid collider: the mass is centred on the origin with inertia of 0.1 times the mass,
        // so the body can still turn.
        if (totalVolume <= 0f)
        {
            body.LocalCenterOfMass = Vector3.Zero;
            var fallback = 1f / (0.1f * mass);
            body.InverseInertiaLocal = Matrix4x4.CreateScale(fallback);
            return;
        }
        var com = weighted / totalVolume;
        body.LocalCenterOfMass = com;
        var inertia = new Matrix4x4();
        foreach (var id in body.ProxyIds)
        {
            ref readonly var p = ref Proxies[id];
            if (!p.Valid || p.Collider!.IsTrigger)
            {
                continue;
            }
            // Mass goes by volume: with mass 8 and volumes 1 and 3, the shares are 2 and 6.
            var share = mass * MathF.Max(p.Shape.Volume, 1e-9f) / totalVolume;
            var offset = Vector3.Transform(p.Shape.Center - origin, inverseRotation) - com;
            Add(ref inertia, ShapeInertia(p.Shape, share, inverseRotation));
            // Parallel axis: m (|d|² I - d dᵀ).
            var d2 = offset.LengthSquared();
            Add(ref inertia, new Matrix4x4(
                share * (d2 - (offset.X * offset.X)), -share * offset.X * offset.Y, -share * offset.X * offset.Z, 0f,
                -share * offset.Y * offset.X, share * (d2 - (offset.Y * offset.Y)), -share * offset.Y * offset.Z, 0f,
                -share * offset.Z * offset.X, -share * offset.Z * offset.Y, share * (d2 - (offset.Z * offset.Z)), 0f,
                0f, 0f, 0f, 0f));
        }
        // Only the 3x3 part is filled above; with zero here the matrix would be singular and could
        // not be inverted.
        inertia.M44 = 1f;
        body.InverseInertiaLocal = Matrix4x4.Invert(inertia, out var inverse) && Geometry.IsFinite(inverse.Translation) ? inverse : Matrix4x4.CreateScale(1f / (0.1f * mass));
        body.InverseInertiaLocal.M44 = 1f;
    }

    /// <summary>
    /// Adds the 3x3 part only, leaving the fourth row and column of the target as they were.
    /// </summary>
    private static void Add(ref Matrix4x4 target, in Matrix4x4 other)
    {
        target.M11 += other.M11;
        target.M12 += other.M12;
        target.M13 += other.M13;
        target.M21 += other.M21;
        target.M22 += other.M22;
        target.M23 += other.M23;
        target.M31 += other.M31;
        target.M32 += other.M32;
        target.M33 += other.M33;
    }

    /// <summary>A shape's inertia about its own centre, in the body's frame.</summary>
    private static Matrix4x4 ShapeInertia(in WorldShape shape, float mass, Quaternion toBody)
    {
        if (shape.Kind == ShapeKind.Box)
        {
            var size = shape.HalfExtents * 2f;
            // A box of mass 12 and size 1 by 2 by 3 gives 13, 10 and 5 about its X, Y and Z axes.
            var ix = mass / 12f * ((size.Y * size.Y) + (size.Z * size.Z));
            var iy = mass / 12f * ((size.X * size.X) + (size.Z * size.Z));
            var iz = mass / 12f * ((size.X * size.X) + (size.Y * size.Y));
            var ax = Vector3.Transform(shape.AxisX, toBody);
            var ay = Vector3.Transform(shape.AxisY, toBody);
            var az = Vector3.Transform(shape.AxisZ, toBody);
            // Sums each axis's moment along its own direction, which yields the full tensor of a
            // box turned within the body.
            return Outer(ax, ix) + Outer(ay, iy) + Outer(az, iz);
        }
        var r = shape.Radius;
        var length = 2f * shape.HalfSegment.Length();
        // No segment means a sphere, with 2/5 m r²; this also avoids normalizing a zero axis
        // below.
        if (length < 1e-6f)
        {
            return Matrix4x4.CreateScale(0.4f * mass * r * r) with { M44 = 0f };
        }
        // A capsule is treated as a solid cylinder as long as the whole shape, caps included. Mass
        // 12, radius 0.5 and segment length 1 give height 2, 1.5 along the axis and 4.75 across
        // it.
        var height = length + (2f * r);
        var along = 0.5f * mass * r * r;
        var across = mass / 12f * ((3f * r * r) + (height * height));
        var axis = Vector3.Normalize(Vector3.Transform(shape.HalfSegment, toBody));
        var result = Matrix4x4.CreateScale(across) with { M44 = 0f };
        // Starts from the across value in every direction and corrects it along the axis only, so
        // no perpendicular axes are needed.
        Add(ref result, Outer(axis, along - across));
        return result;
    }

    /// <summary>
    /// Matrix that keeps only the part of a vector along a, scaled; a must have unit length for
    /// scale to be the moment itself.
    /// </summary>
    private static Matrix4x4 Outer(Vector3 a, float scale) => new(
        scale * a.X * a.X, scale * a.X * a.Y, scale * a.X * a.Z, 0f,
        scale * a.Y * a.X, scale * a.Y * a.Y, scale * a.Y * a.Z, 0f,
        scale * a.Z * a.X, scale * a.Z * a.Y, scale * a.Z * a.Z, 0f,
        0f, 0f, 0f, 0f);

    /// <summary>The point of the body's colliders nearest to <paramref name="point"/>.</summary>
    internal Vector3 ClosestPointOnBody(Rigidbody body, Vector3 point)
    {
        var best = body.Transform.Position;
        var bestDistance = float.MaxValue;
        foreach (var id in body.ProxyIds)
        {
            ref readonly var p = ref Proxies[id];
            if (!p.Valid)
            {
                continue;
            }
            var q = p.Shape.ClosestPoint(point);
            var d = Vector3.DistanceSquared(q, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = q;
            }
        }
        // With no valid proxy nothing was measured, so the centre of mass is returned.
        return bestDistance == float.MaxValue ? body.WorldCenterOfMass : best;
    }
}
