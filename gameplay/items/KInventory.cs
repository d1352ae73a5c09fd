using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>Data only: the collection an inventory starts from.</summary>
public class KInventory : Behaviour
{
    public KItemCollection? m_DefaultItemCollection;
}
