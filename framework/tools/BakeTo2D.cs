using Quorvex.Engine;

namespace Morl_Bake2D;

/// <summary>Marks a set-up to bake into 2D frames; holds nothing.</summary>
public class BakeTo2D : Behaviour
{
}
