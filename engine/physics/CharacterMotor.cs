namespace Quorvex.Engine.Physics;

/// <summary>
/// The move of a <see cref="CharacterController"/> in three passes: up (the upward part of the motion plus the
/// step height when walking), sideways (the horizontal part, sliding along what it meets), and down (the
/// downward part plus the step height taken back). Walkable slopes are climbed by sliding along them; steeper
/// surfaces act as vertical walls sideways and let the capsule slide down them. A step that lands on a steep
/// surface or lifts more than the step height is undone and the move made again without stepping.
/// </summary>
internal static class CharacterMotor
{
    private const int SlideIterations = 4;
    private const int DepenetrationIterations = 4;

    private struct Context
    {
        public PhysicsWorld World;
        public CharacterController Controller;
        public WorldShape Capsule;
        public float Skin;
        public int LayerMask;
        public int SelfId;
        public float WalkableCos;
        public float HalfSegment;
        public CollisionFlags Flags;
    }

    public static CollisionFlags Move(PhysicsWorld world, CharacterController controller, Vector3 motion)
    {
        if (motion.Length() < MathF.Max(0f, controller.MinMoveDistance))
        {
            controller.Velocity = Vector3.Zero;
            return CollisionFlags.None;
        }
        world.EnsureTrees();
        var id = controller.ProxyId;
        world.RefreshShape(id);
        ref readonly var proxy = ref world.Proxies[id];
        if (!proxy.Valid)
        {
            return CollisionFlags.None;
        }
        var start = controller.Transform.Position;
        var context = new Context
        {
            World = world,
            Controller = controller,
            Capsule = proxy.Shape,
            Skin = MathF.Max(controller.SkinWidth, 1e-4f),
            LayerMask = world.Matrix.MaskFor(controller.SceneObject.Layer),
            SelfId = id,
            WalkableCos = MathF.Cos(Math.Clamp(controller.SlopeLimit, 0f, 90f) * MathX.Deg2Rad),
            HalfSegment = proxy.Shape.HalfSegment.Length(),
        };
        var origin = context.Capsule.Center;
        var stepOffset = Math.Clamp(controller.StepOffset, 0f, controller.Height);
        // Every sweep of an ordinary move stays within this of the start; one that leaves it searches the trees.
        world.BeginMoveRegion(proxy.Bounds.Expanded((2f * motion.Length()) + stepOffset + context.Skin + 0.05f), context.LayerMask, id);
        try
        {
            return MoveFrom(ref context, start, origin, motion, stepOffset);
        }
        finally
        {
            world.EndMoveRegion();
        }
    }

    private static CollisionFlags MoveFrom(ref Context context, Vector3 start, Vector3 origin, Vector3 motion, float stepOffset)
    {
        var world = context.World;
        var controller = context.Controller;
        var transform = controller.Transform;
        var id = context.SelfId;
        var center = Depenetrate(ref context, origin);
        var canStep = stepOffset > 0f && (motion.X != 0f || motion.Z != 0f) && motion.Y <= 0f && (motion.Y < 0f || controller.IsGrounded);
        var moved = RunPasses(ref context, center, motion, canStep ? stepOffset : 0f, out var landing);
        // The ground the capsule stands on: its bottom less the skin.
        var ground = center.Y - context.HalfSegment - context.Capsule.Radius - context.Skin;
        var badStep = landing.TouchedSteep || (landing.Landed && landing.Height - ground > stepOffset + 1e-3f) || moved.Y - center.Y > stepOffset + 0.01f;
        if (canStep && landing.Raised && badStep)
        {
            context.Flags = CollisionFlags.None;
            moved = RunPasses(ref context, center, motion, 0f, out _);
        }

        transform.Position = start + (moved - origin);
        world.RefreshShape(id);
        var dt = Time.DeltaSeconds;
        controller.Velocity = dt > 0f ? (transform.Position - start) / dt : Vector3.Zero;
        controller.CollisionFlags = context.Flags;
        controller.IsGrounded = (context.Flags & CollisionFlags.Below) != 0;
        return context.Flags;
    }

    /// <summary>What the down pass met after a step lift: used to accept or undo the step.</summary>
    private struct Landing
    {
        public bool Raised;
        public bool Landed;
        public bool TouchedSteep;
        public float Height;
    }

