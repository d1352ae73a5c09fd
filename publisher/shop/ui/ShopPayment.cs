using Ostrel.Events;
using Quorvex.Engine;
using Timer = Ostrel.Events.Timer;

namespace Ostrel.Shop.UI;

/// <summary>
/// The purchases of the page shown. On every page change it counts what was bought there and sets up the pay
/// button, the reward button and the message from the page's settings. A successful payment (or item reward)
/// unlocks the paid page's pre-selected item, at once or after the unlock effect: for
/// <see cref="ShopPurchaseData.duration"/> a random locked tile is highlighted at the rate of
/// <see cref="ShopPurchaseData.tickRateCurve"/>, with the screen refusing input, and the unlock comes when the
/// time is over. The effect runs on a publisher timer; a pause, resume, quit or destruction completes it at once,
/// so a paid item is never lost.
/// </summary>
public class ShopPayment : Behaviour
{
    public ButtonReward? rewardButton;

    public ButtonPayment? paymentButton;

    public MessageViewer? message;

    public ShopPurchaseData? shopPurchaseData;

    public List<CategoryVisual> categories = [];

    /// <summary>The items of the page shown (the run-time data's live list).</summary>
    public List<Item> currentItems = [];

    public Timer? effectTimer;

    public PageVisual? currentPage;

    /// <summary>Items of the page shown that are owned.</summary>
    public int unlockedItems;

    /// <summary>Steps bought on the page shown: the sum of the whole parts of the amounts above 0.</summary>
    public int boughtItems;

    private readonly HashSet<string> _reportedMissing = [];
    private bool _listening;
    private Page? _shownPage;

    // The page the running effect was paid for, and its view: the unlock goes there whatever page shows by then.
    private Page? _effectPage;
    private PageVisual? _effectView;

    public bool IsRunningEffect => effectTimer is { IsRunning: true };

    public void Init(List<CategoryVisual> categories)
    {
        this.categories = categories ?? [];
        Listen();
    }

    protected override void Awake() => Listen();

    protected override void OnApplicationPause(bool paused) => CompleteEffect();

    protected override void OnApplicationQuit() => CompleteEffect();

    protected override void OnDestroy()
    {
        CompleteEffect();
        if (_listening)
        {
            _listening = false;
            Shop.pageChanged -= OnPageChanged;
            Shop.paymentSucceeded -= OnPaymentSucceeded;
            Shop.rewardSucceeded -= OnRewardSucceeded;
        }
    }

    private void Listen()
    {
        if (!_listening)
        {
            _listening = true;
            Shop.pageChanged += OnPageChanged;
            Shop.paymentSucceeded += OnPaymentSucceeded;
            Shop.rewardSucceeded += OnRewardSucceeded;
        }
    }

    private void OnPageChanged(Page page, Category category)
    {
        currentPage = FindPageVisual(page);
        _shownPage = page;
        Hide(rewardButton);
        Hide(paymentButton);
        Hide(message);
        currentItems = Shop.GetItems(page.identifier);
        CountPage();
        RefreshControls();
    }

    private void OnPaymentSucceeded(Page page)
    {
        // A payment taken while an effect runs (the host paid from code) first completes that effect.
        CompleteEffect();
        var view = FindPageVisual(page);
        var items = Shop.GetItems(page.identifier);
        var left = items.Count - Owned(items);
        var data = shopPurchaseData;
        if (left == 1 || !page.unlockRandomly || data is null || data.duration <= 0f || data.tickRateCurve is null)
        {
            if (data is null || (data.tickRateCurve is null && page.unlockRandomly && left != 1 && data.duration > 0f))
            {
                Log.Error($"{SceneObject.Path}: the unlock effect needs shopPurchaseData with a tickRateCurve; the item is unlocked at once.", this);
            }
            Unlock(page, view);
            return;
        }
        _effectPage = page;
        _effectView = view;
        effectTimer = new Timer(data.duration, 0f, data.tickRateCurve.Evaluate(0f), false, 0);
        effectTimer.Ticked += OnEffectTick;
        effectTimer.Stopped += OnEffectOver;
        // Input is refused before the timer starts, so that an effect ending at once still gives it back.
        Shop.ChangeShopInteractivity(false);
        effectTimer.Start(effectTimer.duration);
    }

