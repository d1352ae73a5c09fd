/*
 * Gives physics tests a running engine and short ways to fill it with colliders, bodies and
 * character controllers. The shape helpers create and pose an object, add and size its collider,
 * then sync transforms, so a query can follow without a step; a body is attached to a collider
 * made beforehand. Time moves when a test calls Steps. An in-memory log sink is installed on
 * construction and a console sink on disposal, so each scene needs disposing. A callback recorder
 * and a tolerant vector comparison serve the same tests.
 */
namespace Quorvex.Engine.Tests;

using Quorvex.Engine.Physics;

/// <summary>A headless engine with helpers that place colliders and bodies; one physics step per frame.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// Seconds per frame: Steps(50) advances the engine by one second.
    /// </summary>
    public const float Step = 0.02f;

    public PhysicsScene(ProjectSettings? project = null)
    {
        Host = new EngineHost(new EngineOptions
        {
            Project = project ?? new ProjectSettings(),
            DataFolder = EngineHost.CreateTemporaryDataFolder(),
            Scenes = new CodeSceneSource(),
        });
        // LogSink already exists here, because property initializers run before the constructor
        // body.
        Log.SetSinks(LogSink);
    }

    public EngineHost Host { get; }

    public MemoryLogSink LogSink { get; } = new();

    public PhysicsWorld World => PhysicsWorld.Of(Host.Engine);

    public void Steps(int count) => Host.Frames(count, Step);

    public BoxCollider Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0, bool trigger = false)
    {
        var obj = Place(name, position, rotation, layer);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        // Syncing comes last, once pose, size and trigger flag are set, so a test may cast against
        // the box straight away.
        Physics.SyncTransforms();
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var obj = Place(name, position, null, layer);
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        Physics.SyncTransforms();
        return sphere;
    }

    public CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int direction = 1, Quaternion? rotation = null, int layer = 0, bool trigger = false)
    {
        var obj = Place(name, position, rotation, layer);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Direction = direction;
        capsule.IsTrigger = trigger;
        Physics.SyncTransforms();
        return capsule;
    }

    /// <summary>A body whose shape is added first (so the body claims an existing collider).</summary>
    public Rigidbody Body(Collider shape, float mass = 1f, bool gravity = true, bool kinematic = false)
    {
        // The body goes on the collider's own object, so the pose given to the shape helper is
        // also the body's starting pose.
        var body = shape.SceneObject.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = gravity;
        body.IsKinematic = kinematic;
        return body;
    }

    public CharacterController Controller(string name, Vector3 position, float radius = 0.5f, float height = 2f, int layer = 0)
    {
        var obj = Place(name, position, null, layer);
        var controller = obj.AddComponent<CharacterController>();
        controller.Radius = radius;
        controller.Height = height;
        // Raising the centre by half the height makes the given position the controller's foot:
        // with height 2 the centre sits 1 above it.
        controller.Center = new Vector3(0f, height * 0.5f, 0f);
        Physics.SyncTransforms();
        return controller;
    }

    /// <summary>A large static floor whose top is at y = <paramref name="top"/>.</summary>
    public BoxCollider Floor(float top = 0f, float size = 100f) => Box("floor", new Vector3(0f, top - 0.5f, 0f), new Vector3(size, 1f, size));

    /// <summary>
    /// Posing happens before the caller adds a component, so a collider starts out at its final
    /// place. A null rotation leaves the new object's own rotation untouched.
    /// </summary>
    private static SceneObject Place(string name, Vector3 position, Quaternion? rotation, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        if (rotation is { } r)
        {
            obj.Transform.Rotation = r;
        }
        return obj;
    }

    public void Dispose()
    {
        // The host shuts down while LogSink is still installed; the console sink replaces it
        // afterwards.
        Host.Dispose();
        Log.SetSinks(new ConsoleLogSink());
    }
}

/// <summary>Records the physics callbacks a behaviour receives, as "Kind:OtherName".</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Calls = [];
    public readonly List<Vector3> RelativeVelocities = [];
    /// <summary>
    /// Filled only by collision enters that carry a contact, so its indices can fall behind those
    /// of RelativeVelocities, which gets one entry per enter.
    /// </summary>
    public readonly List<Vector3> ContactPoints = [];

    /// <summary>
    /// The added colon makes the whole kind match: "TriggerEnter" counts its entries, but "Trigger"
    /// counts none.
    /// </summary>
    public int Count(string kind) => Calls.Count(c => c.StartsWith(kind + ":", StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("TriggerEnter:" + other.Name);

    protected internal override void OnTriggerStay(Collider other) => Calls.Add("TriggerStay:" + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Calls.Add("TriggerExit:" + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Calls.Add("CollisionEnter:" + collision.Collider.Name);
        RelativeVelocities.Add(collision.RelativeVelocity);
        if (collision.ContactCount > 0)
        {
            ContactPoints.Add(collision.GetContact(0).Point);
        }
    }

    protected internal override void OnCollisionExit(Collision collision) => Calls.Add("CollisionExit:" + collision.Collider.Name);
}

internal static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // The tolerance bounds the straight-line distance, not each axis: being off by 0.00008 on
        // two axes is about 0.000113 in all and fails at the default.
        if (Vector3.Distance(expected, actual) > tolerance)
        {
            Assert.Fail($"Expected {expected} within {tolerance}, got {actual} (off by {Vector3.Distance(expected, actual)}).");
        }
    }
}
