using Quorvex.Engine;

namespace Ostrel.Shop.UI;

/// <summary>The shop screen's settings.</summary>
public class ShopVisualData : DataAsset
{
    /// <summary>Locked items show their own icon as a black silhouette, and the preview shows them too.</summary>
    public bool displayShadowIcon;

    public CategoryVisual? categoryTemplate;
}
