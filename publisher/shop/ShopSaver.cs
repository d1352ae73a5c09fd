using Quorvex.Engine;

namespace Ostrel.Shop;

/// <summary>
/// Writes the shop's progress whenever the application is paused, resumed or quits. Its object is made with the
/// run-time data and kept across scene loads.
/// </summary>
public sealed class ShopSaver : Behaviour
{
    protected override void OnApplicationPause(bool paused) => Save();

    protected override void OnApplicationQuit() => Save();

    private static void Save()
    {
        if (Shop.IsInit)
        {
            Shop.SaveProgression();
        }
    }
}
