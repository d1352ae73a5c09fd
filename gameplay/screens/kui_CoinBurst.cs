using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Vandrel;

/// <summary>
/// A burst of coins on a screen: each time its object is shown, <see cref="m_Count"/> copies of the coin
/// picture <see cref="m_Coin"/> fly out from its centre, fall and fade over <see cref="m_DurationSeconds"/>,
/// and <see cref="m_Sound"/> plays. The copies are made once, at creation, and reused by every burst.
/// </summary>
public class kui_CoinBurst : Behaviour
{
    /// <summary>An inactive child with a rect transform and a graphic: the picture each coin copies.</summary>
    public SceneObject? m_Coin;

    public int m_Count = 14;

    public float m_DurationSeconds = 1.1f;

    /// <summary>Start speed of the coins, in canvas units per second (lowest and highest).</summary>
    public float m_SpeedMin = 380f;
    public float m_SpeedMax = 620f;

    /// <summary>Downward pull on the coins, in canvas units per second squared.</summary>
    public float m_Gravity = 1400f;

    public KAudioParam? m_Sound;

    /// <summary>Game time since the burst started, in seconds; at or past the duration no coin shows.</summary>
    [NotAuthored]
    public float m_Elapsed;

    private RectTransform[] _coins = [];
    private Graphic?[] _graphics = [];
    private Vector2[] _velocity = [];

    public bool IsPlaying => m_Elapsed < m_DurationSeconds;

    protected override void Awake()
    {
        m_Elapsed = m_DurationSeconds;
        if (!m_Coin.IsAlive() || m_Count < 1)
        {
            return;
        }
        m_Coin.SetActive(false);
        _coins = new RectTransform[m_Count];
        _graphics = new Graphic?[m_Count];
        _velocity = new Vector2[m_Count];
        for (var i = 0; i < m_Count; i++)
        {
            var coin = Instantiate(m_Coin, Transform);
            coin.Name = m_Coin.Name;
            _coins[i] = (RectTransform)coin.Transform;
            _graphics[i] = coin.GetComponent<Graphic>();
        }
    }

    protected override void OnEnable() => Play();

    protected override void OnDisable()
    {
        m_Elapsed = m_DurationSeconds;
        ShowCoins(false);
    }

    /// <summary>Starts a burst from the centre; one running starts again.</summary>
    public void Play()
    {
        if (_coins.Length == 0)
        {
            return;
        }
        m_Elapsed = 0f;
        var count = _coins.Length;
        for (var i = 0; i < count; i++)
        {
            // Spread evenly over the upper three quarters of a circle, faster on alternate coins: no random draw, so
            // the game's seeded sequence is not touched by a picture.
            var angle = MathF.PI * (-0.25f + 1.5f * (i + 0.5f) / count);
            var speed = (i & 1) == 0 ? m_SpeedMax : m_SpeedMin;
            _velocity[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            _coins[i].AnchoredPosition = Vector2.Zero;
            SetAlpha(i, 1f);
        }
        ShowCoins(true);
        if (m_Sound.IsAlive())
        {
            m_Sound.Play2D(null);
        }
    }

    protected override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }
        var dt = Time.DeltaSeconds;
        m_Elapsed += dt;
        if (!IsPlaying)
        {
            ShowCoins(false);
            return;
        }
        var fade = 1f - MathF.Max(0f, (m_Elapsed / m_DurationSeconds - 0.6f) / 0.4f);
        for (var i = 0; i < _coins.Length; i++)
        {
            _velocity[i].Y -= m_Gravity * dt;
            _coins[i].AnchoredPosition += _velocity[i] * dt;
            SetAlpha(i, fade);
        }
    }

    private void SetAlpha(int i, float alpha)
    {
        if (_graphics[i] is { } graphic)
        {
            graphic.FadeAlpha = alpha;
        }
    }

    private void ShowCoins(bool show)
    {
        for (var i = 0; i < _coins.Length; i++)
        {
            if (_coins[i].IsAlive() && _coins[i].SceneObject.ActiveSelf != show)
            {
                _coins[i].SceneObject.SetActive(show);
            }
        }
    }
}
