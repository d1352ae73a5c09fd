namespace Quorvex.Engine.Physics;

/// <summary>
/// What a solid contact reports to the behaviours of both sides. The engine reuses these objects: read what
/// you need inside the callback and do not keep the instance.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[ContactGenerator.MaxPoints];

    public Collision(Collider collider)
    {
        Collider = collider;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>The other side's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other side's rigid body transform when it has one, else its collider's.</summary>
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;

    /// <summary>The velocity of the other side relative to this one at the first contact, at the moment of impact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public int ContactCount { get; internal set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {ContactCount} contacts.");
        }
        return _contacts[index];
    }

    internal void SetContact(int index, ContactPoint contact) => _contacts[index] = contact;
}

/// <summary>One point of a collision.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);
