/*
 * Runs the whole shell for a few frames with a scene built in code and checks the screenshot it
 * writes. Each test boots its own EngineHost, calls RaylibShell.Run with a fixed time step,
 * disposes the host, then decodes the PNG and deletes it. The image size is taken from the decoded
 * file, so positions are fractions of it or offsets from its edges. ViewportProbe carries a
 * projected position out of the running engine, and ErrorOnStart provides the logged error that
 * brings up the banner.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Color = Quorvex.Engine.Color;
using Texture2D = Quorvex.Engine.Rendering.Texture2D;

namespace Quorvex.EngineRaylib.Tests;

public class ShellTests
{
    [RenderFact]
    public void Screenshot_ShowsGroundSkyAndTheObjectOnTheRight()
    {
        // The random part of the name keeps test runs that share the temporary folder from
        // overwriting each other's image.
        var path = Path.Combine(Path.GetTempPath(), $"quorvex-shot-{Guid.NewGuid():N}.png");
        var ground = new Color(0.3f, 0.7f, 0.3f);
        var sky = new Color(0.35f, 0.6f, 0.95f);
        Camera camera = null!;
        ViewportProbe probe = null!;
        using (var host = new EngineHost())
        {
            host.CodeScenes!.Add("Start", _ =>
            {
                var skyMaterial = new Material("Sky");
                // The three sky colours are equal, so the gradient is flat and the sample near the
                // top does not depend on the exact view angle.
                skyMaterial.SetColor("_SkyColor1", sky);
                skyMaterial.SetColor("_SkyColor2", sky);
                skyMaterial.SetColor("_SkyColor3", sky);
                RenderSettings.Skybox = skyMaterial;
                // Ambient light of 0.5 and a sun of 0.5 shining straight down on a level floor add
                // up to 1, which leaves the ground at its own colour.
                RenderSettings.AmbientColor = new Color(0.5f, 0.5f, 0.5f);
                var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
                cameraObject.Transform.Position = new Vector3(0f, 2f, -8f);
                cameraObject.Transform.EulerAngles = new Vector3(10f, 0f, 0f);
                camera = cameraObject.AddComponent<Camera>();
                var sun = new SceneObject("Sun");
                sun.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
                sun.AddComponent<Light>().Intensity = 0.5f;
                var floor = new SceneObject("Ground").AddComponent<MeshRenderer>();
                floor.Mesh = Primitives.Get("plane");
                floor.SharedMaterial = new Material("Lit") { Color = ground };
                var ball = new SceneObject("Ball");
                ball.Transform.Position = new Vector3(2f, 1f, 0f);
                var ballRenderer = ball.AddComponent<MeshRenderer>();
                ballRenderer.Mesh = Primitives.Get("sphere");
                ballRenderer.SharedMaterial = new Material("Unlit") { Color = Color.Red };
                probe = ball.AddComponent<ViewportProbe>();
                probe.Camera = camera;
                // The ball's centre is at z 0 and its radius is 0.5, so this point lies just
                // behind the surface that faces the camera.
                probe.Point = new Vector3(2f, 1f, -0.45f);
            });
            host.Engine.Boot("Start");
            var code = RaylibShell.Run(host.Engine, new ShellOptions { Frames = 3, ScreenshotPath = path, FixedDeltaSeconds = 1f / 60f });
            Assert.Equal(0, code);
        }
        try
        {
            var shot = Png.Decode(File.ReadAllBytes(path));
            // Light straight down: the ground shows its colour under ambient plus sun.
            Pixels.AssertNear(ground, shot.GetPixel(shot.Width / 2, shot.Height / 8), tolerance: 0.08f, what: "ground at the bottom");
            Pixels.AssertNear(sky, shot.GetPixel(shot.Width / 2, shot.Height - 4), what: "sky at the top");
            // The probe's value is a fraction of the screen, so it is scaled by the image size. It
            // is a plain field and can still be read after the host is disposed.
            var ballOnScreen = new Vector2(probe.Viewport.X * shot.Width, probe.Viewport.Y * shot.Height);
            Assert.True(ballOnScreen.X > shot.Width / 2, "the ball should be right of centre");
            Pixels.AssertNear(Color.Red, shot.GetPixel((int)ballOnScreen.X, (int)ballOnScreen.Y), what: "ball on the right");
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so if no screenshot was written, the
            // error from reading it is the one reported.
            File.Delete(path);
        }
    }

    [RenderFact]
    public void AfterAnError_ARedBannerAlongTheTopShowsItOverTheGame()
    {
        var path = Path.Combine(Path.GetTempPath(), $"quorvex-banner-{Guid.NewGuid():N}.png");
        var background = new Color(0.2f, 0.5f, 0.3f);
        using (var host = new EngineHost())
        {
            host.CodeScenes!.Add("Start", _ =>
            {
                var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                camera.ClearFlags = CameraClearFlags.SolidColor;
                camera.BackgroundColor = background;
                camera.SceneObject.AddComponent<ErrorOnStart>();
            });
            host.Engine.Boot("Start");
            var code = RaylibShell.Run(host.Engine, new ShellOptions { Frames = 3, ScreenshotPath = path, FixedDeltaSeconds = 1f / 60f });
            // An error logged by the game does not change the exit code: the shell still ends with
            // 0.
            Assert.Equal(0, code);
        }
        try
        {
            var shot = Png.Decode(File.ReadAllBytes(path));
            var banner = new Color(190 / 255f, 24 / 255f, 24 / 255f);
            // Row 0 of the image is the bottom of the screen.
            Pixels.AssertNear(banner, shot.GetPixel(shot.Width - 3, shot.Height - 2), what: "banner at the top right");
            // The samples at 2 and 16 rows below the top edge must be banner, and the one at 30
            // rows must be game, so the banner has to end between them.
            Pixels.AssertNear(banner, shot.GetPixel(2, shot.Height - 16), what: "banner at the top left");
            Pixels.AssertNear(background, shot.GetPixel(shot.Width / 2, shot.Height - 30), what: "the game below the banner");
            Pixels.AssertNear(background, shot.GetPixel(shot.Width / 2, shot.Height / 2), what: "the game in the middle");
            var text = 0;
            for (var y = shot.Height - 18; y < shot.Height; y++)
            {
                for (var x = 0; x < shot.Width; x++)
                {
                    var c = shot.GetPixel(x, y);
                    // White needs all three channels above 0.9. The banner's red is about 0.75 and
                    // the background's highest channel is 0.5, so neither is counted as text.
                    text += c.R > 0.9f && c.G > 0.9f && c.B > 0.9f ? 1 : 0;
                }
            }
            Assert.True(text > 40, $"white text in the banner: {text} pixels");
        }
        finally
        {
            File.Delete(path);
        }
    }

    private sealed class ErrorOnStart : Behaviour
    {
        /// <summary>
        /// Start runs once, so the banner in the screenshot comes from a single error logged before
        /// that frame and not from one repeated each frame.
        /// </summary>
        protected override void Start() => Log.Error("The level has no exit.");
    }

    /// <summary>Remembers where a world point was on screen while the engine ran.</summary>
    private sealed class ViewportProbe : Behaviour
    {
        /// <summary>
        /// Has to be set before the first LateUpdate, which uses it without a null check; the scene
        /// code does so right after adding the component.
        /// </summary>
        public Camera? Camera;
        public Vector3 Point;
        public Vector3 Viewport;

        /// <summary>
        /// Each frame overwrites the value, so the position from the last frame is what remains
        /// after the run.
        /// </summary>
        protected override void LateUpdate() => Viewport = Camera!.WorldToViewportPoint(Point);
    }
}
