using Quorvex.Engine.Rendering;

namespace Ostrel.Shop;

/// <summary>A page's rewarded-video button.</summary>
public class Reward
{
    public bool useReward;

    public RewardType rewardType = RewardType.Coin;

    public Sprite? rewardIcon;

    /// <summary>The reward amount in <c>x</c>, the number of steps already bought on the page.</summary>
    public string equation = "150*x + 150";
}
