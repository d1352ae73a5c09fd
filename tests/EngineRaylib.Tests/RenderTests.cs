/*
 * Draws small scenes through the Raylib backend and checks single pixels of the captured screen
 * against colours worked out beforehand. A test builds its objects inside the harness's Scene
 * callback, mostly with MakeCamera, MakeShape and Unlit, then calls Render and compares pixels
 * with Pixels.AssertNear. Sample positions come from projecting world points with the scene's own
 * camera, from fixed pixel coordinates, or from scanning a row or column with FindColumnOf and
 * FindRowOf. Images have row 0 at the bottom, so a larger row is higher on the screen.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Color = Quorvex.Engine.Color;
using Texture2D = Quorvex.Engine.Rendering.Texture2D;

namespace Quorvex.EngineRaylib.Tests;

public class RenderTests
{
    /// <summary>
    /// Tags each camera it makes as the main one, so a test that adds a second camera has to retag
    /// it. The background is nullable because Color.Black is no compile-time constant; null means
    /// black.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, CameraClearFlags clear = CameraClearFlags.SolidColor, Color? background = null)
    {
        var obj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.ClearFlags = clear;
        camera.BackgroundColor = background ?? Color.Black;
        return camera;
    }

    /// <summary>
    /// A null scale becomes Vector3.One, as a zero default would collapse the shape to a point. The
    /// material is assigned as it is, so shapes given the same instance share it.
    /// </summary>
    private static MeshRenderer MakeShape(string mesh, Vector3 position, Material material, Vector3? scale = null, Vector3? euler = null)
    {
        var obj = new SceneObject(mesh);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        obj.Transform.EulerAngles = euler ?? Vector3.Zero;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Get(mesh);
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static Material Unlit(Color color) => new("Unlit") { Color = color };

    [RenderFact]
    public void Handedness_PlusXShowsRightAndPlusYShowsAbove()
    {
        using var h = new RenderHarness();
        Camera camera = null!;
        h.Scene(() =>
        {
            camera = MakeCamera(Vector3.Zero, Vector3.Zero);
            MakeShape("cube", new Vector3(2.5f, 0f, 8f), Unlit(Color.Red));
            MakeShape("cube", new Vector3(0f, 2.5f, 8f), Unlit(Color.Green));
        });
        var shot = h.Render();

        // Right half, vertical middle: red; top half, horizontal middle: green.
        Pixels.AssertNear(Color.Red, FindColumnOf(shot, Color.Red, row: RenderHarness.Height / 2, out var redX), what: "red cube");
        // The scan runs from the left, so redX is the cube's leftmost red column and the whole
        // cube lies right of the centre. Had no red been found, redX would be -1.
        Assert.True(redX > RenderHarness.Width / 2, $"the cube at +x shows at column {redX}, not on the right");
        Pixels.AssertNear(Color.Green, FindRowOf(shot, Color.Green, column: RenderHarness.Width / 2, out var greenY), what: "green cube");
        // Rows are scanned from the bottom up, so greenY is the lowest green row of the cube.
        Assert.True(greenY > RenderHarness.Height / 2, $"the cube at +y shows at row {greenY} (from the bottom), not above");
        // Where the camera maths puts them is where they are drawn.
        Pixels.AssertNear(Color.Red, Pixels.At(shot, camera, new Vector3(2.5f, 0f, 8f)), what: "red cube at its projected point");
        Pixels.AssertNear(Color.Green, Pixels.At(shot, camera, new Vector3(0f, 2.5f, 8f)), what: "green cube at its projected point");
    }

    /// <summary>
    /// A negative pitch looks up and a positive one looks down, so -89.9 puts the top colour in the
    /// middle of the screen and 89.9 the bottom colour.
    /// </summary>
    [RenderTheory]
    [InlineData(-89.9f, "top")]
    [InlineData(0f, "horizon")]
    [InlineData(89.9f, "bottom")]
    public void Sky_ShowsItsGradientByViewDirection(float pitch, string which)
    {
        using var h = new RenderHarness();
        // Blue tells the three colours apart: 0.9 at the top, 0.6 at the horizon and 0.2 at the
        // bottom. The later check for blue above 0.65 therefore passes only if the upper edge
        // shades towards the top, not the bottom.
        var top = new Color(0.1f, 0.3f, 0.9f);
        var horizon = new Color(0.9f, 0.8f, 0.6f);
        var bottom = new Color(0.2f, 0.5f, 0.2f);
        h.Scene(() =>
        {
            var sky = new Material("Sky");
            sky.SetColor("_SkyColor1", top);
            sky.SetColor("_SkyColor2", horizon);
            sky.SetColor("_SkyColor3", bottom);
            RenderSettings.Skybox = sky;
            MakeCamera(Vector3.Zero, new Vector3(pitch, 0f, 0f), CameraClearFlags.Sky);
        });
        var shot = h.Render();
        var expected = which switch { "top" => top, "bottom" => bottom, _ => horizon };
        Pixels.AssertNear(expected, shot.GetPixel(RenderHarness.Width / 2, RenderHarness.Height / 2), what: which);
        if (which == "horizon")
        {
            // Looking level, the screen's top edge is above the horizon and shades towards the top colour.
            var upper = shot.GetPixel(RenderHarness.Width / 2, RenderHarness.Height - 1);
            Assert.True(upper.B > horizon.B + 0.05f, $"the top of the screen ({upper.ToHex()}) should lean towards the top colour");
        }
    }

    [RenderFact]
    public void Lighting_FaceTowardsTheLightIsBrighterThanTheFaceAway()
    {
        using var h = new RenderHarness();
        Camera camera = null!;
        h.Scene(() =>
        {
            RenderSettings.AmbientColor = new Color(0.15f, 0.15f, 0.15f);
            camera = MakeCamera(new Vector3(0f, 0f, -4f), Vector3.Zero);
            var sun = new SceneObject("Sun");
            // Travelling along +x: it lights faces turned towards -x.
            sun.Transform.Rotation = MathX.LookRotation(Vector3.UnitX, Vector3.UnitY, Quaternion.Identity);
            sun.AddComponent<Light>().Intensity = 0.8f;
            // Turned by 45 degrees, the cube shows the camera two faces at once, one turned half
            // towards -x and the other half towards +x.
            MakeShape("cube", Vector3.Zero, new Material("Lit") { Color = Color.White }, euler: new Vector3(0f, 45f, 0f));
        });
        var shot = h.Render();
        // Both points lie near the middle of their face, which is 0.5 from the cube's centre along
        // the diagonal, or about 0.354 on each axis. With a plain cosine term the left face gains
        // 0.8 × 0.71, about 0.57, over the ambient light, well above the 0.3 asked for.
        var left = Pixels.At(shot, camera, new Vector3(-0.35f, 0f, -0.35f));
        var right = Pixels.At(shot, camera, new Vector3(0.35f, 0f, -0.35f));
        Assert.True(left.R > right.R + 0.3f, $"lit face {left.ToHex()} should be much brighter than the face away {right.ToHex()}");
        Pixels.AssertNear(new Color(0.15f, 0.15f, 0.15f), right, what: "face away (ambient only)");
    }

    [RenderFact]
    public void Transparent_ConeOverRedFloorBlends()
    {
        using var h = new RenderHarness();
        Camera camera = null!;
        h.Scene(() =>
        {
            // A pitch of 90 degrees looks straight down from height 5, so the cone at height 1
            // lies between the camera and the floor.
            camera = MakeCamera(new Vector3(0f, 5f, 0f), new Vector3(90f, 0f, 0f));
            MakeShape("plane", Vector3.Zero, Unlit(Color.Red));
            var cone = new Material("Transparent");
            cone.SetColor("_BaseColor", new Color(0f, 0f, 1f, 0.5f));
            MakeShape("cone", new Vector3(0f, 1f, 0f), cone, scale: new Vector3(3f, 1f, 3f));
        });
        var shot = h.Render();
        // Half of blue over half of red gives (0.5, 0, 0.5). A second blended layer of the cone
        // would give (0.25, 0, 0.75) and fail, so this also shows that the cone covers the pixel
        // once.
        Pixels.AssertNear(new Color(0.5f, 0f, 0.5f), Pixels.At(shot, camera, new Vector3(0.2f, 1f, 0.2f)), what: "cone over the floor");
        Pixels.AssertNear(Color.Red, Pixels.At(shot, camera, new Vector3(4f, 0f, 4f)), what: "floor beside the cone");
    }

    [RenderFact]
    public void PropertyBlock_ColourReachesOnlyItsRenderer()
    {
        using var h = new RenderHarness();
        Camera camera = null!;
        h.Scene(() =>
        {
            camera = MakeCamera(new Vector3(0f, 0f, -6f), Vector3.Zero);
            // Both cubes must use this one instance: if the block's colour were written into the
            // material, the right cube would turn green as well.
            var shared = Unlit(Color.White);
            var tinted = MakeShape("cube", new Vector3(-1.5f, 0f, 0f), shared);
            MakeShape("cube", new Vector3(1.5f, 0f, 0f), shared);
            var block = new MaterialPropertyBlock();
            block.SetColor("_Color", Color.Green);
            tinted.SetPropertyBlock(block);
        });
        var shot = h.Render();
        // The cubes' front faces are at z -0.5, towards the camera, so the points are projected
        // from there and not from the centres.
        Pixels.AssertNear(Color.Green, Pixels.At(shot, camera, new Vector3(-1.5f, 0f, -0.5f)), what: "renderer with the block");
        Pixels.AssertNear(Color.White, Pixels.At(shot, camera, new Vector3(1.5f, 0f, -0.5f)), what: "renderer sharing the material");
    }

    [RenderFact]
    public void RenderTexture_ReadBackHoldsWhatTheCameraDrew()
    {
        using var h = new RenderHarness();
        var target = new RenderTexture(64, 32, "Preview");
        Camera preview = null!;
        h.Scene(() =>
        {
            MakeCamera(Vector3.Zero, Vector3.Zero);
            preview = MakeCamera(new Vector3(100f, 0f, -3f), Vector3.Zero, CameraClearFlags.SolidColor, Color.Blue);
            // Undoes the tag set by MakeCamera, leaving the first camera as the only one tagged as
            // main.
            preview.SceneObject.Tag = "Untagged";
            preview.TargetTexture = target;
            preview.Orthographic = true;
            // This is half the visible height: 4 units over 32 rows, or 8 pixels per unit. The
            // quad spans 0.5 to 1.5 units right of the centre at column 32, so columns 36 to 44,
            // and the sample at column 40 is its middle.
            preview.OrthographicSize = 2f;
            MakeShape("quad", new Vector3(101f, 0f, 0f), Unlit(Color.Yellow), scale: new Vector3(1f, 4f, 1f));
        });
        Texture2D? image = null;
        // The read-back runs after the engine's frame and before EndDrawing, when the target
        // already holds the preview camera's picture.
        h.Render(beforeEndDrawing: () =>
        {
            // Starts at 1 by 1 on purpose for the size checks below: ReadPixels has to resize the
            // image to the target's 64 by 32.
            image = new Texture2D(1, 1);
            Assert.True(image.ReadPixels(target));
        });
        Assert.Equal(64, image!.Width);
        Assert.Equal(32, image.Height);
        // The quad sits right of the centre (+x right), where the ortho view is 8 units wide over 64 pixels.
        Pixels.AssertNear(Color.Yellow, image.GetPixel(40, 16), what: "quad in the render texture");
        Pixels.AssertNear(Color.Blue, image.GetPixel(10, 16), what: "clear colour in the render texture");
    }

    [RenderFact]
    public void Sprite_ShowsUprightAtItsPivot()
    {
        using var h = new RenderHarness();
        Camera camera = null!;
        h.Scene(() =>
        {
            camera = MakeCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
            // Without bilinear filtering the two colours meet in a hard edge, so the samples are
            // not mixtures of red and blue.
            var texture = new Texture2D(4, 4) { FilterBilinear = false };
            for (var y = 0; y < 4; y++)
            {
                for (var x = 0; x < 4; x++)
                {
                    // Texture rows count from the bottom: rows 2 and 3 are red and cover world
                    // heights 0.5 to 1, where the sample at 0.85 falls, while the one at 0.15
                    // falls in the blue row 0.
                    texture.SetPixel(x, y, y >= 2 ? Color.Red : Color.Blue);
                }
            }
            texture.Apply();
            var obj = new SceneObject("Sprite");
            var sprite = obj.AddComponent<SpriteRenderer>();
            // Pivot at the bottom-left corner, one unit per four pixels: the sprite covers (0..1, 0..1).
            sprite.Sprite = new Sprite(texture, new Rect(0, 0, 4, 4), Vector2.Zero, pixelsPerUnit: 4f);
        });
        var shot = h.Render();
        Pixels.AssertNear(Color.Red, Pixels.At(shot, camera, new Vector3(0.5f, 0.85f, 0f)), what: "upper half of the sprite");
        Pixels.AssertNear(Color.Blue, Pixels.At(shot, camera, new Vector3(0.5f, 0.15f, 0f)), what: "lower half of the sprite");
        Pixels.AssertNear(Color.Black, Pixels.At(shot, camera, new Vector3(-0.3f, 0.5f, 0f)), what: "left of the pivot");
    }

    [RenderFact]
    public void Overlay_DrawsInScreenPixelsFromTheBottomLeft()
    {
        using var h = new RenderHarness();
        h.Scene(() => MakeCamera(Vector3.Zero, Vector3.Zero));
        var texture = new Texture2D(2, 2) { FilterBilinear = false };
        // Row 0 is the bottom row and gets v = 0, so an upright quad shows blue below and red
        // above.
        texture.SetPixel(0, 0, Color.Blue);
        texture.SetPixel(1, 0, Color.Blue);
        texture.SetPixel(0, 1, Color.Red);
        texture.SetPixel(1, 1, Color.Red);
        texture.Apply();
        var list = new OverlayDrawList();
        static OverlayDrawList.Vertex V(float x, float y, float u, float v) => new() { Position = new Vector2(x, y), Uv = new Vector2(u, v), Color = Color.White };
        list.AddQuad(texture, null, V(10, 10, 0, 0), V(10, 60, 0, 1), V(60, 60, 1, 1), V(60, 10, 1, 0));
        // With no texture the white vertex colour shows. The quad covers x 80 to 200 but the clip
        // rectangle keeps x 100 to 120, so x 110 is drawn and x 90, though inside the quad, stays
        // black.
        list.AddQuad(null, new Rect(100, 0, 20, 256), V(80, 100, 0, 0), V(80, 140, 0, 0), V(200, 140, 0, 0), V(200, 100, 0, 0));
        // The overlay has to be drawn in this callback: it runs after the scene and just before
        // the screen is captured, so anything drawn later would be missing from the image.
        var shot = h.Render(beforeEndDrawing: () => h.Renderer.DrawOverlay(list));
        Pixels.AssertNear(Color.Red, shot.GetPixel(35, 50), what: "upper half of the textured quad");
        Pixels.AssertNear(Color.Blue, shot.GetPixel(35, 20), what: "lower half of the textured quad");
        Pixels.AssertNear(Color.White, shot.GetPixel(110, 120), what: "inside the clip rectangle");
        Pixels.AssertNear(Color.Black, shot.GetPixel(90, 120), what: "clipped part");
    }

    [RenderFact]
    public void Outline_DrawsAroundTheSilhouette()
    {
        using var h = new RenderHarness();
        Camera camera = null!;
        h.Scene(() =>
        {
            camera = MakeCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
            var sphere = MakeShape("sphere", Vector3.Zero, Unlit(Color.White));
            var outline = sphere.SceneObject.AddComponent<Outline>();
            outline.Color = Color.Green;
            outline.WidthPixels = 6f;
        });
        var shot = h.Render();
        // The sphere has a radius of 0.5, so this point projects onto its right edge. From there,
        // 3 pixels out is the middle of the 6-pixel outline, 6 pixels in is on the sphere, and 12
        // pixels out is well past the outline.
        var edge = camera.WorldToScreenPoint(new Vector3(0.5f, 0f, 0f));
        Pixels.AssertNear(Color.Green, shot.GetPixel((int)edge.X + 3, (int)edge.Y), what: "just outside the sphere");
        Pixels.AssertNear(Color.White, shot.GetPixel((int)edge.X - 6, (int)edge.Y), what: "inside the sphere");
        Pixels.AssertNear(Color.Black, shot.GetPixel((int)edge.X + 12, (int)edge.Y), what: "beyond the outline");
    }

    [RenderFact]
    public void BadInput_DrawsMagentaAndLogs()
    {
        using var h = new RenderHarness();
        Camera camera = null!;
        h.Scene(() =>
        {
            camera = MakeCamera(new Vector3(0f, 0f, -6f), Vector3.Zero);
            var noMesh = new SceneObject("No mesh");
            noMesh.Transform.Position = new Vector3(-1.5f, 0f, 0f);
            // No mesh is assigned here, yet the renderer must still leave a visible placeholder at
            // its position.
            noMesh.AddComponent<MeshRenderer>().SharedMaterial = Unlit(Color.White);
            MakeShape("cube", new Vector3(1.5f, 0f, 0f), new Material("Glossy"));
        });
        var shot = h.Render();
        Pixels.AssertNear(Texture.PlaceholderColor, Pixels.At(shot, camera, new Vector3(-1.5f, 0f, -0.5f)), what: "missing mesh");
        Pixels.AssertNear(Texture.PlaceholderColor, Pixels.At(shot, camera, new Vector3(1.5f, 0f, -0.5f)), what: "unknown shader");
        // The harness adds its log sink before the scene is built, so messages from loading and
        // from each frame are both caught.
        Assert.True(h.Log.Contains("has no mesh"), "missing mesh logged");
        Assert.True(h.Log.Contains("unknown shader 'Glossy'"), "unknown shader logged");
    }

    /// <summary>
    /// Returns the first match from the left and its column. Without a match it returns Color.Clear
    /// and -1, so a caller's check that the column is right of the centre fails too.
    /// </summary>
    private static Color FindColumnOf(Texture2D shot, Color wanted, int row, out int column)
    {
        for (column = 0; column < shot.Width; column++)
        {
            var c = shot.GetPixel(column, row);
            // The differences of the three channels are added up, so 0.2 is the limit for all of
            // them together; alpha is ignored.
            if (MathF.Abs(c.R - wanted.R) + MathF.Abs(c.G - wanted.G) + MathF.Abs(c.B - wanted.B) < 0.2f)
            {
                return c;
            }
        }
        column = -1;
        return Color.Clear;
    }

    /// <summary>
    /// Works like FindColumnOf but walks up one column from row 0, so the match is the lowest one
    /// on the screen.
    /// </summary>
    private static Color FindRowOf(Texture2D shot, Color wanted, int column, out int row)
    {
        for (row = 0; row < shot.Height; row++)
        {
            var c = shot.GetPixel(column, row);
            if (MathF.Abs(c.R - wanted.R) + MathF.Abs(c.G - wanted.G) + MathF.Abs(c.B - wanted.B) < 0.2f)
            {
                return c;
            }
        }
        row = -1;
        return Color.Clear;
    }
}
