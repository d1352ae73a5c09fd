/*
 * Renders one icon with ModelToIcon and reads the PNG back to check its name, size, colour and
 * transparency. WindowHost builds the scene and runs a first frame in its constructor, so icon is
 * set by the time the capture is asked for. The capture itself runs inside a second frame, before
 * drawing ends.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib.Tests;
using Color = Quorvex.Engine.Color;

namespace Quorvex.Framework.Tests.Rendering;

public sealed class IconRenderTests : IDisposable
{
    private readonly string _folder = EngineHost.CreateTemporaryDataFolder();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [RenderFact]
    public void Icon_ShowsTheModelsColourOnATransparentBackground()
    {
        var red = new Color(0.9f, 0.1f, 0.1f);
        ModelToIcon icon = null!;
        using var host = new WindowHost(() =>
        {
            var model = new SceneObject("Chest");
            var body = model.AddComponent<MeshRenderer>();
            body.Mesh = Primitives.Get("cube");
            // Unlit, so the pixels show the material's own colour without shading from lights.
            body.SharedMaterial = new Material("Unlit", "Red") { Color = red };
            icon = model.AddComponent<ModelToIcon>();
            // The icon camera sits below the model, looking up at it.
            var eye = new SceneObject("IconCamera");
            eye.Transform.SetParent(model.Transform, false);
            eye.Transform.LocalPosition = new Vector3(0f, -3f, 0f);
            eye.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
            var camera = eye.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            // Clear has an alpha of 0, so pixels the model does not cover stay transparent in the
            // file.
            camera.BackgroundColor = Color.Clear;
            camera.FieldOfView = 60f;
            camera.Enabled = false;
        });

        string? file = null;
        host.Frame(() => file = icon.CaptureImage(_folder, 64));

        Assert.Equal(Path.Combine(_folder, "Chest_Tex.png"), file);
        var png = Png.Decode(File.ReadAllBytes(file!));
        Assert.Equal((64, 64), (png.Width, png.Height));
        var centre = png.GetPixel(32, 32);
        Assert.True(Near(red, centre), $"centre {centre.ToHex()} is not the model's red");
        Assert.Equal(1f, centre.A, 2);
        // The four corners, and a point near the left edge at half height, where the model must
        // not reach.
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 63), (63, 63), (2, 32) })
        {
            Assert.Equal(0f, png.GetPixel(x, y).A, 2);
        }
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Allows a difference below 0.06 per channel, about 15 of 255 levels. Alpha is left out here
    /// and checked separately.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.06f && MathF.Abs(a.G - b.G) < 0.06f && MathF.Abs(a.B - b.B) < 0.06f;
}
