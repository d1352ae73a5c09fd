/*
 * Keeps one four-vertex quad per renderer and rewrites it only when the sprite, its shape values
 * or the flips change. TryGetWorldBounds does that check through Rebuild and then transforms the
 * quad's bounds. Collect neither rebuilds nor tests the sprite, so it relies on TryGetWorldBounds
 * having returned true beforehand. Texture, tint and matrix are read at each Collect and need no
 * rebuild.
 */
namespace Quorvex.Engine.Rendering;

/// <summary>
/// Draws a sprite as a flat quad in the object's XY plane (facing -z), sized by the sprite's pixels per unit
/// and placed by its pivot, tinted by <see cref="Color"/>, seen from both sides, blended like transparent geometry.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;

    /// <summary>
    /// Shared by all sprite renderers and made again on demand once it is no longer alive.
    /// </summary>
    private static Material? s_defaultMaterial;
    private readonly Mesh _quad = CreateQuad();
    /// <summary>
    /// This and the next three fields record the inputs of the last rebuild; anything new that
    /// affects vertices or UVs must join them, or the quad goes stale.
    /// </summary>
    private Sprite? _builtFor;
    private bool _builtFlipX;
    private bool _builtFlipY;
    private (Rect, Vector2, float, int, int) _builtShape;
    private bool _reportedMissingTexture;

    internal override Material? DefaultMaterial
    {
        get
        {
            if (!s_defaultMaterial.IsAlive())
            {
                s_defaultMaterial = new Material("Transparent", "Sprite");
            }
            return s_defaultMaterial;
        }
    }

    internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        if (!Sprite.IsAlive())
        {
            bounds = new Bounds(Transform.Position, Vector3.Zero);
            return false;
        }
        Rebuild();
        bounds = TransformBounds(_quad.Bounds, Transform.LocalToWorldMatrix);
        return true;
    }

    internal override void Collect(RenderView view, in CameraFrame camera)
    {
        var sprite = Sprite!;
        var item = new DrawItem { Mesh = _quad, LocalToWorld = Transform.LocalToWorldMatrix, DoubleSided = true };
        FillItem(ref item, MaterialForSlot(0), camera, Transform.Position);
        item.Color *= Color;
        // With a placeholder material the texture set by FillItem stays, and a missing sprite
        // texture is not reported.
        if (!item.Material.IsPlaceholder)
        {
            item.Texture = sprite.Texture.IsAlive() ? sprite.Texture : MissingTexture();
        }
        item.Outline = false;
        view.Add(item);
    }

    private Texture MissingTexture()
    {
        // The flag is not reset, so a renderer logs this at most once instead of on every draw.
        if (!_reportedMissingTexture)
        {
            _reportedMissingTexture = true;
            Log.Error($"Sprite renderer on '{SceneObject.Path}' shows a sprite whose texture is gone; a placeholder is drawn.", this);
        }
        return Texture2D.Placeholder;
    }

    private void Rebuild()
    {
        var sprite = Sprite!;
        // Compared by value to catch a sprite edited in place. Texture size is included because
        // the UVs are divided by it.
        var shape = (sprite.RectPixels, sprite.Pivot, sprite.PixelsPerUnit, sprite.Texture?.Width ?? 0, sprite.Texture?.Height ?? 0);
        if (ReferenceEquals(sprite, _builtFor) && FlipX == _builtFlipX && FlipY == _builtFlipY && shape == _builtShape)
        {
            return;
        }
        _builtFor = sprite;
        _builtShape = shape;
        _builtFlipX = FlipX;
        _builtFlipY = FlipY;
        var rect = sprite.RectPixels;
        var ppu = sprite.PixelsPerUnit > 0f ? sprite.PixelsPerUnit : 100f;
        var size = new Vector2(rect.Width, rect.Height) / ppu;
        // Puts the pivot at the local origin. A 200 x 100 rectangle at 100 pixels per unit with a
        // centred pivot has size (2, 1) and runs from (-1, -0.5) to (1, 0.5).
        var min = -sprite.Pivot * size;
        var max = min + size;
        var v = _quad.Vertices;
        // Corners go bottom left, top left, top right, bottom right; the UVs below and the indices
        // in CreateQuad depend on this order.
        v[0] = new Vector3(min.X, min.Y, 0f);
        v[1] = new Vector3(min.X, max.Y, 0f);
        v[2] = new Vector3(max.X, max.Y, 0f);
        v[3] = new Vector3(max.X, min.Y, 0f);
        // Falls back to 1 without a live texture, which keeps the divisions below finite.
        float tw = Math.Max(1, sprite.Texture.IsAlive() ? sprite.Texture.Width : 1);
        float th = Math.Max(1, sprite.Texture.IsAlive() ? sprite.Texture.Height : 1);
        float u0 = rect.X / tw, u1 = rect.XMax / tw, v0 = rect.Y / th, v1 = rect.YMax / th;
        // Swapping UVs mirrors the image inside an unchanged rectangle, so an off-centre pivot
        // does not move the quad.
        if (FlipX)
        {
            (u0, u1) = (u1, u0);
        }
        if (FlipY)
        {
            (v0, v1) = (v1, v0);
        }
        var uv = _quad.Uv;
        uv[0] = new Vector2(u0, v0);
        uv[1] = new Vector2(u0, v1);
        uv[2] = new Vector2(u1, v1);
        uv[3] = new Vector2(u1, v0);
        // TryGetWorldBounds reads these bounds straight after Rebuild.
        _quad.RecalculateBounds();
        _quad.MarkChanged();
    }

    /// <summary>
    /// Normals and indices stay fixed; Rebuild fills the positions and UVs.
    /// </summary>
    private static Mesh CreateQuad() => new("Sprite quad")
    {
        Vertices = new Vector3[4],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        Uv = new Vector2[4],
        SubMeshes = [[0, 1, 2, 0, 2, 3]],
    };

    protected internal override void OnDestroy() => DestroyImmediate(_quad);
}
