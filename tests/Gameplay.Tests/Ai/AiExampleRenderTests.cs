/*
 * Renders the AI example scene in a real window and checks the pixels of the last frame. Each
 * role's body is projected to screen coordinates, and Count samples a small square there with that
 * role's colour predicate. The same helper then looks for near-white text in the overlay bands.
 * Colours are compared as ranges rather than exact values, which leaves room for shading.
 */
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib;
using Quorvex.EngineRaylib.Tests;
using Quorvex.Gameplay.Tests.Scenes;
using Quorvex.Vandrel;
using Raylib_cs;
using Texture2D = Quorvex.Engine.Rendering.Texture2D;

namespace Quorvex.Gameplay.Tests.Ai;

public class AiExampleRenderTests
{
    private static bool IsGuardRed(Vector3 c) => c.X > 0.4f && c.Y < 0.25f && c.Z < 0.25f;

    private static bool IsPatrollerYellow(Vector3 c) => c.X > 0.55f && c.Y > 0.5f && c.Z < 0.3f;

    /// <summary>
    /// Overlaps the red range: (0.6, 0.24, 0.1) passes both tests, which is why the Chaser is
    /// exempt from the red check below.
    /// </summary>
    private static bool IsChaserOrange(Vector3 c) => c.X > 0.55f && c.Y > 0.22f && c.Y < 0.6f && c.Z < 0.2f;

    private static bool IsGroupPurple(Vector3 c) => c.Z > 0.4f && c.X > 0.2f && c.Y < 0.3f;

    private static bool IsText(Vector3 c) => c.X > 0.85f && c.Y > 0.85f && c.Z > 0.85f;

    [RenderFact]
    public void AtTenSeconds_EachRoleShowsItsColour_AndTheOverlayItsText()
    {
        using var window = new SceneWindow(ShippedContent.Folder, "Quorvex AI render test");
        var host = window.Host;
        Texture2D? shot = null;
        var boot = host.Engine.Boot("AiExample");
        // At 60 frames per second, 600 frames give the ten seconds in the test's name; only the
        // last one is captured.
        shot = window.Frames(600, captureLast: true);
        Assert.True(boot.Succeeded, boot.Error);
        var image = shot ?? throw new InvalidOperationException("The screen could not be read.");
        var camera = Camera.Main!;
        foreach (var (name, test) in new (string, Func<Vector3, bool>)[]
            { ("Guard", IsGuardRed), ("Patroller", IsPatrollerYellow), ("Chaser", IsChaserOrange), ("Group", IsGroupPurple) })
        {
            var body = camera.WorldToScreenPoint(SceneObject.Find(name)!.Transform.Find("Model/Body")!.Position);
            // These bounds keep the whole sampling square on the image, so clamping in Count does
            // not distort the result.
            Assert.InRange(body.X, 20f, 520f);
            Assert.InRange(body.Y, 20f, 860f);
            // The square reaches 6 pixels either side of the centre, 13 by 13 or 169 in all; 20
            // matches are enough, while a foreign colour must stay under 5.
            var hits = Count(image, (int)body.X - 6, (int)body.Y - 6, 13, 13, test);
            Assert.True(hits >= 20, $"{name}: {hits} pixels of its colour around {body}");
            foreach (var (other, otherTest) in new (string, Func<Vector3, bool>)[] { ("red", IsGuardRed), ("purple", IsGroupPurple) })
            {
                // Delegates made from the same static method compare equal, so a role is not
                // tested against its own colour.
                if (otherTest != test && !(name == "Chaser" && other == "red"))
                {
                    Assert.True(Count(image, (int)body.X - 6, (int)body.Y - 6, 13, 13, otherTest) < 5, $"{name} shows {other}");
                }
            }
        }

        var overlay = SceneObject.Find("Debug Overlay")!.GetComponent<kui_HSFM_Debug>()!;
        Assert.Equal("Attack_Group->GoTo_Around", overlay.m_TxtInfo!.Text);
        Assert.StartsWith("GotoAround OnLogoc:", overlay.m_TxtMoreInfo!.Text, StringComparison.Ordinal);
        // Both lines are drawn in the band at the top; the middle of the ground has no white.
        Assert.True(Count(image, 12, 960 - 48, 400, 40, IsText) > 150, "the path line is not drawn");
        Assert.True(Count(image, 12, 960 - 88, 400, 40, IsText) > 150, "the info line is not drawn");
        Assert.Equal(0, Count(image, 80, 100, 380, 500, IsText));
    }

    /// <summary>
    /// Coordinates outside the image are clamped, so an edge pixel can be counted more than once.
    /// </summary>
    private static int Count(Texture2D image, int x0, int y0, int width, int height, Func<Vector3, bool> test)
    {
        var count = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                var c = image.GetPixel(Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1));
                if (test(new Vector3(c.R, c.G, c.B)))
                {
                    count++;
                }
            }
        }
        return count;
    }
}
