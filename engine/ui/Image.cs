using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only a part is drawn, by <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod
{
    /// <summary>From the left (origin 0) or right (1).</summary>
    Horizontal,

    /// <summary>From the bottom (origin 0) or top (1).</summary>
    Vertical,

    /// <summary>A quarter turn about a corner: bottom left (0), top left (1), top right (2), bottom right (3).</summary>
    Radial90,

    /// <summary>A half turn about an edge's middle: bottom (0), left (1), top (2), right (3).</summary>
    Radial180,

    /// <summary>A full turn about the centre, starting at the bottom (0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>
/// A sprite (or, without one, a plain rectangle of its colour). <see cref="OverrideSprite"/> shows another
/// sprite without changing the authored one. A sprite that has been destroyed, or whose texture has, is
/// missing: an error is logged once and the magenta placeholder texture is drawn instead.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public Sprite? Sprite;

    public ImageType Type;

    /// <summary>Simple and filled images keep the sprite's aspect, fitted in the rectangle by its pivot.</summary>
    public bool PreserveAspect;

    /// <summary>Sliced images draw their middle slice.</summary>
    public bool FillCenter = true;

    public FillMethod FillMethod = FillMethod.Radial360;

    /// <summary>0 to 1: how much of a filled image is drawn.</summary>
    public float FillAmount = 1f;

    public bool FillClockwise = true;

    /// <summary>Where the fill starts; see <see cref="FillMethod"/> for each method's values.</summary>
    public int FillOrigin;

    private Sprite? _overrideSprite;
    private Sprite? _builtSprite;
    private ImageType _builtType;
    private bool _builtPreserveAspect;
    private bool _builtFillCenter;
    private FillMethod _builtFillMethod;
    private float _builtFillAmount;
    private bool _builtFillClockwise;
    private int _builtFillOrigin;
    private bool _builtMissing;
    private Sprite? _reportedMissing;
    private Vector2 _layoutSize;

    /// <summary>The sprite shown: the override when set, else <see cref="Sprite"/>.</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite ?? Sprite;
        set => _overrideSprite = value;
    }

    public Sprite? ActiveSprite => _overrideSprite ?? Sprite;

    public override Texture? MainTexture
    {
        get
        {
            var sprite = ActiveSprite;
            if (sprite is null)
            {
                return null;
            }
            return IsMissing(sprite) ? Texture2D.Placeholder : sprite.Texture;
        }
    }

    public virtual float MinWidth => 0f;
    public virtual float PreferredWidth => SpriteUnitSize().X;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    public virtual float PreferredHeight => SpriteUnitSize().Y;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rectangle to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        var size = SpriteUnitSize();
        if (size.X > 0f && size.Y > 0f)
        {
            RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
            RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
        }
    }

    internal override bool LayoutInputsChanged()
    {
        var size = SpriteUnitSize();
        if (size == _layoutSize)
        {
            return false;
        }
        _layoutSize = size;
        return true;
    }

    protected override bool MeshInputsChanged()
    {
        var sprite = ActiveSprite;
        var missing = sprite is not null && IsMissing(sprite);
        return !ReferenceEquals(sprite, _builtSprite)
            || Type != _builtType
            || PreserveAspect != _builtPreserveAspect
            || FillCenter != _builtFillCenter
            || FillMethod != _builtFillMethod
            || FillAmount != _builtFillAmount
            || FillClockwise != _builtFillClockwise
            || FillOrigin != _builtFillOrigin
            || missing != _builtMissing;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var sprite = ActiveSprite;
        var missing = sprite is not null && IsMissing(sprite);
        _builtSprite = sprite;
        _builtType = Type;
        _builtPreserveAspect = PreserveAspect;
        _builtFillCenter = FillCenter;
        _builtFillMethod = FillMethod;
        _builtFillAmount = FillAmount;
        _builtFillClockwise = FillClockwise;
        _builtFillOrigin = FillOrigin;
        _builtMissing = missing;

        vh.Clear();
        var rect = RectTransform.Rect;
        if (missing)
        {
            ReportMissing(sprite!);
            vh.AddQuad(rect.Min, rect.Max, Color, Vector2.Zero, Vector2.One);
            return;
        }
        var uv = SpriteUv(sprite);
        switch (Type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                ImageMesh.AddSliced(vh, rect, Color, sprite, uv, FillCenter);
                break;
            case ImageType.Filled:
                ImageMesh.AddFilled(vh, Fit(rect, sprite), Color, uv, FillMethod, FillAmount, FillOrigin, FillClockwise);
                break;
            default:
                vh.AddQuad(Fit(rect, sprite).Min, Fit(rect, sprite).Max, Color, uv.Min, uv.Max);
                break;
        }
    }

    private Rect Fit(Rect rect, Sprite? sprite)
    {
        var pixels = sprite is null ? default : ImageMesh.PixelRect(sprite);
        if (!PreserveAspect || pixels.Width <= 0f || pixels.Height <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return rect;
        }
        var spriteRatio = pixels.Width / pixels.Height;
        var rectRatio = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            var height = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + ((rect.Height - height) * pivot.Y), rect.Width, height);
        }
        var width = rect.Height * spriteRatio;
        return new Rect(rect.X + ((rect.Width - width) * pivot.X), rect.Y, width, rect.Height);
    }

    private static Rect SpriteUv(Sprite? sprite)
    {
        if (sprite?.Texture is not { Width: > 0, Height: > 0 } texture)
        {
            return new Rect(0f, 0f, 1f, 1f);
        }
        var size = new Vector2(texture.Width, texture.Height);
        var r = ImageMesh.PixelRect(sprite);
        return Rect.FromMinMax(r.Min / size, r.Max / size);
    }

    private Vector2 SpriteUnitSize()
    {
        var sprite = ActiveSprite;
        if (sprite is null || IsMissing(sprite))
        {
            return Vector2.Zero;
        }
        return ImageMesh.PixelRect(sprite).Size * ImageMesh.UnitsPerPixel(sprite);
    }

    private static bool IsMissing(Sprite sprite) => !sprite.IsAlive() || !sprite.Texture.IsAlive();

    private void ReportMissing(Sprite sprite)
    {
        if (!ReferenceEquals(_reportedMissing, sprite))
        {
            _reportedMissing = sprite;
            Log.Error($"Image '{SceneObject.Name}': sprite '{sprite.Name}' is missing (destroyed or without a texture); drawing a placeholder.", this);
        }
    }
}
