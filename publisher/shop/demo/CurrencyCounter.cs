using Ostrel.Events;
using Ostrel.Utils;
using Quorvex.Engine;
using Quorvex.Engine.Animation;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Timer = Ostrel.Events.Timer;

namespace Ostrel.Shop.UI.Demo;

using Label = Quorvex.Engine.UI.Label;

public enum AnimationState
{
    None = 0,
    Spread = 1,
    Wait = 2,
    Gather = 3,
}

/// <summary>
/// The coin counter: shows the host's coins and plays the reward animation: coins burst out of the reward's
/// source, wait, and fly into the counter, on publisher timers (physics steps). The first coin to arrive brings
/// the whole reward. A new reward during an animation completes the old one first.
/// </summary>
public class CurrencyCounter : Behaviour
{
    public ParticleAnimationData? animationConfig;
    public int maxParticle = 100;
    public SimpleAnimation? particleAnimation;
    public Image? particleTemplate;
    public Transform? particleContainer;
    public RewardType rewardType = RewardType.Coin;
    public Sprite? rewardIcon;
    public Image? iconImage;
    public Label? amountLabel;

    [NotAuthored]
    public List<Image> particles = [];

    [NotAuthored]
    public List<ParticleMotion> motions = [];

    [NotAuthored]
    public int numberOfMotionsFinished;

    [NotAuthored]
    public Transform? source;

    [NotAuthored]
    public int totalParticles;

    [NotAuthored]
    public int remainingCurrency;

    [NotAuthored]
    public int amountPerParticle;

    [NotAuthored]
    public AnimationState state = AnimationState.None;

    [NotAuthored]
    public double amountValue;

    [NotAuthored]
    public Timer? timer;

    private bool _listening;
    private ParticleMotionEvent? _onMotionOver;
    private TimeEvent? _onWaitOver;

