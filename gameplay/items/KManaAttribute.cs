namespace Quorvex.Vandrel;

/// <summary>A character's mana: a plain bounded value that mana zones raise.</summary>
public class KManaAttribute : KAttributeAbstract
{
}
