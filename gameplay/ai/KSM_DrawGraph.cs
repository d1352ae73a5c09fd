using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>A marker for a state-machine character in a scene; it has no behaviour.</summary>
public class KSM_DrawGraph : Behaviour
{
}
