using System.Diagnostics.CodeAnalysis;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Effects;

/// <summary>
/// One piece of a <see cref="FracturedObject"/>: a child object with a rigid body, a collider and a mesh
/// renderer. While the object is whole the piece is kinematic and hidden; when it breaks the piece is
/// shown, becomes dynamic and is detached from the object.
/// </summary>
public sealed class FractureChunk : Behaviour
{
    /// <summary>The piece stays in the scene after breaking; otherwise it is destroyed a while later.</summary>
    public bool DontDeleteAfterBroken;

    /// <summary>
    /// Break on contact (off unless set): while off the piece ignores collisions; while on, the first contact
    /// breaks the object at the contact point with the collision's relative speed as its force.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game addresses this switch by this exact name.")]
    public bool m_EnableExlodeViaCollision;

    private Rigidbody? _body;
    private MeshRenderer? _renderer;

    /// <summary>The piece has broken off (cleared when the object is put back together).</summary>
    public bool IsDetached { get; set; }

    /// <summary>The object this piece belongs to.</summary>
    public FracturedObject? Owner { get; internal set; }

    public Rigidbody? Body => _body.IsAlive() ? _body : _body = GetComponent<Rigidbody>();

    public MeshRenderer? Renderer => _renderer.IsAlive() ? _renderer : _renderer = GetComponent<MeshRenderer>();

    internal Vector3 RestLocalPosition { get; set; }

    internal Quaternion RestLocalRotation { get; set; } = Quaternion.Identity;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (!m_EnableExlodeViaCollision || IsDetached || !Owner.IsAlive())
        {
            return;
        }
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        Owner.Explode(point, collision.RelativeVelocity.Length());
    }
}
