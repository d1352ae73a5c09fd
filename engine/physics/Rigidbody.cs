namespace Quorvex.Engine.Physics;

/// <summary>
/// Moves its object under forces, gravity and contacts on the physics step. The colliders on its object and
/// below it (up to another body) make up its shape; mass is spread over them by volume. A kinematic body is
/// moved only by code (<see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform) and pushes
/// dynamic bodies without being pushed. A resting body falls asleep and wakes on forces, contacts and edits.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>Kilograms; values that are not positive and finite are replaced (with an error) by 1.</summary>
    public float Mass = 1f;

    /// <summary>Linear damping per second.</summary>
    public float Drag;

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag = 0.05f;

    public bool UseGravity = true;

    public bool IsKinematic;

    internal int Slot = -1;
    internal PhysicsWorld? World;
    internal Vector3 LinearVelocity;
    internal Vector3 AngularVelocityValue;
    internal Vector3 ForceAccumulator;
    internal Vector3 TorqueAccumulator;
    internal bool Sleeping;
    internal float SleepSeconds;
    internal Vector3? TargetPosition;
    internal Quaternion? TargetRotation;
    internal Vector3 PreviousPosition;
    internal Quaternion PreviousRotation = Quaternion.Identity;
    internal Vector3 LocalCenterOfMass;
    internal Matrix4x4 InverseInertiaLocal = Matrix4x4.Identity;
    internal float InverseMass = 1f;
    internal bool MassDirty = true;
    internal bool Invalid;
    internal readonly List<int> ProxyIds = [];
    private float _reportedMass = float.NaN;

    /// <summary>m/s. Setting it wakes the body; non-finite values are refused with an error.</summary>
    public Vector3 Velocity
    {
        get => LinearVelocity;
        set
        {
            if (!CheckFinite(value, "velocity"))
            {
                return;
            }
            LinearVelocity = value;
            WakeUp();
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => AngularVelocityValue;
        set
        {
            if (!CheckFinite(value, "angular velocity"))
            {
                return;
            }
            AngularVelocityValue = value;
            WakeUp();
        }
    }

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            World?.RefreshMass(this);
            return Transform.Position + Vector3.Transform(LocalCenterOfMass, Transform.Rotation);
        }
    }

    public bool IsSleeping => Sleeping;

    public void Sleep()
    {
        Sleeping = true;
        LinearVelocity = Vector3.Zero;
        AngularVelocityValue = Vector3.Zero;
    }

    public void WakeUp()
    {
        Sleeping = false;
        SleepSeconds = 0f;
    }

    /// <summary>
    /// Force and acceleration act over the next physics step; impulse and velocity change alter the velocity
    /// at once. Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(force, "force") || IsKinematic)
        {
            return;
        }
        var inverseMass = EffectiveInverseMass();
        switch (mode)
        {
            case ForceMode.Force:
                ForceAccumulator += force;
                break;
            case ForceMode.Acceleration:
                ForceAccumulator += force / inverseMass;
                break;
            case ForceMode.Impulse:
                LinearVelocity += force * inverseMass;
                break;
            case ForceMode.VelocityChange:
                LinearVelocity += force;
                break;
        }
        WakeUp();
    }

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(force, "force") || !CheckFinite(position, "force position") || IsKinematic)
        {
            return;
        }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Torque in N·m about the world axes, with the same modes as <see cref="AddForce"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(torque, "torque") || IsKinematic)
        {
            return;
        }
        World?.RefreshMass(this);
        switch (mode)
        {
            case ForceMode.Force:
                TorqueAccumulator += torque;
                break;
            case ForceMode.Acceleration:
                TorqueAccumulator += Vector3.Transform(torque, WorldInertia());
                break;
            case ForceMode.Impulse:
                AngularVelocityValue += Vector3.Transform(torque, WorldInverseInertia());
                break;
            case ForceMode.VelocityChange:
                AngularVelocityValue += torque;
                break;
        }
        WakeUp();
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/>: full strength at the point, falling linearly to
    /// zero at <paramref name="radius"/> (measured to the nearest point of the body's colliders), applied at that
    /// nearest point so the body also spins. <paramref name="upwardsModifier"/> lowers the explosion's centre to
    /// lift bodies more. A radius of zero or less means no fall-off.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !CheckFinite(explosionPosition, "explosion position") || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier))
        {
            Log.Error($"Rigidbody on '{SceneObject.Path}': explosion with a non-finite force, radius or modifier is ignored.", this);
            return;
        }
        if (IsKinematic)
        {
            return;
        }
        var center = WorldCenterOfMass;
        var nearest = World?.ClosestPointOnBody(this, explosionPosition) ?? center;
        var distance = Vector3.Distance(nearest, explosionPosition);
        if (radius > 0f && distance > radius)
        {
            return;
        }
        var scale = radius > 0f ? 1f - (distance / radius) : 1f;
        var source = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var direction = Geometry.SafeNormalize(center - source, Vector3.UnitY);
        var force = direction * (explosionForce * scale);
        AddForceAtPosition(force, nearest, mode);
    }

    /// <summary>Kinematic bodies: moved there on the next physics step, with the velocity that takes it there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!CheckFinite(position, "target position"))
        {
            return;
        }
        TargetPosition = position;
        WakeUp();
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!Geometry.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f)
        {
            Log.Error($"Rigidbody on '{SceneObject.Path}': a non-finite or zero target rotation is ignored.", this);
            return;
        }
        TargetRotation = Quaternion.Normalize(rotation);
        WakeUp();
    }

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.Of(Engine.Current);
        World.RegisterBody(this);
    }

    protected internal override void OnDisable() => World?.UnregisterBody(this);

    internal float EffectiveInverseMass()
    {
        var mass = Mass;
        if (float.IsFinite(mass) && mass > 0f)
        {
            return 1f / mass;
        }
        if (!mass.Equals(_reportedMass))
        {
            _reportedMass = mass;
            Log.Error($"Rigidbody on '{SceneObject.Path}' has mass {mass}; a mass must be positive and finite. Using 1.", this);
        }
        return 1f;
    }

    internal Matrix4x4 WorldInverseInertia()
    {
        var r = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
        return Matrix4x4.Transpose(r) * InverseInertiaLocal * r;
    }

    private Matrix4x4 WorldInertia()
        => Matrix4x4.Invert(WorldInverseInertia(), out var inertia) ? inertia : Matrix4x4.Identity;

    private bool CheckFinite(Vector3 value, string what)
    {
        if (Geometry.IsFinite(value))
        {
            return true;
        }
        Log.Error($"Rigidbody on '{SceneObject.Path}': a non-finite {what} is ignored.", this);
        return false;
    }
}
