/*
 * Checks how the shop's preview presents a selected item, as a live model filmed by its own camera
 * or as a flat icon, and how its helper components frame, spin and fade things. Most tests go
 * through Start, which builds a PreviewScene inside a ShopUiRig and then initialises the shop with
 * one page of items. They run a frame, call Show or change the selection through Shop, and read
 * the outcome back from the scene objects. Time is advanced through the rig's Frame and Frames, so
 * animation values can be checked at exact steps.
 */
using Ostrel.Shop;
using Ostrel.Shop.UI;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.Publisher.Tests.ItemShop;

namespace Quorvex.Publisher.Tests.ShopScreens;

public class PreviewTests
{
    /// <summary>
    /// One icon serves all items, because Start writes it into each config; the icon case can
    /// therefore check the sprite by reference.
    /// </summary>
    private static readonly Sprite s_icon = ShopScreenKit.Picture("own icon");
    private static readonly Material s_material = new("Unlit", "cloth");

    /// <summary>A model: a cube of side <paramref name="side"/> under an empty root, placed at height <paramref name="height"/> by its child.</summary>
    public static Template Model(string name, float side = 1f, float height = 0f)
    {
        // The root stays unscaled at the origin while the child carries size and height, so side 3
        // at height 2 spans y from 0.5 to 3.5. Side 0 gives bounds without extents, which the
        // "zero extents" case needs.
        var root = SceneObject.CreateDetached(name);
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        body.Transform.LocalPosition = new Vector3(0f, height, 0f);
        body.Transform.LocalScale = new Vector3(side);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Get("cube");
        renderer.SharedMaterial = s_material;
        return new Template(root);
    }

    private sealed class PreviewScene
    {
        public ShopPreview Preview = null!;
        public Camera Camera = null!;
        /// <summary>
        /// Null when Build is told to leave this image out; the selection test then counts the
        /// missing image as hidden.
        /// </summary>
        public Image? Image2D;
        public RawImage? Image3D;
        public ParticleSystem Burst = null!;

        /// <summary>
        /// Runs inside the rig's start callback, so the preview's fields are wired before the first
        /// frame that a test asks for. The defaults give both images, a square texture and no fixed
        /// model.
        /// </summary>
        public static PreviewScene Build(bool with2D = true, bool with3D = true, bool unique = false, int textureWidth = 256, int textureHeight = 256)
        {
            var scene = new PreviewScene();
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var preview = ShopScreenKit.Rect("Preview", canvas.Transform, new Vector2(400f, 400f));
            if (with2D)
            {
                scene.Image2D = ShopScreenKit.Rect("Preview 2D", preview, new Vector2(400f, 400f)).SceneObject.AddComponent<Image>();
            }
            if (with3D)
            {
                scene.Image3D = ShopScreenKit.Rect("Preview 3D", preview, new Vector2(400f, 400f)).SceneObject.AddComponent<RawImage>();
            }
            var cameraObject = new SceneObject("Preview Camera");
            // The framing tests expect x and z to stay as set here while y follows the model.
            cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
            scene.Camera = cameraObject.AddComponent<Camera>();
            scene.Camera.Orthographic = true;
            scene.Camera.TargetTexture = new RenderTexture(textureWidth, textureHeight, "preview");
            cameraObject.AddComponent<FillScreen>();
            var root = new SceneObject("Model Root");
            scene.Burst = new SceneObject("Burst").AddComponent<ParticleSystem>();
            // If the system played on awake, the burst test could not tell an unlock's burst from
            // one that was already running.
            scene.Burst.Main.PlayOnAwake = false;
            scene.Preview = preview.SceneObject.AddComponent<ShopPreview>();
            scene.Preview.parent3DInstance = root.Transform;
            scene.Preview.preview2D = scene.Image2D;
            scene.Preview.preview3D = scene.Image3D;
            scene.Preview.props = scene.Burst;
            if (unique)
            {
                var fixedModel = EngineObject.Instantiate(Model("Mannequin"), root.Transform);
                // Starts hidden, so the unique-object test can see it turned on by showing an item
                // and off again by Hide.
                fixedModel.SetActive(false);
                scene.Preview.uniquePreview3D = fixedModel;
            }
            return scene;
        }
    }

