namespace Quorvex.Engine.Physics;

/// <summary>What the physics world keeps of one enabled collider.</summary>
internal struct ColliderProxy
{
    public Collider? Collider;
    public SceneObject? Owner;
    public Rigidbody? Body;
    public WorldShape Shape;
    public Aabb Bounds;

    /// <summary>The transform's change stamp and the shape fields when the shape was last computed.</summary>
    public long Stamp;
    public ShapeParameters Parameters;

    /// <summary>The last problem logged about this collider's shape, so that it is logged once.</summary>
    public string? Problem;

    /// <summary>In a tree (false while the shape is not finite).</summary>
    public bool Valid;

    /// <summary>Which tree's membership list holds it, and where in that list.</summary>
    public TreeKind Tree;
    public int ListIndex;
    public int ActiveIndex;

    /// <summary>Where its tree keeps it (the tree's item slot, set when the tree is built).</summary>
    public int TreeSlot;

    /// <summary>Listed for its moving-tree leaf to be refitted at the next <see cref="PhysicsWorld.EnsureTrees"/>.</summary>
    public bool RefitQueued;

    /// <summary>Seen moving at least once: kept in the tree for moving shapes from then on.</summary>
    public bool HasMoved;

    /// <summary>The world's sync count when the collider was registered: a move before the next sync is its placement, not motion.</summary>
    public long PlacedAt;

    public bool IsController;

    public readonly bool IsActiveSide => Body is not null || IsController;
}

/// <summary>The shape fields of a collider, compared each step to notice edits made by code.</summary>
internal readonly record struct ShapeParameters(Vector3 Center, Vector3 Size, float Radius, int Direction);

internal enum TreeKind : byte
{
    None,
    Static,
    Moving,
}
