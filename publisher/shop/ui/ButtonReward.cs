using Ostrel.Utils;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Shop.UI;

using Label = Quorvex.Engine.UI.Label;

/// <summary>
/// The rewarded-video button of the page shown. After every page change it waits for the host to report a
/// ready video (<see cref="OnRVLoaded"/>); a watched video (<see cref="OnRVCompleted"/>) asks the host for the
/// reward, and only a granted reward is animated towards the host's counter.
/// </summary>
public class ButtonReward : Behaviour
{
    private static readonly Vector2 s_freePosition = new(35f, 0f);
    private static readonly Vector2 s_freeSize = new(-120f, -10f);
    private static readonly Vector2 s_amountPosition = Vector2.Zero;
    private static readonly Vector2 s_amountSize = new(-170f, -10f);

    public Label? cost;

    public Image? icon;

    /// <summary>Its click starts the host's rewarded video (bound in content).</summary>
    public Button? button;

    public Page? currentPage;

    public double currentReward;

    public void UpdateVisual(Page page, int unlockedItems)
    {
        ArgumentNullException.ThrowIfNull(page);
        currentPage = page;
        SceneObject.SetActive(true);
        currentReward = RewardOf(page, unlockedItems);
        if (icon.IsAlive())
        {
            icon.Sprite = page.reward.rewardIcon;
            icon.SceneObject.SetActive(page.reward.rewardType != RewardType.Item);
            icon.SetVerticesDirty();
        }
        UpdateText();
        OnRVLoaded(false);
    }

    public void UpdateText()
    {
        if (currentPage is null || !cost.IsAlive())
        {
            return;
        }
        var rect = cost.RectTransform;
        if (currentPage.reward.rewardType == RewardType.Item)
        {
            cost.Text = "FREE!";
            rect.AnchoredPosition = s_freePosition;
            rect.SizeDelta = s_freeSize;
        }
        else
        {
            cost.Text = double.IsFinite(currentReward) ? currentReward.ToShortString() : string.Empty;
            rect.AnchoredPosition = s_amountPosition;
            rect.SizeDelta = s_amountSize;
        }
        cost.SetAllDirty();
    }

    public void UpdateInteractivity() => OnRVLoaded(false);

    /// <summary>The host reports whether a rewarded video is ready to show.</summary>
    public void OnRVLoaded(bool isLoaded)
    {
        if (!button.IsAlive())
        {
            return;
        }
        var page = currentPage;
        var accepts = isLoaded && page is not null && double.IsFinite(currentReward);
        if (accepts && page!.reward.rewardType == RewardType.Item)
        {
            accepts = Shop.GetPreSelectedItem(page.identifier) is not null;
        }
        button.Interactable = accepts;
    }

    /// <summary>The host reports the end of a video; a completed one earns the reward.</summary>
    public void OnRVCompleted(bool completed)
    {
        if (completed)
        {
            GiveReward();
        }
        OnRVLoaded(false);
    }

    public void GiveReward()
    {
        var page = currentPage;
        if (page is null)
        {
            return;
        }
        if (Shop.Reward(page, currentReward))
        {
            Shop.LaunchRewardAnimation(Transform, currentReward, page.reward.rewardType);
        }
    }

    private double RewardOf(Page page, int unlockedItems)
    {
        double reward;
        try
        {
            reward = page.GetRewardValue(unlockedItems);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Page '{page.name}': the reward formula \"{page.reward.equation}\" cannot be computed ({e.Message}); the reward button is disabled.", this);
            return double.NaN;
        }
        if (!double.IsFinite(reward))
        {
            Log.Error($"Page '{page.name}': the reward formula \"{page.reward.equation}\" gives {reward} for x = {unlockedItems}; the reward button is disabled.", this);
        }
        return reward;
    }
}
