using Quorvex.Engine.Rendering;

namespace Ostrel.Shop;

/// <summary>One authored tab of the shop and its pages.</summary>
public class Category
{
    /// <summary>The tab title; also the name of the category's view.</summary>
    public string name = string.Empty;

    /// <summary>The tab icon.</summary>
    public Sprite? icon;

    public List<Page> pages = [];

    /// <summary>A category with its own list holding the same page objects.</summary>
    public Category Copy() => new() { name = name, icon = icon, pages = [.. pages] };
}