    /// <summary>
    /// Builds the rig first, then puts the shared icon into the configs and initialises the shop
    /// with all of them on page 0. The build callback must have run by the time ShopUiRig.Start
    /// returns, since the scene is handed back as non-null. The caller owns the rig and has to
    /// dispose it.
    /// </summary>
    private static (ShopUiRig Rig, PreviewScene Scene) Start(Func<PreviewScene> build, params ItemConfig[] configs)
    {
        PreviewScene? scene = null;
        var rig = ShopUiRig.Start(() => scene = build());
        foreach (var config in configs)
        {
            config.icon = s_icon;
        }
        Shop.Initialize(ShopBuilder.Structure(ShopBuilder.Category("outfits", ShopBuilder.Page(0))), ShopBuilder.Links((0, configs)));
        return (rig, scene!);
    }

    /// <summary>
    /// Tint 1 is white for an owned item and 0 is black for a locked one. A model needs the 3D
    /// image: with only the 2D image an item that has a model falls back to its icon, and with only
    /// the 3D image an item without a model shows nothing. A locked item with showing turned off
    /// leaves the display as it was, hence the null tint.
    /// </summary>
    public static TheoryData<bool, bool, bool, string, string, float?> Selections => new()
    {
        // owned, show locked items, has a model, images ("both", "2d", "3d"), what shows ("model", "icon", "nothing", "unchanged"), tint
        { true, false, true, "both", "model", 1f },
        { true, false, false, "both", "icon", 1f },
        { false, false, true, "both", "unchanged", null },
        { false, true, true, "both", "model", 0f },
        { false, true, false, "both", "icon", 0f },
        { true, false, true, "2d", "icon", 1f },
        { true, false, false, "3d", "nothing", 1f },
        { true, true, true, "3d", "model", 1f },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void Selection_ShowsTheModelOrTheIcon(bool owned, bool showLocked, bool hasModel, string images, string shows, float? tint)
    {
        // A base value of 1 makes the item owned from the start and 0 leaves it locked. The second
        // item is owned in each case, whatever the row says about the first.
        var config = ShopBuilder.Config(1, baseValue: owned ? 1 : 0);
        config.preview3D = hasModel ? Model("Cloak") : null;
        var (rig, scene) = Start(() => PreviewScene.Build(images != "3d", images != "2d"), config, ShopBuilder.Config(2, baseValue: 1));
        using var _ = rig;
        rig.Frame();
        scene.Preview.Init(showLocked);
        // Puts the preview in a state without an item, so that what is asserted later comes from
        // the selection change and not from an item shown earlier.
        scene.Preview.Show(null);
        var item = ShopBuilder.ItemOf(0, 1);

        Shop.UpdateItemSelectionState(item, true);

        var preview = scene.Preview;
        var image2D = scene.Image2D;
        var image3D = scene.Image3D;
        switch (shows)
        {
            case "model":
                Assert.True(preview.previewInstance.IsAlive());
                // The instance may carry a "(Clone)" suffix from instantiation, so it is stripped
                // before the names are compared.
                Assert.Equal("Cloak", preview.previewInstance.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim());
                Assert.True(image3D!.SceneObject.ActiveSelf);
                Assert.False(image2D?.SceneObject.ActiveSelf ?? false);
                Assert.Equal(new Color(tint!.Value, tint.Value, tint.Value), image3D.Color);
                break;
            case "icon":
                Assert.Null(preview.previewInstance);
                Assert.True(image2D!.SceneObject.ActiveSelf);
                Assert.False(image3D?.SceneObject.ActiveSelf ?? false);
                Assert.Same(s_icon, image2D.Sprite);
                Assert.Equal(new Color(tint!.Value, tint.Value, tint.Value), image2D.Color);
                break;
            case "nothing":
                Assert.Null(preview.previewInstance);
                Assert.False(image3D!.SceneObject.ActiveSelf);
                break;
            // "unchanged": both images are still active and no sprite was set, which is the state
            // that Show(null) left behind.
            default:
                Assert.Null(preview.previewInstance);
                Assert.True(image2D!.SceneObject.ActiveSelf && image3D!.SceneObject.ActiveSelf);
                Assert.Null(image2D.Sprite);
                break;
        }
        // Holds for each row, the unchanged one included: the preview records the selected item
        // even when it does not display it.
        Assert.Same(item, preview.item);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void UniqueObject_IsShownForEveryItemAndNeverCloned()
    {
        var first = ShopBuilder.Config(1, baseValue: 1);
        // Both items get models of their own, so the test would notice if one of them were used in
        // place of the fixed object.
        first.preview3D = Model("Cloak");
        var second = ShopBuilder.Config(2, baseValue: 1);
        second.preview3D = Model("Hood");
        var (rig, scene) = Start(() => PreviewScene.Build(unique: true), first, second);
        using var _ = rig;
        rig.Frame();
        scene.Preview.Init(true);

        scene.Preview.Show(ShopBuilder.ItemOf(0, 1));
        var unique = scene.Preview.uniquePreview3D!;
        Shop.UpdateItemSelectionState(ShopBuilder.ItemOf(0, 2), true);

        Assert.Same(unique, scene.Preview.previewInstance);
        Assert.True(unique.ActiveSelf);
        // The fixed model is the parent's only child, which shows that neither item's model was
        // instantiated next to it.
        Assert.Single(scene.Preview.parent3DInstance!.Children);
        // Black is expected here although both items are owned; the per-item models in Selections
        // get tint 1 in that case.
        Assert.Equal(Color.Black, scene.Image3D!.Color);
        Assert.False(scene.Image2D!.SceneObject.ActiveSelf);
        scene.Preview.Hide();
        Assert.False(unique.ActiveSelf);
        Assert.False(scene.Preview.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Pops_GrowFromNothingAtOpeningAndFromEightTenthsOnReplacement_WithoutRestarting()
    {
        var configs = new[] { "Cloak", "Hood", "Vest" }.Select((name, i) =>
        {
            var config = ShopBuilder.Config(i + 1, baseValue: 1);
            config.preview3D = Model(name);
            return config;
        }).ToArray();
        var (rig, scene) = Start(() => PreviewScene.Build(), configs);
        using var _ = rig;
        rig.Frame();
        var preview = scene.Preview;
        // Looks up previewInstance on each call, so after a replacement it measures the new model
        // and not the one it replaced.
        float Scale() => preview.previewInstance!.Transform.LocalScale.X;

        preview.Show(ShopBuilder.ItemOf(0, 1));
        Assert.Equal(0f, Scale());
        rig.Frames(6);
        // 6 steps of 1/64 s into 0.2 s: (0.46875)^2.
        Assert.Equal(0.2197f, Scale(), 3);

        // A replacement during the pop takes over the running pop: no restart.
        Shop.UpdateItemSelectionState(ShopBuilder.ItemOf(0, 2), true);
        Assert.Equal(0.8f, Scale());
        // 6 + 7 = 13 steps make 13/64 = 0.203 s, just past the 0.2 s of the opening pop. The
        // replacement model is therefore finished on the first pop's schedule; a restarted pop
        // would still be growing.
        rig.Frames(7);
        Assert.Equal(1f, Scale());
        Assert.False(preview.popTimer!.IsRunning);

        Shop.UpdateItemSelectionState(ShopBuilder.ItemOf(0, 3), true);
        Assert.Equal(0.8f, Scale());
        // With no pop running, the replacement gets its own pop of 0.6 s. 19 steps are 0.297 s, a
        // fraction of 0.4948, whose square is 0.2448; that share of the way from 0.8 to 1 gives
        // about 0.849.
        rig.Frames(19);
        Assert.Equal(0.8f + (0.2f * 0.2448f), Scale(), 3);
        // 38 steps are 0.594 s, still short of 0.6; the 39th brings 0.609 s and ends the pop at
        // exactly full size.
        rig.Frames(19);
        Assert.True(Scale() < 1f);
        rig.Frames(1);
        Assert.Equal(1f, Scale());
        Assert.Equal(0.6f, preview.popTimer.duration, 4);
        // The start scale is expected to be zero once the pop is over, although this pop began at
        // 0.8.
        Assert.Equal(Vector3.Zero, preview.popStartScale);
        // The old models are gone by the end of their frame.
        Assert.Single(preview.parent3DInstance!.Children);
    }

    [Fact]
    public void Burst_PlaysOnAutoSelectedUnlocksOnly()
    {
        var (rig, scene) = Start(() => PreviewScene.Build(), ShopBuilder.Config(1), ShopBuilder.Config(2));
        using var _ = rig;
        rig.Frame();

        // The silent unlock has to come first: after the auto-selected one the burst is playing,
        // and the negative check would mean nothing.
        Shop.UnlockItem(ShopBuilder.ItemOf(0, 1), autoSelect: false, updatePreSelectedItem: false);
        Assert.False(scene.Burst.IsPlaying);
        Shop.UnlockItem(ShopBuilder.ItemOf(0, 2), autoSelect: true, updatePreSelectedItem: false);
        Assert.True(scene.Burst.IsPlaying);
    }

    /// <summary>
    /// A unit cube's diagonal is the square root of 3, so half of it is 0.8660, and side 3 gives
    /// three times that, 2.5981. The wide texture needs no more than the square one, while 256 by
    /// 512 doubles the size to 1.7321.
    /// </summary>
    public static TheoryData<int, int, float, float> Framings => new()
    {
        // texture width, height, cube side, orthographic size after framing (half the bounds' diagonal, doubled for a tall texture)
        { 256, 256, 1f, 0.8660f },
        { 512, 256, 1f, 0.8660f },
        { 256, 512, 1f, 1.7321f },
        { 256, 256, 3f, 2.5981f },
    };

    [Theory]
    [MemberData(nameof(Framings))]
    public void FillScreen_SizesTheCameraToTheBoundsAndCentresItVertically(int width, int height, float side, float size)
    {
        var config = ShopBuilder.Config(1, baseValue: 1);
        // Height 2 differs from the camera's starting y of 0, so the vertical centring is visible
        // in the position check.
        config.preview3D = Model("Cloak", side, height: 2f);
        var (rig, scene) = Start(() => PreviewScene.Build(textureWidth: width, textureHeight: height), config);
        using var _ = rig;
        rig.Frame();

        scene.Preview.Show(ShopBuilder.ItemOf(0, 1));

        Assert.Equal(size, scene.Camera.OrthographicSize, 3);
        Assert.Equal(new Vector3(0f, 2f, -10f), scene.Camera.Transform.Position);
        Assert.Empty(rig.Warnings);
    }

    /// <summary>
    /// Each row names a fault and a fragment of the warning it should cause; the full wording is
    /// not pinned here.
    /// </summary>
    public static TheoryData<string, string> Unframeable => new()
    {
        { "no texture", "no target texture" },
        { "no renderer", "no renderer" },
        { "zero extents", "no size" },
    };

    [Theory]
    [MemberData(nameof(Unframeable))]
    public void FillScreen_LeavesTheCameraWithAWarningWhenItCannotFrame(string fault, string warning)
    {
        var config = ShopBuilder.Config(1, baseValue: 1);
        // "no texture" takes the default branch with a model that could be framed, so the missing
        // texture is its only fault.
        config.preview3D = fault switch
        {
            "no renderer" => new Template(SceneObject.CreateDetached("Empty")),
            "zero extents" => Model("Flat", side: 0f, height: 2f),
            _ => Model("Cloak", height: 2f),
        };
        var (rig, scene) = Start(() => PreviewScene.Build(), config);
        using var _ = rig;
        rig.Frame();
        if (fault == "no texture")
        {
            // Removed after the first frame and just before Show, so the framing that Show
            // triggers is what meets the missing texture.
            scene.Camera.TargetTexture = null;
        }

        scene.Preview.Show(ShopBuilder.ItemOf(0, 1));

        // Build sets no orthographic size, so 5 is the camera's starting value, and the position
        // is the one Build gave it. A partial change of either would fail here.
        Assert.Equal(5f, scene.Camera.OrthographicSize);
        Assert.Equal(new Vector3(0f, 0f, -10f), scene.Camera.Transform.Position);
        Assert.Contains(rig.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void FillScreen_WarnsAboutAPerspectiveCameraAndOnlyMovesIt()
    {
        var config = ShopBuilder.Config(1, baseValue: 1);
        config.preview3D = Model("Cloak", height: 2f);
        var (rig, scene) = Start(() =>
        {
            var built = PreviewScene.Build();
            // Switched inside the build callback, so the camera is already in perspective mode
            // when the first frame runs.
            built.Camera.Orthographic = false;
            return built;
        }, config);
        using var _ = rig;
        rig.Frame();

        scene.Preview.Show(ShopBuilder.ItemOf(0, 1));

        Assert.Contains(FillScreen.c_PerspectiveWarning, rig.Warnings);
        Assert.Equal("This script does only work with orthographic cameras and you camera is in perspective mode. Nothing will happen", FillScreen.c_PerspectiveWarning);
        // The size keeps its starting value while y goes from 0 to the model's height of 2, so
        // only the position part of the framing takes effect.
        Assert.Equal(5f, scene.Camera.OrthographicSize);
        Assert.Equal(2f, scene.Camera.Transform.Position.Y);
    }

    [Fact]
    public void Helpers_SpinTheModelAndPassTheGroupsAlphaToSprites()
    {
        RotateObject? spinner = null;
        CanvasGroupRenderer? follower = null;
        SpriteRenderer[] sprites = [];
        using var rig = ShopUiRig.Start(() =>
        {
            spinner = new SceneObject("Model").AddComponent<RotateObject>();
            spinner.speed = 90f;
            // The axis has length 2 on purpose: the expected rotation uses a unit axis at 90
            // degrees a second, so the length must not speed up the spin.
            spinner.rotateAxis = new Vector3(0f, 2f, 0f);
            var group = new SceneObject("Group");
            group.AddComponent<CanvasGroup>();
            // The spread runs the lazy query at once, so both child sprites exist before the
            // follower is added to the group below.
            sprites = [.. Enumerable.Range(0, 2).Select(i =>
            {
                var child = new SceneObject("Sprite " + i);
                child.Transform.SetParent(group.Transform, keepWorldPlacement: false);
                var sprite = child.AddComponent<SpriteRenderer>();
                sprite.Color = new Color(0.2f, 0.4f, 0.6f);
                return sprite;
            })];
            follower = group.AddComponent<CanvasGroupRenderer>();
        });
        var start = rig.Host.Engine.Time.Seconds;
        rig.Frames(64);
        // Measures the engine's own elapsed time, so the expected angle does not depend on an
        // assumed frame length.
        var spun = (float)(rig.Host.Engine.Time.Seconds - start);

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 90f * spun * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spinner!.Transform.LocalRotation)) > 0.9999f, $"spun {spinner.Transform.LocalEulerAngles}");
        Assert.Equal(2, follower!.spriteRenderers.Count);

        follower.canvasGroup!.Alpha = 0.3f;
        rig.Frame();
        // Only the alpha follows the group; red, green and blue keep the values the sprites were
        // given.
        Assert.All(sprites, s => Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), s.Color));
        // With the group disabled the follower still reads the new alpha, 0.7, but no longer
        // passes it on, so the sprites stay at 0.3.
        follower.canvasGroup.Enabled = false;
        follower.canvasGroup.Alpha = 0.7f;
        rig.Frame();
        Assert.Equal(0.7f, follower.alpha);
        Assert.All(sprites, s => Assert.Equal(0.3f, s.Color.A));
    }
}
