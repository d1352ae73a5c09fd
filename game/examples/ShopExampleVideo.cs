using System.Collections;
using Ostrel.Shop;
using Ostrel.Shop.UI;
using Quorvex.Engine;

namespace Quorvex.Game.Examples;

/// <summary>
/// A stand-in for a rewarded-video provider: a video is ready <see cref="readySeconds"/> after each page change,
/// and one started from the reward button ends, watched, <see cref="watchSeconds"/> later.
/// </summary>
public sealed class ShopExampleVideo : Behaviour
{
    public float readySeconds = 1f;

    public float watchSeconds = 0.5f;

    private ButtonReward? _button;
    private Routine? _loading;
    private bool _listening;

    /// <summary>Starts a video (the reward button's click).</summary>
    public void Play()
    {
        if (_button.IsAlive())
        {
            StartRoutine(Watch(_button));
        }
    }

    protected override void Start()
    {
        _button = FindFirstOfType<ButtonReward>(includeInactive: true);
        if (!_button.IsAlive() || !_button.button.IsAlive())
        {
            Log.Error($"{SceneObject.Path}: no reward button to serve videos to.", this);
            return;
        }
        _button.button.OnClick.AddListener(Play);
        _listening = true;
        Shop.pageChanged += OnPageChanged;
        // The shop may have shown its first page before this start.
        _loading = StartRoutine(Load());
    }

    protected override void OnDestroy()
    {
        if (_button.IsAlive() && _button.button.IsAlive())
        {
            _button.button.OnClick.RemoveListener(Play);
        }
        if (_listening)
        {
            _listening = false;
            Shop.pageChanged -= OnPageChanged;
        }
    }

    private void OnPageChanged(Page page, Category category)
    {
        StopRoutine(_loading);
        _loading = StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        yield return Wait.Seconds(readySeconds);
        if (_button.IsAlive())
        {
            _button.OnRVLoaded(true);
        }
    }

    private IEnumerator Watch(ButtonReward button)
    {
        yield return Wait.Seconds(watchSeconds);
        if (button.IsAlive())
        {
            button.OnRVCompleted(true);
        }
    }
}
