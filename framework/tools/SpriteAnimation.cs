using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Morl_Bake2D;

/// <summary>
/// Plays an <see cref="AnimationAsset"/> on the sprite renderer of its object. It plays its own copy of the
/// asset, made when it is created, so that players sharing an asset keep their own playback position.
/// </summary>
public class SpriteAnimation : Behaviour
{
    public AnimationAsset? mAnimationAsset;
    public bool m_IsLoop;

    [NotAuthored]
    public bool mIsPlay;

    /// <summary>Playback speed; must be above 0.</summary>
    public float m_Speed = 1f;

    [NotAuthored]
    public SpriteRenderer? mSpriteRender;

    [NotAuthored]
    public float mPrevSpeed;

    /// <summary>1 / speed.</summary>
    [NotAuthored]
    public float mRate = 1f;

    private AnimationAsset? _shared;

    /// <summary>Starts the cycle from its first frame, unless the speed or the frames cannot play.</summary>
    public void Play()
    {
        if (!CanPlay())
        {
            return;
        }
        mIsPlay = true;
        mAnimationAsset!.SetStartIndex(0);
    }

    public void Stop() => mIsPlay = false;

    protected override void Awake()
    {
        mSpriteRender = GetComponent<SpriteRenderer>();
        if (mAnimationAsset.IsAlive())
        {
            _shared = mAnimationAsset;
            mAnimationAsset = Instantiate(mAnimationAsset);
        }
    }

    protected override void Start()
    {
        mAnimationAsset?.Init();
        if (AcceptSpeed())
        {
            mRate = 1f / m_Speed;
        }
    }

    protected override void Update()
    {
        if (!mIsPlay)
        {
            return;
        }
        if (m_Speed != mPrevSpeed && AcceptSpeed())
        {
            mRate = 1f / m_Speed;
        }
        var sprite = mAnimationAsset!.GetSprite(Time.Seconds, mRate, out var endAnimation);
        if (sprite is not null)
        {
            mSpriteRender!.Sprite = sprite;
        }
        mPrevSpeed = m_Speed;
        if (endAnimation && !m_IsLoop)
        {
            mIsPlay = false;
        }
    }

    protected override void OnDestroy()
    {
        // The copy is this player's own; the shared asset stays.
        if (_shared is not null && mAnimationAsset.IsAlive() && !ReferenceEquals(mAnimationAsset, _shared))
        {
            Destroy(mAnimationAsset);
        }
    }

    private bool CanPlay()
    {
        if (!mAnimationAsset.IsAlive())
        {
            Log.Error($"{Name}: SpriteAnimation has no mAnimationAsset.", this);
            return false;
        }
        if (mSpriteRender is null)
        {
            Log.Error($"{Name}: SpriteAnimation needs a sprite renderer on its object.", this);
            return false;
        }
        return AcceptSpeed() && mAnimationAsset.IsPlayable();
    }

    // A speed of 0 or below is refused; the previous rate stays.
    private bool AcceptSpeed()
    {
        if (m_Speed > 0f)
        {
            return true;
        }
        Log.Error($"{Name}: m_Speed must be above 0 (is {m_Speed}); the animation keeps its previous speed.", this);
        return false;
    }
}