    private void OnRewardSucceeded(Page page)
    {
        switch (page.reward.rewardType)
        {
            case RewardType.Item:
                OnPaymentSucceeded(page);
                break;
            case RewardType.Coin:
                RefreshControls();
                break;
        }
    }

    private void OnEffectTick(Timer timer)
    {
        if (timer.IsOver)
        {
            return;
        }
        var curve = shopPurchaseData?.tickRateCurve;
        if (curve is not null)
        {
            timer.tickRate = curve.Evaluate(timer.PastNormalized);
        }
        if (timer.Left > timer.tickRate && _effectView.IsAlive())
        {
            _effectView.HighlightTile(null);
        }
    }

    private void OnEffectOver(Timer timer)
    {
        timer.Dispose();
        if (ReferenceEquals(effectTimer, timer))
        {
            effectTimer = null;
        }
        var page = _effectPage;
        var view = _effectView;
        _effectPage = null;
        _effectView = null;
        if (page is not null)
        {
            Unlock(page, view);
        }
        Shop.ChangeShopInteractivity(true);
    }

    /// <summary>Ends a running effect now, with its unlock.</summary>
    private void CompleteEffect()
    {
        if (effectTimer is { IsRunning: true } timer)
        {
            timer.Stop();
        }
    }

    private void Unlock(Page page, PageVisual? view)
    {
        Shop.UnlockPreSelectedItem(page.identifier, true);
        if (view.IsAlive())
        {
            view.HighlightCurrentItem();
        }
        CountPage();
        RefreshControls();
    }

    private void CountPage()
    {
        unlockedItems = 0;
        boughtItems = 0;
        foreach (var item in currentItems)
        {
            if (item.Amount > 0)
            {
                boughtItems += (int)Math.Truncate(item.Amount);
                if (item.IsMaxedOut)
                {
                    unlockedItems++;
                }
            }
        }
    }

    private static int Owned(List<Item> items)
    {
        var owned = 0;
        foreach (var item in items)
        {
            if (item.Amount > 0 && item.IsMaxedOut)
            {
                owned++;
            }
        }
        return owned;
    }

    private void RefreshControls()
    {
        var page = _shownPage;
        if (page is null)
        {
            return;
        }
        if (page.payment.usePayment && Present(paymentButton, nameof(paymentButton)))
        {
            paymentButton!.UpdateVisual(page, boughtItems);
        }
        if (page.reward.useReward && Present(rewardButton, nameof(rewardButton)))
        {
            rewardButton!.UpdateVisual(page, boughtItems);
        }
        if (page.message.useMessage && Present(message, nameof(message)))
        {
            message!.UpdateVisual(page);
        }
    }

    private bool Present(Behaviour? control, string field)
    {
        if (control.IsAlive())
        {
            return true;
        }
        if (_reportedMissing.Add(field))
        {
            Log.Error($"{SceneObject.Path}: a page uses the {field}, but the purchase controls have none; it is not shown.", this);
        }
        return false;
    }

    private PageVisual? FindPageVisual(Page page)
    {
        foreach (var category in categories)
        {
            if (!category.IsAlive())
            {
                continue;
            }
            foreach (var view in category.PageVisualList)
            {
                if (view.IsAlive() && ReferenceEquals(view.Page, page))
                {
                    return view;
                }
            }
        }
        return null;
    }

    private static void Hide(Behaviour? control)
    {
        if (control.IsAlive())
        {
            control.SceneObject.SetActive(false);
        }
    }
}
