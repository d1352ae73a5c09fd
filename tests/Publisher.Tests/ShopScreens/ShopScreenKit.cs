/*
 * Supplies the building blocks for shop screen tests: named sprites, sized rectangles, and the
 * tile and page templates. A tile template goes into Page, and the resulting page template goes
 * either into Pages, which puts real pages on a canvas, or into a category template for a whole
 * screen. Templates are built detached from the scene, and instances are made from them later.
 */
using Ostrel.Shop;
using Ostrel.Shop.UI;
using Quorvex.Engine;
using Quorvex.Engine.Animation;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.Publisher.Tests.ShopScreens;

using Label = Quorvex.Engine.UI.Label;

/// <summary>The shop screen's templates built in code, shaped as the shipped ones are.</summary>
internal static class ShopScreenKit
{
    /// <summary>
    /// Shared by all looks that name no default sprite, so a test can recognise the locked picture
    /// by reference.
    /// </summary>
    public static readonly Sprite LockedPicture = Picture("locked");

    public static Sprite Picture(string name)
    {
        var sprite = Sprite.Create(new Texture2D(4, 4, name));
        sprite.Name = name;
        return sprite;
    }

    public static ItemVisualData TileLook(Sprite? defaultSprite = null) => new()
    {
        defaultSprite = defaultSprite ?? LockedPicture,
        backgroundColor = new Color(0.2f, 0.3f, 0.4f),
        shadowColor = new Color(0f, 0f, 0f, 0.5f),
        outlineColor = new Color(1f, 0.8f, 0.1f),
    };

    /// <summary>
    /// A null parent gives a detached object, which is what a template root needs. With a parent,
    /// the object is created in the scene and attached without keeping its world placement, so its
    /// local values count from the new parent.
    /// </summary>
    public static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var obj = parent is null ? SceneObject.CreateDetached(name) : new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        if (parent is not null)
        {
            rt.SetParent(parent, keepWorldPlacement: false);
        }
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A tile: background, shadow, icon, outline, a counter under its own object, a shard animation, a toggle bound to the tile.</summary>
    public static Template Tile(ItemVisualData? look)
    {
        var root = Rect("Tile", null, new Vector2(100f, 100f));
        var background = root.SceneObject.AddComponent<Image>();
        var shadow = Rect("Shadow", root, new Vector2(90f, 90f)).SceneObject.AddComponent<Image>();
        var icon = Rect("Icon", root, new Vector2(80f, 80f)).SceneObject.AddComponent<Image>();
        var outline = Rect("Outline", root, new Vector2(100f, 100f)).SceneObject.AddComponent<Image>();
        // The outline is as large as the tile and is added after the other images, so it is kept
        // out of pointer hits.
        outline.RaycastTarget = false;
        var counter = Rect("Counter", root, new Vector2(60f, 24f));
        var quantity = Rect("Quantity", counter, new Vector2(60f, 24f)).SceneObject.AddComponent<Label>();
        var shards = root.SceneObject.AddComponent<SimpleAnimation>();
        shards.PlayAutomatically = false;
        // A half-second clip that must be started by a call, since automatic play is off.
        shards.DefaultClip = new AnimationClip { Name = "Shards", LengthSeconds = 0.5f };
        var toggle = root.SceneObject.AddComponent<Toggle>();
        var tile = root.SceneObject.AddComponent<ItemVisual>();
        tile.toggle = toggle;
        tile.icon = icon;
        tile.background = background;
        tile.shadow = shadow;
        tile.outline = outline;
        tile.quantity = quantity;
        tile.shardAnimation = shards;
        tile.itemVisualData = look;
        // Connects the toggle to the tile by method name, inside the template, so toggling reaches
        // the tile's IsSelected.
        toggle.OnValueChanged.SetAuthoredCalls([new AuthoredCall(tile, nameof(ItemVisual.IsSelected), null, false)]);
        return new Template(root.SceneObject);
    }

    /// <summary>A page: a grid of tiles (three fixed columns) with its dynamic cell size.</summary>
    public static Template Page(Template tile)
    {
        var root = Rect("Page", null, new Vector2(540f, 960f));
        var grid = root.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        grid.Spacing = new Vector2(10f, 10f);
        var dynamic = root.SceneObject.AddComponent<DynamicGridLayoutGroupCanvas>();
        dynamic.gridLayoutGroup = grid;
        var page = root.SceneObject.AddComponent<PageVisual>();
        // Refers to the component inside the tile template, not to a tile in the scene; the page
        // itself is built without tiles.
        page.itemTemplate = tile.GetComponent<ItemVisual>();
        page.dynamicGridLayoutGroupCanvas = dynamic;
        return new Template(root.SceneObject);
    }

    /// <summary>A canvas with one category holder (its toggle group) and its pages made from <paramref name="pageTemplate"/>.</summary>
    public static (Transform Holder, List<PageVisual> Pages) Pages(Template pageTemplate, Category category, bool shadows)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var holder = Rect(category.name, canvas.Transform, new Vector2(540f, 960f));
        // Added before the pages, so the group is already on their parent when their tiles are set
        // up.
        holder.SceneObject.AddComponent<ToggleGroup>();
        var pages = new List<PageVisual>();
        foreach (var page in category.pages)
        {
            var view = EngineObject.Instantiate(pageTemplate.GetComponent<PageVisual>()!, holder);
            view.Init(page, Shop.GetItems(page.identifier), shadows);
            pages.Add(view);
        }
        return (holder, pages);
    }
}
