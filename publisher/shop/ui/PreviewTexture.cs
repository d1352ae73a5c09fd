using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Ostrel.Shop.UI;

/// <summary>
/// The render texture between the preview camera on this object and the raw image that shows it: made when the
/// object wakes (content cannot hold one), given to both, and released with the object.
/// </summary>
public class PreviewTexture : Behaviour
{
    public int width = 512;

    public int height = 512;

    public RawImage? rawImage;

    private RenderTexture? _texture;

    public RenderTexture? Texture => _texture;

    protected override void Awake()
    {
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            Log.Error($"'{SceneObject.Path}' has a preview texture but no camera to draw into it.", this);
            return;
        }
        _texture = new RenderTexture(width, height, SceneObject.Name);
        camera.TargetTexture = _texture;
        if (rawImage.IsAlive())
        {
            rawImage.Texture = _texture;
            rawImage.SetVerticesDirty();
        }
        else
        {
            Log.Error($"'{SceneObject.Path}': the preview texture has no raw image to show it.", this);
        }
    }

    protected override void OnDestroy()
    {
        if (_texture.IsAlive())
        {
            DestroyImmediate(_texture);
        }
        _texture = null;
    }
}
