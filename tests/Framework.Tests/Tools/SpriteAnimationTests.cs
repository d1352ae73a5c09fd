/*
 * Checks how SpriteAnimation steps through the sprites of an AnimationAsset: timing, looping,
 * restarting, independence between players and refusal of bad settings. Asset and Player build the
 * objects, the host then runs for a while before Play is called, and Shown steps frames and lists
 * the sprite visible after each one. Sprites are named f0, f1 and so on, so a list of names shows
 * exactly when the animation advanced.
 */
using Morl_Bake2D;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Framework.Tests.Tools;

public class SpriteAnimationTests
{
    /// <summary>
    /// The number of sprites and the frame count are separate arguments so that a test can make
    /// them disagree, for example five frames over four sprites.
    /// </summary>
    private static AnimationAsset Asset(int sprites, int frames, double interval)
    {
        var texture = new Texture2D(4, 4, "Sheet");
        var asset = new AnimationAsset { Name = "Walk", mInterval = interval, mFrameCount = frames };
        asset.m_SpriteArr = Enumerable.Range(0, sprites).Select(i => new Sprite(texture, new Rect(i, 0, 1, 1), new Vector2(0.5f, 0.5f), name: $"f{i}")).ToArray<Sprite?>();
        return asset;
    }

    private static SpriteAnimation Player(string name, AnimationAsset asset, float speed, bool loop)
    {
        var obj = new SceneObject(name);
        // Kept inactive while the components are added and the fields are set, so that the player
        // is first activated with its asset, speed and loop flag in place.
        obj.SetActive(false);
        obj.AddComponent<SpriteRenderer>();
        var player = obj.AddComponent<SpriteAnimation>();
        player.mAnimationAsset = asset;
        player.m_Speed = speed;
        player.m_IsLoop = loop;
        obj.SetActive(true);
        return player;
    }

    /// <summary>Runs frames of <paramref name="delta"/> and lists the sprite shown after each ("-" for none).</summary>
    private static List<string> Shown(PeripheryHost host, SpriteAnimation player, int frames, float delta)
    {
        var shown = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            host.Frame(delta);
            shown.Add(player.mSpriteRender!.Sprite?.Name ?? "-");
        }
        return shown;
    }

    [Fact]
    public void Frames_ChangeEveryIntervalOverSpeed()
    {
        using var host = new PeripheryHost();
        var player = Player("Walker", Asset(8, 8, 0.1), speed: 2f, loop: true);
        host.RunSeconds(1f);
        player.Play();

        // 0.05 s a sprite, 0.03 s frames: the first shows in the next frame, then every second frame.
        Assert.Equal(["f0", "f0", "f1", "f1", "f2", "f2"], Shown(host, player, 6, 0.03f));

        // At speed 1 a sprite lasts 0.1 s, which takes four frames of 0.03 s. The sprite f2 has
        // already had two, so it gets two more before f3 has its four; the change applies to the
        // sprite on show without restarting the cycle.
        player.m_Speed = 1f;
        Assert.Equal(["f2", "f2", "f3", "f3", "f3", "f3", "f4"], Shown(host, player, 7, 0.03f));
    }

    [Fact]
    public void NonLoopingCycle_StopsOnItsLastFrameAndPlayRestartsIt()
    {
        using var host = new PeripheryHost();
        // Six sprites but a frame count of four, so the cycle must end on f3 and not on f5. Frames
        // of 0.15 s are longer than the 0.1 s interval, yet the animation advances one sprite per
        // frame and skips none.
        var player = Player("Once", Asset(6, 4, 0.1), speed: 1f, loop: false);
        host.RunSeconds(1f);
        player.Play();

        Assert.Equal(["f0", "f1", "f2", "f3", "f3", "f3"], Shown(host, player, 6, 0.15f));
        Assert.False(player.mIsPlay);

        player.Play();
        Assert.Equal(["f0", "f1"], Shown(host, player, 2, 0.15f));
    }

    [Fact]
    public void PlayersOfOneAsset_KeepTheirOwnPosition()
    {
        using var host = new PeripheryHost();
        var asset = Asset(4, 4, 0.1);
        var first = Player("First", asset, speed: 1f, loop: true);
        var second = Player("Second", asset, speed: 1f, loop: true);
        host.RunSeconds(1f);
        first.Play();
        Shown(host, first, 2, 0.15f);

        second.Play();
        var both = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            host.Frame(0.15f);
            both.Add($"{first.mSpriteRender!.Sprite!.Name}/{second.mSpriteRender!.Sprite!.Name}");
        }

        // The second player starts at f0 while the first is already past f1, so the position
        // cannot be kept in the shared asset. The asset's own index stays 0, and the first player
        // holds a different asset object.
        Assert.Equal(["f2/f0", "f3/f1"], both);
        Assert.Equal(0, asset.mIndex);
        Assert.NotSame(asset, first.mAnimationAsset);
    }

    /// <summary>
    /// The rows are a zero speed, a negative speed, more frames than sprites, and no frames at all.
    /// </summary>
    [Theory]
    [InlineData(0f, 4)]
    [InlineData(-1f, 4)]
    [InlineData(1f, 5)]
    [InlineData(1f, 0)]
    public void Play_RefusesASpeedOrFrameCountThatCannotPlay(float speed, int frames)
    {
        using var host = new PeripheryHost();
        var player = Player("Bad", Asset(4, frames, 0.1), speed, loop: true);
        host.RunSeconds(0.5f);

        player.Play();
        host.Frames(3);

        Assert.False(player.mIsPlay);
        Assert.Null(player.mSpriteRender!.Sprite);
        Assert.NotEmpty(host.Errors);
    }

    [Fact]
    public void SpeedChangedToZeroWhilePlaying_IsRefusedAndThePreviousRateStays()
    {
        using var host = new PeripheryHost();
        var player = Player("Walker", Asset(8, 8, 0.1), speed: 2f, loop: true);
        host.RunSeconds(1f);
        player.Play();
        // One frame of 0.06 s shows f0. A sprite lasts 0.1 / 2 = 0.05 s, so each further frame of
        // this length moves on by one.
        host.Frame(0.06f);

        player.m_Speed = 0f;
        Assert.Equal(["f1", "f2"], Shown(host, player, 2, 0.06f));
        // The rate is one over the speed, 1 / 2 = 0.5, and it stays at the last valid value while
        // m_Speed is 0.
        Assert.Equal(0.5f, player.mRate);
        // Two frames ran with the bad speed but one error was logged, so the refusal is reported
        // once and not per frame.
        Assert.Single(host.Errors);
    }
}
