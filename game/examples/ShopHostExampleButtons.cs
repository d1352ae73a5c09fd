using Ostrel.Shop;
using Quorvex.Engine;

namespace Quorvex.Game.Examples;

/// <summary>The shop host example's stage button: opens the shop on its first category.</summary>
public sealed class ShopHostExampleButtons : Behaviour
{
    /// <summary>Opens the shop in the first frame, once every screen has started (for pictures of the open shop).</summary>
    public bool openAtStart;

    protected override void Update()
    {
        if (openAtStart)
        {
            openAtStart = false;
            OpenShop();
        }
    }

    public void OpenShop()
    {
        if (!Shop.IsInit)
        {
            Log.Error($"{SceneObject.Path}: the shop is not initialised; nothing to open.", this);
            return;
        }
        Shop.Show(null);
    }
}
