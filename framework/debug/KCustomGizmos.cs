using Quorvex.Engine;

/// <summary>Marks an object for custom editor markers; holds nothing.</summary>
public class KCustomGizmos : Behaviour
{
}
