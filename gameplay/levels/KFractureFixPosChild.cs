using Quorvex.Engine;
using Quorvex.Engine.Effects;

namespace Quorvex.Vandrel;

/// <summary>An editing tool: shifts the chunks of a pre-fractured object by the tool object's world position.</summary>
public class KFractureFixPosChild : Behaviour
{
    /// <summary>Every chunk among the object's children moves, in its own space, by this object's world position.</summary>
    public void FixPos()
    {
        var offset = Transform.Position;
        foreach (var chunk in GetComponentsInChildren<FractureChunk>(includeInactive: true))
        {
            chunk.Transform.Translate(offset, inWorldSpace: false);
        }
    }
}