    private static Vector3 RunPasses(ref Context c, Vector3 center, Vector3 motion, float stepLift, out Landing landing)
    {
        landing = default;
        var rise = MathF.Max(motion.Y, 0f);
        var lift = rise + stepLift;
        var raised = 0f;
        if (lift > 0f)
        {
            var up = Sweep(ref c, center, Vector3.UnitY, lift, out var hit);
            center += Vector3.UnitY * up;
            if (hit.ProxyId >= 0 && up < rise - 1e-5f)
            {
                c.Flags |= Classify(c, center, hit.Point);
            }
            raised = Math.Clamp(up - rise, 0f, stepLift);
        }

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        if (horizontal != Vector3.Zero)
        {
            center = Slide(ref c, center, horizontal, sideways: true, out _);
        }

        var fall = MathF.Max(-motion.Y, 0f);
        var drop = fall + raised;
        if (drop > 0f)
        {
            var flagsBefore = c.Flags;
            center = Slide(ref c, center, -Vector3.UnitY * drop, sideways: false, out landing);
            landing.Raised = raised > 0f;
            if (fall <= 0f)
            {
                // Taking back the step height is not a downward move: it does not make the capsule grounded.
                c.Flags = flagsBefore | (c.Flags & ~CollisionFlags.Below);
            }
        }
        return center;
    }

    private static Vector3 Slide(ref Context c, Vector3 center, Vector3 motion, bool sideways, out Landing landing)
    {
        landing = default;
        var remaining = motion;
        for (var i = 0; i < SlideIterations; i++)
        {
            var length = remaining.Length();
            if (length < 1e-6f)
            {
                break;
            }
            var direction = remaining / length;
            var travelled = Sweep(ref c, center, direction, length, out var hit);
            center += direction * travelled;
            if (hit.ProxyId < 0)
            {
                break;
            }
            c.Flags |= Classify(c, center, hit.Point);
            remaining = direction * (length - travelled);
            var n = hit.Normal;
            Vector3 next;
            if (sideways)
            {
                if (n.Y >= c.WalkableCos)
                {
                    // Up a walkable slope at the full horizontal pace: only the height follows the surface.
                    next = new Vector3(remaining.X, -((n.X * remaining.X) + (n.Z * remaining.Z)) / n.Y, remaining.Z);
                }
                else
                {
                    // Too steep to walk: it blocks like an upright wall and is never climbed sideways.
                    var wall = new Vector3(n.X, 0f, n.Z);
                    if (wall.LengthSquared() < 1e-8f)
                    {
                        break;
                    }
                    wall = Vector3.Normalize(wall);
                    next = remaining - (wall * Vector3.Dot(remaining, wall));
                    next.Y = MathF.Min(next.Y, 0f);
                }
            }
            else
            {
                // Going down, a box edge counts by its face (a step's top), not by the rounded contact.
                if (hit.SurfaceNormal.Y >= c.WalkableCos)
                {
                    landing.Landed = true;
                    landing.Height = hit.Point.Y;
                    break;
                }
                landing.TouchedSteep = true;
                next = remaining - (n * Vector3.Dot(remaining, n));
            }
            if (Vector3.Dot(next, motion) <= 0f)
            {
                break;
            }
            remaining = next;
        }
        return center;
    }

    /// <summary>How far the capsule gets along the direction; <paramref name="hit"/> has a proxy id when it was stopped.</summary>
    private static float Sweep(ref Context c, Vector3 center, Vector3 direction, float distance, out SweepHit hit)
    {
        var capsule = c.Capsule;
        capsule.Center = center;
        return c.World.SweepController(capsule, direction, distance, c.Skin, c.LayerMask, c.SelfId, out hit) ? MathF.Max(0f, hit.Distance) : distance;
    }

    private static CollisionFlags Classify(in Context c, Vector3 center, Vector3 point)
    {
        if (point.Y < center.Y - c.HalfSegment - 1e-4f)
        {
            return CollisionFlags.Below;
        }
        return point.Y > center.Y + c.HalfSegment + 1e-4f ? CollisionFlags.Above : CollisionFlags.Sides;
    }

    private static Vector3 Depenetrate(ref Context c, Vector3 center)
    {
        for (var i = 0; i < DepenetrationIterations; i++)
        {
            var capsule = c.Capsule;
            capsule.Center = center;
            if (!c.World.DeepestOverlap(capsule, c.LayerMask, c.SelfId, out var push))
            {
                break;
            }
            var length = push.Length();
            center += push / length * (length + (c.Skin * 0.5f));
        }
        return center;
    }
}
