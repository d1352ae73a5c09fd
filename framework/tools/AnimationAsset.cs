using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Morl_Bake2D;

/// <summary>
/// Baked sprite frames played as a cycle, with a playback position. Players work on their own copy of the
/// asset, so each keeps its own position.
/// </summary>
public class AnimationAsset : DataAsset
{
    /// <summary>The texture the frames were packed into.</summary>
    public Texture? m_Atlas;

    public Sprite?[] m_SpriteArr = [];

    /// <summary>Seconds per frame at speed 1.</summary>
    public double mInterval;

    /// <summary>Game time of the last frame change.</summary>
    [NotAuthored]
    public float mLastTime;

    /// <summary>The next frame.</summary>
    [NotAuthored]
    public int mIndex;

    /// <summary>Frames in the cycle: at least 1 and no more than the sprites.</summary>
    public int mFrameCount;

    public void Init()
    {
        mLastTime = 0f;
        mIndex = 0;
    }

    public void SetStartIndex(int index) => mIndex = index;

    /// <summary>The frame count fits the sprites; else logs why not.</summary>
    public bool IsPlayable()
    {
        if (mFrameCount <= 0 || mFrameCount > m_SpriteArr.Length)
        {
            Log.Error($"Animation '{Name}': mFrameCount={mFrameCount} does not fit its {m_SpriteArr.Length} sprites.", this);
            return false;
        }
        return true;
    }

    /// <summary>
    /// The next frame once <see cref="mInterval"/> x <paramref name="rate"/> seconds have passed since the last
    /// change, else none; <paramref name="endAnimation"/> tells that the frame returned closed the cycle.
    /// </summary>
    public Sprite? GetSprite(float time, float rate, out bool endAnimation)
    {
        endAnimation = false;
        if (time - mLastTime < mInterval * rate)
        {
            return null;
        }
        if ((uint)mIndex >= (uint)m_SpriteArr.Length || mFrameCount > m_SpriteArr.Length)
        {
            Log.Error($"Animation '{Name}': frame {mIndex} of {mFrameCount} is past its {m_SpriteArr.Length} sprites.", this);
            return null;
        }
        mLastTime = time;
        var sprite = m_SpriteArr[mIndex];
        if (mIndex + 1 < mFrameCount)
        {
            mIndex++;
        }
        else
        {
            mIndex = 0;
            endAnimation = true;
        }
        return sprite;
    }
}
