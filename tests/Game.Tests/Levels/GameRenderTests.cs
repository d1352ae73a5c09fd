/*
 * Draws the real game in a window and checks colours in the last frame, once for the running level
 * and once for the win panel. Shoot runs the game through GameShot.Take, clears the daily reward
 * and can run one more action in a later frame. The tests read single pixels where something has a
 * fixed place, and use AnyPixel to search an area where the exact spot may vary. The colour limits
 * are loose, so small drawing differences do not matter.
 */
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib;
using Quorvex.EngineRaylib.Tests;
using Ostrel;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>
/// The game drawn in a window under Xvfb at 540 x 960 on a fresh install: the daily reward is collected in
/// frame 20, so the level shows from then on. Rows count from the bottom.
/// </summary>
public class GameRenderTests
{
    /// <summary>
    /// A negative laterFrame means no second action; otherwise it should lie after frame 20, when
    /// the first one runs.
    /// </summary>
    private static Texture2D Shoot(int frames, Action? later = null, int laterFrame = -1)
    {
        var (image, errors) = GameShot.Take(frames, (_, _, collect) =>
        {
            collect.Frame = 20;
            collect.Act = () =>
            {
                Kui_DailyRewards.s_Instance.OnBtnCollectClick();
                if (laterFrame < 0)
                {
                    return;
                }
                // The frame-action system is given one action at a time, so the second is set from
                // inside the first.
                collect.Frame = laterFrame;
                collect.Act = later;
            };
        });
        // An error logged during the run fails the test before a pixel is looked at.
        Assert.Empty(errors);
        return image;
    }

    [RenderFact]
    public void LevelOne_AfterTheSpawn_ShowsThePlayerOnThePath_EnemiesAhead_AndTheHud()
    {
        var image = Shoot(150);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // The play camera keeps the player low on the screen, so that the way ahead shows above it.
        var body = image.GetPixel(270, 255);
        Assert.True(body.B > 0.85f && body.B > body.R + 0.4f, $"the player's blue robe low in the middle, got {body}");
        var shadow = image.GetPixel(248, 226);
        var path = image.GetPixel(220, 400);
        // The shadow is judged against the path's own colour, at least 0.1 darker in red and
        // green, and not against a fixed shade.
        Assert.True(shadow.R < path.R - 0.1f && shadow.G < path.G - 0.1f, $"a soft shadow on the path at its feet, got {shadow} against {path}");
        Assert.True(AnyPixel(image, 150, 250, 600, 740, c => c.R > 0.7f && c.G < 0.35f && c.B < 0.35f), "a red enemy up the path, below the HUD");
        var grass = image.GetPixel(20, 300);
        Assert.True(grass.G > grass.R + 0.2f && grass.G > grass.B + 0.2f, $"grass beside the path, got {grass}");
        var cog = image.GetPixel(40, 920);
        Assert.True(cog.R < 0.25f && cog.G < 0.25f && cog.B < 0.25f, $"the HUD's dark settings button top left, got {cog}");
        Assert.True(AnyPixel(image, 20, 80, 770, 830, c => c.B > 0.9f && c.R < 0.4f), "the level strip's current level in blue");
    }

    [RenderFact]
    public void WinPanel_ShowsVictoryAndContinue_OverTheDimmedLevel()
    {
        // Winning in frame 60 leaves 90 frames for the panel to appear before the shot.
        var image = Shoot(150, () => KEnemyManager.s_Instance.TestWinLevel(), 60);
        var title = image.GetPixel(270, 570);
        Assert.True(title.R > 0.9f && title.G > 0.7f && title.B < 0.45f, $"the golden title, got {title}");
        Assert.True(AnyPixel(image, 100, 440, 292, 408, c => c.G > 0.65f && c.R < 0.35f && c.B < 0.5f), "the green Continue button");
        Assert.True(AnyPixel(image, 150, 400, 330, 370, c => c.R > 0.95f && c.G > 0.95f && c.B > 0.95f), "its white text");
        var card = image.GetPixel(60, 700);
        Assert.True(card.B > card.R + 0.05f && card.R < 0.2f, $"the dark blue card, got {card}");
        var dimmed = image.GetPixel(480, 850);
        Assert.True(dimmed.G < 0.45f, $"the level dimmed behind the panel, got {dimmed}");
    }

    /// <summary>
    /// The upper bounds are excluded and both steps are 2, so a quarter of the pixels are read: a
    /// 60 by 60 area takes at most 900 reads. A detail one pixel wide can be missed, and an empty
    /// area gives false.
    /// </summary>
    private static bool AnyPixel(Texture2D image, int x0, int x1, int y0, int y1, Func<Color, bool> test)
    {
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                if (test(image.GetPixel(x, y)))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
