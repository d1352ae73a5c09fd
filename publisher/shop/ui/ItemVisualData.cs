using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Ostrel.Shop.UI;

/// <summary>The tiles' look.</summary>
public class ItemVisualData : DataAsset
{
    /// <summary>The picture of a locked item when silhouettes are off.</summary>
    public Sprite? defaultSprite;

    public Color backgroundColor = Color.White;

    public Color shadowColor = Color.White;

    public Color outlineColor = Color.White;
}
