namespace Quorvex.Engine.Physics;

/// <summary>Where a ray or cast met a collider. A hit with no collider means nothing was hit.</summary>
public struct RaycastHit
{
    /// <summary>The point on the collider's surface, in world space.</summary>
    public Vector3 Point;

    /// <summary>The surface normal there (unit length, away from the collider).</summary>
    public Vector3 Normal;

    /// <summary>From the origin along the direction; for a sphere cast, how far the sphere's centre travelled.</summary>
    public float Distance;

    public Collider? Collider;

    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody;

    /// <summary>The rigid body's transform when the collider belongs to one, else the collider's.</summary>
    public readonly Transform? Transform => Rigidbody?.Transform ?? Collider?.Transform;

    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public override readonly string ToString()
        => Collider is null ? "RaycastHit(none)" : $"RaycastHit({Collider.Name} at {Point}, normal {Normal}, distance {Distance})";
}
