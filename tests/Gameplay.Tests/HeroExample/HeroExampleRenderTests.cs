/*
 * Draws the example scene in a window and checks by pixel colour that the hero and the walker
 * appear where the main camera projects them, and that the hero is gone in first person. Virtual
 * keys switch the cameras, a picture is taken once the blend is over, and the two colour tests
 * decide whose pixel a sample is.
 */
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib;
using Quorvex.EngineRaylib.Tests;
using Quorvex.Gameplay.Tests.Scenes;
using Raylib_cs;
using Texture2D = Quorvex.Engine.Rendering.Texture2D;

namespace Quorvex.Gameplay.Tests.HeroExample;

public class HeroExampleRenderTests
{
    /// <summary>The hero's saturated blue, lit or shaded; the sky, the ground and the walker are not.</summary>
    private static bool IsHeroBlue(Vector3 c) => c.X < 0.25f && c.Z > 0.45f && c.Z > c.Y + 0.25f;

    /// <summary>The walker's pink.</summary>
    private static bool IsWalkerPink(Vector3 c) => c.X > 0.45f && c.Z > 0.35f && c.Y < 0.5f * c.X;

    [RenderFact]
    public void AfterTheBlendToTopDown_HeroAndWalkerAreWhereTheCameraProjectsThem_InFirstPersonTheHeroIsNotDrawn()
    {
        using var window = new SceneWindow(ShippedContent.Folder, "Quorvex hero render test");
        var host = window.Host;
        var keys = new VirtualInput();
        // Set before the boot, so the scene reads the virtual keys from its first frame.
        host.Engine.Backends.Set<IInputBackend>(keys);
        host.Engine.GetSystem<TouchControlsSystem>();
        Texture2D? shot = null;
        // A run that yields no picture keeps the last one, so frames without a capture do not wipe
        // it.
        void Frames(int count, bool captureLast = false) => shot = window.Frames(count, captureLast) ?? shot;
        void Tap(Key key)
        {
            keys.PressKey(key);
            Frames(1);
            keys.ReleaseKey(key);
            Frames(1);
        }
        var boot = host.Engine.Boot("LocomotionExample");
        Frames(60);
        Assert.True(boot.Succeeded, boot.Error);

        Tap(Key.Digit2);
        // At 60 frames a second, 130 frames last about 2.17 s, which outlasts a blend of 2 s.
        Frames(130, captureLast: true);
        var image = shot ?? throw new InvalidOperationException("The screen could not be read.");
        var camera = Camera.Main!;
        foreach (var (name, test) in new (string, Func<Vector3, bool>)[] { ("Hero", IsHeroBlue), ("Walker", IsWalkerPink) })
        {
            var body = camera.WorldToScreenPoint(SceneObject.Find(name)!.Transform.Find("Model/Body")!.Position);
            // The point must lie well inside the picture, because Sample clamps its coordinates
            // and would read an edge pixel for a point outside.
            Assert.InRange(body.X, 20f, 520f);
            Assert.InRange(body.Y, 20f, 940f);
            var seen = Sample(image, (int)body.X, (int)body.Y);
            Assert.True(test(seen), $"{name}: at {body} the screen shows {seen}");
        }

        Tap(Key.Digit3);
        // Looking down at its own body, which would fill the lower screen if it were drawn.
        SceneObject.Find("Cam First Person")!.Transform.Rotation = MathX.FromEuler(60f, 0f, 0f);
        Frames(130, captureLast: true);
        image = shot!;
        var blue = 0;
        // Steps of 2 both ways read a quarter of the pixels, plenty to catch a body that would
        // fill the lower screen.
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                if (IsHeroBlue(Sample(image, x, y)))
                {
                    blue++;
                }
            }
        }
        Assert.Equal(0, blue);
    }

    private static Vector3 Sample(Texture2D image, int x, int y)
    {
        var c = image.GetPixel(Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1));
        return new Vector3(c.R, c.G, c.B);
    }
}
