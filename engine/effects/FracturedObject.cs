using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Effects;

/// <summary>
/// A pre-fractured object: a whole mesh shown while it is whole, and <see cref="FractureChunk"/> children
/// that take its place when it breaks. The pieces are the chunk children found when it wakes; in content a
/// positive <see cref="Pieces"/> cuts them there and then from <see cref="Shape"/> and <see cref="Size"/>
/// when there are none (code calls <see cref="Cut"/>).
/// <para><see cref="Explode"/> hides the whole mesh, shows the pieces, detaches them, makes them dynamic and
/// pushes them away from the point; <see cref="ResetChunks"/> puts everything back. Pieces that are not
/// marked to stay are destroyed <see cref="ChunkLifetimeSeconds"/> after breaking and are not put back.</para>
/// </summary>
public sealed class FracturedObject : Behaviour
{
    private const string WholeMeshName = "Whole";

    /// <summary>The object showing the unbroken mesh.</summary>
    public SceneObject? WholeMesh;

    public FractureShape Shape;

    /// <summary>Box sides, or for a cylinder its diameter (x) and height (y).</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>When positive and there are no chunk children on waking, the object cuts itself into this many.</summary>
    public int Pieces;

    public int Seed;

    /// <summary>The material of the pieces and the whole mesh made by cutting.</summary>
    public Material? Material;

    public float ChunkMass = 1f;

    /// <summary>The impulse a piece at the explosion point takes per unit of explosion force, in N·s.</summary>
    public float ImpulsePerForce = 2f;

    /// <summary>Pieces farther than this from the explosion point are not pushed; the push fades to nothing there.</summary>
    public float ExplosionRadius = 4f;

    public float ChunkLifetimeSeconds = 4f;

    private readonly List<FractureChunk> _chunks = [];
    private bool _collected;

    /// <summary>The object was exploded (cleared by <see cref="ResetChunks"/>, or by hand).</summary>
    public bool IsExploded { get; set; }

    /// <summary>Pieces have broken off (cleared by <see cref="ResetChunks"/>, or by hand).</summary>
    public bool IsDetached { get; set; }

    /// <summary>The pieces, those destroyed since left out.</summary>
    public IReadOnlyList<FractureChunk> Chunks
    {
        get
        {
            EnsureChunks();
            _chunks.RemoveAll(static c => !c.IsAlive());
            return _chunks;
        }
    }

    protected internal override void Awake() => EnsureChunks();

    /// <summary>
    /// Replaces the current pieces (and a whole mesh made by an earlier cut) with pieces cut from the shape;
    /// cut pieces are marked to stay after breaking.
    /// </summary>
    public void Cut(FractureShape shape, Vector3 size, int pieces, int seed)
    {
        Shape = shape;
        Size = size;
        Pieces = pieces;
        Seed = seed;
        foreach (var chunk in _chunks)
        {
            if (chunk.IsAlive())
            {
                DestroyImmediate(chunk.SceneObject);
            }
        }
        _chunks.Clear();
        if (WholeMesh.IsAlive() && WholeMesh.Name == WholeMeshName && WholeMesh.Transform.Parent == Transform)
        {
            DestroyImmediate(WholeMesh);
        }
        Build();
        _collected = false;
        EnsureChunks();
    }

    /// <summary>
    /// Breaks the object at <paramref name="worldPoint"/>: the whole mesh is hidden and every piece is shown,
    /// detached, made dynamic and pushed away from the point.
    /// </summary>
    public void Explode(Vector3 worldPoint, float force)
    {
        EnsureChunks();
        IsExploded = true;
        IsDetached = true;
        ShowWhole(false);
        var impulse = MathF.Max(0f, force) * ImpulsePerForce;
        foreach (var chunk in Chunks)
        {
            if (!chunk.IsDetached)
            {
                chunk.IsDetached = true;
                chunk.Transform.SetParent(null, keepWorldPlacement: true);
                if (!chunk.DontDeleteAfterBroken)
                {
                    Destroy(chunk.SceneObject, ChunkLifetimeSeconds);
                }
            }
            if (chunk.Renderer is { } renderer)
            {
                renderer.Enabled = true;
            }
            if (chunk.Body is { } body)
            {
                body.IsKinematic = false;
                body.AddExplosionForce(impulse, worldPoint, ExplosionRadius, 0f, ForceMode.Impulse);
            }
        }
    }

    /// <summary>
    /// Puts the object back together: every remaining piece kinematic, still, hidden and back under the
    /// object at its rest placement; the whole mesh shown; both flags cleared.
    /// </summary>
    public void ResetChunks()
    {
        EnsureChunks();
        IsExploded = false;
        IsDetached = false;
        foreach (var chunk in Chunks)
        {
            if (chunk.Body is { } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.IsKinematic = true;
            }
            if (chunk.Renderer is { } renderer)
            {
                renderer.Enabled = false;
            }
            chunk.IsDetached = false;
            chunk.Transform.SetParent(Transform, keepWorldPlacement: false);
            chunk.Transform.LocalPosition = chunk.RestLocalPosition;
            chunk.Transform.LocalRotation = chunk.RestLocalRotation;
        }
        ShowWhole(true);
    }

    private void EnsureChunks()
    {
        if (_collected)
        {
            return;
        }
        _collected = true;
        if (Pieces > 0 && SceneObject.GetComponentInChildren<FractureChunk>(includeInactive: true) is null)
        {
            Build();
        }
        foreach (var chunk in SceneObject.GetComponentsInChildren<FractureChunk>(includeInactive: true))
        {
            chunk.Owner = this;
            chunk.RestLocalPosition = chunk.Transform.LocalPosition;
            chunk.RestLocalRotation = chunk.Transform.LocalRotation;
            if (chunk.Body is { } body)
            {
                body.IsKinematic = true;
            }
            if (chunk.Renderer is { } renderer)
            {
                renderer.Enabled = false;
            }
            _chunks.Add(chunk);
        }
    }

    private void Build()
    {
        var pieces = FractureCutter.Cut(Shape, Size, Pieces, Seed);
        if (!WholeMesh.IsAlive())
        {
            var whole = new SceneObject(WholeMeshName);
            whole.Transform.SetParent(Transform, keepWorldPlacement: false);
            whole.Layer = SceneObject.Layer;
            var renderer = whole.AddComponent<MeshRenderer>();
            renderer.Mesh = FractureCutter.Combine(pieces);
            renderer.SharedMaterial = Material;
            WholeMesh = whole;
        }
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var obj = new SceneObject("Chunk" + i);
            obj.Transform.SetParent(Transform, keepWorldPlacement: false);
            obj.Transform.LocalPosition = piece.RestPosition;
            obj.Layer = SceneObject.Layer;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = piece.Mesh;
            renderer.SharedMaterial = Material;
            renderer.Enabled = false;
            var collider = obj.AddComponent<BoxCollider>();
            collider.Center = piece.ColliderCenter;
            collider.Size = piece.ColliderSize;
            var body = obj.AddComponent<Rigidbody>();
            body.Mass = ChunkMass;
            body.IsKinematic = true;
            obj.AddComponent<FractureChunk>().DontDeleteAfterBroken = true;
        }
    }

    private void ShowWhole(bool show)
    {
        if (!WholeMesh.IsAlive())
        {
            return;
        }
        if (WholeMesh.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Enabled = show;
        }
        WholeMesh.SetActive(show);
    }
}
