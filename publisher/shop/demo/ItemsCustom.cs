using Quorvex.Engine.Rendering;

namespace Ostrel.Shop.Demo;

/// <summary>An item configuration with the look it gives the demo character.</summary>
public class ItemConfigCustom : ItemConfig
{
    public Material? material;
}

/// <summary>Item configurations with a material each.</summary>
public class ItemsCustom : Items<ItemConfigCustom>
{
}
