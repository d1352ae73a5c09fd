using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>An editor marker for objects to be given a <see cref="KMaskViewObj"/>; nothing at run time.</summary>
public class KAssignMaskViewObj : Behaviour
{
}
