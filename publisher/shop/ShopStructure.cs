namespace Ostrel.Shop;

/// <summary>The shop layout: its categories in display order.</summary>
public class ShopStructure
{
    public List<Category> categories = [];
}
