using System.Text.Json;
using Ostrel;
using Quorvex.Engine;
using Quorvex.Engine.Cameras;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib;
using Quorvex.EngineRaylib.Tests;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>
/// One level of each theme drawn in a window under Xvfb at 540 x 960, seen by a fixed camera straight above a
/// known part of the level (orthographic, the interface and the vision cones hidden, the game held by the daily
/// reward's pause so nothing moves). At world points the level's layout puts ground, a wall's top and water, the
/// drawn colour must be nearest to that theme's own material of the three (and of its path and rocks).
/// </summary>
public class LevelThemeRenderTests
{
    private const int ActFrame = 60;

    private static Color Material(string theme, string part)
    {
        var text = File.ReadAllText(Path.Combine(ShippedContent.Folder, "assets", "levels", "themes", theme, part + ".asset.json"));
        using var doc = JsonDocument.Parse(text);
        var hex = doc.RootElement.GetProperty("Colors")[0].GetProperty("Value").GetString()!;
        return new Color(Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f);
    }

    private static (Texture2D Image, Dictionary<string, Vector2> Points, List<string> Errors) Shoot(int level, Vector2 centre, Dictionary<string, Vector2> world)
    {
        var points = new Dictionary<string, Vector2>();
        var (image, errors) = GameShot.Take(ActFrame + 10, (_, _, act) =>
        {
            Preferences.SetInt(KLevelSceneManager.c_CurrentLevelKey, level);
            act.Frame = ActFrame;
            act.Act = () =>
            {
                foreach (var root in Scenes.GetByName("Game")!.RootObjects.Where(o => o.GetComponent<Canvas>() is not null))
                {
                    root.SetActive(false);
                }
                foreach (var scene in Scenes.OpenScenes)
                {
                    foreach (var cone in scene.RootObjects.SelectMany(o => o.GetComponentsInChildren<KVisionCone>(includeInactive: true)))
                    {
                        cone.ShowVisionMesh(false);
                    }
                }
                var camera = Camera.Main!;
                camera.GetComponent<CameraBrain>()!.Enabled = false;
                camera.Orthographic = true;
                camera.OrthographicSize = 10f;
                camera.Transform.Position = new Vector3(centre.X, 40f, centre.Y);
                camera.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
                foreach (var (name, at) in world)
                {
                    var screen = camera.WorldToScreenPoint(new Vector3(at.X, 0f, at.Y));
                    points[name] = new Vector2(screen.X, screen.Y);
                }
            };
        }, seed: null);
        return (image, points, errors);
    }

    private static float Distance(Color a, Color b)
        => MathF.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));

    public static TheoryData<string, int, float, float, float, float, float, float, float, float> Themes() => new()
    {
        // theme, level, camera centre (x, z), ground (x, z), wall top (x, z), water (x, z)
        { "Meadow", 2, 2f, 21f, 4f, 17.5f, 6.5f, 20f, 3.3f, 22.5f },
        { "Autumn", 5, 3f, 26f, -2f, 19f, 6.5f, 21f, 4.25f, 26f },
        { "Frost", 8, 3f, 14f, 0.9f, 10f, 7.5f, 10f, 4.5f, 14f },
    };

    [RenderTheory]
    [MemberData(nameof(Themes))]
    public void Theme_DrawsItsGroundWallsAndWater_WhereTheLevelPutsThem(string theme, int level, float cx, float cz, float gx, float gz, float wx, float wz, float ox, float oz)
    {
        var world = new Dictionary<string, Vector2> { ["Ground"] = new(gx, gz), ["Wall"] = new(wx, wz), ["Water"] = new(ox, oz) };
        var (image, points, errors) = Shoot(level, new Vector2(cx, cz), world);
        Assert.Equal([], errors);
        Assert.Equal((540, 960), (image.Width, image.Height));
        string[] parts = ["Ground", "Wall", "Water", "Path", "Rock"];
        var palette = parts.ToDictionary(p => p, p => Material(theme, p));
        foreach (var (expected, at) in points)
        {
            var drawn = image.GetPixel((int)MathF.Round(at.X), (int)MathF.Round(at.Y));
            var nearest = parts.MinBy(p => Distance(drawn, palette[p]));
            Assert.True(nearest == expected, $"{theme} level {level}: at {world[expected]} (pixel {at}) {expected} expected, drawn {drawn}, nearest to {nearest}");
        }
    }
}