    protected override void Start()
    {
        _onMotionOver = OnMotionOver;
        _onWaitOver = OnWaitOver;
        UpdateVisual();
        Shop.askForRewardAnimation += Play;
        Shop.itemUnlocked += OnItemUnlocked;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _listening = false;
            Shop.askForRewardAnimation -= Play;
            Shop.itemUnlocked -= OnItemUnlocked;
        }
        Reset();
    }

    /// <summary>Shows the host's coins and the counter's icon.</summary>
    public void UpdateVisual()
    {
        amountValue = Shop.GetCurrencyAmount(PaymentType.Coin);
        ShowAmount();
        if (iconImage.IsAlive())
        {
            iconImage.Sprite = rewardIcon;
        }
    }

    /// <summary>Plays a reward of <paramref name="amount"/> coming from <paramref name="_source"/>; other reward kinds are ignored.</summary>
    public void Play(Transform _source, double amount, RewardType _rewardType)
    {
        if (_rewardType != rewardType)
        {
            return;
        }
        if (state != AnimationState.None)
        {
            amountPerParticle = remainingCurrency;
            state = AnimationState.Gather;
            AdjustCounter();
            NextState();
        }
        if (!double.IsFinite(amount) || amount < 0)
        {
            Log.Error($"{SceneObject.Path}: a reward of {amount} is not an amount to show.", this);
            return;
        }
        source = _source;
        remainingCurrency = (int)Math.Min(amount, int.MaxValue);
        totalParticles = ParticleCount(amount, maxParticle);
        amountPerParticle = totalParticles > 0 ? remainingCurrency / totalParticles : 0;
        if (totalParticles == 0 || !CanAnimate())
        {
            // Nothing would fly: the reward arrives at once.
            amountPerParticle = remainingCurrency;
            AdjustCounter();
            Reset();
            return;
        }
        GenerateParticles();
        NextState();
    }

    /// <summary>The integer part of min(2.4 × amount^0.4, the cap).</summary>
    public static int ParticleCount(double amount, int max) => amount > 0 ? (int)Math.Min(2.4 * Math.Pow(amount, 0.4), Math.Max(max, 0)) : 0;

    public void GenerateParticles()
    {
        var start = source.IsAlive() ? source.Position : Transform.Position;
        for (var i = 0; i < totalParticles; i++)
        {
            var particle = Instantiate(particleTemplate!, particleContainer.IsAlive() ? particleContainer : Transform);
            motions.Add(new ParticleMotion { transform = particle.Transform });
            particle.Sprite = rewardIcon;
            particle.Transform.Position = start;
            particle.Transform.LocalScale = animationConfig!.spreadStartScale;
            particle.SceneObject.SetActive(true);
            particles.Add(particle);
        }
    }

    /// <summary>Moves to the next phase: None, Spread, Wait, Gather, and back to None.</summary>
    public void NextState()
    {
        var config = animationConfig!;
        switch (state)
        {
            case AnimationState.None:
                // The state moves first: a phase may end before this call returns.
                state = AnimationState.Spread;
                Move(config.spreadDuration, config.spreadProgressOverTime, config.spreadScaleOverTime, config.spreadEndScale);
                break;
            case AnimationState.Spread:
                state = AnimationState.Wait;
                if (config.transitionDuration > 0f)
                {
                    timer = new Timer();
                    timer.Stopped += _onWaitOver;
                    timer.Start(config.transitionDuration);
                }
                else
                {
                    NextState();
                }
                break;
            case AnimationState.Wait:
                state = AnimationState.Gather;
                Move(config.gatherDuration, config.gatherProgressOverTime, config.gatherScaleOverTime, config.gatherEndScale);
                break;
            case AnimationState.Gather:
                Reset();
                break;
        }
    }

    public void Move(float duration, Curve? progressOverTime, Curve? scaleOverTimer, Vector3 endScale)
    {
        numberOfMotionsFinished = 0;
        var config = animationConfig!;
        var spread = state == AnimationState.Spread;
        var from = spread && source.IsAlive() ? ToMainCanvasUIPosition(source) : Vector3.Zero;
        var sourceAt = source.IsAlive() ? source.Position : Transform.Position;
        var counterAt = ToMainCanvasUIPosition(Transform);
        // Every motion lasts at least one physics step, so that no phase ends inside this loop.
        var shortest = Time.FixedDeltaSeconds;
        for (var i = 0; i < motions.Count; i++)
        {
            var motion = motions[i];
            var particle = particles[i];
            var length = config.allTogether ? duration : duration + Random.Range(-0.1f, 0.1f);
            motion.duration = Math.Max(length, shortest);
            motion.progressOverTime = progressOverTime;
            motion.scaleOverTime = scaleOverTimer;
            motion.startPosition = spread ? from : particle.IsAlive() ? particle.Transform.Position : counterAt;
            motion.endPosition = spread ? sourceAt + config.disc.GetDispersionVector3() : counterAt;
            motion.startScale = particle.IsAlive() ? particle.Transform.LocalScale : Vector3.One;
            motion.endScale = endScale;
            motion.over += _onMotionOver;
            motion.StartTransition();
        }
    }

    /// <summary>Adds the larger of one particle's share and what is left (so the whole rest) to the counter.</summary>
    public void AdjustCounter()
    {
        if (remainingCurrency == 0)
        {
            return;
        }
        var added = Math.Max(amountPerParticle, remainingCurrency);
        amountValue += added;
        remainingCurrency -= added;
        ShowAmount();
        if (particleAnimation.IsAlive() && particleAnimation.DefaultClip.IsAlive())
        {
            particleAnimation.Play(particleAnimation.DefaultClip.Name);
        }
    }

    /// <summary>Ends any animation: no timer, particles or motions left.</summary>
    public void Reset()
    {
        state = AnimationState.None;
        timer?.Dispose();
        timer = null;
        foreach (var particle in particles)
        {
            if (particle.IsAlive())
            {
                Destroy(particle.SceneObject);
            }
        }
        particles.Clear();
        for (var i = motions.Count - 1; i >= 0; i--)
        {
            motions[i].Dispose();
        }
        motions.Clear();
    }

    /// <summary>
    /// Where <paramref name="_source"/> shows on a screen-space canvas: under a canvas drawn through a camera,
    /// its screen point through that camera (one among the canvas's children, else the main camera), z 0;
    /// otherwise its world position.
    /// </summary>
    public Vector3 ToMainCanvasUIPosition(Transform _source)
    {
        var canvas = _source.SceneObject.GetComponentInParent<Canvas>();
        if (canvas.IsAlive() && canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceCamera)
        {
            var camera = canvas.GetComponentInChildren<Camera>() ?? Camera.Main;
            if (camera.IsAlive())
            {
                var screen = camera.WorldToScreenPoint(_source.Position);
                return new Vector3(screen.X, screen.Y, 0f);
            }
        }
        return _source.Position;
    }

    private bool CanAnimate()
    {
        if (particleTemplate.IsAlive() && animationConfig is not null)
        {
            return true;
        }
        Log.Error($"{SceneObject.Path}: the coin counter needs its particle template and animation settings; rewards arrive without animation.", this);
        return false;
    }

    private void ShowAmount()
    {
        if (amountLabel.IsAlive())
        {
            amountLabel.Text = amountValue.ToShortString();
        }
    }

    private void OnItemUnlocked(Item item, bool autoSelect) => UpdateVisual();

    private void OnMotionOver(ParticleMotion motion)
    {
        motion.over -= _onMotionOver;
        if (state == AnimationState.Gather)
        {
            AdjustCounter();
        }
        numberOfMotionsFinished++;
        if (numberOfMotionsFinished >= motions.Count)
        {
            NextState();
        }
    }

    private void OnWaitOver(Timer t)
    {
        t.Dispose();
        if (ReferenceEquals(timer, t))
        {
            timer = null;
        }
        NextState();
    }
}
