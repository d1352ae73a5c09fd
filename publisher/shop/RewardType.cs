namespace Ostrel.Shop;

/// <summary>What a page's reward gives.</summary>
public enum RewardType
{
    Coin = 0,
    Item = 1,
    Boost = 2,
}
