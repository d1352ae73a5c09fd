/*
 * Plays the locomotion example with the D key held for sixty frames, then checks the five lanes
 * both in the scene and in the picture. Each character must have moved right, its body's colour
 * must appear where the camera projects it, and its nose must show whether the lane turns towards
 * its movement. World positions become pixels through the main camera, so its pose must stay fixed
 * up to the capture.
 */
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib;
using Quorvex.EngineRaylib.Tests;
using Raylib_cs;
using Texture2D = Quorvex.Engine.Rendering.Texture2D;

namespace Quorvex.Gameplay.Tests.Scenes;

public class LocomotionExampleRenderTests
{
    // The lanes' body colours, as authored.
    private static readonly (string Lane, Vector3 Rgb)[] s_bodies =
    [
        ("First Person", Rgb(0xE0, 0x4A, 0x3D)),
        ("Adventure", Rgb(0xF0, 0x95, 0x2A)),
        ("Combat", Rgb(0xE8, 0xD2, 0x3A)),
        ("No Strafe", Rgb(0x4C, 0xC2, 0x5A)),
        ("Top Down", Rgb(0x9A, 0x5B, 0xE0)),
    ];

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>Colour without its brightness, so that lighting does not change which lane it is nearest.</summary>
    private static Vector3 Chroma(Vector3 c) => c / MathF.Max(1e-4f, c.X + c.Y + c.Z);

    [RenderFact]
    public void AfterASecondOfD_EachBodyIsWhereTheCameraSeesItsCharacter_AndTheTurnersNosesPointRight()
    {
        using var window = new SceneWindow(ShippedContent.Folder, "Quorvex locomotion render test");
        var host = window.Host;
        var keys = new VirtualInput();
        // Replaces the input backend before booting, so the scene reads keys pressed by the test.
        host.Engine.Backends.Set<IInputBackend>(keys);
        host.Engine.GetSystem<TouchControlsSystem>();
        Texture2D? shot = null;
        // Frames without a capture return null, and the fallback keeps the last picture instead of
        // losing it.
        void Frame(bool capture = false) => shot = window.Frames(1, capture) ?? shot;
        var boot = host.Engine.Boot("LocomotionExample");
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
        Assert.True(boot.Succeeded, boot.Error);
        // The lanes are filmed from the authored place above them, not from the hero's cameras.
        var brain = Camera.Main!.GetComponent<Quorvex.Engine.Cameras.CameraBrain>()!;
        // Disabled before the camera is placed, so that it cannot move the camera again in the
        // frames that follow.
        brain.Enabled = false;
        brain.Transform.SetPositionAndRotation(new Vector3(0f, 16f, -10f), MathX.FromEuler(50f, 0f, 0f));
        keys.PressKey(Key.D);
        for (var i = 0; i < 59; i++)
        {
            Frame();
        }
        Frame(capture: true);
        var image = shot ?? throw new InvalidOperationException("The screen could not be read.");
        var camera = Camera.Main!;

        foreach (var (lane, rgb) in s_bodies)
        {
            var character = SceneObject.Find(lane)!.Transform;
            // Lanes start 1.5 apart from -3 to 3: index 3, No Strafe, starts at 1.5.
            var startX = (1.5f * Array.FindIndex(s_bodies, b => b.Lane == lane)) - 3f;
            Assert.True(character.Position.X > startX + 1f, $"{lane} walked right: {character.Position}");
            var body = camera.WorldToScreenPoint(character.Find("Model/Body")!.Position);
            var seen = Sample(image, (int)body.X, (int)body.Y);
            // Lighting scales the channels together, so a half-lit red body keeps the shares 0.62,
            // 0.21, 0.17 and is still nearest to its own lane.
            var nearest = s_bodies.MinBy(b => Vector3.Distance(Chroma(b.Rgb), Chroma(seen)));
            Assert.True(nearest.Lane == lane, $"{lane}: at {body} the screen shows {seen}, nearest {nearest.Lane}");

            var nose = camera.WorldToScreenPoint(character.Find("Model/Nose")!.Position);
            var turns = lane is "Top Down" or "No Strafe";
            if (turns)
            {
                Assert.True(nose.X > body.X + 8f, $"{lane}: nose at {nose}, body at {body}");
                var tip = Sample(image, (int)nose.X, (int)nose.Y);
                // Darkness at the projected point shows that the nose is really visible there and
                // not covered by the brighter body.
                Assert.True(tip.X + tip.Y + tip.Z < 0.6f, $"{lane}: the nose is dark, got {tip}");
            }
            else
            {
                Assert.True(MathF.Abs(nose.X - body.X) < 8f, $"{lane}: nose at {nose}, body at {body}");
            }
        }
    }

    private static Vector3 Sample(Texture2D image, int x, int y)
    {
        // A point projected off the screen reads the nearest edge pixel instead of an index
        // outside the image.
        var c = image.GetPixel(Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1));
        return new Vector3(c.R, c.G, c.B);
    }
}
