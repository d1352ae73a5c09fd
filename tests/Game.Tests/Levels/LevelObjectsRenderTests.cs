using System.Text.Json;
using Ostrel;
using Quorvex.Engine;
using Quorvex.Engine.Cameras;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib;
using Quorvex.EngineRaylib.Tests;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>
/// Level 6 drawn in a window under Xvfb at 540 x 960 with the player placed in turn on the key, in the pile's
/// pick zone, in the gap's drop zone and in the hidden room; then a fixed orthographic camera straight above the
/// room and the gap. Rows count from the bottom.
/// </summary>
public class LevelObjectsRenderTests
{
    private const int ShotFrame = 200;

    private static Color Material(string path)
    {
        var text = File.ReadAllText(Path.Combine(ShippedContent.Folder, "assets", path + ".asset.json"));
        using var doc = JsonDocument.Parse(text);
        var hex = doc.RootElement.GetProperty("Colors")[0].GetProperty("Value").GetString()!;
        return new Color(Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f);
    }

    private static float Distance(Color a, Color b)
        => MathF.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));

    private static void Place(Vector3 at) => Con_Player.s_Instance.m_Loco!.SetPosition(at);

    [RenderTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void HiddenRoomShownOnlyWithThePlayerInside_BridgeInPlace_KeyIconAndCountInTheInventory(bool playerInRoom)
    {
        var points = new Dictionary<string, Vector2>();
        var bridge = 0;
        var slot = (X0: 0, Y0: 0, X1: 0, Y1: 0);
        var (image, errors) = GameShot.Take(ShotFrame, (_, _, act) =>
        {
            Preferences.SetInt(KLevelSceneManager.c_CurrentLevelKey, 6);
            var steps = new (int Frame, Action Act)[]
            {
                (20, () => Kui_DailyRewards.s_Instance.OnBtnCollectClick()),
                (40, () => Place(new Vector3(3.5f, 0f, 7f))),
                (60, () => Place(new Vector3(4f, 0f, 44f))),
                (110, () => Place(new Vector3(0f, 0f, 48f))),
                // In the room, or 5 m south-west of it: the player carries the reveal volume (4 m round it).
                (170, () => Place(playerInRoom ? new Vector3(4.5f, 0f, 33f) : new Vector3(-1f, 0f, 26f))),
                (ShotFrame - 10, () =>
                {
                    // Only the inventory's canvas stays: the HUD strip and the hints would cover the gap.
                    var inventory = kui_InventoryCanvas.s_Instance!.SceneObject.Transform.Root.SceneObject;
                    foreach (var root in Scenes.GetByName("Game")!.RootObjects.Where(o => o != inventory && o.GetComponent<Quorvex.Engine.UI.Canvas>() is not null))
                    {
                        root.SetActive(false);
                    }
                    var camera = Camera.Main!;
                    camera.GetComponent<CameraBrain>()!.Enabled = false;
                    camera.Orthographic = true;
                    camera.OrthographicSize = 13f;
                    camera.Transform.Position = new Vector3(2f, 40f, 41f);
                    camera.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
                    Vector2 Screen(Vector3 world)
                    {
                        var s = camera.WorldToScreenPoint(world);
                        return new Vector2(s.X, s.Y);
                    }
                    points["Accent0"] = Screen(new Vector3(3.4f, 0.04f, 32f));
                    points["Accent1"] = Screen(new Vector3(5.5f, 0.04f, 31.5f));
                    points["Water"] = Screen(new Vector3(-4f, -0.5f, 51f));
                    Span<Vector3> corners = stackalloc Vector3[4];
                    kui_Inventory.s_Instance!.m_ArrItemSlot[0]!.SceneObject.GetComponent<Quorvex.Engine.UI.RectTransform>()!.GetWorldCorners(corners);
                    slot = ((int)corners[0].X, (int)corners[0].Y, (int)corners[2].X, (int)corners[2].Y);
                    var gap = Scenes.GetByName("LevelDynamic6")!.RootObjects.Single(o => o.Name == "Path Gap 1").GetComponent<KStack3D>()!;
                    foreach (var piece in gap.m_TransArr!.Where(t => t.IsAlive()))
                    {
                        // The plank's east end; the planks at the edges lie half on the ground and under the
                        // edge mark, so only those over water.
                        bridge++;
                        if (piece!.Position.Z > 49.5f && piece.Position.Z < 52.5f)
                        {
                            points["Plank" + bridge] = Screen(piece.Position + new Vector3(1.35f, 0f, 0f));
                        }
                    }
                }),
            };
            var next = 0;
            act.Frame = steps[0].Frame;
            act.Act = () =>
            {
                steps[next].Act();
                if (++next < steps.Length)
                {
                    act.Frame = steps[next].Frame;
                }
            };
        }, keepAs: playerInRoom ? "level-objects.png" : "level-objects-outside.png");
        Assert.Equal([], errors.Where(m => m != KLocomotion.c_NeedCameraManagerMessage && m != KLocomotion.c_SameCameraMessage
            && !m.StartsWith(KPickPathPart.c_DisableMessage, StringComparison.Ordinal)));
        Assert.Equal(5, bridge);
        Assert.Equal(3, points.Keys.Count(k => k.StartsWith("Plank", StringComparison.Ordinal)));

        // Crates and planks share a brown, so each point is told from what lies around it.
        var room = new Dictionary<string, Color>
        {
            ["Ground"] = Material("levels/themes/Autumn/Ground"), ["Accent"] = Material("levels/themes/Autumn/Accent"),
            ["Wall"] = Material("levels/themes/Autumn/Wall"), ["Path"] = Material("levels/themes/Autumn/Path"),
        };
        var gap = new Dictionary<string, Color>
        {
            ["Ground"] = room["Ground"], ["Path"] = room["Path"], ["Water"] = Material("levels/themes/Autumn/Water"), ["Plank"] = Material("levels/materials/Plank"),
        };
        foreach (var (name, at) in points)
        {
            var expected = name.TrimEnd("0123456789".ToCharArray());
            if (expected == "Accent" && !playerInRoom)
            {
                // The rug hidden: the room's floor shows through.
                expected = "Ground";
            }
            var palette = expected == "Accent" ? room : gap;
            var drawn = image.GetPixel((int)MathF.Round(at.X), (int)MathF.Round(at.Y));
            if (expected == "Plank")
            {
                // Lit from above the plank's top draws lighter than its material: a warm brown, far from the water.
                Assert.True(drawn.R > drawn.G + 0.1f && drawn.G > drawn.B + 0.1f && Distance(drawn, gap["Water"]) > 0.4f, $"{name} at pixel {at}: drawn {drawn}");
                continue;
            }
            var nearest = palette.Keys.MinBy(p => Distance(drawn, palette[p]));
            Assert.True(nearest == expected, $"{name} at pixel {at}: drawn {drawn}, nearest to {nearest}");
        }

        // The first slot (its corners as laid out): the golden key icon over its middle, the white count in its lower right quarter.
        var (w, h) = (slot.X1 - slot.X0, slot.Y1 - slot.Y0);
        Assert.True(w > 40 && h > 40, $"slot 0 at {slot}");
        Assert.True(GameShot.Count(image, slot.X0 + (w / 8), slot.X1 - (w / 8), slot.Y0 + (h / 3), slot.Y1 - (h / 8), c => c.R > 0.85f && c.G > 0.65f && c.B < 0.4f) > w * h / 40, $"the golden key icon in slot 0 at {slot}");
        Assert.True(GameShot.Count(image, slot.X0 + (w / 2), slot.X1, slot.Y0, slot.Y0 + (h / 2), c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) > 8, $"the white count at slot 0's lower right at {slot}");
        var beside = (X0: slot.X1 + 4, X1: slot.X1 + 4 + w);
        Assert.Equal(0, GameShot.Count(image, beside.X0, beside.X1, slot.Y0, slot.Y1, c => c.R > 0.85f && c.G > 0.65f && c.B < 0.4f));
    }
}
