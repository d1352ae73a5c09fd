using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>A destination of an interactable's actor: its own placement, chosen by the operator's distance to its handle.</summary>
public class KDestAnimInteract : Behaviour
{
    /// <summary>The point whose distance to the operator chooses this anchor; none uses the anchor itself.</summary>
    public Transform? m_Handle;

    [NotAuthored]
    public Transform m_Trans = null!;

    protected override void Awake() => m_Trans = Transform;

    public Transform Handle => m_Handle.IsAlive() ? m_Handle : (m_Trans ?? Transform);

    public Transform Trans => m_Trans ?? Transform;
}
