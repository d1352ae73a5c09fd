using Quorvex.Engine;

/// <summary>Marks an object for the submesh-extraction tool; holds nothing.</summary>
public class ExtractSubmeshes : Behaviour
{
}
