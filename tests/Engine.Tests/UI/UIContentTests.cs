/*
 * Boots an engine from a content folder holding a hand-written scene and two fonts, and checks
 * that rectangles, controls and label come out as authored. The content is written first, then
 * Boot starts a host on it, one frame runs, and the objects are looked up by their path.
 */
using Quorvex.Engine.Tests.Content;
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.UI;

public class UIContentTests
{
    [Fact]
    public void Scene_AuthoredInContent_PlacesAndStylesItsUI()
    {
        using var folder = new ContentFolder();
        var shipped = Path.Combine(Font.ContentFolder, "fonts");
        Directory.CreateDirectory(Path.Combine(folder.Root, "fonts"));
        // The scene names only Main.ttf; the bold face, stored under the matching name Main-Bold,
        // has to be found without being mentioned, as the assertion on Bold checks.
        File.Copy(Path.Combine(shipped, "DejaVuSans.ttf"), Path.Combine(folder.Root, "fonts", "Main.ttf"));
        File.Copy(Path.Combine(shipped, "DejaVuSans-Bold.ttf"), Path.Combine(folder.Root, "fonts", "Main-Bold.ttf"));
        folder.Write("scenes/Main.scene.json", """
            {"objects": [
              {"name": "Canvas", "components": [{"type": "Canvas", "SortingOrder": 3}, {"type": "CanvasScaler", "ReferenceResolution": [540, 960]}],
               "children": [
                 {"name": "Panel", "components": [
                    {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "AnchoredPosition": [10, 20], "SizeDelta": [200, 100]},
                    {"type": "Image", "Color": "#FF0000"},
                    {"type": "Toggle", "_isOn": true},
                    {"type": "Slider", "MaxValue": 10, "_value": 4},
                  ],
                  "children": [
                    {"name": "Text", "position": [0, 0, 5], "components": [
                      {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-20, -20]},
                      {"type": "Label", "Text": "<b>Hi</b>", "FontSize": 20, "Font": {"file": "fonts/Main.ttf"}, "Alignment": "MiddleCenter"},
                    ]},
                  ]},
               ]},
            ]}
            """);

        var (host, _) = folder.Boot();
        // Disposal runs in reverse order of declaration, so the host goes down before the folder
        // it was booted from.
        using var _h = host;
        host.Frame();

        // Checked first, so that a content error shows up as its own text and not as a wrong value
        // further down.
        Assert.Empty(folder.ErrorTexts);
        var panel = (RectTransform)SceneQueries.At("Canvas/Panel").Transform;
        Assert.Equal((10f, 20f, 210f, 120f), UIFixture.Corners(panel));
        Assert.True(panel.SceneObject.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(4f, panel.SceneObject.GetComponent<Slider>()!.Value);
        var text = (RectTransform)SceneQueries.At("Canvas/Panel/Text").Transform;
        // A size delta of -20 under full stretch takes 10 off each side of the panel: 10 + 10, 20
        // + 10, 210 - 10 and 120 - 10.
        Assert.Equal((20f, 30f, 200f, 110f), UIFixture.Corners(text));
        // The depth comes from the object's "position" entry, since the rectangle's fields carry
        // only x and y.
        Assert.Equal(5f, text.LocalPosition.Z);
        var label = text.SceneObject.GetComponent<Label>()!;
        Assert.Equal("Main", label.Font!.Name);
        Assert.Equal("Main-Bold", label.Font.Bold!.Name);
        Assert.False(label.HasBrokenTags);
    }
}
