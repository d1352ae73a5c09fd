/*
 * Draws the combat example in a window, damages the dummy by a known amount and checks in the
 * pixels that its two bars end at the matching fractions. The test computes the expected edges
 * from the live camera and bars, takes one shot with the bars, hides them and takes a second.
 * Sample reads a colour from a shot, and AssertDiffers compares one point in both shots, so
 * scenery that happens to have a bar's colour cannot pass for the bar.
 */
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.EngineRaylib;
using Quorvex.EngineRaylib.Tests;
using Quorvex.Vandrel;
using Raylib_cs;
using Texture2D = Quorvex.Engine.Rendering.Texture2D;

namespace Quorvex.Game.Tests.Combat;

public class CombatExampleRenderTests
{
    /// <summary>
    /// Pixels to step sideways from a computed edge, so that rounding or blending at the edge
    /// itself does not decide the colour read.
    /// </summary>
    private const int Offset = 3;

    [RenderFact]
    public void Bars_AfterThreeHitsAndTimeInTheZone_EndAtTheirFractions_AgainstAFrameWithTheBarsHidden()
    {
        using var window = new SceneWindow(ShippedContent.Folder, "Quorvex combat render test");
        var host = window.Host;
        host.Engine.Backends.Set<IInputBackend>(new VirtualInput());
        Texture2D? shot = null;
        // A frame that returns no image leaves the earlier shot in place.
        void Frame(bool capture = false) => shot = window.Frames(1, capture) ?? shot;
        var boot = host.Engine.Boot("CombatExample");
        Frame();
        Assert.True(boot.Succeeded, boot.Error);
        // Nobody attacks: the hits are counted here.
        SceneObject.Find("Example")!.GetComponent<Quorvex.Game.Examples.CombatExample>()!.Enabled = false;
        var dummy = SceneObject.Find("Dummy")!;
        var health = dummy.GetComponent<KHealthAttribute>()!;
        var mana = dummy.GetComponent<KManaAttribute>()!;
        for (var i = 0; i < 3; i++)
        {
            health.Damage(10);
        }
        // The screen bar's expected edge rests on mana standing at 25 at this time.
        while (host.Engine.Time.Seconds < 2.7)
        {
            Frame();
        }
        Frame(capture: true);
        var withBars = shot!;
        Assert.Equal(70f, health.m_Value);
        Assert.Equal(25f, mana.m_Value);

        var worldBar = (KSprite_AttributeBar)health.m_BarUI!;
        var screenBar = (kui_AttributeBar)mana.m_BarUI!;
        var camera = Camera.Main!;
        var fill = worldBar.m_BarInner!;
        var left = fill.Position;
        var right = Vector3.Transform(Vector3.UnitX, fill.Rotation);
        var worldStart = camera.WorldToScreenPoint(left);
        // The bar is taken as 1.2 units long from its left end, so 70 health puts the edge 1.2 *
        // 0.7 = 0.84 units along.
        var worldEdge = camera.WorldToScreenPoint(left + (right * 1.2f * 0.7f));
        var worldEnd = camera.WorldToScreenPoint(left + (right * 1.2f));
        Span<Vector3> corners = stackalloc Vector3[4];
        screenBar.m_BarInner!.RectTransform.GetWorldCorners(corners);
        var screenY = (corners[0].Y + corners[1].Y) / 2f;
        // Corners 0 and 2 are opposite, so their X difference is the width; 25 mana gives a
        // quarter of it.
        var screenEdge = corners[0].X + ((corners[2].X - corners[0].X) * 0.25f);

        // The edges are measured before this, while both bars are still shown.
        KSprite_AttributeBar.m_OnRequestHide.Invoke();
        screenBar.SetActiveMe(false);
        Frame();
        Frame(capture: true);
        var hidden = shot!;

        // With over 40 pixels between the ends, both samples beside the 70% edge stay within the
        // bar.
        Assert.True(worldEnd.X > worldStart.X + 40f, $"the world bar runs left to right on screen: {worldStart} to {worldEnd}");
        var y = (int)worldEdge.Y;
        var redSide = Sample(withBars, (int)worldEdge.X - Offset, y);
        var backSide = Sample(withBars, (int)worldEdge.X + Offset, y);
        Assert.True(redSide.X > 0.6f && redSide.Y < 0.4f, $"left of the world bar's edge is red: {redSide}");
        Assert.True(backSide.X + backSide.Y + backSide.Z < 0.5f, $"right of the edge is the dark back: {backSide}");
        AssertDiffers(hidden, withBars, (int)worldEdge.X - Offset, y);
        AssertDiffers(hidden, withBars, (int)worldEdge.X + Offset, y);

        var sy = (int)screenY;
        var blueSide = Sample(withBars, (int)screenEdge - Offset, sy);
        var frameSide = Sample(withBars, (int)screenEdge + Offset, sy);
        Assert.True(blueSide.Z > 0.8f && blueSide.X < 0.4f, $"left of the screen bar's edge is blue: {blueSide}");
        Assert.True(frameSide.X + frameSide.Y + frameSide.Z < 0.3f, $"right of the edge is the dark frame: {frameSide}");
        AssertDiffers(hidden, withBars, (int)screenEdge - Offset, sy);
        AssertDiffers(hidden, withBars, (int)screenEdge + Offset, sy);
    }

    private static void AssertDiffers(Texture2D hidden, Texture2D shown, int x, int y)
    {
        var a = Sample(hidden, x, y);
        var b = Sample(shown, x, y);
        Assert.True(Vector3.Distance(a, b) > 0.15f, $"at ({x}, {y}) the bar changes the picture: hidden {a}, shown {b}");
    }

    private static Vector3 Sample(Texture2D image, int x, int y)
    {
        // A point outside the image reads the nearest border pixel.
        var c = image.GetPixel(Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1));
        return new Vector3(c.R, c.G, c.B);
    }
}
