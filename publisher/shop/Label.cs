namespace Ostrel.Shop;

/// <summary>An item's tag; hosts sort items into pages by their tags.</summary>
public enum Label
{
    Common = 0,
    Rare = 1,
    Male = 2,
    Female = 3,
}
