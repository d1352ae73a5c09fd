/*
 * Draws a texture as one quad over the rectangle, or a placeholder once the texture is destroyed.
 * Each mesh build records the texture and UvRect it used, and MeshInputsChanged compares the
 * public fields with that record, which is how plain field writes are noticed.
 */
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

/// <summary>A texture (a picture, a glyph atlas, a camera's render texture) drawn over the rectangle.</summary>
public class RawImage : MaskableGraphic
{
    public Texture? Texture;

    /// <summary>The part of the texture shown, in 0..1 texture coordinates (bottom-left origin).</summary>
    public Rect UvRect = new(0f, 0f, 1f, 1f);

    private Texture? _builtTexture;
    private Rect _builtUv;
    private Texture? _reportedMissing;

    public override Texture? MainTexture
    {
        get
        {
            if (Texture is null)
            {
                return null;
            }
            return Texture.IsAlive() ? Texture : Texture2D.Placeholder;
        }
    }

    /// <summary>
    /// The last test catches a texture destroyed after the build, when the reference is still the
    /// same; once OnPopulateMesh has reported that texture, it stops asking for rebuilds.
    /// </summary>
    protected override bool MeshInputsChanged()
        => !ReferenceEquals(Texture, _builtTexture) || UvRect != _builtUv || (Texture is not null && !Texture.IsAlive() && !ReferenceEquals(_reportedMissing, Texture));

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        _builtTexture = Texture;
        _builtUv = UvRect;
        vh.Clear();
        var rect = RectTransform.Rect;
        if (Texture is not null && !Texture.IsAlive())
        {
            if (!ReferenceEquals(_reportedMissing, Texture))
            {
                _reportedMissing = Texture;
                Log.Error($"Raw image '{SceneObject.Name}': texture '{Texture.Name}' has been destroyed; drawing a placeholder.", this);
            }
            // UvRect is not applied here, so the placeholder shows whole.
            vh.AddQuad(rect.Min, rect.Max, Color, Vector2.Zero, Vector2.One);
            return;
        }
        vh.AddQuad(rect.Min, rect.Max, Color, UvRect.Min, UvRect.Max);
    }
}
